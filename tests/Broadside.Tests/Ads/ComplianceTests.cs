/*
 * Drives the overlay object named ZEBTools and the ZEBBtn elements through a simulated runtime
 * that each test builds with Start. The overlay makes its panels from two templates on the first
 * show call and afterwards hides and reshows the same instances. Elements built by Element reach
 * those panels, or the ad manager, through a UI button, a collider tap or simply by being shown. A
 * frame is stepped after an element is built, because its button handler is looked for only then.
 * Results are read from the scene objects and from the calls the rig recorded for the host.
 */
using System.Numerics;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;
using ZEBAdManager;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;

namespace Broadside.Tests.Ads;

/// <summary>The compliance overlay, its two panels in the channel's look, and the channel buttons.</summary>
public class ComplianceTests
{
    /// <summary>
    /// Needs a rig started with Tools on. Without it Find returns null and the lookup throws
    /// instead of failing an assertion.
    /// </summary>
    private static ZEBTools Tools(AdRig a) => a.Rt.Find("ZEBTools")!.GetComponent<ZEBTools>()!;

    /// <summary>
    /// The expected blends fit 1 - 1920 / longer side, held at 0 from below: 2400 gives 1 - 0.8 =
    /// 0.2 in either orientation, 1920 gives 0, and 1280 would give -0.5 and must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2400, 1080, 0.2f)]
    [InlineData(1080, 2400, 0.2f)]
    [InlineData(1280, 720, 0f)] // under 1920 the blend would be negative
    public void The_overlay_matches_width_and_height_by_the_longer_screen_side(int w, int h, float match)
    {
        var a = Start(x => { x.Tools = true; x.ScreenWidth = w; x.ScreenHeight = h; });
        Assert.Equal(match, a.Rt.Find("ZEBTools")!.GetComponent<CanvasScaler>()!.matchWidthOrHeight, 4);
    }

    /// <summary>
    /// The second number is an index into the template's configs, so the order of that array is
    /// part of the contract. With -1 the panel must keep the template's own Config.
    /// </summary>
    [Theory]
    [InlineData(Channel.HUAWEI, 0)]
    [InlineData(Channel.XIAOMI, 1)]
    [InlineData(Channel.VIVO, 2)]
    [InlineData(Channel.OPPO, 3)]
    [InlineData(Channel.TOPON, -1)]
    [InlineData(Channel.P_233, -1)]
    [InlineData(Channel.NONE, -1)]
    public void Both_panels_take_the_look_of_their_channel_or_keep_their_own(Channel channel, int look)
    {
        var a = Start(x => { x.Tools = true; x.Channel = channel; });
        var tools = Tools(a);
        tools.ShowPrivacyPolicy();
        tools.ShowAgeAppropriateTips();
        foreach (var go in new[] { tools.privacyPolicyObj!, tools.AgeAppropriateTipsObj! })
        {
            var panel = go.GetComponent<ZEBPanel>()!;
            // The expectation is read from the template the panel was made from, not from the
            // panel itself, so a wrong choice of look cannot confirm itself.
            var template = (go == tools.privacyPolicyObj ? tools.privacyPolicy : tools.AgeAppropriateTips)!.GetComponent<ZEBPanel>()!;
            var expected = look >= 0 ? template.configs[look] : template.Config;
            // Identity is checked, not equal values: the shown panel refers to the template's own
            // config object.
            Assert.Same(expected, panel.Config);
            Assert.Same(expected.panel, panel.panel!.sprite);
            Assert.Same(expected.close, panel.close!.sprite);
            Assert.Equal(expected.content, panel.content!.text);
            Assert.Equal(expected.color == ZEBWordColor.WHITE ? new Color(1, 1, 1, 1) : new Color(0, 0, 0, 1), panel.content.color);
            // The margins belong to the area that bounds the text. In the privacy panel that is
            // the mask around it, in the other panel the text's own rectangle.
            var area = (panel is ZEBPrivacyPolicy p ? p.maskView!.GetComponent<RectTransform>() : panel.content.GetComponent<RectTransform>())!;
            // The upper right offset is measured outwards, so the right and top margins are
            // negated: a right margin of 40 needs an offsetMax.X of -40.
            Assert.Equal((new Vector2(expected.left, expected.bottom), new Vector2(-expected.right, -expected.top)), (area.offsetMin, area.offsetMax));
            Assert.True(go.activeInHierarchy);
        }
        // The two headings mean "privacy policy" and "age-appropriate tips". They must be present
        // in each look, so a config with its texts swapped or missing fails here for its channel.
        Assert.Contains("隐私政策", tools.privacyPolicyObj!.GetComponent<ZEBPanel>()!.content!.text);
        Assert.Contains("适龄提示", tools.AgeAppropriateTipsObj!.GetComponent<ZEBPanel>()!.content!.text);
    }

