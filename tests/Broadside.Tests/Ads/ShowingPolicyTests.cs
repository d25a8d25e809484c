/*
 * Checks when a requested placement reaches the host and what follows until it is answered. Each
 * test starts a rig whose records set the rules, drives it with ShowAD or ShowBannerAble, lets
 * frames pass with Step, plays the host with Answer and reads the calls the host recorded. A
 * request meets two gates: first lock and interval count when it is made, and the cool-down when
 * it is sent, which is why requests are stepped before they are counted. A default frame is a
 * sixtieth of a second, so 600 frames are ten seconds.
 */
using Broadside.Platform;
using Xunit;
using ZEBAdManager;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;

namespace Broadside.Tests.Ads;

/// <summary>The two gates, the pause, the refresh pools, the banner switch and timer, the back key.</summary>
public class ShowingPolicyTests
{
    /// <summary>Requests the key, steps one frame and tells whether the host was asked to show it.</summary>
    private static bool RequestShown(AdRig a, string key, string method = "showInterstitialAd")
    {
        // Compares counts rather than reading the call list, so earlier calls do not matter. The
        // method must fit the record's kind, or the answer is always false.
        int before = a.Shown(method);
        a.Ads.ShowAD(key);
        a.Step();
        return a.Shown(method) > before;
    }

