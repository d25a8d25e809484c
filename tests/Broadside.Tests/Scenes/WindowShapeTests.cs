/*
 * Builds scenes at several window sizes and checks, from laid-out screen rectangles, that parts of
 * the screen stay inside the window and clear of each other. The helper sets the size before
 * loading the scene, then steps the host and lays out the UI, so the rectangles read afterwards
 * belong to that window. Each size gets its own Runtime, so nothing carries over between cases.
 */
using Broadside.Battle;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Scenes;

/// <summary>The screens laid out for 16:9, seen on squarer and wider windows.</summary>
public class WindowShapeTests
{
    public static readonly TheoryData<int, int> Shapes = new()
    {
        { 1280, 720 }, { 1024, 768 }, { 1280, 800 }, { 1600, 600 }, { 2560, 1080 },
    };

    private static Runtime At(string scene, int w, int h)
    {
        var rt = new Runtime(3);
        rt.Device.ScreenWidth = w;
        rt.Device.ScreenHeight = h;
        rt.Prefs.SetInt("place", 1);
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow(scene);
        new GameHost(rt).Step(3);
        rt.Ui.Layout();
        return rt;
    }

    private static UiRect RectOf(Runtime rt, string name) => rt.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge count as apart: one ending
    /// at x = 100 does not overlap one starting there.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static bool OnScreen(UiRect r, int w, int h) => r.x >= 0 && r.y >= 0 && r.x + r.width <= w && r.y + r.height <= h;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_results_panel_its_buttons_and_the_ship_beside_it_all_fit_apart(int w, int h)
    {
        var rt = At("Reward", w, h);
        var panel = rt.Find("t_status")!.transform.parent!.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        var next = RectOf(rt, "b_next");
        Assert.True(OnScreen(panel, w, h), $"panel {panel} on {w}x{h}");
        Assert.True(OnScreen(next, w, h), $"button {next} on {w}x{h}");
        Assert.False(Overlap(panel, next), $"panel {panel} and button {next} on {w}x{h}");

        // The ship is a world object, so its position is projected to pixels before it is compared
        // with the panel. At 1280 wide it must land at 51.2 or more, and at least 25.6 left of the
        // panel.
        var ship = rt.Find("Showcase")!.transform.position;
        var at = HudMath.WorldToScreen(rt.Render.MainCamera!, ship, w, h, out float depth);
        Assert.True(depth > 0f);
        Assert.InRange(at.X, w * 0.04f, panel.x - w * 0.02f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_skill_cards_clear_the_fire_button(int w, int h)
    {
        var rt = At("2", w, h);
        var panel = BattleScreen.SkillPanelTemplate(rt);
        var copy = rt.Instantiate(panel, panel.transform.localPosition, panel.transform.localRotation, rt.Find("Canvas")!.transform);
        // The copy joined the canvas after the layout done in At, so it needs another pass before
        // its rectangle is read.
        rt.Ui.Layout();
        var cards = copy.transform.Find("Panel")!.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        var fire = RectOf(rt, "ButtonFire");
        Assert.True(OnScreen(cards, w, h), $"cards {cards} on {w}x{h}");
        Assert.False(Overlap(cards, fire), $"cards {cards} and fire {fire} on {w}x{h}");
    }
}