    [Fact]
    public void The_four_channel_looks_differ_from_each_other_and_from_the_plain_one()
    {
        var a = Start(x => x.Tools = true);
        var panel = Tools(a).privacyPolicy!.GetComponent<ZEBPanel>()!;
        // Four channel configs plus the template's own make the five looks counted below.
        var looks = panel.configs.Append(panel.Config).ToList();
        // Arrays compare by reference, so the pixels are turned into strings to let Distinct
        // compare their content.
        Assert.Equal(5, looks.Select(l => Convert.ToBase64String(l.panel!.rgba)).Distinct().Count());
        // Backgrounds must all differ, but two of the five looks may share text colour and
        // margins.
        Assert.True(looks.Select(l => (l.color, l.top, l.left)).Distinct().Count() >= 4);
    }

    /// <summary>
    /// In landscape the height decides: 918 is 0.85 of the overlay's 1080 units, so a picture 700
    /// high grows by 918 / 700, about 1.31, while one 950 high is already past its share and stays
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 700f, 918f / 700f)]
    [InlineData(1920, 1080, 950f, 1f)]
    [InlineData(1080, 1920, 600f, 1536f / 600f)] // portrait: 0.8 of the width, 1920 units at match 0
    [InlineData(1080, 1920, 1600f, 1f)]
    public void The_background_grows_to_its_share_of_the_overlay_and_never_shrinks(int w, int h, float side, float scale)
    {
        var a = Start(x => { x.Tools = true; x.ScreenWidth = w; x.ScreenHeight = h; x.Channel = Channel.VIVO; });
        var tools = Tools(a);
        var template = tools.privacyPolicy!.GetComponent<ZEBPanel>()!;
        // The side under test is the height in landscape and the width in portrait. The other side
        // is fixed at 400.
        int pw = w > h ? 400 : (int)side, ph = w > h ? (int)side : 400;
        // Index 2 is the look used on VIVO. It has to be replaced before the show call, because
        // the panel is built from the template at that moment. The pixel array holds four bytes
        // per pixel.
        template.configs[2] = new ZEBPrivacyPolicyConfig { panel = new Sprite("big", pw, ph, new byte[pw * ph * 4]), content = "x" };
        tools.ShowPrivacyPolicy();
        var bg = tools.privacyPolicyObj!.GetComponent<ZEBPanel>()!.panel!;
        // The rectangle keeps the picture's own size. Growth is carried by localScale alone,
        // equally on both axes.
        Assert.Equal(new Vector2(pw, ph), bg.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(scale, bg.transform.localScale.X, 4);
        Assert.Equal(scale, bg.transform.localScale.Y, 4);
    }

    [Fact]
    public void A_panel_is_made_once_filling_the_overlay_closing_only_hides_it_and_enables_the_camera()
    {
        var a = Start(x => x.Tools = true);
        var camGo = a.Rt.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        var tools = Tools(a);
        tools.ShowPrivacyPolicy();
        var made = tools.privacyPolicyObj!;
        var rect = made.GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.offsetMin, rect.offsetMax));
        Assert.Same(tools.transform, made.transform.parent);
        // Switched off by hand so that the check after the click proves that closing turned the
        // camera on.
        cam.enabled = false;
        // The path is relative to the panel, so renaming either object in the template breaks this
        // lookup.
        made.transform.Find("Panel/Close")!.gameObject.GetComponent<Button>()!.Click();
        Assert.False(made.ActiveSelf);
        Assert.True(cam.enabled);
        tools.ShowPrivacyPolicy();
        Assert.Same(made, tools.privacyPolicyObj);
        Assert.True(made.ActiveSelf);
        // One child after two show calls proves that the second reused the first instance and that
        // the other panel is not made in advance.
        Assert.Single(tools.transform.children);
        // The panel hangs under the overlay, so it outlives the scene change together with it.
        a.Rt.LoadSceneNow("Menu");
        Assert.True(made.IsAlive());
    }

    [Fact]
    public void A_second_overlay_removes_itself()
    {
        var a = Start(x => x.Tools = true);
        var second = a.Rt.Resources.Make(a.Rt, "ZEBTools")!;
        // The duplicate is looked at after a frame has passed, once it has had its chance to
        // remove itself.
        a.Step();
        Assert.False(second.IsAlive());
        Assert.True(a.Rt.Find("ZEBTools").IsAlive());
    }

    /// <summary>
    /// Builds an element ready to start. With the default Channel.NONE it works on the rig's HUAWEI
    /// channel too, so only tests about channels need to pass one.
    /// </summary>
    private static ZEBBtn Element(AdRig a, BtnType type, UseType use = UseType.UGUI, Channel channel = Channel.NONE, string key = "", string callBack = "", bool isActive = true, bool active = true)
    {
        var go = a.Rt.CreateObject("Element");
        // The object is switched off before the component is added and back on after the last
        // field is set, so whatever the element does on being enabled sees its final settings.
        go.SetActive(false);
        var b = go.AddComponent<ZEBBtn>();
        b.btnType = type;
        b.useType = use;
        b.channel = channel;
        b.key = key;
        b.callBack = callBack;
        b.isActive = isActive;
        go.SetActive(active);
        return b;
    }

    [Theory]
    [InlineData(BtnType.PRIVACY, true, false)]
    [InlineData(BtnType.AGE, false, true)]
    public void A_panel_element_opens_its_panel_on_click_and_twice_opens_the_same_one(BtnType type, bool privacy, bool age)
    {
        var a = Start(x => x.Tools = true);
        var b = Element(a, type);
        a.Step();
        var button = b.gameObject.GetComponent<Button>()!;
        button.Click();
        var tools = Tools(a);
        var made = privacy ? tools.privacyPolicyObj : tools.AgeAppropriateTipsObj;
        // Exactly one of the two panels may exist after the click. The other must not have been
        // made as a side effect.
        Assert.Equal(privacy, tools.privacyPolicyObj.IsAlive());
        Assert.Equal(age, tools.AgeAppropriateTipsObj.IsAlive());
        made!.GetComponent<ZEBPanel>()!.ClosePanel();
        button.Click();
        Assert.Same(made, privacy ? tools.privacyPolicyObj : tools.AgeAppropriateTipsObj);
        Assert.True(made.ActiveSelf);
    }

    [Fact]
    public void Without_the_overlay_a_panel_element_opens_nothing()
    {
        var a = Start();
        var b = Element(a, BtnType.PRIVACY);
        a.Step();
        b.gameObject.GetComponent<Button>()!.Click();
        Assert.Null(a.Rt.Find("ZEBTools"));
        // The runtime's exception count is checked too, so a failure inside the click handler
        // cannot pass as "nothing opened".
        Assert.Equal(0, a.Rt.ExceptionCount);
    }

    [Theory]
    [InlineData("", "S-F")]                    // the follow-up waits for the close
    [InlineData("\"isFirst\":false", "--")]  // a skipped request never follows up
    public void An_ad_element_asks_for_its_key_and_the_follow_up_after_the_close(string rules, string expected)
    {
        var a = Start(x => x.With(P("main", ShowAdType.showInterstitialAd, 3, rules), P("res", ShowAdType.showNativeBanner, 6)));
        var b = Element(a, BtnType.AD_CLICK_EVENT, key: "main", callBack: "res");
        a.Step();
        b.gameObject.GetComponent<Button>()!.Click();
        a.Step();
        // One character per observation: S if the ad was shown a frame after the click, F if the
        // follow-up was shown before the close, then F again if it was shown after the close. So
        // "S-F" means it waited.
        var seen = new System.Text.StringBuilder();
        seen.Append(a.Shown("showInterstitialAd") == 1 ? 'S' : '-');
        a.Step(3);
        seen.Append(a.Shown("showNativeBanner") == 1 ? 'F' : '-');
        // A two-character expectation belongs to the dropped request: no ad is on screen, so there
        // is no close to answer.
        if (expected.Length > 2)
        {
            // The answer carries the ad kind's code and the placement number, here 30 for the
            // interstitial and 3 for "main". Both must match for the follow-up to run.
            a.Answer("onAdClose", "30", 3);
            a.Step(2);
            seen.Append(a.Shown("showNativeBanner") == 1 ? 'F' : '-');
        }
        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void Without_ads_the_follow_up_runs_at_once()
    {
        var a = Start(x => x.Channel = Channel.NONE);
        var b = Element(a, BtnType.AD_CLICK_EVENT, key: "main", callBack: "res");
        a.Step();
        b.gameObject.GetComponent<Button>()!.Click();
        // No frame is stepped after the click, so a count of 2 means that both keys were requested
        // inside it.
        Assert.Equal(2, AdStats.Of(a.Rt).keys.Sum(k => k.Value.requests));
    }

    [Fact]
    public void An_accompanying_element_asks_each_time_it_is_shown_and_not_on_another_channel()
    {
        var a = Start(x => x.With(P("patch", ShowAdType.showNativePatch, 8)));
        var mine = Element(a, BtnType.ACCOMPANYING, channel: Channel.HUAWEI, key: "patch");
        var other = Element(a, BtnType.ACCOMPANYING, channel: Channel.OPPO, key: "patch");
        a.Step(2);
        mine.gameObject.SetActive(false);
        mine.gameObject.SetActive(true);
        a.Step(2);
        // One request on first being shown and one on being shown again. Had the OPPO element
        // asked as well, the count would be higher.
        Assert.Equal(2, a.Shown("showNativePatch"));
        Assert.True(other.gameObject.ActiveSelf);
        Assert.Null(other.gameObject.GetComponent<Button>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_element_of_another_channel_takes_its_visibility_from_isActive_and_gets_no_handler(bool isActive)
    {
        // The rig runs as HUAWEI, so a XIAOMI element is always foreign here.
        var a = Start(x => x.Tools = true);
        var b = Element(a, BtnType.PRIVACY, channel: Channel.XIAOMI, isActive: isActive);
        a.Step();
        Assert.Equal(isActive, b.gameObject.ActiveSelf);
        Assert.Null(b.gameObject.GetComponent<Button>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // behind another collider: only the first hit counts
    public void A_collision_element_reacts_to_a_tap_that_hits_its_own_collider_first(bool blocked, bool opens)
    {
        var a = Start(x => x.Tools = true);
        var camGo = a.Rt.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        camGo.AddComponent<Camera>();
        // The tap in the screen's centre looks along z from -20. The wall at -10 is met before the
        // element at 0, and both spheres have radius 2, so only the order decides.
        camGo.transform.position = new Vector3(0, 0, -20);
        var b = Element(a, BtnType.AGE, UseType.COLLISION);
        b.gameObject.AddComponent<SphereCollider>().radius = 2f;
        if (blocked)
        {
            var wall = a.Rt.CreateObject("Wall");
            wall.transform.position = new Vector3(0, 0, -10);
            wall.AddComponent<SphereCollider>().radius = 2f;
        }
        // The element gets a frame to start before the press, which lasts for the next one.
        a.Step();
        a.Rt.Input.PointerPosition = new Vector2(a.Rt.Device.ScreenWidth / 2f, a.Rt.Device.ScreenHeight / 2f);
        a.Rt.Input.PointerPressed = true;
        a.Step();
        Assert.Equal(opens, Tools(a).AgeAppropriateTipsObj.IsAlive());
    }
}
