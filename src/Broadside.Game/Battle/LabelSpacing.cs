using System.Numerics;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>
/// Keeps the ships' names and bars, and the numbers rising from them, readable: each is moved the least
/// it takes, up or down and then aside, off the HUD's panels and buttons and off the labels already
/// placed; the player's own first. One that finds no room near its ship is hidden until it does.
/// Works in screen pixels from the frame's camera; reuses its lists, so a battle allocates nothing here.
/// </summary>
public sealed class LabelSpacing
{
    /// <summary>Pixels at 720p kept free round a label.</summary>
    public const float Margin = 4f;
    /// <summary>Steps of a label's height tried up and down, before trying aside.</summary>
    const int Steps = 3;

    private readonly List<UiRect> blocked = new();
    private readonly List<UiRect> placed = new();
    /// <summary>The labels and numbers placed this frame, in screen pixels.</summary>
    internal IReadOnlyList<UiRect> Placed => placed;

    private readonly List<(Controll ship, float order)> order = new();
    private float w, h, k;
    private HudMath.ScreenProjection view;

    /// <summary>HUD rectangles the lists have room for from the start: a skill panel opening in play adds a dozen.</summary>
    public const int HudRoom = 256;

    /// <summary>Room for a battle's labels and numbers at its start, so the lists never grow while it plays.</summary>
    public void Reserve(int ships, int numbers)
    {
        blocked.EnsureCapacity(HudRoom);
        placed.EnsureCapacity(ships + numbers);
        order.EnsureCapacity(ships);
    }
    private Camera? cam;

    /// <summary>Gathers the HUD's rectangles and places every ship's label for this frame.</summary>
    /// <param name="drawn">A HUD rectangle the window draws itself, outside the UI (the minimap).</param>
    public void Labels(Runtime rt, GameManager gm, Controll? player, UiRect? drawn = null)
    {
        blocked.Clear();
        placed.Clear();
        cam = rt.Render.MainCamera;
        w = rt.Device.ScreenWidth; h = rt.Device.ScreenHeight; k = h / 720f;
        if (cam == null || w < 1f || h < 1f) return;
        view = new HudMath.ScreenProjection(cam, w, h);
        Hud(rt);
        if (drawn is { } extra) blocked.Add(extra);
        order.Clear();
        var here = player != null ? player.transform.position : Vector3.Zero;
        foreach (var s in gm.allPlayers)
        {
            if (!s.IsAlive()) continue;
            var c = s.GetComponent<Controll>();
            if (c == null || c.IsDead || c.Bar == null) continue;
            // The player's own label first, then the nearest ships.
            order.Add((c, c == player ? -1f : Vector3.DistanceSquared(s.transform.position, here)));
        }
        order.Sort(static (a, b) => a.order.CompareTo(b.order));
        foreach (var (c, _) in order) Place(c);
    }

    /// <summary>Moves a rising number off what is placed already (labels, HUD, other numbers); call after <see cref="Labels"/>.</summary>
    public void Number(TextMesh t)
    {
        if (cam == null) return;
        var at = t.transform.position;
        var centre = view.ToScreen(at, out float depth);
        if (depth <= 0f) return;
        float px = TextPixels(t.characterSize, depth);
        var home = TextRect(centre, t.text, px);
        if (!Find(home, out var d, out bool hide)) return;
        t.transform.position = hide ? at + new Vector3(0, InfoBar.HideLift, 0) : at + Shift(d, depth);
        if (!hide) placed.Add(Offset(home, d));
    }

