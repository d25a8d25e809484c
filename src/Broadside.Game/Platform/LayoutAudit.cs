namespace Broadside.Platform;

/// <summary>What an item on screen is, for the layout audit.</summary>
public enum AuditRole
{
    /// <summary>A UI text; its ink is where its glyphs are drawn.</summary>
    Text,
    /// <summary>A panel or image of the UI.</summary>
    Box,
    Button,
    Field,
    /// <summary>A thing drawn in the world under the UI: a ship's name, bar, hull or a rising number.</summary>
    WorldLabel,
    /// <summary>A ship's hull on screen: rising numbers must not sit on it; names and bars float over hulls by design.</summary>
    Hull,
    /// <summary>An arrow the HUD draws over the world: an edge marker or the way back to the zone.</summary>
    Marker,
    /// <summary>The ring the keyboard focus would draw round a focusable: its rectangle is the outer edge, its ink the inner one.</summary>
    Ring,
    /// <summary>Drawn over everything: the frame-rate figure, a save notice.</summary>
    Overlay,
}

/// <summary>One rectangle on screen (pixels, origin top left) with what the audit needs to know about it.</summary>
public sealed class AuditItem
{
    public string Name = "";
    public AuditRole Role;
    public UiRect Rect;
    /// <summary>What is drawn: the glyphs of a text, the inner edge of a ring; the rectangle otherwise.</summary>
    public UiRect Ink;
    /// <summary>Drawing order among the UI items: a higher one is drawn later, on top.</summary>
    public int Order;
    /// <summary>Items of one group are parts of one thing (a ship's name, bar and hull) and may overlap.</summary>
    public int Group;
    /// <summary>Ids of the item's object and its ancestors, the object first (UI items and rings).</summary>
    public int[] Chain = Array.Empty<int>();
    /// <summary>A box that hides what lies under it.</summary>
    public bool Opaque;

    public AuditItem() { }

    public AuditItem(string name, AuditRole role, UiRect rect, int order = 0, int group = 0)
    {
        Name = name; Role = role; Rect = rect; Ink = rect; Order = order; Group = group;
    }

    public int Id => Chain.Length > 0 ? Chain[0] : 0;
}

/// <summary>A layout fault: its kind and the one or two items it is between.</summary>
public readonly record struct AuditFinding(string Kind, string A, string B);

/// <summary>A finding judged fine, and why: its kind and parts of the two names.</summary>
public readonly record struct AuditExcuse(string Kind, string A, string B, string Reason)
{
    public bool Covers(AuditFinding f) => f.Kind == Kind
        && ((f.A.Contains(A, StringComparison.Ordinal) && f.B.Contains(B, StringComparison.Ordinal))
            || (f.A.Contains(B, StringComparison.Ordinal) && f.B.Contains(A, StringComparison.Ordinal)));
}

/// <summary>
/// Finds layout faults from the rectangles of what is on screen, not from pixels: texts clipped by or
/// spilling out of their box, buttons overlapping each other, things partly hidden under a panel or cut
/// by the screen edge, world labels over the HUD or over each other, arrows on labels, focus rings and
/// overlays on texts. Something wholly under a panel drawn later is hidden, and not looked at.
/// </summary>
public static class LayoutAudit
{
    public const string Clipped = "text-clipped", Spills = "text-spills", OffScreen = "off-screen",
        Overlap = "overlap", Covered = "covered", LabelOverHud = "label-over-hud", LabelsOverlap = "labels-overlap",
        MarkerOverLabel = "marker-over-label", RingOverLabel = "ring-over-label", OverlayOverUi = "overlay-over-ui";

    /// <summary>Pixels of overlap or overhang let pass: rounding, outlines and anti-aliasing.</summary>
    public const float Slack = 1.5f;

    /// <summary>The findings the game's own screens are allowed, each with its reason.</summary>
    public static readonly AuditExcuse[] Excused =
    {
        new(Covered, "ControlsOverlay/Panel", "", "the controls card is help asked for with F1 over the screen it describes; what it covers is back when F1 closes it"),
        new(LabelOverHud, "ControlsOverlay/Panel", "", "the controls card is help asked for with F1; the battle under it is meant to be covered while it is up"),
        new(RingOverLabel, "ControlsOverlay/Panel", "", "the focus stays with the screen under the controls card, which F1 closes"),
    };

