/*
 * Checks the ad manager's life cycle and its basic contract: one instance per runtime, start-up
 * from slot records, and what a request does without ads or without a record. Start builds a rig
 * whose manager is a.Ads. Requests, banner switches and scene loads go in, and the calls recorded
 * for the host and the log lines come out. Host answers are fed back with a.Answer, which is how a
 * stored action would be run.
 */
using Broadside.Platform;
using Xunit;
using ZEBAdManager;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;

namespace Broadside.Tests.Ads;

/// <summary>The placement contract and the start-up of the manager.</summary>
public class MivoAdManagerTests
{
    [Fact]
    public void One_manager_per_runtime_survives_scene_loads_and_a_second_copy_removes_itself_keeping_the_first_state()
    {
        var a = Start(x => x.With(P("res", ShowAdType.showInterstitialAd, 3)));
        a.Ads.ShowAD("res");
        a.Rt.LoadSceneNow("Menu");
        Assert.Same(a.Ads, MivoAdManager.Instance);
        // The copy in this scene gets another channel, so the HUAWEI check further down shows that
        // it overwrote nothing.
        a.Rt.Scenes.Register("again", static r => r.CreateObject("MivoAdManager").AddComponent<MivoAdManager>().channel = Channel.VIVO);
        a.Rt.LoadSceneNow("again");
        Assert.Same(a.Ads, MivoAdManager.Instance);
        // Only living objects count, since a destroyed one may still be in the list.
        Assert.Single(a.Rt.Objects, o => o.IsAlive() && o.name == "MivoAdManager");
        Assert.Equal(Channel.HUAWEI, a.Ads.channel);
        Assert.True(a.Ads.adParamPool.ContainsKey("res"));
        // Start-up alone leaves one subscriber here, so a 2 would mean that the copy had
        // subscribed before removing itself.
        Assert.Equal(1, a.Ads.Bridge!.InterstitialCloseCallBack.Count);

        var other = Start();
        Assert.NotSame(a.Ads, other.Ads);
        // Instance follows the current runtime. Starting the second rig moved it there, and this
        // call moves it back.
        a.Rt.MakeCurrent();
        Assert.Same(a.Ads, MivoAdManager.Instance);
    }

    [Fact]
    public void Without_ads_the_action_runs_inside_the_call_and_nothing_reaches_the_host()
    {
        var a = Start(x => { x.Channel = Channel.NONE; x.With(P("res", ShowAdType.showInterstitialAd, 3)); });
        int ran = 0;
        a.Ads.ShowAD("res", () => ran++);
        // Checked before any frame is stepped, so the action must have run inside ShowAD.
        Assert.Equal(1, ran);
        a.Ads.ShowAD("res");
        // The banner switch has its own way to the host, so it is tried as well before the calls
        // are checked to be empty.
        a.Ads.ShowBannerAble = ("ban", true);
        a.Step(5);
        Assert.Equal(1, ran);
        Assert.Empty(a.Calls.Calls);
    }

