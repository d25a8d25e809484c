using System.Numerics;

namespace Broadside.Platform;

/// <summary>Root of a UI tree, drawn over the 3D view; higher sorting orders draw on top.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public bool enabled = true;
    /// <summary>The arrow keys steer while this canvas shows and no panel blocks it, so they do not move the focus.</summary>
    public bool arrowKeysSteer;
    /// <summary>Laid over the screens below on purpose (it only informs): the UI scale's fit leaves it out.</summary>
    public bool liesOver;
}

/// <summary>Keeps the keyboard and gamepad focus inside this panel while it shows, as a full-screen veil does.</summary>
public sealed class FocusScope : Component { }

/// <summary>The focus ring of this button is drawn inside its edge: for buttons packed closer than the ring reaches.</summary>
public sealed class FocusRingInside : Component { }

/// <summary>Scales a canvas from its reference resolution to the screen.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches width, 1 matches height, between them a blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>When set, the smaller of the two scales: the whole reference area fits on any window shape,
    /// and the match above is not used.</summary>
    public bool expand;
}

/// <summary>A UI rectangle: anchors in the parent's rectangle, an offset, a size and a pivot (canvas units, y up).</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Last computed rectangle on screen, in pixels with the origin top left.</summary>
    [NonCopied] public UiRect ScreenRect;
    /// <summary>Canvas units to pixels, including the scales of this object and its parents.</summary>
    [NonCopied] public float ScreenScale = 1f;
    [NonCopied] internal int layoutFrame = -1;
    internal override void OnCopied() { ScreenScale = 1f; layoutFrame = -1; }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var max = offsetMax; sizeDelta = max - value; anchoredPosition = value + sizeDelta * pivot; }
    }
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var min = offsetMin; sizeDelta = value - min; anchoredPosition = min + sizeDelta * pivot; }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        return this;
    }
}

public readonly record struct UiRect(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>The smallest rectangle holding both.</summary>
    public UiRect Union(UiRect b)
    {
        float x0 = MathF.Min(x, b.x), y0 = MathF.Min(y, b.y);
        return new UiRect(x0, y0, MathF.Max(x + width, b.x + b.width) - x0, MathF.Max(y + height, b.y + b.height) - y0);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Something the UI draws: images, texts, input fields.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool enabled = true;
    public bool raycastTarget = true;
    /// <summary>
    /// A press this catches (a screen that stands in for the next one, such as a loading card) that is
    /// still held when its scene gives way is handed to the button beneath the pointer in the new scene,
    /// so a tap made as the next screen appears is not lost.
    /// </summary>
    public bool handsOnPress;
}

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public FillMethod fillMethod;
    /// <summary>0 to 1: how much of the image is drawn along the fill method.</summary>
    public float fillAmount = 1f;
    /// <summary>Corner rounding as a fraction of the shorter side (0 square, 0.5 pill).</summary>
    public float roundness;
    public Color outline = Color.Clear;
    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null && GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}

public sealed class Text : Graphic
{
    /// <summary>
    /// The smallest glyph height drawn, in canvas units at a UI scale of 100 %: smaller sizes are raised to
    /// it, so no text of the game reads below about 20 pixels of ink at 720 lines.
    /// </summary>
    public const float MinFontSize = 26f;
    private string shown = "";
    /// <summary>What the text says. Setting it makes the text the caller's own: it no longer follows a string-table entry.</summary>
    public string text
    {
        get => shown;
        set { shown = value; key = null; }
    }
    /// <summary>The string-table entry the text shows, when it is one: the text follows the language. Texts a behaviour composes have none.</summary>
    public string? key { get; private set; }

    /// <summary>Shows a string-table entry's text and follows that entry from now on.</summary>
    public void SetEntry(string entry, string textNow)
    {
        shown = textNow;
        key = entry;
    }
    /// <summary>Glyph height in canvas units (drawn no smaller than <see cref="MinFontSize"/>).</summary>
    public float fontSize = 28f;
    /// <summary>The glyph height drawn, in canvas units.</summary>
    public float DrawnSize => MathF.Max(fontSize, MinFontSize);
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool shadow = true;
    public Text() { raycastTarget = false; }
}