    /// <summary>Requests the key once a frame and tells, per request, whether the host was asked to show it.</summary>
    private static string Pattern(AdRig a, string key, int requests, string method = "showInterstitialAd")
    {
        // One character per request, S for shown and a dash for dropped, so a run reads like the
        // patterns in the test data.
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < requests; i++) s.Append(RequestShown(a, key, method) ? 'S' : '-');
        return s.ToString();
    }

    /// <summary>
    /// An interval of 2 drops two requests between shown ones. With isFirst false, the first
    /// request is dropped by the lock and also counts as one of the two, so the third is shown.
    /// With stopInterval the interval applies once, and from the fourth request on each is shown.
    /// </summary>
    [Theory]
    [InlineData("\"isInterval\":true,\"interval\":2", "S--S--S")]
    [InlineData("\"isFirst\":false,\"isInterval\":true,\"interval\":2", "--S--S-")]
    [InlineData("\"isInterval\":true,\"interval\":2,\"stopInterval\":true", "S--SSSS")]
    [InlineData("\"isFirst\":false", "-SSSSSS")]
    [InlineData("", "SSSSSSS")]
    public void Request_time_gate_counts_the_first_request_lock_and_the_interval(string rules, string pattern)
    {
        var a = Start(x => x.With(P("main", ShowAdType.showInterstitialAd, 5, rules)));
        Assert.Equal(pattern, Pattern(a, "main", 7));
    }

    [Fact]
    public void The_first_request_lock_writes_its_log_lines_in_order()
    {
        // The first request meets the lock, takes one off the interval count and opens the
        // cool-down. The second passes the count but is dropped one frame later, with 1 - 1/60 s
        // left, logged as 0.98. The third comes two seconds on, past the cool-down, and is stopped
        // by the count, which the second request had started again.
        var a = Start(x => x.With(P("main", ShowAdType.showInterstitialAd, 5, "\"isFirst\":false,\"isInterval\":true,\"interval\":1,\"isCD\":true,\"CDTime\":1")));
        a.Ads.ShowAD("main");
        a.Ads.ShowAD("main");
        a.Step(120);
        a.Ads.ShowAD("main");
        a.Step();
        Assert.Equal(new[] { "current channel:HUAWEI", "lock for first", "lock!!! , number of intervals - 1.", "lock!!!，open timekeeper",
            "unlock!!! , show advertisement.", "存在间隔剩余间隔0.98秒", "lock!!! , number of intervals - 1." }, a.ZebLines());
    }

    /// <summary>
    /// In the first script the requests fall at about 0, 10, 31, 41 and 66 seconds. The one at 31
    /// is shown, so the request dropped at 10 did not restart the cool-down. With stopCDTime a
    /// single cool-down is served and later requests pass a second apart. With isFirst false, the
    /// locked request itself opens the cool-down.
    /// </summary>
    [Theory]
    // seconds after the previous request, then whether it was shown
    [InlineData("\"isCD\":true,\"CDTime\":30", "0S 10- 21S 10- 25S")]
    [InlineData("\"isCD\":true,\"CDTime\":30,\"stopCDTime\":true", "0S 10- 21S 1S 1S")]
    [InlineData("\"isFirst\":false,\"isCD\":true,\"CDTime\":30", "0- 1- 30S 1-")]
    // shown by the interval count and dropped by the cool-down: the count still starts again
    [InlineData("\"isInterval\":true,\"interval\":1,\"isCD\":true,\"CDTime\":30", "0S 1- 1- 1- 30S")]
    public void Send_time_gate_drops_requests_inside_the_cool_down_in_real_time(string rules, string script)
    {
        var a = Start(x => x.With(P("res", ShowAdType.showInterstitialAd, 3, rules)));
        a.Rt.Time.timeScale = 0.25f; // the cool-down counts real time, not game time
        // Each step holds the seconds to wait and, as its last character, the expected result.
        foreach (var step in script.Split(' '))
        {
            float wait = float.Parse(step[..^1], System.Globalization.CultureInfo.InvariantCulture);
            a.Step((int)(wait * 60));
            Assert.True(RequestShown(a, "res") == (step[^1] == 'S'), $"{script} at {step}");
        }
    }

    [Fact]
    public void A_delayed_request_waits_in_game_time_and_not_while_the_game_is_paused()
    {
        // Ten real seconds at time scale 0 must not use up the delay. After that, 170 frames are
        // 2.83 s of game time, still short of 3, and 15 more make 3.08.
        var a = Start(x => x.With(P("game", ShowAdType.showInterstitialAd, 4, "\"isDealyTime\":true,\"delayTime\":3")));
        a.Rt.Time.timeScale = 0f;
        a.Ads.ShowAD("game");
        a.Step(600);
        Assert.Equal(0, a.Shown("showInterstitialAd"));
        a.Rt.Time.timeScale = 1f;
        a.Step(170);
        Assert.Equal(0, a.Shown("showInterstitialAd"));
        a.Step(15);
        Assert.Equal(1, a.Shown("showInterstitialAd"));
    }

    /// <summary>
    /// The plain interstitial answers with code 30 and both native kinds with 61. A failure must
    /// release the pause just as a close does, or the game would stay frozen.
    /// </summary>
    [Theory]
    [InlineData(ShowAdType.showInterstitialAd, "onAdClose", "30")]
    [InlineData(ShowAdType.showInterstitialAd, "onAdFailed", "30")]
    [InlineData(ShowAdType.showNativeInterstitialAd, "onAdClose", "61")]
    [InlineData(ShowAdType.showNativeInterstitialTemplate, "onAdFailed", "61")]
    public void An_interstitial_pauses_the_game_until_its_close_or_failure_then_runs_the_action(ShowAdType kind, string answer, string code)
    {
        var a = Start(x => x.With(P("res", kind, 3, "\"isPause\":true")));
        a.Rt.Time.timeScale = 0.5f;
        int ran = 0;
        a.Ads.ShowAD("res", () => ran++);
        a.Step(2);
        Assert.True(a.Ads.isPause);
        Assert.Equal(0f, a.Rt.Time.timeScale);
        a.Rt.Time.timeScale = 1f; // someone else's change is undone by the guard
        a.Step();
        Assert.Equal(0f, a.Rt.Time.timeScale);
        a.Answer(answer, code, 4); // another placement's answer changes nothing
        // The right number under the other kind's code must not match either, as code and number
        // together name the placement.
        a.Answer(answer, code == "30" ? "61" : "30", 3);
        Assert.Equal(0, ran);
        a.Answer(answer, code, 3);
        Assert.Equal(1, ran);
        Assert.False(a.Ads.isPause);
        // The scale from before the pause returns, not the 1 that was set while it was held.
        Assert.Equal(0.5f, a.Rt.Time.timeScale);
        Assert.Contains("game resum : timeScale = 0.5", a.ZebLines());
        // The action was used up by the first answer, so a repeated one finds nothing to run.
        a.Answer(answer, code, 3);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overlapping_pauses_run_again_at_the_first_time_scale_once_the_last_is_released(bool sameNumber)
    {
        // With the same number, game and main share kind and number 3, so they hold one pause
        // between them. Otherwise res is a native interstitial with number 6 and holds a second
        // one.
        var a = Start(x => x.With(
            P("game", ShowAdType.showInterstitialAd, 3, "\"isPause\":true"),
            P("res", ShowAdType.showNativeInterstitialAd, sameNumber ? 3 : 6, "\"isPause\":true"),
            P("main", ShowAdType.showInterstitialAd, 3, "\"isPause\":true")));
        a.Rt.Time.timeScale = 0.75f;
        int first = 0, second = 0;
        a.Ads.ShowAD("game", () => first++);
        a.Step();
        a.Ads.ShowAD(sameNumber ? "main" : "res", () => second++);
        a.Step();
        Assert.Equal(sameNumber ? 1 : 2, a.Ads.PausesHeld);

        a.Answer("onAdClose", "30", 3); // the earlier pause goes first
        if (!sameNumber)
        {
            // One pause is still held, so the first close must not start the game again.
            Assert.Equal(0f, a.Rt.Time.timeScale);
            Assert.True(a.Ads.isPause);
            a.Step(30);
            Assert.Equal(0f, a.Rt.Time.timeScale);
            a.Answer("onAdClose", "61", 6);
        }
        // The same number: the second request's actions replace the first's.
        Assert.Equal(sameNumber ? 0 : 1, first);
        Assert.Equal(1, second);
        Assert.Equal(0, a.Ads.PausesHeld);
        Assert.False(a.Ads.isPause);
        // The second pause began while the scale was already 0. Had it saved that value, the game
        // would stay frozen here.
        Assert.Equal(0.75f, a.Rt.Time.timeScale);
    }

    [Fact]
    public void A_paused_placement_dropped_by_the_cool_down_leaves_the_time_scale_alone()
    {
        // The first request is locked and opens the cool-down; the second passes the lock and is
        // dropped on sending. A pause taken for it would never end, since an ad that is not shown
        // brings no answer.
        var a = Start(x => x.With(P("res", ShowAdType.showInterstitialAd, 3, "\"isPause\":true,\"isFirst\":false,\"isCD\":true,\"CDTime\":30")));
        a.Ads.ShowAD("res");
        a.Ads.ShowAD("res");
        a.Step(3);
        Assert.Equal(1f, a.Rt.Time.timeScale);
        Assert.False(a.Ads.isPause);
        Assert.Contains(a.ZebLines(), l => l.StartsWith("存在间隔剩余间隔", StringComparison.Ordinal) && l.EndsWith("秒", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reward_video_is_shown_only_for_a_request_with_a_reward_to_pay(bool withReward)
    {
        // The host answers as complete in both cases, even when no video was asked for, so the
        // test also covers an earned answer that has no action to run.
        var a = Start(x => x.With(P("rv", ShowAdType.showRewardVideo, 9)));
        int paid = 0;
        a.Ads.ShowAD("rv", withReward ? () => paid++ : null);
        a.Step();
        Assert.Equal(withReward ? new[] { "showRewardVideo(9)" } : Array.Empty<string>(), a.Sent());
        Assert.Equal(!withReward, a.Rt.Log.Contains("nothing pays its reward"));
        a.Answer("onAdComplete", "40", 9);
        Assert.Equal(withReward ? 1 : 0, paid);
        var stats = AdStats.Of(a.Rt);
        // rewardsPromised comes to 1 with or without an action, while rewardsPaid follows the
        // action that ran.
        Assert.Equal((1, withReward ? 1 : 0), (stats.rewardsPromised, stats.rewardsPaid));
    }

    [Fact]
    public void A_reward_action_runs_once_on_the_earned_reward_and_other_kinds_drop_the_action()
    {
        var a = Start(x => x.With(P("rv", ShowAdType.showRewardVideo, 9), P("ban", ShowAdType.showBanner, 1), P("patch", ShowAdType.showNativePatch, 8)));
        int reward = 0, other = 0;
        a.Ads.ShowAD("rv", () => reward++);
        a.Ads.ShowAD("ban", () => other++);
        a.Ads.ShowAD("patch", () => other++);
        a.Step();
        Assert.Equal(new[] { "showRewardVideo(9)", "showBanner(1)", "showNativePatch(8)" }, a.Sent());
        Assert.True(a.Ads.Bridge!.isRequestReward);
        // Closing the video earns nothing; only onAdComplete pays, and its repeat pays no second
        // time.
        a.Answer("onAdClose", "40", 9);
        Assert.Equal(0, reward);
        a.Answer("onAdComplete", "40", 9);
        a.Answer("onAdComplete", "40", 9);
        a.Answer("onAdClose", "80", 8);
        Assert.Equal(1, reward);
        // The patch is closed with its own code and number, yet its action does not run, because
        // these kinds do not keep one.
        Assert.Equal(0, other);
        Assert.False(a.Ads.Bridge.isRequestReward);
    }

    [Fact]
    public void A_refreshing_key_asks_again_by_itself_until_another_placement_removes_it()
    {
        // A refreshTime of 10 is 600 frames. A time of 0 is reported in the log and the key is not
        // repeated, so bad is shown once and not on each frame.
        var a = Start(x => x.With(
            P("ban1", ShowAdType.showNativeBanner, 2, "\"isRefresh\":true,\"refreshTime\":10,\"isFirst\":false"),
            P("main", ShowAdType.showInterstitialAd, 3, "\"isRemoveKey\":true,\"removeKey\":\"ban1\""),
            P("bad", ShowAdType.showBanner, 4, "\"isRefresh\":true,\"refreshTime\":0")));
        Assert.True(a.Rt.Log.Contains("refreshes every 0 s"));
        a.Ads.ShowAD("ban1"); // locked for first, but enters the refresh pool
        a.Ads.ShowAD("bad");
        a.Step(2);
        Assert.Equal(0, a.Shown("showNativeBanner"));
        // 607 frames after the request the first refresh is due, and it is shown because the
        // request itself had already spent the first lock.
        a.Step(605);
        Assert.Equal(1, a.Shown("showNativeBanner"));
        a.Step(600);
        Assert.Equal(2, a.Shown("showNativeBanner"));
        a.Ads.ShowAD("main");
        // Nearly 22 seconds, long enough for two more refreshes had main not taken ban1 out of the
        // pool.
        a.Step(1300);
        Assert.Equal(2, a.Shown("showNativeBanner"));
        Assert.Equal(1, a.Shown("showBanner"));
        a.Ads.ShowAD("ban1"); // asked for again: back in the pool
        a.Step(605);
        // The two earlier calls, the new request, which is no longer locked, and one refresh ten
        // seconds later make four.
        Assert.Equal(4, a.Shown("showNativeBanner"));
    }

    /// <summary>
    /// Switching off closes the current banner, not the one named, so "ban,off" after "ban1,on"
    /// sends closeBanner(2). Switching on first closes a current banner, even the same one. A
    /// second off still sends the close for the last banner, although currentBanner is already
    /// null.
    /// </summary>
    [Theory]
    // refresh on: a known key switches the current banner, an unknown key only stores the pair
    [InlineData(true, "ban1,on;ban,off", null, "showBanner(2) closeBanner(2)")]
    [InlineData(true, "ban1,off;ban,on", "ban", "showNativeBanner(1)")]
    [InlineData(true, "ban,on;ban,on", "ban", "showNativeBanner(1) closeNativeBanner(1) showNativeBanner(1)")]
    [InlineData(true, "ban1,on;ban,off;ban,off", null, "showBanner(2) closeBanner(2) closeBanner(2)")]
    [InlineData(true, "ban1,on;other,off", "ban1", "showBanner(2)")]
    [InlineData(true, "ban1,on;ban,on", "ban", "showBanner(2) closeBanner(2) showNativeBanner(1)")]
    // refresh off: nothing is shown or hidden
    [InlineData(false, "ban,on;ban1,off", null, "")]
    public void Banner_switch_stores_the_last_pair_and_switches_only_known_keys_with_refresh_on(bool refresh, string calls, string? banner, string sent)
    {
        var a = Start(x => { x.Refresh = refresh; x.With(P("ban", ShowAdType.showNativeBanner, 1), P("ban1", ShowAdType.showBanner, 2)); });
        (string?, bool) last = default;
        foreach (var call in calls.Split(';'))
        {
            var parts = call.Split(',');
            last = (parts[0], parts[1] == "on");
            a.Ads.ShowBannerAble = last;
        }
        Assert.Equal(last, a.Ads.ShowBannerAble);
        Assert.Equal(banner, a.Ads.currentBanner);
        Assert.Equal(sent, string.Join(" ", a.Sent()));
    }

    [Fact]
    public void The_banner_timer_asks_again_while_the_flag_is_on_even_for_a_key_without_a_record()
    {
        // An interval of 5 is 300 frames, so 301 frames bring one timer call on top of the one
        // made by switching on.
        var a = Start(x => { x.BannerInterval = 5f; x.With(P("ban", ShowAdType.showBanner, 1)); });
        a.Ads.ShowBannerAble = ("ban", true);
        a.Rt.Time.timeScale = 0f; // real time
        a.Step(301);
        Assert.Equal(2, a.Shown("showBanner"));
        // Without a record the pair is only stored: the flag stays on, ban stays current, and the
        // timer asks for ban again.
        a.Ads.ShowBannerAble = ("nokey", true);
        a.Step(301);
        Assert.Equal(3, a.Shown("showBanner"));
        // Switching off with an unknown key stops the timer for three intervals but sends no
        // close, as the counts below show.
        a.Ads.ShowBannerAble = ("nokey", false);
        a.Step(900);
        Assert.Equal(3, a.Shown("showBanner"));
        Assert.Equal(0, a.Shown("closeBanner"));
        // Hidden by its own key, then the flag on for a key without a record: the timer puts it back.
        a.Ads.ShowBannerAble = ("ban", false);
        a.Ads.ShowBannerAble = ("nokey", true);
        a.Step(301);
        Assert.Equal((4, 1), (a.Shown("showBanner"), a.Shown("closeBanner")));
        Assert.Equal("ban", a.Ads.currentBanner);
    }

    [Fact]
    public void Without_a_host_a_banner_close_asks_the_test_placeholder_to_close_its_native_banner()
    {
        // No host is set, so there are no calls to read and the test looks at the placeholder's
        // own object.
        var a = Start(x => { x.WithHost = false; x.With(P("ban", ShowAdType.showBanner, 1)); });
        var placeholder = TestAdsTests.Placeholder(a.Rt);
        // Opened by hand first, so that its closing can be seen.
        placeholder.ShowNativeBanner();
        Assert.True(placeholder.nativeBanner!.ActiveSelf);
        a.Ads.ShowBannerAble = ("ban", true);
        a.Ads.ShowBannerAble = ("ban", false);
        Assert.False(placeholder.nativeBanner.ActiveSelf);
    }

    [Fact]
    public void The_back_key_asks_the_host_to_quit_on_every_press_outside_a_text_field()
    {
        var a = Start();
        for (int i = 0; i < 3; i++)
        {
            // Escape and Backspace both count as the back key.
            a.Rt.Input.SetKeyDown(i == 1 ? Key.Backspace : Key.Escape);
            a.Step();
        }
        // Five more frames without a press must add no calls, so a press is reported once and not
        // for as long as frames pass.
        a.Step(5);
        Assert.Equal(3, a.Shown("onQuitGame"));

        var canvas = a.Rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var field = a.Rt.CreateObject("Field", canvas.transform);
        field.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(200, 50);
        field.AddComponent<InputField>();
        a.Step();
        // The stretched canvas puts the field at the middle of the screen, so a press there gives
        // it the focus.
        a.Rt.Input.PointerPosition = new System.Numerics.Vector2(a.Rt.Device.ScreenWidth / 2f, a.Rt.Device.ScreenHeight / 2f);
        a.Rt.Input.PointerPressed = true;
        a.Step();
        Assert.NotNull(a.Rt.Ui.Focused);
        // With the field focused, Backspace belongs to the text and must not ask to quit.
        a.Rt.Input.SetKeyDown(Key.Backspace);
        a.Step();
        Assert.Equal(3, a.Shown("onQuitGame"));
        // Escape while typing leaves the field; only the next one asks.
        a.Rt.Input.SetKeyDown(Key.Escape);
        a.Step();
        Assert.Null(a.Rt.Ui.Focused);
        Assert.Equal(3, a.Shown("onQuitGame"));
        a.Rt.Input.SetKeyDown(Key.Escape);
        a.Step(5);
        Assert.Equal(4, a.Shown("onQuitGame"));
    }
}