    [Fact]
    public void A_key_without_a_record_is_logged_and_never_runs_its_action()
    {
        var a = Start(x => x.With(P("res", ShowAdType.showInterstitialAd, 3)));
        int ran = 0;
        a.Ads.ShowAD("nokey", () => ran++);
        a.Ads.ShowAD("");
        a.Step(3);
        // If the action had been stored in spite of the missing record, this close for the one
        // known number could run it.
        a.Answer("onAdClose", "30", 3);
        Assert.Equal(0, ran);
        // An unknown key and an empty key give the same line, hence two.
        Assert.Equal(2, a.ZebLines().Count(l => l == "error!!!!! the key is null"));
        Assert.DoesNotContain(a.Calls.Calls, c => c.method.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_up_makes_the_bridge_and_the_tools_subscribes_and_initialises_every_slot_in_record_order()
    {
        var a = Start(x =>
        {
            x.Tools = true;
            x.Slots.AddRange(new[]
            {
                "{\"class\":\"HWData\",\"adType\":2,\"style\":\"2\",\"adId\":\"x9\",\"openId\":\"o\",\"param\":4,\"limit\":3}",
                "{\"class\":\"HWData\",\"adType\":7,\"adId\":\"x9\",\"param\":5}",
                "{\"class\":\"HWData\",\"adType\":3,\"style\":\"1\",\"adId\":\"n\",\"param\":6}",
                "{\"class\":\"HWData\",\"adType\":5,\"style\":\"\",\"adId\":\"p\",\"param\":7}",
                "{\"class\":\"HWData\",\"adType\":6,\"adId\":\"t\",\"param\":8}",
                "{\"class\":\"HWData\",\"adType\":0,\"adId\":\"b\",\"param\":1}",
                "{\"class\":\"HWData\",\"adType\":1,\"param\":2}",
                "{\"class\":\"HWData\",\"adType\":4,\"adId\":\"r\",\"param\":9}",
                "{\"class\":\"HWData\",\"adType\":8,\"adId\":\"i\",\"param\":10}",
                "{\"class\":\"HWData\",\"adType\":42,\"adId\":\"z\",\"param\":11}",
            });
        });
        // The style goes into the first argument: "2" gives NativeBanner2_x9, an empty one gives
        // NativePatch_p, and a record without a style gives a templet_ name for types 6 and 7. A
        // missing limit is sent as -1. The record without an adId is still sent, with an empty
        // string, while type 42 sends nothing.
        Assert.Equal(new[]
        {
            "initNativeBanner(NativeBanner2_x9,o,4,3)", "initNativeBanner(templet_x9,,5,-1)",
            "initNativeInterstitialAd(NativeStyle1_n,,6,-1)", "initNativePatch(NativePatch_p,,7,-1)",
            "initNativeInterstitialAd(templet_t,,8,-1)", "initBanner(b,,1,-1)", "initInterstitialAd(,,2,-1)",
            "initRewardVideo(r,,9,-1)", "initSpecAd(i,,10,-1)",
        }, a.Sent());
        Assert.Equal(new[] { "current channel:HUAWEI", "error adid is null" }, a.ZebLines());
        // Left-out texts must arrive as empty strings. A null argument would make GetType throw
        // here.
        Assert.All(a.Calls.Calls, c => Assert.Equal(new[] { typeof(string), typeof(string), typeof(int), typeof(int) }, c.args.Select(x => x!.GetType())));

        var bridge = a.Ads.Bridge!;
        Assert.Equal("SDKManager", bridge.gameObject.name);
        Assert.Same(bridge, ZEBBridge.instance);
        // One subscriber per callback: with two, a single answer from the host would be handled
        // twice.
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, new[] { bridge.RewardCompleteCallBack.Count, bridge.NativeInterstitialCloseCallBack.Count,
            bridge.NativeBannerCloseCallBack.Count, bridge.NativePatchCloseCallBack.Count, bridge.InterstitialCloseCallBack.Count });
        Assert.NotNull(a.Rt.Find("ZEBTools"));
        a.Rt.LoadSceneNow("Menu");
        Assert.NotNull(a.Rt.Find("SDKManager"));
        Assert.NotNull(a.Rt.Find("ZEBTools"));

        // This slot has no adId and the key below has no record. Both would log a line, so the
        // empty list proves that the switch silences them.
        var quiet = Start(x => { x.Log = false; x.Slots.Add("{\"adType\":0,\"param\":1}"); });
        Assert.Null(quiet.Rt.Find("ZEBTools"));
        quiet.Ads.ShowAD("nokey");
        Assert.Empty(quiet.ZebLines());
    }

    [Fact]
    public void Scene_banners_go_up_when_their_scene_loads()
    {
        var a = Start(x => x.With(
            P("ban1", ShowAdType.showBanner, 2, "\"isBannerRefreshForScene\":true,\"sceneName\":\"Menu\""),
            P("ban", ShowAdType.showNativeBanner, 1, "\"isBannerRefreshForScene\":true,\"sceneName\":\"1\"")));
        Assert.Equal(new[] { "ban1", "ban" }, a.Ads.sceneBanners.Select(s => s.key));
        a.Rt.LoadSceneNow("Menu");
        Assert.Equal(("ban1", true), a.Ads.ShowBannerAble);
        a.Rt.LoadSceneNow("1");
        // The first banner is closed with its own number before the next scene's banner is shown,
        // so the two do not overlap.
        Assert.Equal(new[] { "showBanner(2)", "closeBanner(2)", "showNativeBanner(1)" }, a.Sent());
        Assert.Equal("ban", a.Ads.currentBanner);
    }
}
