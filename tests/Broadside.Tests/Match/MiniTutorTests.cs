/*
 * Checks the loading hint that stands between a menu choice and the battle: which card it shows,
 * when it loads its scene and what happens to a tap made meanwhile. Most tests use Show, which
 * puts the hint on a canvas over an empty "Menu" scene. The last one goes through the real start
 * button, because it needs the battle's own button to appear under a pointer that may already be
 * down.
 */
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Match;

public class MiniTutorTests
{
    /// <summary>
    /// Registers empty scenes, so loading one changes only the scene name. The seed decides which
    /// card comes up, and the level is set before the host runs its first frame.
    /// </summary>
    private static (Runtime rt, GameHost host, MiniTutor hint) Show(string level, int seed = 5)
    {
        var rt = new Runtime(seed);
        foreach (var s in new[] { "Menu", "0", "1", "2" }) rt.Scenes.Register(s, static _ => { });
        rt.LoadSceneNow("Menu");
        var canvas = UiKit.Canvas(rt);
        var hint = rt.Instantiate(LoadingHint.Template(rt), default, System.Numerics.Quaternion.Identity, canvas.transform).GetComponent<MiniTutor>()!;
        hint.level = level;
        return (rt, new GameHost(rt), hint);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_hint_shows_exactly_one_of_its_cards(int seed)
    {
        var (_, _, hint) = Show("0", seed);
        Assert.True(hint.tutors.Length >= 3);
        Assert.Single(hint.tutors, c => c!.activeInHierarchy);
    }

    /// <summary>
    /// The seeds 1 to 30 are fixed, so the outcome repeats from run to run. It would fail if the
    /// card did not depend on the seed.
    /// </summary>
    [Fact]
    public void Cards_differ_from_one_showing_to_another()
    {
        var shown = Enumerable.Range(1, 30).Select(seed =>
        {
            var (_, _, hint) = Show("0", seed);
            return Array.FindIndex(hint.tutors, c => c!.activeInHierarchy);
        }).Distinct().Count();
        Assert.True(shown >= 3, $"only {shown} different cards in 30 showings");
    }

    /// <summary>
    /// A registered name is loaded as given; an unknown "7" or an empty name falls back to "1". The
    /// wait ends between 2.3 s, when the menu is still there and the bar at least nine tenths full,
    /// and 2.5 s.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("2", "2")]
    // A scene that does not exist must not hold the player on the hint for good.
    [InlineData("7", "1")]
    [InlineData("", "1")]
    public void The_hint_loads_its_scene_once_its_delay_has_passed(string level, string loaded)
    {
        var (rt, host, hint) = Show(level);
        host.StepSeconds(2.3f, 0.05f);
        Assert.Equal("Menu", rt.SceneName);
        var bar = rt.Find("LoadBar")!.GetComponent<Image>()!;
        Assert.InRange(bar.fillAmount, 0.9f, 1f);
        host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(loaded, rt.SceneName);
        Assert.False(hint.IsAlive());
        Assert.True(rt.Log.Lines.Count(l => l.Contains("MiniTutor", StringComparison.Ordinal)) <= 1);
    }

    /// <summary>
    /// The three moments at which a press and its release can fall around the scene change.
    /// </summary>
    public enum Tap { PressedAndReleasedOnTheCard, HeldUntilTheBattleShows, OnlyInTheBattle }

    [Theory]
    [InlineData(Tap.PressedAndReleasedOnTheCard, 0)]
    [InlineData(Tap.HeldUntilTheBattleShows, 1)]
    [InlineData(Tap.OnlyInTheBattle, 1)]
    public void A_tap_on_the_auto_button_counts_once_the_battle_shows_even_when_pressed_on_the_loading_card(Tap tap, int auto)
    {
        // With the menu tutorial done and the rotation at 1, the start button leads to arena "1".
        var m = new Broadside.Tests.Menu.MenuFixture(p => { p.SetInt("TutorMenu", 1); p.SetInt("StartCounts", 1); });
        var rt = m.Rt;
        // Where the battle screen's 自动 button will be at 1280x720.
        var at = new System.Numerics.Vector2(1280 - 230 - 60, 720 - 50 - 60);
        var input = rt.Input;
        m.Get<Button>("ButtonStart").Click();
        m.Host.StepSeconds(1f);
        input.PointerPosition = at;
        if (tap != Tap.OnlyInTheBattle)
        {
            // The press happens while the card is up. Only the first case also releases there,
            // before the battle button exists; the held case carries the press across the scene
            // change.
            input.PointerPressed = input.PointerHeld = true;
            m.Host.Step(1);
        }
        if (tap == Tap.PressedAndReleasedOnTheCard)
        {
            input.PointerHeld = false;
            input.PointerReleased = true;
            m.Host.Step(1);
        }
        Assert.True(m.Host.StepUntil(() => rt.SceneName == "1", 400));
        m.Host.Step(3);
        // Nothing may have toggled yet, even with the pointer held over the button, because a
        // click needs the release.
        Assert.Equal(0, rt.Prefs.GetInt("Auto"));
        var button = rt.Find("ButtonAuto")!.GetComponent<Button>()!;
        // Confirms that the computed point (990, 610) really lies on the button. Otherwise the row
        // expecting 0 would pass by missing it.
        Assert.True(button.GetComponent<RectTransform>()!.ScreenRect.Contains(at));
        if (tap == Tap.OnlyInTheBattle)
        {
            input.PointerPressed = input.PointerHeld = true;
            m.Host.Step(1);
        }
        if (tap != Tap.PressedAndReleasedOnTheCard)
        {
            input.PointerHeld = false;
            input.PointerReleased = true;
        }
        m.Host.Step(2);
        Assert.Equal(auto, rt.Prefs.GetInt("Auto"));
        // The setting alone could hide a double click, since two toggles end at 0 again, so the
        // clicks are counted too.
        Assert.Equal(auto, button.ClickCount);
    }
}
