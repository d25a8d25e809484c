/*
 * Covers the two ways out of a battle: the results scene with its reward and buttons, and the
 * pause menu with its exit. The results tests store values first, play the named arena in the
 * match fixture and then load the real results screen over it, which pays the gold while it is
 * being built. The pause tests run the full scene catalogue instead and press buttons by name, by
 * click or through pointer input. Both read the outcome from preferences, scene names and what is
 * on screen.
 */
using System.Numerics;
using Broadside.Desktop.Windowing;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;
using ZEBAdManager;

namespace Broadside.Tests.Match;

public class RewardSceneTests
{
    /// <summary>The real results scene over the match fixture's ad manager, with values stored beforehand.</summary>
    private static Arena Results(Action<Dictionary<string, int>> stored, bool autoplay = false, string played = "1")
    {
        // The arena runs under the name given in played, so the results screen can tell which
        // arena came before it. A name such as "fixture" stands for no known arena.
        var a = Arena.Start(x => { x.SpawnPoints = 2; x.Scene = played; stored(x.StoredBefore); });
        a.Rt.Autoplay = autoplay;
        a.Rt.Scenes.Register("Reward", ResultsScreen.Build);
        // The next-match button may lead to any of the three arenas. Those not played are
        // registered empty, and the played one is left alone so that its builder is not replaced.
        foreach (var s in new[] { "1", "2", "3" }) if (s != played) a.Rt.Scenes.Register(s, static _ => { });
        a.Rt.LoadSceneNow("Reward");
        return a;
    }

    /// <summary>
    /// A key that was never requested is missing from the statistics and counts as 0.
    /// </summary>
    private static int Requests(Arena a, string key) =>
        AdStats.Of(a.Rt).keys.TryGetValue(key, out var k) ? k.requests : 0;

    private static string Text(Arena a, string name) => a.Rt.Find(name)!.GetComponent<Text>()!.text;

    /// <summary>
    /// From place 2 on the rows follow 140 − 15 × place: 110 for 2, 5 for 9, −10 for 10. Place 1
    /// pays 160, and anything below 1 is treated as 1. Places above 99 cost the same as 99, 140 −
    /// 1485 = −1345, which also keeps the product within an int. The balance is held between 0 and
    /// int.MaxValue: 25 − 40 ends at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 160, 160, "1", true)]
    [InlineData(2, 0, 110, 110, "2", false)]
    [InlineData(3, 50, 95, 145, "3", false)]
    [InlineData(9, 0, 5, 5, "9", false)]
    [InlineData(10, 30, -10, 20, "10", false)]                      // 140 − 150: from place 10 on a loss costs gold
    [InlineData(12, 100, -40, 60, "12", false)]
    [InlineData(12, 25, -40, 0, "12", false)]                       // a loss never leaves a debt
    [InlineData(0, 0, 160, 160, "1", true)]                         // nothing stored: counts as a win
    [InlineData(-5, 0, 160, 160, "1", true)]
    [InlineData(99, 2000, -1345, 655, "99", false)]
    [InlineData(2_000_000_000, 2000, -1345, 655, "99+", false)]   // damaged: no overflow, costs what place 99 would
    [InlineData(1, int.MaxValue - 100, 160, int.MaxValue, "1", true)]
    public void The_reward_by_place_is_paid_once_into_gold_kept_between_0_and_the_int_limit(
        int place, int goldBefore, int reward, int goldAfter, string shownPlace, bool won)
    {
        var a = Results(s => { s["place"] = place; s["kills"] = 3; s["Gold"] = goldBefore; });
        Assert.Equal(goldAfter, a.Rt.Prefs.GetInt("Gold"));
        Assert.Equal(reward, RewardScene.Reward(place));
        Assert.Equal(shownPlace, Text(a, "t_place"));
        Assert.Equal(reward.ToString(), Text(a, "t_gold"));
        Assert.Equal("3", Text(a, "t_kills"));
        Assert.Equal(won ? "胜利！" : "失败", Text(a, "t_status"));
        // A win offers only the next match and a loss only another try, so one of the two buttons
        // is absent from the scene.
        Assert.Equal(won, a.Rt.Find("b_next") != null);
        Assert.Equal(!won, a.Rt.Find("b_tryagain") != null);
        Assert.Equal(1, Requests(a, "res"));
        Assert.Equal("ban1", a.Ads!.currentBanner);
        // The coin sound belongs to a gain; a loss of gold stays silent.
        Assert.Equal(reward > 0 ? 1 : 0, a.Rt.Find("s_coins")!.GetComponent<AudioSource>()!.PlayCount);

        // Paid at creation only; the gold is counted up on screen to the same figure.
        a.Host.StepSeconds(2f);
        Assert.Equal(goldAfter, a.Rt.Prefs.GetInt("Gold"));
        Assert.Equal(reward.ToString(), Text(a, "t_gold"));
        Assert.EndsWith(goldAfter.ToString(), Text(a, "t_balance"));
        Assert.Equal(0, a.Rt.ExceptionCount);
    }

