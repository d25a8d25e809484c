/*
 * Plays the real scenes mostly by key presses and checks where the focus goes and what Escape
 * closes. KeyRig builds a runtime with a DesktopAdHost, loads the wanted scene and steps until it
 * is up; Press and Choose then feed it keys, and AssertNavigable walks the focus set by Tab and by
 * arrows. A typical test creates a rig, opens a screen, checks its focus set and presses Escape to
 * see the focus come back. Other scene tests build on KeyRig too, so a change to its timing
 * reaches them as well.
 */
using Broadside.Ads;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;
using ZEBAdManager;

namespace Broadside.Tests.Scenes;

/// <summary>The real scenes from start-up on, with our ad host, driven by keys alone.</summary>
internal sealed class KeyRig
{
    public readonly Runtime Rt;
    public readonly GameHost Host;
    /// <summary>
    /// The same object as Rt.Host, kept under its own type so that tests can reach Screen and
    /// QuitRequested.
    /// </summary>
    public readonly DesktopAdHost Ads;

    public KeyRig(string scene, int seed = 4, Action<Runtime>? settings = null, bool autoplay = false)
    {
        Rt = new Runtime(seed) { Autoplay = autoplay };
        // Runs before the game host, the ad host and the scenes exist, so a caller can still
        // change the resources, channel or screen size they start with.
        settings?.Invoke(Rt);
        Host = new GameHost(Rt);
        Ads = new DesktopAdHost(Rt) { AnswerDelay = 0.1f };
        Rt.Host = Ads;
        SceneCatalog.RegisterAll(Rt);
        // Must be set before the load below: the start scene is loaded first and is expected to
        // lead on to this one.
        Rt.StartSceneOverride = scene;
        Rt.LoadSceneNow(Runtime.StartScene);
        // The result is not looked at here; a scene that does not arrive, or leaves again during
        // the two extra frames, is caught by the last assertion.
        Host.StepUntil(() => Rt.SceneName == scene, 10);
        Host.Step(2);
        Assert.Equal(scene, Rt.SceneName);
    }

    public UiSystem Ui => Rt.Ui;
    public string? Focus => Ui.Focus?.name;
    public GameObject Obj(string name) => Rt.Find(name)!;

    /// <summary>
    /// Steps one frame for the key itself and then settle more. Pass 0 to look at the state right
    /// after that frame, or a larger number when a scene change has to finish first.
    /// </summary>
    public void Press(Key k, int settle = 1)
    {
        Rt.Input.SetKeyDown(k);
        Host.Step(1 + settle);
    }

    /// <summary>Puts the focus on a named button (as moving there would) and presses Enter.</summary>
    public void Choose(string name)
    {
        Ui.FocusVisible = true;
        Ui.SetFocus(Obj(name).GetComponent<Button>());
        Press(Key.Enter);
    }

    /// <summary>
    /// The focus is on something it may hold, Tab visits every focusable once round, and the arrows
    /// alone reach all of them from the first, each arrow moving the focus (so it is never stuck).
    /// </summary>
    public IReadOnlyList<string> AssertNavigable()
    {
        // The set is copied once, so a focus that later lands outside it fails. The walk steps 5n
        // + 1 frames, n for Tab, 4n for the arrows and one at the end, which is 11 for two
        // buttons; the game runs on meanwhile.
        var set = Ui.Focusable.ToList();
        Assert.NotEmpty(set);
        var first = Ui.Focus;
        Assert.Contains(first, set);
        Ui.FocusVisible = true;
        var toured = new HashSet<Component>();
        // Each round notes the focus before it presses Tab. With A, B and C it records all three
        // and the third Tab leads back to A; a control visited twice on the way leaves toured too
        // small.
        for (int i = 0; i < set.Count; i++)
        {
            toured.Add(Ui.Focus!);
            Press(Key.Tab, 0);
        }
        Assert.Equal(set.Count, toured.Count);
        Assert.Same(first, Ui.Focus);

        // A breadth-first search over arrow moves. A control is queued only when it is first
        // reached, so each is tried once and the loop ends.
        var reached = new HashSet<Component> { first! };
        var todo = new Queue<Component>(reached);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            bool moved = false;
            foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // Go back to the same control before each arrow, or the next one would start from
                // wherever the last one led.
                Ui.SetFocus(from);
                Press(k, 0);
                var to = Ui.Focus!;
                Assert.Contains(to, set);
                moved |= to != from;
                if (reached.Add(to)) todo.Enqueue(to);
            }
            // A row has nothing above or below it, but some arrow always leads on.
            Assert.True(moved || set.Count == 1, from.name + " is stuck");
        }
        // Each control reached was checked to be in set, so equal counts mean none was missed. The
        // focus then returns to where it began so that a test can carry on, but FocusVisible stays
        // on.
        Assert.Equal(set.Count, reached.Count);
        Ui.SetFocus(first);
        Host.Step(1);
        // The names come in the order of Focusable, not in the order visited, so callers that
        // compare several names sort them first.
        return set.Select(c => c.name).ToList();
    }

    public bool Under(Component c, string panel)
    {
        // The climb starts at the component's own object, so a panel counts as being under itself.
        // Names must match exactly.
        for (var t = c.transform; t != null; t = t.parent) if (t.gameObject.name == panel) return true;
        return false;
    }
}

