using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Draws the shapes of the battle's awareness HUD (<see cref="BattleHud"/>): the red pulse at the screen
/// edge and the arrow back to the zone, edge markers for ships off screen and the minimap. Its texts go
/// through the scene's UI. Only batched 2D shapes, no allocation.
/// </summary>
public sealed class HudDrawer
{
    private BattleHud? hud;
    private string? scene;

    /// <summary>The damage numbers' signs, loaded up front (the HUD's words come with the string table) so the first hit does not reload a font.</summary>
    public static readonly string[] Texts = { "+-?" };

    public HudDrawer(FontSet fonts)
    {
        // Already there when the font set was made with them; a reload otherwise.
        foreach (var t in Texts) fonts.Note(t);
        fonts.Flush();
    }

    private BattleHud? Find(Runtime rt)
    {
        if (hud.IsAlive()) return hud;
        // Looked for once per scene: scenes without a battle have none.
        if (ReferenceEquals(scene, rt.SceneName)) return null;
        scene = rt.SceneName;
        hud = null;
        var list = rt.Objects;
        for (int i = 0; i < list.Count && hud == null; i++) hud = list[i].GetComponent<BattleHud>();
        return hud;
    }

    /// <summary>Draws over the 3D view and under the UI, so panels such as the skill cards cover it.</summary>
    public void Draw(Runtime rt)
    {
        var h = Find(rt);
        if (h == null || !h.enabled || !h.gameObject.activeInHierarchy) return;
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // The screen-edge arrows grow with the UI scale like the rest of the battle screen.
        float k = sh / 720f * rt.Ui.LaidOutScale;
        if (h.WarningPulse > 0f) EdgePulse(sw, sh, h.WarningPulse);
        for (int i = 0; i < h.MarkCount; i++)
        {
            var m = h.Marks[i];
            var fill = new RColor(255, 86, 70, (int)(230 * m.Alpha));
            var edge = new RColor(30, 10, 10, (int)(200 * m.Alpha));
            Arrow(m.At, m.Angle, BattleHud.MarkerSize * k, fill, edge);
        }
        if (h.Outside && h.BackArrow is { } at)
            Arrow(at, h.BackAngle, BattleHud.BackArrowSize * k, new RColor(255, 255, 255, 245), new RColor(120, 20, 20, 230), shaft: true);
        if (h.minimap.IsAlive() && h.minimap!.GetComponent<RectTransform>() is { } mr)
        {
            float fade = h.minimap.GetComponent<PanelClearance>()?.alpha ?? 1f;
            Minimap(h, mr.ScreenRect, fade, k);
        }
    }

    private static void EdgePulse(float w, float h, float pulse)
    {
        int t = (int)(MathF.Min(w, h) * 0.09f);
        var strong = new RColor(230, 30, 24, (int)(160 * pulse));
        var none = new RColor(230, 30, 24, 0);
        int iw = (int)w, ih = (int)h;
        Raylib.DrawRectangleGradientV(0, 0, iw, t, strong, none);
        Raylib.DrawRectangleGradientV(0, ih - t, iw, t, none, strong);
        Raylib.DrawRectangleGradientH(0, 0, t, ih, strong, none);
        Raylib.DrawRectangleGradientH(iw - t, 0, t, ih, none, strong);
    }

    /// <summary>A filled arrowhead centred on a point, pointing at an angle clockwise from screen up; with a shaft behind it if asked.</summary>
    private static void Arrow(Vector2 at, float angle, float size, RColor fill, RColor edge, bool shaft = false)
    {
        float a = angle * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-dir.Y, dir.X);
        var tip = at + dir * size;
        var l = at - dir * (size * 0.5f) + side * (size * 0.8f);
        var r = at - dir * (size * 0.5f) - side * (size * 0.8f);
        float line = MathF.Max(1f, size * 0.12f);
        if (shaft)
        {
            var back = at - dir * (size * 1.6f);
            Raylib.DrawLineEx(back, at - dir * (size * 0.4f), size * 0.5f + line * 2f, edge);
            Raylib.DrawLineEx(back + dir * line, at - dir * (size * 0.45f), size * 0.5f, fill);
        }
        Tri(tip, l, r, fill);
        Raylib.DrawLineEx(tip, l, line, edge);
        Raylib.DrawLineEx(l, r, line, edge);
        Raylib.DrawLineEx(r, tip, line, edge);
    }

    /// <summary>Raylib fills triangles given counter-clockwise on screen; either order is accepted here.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, col);
        else Raylib.DrawTriangle(a, c, b, col);
    }

    private static void Minimap(BattleHud h, UiRect rect, float fade, float k)
    {
        float radius = MathF.Min(rect.width, rect.height) * 0.5f;
        if (radius < 8f) return;
        var c = new Vector2(rect.x + rect.width * 0.5f, rect.y + rect.height * 0.5f);
        float scale = radius / MathF.Max(1f, h.MapRadius);
        int A(float a) => Math.Clamp((int)(a * fade * 255f), 0, 255);
        // North up, as the follow camera looks: world +x right, +z up.
        Vector2 Map(Vector2 world)
        {
            var p = new Vector2(world.X, -world.Y) * scale;
            float len = p.Length();
            return len > radius - 3f ? c + p * ((radius - 3f) / len) : c + p;
        }

        Raylib.DrawCircleV(c, radius, new RColor(120, 24, 22, A(0.55f)));
        float zone = MathF.Min(h.ZoneRadius * scale, radius);
        Raylib.DrawCircleV(c, zone, new RColor(18, 64, 96, A(0.7f)));
        if (h.NextZoneRadius > 0f && h.NextZoneRadius < h.ZoneRadius - 0.5f)
            Raylib.DrawRing(c, h.NextZoneRadius * scale - 0.8f * k, h.NextZoneRadius * scale + 0.4f * k, 0, 360, 48, new RColor(255, 255, 255, A(0.45f)));
        Raylib.DrawRing(c, zone - 1.6f * k, zone + 0.4f * k, 0, 360, 48, new RColor(255, 110, 90, A(0.95f)));
        for (int i = 0; i < h.Islands.Length; i++)
        {
            var isl = h.Islands[i];
            Raylib.DrawCircleV(Map(isl.At), MathF.Max(1.5f, isl.Radius * scale), new RColor(214, 206, 176, A(0.9f)));
        }
        if (h.HasPlayer)
        {
            var me = Map(h.PlayerAt);
            // The circle of sight: enemies only ever show inside it.
            Raylib.DrawCircleLinesV(me, h.Sight * scale, new RColor(255, 255, 255, A(0.35f)));
            for (int i = 0; i < h.MapEnemyCount; i++)
                Raylib.DrawCircleV(Map(h.MapEnemies[i]), 3.2f * k, new RColor(255, 70, 60, A(1f)));
            Arrow(me, h.PlayerYaw, 7f * k, new RColor(255, 210, 74, A(1f)), new RColor(40, 30, 10, A(0.9f)));
        }
        Raylib.DrawRing(c, radius - 1.5f * k, radius + 0.5f * k, 0, 360, 64, new RColor(230, 236, 244, A(0.8f)));
    }
}
