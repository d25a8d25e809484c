using Broadside.Ads;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.SceneUtils;
using Xunit;
using ZEBAdManager;
using ZEBType;

namespace Broadside.Tests.Scenes;

/// <summary>The real scenes with a channel's shipped ad records and our host: what a player meets.</summary>
public class ShippedAdsTests
{
    private static KeyRig Rig(string scene, Channel channel, int w = 1280, int h = 720, bool autoplay = false) =>
        new(scene, settings: rt =>
        {
            AdSettings.Of(rt).channel = channel;
            rt.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"), rt.Log);
            rt.Device.ScreenWidth = w;
            rt.Device.ScreenHeight = h;
        }, autoplay: autoplay);

    private static bool FullScreenUp(KeyRig k) =>
        k.Ads.Screen?.Showing.Any(s => s is AdHostView.Kind.Interstitial or AdHostView.Kind.NativeInterstitial or AdHostView.Kind.Reward) == true;

    [Theory]
    [InlineData(Channel.OPPO)]
    [InlineData(Channel.VIVO)]
    [InlineData(Channel.XIAOMI)]
    [InlineData(Channel.HUAWEI)]
    [InlineData(Channel.TOPON)]
    [InlineData(Channel.P_233)]
    public void A_battle_stands_still_under_every_full_screen_ad_and_goes_on_when_it_closes(Channel channel)
    {
        var k = Rig("1", channel);
        var gm = k.Obj("GameManager").GetComponent<GameManager>()!;
        var pause = k.Obj("PrefabCanvas").GetComponent<PrefabCanvas>()!;
        var me = gm.Character!.GetComponent<Controll>()!;
        var ads = MivoAdManager.Instance!;
        int seen = 0;
        // Level-ups and the pause button, again and again, so every channel's counting lets some through.
        for (int round = 0; round < 8; round++)
        {
            if (round % 2 == 0) gm.GetExp(1000f);
            else pause.ButtonPress("ButtonHome");
            for (int f = 0; f < 200 && !FullScreenUp(k); f++) k.Host.Step();
            if (FullScreenUp(k))
            {
                seen++;
                float clock = gm.timer;
                k.Host.Step(90);
                Assert.True(FullScreenUp(k));
                Assert.Equal(clock, gm.timer);
                Assert.True(k.Ads.Screen!.CloseTop());
                k.Host.Step(30);
                float after = gm.timer;
                k.Host.Step(10);
                Assert.True(gm.timer > after, "the battle goes on once the ad has closed");
            }
            if (pause.IsOpen) pause.ButtonPress("ButtonClose");
            me.curHp = me.maxHp; // the test's ship stays afloat
            // Cool-downs over at once, so the next request can show.
            for (int i = 0; i < ads.CDTimePool.Count; i++) ads.CDTimePool[ads.CDTimePool.KeyAt(i)] = 0f;
            k.Host.Step(5);
        }
        Assert.True(seen > 0, "no full-screen ad showed");
        var stats = AdStats.Of(k.Rt);
        foreach (var key in new[] { "game", "main" })
            Assert.True(stats.keys[key].shown.Values.Sum() > 0, key + " never showed");
        Assert.Equal(0, stats.battleFramesUnderFullScreenAd);
    }