    public static List<AuditFinding> Check(IReadOnlyList<AuditItem> items, float w, float h)
    {
        var found = new List<AuditFinding>();
        var byId = new Dictionary<int, AuditItem>();
        foreach (var it in items) if (it.Id != 0 && it.Role is AuditRole.Box or AuditRole.Button or AuditRole.Field) byId.TryAdd(it.Id, it);
        var visible = new bool[items.Count];
        var screen = new UiRect(0, 0, w, h);
        // Off the screen altogether is put away (a screen slid aside), not cut.
        for (int i = 0; i < items.Count; i++) visible[i] = Meets(Drawn(items[i]), screen) && !Hidden(items, i, w, h);
        // A ring shows only round a button that shows.
        var shown = new HashSet<int>();
        for (int i = 0; i < items.Count; i++) if (visible[i] && items[i].Role is AuditRole.Button or AuditRole.Field) shown.Add(items[i].Id);
        for (int i = 0; i < items.Count; i++) if (items[i].Role == AuditRole.Ring && !shown.Contains(items[i].Id)) visible[i] = false;
        float veil = 0.5f * w * h;

        for (int i = 0; i < items.Count; i++)
        {
            if (!visible[i]) continue;
            var a = items[i];
            // A field's text is cut at its edge: a name that does not fit is not seen whole.
            if (a.Role == AuditRole.Field && !Inside(a.Ink, a.Rect)) found.Add(new(Clipped, a.Name, ""));
            if (a.Role == AuditRole.Text)
            {
                if (!Inside(a.Ink, a.Rect)) found.Add(new(Clipped, a.Name, ""));
                // The nearest panel or button above the text is its box: the glyphs stay inside it.
                for (int k = 1; k < a.Chain.Length; k++)
                {
                    if (!byId.TryGetValue(a.Chain[k], out var box)) continue;
                    if (!Inside(a.Ink, box.Rect)) found.Add(new(Spills, a.Name, box.Name));
                    break;
                }
            }
            if (a.Role is not (AuditRole.WorldLabel or AuditRole.Hull or AuditRole.Ring) && Cut(a.Role == AuditRole.Text ? a.Ink : a.Rect, screen))
                found.Add(new(OffScreen, a.Name, ""));
        }

        for (int i = 0; i < items.Count; i++)
        {
            if (!visible[i]) continue;
            var a = items[i];
            for (int j = 0; j < items.Count; j++)
            {
                if (j == i || !visible[j]) continue;
                var b = items[j];
                // An overlay over a veil across the screen sits on nothing but the veil.
                if (a.Role == AuditRole.Overlay && b.Rect.width * b.Rect.height >= veil) continue;
                string? kind = Pair(a, b);
                if (kind != null) found.Add(new(kind, a.Name, b.Name));
            }
        }
        return found;
    }

    /// <summary>The findings no excuse covers.</summary>
    public static List<AuditFinding> Unexcused(IEnumerable<AuditFinding> found, IReadOnlyList<AuditExcuse>? excuses = null)
    {
        excuses ??= Excused;
        return found.Where(f => !excuses.Any(e => e.Covers(f))).ToList();
    }