    private void Place(Controll c)
    {
        var bar = c.Bar!;
        var ship = c.transform.position;
        if (!bar.hp.IsAlive() || bar.hp!.transform.parent is not { } panel) return;
        // Where the label would be with no shift: the bar's shape, moved back over its ship.
        var back = ship - bar.transform.position;
        float halfW = Scenes.ShipTemplate.BarWidth / 2f + 0.06f, halfH = (Scenes.ShipTemplate.BarHeight + 0.12f) / 2f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, depth = 0f;
        foreach (var corner in stackalloc[] { new Vector3(-halfW, halfH, 0), new Vector3(halfW, halfH, 0), new Vector3(-halfW, -halfH - 0.33f, 0), new Vector3(halfW, -halfH - 0.33f, 0) })
        {
            var p = view.ToScreen(panel.TransformPoint(corner) + back, out depth);
            if (depth <= 0f) { bar.Shift = Vector3.Zero; return; }
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var home = new UiRect(x0, y0, x1 - x0, y1 - y0);
        if (bar.t_name2.IsAlive() && bar.t_name2!.GetComponent<TextMesh>() is { } name && name.text.Length > 0)
        {
            var np = view.ToScreen(bar.t_name2.transform.position + back, out float nd);
            if (nd > 0f) home = home.Union(TextRect(np, name.text, TextPixels(name.characterSize, nd)));
        }
        if (!Find(home, out var d, out bool hide, bar.Move)) { bar.Move = Vector2.Zero; Apply(bar, ship, Vector3.Zero); return; }
        bar.Move = hide ? Vector2.Zero : d;
        if (hide) { Apply(bar, ship, new Vector3(0, InfoBar.HideLift, 0)); return; }
        Apply(bar, ship, Shift(d, depth));
        placed.Add(Offset(home, d));
    }

    private static void Apply(InfoBar bar, Vector3 ship, Vector3 shift)
    {
        bar.Shift = shift;
        bar.transform.position = ship + shift;
    }

    /// <summary>
    /// The least move that clears a rectangle of the HUD and of what is placed: false when the rectangle
    /// is off the screen (nothing to do), <paramref name="hide"/> when no move near its ship clears it.
    /// After its own place, the move of the last frame is tried first, so a label does not hop between two.
    /// </summary>
    private bool Find(UiRect home, out Vector2 move, out bool hide, Vector2 last = default)
    {
        move = Vector2.Zero; hide = false;
        var screen = new UiRect(0, 0, w, h);
        if (!LayoutAudit.Meets(home, screen)) return false;
        float m = Margin * k;
        var padded = new UiRect(home.x - m, home.y - m, home.width + 2 * m, home.height + 2 * m);
        if (Free(padded)) return true;
        if (last != Vector2.Zero && Free(Offset(padded, last))) { move = last; return true; }
        float stepY = home.height + m, stepX = home.width * 0.6f + m;
        for (int ring = 0; ring <= Steps; ring++)
            for (int sx = 0; sx <= (ring == 0 ? 0 : 2); sx++)
                for (int sy = -ring; sy <= ring; sy++)
                {
                    // Vertical moves first, nearest first; aside only once those are tried.
                    if (ring > 0 && sx == 0 && Math.Abs(sy) != ring) continue;
                    float dx = sx == 0 ? 0f : (sx == 1 ? -stepX : stepX) * ring;
                    if (sx != 0 && Math.Abs(sy) != ring && sy != 0) continue;
                    var d = new Vector2(dx, sy * stepY);
                    var r = Offset(padded, d);
                    if (Free(r)) { move = d; return true; }
                }
        hide = true;
        return true;
    }

    /// <summary>Whether a rectangle lies clear of the HUD and of the labels placed this frame.</summary>
    public bool Clear(UiRect r) => Free(r);

    private bool Free(UiRect r)
    {
        foreach (var b in blocked) if (Overlaps(r, b)) return false;
        foreach (var b in placed) if (Overlaps(r, b)) return false;
        return true;
    }

    private static bool Overlaps(UiRect a, UiRect b)
        => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>A screen move as a world move at a depth: along the camera's right and up.</summary>
    private Vector3 Shift(Vector2 d, float depth)
    {
        if (cam == null) return Vector3.Zero;
        float perPixel = cam.orthographic ? 2f * cam.orthographicSize / h : 2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad) / h;
        var t = cam.transform;
        return t.right * (d.X * perPixel) - t.up * (d.Y * perPixel);
    }

    /// <summary>The HUD's panels, buttons and texts on screen now (not veils over the whole screen).</summary>
    private void Hud(Runtime rt)
    {
        var dl = rt.Ui.DrawList;
        float veil = 0.5f * w * h;
        for (int i = 0; i < dl.Count; i++)
        {
            var c = dl[i];
            if (c.destroyed || !c.gameObject.activeInHierarchy || c.GetComponent<RectTransform>() is not { } r) continue;
            bool solid = c switch
            {
                Text t => t.text.Length > 0 && t.color.a > 0.04f,
                Image img => img.color.a > 0.04f || img.GetComponent<PanelClearance>() != null || img.GetComponent<Button>() != null,
                _ => false,
            };
            var s = r.ScreenRect;
            if (!solid || s.width * s.height >= veil || s.width < 1f || s.height < 1f) continue;
            blocked.Add(s);
        }
    }

    /// <summary>Glyph height of a world text in pixels, as the window draws it.</summary>
    private float TextPixels(float characterSize, float depth)
    {
        float px = cam!.orthographic ? characterSize * h / (2f * cam.orthographicSize)
            : characterSize * h / (2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        return Math.Clamp(px, MathF.Max(13f, h / 48f), 96f);
    }

    /// <summary>A generous guess of a one-line text's extent: a full em for a CJK glyph, most of one for others.</summary>
    private static UiRect TextRect(Vector2 centre, string text, float px)
    {
        float width = 0f;
        foreach (char ch in text) width += ch >= 0x2E80 ? px : ch == ' ' ? px * 0.35f : px * 0.66f;
        float height = px * 1.25f;
        return new UiRect(centre.X - width / 2f, centre.Y - height / 2f, width, height);
    }

    private static UiRect Offset(UiRect r, Vector2 d) => new(r.x + d.X, r.y + d.Y, r.width, r.height);
}