    [Fact]
    public void Missing_kills_show_0_and_damaged_values_are_logged()
    {
        var a = Results(s => s["place"] = -5);
        Assert.Equal("0", Text(a, "t_kills"));
        Assert.True(a.Rt.Log.Contains("stored place -5"));
    }

    /// <summary>
    /// "Fs" tells whether the first exit has happened. At 0, the click sets it to 1, uses up "As"
    /// and shows no advert; at 1, "As" is left as it was and the "main" advert is requested.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1, 0)] // first exit: no ad, "As" spent
    [InlineData(1, 1, 1, 1, 1)] // later exits show the "main" ad
    public void The_menu_button_sets_the_first_exit_flags_or_shows_the_main_ad(int fs, int asBefore, int asAfter, int fsAfter, int mainAds)
    {
        var a = Results(s => { s["place"] = 2; s["Fs"] = fs; s["As"] = asBefore; });
        a.Rt.Find("ButtonMainMenu")!.GetComponent<Button>()!.Click();
        a.Host.Step(1);
        Assert.Equal("Menu", a.Rt.SceneName);
        Assert.Equal(asAfter, a.Rt.Prefs.GetInt("As"));
        Assert.Equal(fsAfter, a.Rt.Prefs.GetInt("Fs"));
        Assert.Equal(mainAds, Requests(a, "main"));
    }

    /// <summary>
    /// The button goes to the arena after the one played, with 3 wrapping to 1, and stores the one
    /// after that: from "1" it loads "2" and stores 3. When no arena was played, the stored
    /// rotation decides, and a value outside 1 to 3 ends at 1.
    /// </summary>
    [Theory]
    [InlineData(0, "1", 2, "Menu", 2)]   // menu tutorial not done: back to the menu, rotation unchanged
    [InlineData(1, "1", 1, "2", 3)]      // the arena after the one played; stored as the one after that, as the menu does
    [InlineData(1, "2", 3, "3", 1)]      // the menu started "2" and stored 3: the way on is "3", not a skip to "1"
    [InlineData(1, "3", 1, "1", 2)]
    [InlineData(1, "2", 7, "3", 1)]      // the arena played decides, not a damaged stored value
    [InlineData(1, "fixture", 3, "1", 1)] // no arena before this screen: the stored rotation moves on
    [InlineData(1, "fixture", 7, "1", 1)] // a damaged rotation restarts at an arena that exists
    [InlineData(1, "fixture", -4, "1", 1)]
    public void The_next_match_button_leads_to_the_arena_after_the_one_played_once_the_menu_tutorial_is_done(int tutorMenu, string played, int startCounts, string scene, int countsAfter)
    {
        var a = Results(s => { s["place"] = 1; s["TutorMenu"] = tutorMenu; s["StartCounts"] = startCounts; }, played: played);
        a.Rt.Find("b_next")!.GetComponent<Button>()!.Click();
        a.Rt.Find("b_next")!.GetComponent<Button>()!.Click(); // a double click leaves once
        a.Host.Step(1);
        Assert.Equal(scene, a.Rt.SceneName);
        Assert.Equal(countsAfter, a.Rt.Prefs.GetInt("StartCounts"));
        Assert.Equal(1, a.Rt.Prefs.GetInt("Fs"));
        Assert.Equal(0, a.Rt.Prefs.GetInt("As"));
        // The banner changes to "ban" only when the way leads into an arena; going back to the
        // menu keeps the results' "ban1".
        Assert.Equal(tutorMenu == 1 ? "ban" : "ban1", a.Ads!.currentBanner);
        // The last two loads must be the results and the target, so the second click did not start
        // another load.
        Assert.Equal(new[] { "Reward", scene }, a.Rt.LoadedScenes.TakeLast(2));
    }