public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>Whether it lights up under the pointer and darkens while pressed; off for a backdrop that only takes taps.</summary>
    public bool transition = true;
    public readonly List<Action> onClick = new();
    [NonCopied] public bool hovered;
    [NonCopied] public bool pressed;
    public int ClickCount { get; internal set; }
    /// <summary>A key that presses this button while it can take the focus; with several, the topmost one.</summary>
    public Key? shortcut;
    public void AddListener(Action a) => onClick.Add(a);

    internal override void OnCopied() => ClickCount = 0;

    /// <summary>Runs the click handlers as a tap on the button would.</summary>
    public void Click()
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        ClickCount++;
        // A handler may add or remove handlers: several run from a copy of the list, a lone one needs none.
        if (onClick.Count == 1) Run(onClick[0]);
        else foreach (var a in onClick.ToArray()) Run(a);
    }

    private void Run(Action a)
    {
        try { a(); } catch (Exception e) { Runtime.ReportOther($"a click handler of '{name}'", e); }
    }
}

/// <summary>A one-line text entry; ends its edit on Enter or a tap elsewhere and tells its listeners.</summary>
public sealed class InputField : Graphic
{
    public string text = "";
    public string placeholder = "";
    /// <summary>The string-table entry of the placeholder, when it is one.</summary>
    public string? placeholderKey;
    public int characterLimit;
    public float fontSize = 26f;
    public readonly List<Action<string>> onEndEdit = new();
    [NonCopied] public bool isFocused;
    [NonCopied] public int caret;
    /// <summary>The whole text is selected (Ctrl+A): what is typed next replaces it, a delete key clears it.</summary>
    [NonCopied] public bool allSelected;

    public void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        allSelected = false;
        foreach (var a in onEndEdit.ToArray())
        {
            try { a(text); } catch (Exception e) { Runtime.ReportOther($"an edit handler of '{name}'", e); }
        }
    }
}

/// <summary>Arranges the active children in a grid of fixed cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = new(10, 10);
    public int constraintCount = 3;
    public Vector2 padding = new(10, 10);
}

/// <summary>Lays out canvases, hit-tests the pointer against buttons and fields, and feeds typing to the focused field.</summary>
public sealed partial class UiSystem
{
    private readonly Runtime rt;
    public readonly List<Canvas> Canvases = new();
    // Room up front for a screen's worth of elements and of focusable ones: a panel opening in play (the
    // level-up cards) must not grow the lists of the frame.
    private const int DrawRoom = 512, FocusRoom = 64;
    /// <summary>What the desktop draws this frame, in draw order (back to front).</summary>
    public readonly List<Component> DrawList = new(DrawRoom);
    private readonly List<Component> hitList = new(DrawRoom);
    private Button? pressedButton;
    private InputField? focused;
    private int frame;
    private float uiScale = 1f;

    /// <summary>The UI scale the screens were last laid out at: the player's, or less where it would not fit.</summary>
    public float LaidOutScale { get; private set; } = 1f;

    /// <summary>
    /// The part of the player's UI scale the layout could not give: texts grow by it within their own
    /// boxes, so a full screen still reads larger.
    /// </summary>
    public float TextGrowth => uiScale > LaidOutScale ? uiScale / LaidOutScale : 1f;

    // The backdrop that caught the held press and hands it on once it is gone.
    private Graphic? handingOn;
    private bool handOff;

    /// <summary>
    /// Whether the screen's fonts can draw a character (a code point); the desktop sets it. A field takes
    /// no character it cannot show, so what is stored is what the player sees. Unset, every character is taken.
    /// </summary>
    public Func<int, bool>? CanDraw;

    /// <summary>Whether a character can be drawn, as far as this screen knows.</summary>
    public bool Drawable(int codePoint) => CanDraw?.Invoke(codePoint) ?? true;

    internal UiSystem(Runtime rt) => this.rt = rt;

    internal void TryRegister(Component c)
    {
        if (c is Canvas cv) Canvases.Add(cv);
    }

