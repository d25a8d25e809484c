/*
 * Checks the ad bridge in both directions: which host methods its calls reach, and what it does
 * with the host's answers. The rig started by each test records outgoing calls, which Sent renders
 * as text, and feeds answers in through Answer, or Raw for message text taken as it stands. An
 * answer passes from method name and type code to one of the bridge's callback lists, where
 * Subscriber writes down what it hears. The reward flag links the two directions: a show request
 * raises it, and a reward's completion or failure lowers it.
 */
using Broadside.Platform;
using Xunit;
using ZEBAdManager;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;

namespace Broadside.Tests.Ads;

/// <summary>Outgoing host calls and the host's answers.</summary>
public class ZEBBridgeTests
{
    [Fact]
    public void Every_outgoing_call_names_its_host_method_with_texts_and_ints_in_order()
    {
        var a = Start();
        var b = a.Ads.Bridge!;
        // Start may already have made the bridge call the host, so the record is emptied to leave
        // only the calls made by the loop below.
        a.Calls.Calls.Clear();
        // The operations are lambdas so that nothing is sent while the table is built; the loop
        // runs them in table order, and the sent texts are compared as one sequence. The host's
        // name can differ from the method's: Jumpp(5) must arrive as jump(5).
        var calls = new (Action op, string expected)[]
        {
            (() => b.InitBanner("id", "open", 1, 2), "initBanner(id,open,1,2)"),
            (() => b.InitInterstitialAd("id", "open", 1, 2), "initInterstitialAd(id,open,1,2)"),
            (() => b.InitRewardVideo("id", "open", 1, 2), "initRewardVideo(id,open,1,2)"),
            (() => b.InitNativeBanner("id", "open", 1, 2), "initNativeBanner(id,open,1,2)"),
            (() => b.InitNativePatch("id", "open", 1, 2), "initNativePatch(id,open,1,2)"),
            (() => b.InitNativeInterstitialAd("id", "open", 1, 2), "initNativeInterstitialAd(id,open,1,2)"),
            (() => b.InitSpecAd("id", "open", 1, 2), "initSpecAd(id,open,1,2)"),
            (() => b.InitFullVideo("id", "open", 1, 2), "initFullVideo(id,open,1,2)"),
            (() => b.ShowBanner(3), "showBanner(3)"), (() => b.CloseBanner(3), "closeBanner(3)"),
            (() => b.ShowInterstitialAd(3), "showInterstitialAd(3)"), (() => b.ShowRewardVideo(3), "showRewardVideo(3)"),
            (() => b.ShowNativeBanner(3), "showNativeBanner(3)"), (() => b.CloseNativeBanner(3), "closeNativeBanner(3)"),
            (() => b.ShowNativePatch(3), "showNativePatch(3)"), (() => b.CloseNativePatch(3), "closeNativePatch(3)"),
            (() => b.ShowNativeInterstitialAd(3), "showNativeInterstitialAd(3)"), (() => b.CloseNativeInterstitialAd(3), "closeNativeInterstitialAd(3)"),
            (() => b.ShowSpecAd(3), "showSpecAd(3)"), (() => b.ShowFullVideo(3), "showFullVideo(3)"),
            (() => b.OnQuitGame(), "onQuitGame()"), (() => b.Jumpp(5), "jump(5)"), (() => b.ShowToast("hi"), "showToast(hi)"),
        };
        foreach (var (op, _) in calls) op();
        Assert.Equal(calls.Select(c => c.expected), a.Sent());
        // The rendered text shows 3 and "3" alike, so the raw arguments are checked for their
        // types as well.
        foreach (var (method, args) in a.Calls.Calls)
            Assert.All(args, x => Assert.True(x is string || x is int, $"{method}: {x?.GetType()}"));
    }

    [Fact]
    public void Without_a_host_every_outgoing_call_does_nothing()
    {
        var a = Start(x => x.WithHost = false);
        // With no host, ao stays null, so the calls below pass only if the bridge copes with that
        // null without throwing.
        Assert.Null(a.Ads.Bridge!.ao);
        a.Ads.Bridge.ShowBanner(1);
        a.Ads.Bridge.Jumpp(2);
        Assert.Empty(a.Calls.Calls);
    }

