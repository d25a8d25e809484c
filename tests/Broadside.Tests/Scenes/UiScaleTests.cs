/*
 * Checks that screens stay usable when the player changes the interface scale. Screen opens a
 * scene through KeyRig, with a panel if wanted; most tests then measure controls or texts, set
 * Settings.UiScale, step two frames so that the layout can follow, and measure again. Controls
 * collects the rectangles and Overlap compares them, with small tolerances for rounding. The last
 * test calls the fitting arithmetic of UiSystem directly, without a scene.
 */
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Scenes;

public class UiScaleTests
{
    /// <summary>Every button and field on screen, by object name (several share a name: the first of each).</summary>
    private static Dictionary<string, UiRect> Controls(KeyRig k)
    {
        var d = new Dictionary<string, UiRect>(StringComparer.Ordinal);
        foreach (var c in k.Ui.DrawList)
        {
            // Looks only at the drawn object itself, so a label inside a button adds no entry; an
            // object with neither component is skipped below.
            var owner = c.gameObject.GetComponent<Button>() is { } b ? (Component)b : c.gameObject.GetComponent<InputField>();
            if (owner == null || !c.gameObject.activeInHierarchy) continue;
            var r = c.GetComponent<RectTransform>()!.ScreenRect;
            if (r.width < 2f || r.height < 2f || r.x > 4000f || r.y > 4000f) continue; // none, or parked away
            // The key joins name and seq, so namesakes with different seq keep separate entries.
            // TryAdd keeps the first rectangle when one object is drawn more than once.
            d.TryAdd(c.gameObject.name + "#" + c.gameObject.seq, r);
        }
        return d;
    }

    /// <summary>
    /// The shared width and the shared height must both exceed 1 pixel. Edges that overlap by 0.5
    /// do not count, and rectangles that lie apart give a negative share.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x) > 1f && MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y) > 1f;

    private static KeyRig Screen(string scene, string? open)
    {
        var k = new KeyRig(scene);
        // Hidden first, if there is one, so that the presses below act on the scene itself.
        k.Rt.FindObjectOfType<Broadside.Scenes.ControlsOverlay>()?.Hide();
        if (open == "settings") k.Choose("ButtonSettings");
        if (open == "controls") { k.Choose("ButtonSettings"); k.Choose("ButtonControls"); }
        if (open == "record") k.Choose("ButtonRecord");
        if (open == "pause") k.Press(Key.Escape);
        return k;
    }

