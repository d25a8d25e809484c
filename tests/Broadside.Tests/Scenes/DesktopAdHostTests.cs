/*
 * Checks the desktop ad host from the moment an ad is asked for until its callback runs. Start
 * builds a fresh AdRig whose runtime gets a DesktopAdHost with a half-second answer delay; the
 * tests then ask through a.Ads, step frames, close what host.Screen shows and look at the
 * callbacks, the time scale and host.Busy. The order matters: a placeholder is looked for after a
 * step or two, and a callback only once enough frames have passed to outlast the delay.
 */
using Broadside.Ads;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Tests.Ads;
using Xunit;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;
using Kind = Broadside.Ads.AdHostView.Kind;

namespace Broadside.Tests.Scenes;

/// <summary>Our stand-in for the phone's host: placeholders, answers after a delay, failures on demand, the quit question.</summary>
public class DesktopAdHostTests
{
    /// <summary>
    /// The host is created by the MakeHost callback while AdRig.Start runs, so the local is set by
    /// the time the tuple is returned. An empty fail text has to parse as true, because the default
    /// goes through the same assertion.
    /// </summary>
    private static (AdRig a, DesktopAdHost host) Start(string fail = "", bool autoplay = false)
    {
        DesktopAdHost? host = null;
        var a = AdRig.Start(x =>
        {
            x.Autoplay = autoplay;
            x.MakeHost = rt =>
            {
                host = new DesktopAdHost(rt) { AnswerDelay = 0.5f };
                Assert.True(DesktopAdHost.TryParseKinds(fail, host.Fail, out _));
                return host;
            };
            // main and res share a type and the number 3, so either can serve as a second request
            // to the other's slot; ni differs in both and has a slot of its own.
            x.With(P("main", ShowAdType.showInterstitialAd, 3, "\"isPause\":true"), P("res", ShowAdType.showInterstitialAd, 3, "\"isPause\":true"),
                P("rv", ShowAdType.showRewardVideo, 4),
                P("ni", ShowAdType.showNativeInterstitialAd, 5, "\"isPause\":true"), P("ban", ShowAdType.showBanner, 1),
                P("nb", ShowAdType.showNativeBanner, 2), P("patch", ShowAdType.showNativePatch, 6), P("icon", ShowAdType.showIcon, 7));
        });
        return (a, host!);
    }

    private static List<string> Texts(AdRig a)
    {
        var found = new List<Text>();
        // The search fills a list that is filtered afterwards, so a text on an inactive object
        // does not count as shown.
        a.Rt.Find("AdHost")!.GetComponentsInChildren(found);
        return found.Where(t => t.gameObject.activeInHierarchy).Select(t => t.text).ToList();
    }

    [Theory]
    [InlineData("main", Kind.Interstitial)]
    [InlineData("ni", Kind.NativeInterstitial)]
    public void An_interstitial_is_a_full_screen_placeholder_whose_close_answers_after_the_delay(string key, Kind kind)
    {
        var (a, host) = Start();
        int ran = 0;
        a.Ads.ShowAD(key, () => ran++);
        a.Step(3);
        Assert.Equal(new[] { kind }, host.Screen!.Showing);
        Assert.Contains("广告", Texts(a));
        Assert.Equal(0f, a.Rt.Time.timeScale);
        // The object name is built from the enum, so Kind.NativeInterstitial is looked up as
        // AdNativeInterstitial; renaming a kind breaks this lookup.
        var close = a.Rt.Find("Ad" + kind)!.transform.Find("Card/Close")!.gameObject.GetComponent<Button>()!;
        close.Click();
        Assert.Empty(host.Screen.Showing);
        // At 60 frames a second the 0.5 s delay is 30 frames: 25 leave the answer pending, and 10
        // more make 35, which is past it.
        a.Step(25);
        Assert.Equal(0, ran); // the answer is still on its way
        a.Step(10);
        Assert.Equal(1, ran);
        Assert.Equal(1f, a.Rt.Time.timeScale);
        Assert.False(host.Busy);
    }

    [Theory]
    [InlineData("main", "res")]
    [InlineData("main", "main")]
    public void A_slot_asked_again_while_its_ad_is_up_shows_it_once_and_the_game_stays_stopped_until_it_closes(string first, string second)
    {
        var (a, host) = Start();
        int ran = 0;
        a.Ads.ShowAD(first, () => ran += 1);
        a.Step(2);
        a.Ads.ShowAD(second, () => ran += 10);
        a.Step(2);
        Assert.Equal(new[] { Kind.Interstitial }, host.Screen!.Showing);
        Assert.True(host.Screen.CloseTop());
        a.Step(40);
        Assert.Empty(host.Screen.Showing);
        Assert.Equal(10, ran); // the later request's action replaced the earlier one's
        // Two requests led to one placeholder, so its single close has to release whatever pauses
        // both of them took.
        Assert.Equal((1f, 0), (a.Rt.Time.timeScale, a.Ads.PausesHeld));
    }

    [Fact]
    public void Two_ads_of_different_slots_keep_the_game_stopped_until_the_last_one_closes()
    {
        var (a, host) = Start();
        a.Ads.ShowAD("main");
        a.Ads.ShowAD("ni");
        a.Step(2);
        Assert.Equal(2, host.Screen!.OpenCount);
        host.Screen.CloseTop();
        // 40 frames outlast the 30-frame delay, so the first ad has answered and only the second
        // still holds the clock.
        a.Step(40);
        Assert.Equal(0f, a.Rt.Time.timeScale);
        host.Screen.CloseTop();
        a.Step(40);
        Assert.Equal(1f, a.Rt.Time.timeScale);
    }

