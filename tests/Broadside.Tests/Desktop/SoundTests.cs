using Broadside.Desktop;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public class SoundTests
{
    [Theory]
    [InlineData("cannon", Synth.Kind.Cannon)]
    [InlineData("Splash", Synth.Kind.Splash)]
    [InlineData("hit", Synth.Kind.Hit)]
    [InlineData("pickup", Synth.Kind.Pickup)]
    [InlineData("explosion", Synth.Kind.Explosion)]
    [InlineData("levelup", Synth.Kind.LevelUp)]
    [InlineData("coins", Synth.Kind.Pickup)]
    [InlineData("select", Synth.Kind.Click)]
    [InlineData("something-new", Synth.Kind.Click)]
    [InlineData("", Synth.Kind.Click)]
    public void Clip_names_pick_a_synthesised_sound_and_unknown_ones_click(string name, Synth.Kind kind)
        => Assert.Equal(kind, Synth.KindFor(name));

    [Fact]
    public void Every_synthesised_sound_is_short_audible_and_ends_quietly()
    {
        foreach (var kind in Enum.GetValues<Synth.Kind>())
        {
            var s = Synth.Make(kind);
            Assert.InRange(s.Length, Synth.Rate / 50, Synth.Rate * 2);
            Assert.True(s.Max(x => Math.Abs((int)x)) > 3000, $"{kind} is too quiet");
            Assert.True(Math.Abs((int)s[^1]) < 1500, $"{kind} ends with a click");
        }
    }

    [Fact]
    public void The_silent_player_drains_the_queue_so_requests_never_pile_up()
    {
        var rt = new Runtime(1);
        var go = rt.CreateObject("Speaker");
        var src = go.AddComponent<AudioSource>();
        src.clip = new AudioClip("cannon");
        src.Play();
        Assert.Single(rt.Audio.Pending);
        new NullSoundPlayer().Play(rt.Audio);
        Assert.Empty(rt.Audio.Pending);
    }
}