    /// <summary>
    /// Half the delay passes with no move, then the screen acts by itself. A win in arena "1" goes
    /// on to "2"; a loss has no next-match button and ends in the menu.
    /// </summary>
    [Theory]
    [InlineData(1, "2")]    // a win: the next-match button
    [InlineData(4, "Menu")] // a loss has none: the menu button
    public void Unattended_runs_move_on_from_the_results_after_a_moment(int place, string next)
    {
        var a = Results(s => { s["place"] = place; s["TutorMenu"] = 1; s["StartCounts"] = 1; }, autoplay: true);
        a.Host.StepSeconds(ResultsScreen.AutoDelay * 0.5f);
        Assert.Equal("Reward", a.Rt.SceneName);
        Assert.True(a.Host.StepUntil(() => a.Rt.SceneName == next, 300));
    }
}

public class PauseMenuTests
{
    /// <summary>
    /// Builds the real scene at 1280 by 720. The size is set before loading, as the pointer tests
    /// depend on where the buttons lie on that screen.
    /// </summary>
    private static (Runtime rt, GameHost host, GameManager gm, PrefabCanvas menu) Arena1(string scene = "1")
    {
        var rt = new Runtime(4);
        rt.Device.ScreenWidth = 1280;
        rt.Device.ScreenHeight = 720;
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow(scene);
        var host = new GameHost(rt);
        host.Step(2);
        return (rt, host, rt.Find("GameManager")!.GetComponent<GameManager>()!, rt.Find("PrefabCanvas")!.GetComponent<PrefabCanvas>()!);
    }

    /// <summary>
    /// Lists the open panels: living children of the pause canvas with the panel's name. The list
    /// is empty while no panel is open, so the hidden template is not among them.
    /// </summary>
    private static List<GameObject> Copies(Runtime rt) =>
        rt.Find("PauseCanvas")!.transform.children.Select(c => c.gameObject).Where(g => g.name == "MenuPlane" && g.IsAlive()).ToList();

    /// <summary>
    /// MenuPlane is the template and stays inactive; menuPlane is the copy last opened. The zone
    /// keeps shrinking and the timer gains about a second over 60 frames, so opening the menu does
    /// not pause the match.
    /// </summary>
    [Fact]
    public void Home_opens_a_copy_of_the_menu_panel_and_the_match_goes_on()
    {
        var (rt, host, gm, menu) = Arena1();
        Assert.False(menu.MenuPlane!.ActiveSelf);
        rt.Find("ButtonHome")!.GetComponent<Button>()!.Click();
        var copy = Assert.Single(Copies(rt));
        Assert.Same(copy, menu.menuPlane);
        Assert.True(copy.activeInHierarchy);
        Assert.False(menu.MenuPlane.ActiveSelf);
        float zone = gm.zoneRadial, t = gm.timer;
        host.Step(60);
        Assert.True(gm.zoneRadial < zone);
        Assert.True(gm.timer > t + 0.9f);
        rt.Find("ButtonClose")!.GetComponent<Button>()!.Click();
        host.Step(1);
        Assert.Empty(Copies(rt));
        Assert.Equal("1", rt.SceneName);
    }