    [Theory]
    [InlineData("Menu", null)]
    [InlineData("Menu", "settings")]
    [InlineData("Menu", "controls")]
    [InlineData("Menu", "record")]
    [InlineData("1", null)]
    [InlineData("1", "pause")]
    [InlineData("0", null)]
    [InlineData("Reward", null)]
    public void At_the_largest_scale_every_control_stays_in_the_window_and_clear_of_those_it_was_clear_of(string scene, string? open)
    {
        var k = Screen(scene, open);
        var at100 = Controls(k);
        k.Rt.Settings.UiScale = GameSettings.MaxUiScale;
        k.Host.Step(2);
        var at150 = Controls(k);
        // The same controls must be found at both scales; this also makes the at100 lookups below
        // succeed for every name.
        Assert.Equal(at100.Keys.Order(), at150.Keys.Order());
        float w = k.Rt.Device.ScreenWidth, h = k.Rt.Device.ScreenHeight;
        foreach (var (name, r) in at150)
        {
            // Nothing shrinks, and what sat in the window still does.
            Assert.True(r.width >= at100[name].width - 0.5f, $"{name} shrank");
            var was = at100[name];
            // A control that was partly outside at the normal scale is exempt, since the scale did
            // not push it out.
            if (was.x >= 0 && was.y >= 0 && was.x + was.width <= w && was.y + was.height <= h)
                Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= w + 0.5f && r.y + r.height <= h + 0.5f, $"{name} leaves the window");
            foreach (var (other, o) in at150)
                if (string.CompareOrdinal(name, other) < 0 && !Overlap(was, at100[other]))
                    Assert.False(Overlap(r, o), $"{name} runs into {other} ({k.Ui.LastFitLimit})");
        }
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.2f, 1.2f)]
    [InlineData(0.8f, 0.8f)]
    public void The_battle_screen_has_room_and_grows_by_the_whole_scale(float scale, float growth)
    {
        var k = Screen("1", null);
        var fire = k.Obj("ButtonFire").GetComponent<RectTransform>()!;
        var pause = k.Obj("ButtonHome").GetComponent<RectTransform>()!;
        // Copied as numbers now, because the rectangles are read again after the scale has
        // changed.
        float fireAt100 = fire.ScreenRect.width, pauseAt100 = pause.ScreenRect.width;
        k.Rt.Settings.UiScale = scale;
        k.Host.Step(2);
        Assert.Equal(scale, k.Ui.LaidOutScale, 3);
        Assert.Equal(fireAt100 * growth, fire.ScreenRect.width, 1);
        Assert.Equal(pauseAt100 * growth, pause.ScreenRect.width, 1);
        // Dividing by height / 720 takes out the window's own scaling: at 1080 lines a ScreenScale
        // of 2.25 over 1.5 leaves a growth of 1.5.
        Assert.Equal(growth, fire.ScreenScale / (k.Rt.Device.ScreenHeight / 720f), 3);
    }

    [Fact]
    public void A_full_screen_grows_its_texts_within_their_boxes_where_its_layout_cannot_grow()
    {
        var k = Screen("Menu", null);
        k.Rt.Settings.UiScale = 1.5f;
        k.Host.Step(2);
        Assert.True(k.Ui.LaidOutScale < 1.5f);
        // The texts make up what the layout could not: if it stopped at 1.2, they would grow by
        // 1.5 / 1.2 = 1.25.
        Assert.Equal(1.5f / k.Ui.LaidOutScale, k.Ui.TextGrowth, 3);
    }

    [Fact]
    public void The_small_texts_of_the_menu_draw_at_least_twenty_pixels_of_ink_at_720_lines()
    {
        var k = Screen("Menu", null);
        // The pixel limit below holds for this height only, so a different default size must fail
        // here first.
        Assert.Equal(720, k.Rt.Device.ScreenHeight);
        foreach (var name in new[] { "ButtonYinsi", "ButtonShiling", "ButtonKefu" })
        {
            var label = k.Obj(name).GetComponentInChildren<Text>()!;
            // Size on screen is the drawn size times the scale. The limit needs about 25.7 px: 26
            // gives 20.28 of ink and passes, 25 gives 19.5 and fails.
            float px = label.DrawnSize * label.GetComponent<RectTransform>()!.ScreenScale;
            // The CJK glyphs' ink is about 0.78 of the size asked for.
            Assert.True(px * 0.78f >= 20f, $"{name}: {px} px");
        }
    }

    [Fact]
    public void The_settings_step_the_scale_in_tenths_within_its_range()
    {
        var k = Screen("Menu", "settings");
        var s = k.Rt.FindObjectOfType<SettingsPanel>()!;
        // The range from 0.8 to 1.5 is seven steps, so eight up and then nine down must both run
        // into an end and be held there.
        for (int i = 0; i < 8; i++) s.Scale(1);
        Assert.Equal(1.5f, k.Rt.Settings.UiScale, 3);
        Assert.Equal("150%", s.uiScaleText!.text);
        for (int i = 0; i < 9; i++) s.Scale(-1);
        Assert.Equal(0.8f, k.Rt.Settings.UiScale, 3);
        Assert.Equal("80%", s.uiScaleText!.text);
    }

    [Theory]
    [InlineData(0, 0, 2000, 900, true, 0, 144, 1280, 576)]    // too big: shrinks about its middle to fit, kept inside
    [InlineData(1200, 10, 200, 100, false, 1080, 10, 200, 100)] // sticks out: moved back in
    [InlineData(9000, 9000, 100, 100, false, 9000, 9000, 100, 100)] // parked far away on purpose: left there
    [InlineData(0, 0, 1280.0001f, 720.0001f, true, 0, 0, 1280, 720)] // a rounding hair too big: fitted, not thrown
    public void A_panel_grown_past_the_window_is_fitted_back_into_it(float x, float y, float w, float h, bool shrinks, float ex, float ey, float ew, float eh)
    {
        var r = new UiRect(x, y, w, h);
        // The result is true only when the size was reduced, not for a mere move. In the first row
        // the factor is min(1280/2000, 720/900) = 0.64, giving 1280 x 576; centred on the old
        // middle, y would be 162 and the bottom 738, so y moves up to 144.
        Assert.Equal(shrinks, UiSystem.FitsWithin(ref r, new UiRect(0, 0, 1280, 720), out _));
        Assert.Equal(ex, r.x, 2);
        Assert.Equal(ey, r.y, 2);
        Assert.Equal(ew, r.width, 2);
        Assert.Equal(eh, r.height, 2);
    }
}