    internal void Compact()
    {
        Canvases.RemoveAll(static c => c.destroyed || c.gameObject.destroyed);
        // What was removed is let go of now, before its storage may come back as a new copy.
        if (!pressedButton.IsAlive()) pressedButton = null;
        if (handingOn != null && !handingOn.IsAlive()) { handingOn = null; handOff = true; }
        if (!focused.IsAlive()) focused = null;
        if (!focus.IsAlive()) focus = null;
        if (!blocker.IsAlive()) blocker = null;
        lostFocus.RemoveAll(static c => !c.IsAlive());
    }

    public InputField? Focused => focused != null && focused.IsAlive() ? focused : null;

    /// <summary>Whether the UI takes a press at the screen point: a button, a field, or a panel or image that catches clicks.</summary>
    public bool IsOverUi(Vector2 p) => TopAt(p) != null;

    /// <summary>Whether a press at the screen point would reach an active button or field.</summary>
    public bool IsOverInteractable(Vector2 p) => Receiver(TopAt(p)) != null;

    // The topmost thing that catches clicks under the point, in drawing order.
    private Component? TopAt(Vector2 p)
    {
        for (int i = hitList.Count - 1; i >= 0; i--)
        {
            var c = hitList[i];
            if (!c.IsAlive() || !c.gameObject.activeInHierarchy) continue;
            var r = c.GetComponent<RectTransform>();
            if (r != null && r.ScreenRect.Contains(p)) return c;
        }
        return null;
    }

