using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.SceneUtils;

/// <summary>
/// Gathers what is on screen as rectangles for the <see cref="LayoutAudit"/>: the UI in drawing order,
/// the ring the focus would draw round each focusable, the ships' bars and hulls, and the HUD's arrows.
/// The drawn size of a text is the window's to tell (it has the fonts), so it is passed in.
/// </summary>
public static class ScreenAudit
{
    /// <summary>Below this opacity a graphic counts as not drawn.</summary>
    const float Unseen = 0.04f;

    /// <param name="ink">Where the glyphs of a text land inside its screen rectangle.</param>
    /// <param name="fieldInk">Where the glyphs of a field's text (or its placeholder) land.</param>
    public static void Ui(Runtime rt, Func<Text, RectTransform, UiRect> ink, List<AuditItem> into, Func<InputField, RectTransform, UiRect>? fieldInk = null)
    {
        var dl = rt.Ui.DrawList;
        for (int i = 0; i < dl.Count; i++)
        {
            var c = dl[i];
            if (!c.IsAlive() || !c.gameObject.activeInHierarchy || c.GetComponent<RectTransform>() is not { } r) continue;
            if (r.ScreenRect.width < 0.5f || r.ScreenRect.height < 0.5f) continue;
            var item = new AuditItem { Name = PathOf(c.gameObject), Rect = r.ScreenRect, Ink = r.ScreenRect, Order = i, Chain = ChainOf(c.gameObject) };
            switch (c)
            {
                case Image img:
                {
                    var button = img.GetComponent<Button>();
                    // A HUD panel fading for a ship behind it is still a panel.
                    bool hud = img.GetComponent<PanelClearance>() != null;
                    float a = hud ? MathF.Max(img.color.a, 1f) : img.color.a;
                    if (a < Unseen && img.outline.a < Unseen && button == null) continue;
                    item.Role = button != null && button.interactable ? AuditRole.Button : AuditRole.Box;
                    item.Opaque = a >= 0.5f || (img.raycastTarget && a >= Unseen && img.sprite == null);
                    break;
                }
                case Text t:
                    if (t.text.Length == 0 || t.color.a < Unseen) continue;
                    item.Role = AuditRole.Text;
                    item.Ink = ink(t, r);
                    break;
                case InputField f:
                    item.Role = AuditRole.Field;
                    if (fieldInk != null) item.Ink = fieldInk(f, r);
                    break;
                default: continue;
            }
            into.Add(item);
        }
        foreach (var f in rt.Ui.Focusable)
        {
            if (!f.IsAlive() || f.GetComponent<RectTransform>() is not { } r) continue;
            var (inner, outer) = FocusRingShape.Rects(r.ScreenRect, r.ScreenScale, f.GetComponent<FocusRingInside>() != null);
            into.Add(new AuditItem { Name = "ring:" + PathOf(f.gameObject), Role = AuditRole.Ring, Rect = outer, Ink = inner, Order = int.MaxValue - 1, Chain = ChainOf(f.gameObject) });
        }
    }

    /// <summary>The bars and hulls of the ships afloat, one group a ship; names and numbers are texts the window measures.</summary>
    public static void Ships(Runtime rt, List<AuditItem> into)
    {
        var cam = rt.Render.MainCamera;
        var gm = rt.Find("GameManager")?.GetComponent<GameManager>();
        if (cam == null || gm == null) return;
        var view = new HudMath.ScreenProjection(cam, rt.Device.ScreenWidth, rt.Device.ScreenHeight);
        foreach (var s in gm.allPlayers)
        {
            if (!s.IsAlive() || !s.activeInHierarchy) continue;
            var c = s.GetComponent<Controll>();
            if (c == null || c.IsDead) continue;
            var bar = c.Bar;
            string who = s.name + "#" + s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int group = bar?.gameObject.Id ?? s.Id;
            if (bar != null && BarRect(view, bar) is { } br) into.Add(new AuditItem("bar:" + who, AuditRole.WorldLabel, br, group: group));
            if (HullRect(view, c) is { } hr) into.Add(new AuditItem("hull:" + who, AuditRole.Hull, hr, group: group));
        }
    }

