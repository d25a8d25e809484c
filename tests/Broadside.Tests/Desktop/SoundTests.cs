/*
 * Checks how sounds and music are synthesised and how the director decides what is played and how
 * loud. SoundTests inspects the generated samples directly: length, loudness, loop seams and
 * pitch. SoundDirectorTests drives a Runtime and a SoundDirector frame by frame, with RecordingOut
 * standing where the sound device would be. Requests and particle effects go in through the
 * runtime, and the tests read the resulting calls from the recorder.
 */
using System.Numerics;
using Broadside.Desktop.Audio;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>
/// Tests on clip names, raw samples and the silent player, which need no sound device.
/// </summary>
public class SoundTests
{
    [Theory]
    [InlineData("cannon", Synth.Kind.Cannon)]
    [InlineData("Splash", Synth.Kind.Splash)]
    [InlineData("hit", Synth.Kind.Hit)]
    [InlineData("pickup", Synth.Kind.Pickup)]
    [InlineData("explosion", Synth.Kind.Explosion)]
    [InlineData("levelup", Synth.Kind.LevelUp)]
    [InlineData("coins", Synth.Kind.Coins)]
    [InlineData("select", Synth.Kind.Select)]
    [InlineData("tutorial_step", Synth.Kind.Step)]
    [InlineData("click", Synth.Kind.Click)]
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
            // From a fiftieth of a second to three seconds, counted in samples.
            Assert.InRange(s.Length, Synth.Rate / 50, Synth.Rate * 3);
            // The cast to int comes before Abs because Math.Abs on a short throws for -32768.
            Assert.True(s.Max(x => Math.Abs((int)x)) > 3000, $"{kind} is too quiet");
            Assert.True(Math.Abs((int)s[0]) < 1500 && Math.Abs((int)s[^1]) < 1500, $"{kind} starts or ends with a click");
        }
    }

    [Theory]
    [InlineData(Music.Theme.Menu)]
    [InlineData(Music.Theme.Battle)]
    public void Music_loops_join_without_a_jump(Music.Theme theme)
    {
        var s = Music.Make(theme);
        Assert.InRange(s.Length / (float)Music.Rate, 15f, 45f);
        // The step across the seam is no bigger than the steps the tune makes anyway.
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile stands for a normal step. Of 1,000 sorted steps it takes index 990,
        // so the nine largest are left out and a few sharp note attacks cannot excuse a bad seam.
        int typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"seam {Math.Abs(s[0] - s[^1])} > {typical}");
    }

    [Fact]
    public void A_note_ringing_past_the_end_of_the_loop_carries_on_at_its_start()
    {
        // Four beats at 60 bpm: a pluck on the last beat rings for 1.6 s, past the end.
        var notes = new[] { new Music.Note(3f, 1f, 69, Music.Voice.Pluck) };
        var s = Music.Render(notes, 60f, 4f, 8000, 1);
        // At 60 bpm a beat is 8,000 samples. The pluck starts at 24,000 and rings for 12,800, to
        // 36,800; the loop ends at 32,000, so the last 4,800 samples must be heard at the start.
        // That leaves 8,000 to 20,000 fully silent, which is why an exact zero can be asked for
        // below.
        Assert.Equal(4 * 8000, s.Length);
        float Energy(int from, int to) { float e = 0; for (int i = from; i < to; i++) e += s[i] * s[i]; return e; }
        Assert.True(Energy(0, 1000) > 0.1f * Energy(31000, 32000) && Energy(0, 1000) > 0f, "the tail did not wrap to the start");
        Assert.Equal(0f, Energy(8000, 20000));
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.2f);
    }

    [Theory]
    [InlineData(Music.Voice.Pluck, 57)]
    [InlineData(Music.Voice.Pluck, 86)]
    [InlineData(Music.Voice.Bass, 38)]
    [InlineData(Music.Voice.Flute, 79)]
    [InlineData(Music.Voice.Brass, 74)]
    public void Every_pitched_voice_sounds_at_its_note(Music.Voice voice, int midi)
    {
        const int rate = 44100;
        var s = Music.Render(new[] { new Music.Note(0f, 2f, midi, voice) }, 60f, 4f, rate, 1);
        // Note 69 is 440 Hz and twelve steps make an octave, so note 57 gives 220 Hz.
        double f = 440 * Math.Pow(2, (midi - 69) / 12.0);
        // The period is where the sound best matches itself shifted, refined between samples.
        int from = rate / 5, len = 8192;
        double Match(int lag) { double c = 0; for (int i = 0; i < len; i++) c += s[from + i] * s[from + i + lag]; return c; }
        int best = 0;
        // The search stays within 10 percent of the expected period, because a periodic sound
        // matches itself at twice the period too. For note 57 the period is about 200.5 samples
        // and the lags run from 180 to 220.
        for (int lag = (int)(rate / f * 0.9); lag <= (int)(rate / f * 1.1); lag++) if (best == 0 || Match(lag) > Match(best)) best = lag;
        double a = Match(best - 1), b = Match(best), c = Match(best + 1);
        // Fits a parabola through the best lag and its two neighbours and takes its peak. With
        // equal neighbours the correction is 0; a stronger match on the longer side moves the
        // period up. Whole lags alone would be too coarse for high notes.
        double heard = rate / (best + 0.5 * (a - c) / (a - 2 * b + c));
        // There are 1,200 cents to an octave, so the limit of 5 is a twentieth of a semitone.
        Assert.InRange(1200 * Math.Log2(heard / f), -5.0, 5.0);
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
        new NullSoundPlayer().Update(rt, 1f / 60f);
        Assert.Empty(rt.Audio.Pending);
    }
}