    /// <summary>The kind of fault between a and b (each pair is asked both ways round), or null.</summary>
    private static string? Pair(AuditItem a, AuditItem b)
    {
        switch (a.Role)
        {
            case AuditRole.Button or AuditRole.Field when b.Role is AuditRole.Button or AuditRole.Field:
                // Once per pair.
                return a.Order < b.Order && !Related(a, b) && Meets(a.Rect, b.Rect) ? Overlap : null;
            case AuditRole.Text or AuditRole.Button or AuditRole.Field when b.Order > a.Order && Covers(b) && !Related(a, b):
                var ink = a.Role == AuditRole.Text ? a.Ink : a.Rect;
                return Meets(ink, b.Rect) ? Covered : null;
            case AuditRole.Hull when b.Role == AuditRole.WorldLabel && b.Name.StartsWith("number:", StringComparison.Ordinal):
                return Meets(a.Rect, b.Rect) ? LabelsOverlap : null;
            case AuditRole.WorldLabel when b.Role == AuditRole.WorldLabel:
                return a.Order < b.Order || (a.Order == b.Order && string.CompareOrdinal(a.Name, b.Name) < 0)
                    ? a.Group != b.Group && Meets(a.Rect, b.Rect) ? LabelsOverlap : null : null;
            case AuditRole.WorldLabel when IsUi(b) && (b.Role != AuditRole.Box || b.Opaque):
                return Meets(a.Rect, b.Role == AuditRole.Text ? b.Ink : b.Rect) ? LabelOverHud : null;
            case AuditRole.Marker when b.Role is AuditRole.WorldLabel or AuditRole.Text:
                return Meets(a.Rect, b.Role == AuditRole.Text ? b.Ink : b.Rect) ? MarkerOverLabel : null;
            case AuditRole.Ring when b.Role == AuditRole.Text && !Related(a, b):
                return Meets(b.Ink, a.Rect) && !Inside(b.Ink, a.Ink) ? RingOverLabel : null;
            case AuditRole.Overlay when b.Role is AuditRole.Text or AuditRole.Button or AuditRole.Field:
                return Meets(a.Rect, b.Role == AuditRole.Text ? b.Ink : b.Rect) ? OverlayOverUi : null;
        }
        return null;
    }

    private static UiRect Drawn(AuditItem a) => a.Role == AuditRole.Text ? a.Ink : a.Rect;

    private static bool IsUi(AuditItem b) => b.Role is AuditRole.Text or AuditRole.Box or AuditRole.Button or AuditRole.Field;

    /// <summary>Something drawn on top that hides what is under it: an opaque panel, a button or a field.</summary>
    private static bool Covers(AuditItem b) => b.Role is AuditRole.Field || (b.Role is AuditRole.Box or AuditRole.Button && b.Opaque);

    /// <summary>One is the other or lies inside it in the UI tree.</summary>
    public static bool Related(AuditItem a, AuditItem b)
        => (a.Id != 0 && Array.IndexOf(b.Chain, a.Id) >= 0) || (b.Id != 0 && Array.IndexOf(a.Chain, b.Id) >= 0);

    /// <summary>
    /// Wholly under a panel drawn later that is not part of it (a veil over the screen hides the menu
    /// under it); world labels, drawn under the whole UI, are hidden only by a panel over most of the screen.
    /// </summary>
    private static bool Hidden(IReadOnlyList<AuditItem> items, int i, float w, float h)
    {
        var a = items[i];
        if (a.Role is AuditRole.Overlay) return false;
        var ink = a.Role == AuditRole.Text ? a.Ink : a.Rect;
        bool world = a.Role is AuditRole.WorldLabel or AuditRole.Hull or AuditRole.Marker;
        for (int j = 0; j < items.Count; j++)
        {
            var b = items[j];
            if (j == i || b.Role is not (AuditRole.Box or AuditRole.Button) || !b.Opaque) continue;
            if (world ? b.Rect.width * b.Rect.height < 0.5f * w * h : b.Order <= a.Order || Related(a, b)) continue;
            if (Inside(ink, b.Rect, 0f)) return true;
        }
        return false;
    }

    /// <summary>Whether two rectangles overlap by more than the slack both ways.</summary>
    public static bool Meets(UiRect a, UiRect b)
    {
        float ox = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
        float oy = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
        return ox > Slack && oy > Slack;
    }

    /// <summary>Whether a lies inside b, give or take the slack.</summary>
    public static bool Inside(UiRect a, UiRect b, float slack = Slack)
        => a.x >= b.x - slack && a.y >= b.y - slack && a.x + a.width <= b.x + b.width + slack && a.y + a.height <= b.y + b.height + slack;

    /// <summary>
    /// Partly off the screen on some side: on it, but reaching past an edge, unless it reaches past
    /// both edges of that axis (a backdrop wider than the screen).
    /// </summary>
    public static bool Cut(UiRect r, UiRect screen)
    {
        if (r.width <= 0f || r.height <= 0f || !Meets(r, screen)) return false;
        bool left = r.x < screen.x - Slack, right = r.x + r.width > screen.x + screen.width + Slack;
        bool top = r.y < screen.y - Slack, bottom = r.y + r.height > screen.y + screen.height + Slack;
        return (left != right) || (top != bottom);
    }
}