    [Fact]
    public void Close_takes_the_newest_copy_and_then_the_older_one_and_with_none_open_does_nothing()
    {
        var (rt, host, _, menu) = Arena1();
        // A close with no panel open and an unknown button name must both pass without effect.
        menu.ButtonPress("ButtonClose");
        menu.ButtonPress("Nothing");
        host.Step(1);
        Assert.Empty(Copies(rt));
        menu.ButtonPress("ButtonHome");
        var older = menu.menuPlane!;
        menu.ButtonPress("ButtonHome");
        var newer = menu.menuPlane!;
        Assert.NotSame(older, newer);
        menu.ButtonPress("ButtonClose");
        host.Step(1);
        // Closing the newest copy has to leave the older one reachable, or the second close below
        // would find nothing to remove.
        Assert.Equal(new[] { older }, Copies(rt));
        // The older copy's own close button still closes it.
        menu.ButtonPress("ButtonClose");
        host.Step(1);
        Assert.Empty(Copies(rt));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Exit_leaves_the_match_with_the_place_of_the_ships_afloat_in_the_same_frame()
    {
        var (rt, host, gm, menu) = Arena1();
        // Read before leaving, because this number is what the stored place must equal afterwards.
        int afloat = gm.numerPlayers;
        menu.ButtonPress("ButtonHome");
        rt.Find("ButtonExit")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, gm.leave);
        host.Step(1);
        Assert.Equal("Reward", rt.SceneName);
        Assert.Equal(afloat, rt.Prefs.GetInt("place"));
    }

    [Fact]
    public void Exit_from_the_tutorial_which_never_ends_by_itself_goes_to_the_menu()
    {
        // The same button in the tutorial skips the results: one frame later the menu is loaded
        // and no place is stored.
        var (rt, host, _, menu) = Arena1("0");
        menu.ButtonPress("ButtonExit");
        host.Step(1);
        Assert.Equal("Menu", rt.SceneName);
        Assert.False(rt.Prefs.HasKey("place"));
    }

    /// <summary>
    /// The same two points are tried with the panel open and again after it closes: one on the fire
    /// button, one on the open sea. While it is open, the panel must stop both, although the sea
    /// point lies on nothing that can be clicked.
    /// </summary>
    [Fact]
    public void The_open_panel_takes_clicks_so_neither_the_fire_button_nor_the_stick_beneath_it_hears_them()
    {
        var (rt, host, _, menu) = Arena1();
        var fire = rt.Find("ButtonFire")!.GetComponent<Button>()!;
        var at = Centre(fire);
        Assert.True(rt.Ui.IsOverInteractable(at));
        menu.ButtonPress("ButtonHome");
        host.Step(1);
        Tap(rt, host, at);
        Assert.Equal(0, fire.ClickCount);
        var sea = new Vector2(200, 500); // where a drag would start the stick
        Assert.False(DesktopInput.StartsStick(rt.Ui, sea, 1280));
        Assert.False(rt.Ui.IsOverInteractable(sea));

        // Its own buttons still work, and once it is closed the fire button does again.
        Tap(rt, host, Centre(menu.menuPlane!.GetComponentInChildren<Button>()!));
        host.Step(1);
        Assert.False(menu.IsOpen);
        Tap(rt, host, at);
        Assert.Equal(1, fire.ClickCount);
        Assert.True(DesktopInput.StartsStick(rt.Ui, sea, 1280));
    }

    private static Vector2 Centre(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>
    /// Press and release fall in separate frames, because a click is completed by the release on
    /// the same button.
    /// </summary>
    private static void Tap(Runtime rt, GameHost host, Vector2 at)
    {
        rt.Input.PointerPosition = at;
        rt.Input.PointerPressed = rt.Input.PointerHeld = true;
        host.Step(1);
        rt.Input.PointerHeld = false;
        rt.Input.PointerReleased = true;
        host.Step(1);
    }
}
