using System.Numerics;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>
/// Fades a HUD panel while a ship's name, bar or hull lies behind it on screen, so the panel never hides
/// an enemy. Sits on the panel's back rectangle; <see cref="targets"/> are the graphics faded with it.
/// </summary>
public sealed class PanelClearance : Behaviour
{
    public GameObject?[] targets = Array.Empty<GameObject?>();
    /// <summary>Opacity of the panel while a label is behind it.</summary>
    public float clearAlpha = 0.22f;
    /// <summary>Opacity change per second.</summary>
    public float fadeSpeed = 5f;

    [NonCopied] private Graphic?[] graphics = Array.Empty<Graphic?>();
    [NonCopied] private float[] baseAlpha = Array.Empty<float>();
    [NonCopied] private RectTransform? rect;
    [NonCopied] private GameManager? manager;
    [NonCopied] public float alpha = 1f;

    // A label's extent around its projected points, in pixels at 720p: names run wider than the bar.
    const float HalfWidth = 80f, PadAbove = 16f, PadBelow = 14f;
    // How far from the panel a hull may be and still have its name or bar over it (the bar floats above the hull).
    const float Reach = 240f;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        graphics = new Graphic?[targets.Length];
        baseAlpha = new float[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            graphics[i] = targets[i].IsAlive() ? targets[i]!.GetComponent<Graphic>() : null;
            baseAlpha[i] = graphics[i]?.color.a ?? 1f;
        }
    }

    protected override void Update()
    {
        bool covered = rect != null && LabelBehind(rect.ScreenRect);
        float goal = covered ? clearAlpha : 1f;
        float step = fadeSpeed * Time.unscaledDeltaTime;
        alpha = alpha < goal ? MathF.Min(goal, alpha + step) : MathF.Max(goal, alpha - step);
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (g == null || g.destroyed) continue;
            g.color = g.color.WithAlpha(baseAlpha[i] * alpha);
        }
    }

    /// <summary>Whether the name, bar or hull of any ship afloat overlaps the screen rectangle.</summary>
    public bool LabelBehind(UiRect panel)
    {
        var cam = Runtime.Render.MainCamera;
        if (cam == null || panel.width <= 0f) return false;
        if (!manager.IsAlive()) manager = Find("GameManager")?.GetComponent<GameManager>();
        if (manager == null) return false;
        float w = Runtime.Device.ScreenWidth, h = Runtime.Device.ScreenHeight;
        float k = h / 720f;
        var view = new HudMath.ScreenProjection(cam, w, h);
        var ships = manager.allPlayers;
        for (int i = 0; i < ships.Length; i++)
        {
            var s = ships[i];
            if (!s.IsAlive()) continue;
            var c = s.GetComponent<Controll>();
            if (c == null || c.IsDead || !c.infoBar.IsAlive()) continue;
            // The hull first: a ship far from the panel cannot have its label behind it.
            var hull = view.ToScreen(s.transform.position, out float dh);
            if (dh <= 0f || hull.X < panel.x - Reach * k || hull.X > panel.x + panel.width + Reach * k
                || hull.Y < panel.y - Reach * k || hull.Y > panel.y + panel.height + Reach * k) continue;
            var bar = c.Bar;
            if (bar == null || !bar.hp.IsAlive()) continue;
            var panelT = bar.hp.transform.parent;
            var left = bar.hp.transform.position;
            var centre = panelT?.position ?? left;
            var top = bar.t_name2.IsAlive() ? bar.t_name2.transform.position : centre;
            var a = view.ToScreen(left, out float da);
            var b = view.ToScreen(centre * 2f - left, out float db);
            var n = view.ToScreen(top, out float dn);
            if (da <= 0f || db <= 0f || dn <= 0f) continue;
            float mid = (a.X + b.X) * 0.5f;
            float halfW = MathF.Max(MathF.Abs(b.X - a.X) * 0.5f, HalfWidth * k);
            float y0 = MathF.Min(n.Y, MathF.Min(a.Y, b.Y)) - PadAbove * k;
            // The hull counts too: a ship half hidden under the panel is as lost as its label.
            float y1 = MathF.Max(hull.Y, MathF.Max(a.Y, b.Y)) + PadBelow * k;
            if (mid + halfW >= panel.x && mid - halfW <= panel.x + panel.width && y1 >= panel.y && y0 <= panel.y + panel.height)
                return true;
        }
        return false;
    }
}