    /// <summary>The edge markers and the arrow back to the zone, as the HUD places them.</summary>
    public static void Hud(Runtime rt, List<AuditItem> into)
    {
        BattleHud? hud = null;
        foreach (var o in rt.Objects) if ((hud = o.GetComponent<BattleHud>()) != null) break;
        if (hud == null || !hud.enabled || !hud.gameObject.activeInHierarchy) return;
        float k = rt.Device.ScreenHeight / 720f;
        // The window draws the minimap itself, under the UI: a panel like the others.
        if (hud.MinimapRect is { } map) into.Add(new AuditItem("minimap", AuditRole.Box, map, order: -1) { Opaque = true, Chain = ChainOf(hud.minimap!) });
        for (int i = 0; i < hud.MarkCount; i++)
        {
            var m = hud.Marks[i];
            float s = BattleHud.MarkerSize * k;
            into.Add(new AuditItem("marker:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), AuditRole.Marker, new UiRect(m.At.X - s, m.At.Y - s, 2 * s, 2 * s)));
        }
        if (hud.Outside && hud.BackArrow is { } back)
        {
            float s = BattleHud.BackArrowSize * k * 1.6f;
            into.Add(new AuditItem("back-arrow", AuditRole.Marker, new UiRect(back.X - s, back.Y - s, 2 * s, 2 * s)));
        }
    }

    /// <summary>The ship a world text floats over (its bar's id), or the text's own id for a rising number.</summary>
    public static int GroupOf(TextMesh t)
    {
        for (var p = t.transform; p != null; p = p.parent)
            if (p.gameObject.GetComponent<InfoBar>() != null) return p.gameObject.Id;
        return t.gameObject.Id;
    }

    /// <summary>A readable name for a world text: its ship's bar and its own name.</summary>
    public static string NameOf(TextMesh t)
    {
        string own = t.gameObject.name + "#" + t.gameObject.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var p = t.transform; p != null; p = p.parent)
            if (p.gameObject.GetComponent<InfoBar>() is { } b)
                return "label:" + (b.parnt?.name ?? "ship") + "#" + p.gameObject.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + t.gameObject.name;
        return "number:" + own;
    }

    /// <summary>The screen rectangle of a ship's bar: the back strip, and the reload strip under it when shown.</summary>
    public static UiRect? BarRect(in HudMath.ScreenProjection view, InfoBar bar)
    {
        if (!bar.hp.IsAlive() || bar.hp!.transform.parent is not { } panel) return null;
        float w = Scenes.ShipTemplate.BarWidth, h = Scenes.ShipTemplate.BarHeight;
        float left = -w / 2 - 0.06f, right = w / 2 + 0.06f, top = (h + 0.12f) / 2f, bottom = -top;
        // The reload strip of the player's ship hangs under the bar; a bot's is moved far away.
        if (bar.atkDelay?.transform.parent is { } holder && MathF.Abs(holder.localPosition.Y) < 10f) bottom = -h / 2 - 0.2f - 0.13f;
        if (bar.slowIco.IsAlive() && MathF.Abs(bar.slowIco!.transform.localPosition.Y) < 10f) right = w / 2 + 1.0f;
        return Bounds(view, panel, stackalloc[] { new Vector3(left, top, 0), new Vector3(right, top, 0), new Vector3(left, bottom, 0), new Vector3(right, bottom, 0) });
    }

    /// <summary>The screen rectangle of a ship's hull, from its meshes.</summary>
    public static UiRect? HullRect(in HudMath.ScreenProjection view, Controll ship)
    {
        var body = ship.Body.IsAlive() ? ship.Body! : ship.gameObject;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var renderers = new List<MeshRenderer>();
        body.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (!r.enabled || r.mesh == null || !r.gameObject.activeInHierarchy) continue;
            var m = r.transform.LocalToWorld;
            var v = r.mesh.vertices;
            for (int i = 0; i < v.Length; i++)
            {
                var p = view.ToScreen(Vector3.Transform(v[i], m), out float d);
                if (d <= 0f) continue;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        return x1 >= x0 ? new UiRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static UiRect? Bounds(in HudMath.ScreenProjection view, Transform t, ReadOnlySpan<Vector3> local)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var l in local)
        {
            var p = view.ToScreen(t.TransformPoint(l), out float d);
            if (d <= 0f) return null;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names) + "#" + go.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static int[] ChainOf(GameObject go)
    {
        var ids = new List<int>();
        for (var t = go.transform; t != null; t = t.parent) ids.Add(t.gameObject.Id);
        return ids.ToArray();
    }
}