    /// <summary>
    /// Who handles a click that lands on c: the button or field on c's object or on its nearest
    /// ancestor that has one (an icon inside a button presses the button). A panel or image with
    /// neither above it takes the click itself, so nothing beneath it is pressed.
    /// </summary>
    private static Component? Receiver(Component? c)
    {
        if (c is Button or InputField) return c;
        for (var t = c?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<Button>() is { } b) return b.interactable ? b : null;
            if (go.GetComponent<InputField>() is { } f) return f.enabled ? f : null;
        }
        return null;
    }

    /// <summary>Lays out every canvas for the current screen size.</summary>
    public void Layout()
    {
        frame++;
        uiScale = rt.UiScaleOverride ?? rt.Settings?.UiScale ?? 1f;
        DrawList.Clear();
        hitList.Clear();
        float w = rt.Device.ScreenWidth, h = rt.Device.ScreenHeight;
        if (!(w >= 1f && h >= 1f)) return; // a minimised window has no screen to lay out on
        // Equal sorting orders keep their creation order, so overlapping canvases never swap between frames.
        if (Canvases.Count > 1)
            Canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.gameObject.seq.CompareTo(b.gameObject.seq));
        // The player's UI scale grows every rectangle from its anchor, and its text and images with it.
        float u = LaidOutScale = FittedScale(w, h, uiScale);
        foreach (var cv in Canvases)
        {
            if (!cv.IsAlive() || !cv.enabled || !cv.gameObject.activeInHierarchy) continue;
            float scale = ScaleOf(cv, w, h);
            // Canvas space: y up, origin bottom left, in canvas units.
            var root = new UiRect(0, 0, w / scale, h / scale);
            LayoutNode(cv.transform, root, scale, new Vector2(u, u), h, isRoot: true);
        }
    }

    /// <summary>Canvas units to pixels of a canvas on a screen of w by h pixels.</summary>
    public static float ScaleOf(Canvas cv, float w, float h)
    {
        if (cv.GetComponent<CanvasScaler>() is not { } sc || !(sc.referenceResolution.X > 0 && sc.referenceResolution.Y > 0) || !(w >= 1f && h >= 1f)) return 1f;
        if (sc.expand) return MathF.Min(w / sc.referenceResolution.X, h / sc.referenceResolution.Y);
        float lw = MathF.Log2(w / sc.referenceResolution.X), lh = MathF.Log2(h / sc.referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * sc.matchWidthOrHeight);
    }

    /// <summary>The size of a canvas's root rectangle in canvas units, on the current screen.</summary>
    public Vector2 CanvasSize(Canvas cv)
    {
        float w = rt.Device.ScreenWidth, h = rt.Device.ScreenHeight;
        float scale = ScaleOf(cv, w, h);
        return new Vector2(w / scale, h / scale);
    }

    /// <param name="inherited">Product of the ancestors' local scales: offsets and sizes of this node shrink with them.</param>
    private void LayoutNode(Transform t, UiRect parentRect, float scale, Vector2 inherited, float screenH, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchyCache || go.destroyed) return;
        var rect = parentRect;
        var k = inherited;
        // The node's rectangle and grid in one pass over its components (the first live one of each).
        RectTransform? rtf = null;
        GridLayoutGroup? grid = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is RectTransform r) rtf ??= r;
            else if (c is GridLayoutGroup gl) grid ??= gl;
        }
        if (rtf != null && !isRoot)
        {
            rect = ChildRect(t, rtf, parentRect, inherited);
            var ls = t.localScale;
            k = inherited * new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
            // Grown past its screen by the UI scale, a panel placed at a point shrinks back to fit and stays inside.
            if (inherited.X > 1f && rtf.anchorMin == rtf.anchorMax && FitsWithin(ref rect, parentRect, out float fit)) k *= fit;
        }
        float s = scale * k.Y;
        if (rtf != null)
        {
            // Pixels, origin top left.
            float px = rect.x * scale, py = screenH - (rect.y + rect.height) * scale;
            rtf.ScreenRect = new UiRect(px, py, rect.width * scale, rect.height * scale);
            rtf.ScreenScale = s;
            rtf.layoutFrame = frame;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic g && g.enabled)
            {
                DrawList.Add(g);
                if (g.raycastTarget) hitList.Add(g);
            }
            else if (c is Button b && b.interactable) hitList.Add(b);
        }
        int cell = 0;
        for (int i = 0; i < t.children.Count; i++)
        {
            var child = t.children[i];
            if (grid != null && child.gameObject.activeInHierarchyCache && child.gameObject.GetComponent<RectTransform>() is { } crt)
            {
                int col = cell % Math.Max(1, grid.constraintCount), row = cell / Math.Max(1, grid.constraintCount);
                cell++;
                crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
                crt.pivot = new Vector2(0, 1);
                crt.sizeDelta = grid.cellSize;
                crt.anchoredPosition = new Vector2(grid.padding.X + col * (grid.cellSize.X + grid.spacing.X),
                                                   -grid.padding.Y - row * (grid.cellSize.Y + grid.spacing.Y));
            }
            LayoutNode(child, rect, scale, k, screenH, false);
        }
    }

    /// <summary>
    /// Shrinks a rectangle larger than its parent to fit it (about the same pivot point) and moves one that
    /// sticks out back inside (one wholly outside, parked there, is left alone); returns whether it had to shrink, and by how much.
    /// </summary>
    internal static bool FitsWithin(ref UiRect r, UiRect parent, out float fit)
    {
        fit = 1f;
        if (!(parent.width > 0f && parent.height > 0f)) return false;
        // One parked far off the screen on purpose stays there.
        if (r.x > parent.x + parent.width || r.x + r.width < parent.x || r.y > parent.y + parent.height || r.y + r.height < parent.y) return false;
        float need = MathF.Min(parent.width / MathF.Max(r.width, 1e-3f), parent.height / MathF.Max(r.height, 1e-3f));
        if (need < 1f)
        {
            fit = need;
            float cx = r.x + r.width / 2f, cy = r.y + r.height / 2f;
            r = new UiRect(cx - r.width * need / 2f, cy - r.height * need / 2f, r.width * need, r.height * need);
        }
        // By hand: a rounding hair's width more than the parent must not make the bounds cross.
        float x = MathF.Max(parent.x, MathF.Min(r.x, parent.x + parent.width - r.width));
        float y = MathF.Max(parent.y, MathF.Min(r.y, parent.y + parent.height - r.height));
        r = new UiRect(x, y, r.width, r.height);
        return fit < 1f;
    }

    /// <summary>Pointer presses and releases on buttons and fields, and typing into the focused field.</summary>
    internal void Process()
    {
        Layout();
        GatherFocus();
        KeepFocus();
        DropHeldPresses();
        var input = rt.Input;
        var p = input.PointerPosition;
        var top = Receiver(TopAt(p));
        PointerFocus(top);
        foreach (var c in hitList) if (c is Button b) { b.hovered = c == top || (FocusVisible && c == focus); b.pressed = b == pressedButton && input.PointerHeld; }

        if (handOff)
        {
            // Its scene is gone with the press still held: the press now belongs to what is under the pointer.
            handOff = false;
            if (input.PointerHeld && !input.PointerPressed && top is Button heir) pressedButton = heir;
        }
        if (input.PointerPressed)
        {
            handingOn = TopAt(p) is Graphic { handsOnPress: true } g ? g : null;
            pressedButton = top as Button;
            if (pressedButton != null) pressedButton.pressed = true;
            var field = top as InputField;
            if (focused != null && focused != field && focused.IsAlive()) focused.EndEdit();
            if (field != null && !field.isFocused)
            {
                focused = field;
                field.isFocused = true;
                field.caret = field.text.Length;
                field.allSelected = false;
            }
        }
        if (input.PointerReleased)
        {
            handingOn = null;
            handOff = false;
            var b = pressedButton;
            pressedButton = null;
            if (b != null) b.pressed = false;
            if (b != null && b == top && b.IsAlive()) b.Click();
        }
        if (Focused is { } editing) EditKeys(editing);
        else FocusKeys();
        var f = Focused;
        if (f != null)
        {
            if (!f.gameObject.activeInHierarchy) { f.EndEdit(); focused = null; return; }
            if (input.GetKeyDown(Key.SelectAll)) f.allSelected = f.text.Length > 0;
            if (input.Typed.Length > 0)
            {
                for (int i = 0; i < input.Typed.Length; i++)
                {
                    char ch = input.Typed[i];
                    // A character is one code point: a surrogate pair goes in whole or not at all.
                    int n = char.IsHighSurrogate(ch) && i + 1 < input.Typed.Length && char.IsLowSurrogate(input.Typed[i + 1]) ? 2 : 1;
                    int cp = n == 2 ? char.ConvertToUtf32(ch, input.Typed[i + 1]) : ch;
                    i += n - 1;
                    if (char.IsControl(ch) || (n == 1 && char.IsSurrogate(ch)) || !Drawable(cp)) continue;
                    if (f.allSelected) ClearSelected(f);
                    if (f.characterLimit > 0 && f.text.Length + n > f.characterLimit) break;
                    f.caret = Math.Clamp(f.caret, 0, f.text.Length);
                    f.text = f.text.Insert(f.caret, n == 2 ? char.ConvertFromUtf32(cp) : ch.ToString());
                    f.caret += n;
                }
            }
            if (f.allSelected && (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)))
            {
                ClearSelected(f);
                return;
            }
            if (f.allSelected && (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.End)))
                f.allSelected = false;
            if (input.GetKeyDown(Key.Home)) f.caret = 0;
            if (input.GetKeyDown(Key.End)) f.caret = f.text.Length;
            if (input.GetKeyDown(Key.Backspace) && f.caret > 0 && f.text.Length > 0)
            {
                f.caret = Math.Clamp(f.caret, 0, f.text.Length);
                // Remove a whole surrogate pair, never half of one.
                int n = f.caret >= 2 && char.IsLowSurrogate(f.text[f.caret - 1]) && char.IsHighSurrogate(f.text[f.caret - 2]) ? 2 : 1;
                f.text = f.text.Remove(f.caret - n, n);
                f.caret -= n;
            }
            if (input.GetKeyDown(Key.Left)) f.caret = Math.Max(0, f.caret - 1);
            if (input.GetKeyDown(Key.Right)) f.caret = Math.Min(f.text.Length, f.caret + 1);
            if (input.GetKeyDown(Key.Enter)) { f.allSelected = false; f.EndEdit(); focused = null; }
        }
    }

    private static void ClearSelected(InputField f)
    {
        f.text = "";
        f.caret = 0;
        f.allSelected = false;
    }
}