/// <summary>A sound device that writes down what it was asked to do.</summary>
internal sealed class RecordingOut : IAudioOut
{
    public readonly List<(Synth.Kind kind, float volume, float pitch)> Played = new();
    /// <summary>
    /// Holds the latest volume for each theme, while Played grows with each call until a test
    /// clears it.
    /// </summary>
    public readonly Dictionary<Music.Theme, float> Music = new();
    public void PlayEffect(Synth.Kind kind, float volume, float pitch) => Played.Add((kind, volume, pitch));
    public void SetMusic(Music.Theme theme, float volume) => Music[theme] = volume;
}

/// <summary>
/// Each test gets its own runtime, recorder and volume settings, so nothing carries over from one
/// to the next. Sounds are recorded only when the director's Update runs.
/// </summary>
public class SoundDirectorTests
{
    private const float Dt = 1f / 60f;
    private readonly Runtime rt = new(1);
    private readonly RecordingOut output = new();
    private readonly VolumeSettings volumes = new();
    private readonly SoundDirector director;

    public SoundDirectorTests()
    {
        director = new SoundDirector(volumes);
        rt.Scenes.Register("Menu", static _ => { });
        rt.Scenes.Register("1", static r =>
        {
            var cam = r.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 80, -45);
            // Pitched 60 degrees down from 80 units up, the view meets the ground about 46 units
            // ahead, near z = 1. Effects at the origin are therefore close to its centre.
            cam.transform.rotation = MathUtil.Euler(60, 0, 0);
        });
    }

    /// <summary>The music's volume at rest, from the player's music volume.</summary>
    private float Full => VolumeSettings.MusicLevel * volumes.Music;

    /// <summary>
    /// The runtime ticks first, so the director hears the state of the frame just finished.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { rt.Tick(Dt); director.Update(rt, Dt, output); }
    }

    /// <summary>
    /// Only puts the sound in the queue; it is recorded at the director's next Update.
    /// </summary>
    private void Request(string clip, float volume)
    {
        var a = rt.CreateObject("s").AddComponent<AudioSource>();
        a.clip = new AudioClip(clip);
        a.volume = volume;
        a.Play();
    }

    private ParticleEffect Effect(EffectKind kind, Vector3 at)
    {
        var go = rt.CreateObject("fx");
        go.transform.position = at;
        var e = go.AddComponent<ParticleEffect>();
        e.kind = kind;
        return e;
    }

    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 0.4f, false, 0.2f)]
    [InlineData(0f, 1f, false, 0f)]
    [InlineData(1f, 1f, true, 0f)]
    public void A_requested_sound_plays_at_its_volume_times_the_listener_and_effects_volumes(
        float listener, float effects, bool muted, float expected)
    {
        rt.LoadSceneNow("Menu");
        volumes.Muted = muted;
        rt.Audio.GlobalVolume = listener;
        rt.Audio.EffectsVolume = effects;
        Request("coins", 0.5f);
        director.Update(rt, Dt, output);
        // The request has volume 0.5, so a listener at 0.5 gives 0.25 and effects at 0.4 give 0.2.
        // A product of zero must not reach the device at all, not even as a silent call.
        if (expected == 0f) { Assert.Empty(output.Played); return; }
        var (kind, volume, _) = Assert.Single(output.Played);
        Assert.Equal(Synth.Kind.Coins, kind);
        Assert.Equal(expected, volume, 3);
        Assert.Empty(rt.Audio.Pending);
    }

    [Fact]
    public void New_effects_near_the_view_are_heard_once_far_ones_not_at_all_and_a_volley_is_capped()
    {
        rt.LoadSceneNow("1");
        Step();
        Effect(EffectKind.Blast, new Vector3(0, 0, 0));
        Effect(EffectKind.MuzzleFlash, new Vector3(0, 0, 0));
        Effect(EffectKind.Hit, new Vector3(400, 0, 400));
        for (int i = 0; i < 12; i++) Effect(EffectKind.Splash, new Vector3(i, 0, 0));
        Step();
        Assert.Single(output.Played, p => p.kind == Synth.Kind.Explosion);
        Assert.DoesNotContain(output.Played, p => p.kind == Synth.Kind.Hit);
        Assert.Equal(SoundDirector.MaxEffectsPerKindPerFrame, output.Played.Count(p => p.kind == Synth.Kind.Splash));
        // One explosion and the capped splashes make up the whole total, so the muzzle flash at
        // the same spot adds no sound.
        Assert.Equal(1 + SoundDirector.MaxEffectsPerKindPerFrame, output.Played.Count);
        output.Played.Clear();
        // Effects that were already heard must stay silent in later frames.
        Step(5);
        Assert.Empty(output.Played);
    }

    [Fact]
    public void An_effect_whose_object_is_reused_is_heard_again_at_each_new_start()
    {
        rt.LoadSceneNow("1");
        Step();
        var blast = rt.CreateTemplate("blast");
        blast.ReuseCopies = true;
        blast.AddComponent<ParticleEffect>().kind = EffectKind.Blast;
        var first = rt.Instantiate(blast, Vector3.Zero, Quaternion.Identity);
        Step();
        // Removed and made again between two listens: still a new blast.
        rt.Destroy(first);
        rt.Tick(Dt);
        output.Played.Clear();
        var again = rt.Instantiate(blast, Vector3.Zero, Quaternion.Identity);
        Step();
        // Proves that the object really was reused. Otherwise the test would pass for a director
        // that only remembers which objects it has heard.
        Assert.Same(first, again);
        Assert.Single(output.Played, p => p.kind == Synth.Kind.Explosion);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(49f, 0.5f)]
    [InlineData(-70f, 0f)]
    [InlineData(200f, 0f)]
    public void Effect_sounds_fade_with_distance_from_where_the_camera_looks(float x, float gain)
    {
        // The camera looks down at 45 degrees onto the origin from 50 units up.
        var fwd = Vector3.Normalize(new Vector3(0, -1, 1));
        // Looking down at 45 degrees from (0, 50, -50), the view meets the ground at the origin,
        // so x alone is the distance. The negative row shows that the side does not matter.
        Assert.Equal(gain, SoundDirector.DistanceGain(new Vector3(x, 0, 0), new Vector3(0, 50, -50), fwd), 2);
    }

    [Fact]
    public void The_scene_picks_its_theme_and_a_change_of_scene_crosses_over_without_a_jump()
    {
        rt.LoadSceneNow("Menu");
        // 120 frames are two seconds, enough for the menu tune to reach its resting volume.
        Step(120);
        Assert.Equal(Full, output.Music[Music.Theme.Menu], 3);
        Assert.Equal(0f, output.Music[Music.Theme.Battle]);

        rt.LoadSceneNow("1");
        float lastMenu = output.Music[Music.Theme.Menu], lastBattle = 0f;
        for (int i = 0; i < 240; i++)
        {
            Step();
            float m = output.Music[Music.Theme.Menu], b = output.Music[Music.Theme.Battle];
            Assert.True(MathF.Abs(m - lastMenu) < 0.05f && MathF.Abs(b - lastBattle) < 0.05f, $"jump at frame {i}");
            // Small steps alone would allow a plain crossfade. This also requires the old tune to
            // have dropped below 30 percent before the new one rises above it.
            Assert.False(m > 0.3f * Full && b > 0.3f * Full, "both tunes loud at once");
            lastMenu = m; lastBattle = b;
        }
        Assert.Equal(0f, output.Music[Music.Theme.Menu]);
        Assert.Equal(Full, output.Music[Music.Theme.Battle], 3);

        volumes.Music = 0.5f;
        Step();
        // Full is worked out again from the new setting, so the expected volume follows it. The
        // change has to arrive within one frame, without a fade, and so does muting below.
        Assert.Equal(Full, output.Music[Music.Theme.Battle], 3);
        volumes.Muted = true;
        Step();
        Assert.Equal(0f, output.Music[Music.Theme.Battle]);
    }

    [Fact]
    public void Music_dips_under_a_loud_effect_and_comes_back()
    {
        rt.LoadSceneNow("Menu");
        Step(120);
        float full = output.Music[Music.Theme.Menu];
        Request("explosion", 1f);
        Step(6);
        float dipped = output.Music[Music.Theme.Menu];
        // A tenth of a second after the explosion the music must be well down. The lower bound
        // lies 5 percent under the floor as a tolerance.
        Assert.InRange(dipped, full * Ducker.Floor * 0.95f, full * 0.6f);
        Step(180);
        Assert.True(output.Music[Music.Theme.Menu] > full * 0.97f);
    }

    [Fact]
    public void Ducking_never_goes_below_its_floor_and_never_jumps_up()
    {
        var d = new Ducker();
        float last = d.Gain;
        for (int i = 0; i < 600; i++)
        {
            // Ducks every seventh frame for the first 300, so new dips arrive during recovery; the
            // other 300 frames are left for the gain to return. Only rises are limited, as a dip
            // may be sudden.
            if (i < 300 && i % 7 == 0) d.Duck(1f);
            d.Step(Dt);
            Assert.True(d.Gain >= Ducker.Floor - 1e-4f);
            Assert.True(d.Gain - last < 0.03f, $"rose by {d.Gain - last} in one frame");
            last = d.Gain;
        }
        Assert.True(d.Gain > 0.99f);
    }
}
