using Broadside.Desktop.Files;
using Broadside.Platform;
using Broadside.SceneUtils;
using Raylib_cs;

namespace Broadside.Desktop.Rendering;

/// <summary>What the window drew this frame, as rectangles for the layout audit: the UI with its texts as
/// the fonts lay them out, the world's labels and numbers, the HUD's arrows and the overlays.</summary>
public static class DrawnRects
{
    public static List<AuditItem> Collect(Runtime rt, UiDrawer ui, FontSet fonts, SaveNotice notice, float secondsSinceStart, int fps)
    {
        var items = new List<AuditItem>();
        ScreenAudit.Ui(rt, (t, r) => ui.TextInk(t, r.ScreenRect, r.ScreenScale, rt.Ui.TextGrowth), items, (f, r) => ui.FieldInk(f, r.ScreenRect, r.ScreenScale));
        ScreenAudit.Ships(rt, items);
        var texts = rt.Render.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (ui.WorldTextRect(rt, t) is not { } r) continue;
            items.Add(new AuditItem(ScreenAudit.NameOf(t), AuditRole.WorldLabel, r, group: ScreenAudit.GroupOf(t)));
        }
        ScreenAudit.Hud(rt, items);
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (fps >= 0) items.Add(new AuditItem("frame-rate", AuditRole.Overlay, ui.FpsRect(rt, fps)));
        if (notice.Current(rt.Strings, secondsSinceStart) is { } text)
        {
            var b = SaveNotice.Box(fonts, text, w, h, out _, out _, out _);
            items.Add(new AuditItem("save-notice", AuditRole.Overlay, new UiRect(b.X, b.Y, b.Width, b.Height)));
        }
        return items;
    }
}