    private sealed class Subscriber
    {
        public readonly List<string> Heard = new();
        public Subscriber(ZEBBridge b)
        {
            // The suffix " flag" appears only if the request flag is still up while the handler
            // runs. Expecting plain "reward 4" therefore also proves that the flag was lowered
            // first.
            b.RewardCompleteCallBack.Add(p => Heard.Add("reward " + p + (b.isRequestReward ? " flag" : "")));
            b.NativeBannerCloseCallBack.Add(p => Heard.Add("nativeBanner " + p));
            b.NativeInterstitialCloseCallBack.Add(p => Heard.Add("nativeInterstitial " + p));
            b.NativePatchCloseCallBack.Add(p => Heard.Add("nativePatch " + p));
            b.InterstitialCloseCallBack.Add(p => Heard.Add("interstitial " + p));
            // A second handler on the same list makes the order of adding visible: a close of type
            // 30 must give "interstitial 4;second 4".
            b.InterstitialCloseCallBack.Add(p => Heard.Add("second " + p));
        }
    }

    [Theory]
    [InlineData("onAdReady", "30", "")]
    [InlineData("onAdShow", "30", "")]
    [InlineData("onAdClick", "61", "")]
    [InlineData("onAdClose", "60", "nativeBanner 4")]
    [InlineData("onAdClose", "80", "nativePatch 4")]
    [InlineData("onAdClose", "61", "nativeInterstitial 4")]
    [InlineData("onAdClose", "30", "interstitial 4;second 4")]
    [InlineData("onAdClose", "40", "")]
    [InlineData("onAdFailed", "60", "nativeBanner 4")]
    [InlineData("onAdFailed", "80", "nativePatch 4")]
    [InlineData("onAdFailed", "61", "nativeInterstitial 4")]
    [InlineData("onAdFailed", "30", "interstitial 4;second 4")]
    [InlineData("onAdComplete", "40", "reward 4")]
    [InlineData("onAdComplete", "30", "")]
    public void Answers_reach_the_list_of_their_type_code_in_the_order_handlers_were_added(string method, string type, string heard)
    {
        var a = Start();
        var b = a.Ads.Bridge!;
        var s = new Subscriber(b);
        // This raises the reward flag before the answer comes in, so each row can tell whether its
        // answer lowers it.
        b.ShowRewardVideo(4);
        a.Answer(method, type, 4);
        Assert.Equal(heard, string.Join(";", s.Heard));
        // Only a reward's own answers touch the reward flag.
        Assert.Equal(method is not ("onAdComplete" or "onAdFailed") || type != "40", b.isRequestReward);
        Assert.Equal(0, a.Rt.ExceptionCount);
    }

    /// <summary>
    /// A system language other than English gets the Chinese text, German included, unless the game
    /// itself was set to English, which wins over the system language.
    /// </summary>
    [Theory]
    [InlineData("English", false, "Advertisement request failed")]
    [InlineData("ChineseSimplified", false, "广告加载失败")]
    [InlineData("German", false, "广告加载失败")]
    [InlineData("ChineseSimplified", true, "Advertisement request failed")] // the game in English speaks English
    [InlineData("German", true, "Advertisement request failed")]
    public void A_failed_reward_video_shows_one_toast_in_the_system_language_and_only_when_one_was_asked_for(string language, bool english, string toast)
    {
        var a = Start();
        a.Rt.Device.SystemLanguage = language;
        if (english) a.Rt.SetLanguage(Broadside.Localization.Language.English);
        var b = a.Ads.Bridge!;
        // Three failures arrive but only the middle one follows a request. The first finds the
        // flag down, and the third finds it already lowered by the second, so both stay silent.
        a.Answer("onAdFailed", "40", 4);
        b.ShowRewardVideo(4);
        a.Answer("onAdFailed", "40", 4);
        a.Answer("onAdFailed", "40", 4);
        Assert.Equal(new[] { "showRewardVideo(4)", $"showToast({toast})" }, a.Sent());
        Assert.False(b.isRequestReward);
    }

    [Fact]
    public void The_reward_flag_is_set_before_the_call_and_cleared_before_the_reward_handlers_run()
    {
        var a = Start();
        var b = a.Ads.Bridge!;
        bool seenAtCall = false;
        a.Rt.Host = null;
        // The probe reads the flag from inside the host call. Reading it after ShowRewardVideo
        // returned could not tell whether it was raised before the call or after it.
        b.ao = new Probe(m => { if (m == "showRewardVideo") seenAtCall = b.isRequestReward; });
        var s = new Subscriber(b);
        b.ShowRewardVideo(9);
        Assert.True(seenAtCall);
        a.Answer("onAdComplete", "40", 9);
        Assert.Equal("reward 9", string.Join(";", s.Heard));
    }

