/*
 * Tests ZEBTestAds, which shows local pictures where a host would show native ads. Placeholder
 * builds its object tree, and the tests call its show and close methods directly and read the
 * elements' state. Showing draws a picture from the ads list and enables the element, and closing
 * disables it. Closing the interstitial also reports its number to the ad manager, which then ends
 * the pause and runs the waiting action. ShowingPolicyTests uses Placeholder too, so its defaults
 * matter beyond these tests.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;
using ZEBAdManager;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;

namespace Broadside.Tests.Ads;

/// <summary>The placeholders that stand in for native ads without a host.</summary>
public class TestAdsTests
{
    /// <summary>A placeholder with its three elements under a canvas, and the given number of pictures.</summary>
    public static ZEBTestAds Placeholder(Runtime rt, int pictures = 4)
    {
        var canvas = rt.CreateObject("TestCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        // Each element starts hidden, with anchors and a size that the portrait case of the banner
        // test expects to find unchanged.
        GameObject Element(string name, GameObject parent)
        {
            var go = rt.CreateObject(name, parent.transform);
            var r = go.AddComponent<RectTransform>();
            r.anchorMin = r.anchorMax = new Vector2(0.2f, 0.8f);
            r.sizeDelta = new Vector2(300, 80);
            go.AddComponent<Image>();
            go.SetActive(false);
            return go;
        }
        var t = rt.CreateObject("TestAds").AddComponent<ZEBTestAds>();
        t.nativeBanner = Element("NativeBanner", canvas);
        t.nativePatch = Element("NativePatch", canvas);
        t.nativeInterstitial = rt.CreateObject("NativeInterstitial", canvas.transform);
        t.nativeInterstitial.AddComponent<RectTransform>();
        // The inner panel is active itself and hidden only through its parent, so showing the
        // parent is enough to reveal it.
        Element("Panel", t.nativeInterstitial).SetActive(true);
        t.nativeInterstitial.SetActive(false);
        // Sixteen bytes are four for each of the 2 x 2 pixels.
        for (int i = 0; i < pictures; i++) t.ads.Add(new Sprite("ad" + i, 2, 2, new byte[16]));
        return t;
    }

    /// <summary>
    /// In landscape the banner is moved to the bottom middle and resized to 1000 x 150. In portrait
    /// it keeps the layout it was built with.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 0f, 1000f, 150f)]
    [InlineData(720, 1280, 0.2f, 0.8f, 300f, 80f)]
    public void The_banner_placeholder_sits_at_the_bottom_middle_only_on_a_landscape_screen(int w, int h, float ax, float ay, float sw, float sh)
    {
        var rt = new Runtime(1);
        rt.Device.ScreenWidth = w;
        rt.Device.ScreenHeight = h;
        var t = Placeholder(rt);
        t.ShowNativeBanner();
        var r = t.nativeBanner!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(sw, sh)), (r.anchorMin, r.anchorMax, r.sizeDelta));
        Assert.True(t.nativeBanner.ActiveSelf);
        Assert.Contains(t.nativeBanner.GetComponent<Image>()!.sprite, t.ads);
    }

    [Fact]
    public void Showing_again_hides_and_reshows_and_closing_hides()
    {
        var rt = new Runtime(1);
        var t = Placeholder(rt);
        var seen = new HashSet<Sprite?>();
        int enables = 0;
        // The element is still hidden here, so the counter is set before its first enable.
        t.nativePatch!.AddComponent<EnableCounter>().Enabled = () => enables++;
        for (int i = 0; i < 20; i++)
        {
            t.ShowNativePatch();
            seen.Add(t.nativePatch.GetComponent<Image>()!.sprite);
        }
        // Enabling an object that is already active would not raise OnEnable, so 20 calls prove
        // that it was hidden before each new show.
        Assert.Equal(20, enables);
        Assert.True(seen.Count > 1);
        t.CloseNativePatch();
        Assert.False(t.nativePatch.ActiveSelf);
        t.ShowNativeBanner();
        t.CloseNativeBanner();
        Assert.False(t.nativeBanner!.ActiveSelf);
    }

    private sealed class EnableCounter : Behaviour
    {
        public Action? Enabled;
        protected override void OnEnable() => Enabled?.Invoke();
    }

    [Fact]
    public void With_fewer_than_four_pictures_a_draw_past_the_end_leaves_the_element_hidden()
    {
        var rt = new Runtime(1);
        var t = Placeholder(rt, pictures: 1);
        int shown = 0;
        for (int i = 0; i < 40; i++)
        {
            t.ShowNativeBanner();
            if (t.nativeBanner!.ActiveSelf) shown++;
        }
        // The draw ranges over more than the one picture present. At least one of the 40 must hit
        // it, and at least one must miss and leave the banner hidden, even if it was visible just
        // before.
        Assert.InRange(shown, 1, 39);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Closing_the_interstitial_placeholder_closes_its_number_at_the_manager()
    {
        var a = Start(x => { x.WithHost = false; x.With(P("res", ShowAdType.showNativeInterstitialAd, 7, "\"isPause\":true")); });
        var t = Placeholder(a.Rt);
        int ran = 0;
        a.Ads.ShowAD("res", () => ran++);
        a.Step(2);
        // The placeholder remembers the number given here, and its close hands it back to the
        // manager.
        t.ShowNativeInterstitial(7);
        Assert.True(t.nativeInterstitial!.ActiveSelf);
        Assert.Equal(7, t.NowNativeInterstitialParam);
        t.CloseNativeInterstitial();
        Assert.False(t.nativeInterstitial.ActiveSelf);
        // No host answer is given in this test, so the action ran and the time scale came back
        // through the placeholder's close alone.
        Assert.Equal(1, ran);
        Assert.Equal(1f, a.Rt.Time.timeScale);
    }

    [Fact]
    public void A_placeholder_keeps_itself_across_scenes_unless_an_object_named_ZEBTestAds_exists_and_plays_by_logging()
    {
        var rt = new Runtime(1);
        rt.Scenes.Register("a", r => Placeholder(r));
        rt.Scenes.Register("b", static _ => { });
        rt.LoadSceneNow("a");
        var host = new GameHost(rt);
        // A frame is stepped so that the placeholder can start and mark itself to be kept before
        // the scene changes.
        host.Step();
        var t = rt.FindObjectOfType<ZEBTestAds>()!;
        rt.LoadSceneNow("b");
        Assert.True(t.IsAlive());
        t.PlayVideo();
        // The logged word means "play".
        Assert.Equal("播放", rt.Log.Lines[^1]);

        // The check goes by object name. The first placeholder's object is called TestAds, so it
        // takes this extra object to make the second one remove itself.
        rt.CreateObject("ZEBTestAds");
        var second = Placeholder(rt);
        host.Step(2);
        Assert.False(second.IsAlive());
    }
}
