using System.Numerics;

namespace Broadside.Platform;

/// <summary>
/// The player's UI scale against the room the screens have. Every rectangle placed at a point grows
/// from it; the screens take the largest scale, up to the player's, at which none of their placed
/// rectangles runs into another it kept clear of at 100 %, or out of the window it sat in. So a screen
/// with room to spare (the battle's corners) grows the whole way, and a full one grows as far as it fits.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Steps by which a canvas gives up scale until it fits.</summary>
    public const float FitStep = 0.05f;

    private readonly List<UiRect> atOne = new(), atScale = new();
    private readonly List<GameObject> placedObjects = new();

    // The pieces that kept the last layout from the player's whole scale (indices into the placed ones).
    private int limitA = -1, limitB = -1;

    /// <summary>What kept the last layout from the player's whole scale, for tests; none when it fit. Made only when asked.</summary>
    internal string? LastFitLimit
    {
        get
        {
            if (limitA < 0) return null;
            string Name(int k) => k < placedObjects.Count && placedObjects[k].IsAlive() ? placedObjects[k].name : "?";
            return limitB < 0 ? Name(limitA) + " leaves the window" : Name(limitA) + " meets " + Name(limitB);
        }
    }

    /// <summary>
    /// The scale every canvas is laid out at for the wanted UI scale: at most that, at least 100 %. One
    /// for all canvases, so the pieces of screens drawn over one another (the pause button over the
    /// battle's counters) keep clear of each other too.
    /// </summary>
    public float FittedScale(float w, float h, float wanted)
    {
        if (!(wanted > 1f)) return wanted > 0f ? wanted : 1f;
        atOne.Clear();
        placedObjects.Clear();
        limitA = limitB = -1;
        AllPlaced(w, h, 1f, atOne, placedObjects);
        for (float u = wanted; u > 1f + 1e-4f; u -= FitStep)
        {
            atScale.Clear();
            AllPlaced(w, h, u, atScale, null);
            if (Fits(new UiRect(0, 0, w, h))) return u;
        }
        return 1f;
    }

    private readonly List<UiRect> oneCanvas = new();

    /// <summary>The placed rectangles of every canvas shown, in pixels.</summary>
    private void AllPlaced(float w, float h, float u, List<UiRect> into, List<GameObject>? objects)
    {
        foreach (var cv in Canvases)
        {
            if (!cv.IsAlive() || !cv.enabled || !cv.gameObject.activeInHierarchy || cv.liesOver) continue;
            float scale = ScaleOf(cv, w, h);
            var root = new UiRect(0, 0, w / scale, h / scale);
            oneCanvas.Clear();
            Placed(cv.transform, root, u, isRoot: true, oneCanvas, root, objects);
            foreach (var r in oneCanvas) into.Add(new UiRect(r.x * scale, r.y * scale, r.width * scale, r.height * scale));
        }
    }

    /// <summary>
    /// The rectangles placed at a point that hang from the canvas through rectangles stretched over their
    /// parents (groups, veils): the pieces of the screen that move on their own as the scale grows.
    /// </summary>
    private static void Placed(Transform t, UiRect parent, float u, bool isRoot, List<UiRect> into, UiRect screen, List<GameObject>? objects)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchyCache || go.destroyed) return;
        var rect = parent;
        var rtf = go.GetComponent<RectTransform>();
        if (rtf != null && !isRoot)
        {
            rect = ChildRect(t, rtf, parent, u);
            if (rtf.anchorMin == rtf.anchorMax)
            {
                // A backdrop as wide or as tall as the screen cannot grow; it is fitted back on its own.
                bool backdrop = rtf.sizeDelta.X >= screen.width - 1f || rtf.sizeDelta.Y >= screen.height - 1f;
                into.Add(backdrop ? default : Ink(go, rect, u));
                objects?.Add(go);
                return;
            }
        }
        foreach (var child in t.children) Placed(child, rect, u, false, into, screen, objects);
    }

    private bool Fits(UiRect root)
    {
        int n = Math.Min(atOne.Count, atScale.Count);
        for (int i = 0; i < n; i++)
        {
            if (atOne[i].width <= 0f && atOne[i].height <= 0f) continue; // a backdrop, or nothing to see
            if (Inside(atOne[i], root) && !Inside(atScale[i], root)) return Limit(i, -1);
            for (int j = i + 1; j < n; j++)
                if (!Overlap(atOne[i], atOne[j]) && Overlap(atScale[i], atScale[j])) return Limit(i, j);
        }
        return true;
    }

    /// <summary>
    /// A text on its own takes the room of its letters, not of its box (boxes are drawn generously wide):
    /// a CJK character about a glyph height wide, a Latin one about half, one line under another.
    /// </summary>
    private static UiRect Ink(GameObject go, UiRect box, float u)
    {
        if (go.GetComponent<Image>() != null || go.GetComponent<Button>() != null || go.GetComponent<InputField>() != null) return box;
        if (go.GetComponent<Text>() is not { } t)
        {
            // A plain holder of other pieces takes the room of what it holds.
            UiRect? all = null;
            foreach (var child in go.transform.children)
            {
                var cgo = child.gameObject;
                if (!cgo.activeInHierarchyCache || cgo.destroyed || cgo.GetComponent<RectTransform>() is not { } crt) continue;
                var r = Ink(cgo, ChildRect(child, crt, box, u), u);
                if (r.width <= 0f && r.height <= 0f) continue;
                all = all is { } a ? a.Union(r) : r;
            }
            return all ?? default;
        }
        if (!t.enabled || t.text.Length == 0) return default;
        float size = t.DrawnSize * u, widest = 0f, line = 0f;
        int lines = 1;
        foreach (char c in t.text)
        {
            if (c == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            line += c >= 0x2e80 ? size : size * 0.6f;
        }
        widest = MathF.Min(MathF.Max(widest, line), box.width);
        float height = MathF.Min(lines * size * 1.2f, box.height);
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float x = col == 0 ? box.x : col == 1 ? box.x + (box.width - widest) / 2f : box.x + box.width - widest;
        // Canvas y is up: the upper row sits at the top of the box.
        float y = row == 0 ? box.y + box.height - height : row == 1 ? box.y + (box.height - height) / 2f : box.y;
        return new UiRect(x, y, widest, height);
    }

    private static UiRect ChildRect(Transform t, RectTransform rtf, UiRect parent, float u) => ChildRect(t, rtf, parent, new Vector2(u));

    /// <summary>A rectangle's place in its parent's: anchors, offsets and size (shrunk by <paramref name="k"/>, the ancestors' scales), scaled about its pivot.</summary>
    private static UiRect ChildRect(Transform t, RectTransform rtf, UiRect parent, Vector2 k)
    {
        var amin = new Vector2(parent.x + parent.width * rtf.anchorMin.X, parent.y + parent.height * rtf.anchorMin.Y);
        var amax = new Vector2(parent.x + parent.width * rtf.anchorMax.X, parent.y + parent.height * rtf.anchorMax.Y);
        var size = amax - amin + rtf.sizeDelta * k;
        var lp = t.localPosition;
        var pivotPos = amin + (amax - amin) * rtf.pivot + (rtf.anchoredPosition + new Vector2(lp.X, lp.Y)) * k;
        var ls = t.localScale;
        size *= new Vector2(ls.X, ls.Y);
        var min = pivotPos - size * rtf.pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    private bool Limit(int i, int j)
    {
        limitA = i;
        limitB = j;
        return false;
    }

    private static bool Inside(UiRect r, UiRect root) =>
        r.x >= root.x - 0.5f && r.y >= root.y - 0.5f && r.x + r.width <= root.x + root.width + 0.5f && r.y + r.height <= root.y + root.height + 0.5f;

    // Touching edges and zero-sized pieces do not count.
    private static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x) > 0.5f &&
        MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y) > 0.5f;
}