    [Theory]
    [InlineData(2f, 0)]
    [InlineData(5.2f, 1)]
    public void A_reward_video_counts_down_and_rewards_only_when_closed_after_it(float watched, int rewards)
    {
        var (a, host) = Start();
        int ran = 0;
        a.Ads.ShowAD("rv", () => ran++);
        a.Step(2);
        Assert.Contains(Texts(a), t => t.Contains("秒后获得奖励", StringComparison.Ordinal));
        // 2 s is 120 frames, so the close falls within the countdown; 5.2 s is 312 frames and
        // falls after it.
        a.Step((int)(watched * 60));
        Assert.True(host.Screen!.CloseTop());
        a.Step(60);
        Assert.Equal(rewards, ran);
        // The flag must be the opposite of rewarded: still true after an early close with rewards
        // 0, false once the reward was given.
        Assert.False(a.Ads.Bridge!.isRequestReward == (rewards == 1));
    }

    [Fact]
    public void Banners_show_a_strip_at_the_bottom_and_patches_and_icons_a_tile_until_closed()
    {
        var (a, host) = Start();
        a.Ads.ShowBannerAble = ("ban", true);
        a.Ads.ShowAD("patch");
        a.Ads.ShowAD("icon");
        a.Step(2);
        Assert.Equal(new[] { Kind.Banner, Kind.NativePatch, Kind.Icon }, host.Screen!.Showing);
        var strip = a.Rt.Find("AdBanner")!.GetComponent<RectTransform>()!;
        // y grows downwards, so y + height is the strip's lower edge, which may end at most 10
        // pixels above the bottom of the screen.
        Assert.True(strip.ScreenRect.y + strip.ScreenRect.height >= a.Rt.Device.ScreenHeight - 10);
        a.Ads.ShowBannerAble = ("nb", true); // one banner at a time
        a.Step();
        // Showing is in opening order: ban leaves the front and nb joins at the end.
        Assert.Equal(new[] { Kind.NativePatch, Kind.Icon, Kind.NativeBanner }, host.Screen.Showing);
        a.Ads.ShowBannerAble = ("nb", false);
        // No frame is stepped before this check, so switching a banner off must remove it at once.
        Assert.DoesNotContain(Kind.NativeBanner, host.Screen.Showing);
        a.Step(60);
        Assert.False(host.Busy); // strips and tiles never hold a run's end
        Assert.Equal(2, host.Screen.OpenCount);
    }

    /// <summary>
    /// A failed interstitial of either kind still runs the caller's action, while a failed reward
    /// video runs nothing and shows a message instead.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "main", 1)]
    [InlineData("native-interstitial", "ni", 1)]
    [InlineData("reward", "rv", 0)]
    [InlineData("all", "main", 1)]
    public void A_kind_told_to_fail_shows_nothing_and_answers_failed(string fail, string key, int actions)
    {
        var (a, host) = Start(fail);
        // Set before the request, since the message looked for below is the Chinese one.
        a.Rt.Device.SystemLanguage = "ChineseSimplified";
        int ran = 0;
        a.Ads.ShowAD(key, () => ran++);
        a.Step(2);
        Assert.Empty(host.Screen!.Showing);
        a.Step(40);
        Assert.Equal(actions, ran);
        Assert.Equal(1f, a.Rt.Time.timeScale);
        Assert.Equal(fail == "reward", Texts(a).Contains("广告加载失败"));
        Assert.Equal(0, a.Rt.ExceptionCount);
    }

    [Fact]
    public void An_unattended_run_closes_interstitials_soon_and_reward_videos_after_their_countdown()
    {
        var (a, host) = Start(autoplay: true);
        int ran = 0;
        a.Ads.ShowAD("main", () => ran++);
        a.Ads.ShowAD("rv", () => ran += 10);
        a.Step(2);
        Assert.Equal(2, host.Screen!.Showing.Count());
        a.Step(120);
        // The amounts tell the callbacks apart: 1 means only the interstitial has answered, 11
        // that the reward video has too.
        Assert.Equal(1, ran);
        a.Step(5 * 60);
        Assert.Equal(11, ran);
        Assert.False(host.Busy);
    }

    [Fact]
    public void Quitting_asks_first_the_back_key_again_means_no_and_jump_is_logged()
    {
        var (a, host) = Start();
        a.Rt.Input.SetKeyDown(Key.Escape);
        a.Step();
        Assert.True(host.Screen!.Asking);
        a.Rt.Input.SetKeyDown(Key.Escape);
        a.Step();
        Assert.False(host.Screen.Asking);
        Assert.False(host.QuitRequested);
        // The second Escape answered no, so a third is needed to bring the question back before
        // Yes can be clicked.
        a.Rt.Input.SetKeyDown(Key.Escape);
        a.Step();
        a.Rt.Find("Quit")!.transform.Find("Box/Yes")!.gameObject.GetComponent<Button>()!.Click();
        Assert.True(host.QuitRequested);
        a.Ads.Bridge!.Jumpp(3);
        Assert.True(a.Rt.Log.Contains("host: jump to 3"));
    }

    /// <summary>
    /// A space after a comma is accepted, but an unknown name such as rewards makes the parse
    /// return false.
    /// </summary>
    [Theory]
    [InlineData("interstitial,reward", true)]
    [InlineData("all", true)]
    [InlineData("banner, icon", true)]
    [InlineData("rewards", false)]
    public void Failing_kinds_are_read_from_a_comma_list(string text, bool ok)
        => Assert.Equal(ok, DesktopAdHost.TryParseKinds(text, new HashSet<string>(), out _));
}
