/*
 * Checks the menu scene: its screens and cameras, shop ads, affordability arrows, sound switch,
 * compliance panels, stored selection and the Escape key. Each test builds a MenuFixture, which
 * goes through the start-up scene; values the menu must find on opening are passed in as a
 * callback that writes them beforehand. Tests then call the manager or press a button, and read
 * the result from its fields, the scene objects, the ad counters and the stored preferences. The
 * second class covers the order in which Escape closes things.
 */
using System.Numerics;
using Broadside.Match;
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class MenuManagerTests
{
    private static Vector3 Cam(MenuFixture f) => f.Rt.Render.MainCamera!.transform.position;
    /// <summary>
    /// A shop group is judged by its height, because a hidden one stays active and is only lifted
    /// by HideLift. The margin of 0.01 allows for float rounding.
    /// </summary>
    private static bool Shown(MenuFixture f, GameObject group) => MathF.Abs(group.transform.localPosition.Y - f.Mm.menuY) < 0.01f;

    [Fact]
    public void A_fresh_menu_starts_on_the_main_screen_with_the_first_run_progress_and_both_shops_lifted_away()
    {
        var f = new MenuFixture();
        var mm = f.Mm;
        Assert.Equal("Main", mm.curMode);
        Assert.Equal(MenuManager.CameraMain, Cam(f));
        Assert.True(mm.MainScene!.activeInHierarchy);
        // Moved out of sight, never switched off: the grid buttons stay findable by name.
        Assert.True(mm.Ships!.ActiveSelf && mm.Capitan!.ActiveSelf);
        Assert.Equal(mm.menuY + MenuManager.HideLift, mm.Ships.transform.localPosition.Y, 2);
        Assert.Equal(mm.menuY + MenuManager.HideLift, mm.Capitan.transform.localPosition.Y, 2);
        Assert.NotNull(f.Rt.Find("Ship3"));
        // The order is Fs, As, gold, Ship0: a first run leaves no gold and stores 1 for Ship0.
        Assert.Equal((0, 1, 0, 1), (f.Rt.Prefs.GetInt("Fs"), f.Rt.Prefs.GetInt("As"), f.Gold, f.Rt.Prefs.GetInt("Ship0")));
        Assert.Equal("0", f.TextOf("t_gold"));
        Assert.Equal(f.Rt.Prefs.GetString("Nickname"), f.Get<InputField>("InputField").text);
        Assert.Equal(0, f.Rt.ExceptionCount);
    }

    [Theory]
    [InlineData("Menu", "Main", -1f, 43f)]
    [InlineData("-Ships-", "Ships", -5.9f, 41f)]
    [InlineData("Cannons", "None", -6.5f, 45f)]
    [InlineData("Capitan-", "Capitan", -40f, 45f)]
    [InlineData("Nowhere", "Main", -1f, 43f)]
    public void Each_screen_has_its_mode_and_its_fixed_camera_and_shows_only_its_own_panels(string button, string mode, float camX, float camY)
    {
        var f = new MenuFixture();
        var mm = f.Mm;
        // Noted before the switch, since a screen may move the camera but must not turn it.
        var rotation = f.Rt.Render.MainCamera!.transform.rotation;
        mm.ButtonMenu(button);
        Assert.Equal(mode, mm.curMode);
        Assert.Equal(new Vector3(camX, camY, -36), Cam(f));
        Assert.Equal(rotation, f.Rt.Render.MainCamera!.transform.rotation);
        // Dashes do not change which screen opens: \"-Ships-\" is Ships and \"Capitan-\" is
        // Capitan. They are stripped so the name can be compared below; the ad test shows what
        // they do change.
        string name = button.Replace("-", "");
        // An unknown name such as Nowhere leads to the main screen, just as Menu does.
        Assert.Equal(name is "Menu" or "Nowhere", mm.MainScene!.activeInHierarchy);
        Assert.Equal(name == "Ships", Shown(f, mm.Ships!));
        Assert.Equal(name == "Capitan", Shown(f, mm.Capitan!));
        Assert.Equal(name == "Cannons", mm.Cannons!.activeInHierarchy);
        Assert.False(mm.ButtonBuy!.ActiveSelf);
        Assert.True(mm.StatsShip!.ActiveSelf);
    }

    [Fact]
    public void The_hull_shop_skips_its_ad_once_after_the_first_results_and_the_captain_shop_asks_whenever_marked()
    {
        var f = new MenuFixture(p => p.SetInt("As", 0));
        var mm = f.Mm;
        mm.ButtonMenu("-Ships-");
        // The first marked visit requests no ad and only turns As from 0 to 1.
        Assert.Equal((0, 1), (f.MainAds, f.Rt.Prefs.GetInt("As")));
        Assert.Equal(("ban1", false), f.Ads.ShowBannerAble);
        // Without dashes the shop opens with no ad request, even though As is now 1.
        mm.ButtonMenu("Ships");
        Assert.Equal(0, f.MainAds);
        // Marked, and As is already 1, so this visit does ask and the count goes from 0 to 1.
        mm.ButtonMenu("-Ships-");
        Assert.Equal(1, f.MainAds);
        mm.ButtonMenu("Menu");
        // The banner is withdrawn in the shop and allowed again on the main screen.
        Assert.Equal(("ban1", true), f.Ads.ShowBannerAble);

        // As is back at 0, which would make the hull shop skip its ad. The captain shop does not
        // look at it: the marked visit raises the count from 1 to 2 and As stays 0.
        f.Rt.Prefs.SetInt("As", 0);
        mm.ButtonMenu("Capitan");
        Assert.Equal(1, f.MainAds);
        mm.ButtonMenu("Capitan-");
        Assert.Equal((2, 0), (f.MainAds, f.Rt.Prefs.GetInt("As")));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(300, false, true)]
    [InlineData(800, true, true)]
    public void The_affordability_arrows_keep_their_scene_state_for_half_a_second_then_follow_the_gold(int gold, bool ships, bool captains)
    {
        var f = new MenuFixture(p => p.SetInt("Gold", gold));
        var arrows = new[] { "upgradeArrowS1", "upgradeArrowS2", "upgradeArrowC1", "upgradeArrowC2" }.Select(f.Obj).ToArray();
        Assert.All(arrows, a => Assert.True(a.ActiveSelf));
        // 0.4 seconds is still short of the half second; the next 0.3 bring the total to 0.7, past
        // it.
        f.Host.StepSeconds(0.4f);
        Assert.All(arrows, a => Assert.True(a.ActiveSelf));
        f.Host.StepSeconds(0.3f);
        // Gold equal to the lowest price is enough: 300 lights only the captain arrows, 800 lights
        // both pairs.
        Assert.Equal(new[] { ships, ships, captains, captains }, arrows.Select(a => a.ActiveSelf));
        Assert.Equal(800, f.Mm.minShipPrice);
        Assert.Equal(300, f.Mm.minCapitanPrice);
    }

    [Fact]
    public void The_sound_button_mutes_and_unmutes_and_a_muted_store_starts_muted()
    {
        var f = new MenuFixture();
        var mm = f.Mm;
        var img = f.Get<Image>("b_sounds");
        Assert.Same(mm.soundOn, img.sprite);
        mm.ButtonSounds();
        // The stored value marks muting, not sound: 1 goes with volume 0, and 0 with volume 1.
        Assert.Equal((1, 0f), (f.Rt.Prefs.GetInt("Sounds"), f.Rt.Audio.GlobalVolume));
        // Muted: the crossed speaker, not only a dimmer one.
        Assert.Equal((MenuManager.Muted, mm.soundOff), (img.color, img.sprite));
        Assert.NotNull(mm.soundOff);
        Assert.NotSame(mm.soundOn, mm.soundOff);
        mm.ButtonSounds();
        Assert.Equal((0, 1f), (f.Rt.Prefs.GetInt("Sounds"), f.Rt.Audio.GlobalVolume));
        Assert.Equal((Color.White, mm.soundOn), (img.color, img.sprite));

        // A second menu with the value stored beforehand, so opening it must apply the mute
        // without a press.
        var muted = new MenuFixture(p => p.SetInt("Sounds", 1));
        Assert.Equal(0f, muted.Rt.Audio.GlobalVolume);
        Assert.Equal((MenuManager.Muted, muted.Mm.soundOff), (muted.Get<Image>("b_sounds").color, muted.Get<Image>("b_sounds").sprite));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_damaged_muted_value_starts_muted_and_one_press_brings_the_sound_back(int stored)
    {
        var f = new MenuFixture(p => p.SetInt("Sounds", stored));
        Assert.Equal(0f, f.Rt.Audio.GlobalVolume);
        // The press has to go by muted or not, not by arithmetic on the stored number: 1 - 2 would
        // store -1, which again counts as muted. The first press writes 0 and the second a clean
        // 1.
        f.Mm.ButtonSounds();
        Assert.Equal((0, 1f), (f.Rt.Prefs.GetInt("Sounds"), f.Rt.Audio.GlobalVolume));
        f.Mm.ButtonSounds();
        Assert.Equal((1, 0f), (f.Rt.Prefs.GetInt("Sounds"), f.Rt.Audio.GlobalVolume));
    }

    [Fact]
    public void Starting_a_match_withdraws_the_menu_banner_and_a_fresh_store_opens_with_the_tutorial_scene()
    {
        var f = new MenuFixture();
        // Pressed through the real button, so its wiring is tested along with the banner, the
        // level choice and the start counter.
        f.Get<Button>("ButtonStart").Click();
        Assert.Equal(("ban1", false), f.Ads.ShowBannerAble);
        Assert.Equal("0", f.Get<MiniTutor>("MiniTutor").level);
        Assert.Equal(1, f.Rt.Prefs.GetInt("StartCounts"));
    }

    [Fact]
    public void The_compliance_panels_open_and_close()
    {
        var f = new MenuFixture();
        var mm = f.Mm;
        foreach (var (open, close, panel) in new (Action, Action, GameObject)[]
                 { (mm.OpenYinsi, mm.CloseYinsi, mm.yinsiPanel!), (mm.OpenShiling, mm.CloseShiling, mm.shilingPanel!), (mm.OpenKeFu, mm.CloseKeFu, mm.kefuPanel!) })
        {
            // Checked at the start of each round, so it also shows that opening an earlier panel
            // did not open this one.
            Assert.False(panel.ActiveSelf);
            open();
            Assert.True(panel.activeInHierarchy);
            close();
            Assert.False(panel.ActiveSelf);
        }
    }

    [Fact]
    public void The_jump_button_hands_its_number_to_the_host_unchanged()
    {
        var f = new MenuFixture();
        var host = new DesktopHostActivity();
        // Reached through a static instance, so it is read after the fixture has run the start-up
        // scene. Its host is then replaced by one whose Calls list the test can read.
        var bridge = ZEBAdManager.ZEBBridge.instance;
        Assert.NotNull(bridge);
        bridge.ao = host;
        f.Mm.Tiao(7);
        Assert.Contains(host.Calls, c => c.method == "jump" && c.args.Length == 1 && Equals(c.args[0], 7));
    }

    [Theory]
    [InlineData(9, 3, 0, 0)]   // hull out of range
    [InlineData(-1, 0, 0, 0)]
    [InlineData(4, 0, 0, 0)]   // hull not owned
    [InlineData(0, 25, 0, 0)]  // captain out of range
    [InlineData(0, 6, 0, 0)]   // captain not owned
    public void A_stored_selection_out_of_range_or_not_owned_falls_back_to_the_first_with_a_log_line(int hull, int captain, int hullAfter, int captainAfter)
    {
        // In the first row both values are bad: hull 9 is out of range, and captain 3 is in range
        // but not owned, so both fall back to 0. The gold is stored to show that the fallback
        // leaves other progress alone.
        var f = new MenuFixture(p => { p.SetInt("CurShips", hull); p.SetInt("CurCapitan", captain); p.SetInt("Gold", 123); });
        Assert.Equal((hullAfter, captainAfter), (f.Rt.Prefs.GetInt("CurShips"), f.Rt.Prefs.GetInt("CurCapitan")));
        Assert.True(f.Rt.Log.Contains("the first is selected"));
        Assert.Equal(123, f.Gold);
        Assert.Equal(0, f.Rt.ExceptionCount);
        // A ship model must exist even after a bad selection, so the fallback has to come before
        // the model is built.
        Assert.NotNull(f.Mm.modelShip);
    }
}

public class MenuBackKeyTests
{
    [Fact]
    public void Escape_closes_the_open_window_first_then_goes_back_to_the_main_screen()
    {
        var f = new MenuFixture(p => p.SetInt("Gold", 500));
        // One key press lasting a single step, so each call can close at most one thing.
        void Escape() { f.Rt.Input.SetKeyDown(Key.Escape); f.Host.Step(1); }
        f.Mm.ButtonMenu("Ships");
        // Asking for an upgrade opens the window. The gold is still 500 at the end, so Escape
        // dismisses it without buying.
        f.Row("maxHp").UpgradeThis();
        Escape();
        // One more step before the window is looked up by name, so that its object is gone by
        // then.
        f.Host.Step(1);
        Assert.Null(f.Window);
        Assert.Equal("Ships", f.Mm.curMode);
        Escape();
        Assert.Equal("Main", f.Mm.curMode);
        f.Mm.OpenKeFu();
        Escape();
        Assert.False(f.Mm.kefuPanel!.ActiveSelf);
        // With nothing open on the main screen, Escape has nothing left to close and the mode
        // stays Main.
        Escape();
        Assert.Equal("Main", f.Mm.curMode);
        Assert.Equal(500, f.Gold);
    }
}
