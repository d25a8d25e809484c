using Broadside.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Broadside.Desktop.Rendering;

/// <summary>The keyboard and gamepad focus: a gold ring round the focused button that breathes gently.</summary>
public static class FocusRing
{
    public static void Draw(Runtime rt)
    {
        var ui = rt.Ui;
        if (!ui.FocusVisible || ui.Focus?.GetComponent<RectTransform>() is not { } r) return;
        var s = r.ScreenRect;
        float k = MathF.Max(0.6f, r.ScreenScale);
        var (pad, width) = FocusRingShape.Measures(r.ScreenScale, ui.Focus.GetComponent<FocusRingInside>() != null);
        var rect = new Rectangle(s.x - pad, s.y - pad, s.width + 2 * pad, s.height + 2 * pad);
        float shorter = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
        float round = Math.Clamp(18f * k / shorter, 0f, 1f);
        // The ring breathes in width, not in colour, so it stays bright on any background.
        float w = width * (1f + 0.2f * MathF.Sin(rt.Time.unscaledTime * 5f));
        var halo = new Rectangle(rect.X - w, rect.Y - w, rect.Width + 2 * w, rect.Height + 2 * w);
        Raylib.DrawRectangleRoundedLinesEx(halo, round, 10, MathF.Max(1.5f, 2f * k), new RColor(10, 16, 26, 190));
        Raylib.DrawRectangleRoundedLinesEx(rect, round, 10, w, new RColor(255, 214, 40, 255));
    }
}