public class KeyboardScreensTests
{
    [Fact]
    public void The_main_menu_starts_on_the_start_button_and_escape_there_asks_to_quit_with_cancel_first()
    {
        var k = new KeyRig("Menu");
        Assert.Equal("ButtonStart", k.Focus);
        var names = k.AssertNavigable();
        Assert.Contains("InputField", names);
        Assert.Contains("ButtonSettings", names);

        k.Press(Key.Escape);
        Assert.True(k.Ads.Screen!.Asking);
        Assert.Equal("No", k.Focus);
        // Descending order puts Yes before No, whatever order the focus set has.
        Assert.Equal(new[] { "Yes", "No" }, k.AssertNavigable().OrderByDescending(n => n));
        k.Press(Key.Escape);
        Assert.False(k.Ads.Screen.Asking);
        Assert.False(k.Ads.QuitRequested);
        Assert.Equal("ButtonStart", k.Focus);
        Assert.Equal(0, k.Rt.ExceptionCount);
    }

    [Theory]
    // opener, the screen or panel it shows, whether that panel holds the focus alone
    [InlineData("ButtonShips", "Ships", false)]
    [InlineData("ButtonCannons", "Cannons", false)]
    [InlineData("ButtonCapitan", "Capitan", false)]
    [InlineData("ButtonSettings", "SettingsPanel", true)]
    [InlineData("ButtonYinsi", "yinsiPanel", true)]
    [InlineData("ButtonShiling", "shilingPanel", true)]
    [InlineData("ButtonKefu", "kefuPanel", true)]
    public void Each_menu_screen_opens_with_enter_moves_with_keys_and_escape_goes_back_to_its_opener(string opener, string screen, bool alone)
    {
        var k = new KeyRig("Menu");
        k.Choose(opener);
        Assert.True(k.Obj(screen).activeInHierarchy);
        k.AssertNavigable();
        // A shop needs only one focusable of its own and may leave the focus elsewhere; with alone
        // set, the focus and every focusable must lie inside the panel.
        Assert.Contains(k.Ui.Focusable, c => k.Under(c, screen));
        if (alone) Assert.All(k.Ui.Focusable, c => Assert.True(k.Under(c, screen), c.name));
        Assert.True(k.Under(k.Ui.Focus!, screen) || !alone);

        k.Press(Key.Escape);
        // Shops are moved out of sight rather than switched off.
        Assert.DoesNotContain(k.Ui.Focusable, c => k.Under(c, screen));
        Assert.Equal(opener, k.Focus);
        // Screen can be null, which counts as no question being asked.
        Assert.False(k.Ads.Screen?.Asking ?? false);
        Assert.Equal(0, k.Rt.ExceptionCount);
    }