    private sealed class Probe(Action<string> seen) : IHostActivity
    {
        public void Call(string method, params object?[] args) => seen(method);
        public string GetStatic(string className, string field) => "";
    }

    [Fact]
    public void A_second_bridge_names_itself_and_removes_itself_leaving_the_first()
    {
        var a = Start();
        var first = ZEBBridge.instance;
        // Making the bridge object again runs its start-up while the first one is alive. The
        // newcomer takes the name and then goes, and the static instance must still be the first.
        var again = a.Rt.Resources.Make(a.Rt, MivoAdManager.BridgeObject)!;
        Assert.Equal("SDKManager", again.name);
        Assert.False(again.IsAlive());
        Assert.Same(first, ZEBBridge.instance);
        Assert.Single(a.Rt.Objects, o => o.IsAlive() && o.name == "SDKManager");
    }

    /// <summary>
    /// The entries fail at different stages: no text, broken JSON, JSON that is not an object,
    /// fields missing or of the wrong kind, an unknown type code (77), and a param that is no plain
    /// int, such as one too large, one with an exponent or an empty one. The 30000 digits and the
    /// 5000 open brackets try length and nesting depth.
    /// </summary>
    public static TheoryData<string?> Unreadable => new()
    {
        null, "", "garbage{", "[1,2]", "\"text\"", "{\"type\":30,\"param\":\"3\"}", "{\"type\":\"30\",\"param\":3}",
        "{\"type\":\"30\",\"msg\":{\"a\":1}}", "{\"param\":\"3\"}", "{\"type\":\"77\",\"param\":\"3\"}", "{\"type\":null,\"param\":\"3\"}",
        "{\"type\":\"30\",\"param\":\"99999999999999999999\"}", "{\"type\":\"30\",\"param\":\"1e3\"}", "{\"type\":\"30\",\"param\":\"\"}",
        "{\"type\":\"30\",\"param\":\"" + new string('7', 30000) + "\"}", "{\"type\":\"30\",\"param\":\"3\"", new string('[', 5000),
    };

    // Half a surrogate pair in the host's string itself, not escaped: in a value, a name, or cut off at
    // the end. Made when the test runs: the test list would store them as replacement characters.
    public static TheoryData<string?> HalfPairs => new()
    {
        "{\"type\":\"30\",\"param\":\"3\ud800\"}", "{\"type\":\"30\",\"param\":\"3\",\"\udc00\":1}", "{\"type\":\"30\",\"param\":\"3\",\"msg\":\"\ud83d",
        "\udfff{\"type\":\"30\",\"param\":\"3\"}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    [MemberData(nameof(HalfPairs), DisableDiscoveryEnumeration = true)]
    public void An_unreadable_answer_gets_one_log_line_and_changes_nothing(string? message)
    {
        // The ad is set up with isPause on, so after ShowAD the game stands still with a callback
        // waiting. An answer wrongly accepted would show itself by running the callback or by
        // restarting time.
        var a = Start(x => x.With(P("res", ShowAdType.showInterstitialAd, 3, "\"isPause\":true")));
        int ran = 0;
        a.Ads.ShowAD("res", () => ran++);
        a.Step(2);
        int lines = a.Rt.Log.Lines.Count;
        // Both methods end an interstitial when the message is readable, so they are the ones that
        // could wrongly release the pause.
        foreach (var method in new[] { "onAdClose", "onAdFailed" })
        {
            a.Raw(method, message);
            Assert.Equal(lines + 1, a.Rt.Log.Lines.Count);
            Assert.StartsWith("ads: ", a.Rt.Log.Lines[^1], StringComparison.Ordinal);
            lines = a.Rt.Log.Lines.Count;
        }
        // One more frame gives work put off by the bad answers a chance to run before the state is
        // checked.
        a.Step();
        Assert.Equal(0, ran);
        Assert.True(a.Ads.isPause);
        Assert.Equal(0f, a.Rt.Time.timeScale);
        Assert.Equal(0, a.Rt.ExceptionCount);
    }
}