    private static System.Numerics.Vector2 Centre(KeyRig k, string name)
    {
        var r = k.Obj(name).GetComponent<RectTransform>()!.ScreenRect;
        return new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    [Fact]
    public void A_player_cannot_leave_a_results_screen_through_the_ad_over_it_nor_with_a_second_press_meant_for_the_ad()
    {
        var k = Rig("Reward", Channel.NONE);
        k.Ads.Call("showInterstitialAd", 7);
        k.Host.Step(2);
        // A tap where 主菜单 lies under the ad, then the keys that would press it or the focus.
        k.Rt.Input.PointerPosition = Centre(k, "ButtonMainMenu");
        k.Rt.Input.PointerPressed = k.Rt.Input.PointerReleased = true;
        k.Host.Step(2);
        k.Press(Key.Enter, 2);
        Assert.Equal(("Reward", 1), (k.Rt.SceneName, k.Ads.Screen!.OpenCount));
        Assert.Equal("Close", k.Focus);
        k.Press(Key.Enter, 0); // the ad's close has the focus: only the ad goes
        // A tap that followed at once, meant for the ad, lands on nothing.
        k.Rt.Input.PointerPressed = k.Rt.Input.PointerReleased = true;
        k.Host.Step(2);
        Assert.Equal(("Reward", 0), (k.Rt.SceneName, k.Ads.Screen.OpenCount));
        int hold = (int)(AdHostView.PressHoldSeconds * 60) + 1;
        k.Host.Step(hold);
        // Escape closes the ad and is also the results' way back: a quick second press is let go by.
        k.Ads.Call("showInterstitialAd", 7);
        k.Host.Step(2);
        k.Press(Key.Escape, 0);
        k.Press(Key.Escape, 2);
        Assert.Equal(("Reward", 0), (k.Rt.SceneName, k.Ads.Screen.OpenCount));
        k.Host.Step(hold);
        k.Press(Key.Escape, 2);
        Assert.Equal("Menu", k.Rt.SceneName);
    }

    [Fact]
    public void An_unattended_run_waits_on_the_results_while_an_ad_covers_them()
    {
        var k = Rig("Reward", Channel.NONE, autoplay: true);
        // Just before the screen would move on, an ad that does not stop the game comes up over it.
        k.Host.Step((int)((ResultsScreen.AutoDelay - 0.2f) * 60));
        k.Ads.Call("showInterstitialAd", 7);
        k.Host.Step(30);
        Assert.Equal(("Reward", 1), (k.Rt.SceneName, k.Ads.Screen!.OpenCount));
        Assert.True(k.Host.StepUntil(() => k.Rt.SceneName != "Reward", 300));
        Assert.Equal(0, k.Ads.Screen.OpenCount);
    }

    public static readonly TheoryData<string, string[], int, int> BannerScreens = new()
    {
        { "Menu", new[] { "ButtonStart", "ButtonYinsi", "ButtonShiling", "ButtonKefu" }, 1280, 720 },
        { "Menu", new[] { "ButtonStart", "ButtonYinsi", "ButtonShiling", "ButtonKefu" }, 800, 600 },
        { "Menu", new[] { "ButtonStart", "ButtonYinsi", "ButtonShiling", "ButtonKefu" }, 2560, 1080 },
        { "Reward", new[] { "ButtonMainMenu", "b_next" }, 1280, 720 },
        { "Reward", new[] { "ButtonMainMenu", "b_next" }, 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(BannerScreens))]
    public void The_menu_and_results_leave_the_banner_strip_free_and_settle_back_without_it(string scene, string[] controls, int w, int h)
    {
        var k = Rig(scene, Channel.HUAWEI, w, h);
        MivoAdManager.Instance!.ShowBannerAble = ("ban1", false);
        k.Host.Step(3);
        var home = controls.ToDictionary(c => c, c => k.Obj(c).GetComponent<RectTransform>()!.anchoredPosition);
        MivoAdManager.Instance!.ShowBannerAble = ("ban1", true);
        k.Host.Step(3);
        var strip = AdHostView.BannerOn(k.Rt);
        Assert.NotNull(strip);
        var b = strip!.Value;
        foreach (var c in controls)
        {
            var r = k.Obj(c).GetComponent<RectTransform>()!.ScreenRect;
            bool apart = r.x >= b.x + b.width || r.x + r.width <= b.x || r.y + r.height <= b.y;
            Assert.True(apart, $"{c} at {r} runs under the banner at {b}");
        }
        if (scene == "Reward")
        {
            // The panel above moves with the buttons, so they never run into it either.
            var panel = k.Obj("Panel").GetComponent<RectTransform>()!.ScreenRect;
            var next = k.Obj("b_next").GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(next.y >= panel.y + panel.height);
            Assert.True(panel.y >= 0f);
        }
        MivoAdManager.Instance!.ShowBannerAble = ("ban1", false);
        k.Host.Step(3);
        Assert.Null(AdHostView.BannerOn(k.Rt));
        foreach (var c in controls) Assert.Equal(home[c], k.Obj(c).GetComponent<RectTransform>()!.anchoredPosition);
    }
}