    [Fact]
    public void A_stats_row_opens_the_upgrade_window_which_holds_the_focus_on_its_close_until_escape_shuts_it()
    {
        var k = new KeyRig("Menu");
        k.Rt.Prefs.SetInt("Gold", 5000);
        k.Choose("ButtonShips");
        // Kept as an object because this very button, not just one of the same name, must get the
        // focus back when the window closes.
        var row = k.Obj("row_" + Broadside.Progress.ProgressKeys.MaxHp).GetComponent<Button>()!;
        k.Ui.SetFocus(row);
        k.Press(Key.Enter);
        var window = k.Rt.Find("UpgradeWindow");
        Assert.True(window.IsAlive());
        Assert.Same(window, k.Ui.FocusPanel);
        Assert.Equal("ButtonClose", k.Focus);
        Assert.Equal(new[] { "ButtonBuy", "ButtonClose" }, k.AssertNavigable().Order());
        k.Press(Key.Escape);
        Assert.False(k.Rt.Find("UpgradeWindow").IsAlive());
        Assert.Same(row, k.Ui.Focus);
        // One Escape closes one layer: the window goes, and the shop beneath it stays open.
        Assert.True(k.Obj("Ships").activeInHierarchy);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    public void In_battle_the_arrows_steer_and_escape_opens_the_pause_panel_which_holds_the_focus_until_escape_closes_it(string scene)
    {
        var k = new KeyRig(scene);
        Assert.True(k.Ui.ArrowsSteer);
        // The arrows steer here, yet AssertNavigable, which turns FocusVisible on first, must
        // still reach every HUD button with them.
        var hud = k.AssertNavigable();
        Assert.Contains("ButtonFire", hud);
        Assert.Contains("ButtonHome", hud);

        k.Press(Key.Escape);
        var pause = k.Obj("PrefabCanvas").GetComponent<PrefabCanvas>()!;
        Assert.True(pause.IsOpen);
        Assert.False(k.Ads.Screen?.Asking ?? false);
        Assert.False(k.Ui.ArrowsSteer);
        Assert.Equal("ButtonClose", k.Focus);
        Assert.Equal(new[] { "ButtonClose", "ButtonExit" }, k.AssertNavigable().Order());
        k.Press(Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.True(k.Ui.ArrowsSteer);
        Assert.Equal(0, k.Rt.ExceptionCount);
    }

    [Fact]
    public void Keys_one_to_three_pick_the_cards_of_the_top_skill_panel_and_none_while_the_pause_panel_is_over_them()
    {
        var k = new KeyRig("1");
        var gm = k.Obj("GameManager").GetComponent<GameManager>()!;
        // Each gain gets frames of its own so that each opens a panel. Two are then stacked, and
        // the last live one in Rt.Objects is taken as the top.
        gm.GetExp(100f);
        k.Host.Step(2);
        gm.GetExp(200f);
        k.Host.Step(2);
        var panels = k.Rt.Objects.Where(o => o.name.StartsWith("SkillPanel", StringComparison.Ordinal) && o.IsAlive()).ToList();
        Assert.Equal(2, panels.Count);
        var top = panels[^1].GetComponentInChildren<SkillPanel>()!;
        k.AssertNavigable();

        // While the pause panel covers the cards, One must pick nothing; the second Escape closes
        // it and gives the number keys back to the cards.
        k.Press(Key.Escape);
        k.Press(Key.One);
        Assert.Empty(k.Rt.Stats.CurrentSkills);
        k.Press(Key.Escape);

        k.Press(Key.Two);
        // Key Two is index 1: the top panel's second card number, turned into the name that the
        // stats record.
        Assert.Equal(new[] { SkillPanel.ReportNames[top.SkillNum[1]] }, k.Rt.Stats.CurrentSkills);
        Assert.False(panels[^1].IsAlive());
        Assert.True(panels[0].IsAlive());
        k.Press(Key.Three);
        Assert.Equal(2, k.Rt.Stats.CurrentSkills.Count);
        // Both panels have been used up by now, so their shortcut must be gone as well.
        Assert.False(k.Ui.HasShortcut(Key.One));
    }

    [Fact]
    public void The_results_move_with_keys_and_escape_goes_to_the_main_menu()
    {
        var k = new KeyRig("Reward");
        k.Rt.Prefs.SetInt("place", 2);
        k.Press(Key.Tab, 0);
        Assert.Equal("b_next", k.Focus);
        var names = k.AssertNavigable();
        Assert.Contains("ButtonMainMenu", names);
        // Two settling frames let the scene change happen before the scene name is read.
        k.Press(Key.Escape, 2);
        Assert.Equal("Menu", k.Rt.SceneName);
    }

    [Theory]
    [InlineData("showInterstitialAd")]
    [InlineData("showRewardVideo")]
    [InlineData("showNativeInterstitialAd")]
    public void A_full_screen_ad_placeholder_takes_the_focus_and_escape_closes_it_not_the_game(string call)
    {
        var k = new KeyRig("1");
        // Goes straight to the host by call name, with no ad manager asked, so the test covers
        // only how the placeholder holds the focus and takes Escape.
        k.Ads.Call(call, 7);
        k.Host.Step(1);
        Assert.Equal(1, k.Ads.Screen!.OpenCount);
        Assert.Equal("Close", k.Focus);
        Assert.Equal(new[] { "Close" }, k.AssertNavigable());
        k.Press(Key.Escape);
        Assert.Equal(0, k.Ads.Screen.OpenCount);
        Assert.False(k.Obj("PrefabCanvas").GetComponent<PrefabCanvas>()!.IsOpen);
        Assert.False(k.Ads.Screen.Asking);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_compliance_panel_holds_the_focus_on_its_close_and_escape_shuts_it(bool privacy)
    {
        var k = new KeyRig("Menu");
        var tools = k.Rt.FindObjectOfType<ZEBTools>()!;
        // Both panels call their button Close, so the same checks serve either case.
        if (privacy) tools.ShowPrivacyPolicy(); else tools.ShowAgeAppropriateTips();
        k.Host.Step(2);
        Assert.Equal("Close", k.Focus);
        Assert.Equal(new[] { "Close" }, k.AssertNavigable());
        k.Press(Key.Escape);
        Assert.Equal("ButtonStart", k.Focus);
        Assert.False(k.Ads.Screen?.Asking ?? false);
    }
}
