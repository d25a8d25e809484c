/*
 * Drives whole scenes through a key rig and checks when the controls overlay appears: by itself in
 * the first arena battle, on F1, and not in an autoplay run. Whether it has had its first showing
 * is kept in a settings file in a temporary folder. Rig opens that same file every time, so a
 * second rig within a test acts like a later start of the game.
 */
using System.Numerics;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Scenes;

public sealed class ControlsOverlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-overlay-" + Guid.NewGuid().ToString("N"));
    private string SettingsFile => Path.Combine(dir, GameSettings.FileName);

    public ControlsOverlayTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still held open must not fail a test that has passed, so the folder may stay behind.
    /// Exceptions other than IOException still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Reads the draw list and not the object tree, so a text counts when it is really drawn. The
    /// name of the root object separates the overlay from the scene's own text.
    /// </summary>
    private static List<string> Shown(Runtime rt) =>
        rt.Ui.DrawList.OfType<Text>().Where(t => IsOverlay(t) && t.text.Length > 0).Select(t => t.text).ToList();

    private static bool IsOverlay(Component c) => c.transform.root.gameObject.name == ControlsOverlay.ObjectName;

    private KeyRig Rig(string scene, bool autoplay = false)
    {
        var k = new KeyRig(scene, settings: rt => rt.Settings = GameSettings.Open(SettingsFile, rt.Log), autoplay: autoplay);
        k.Host.Step(1);
        return k;
    }

    [Fact]
    public void The_first_arena_battle_shows_the_battle_controls_for_a_while_and_later_battles_do_not()
    {
        // The tutorial teaches the controls with panels of its own, which the overlay would cover.
        var k = Rig("0");
        var overlay = k.Rt.FindObjectOfType<ControlsOverlay>()!;
        Assert.False(overlay.Shown);
        Assert.False(k.Rt.Settings.ControlsShown);
        // The reference taken in scene 0 is used again after the change, so the overlay object has
        // to outlive its scene.
        k.Rt.LoadScene("1");
        k.Host.Step(2);
        Assert.True(overlay.Shown);
        var texts = Shown(k.Rt);
        Assert.Contains("选技能卡", texts);
        Assert.Contains("1 / 2 / 3", texts);
        Assert.Contains("X / Y / B", texts);
        // It informs only: a press on it still steers, and it takes no focus.
        var r = overlay.panel!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(k.Ui.IsOverUi(new Vector2(r.x + r.width / 2, r.y + r.height / 2)));
        Assert.DoesNotContain(k.Ui.Focusable, IsOverlay);

        k.Host.StepSeconds(ControlsOverlay.AutoSeconds + 0.5f);
        Assert.False(overlay.Shown);
        // Opens the file afresh, which proves the flag was saved and not just set in memory.
        Assert.True(GameSettings.Open(SettingsFile, new GameLog()).ControlsShown);

        var again = Rig("1");
        Assert.False(again.Rt.FindObjectOfType<ControlsOverlay>()!.Shown);
    }

    [Fact]
    public void Shown_by_itself_it_makes_way_for_the_pause_panel_but_f1_opens_it_over_one()
    {
        var k = Rig("1");
        var overlay = k.Rt.FindObjectOfType<ControlsOverlay>()!;
        Assert.True(overlay.Shown);
        // The overlay came up by itself here, so Escape takes it away. The F1 press that follows
        // is an explicit request and wins over the pause panel.
        k.Press(Key.Escape);
        Assert.False(overlay.Shown);
        k.Press(Key.F1);
        k.Host.Step(5);
        Assert.True(overlay.Shown);
    }

    [Fact]
    public void F1_opens_the_screens_own_controls_anywhere_and_keeps_them_until_f1_again()
    {
        var k = Rig("Menu");
        var overlay = k.Rt.FindObjectOfType<ControlsOverlay>()!;
        Assert.False(overlay.Shown);
        k.Press(Key.F1);
        Assert.True(overlay.Shown);
        Assert.Contains("主界面按 Esc", Shown(k.Rt));
        Assert.DoesNotContain("选技能卡", Shown(k.Rt));
        // Twice the automatic time passes, so an overlay opened by F1 must not be closed by that
        // timer.
        k.Host.StepSeconds(ControlsOverlay.AutoSeconds * 2);
        Assert.True(overlay.Shown);
        // Open across a scene change, it shows the next screen's keys.
        k.Rt.LoadScene("1");
        k.Host.Step(2);
        Assert.Contains("选技能卡", Shown(k.Rt));
        k.Press(Key.F1);
        Assert.False(overlay.Shown);
        // The second scene must reuse the overlay that came with the first and not add another.
        Assert.Single(k.Rt.Objects, o => o.name == ControlsOverlay.ObjectName);
    }

    [Fact]
    public void An_unattended_run_neither_shows_it_nor_uses_up_the_first_showing()
    {
        var k = Rig("1", autoplay: true);
        Assert.False(k.Rt.FindObjectOfType<ControlsOverlay>()!.Shown);
        Assert.False(k.Rt.Settings.ControlsShown);
    }
}
