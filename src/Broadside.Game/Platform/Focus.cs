using System.Numerics;

namespace Broadside.Platform;

/// <summary>
/// Keyboard and gamepad focus, built once for every screen: the focusable set is the visible,
/// interactable buttons and fields of the topmost blocking panel (a veil over the screen, or a panel
/// marked <see cref="FocusScope"/>), or of every canvas when none blocks. Arrows move to the nearest
/// one in that direction, Tab goes round in reading order, Enter presses through the click path, and
/// a button's <see cref="Button.shortcut"/> presses it from anywhere on its screen.
/// </summary>
public sealed partial class UiSystem
{
    private Component? focus;
    private readonly List<Component> focusable = new(FocusRoom);
    // Recently lost focus, newest last: closing a panel gives the focus back to what opened it.
    private readonly List<Component> lostFocus = new();
    private readonly List<Component> reading = new();
    private readonly List<int> candidates = new(FocusRoom);
    private Component? blocker;
    private float pressesHeldUntil = float.NegativeInfinity;
    private Vector2 lastPointer;
    private bool pointerKnown;
    private const int LostFocusKept = 8;

    /// <summary>The focused button or field, if any.</summary>
    public Component? Focus => focus != null && focus.IsAlive() ? focus : null;

    /// <summary>Whether the desktop draws the focus ring: a navigation key shows it, the mouse hides it.</summary>
    public bool FocusVisible { get; set; }

    /// <summary>What the focus can move between this frame, in drawing order.</summary>
    public IReadOnlyList<Component> Focusable => focusable;

    /// <summary>The object of the panel that holds the focus, none when no panel blocks.</summary>
    public GameObject? FocusPanel => blocker != null && blocker.IsAlive() ? blocker.gameObject : null;

    /// <summary>The arrow keys steer on this screen: a steering canvas shows and no panel is over it.</summary>
    public bool ArrowsSteer { get; private set; }

    /// <summary>Whether a key would press a button now (the desktop lets a gamepad button stand for it).</summary>
    public bool HasShortcut(Key k) => ShortcutButton(k) != null;

    /// <summary>
    /// Lets taps and the keys that press go by for a moment of real time: after an ad over the screen
    /// closes, a second press meant for it must not act on the screen it uncovered.
    /// </summary>
    public void HoldPresses(float seconds) => pressesHeldUntil = rt.Time.unscaledTime + seconds;

    /// <summary>Taps and pressing keys are being let go by (see <see cref="HoldPresses"/>).</summary>
    public bool PressesHeld => rt.Time.unscaledTime < pressesHeldUntil;

    private void DropHeldPresses()
    {
        if (!PressesHeld) return;
        var input = rt.Input;
        input.PointerPressed = false;
        foreach (var k in HeldKeys) input.SetKeyDown(k, false);
    }

    private static readonly Key[] HeldKeys = { Key.Escape, Key.Backspace, Key.Enter, Key.One, Key.Two, Key.Three };

    /// <summary>Moves the focus to a button or field (it shows from the next frame when it can be focused there).</summary>
    public void SetFocus(Component? c) => focus = c;

    private void GatherFocus()
    {
        focusable.Clear();
        candidates.Clear();
        blocker = null;
        float w = rt.Device.ScreenWidth, h = rt.Device.ScreenHeight;
        for (int i = 0; i < hitList.Count; i++)
            if (CanFocus(hitList[i], w, h)) candidates.Add(i);
        int top = -1;
        for (int i = hitList.Count - 1; i >= 0 && top < 0; i--)
        {
            var c = hitList[i];
            if (c.gameObject.GetComponent<FocusScope>() != null) top = i;
            else if (CoversScreen(c, w, h))
            {
                // A veil blocks only when something it hides could take the focus; a backdrop at the bottom does not.
                foreach (int j in candidates)
                    if (j < i && !hitList[j].transform.IsChildOf(c.transform)) { top = i; break; }
            }
        }
        if (top >= 0) blocker = hitList[top];
        var root = blocker?.transform;
        foreach (int i in candidates)
        {
            var c = hitList[i];
            if (root != null && !c.transform.IsChildOf(root)) continue;
            // Only what a click at its centre would reach: a card under a newer card is not.
            if (Receiver(TopAt(Centre(c))) != c) continue;
            focusable.Add(c);
        }
        bool steer = false;
        if (blocker == null)
            foreach (var cv in Canvases)
                if (cv.arrowKeysSteer && cv.IsAlive() && cv.enabled && cv.gameObject.activeInHierarchy) { steer = true; break; }
        ArrowsSteer = steer;
    }

    private static bool CoversScreen(Component c, float w, float h)
    {
        var r = c.GetComponent<RectTransform>();
        if (r == null) return false;
        var s = r.ScreenRect;
        return s.x <= 1f && s.y <= 1f && s.x + s.width >= w - 1f && s.y + s.height >= h - 1f;
    }

    private static bool CanFocus(Component c, float w, float h)
    {
        switch (c)
        {
            // A button without handlers only keeps taps off what lies beneath.
            case Button b when b.interactable && b.onClick.Count > 0: break;
            case InputField f when f.enabled: break;
            default: return false;
        }
        if (c.destroyed || !c.gameObject.activeInHierarchy) return false;
        var r = c.GetComponent<RectTransform>();
        if (r == null) return false;
        var s = r.ScreenRect;
        // Hidden by moving far away, or squashed to nothing.
        if (!(s.width >= 2f && s.height >= 2f && s.x < w && s.y < h && s.x + s.width > 0f && s.y + s.height > 0f)) return false;
        // A veil that closes its dialog on a tap outside is not a button to move to.
        return c is not Button || !CoversScreen(c, w, h);
    }

    /// <summary>Keeps the focus on something focusable: what had it before a panel opened, else the screen's first choice.</summary>
    private void KeepFocus()
    {
        lostFocus.RemoveAll(static c => !c.IsAlive());
        if (focus != null && focusable.Contains(focus)) return;
        if (focus != null && focus.IsAlive())
        {
            lostFocus.Remove(focus);
            lostFocus.Add(focus);
            if (lostFocus.Count > LostFocusKept) lostFocus.RemoveAt(0);
        }
        focus = null;
        for (int i = lostFocus.Count - 1; i >= 0 && focus == null; i--)
            if (focusable.Contains(lostFocus[i])) focus = lostFocus[i];
        focus ??= FirstChoice();
    }

    // A panel's way back (a cancel is the safe first choice); otherwise the largest button, the screen's main action.
    private Component? FirstChoice()
    {
        if (focusable.Count == 0) return null;
        if (blocker != null)
            foreach (var c in focusable)
                if (c is Button { shortcut: Key.Escape }) return c;
        Component? best = null;
        float bestArea = -1f;
        foreach (var c in ReadingOrder())
        {
            var s = c.GetComponent<RectTransform>()!.ScreenRect;
            float area = s.width * s.height;
            if (area > bestArea + 0.5f) { best = c; bestArea = area; }
        }
        return best;
    }

    private Button? ShortcutButton(Key k)
    {
        for (int i = focusable.Count - 1; i >= 0; i--)
            if (focusable[i] is Button b && b.shortcut == k) return b;
        return null;
    }

    // A dialog whose veil closes it on a tap outside closes on the back key too.
    private Button? TapOutside() =>
        blocker != null && blocker.IsAlive() && blocker.GetComponent<Button>() is { interactable: true } veil && veil.onClick.Count > 0 ? veil : null;

    /// <summary>The mouse hides the ring and a press moves the focus to what it pressed.</summary>
    private void PointerFocus(Component? pressed)
    {
        var p = rt.Input.PointerPosition;
        if (rt.Input.PointerPressed || (pointerKnown && p != lastPointer)) FocusVisible = false;
        lastPointer = p;
        pointerKnown = true;
        if (rt.Input.PointerPressed && pressed != null && focusable.Contains(pressed)) focus = pressed;
    }

    /// <summary>Focus keys while no field is being typed into.</summary>
    // Keys that press the button carrying them as a shortcut (the skill cards, the auto-fire switch).
    private static readonly Key[] PressKeys = { Key.One, Key.Two, Key.Three, Key.AutoFire };

    private void FocusKeys()
    {
        var input = rt.Input;
        // Typing at a focused field types into it, and its Backspace deletes rather than goes back.
        if (FocusVisible && Focus is InputField field && (input.Typed.Length > 0 || input.GetKeyDown(Key.Backspace)))
        {
            Press(field);
            return;
        }
        // The back key: the screen's way back, when it has one; otherwise it is left for the ad manager's quit.
        bool back = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace);
        if (back && (ShortcutButton(Key.Escape) ?? TapOutside()) is { } way)
        {
            input.SetKeyDown(Key.Escape, false);
            input.SetKeyDown(Key.Backspace, false);
            way.Click();
        }
        foreach (var k in PressKeys)
            if (input.GetKeyDown(k) && ShortcutButton(k) is { } card) { input.SetKeyDown(k, false); card.Click(); }

        var move = input.GetKeyDown(Key.Up) ? new Vector2(0, -1) : input.GetKeyDown(Key.Down) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : input.GetKeyDown(Key.Right) ? new Vector2(1, 0) : Vector2.Zero;
        int step = input.GetKeyDown(Key.Tab) ? 1 : input.GetKeyDown(Key.BackTab) ? -1 : 0;
        bool press = input.GetKeyDown(Key.Enter);
        if (move == Vector2.Zero && step == 0 && !press) return;
        input.SetKeyDown(Key.Enter, false);
        var f = Focus;
        if (f == null) return;
        // The first key only shows where the focus is.
        if (!FocusVisible) { FocusVisible = true; return; }
        if (press) Press(f);
        else if (step != 0) focus = Cycle(f, step);
        else focus = Nearest(f, move) ?? f;
    }

    /// <summary>Keys while a field is being typed into: Escape and Tab end the edit; the rest is the field's.</summary>
    private void EditKeys(InputField f)
    {
        var input = rt.Input;
        bool esc = input.GetKeyDown(Key.Escape), tab = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.BackTab);
        if (!esc && !tab) return;
        input.SetKeyDown(Key.Escape, false);
        f.EndEdit();
        focused = null;
        if (tab && focusable.Contains(f)) focus = Cycle(f, input.GetKeyDown(Key.BackTab) ? -1 : 1);
    }

    private void Press(Component c)
    {
        if (c is Button b) { b.Click(); return; }
        if (c is InputField f && !f.isFocused)
        {
            focused = f;
            f.isFocused = true;
            f.caret = f.text.Length;
        }
    }

    private Component Cycle(Component from, int step)
    {
        var order = ReadingOrder();
        int i = order.IndexOf(from);
        if (i < 0) return order.Count > 0 ? order[0] : from;
        return order[((i + step) % order.Count + order.Count) % order.Count];
    }

    private static Vector2 Centre(Component c)
    {
        var s = c.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(s.x + s.width * 0.5f, s.y + s.height * 0.5f);
    }

    /// <summary>
    /// The nearest button in a direction (screen pixels, y down), sideways distance counting double;
    /// with none that way, the focus wraps round to the far side, so it is never stuck.
    /// </summary>
    private Component? Nearest(Component from, Vector2 dir)
    {
        var c0 = Centre(from);
        Component? ahead = null, wrap = null;
        float bestAhead = float.MaxValue, bestWrap = float.MaxValue;
        foreach (var c in focusable)
        {
            if (c == from) continue;
            var v = Centre(c) - c0;
            float along = Vector2.Dot(v, dir);
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            if (along > 1f) { if (score < bestAhead) { bestAhead = score; ahead = c; } }
            else if (along < -1f && score < bestWrap) { bestWrap = score; wrap = c; }
        }
        return ahead ?? wrap;
    }

    /// <summary>The focusable set top to bottom, rows left to right (a row: centres within half a height).</summary>
    private List<Component> ReadingOrder()
    {
        reading.Clear();
        reading.AddRange(focusable);
        reading.Sort(ByTop);
        int start = 0;
        while (start < reading.Count)
        {
            var first = reading[start].GetComponent<RectTransform>()!.ScreenRect;
            float rowEnd = first.y + first.height;
            int end = start + 1;
            while (end < reading.Count && Centre(reading[end]).Y < rowEnd) end++;
            reading.Sort(start, end - start, ByLeft);
            start = end;
        }
        return reading;
    }

    private static readonly Comparer<Component> ByTop = Comparer<Component>.Create(static (a, b) => Centre(a).Y.CompareTo(Centre(b).Y));
    private static readonly Comparer<Component> ByLeft = Comparer<Component>.Create(static (a, b) => Centre(a).X.CompareTo(Centre(b).X));
}

/// <summary>Where the focus ring is drawn round a focused rectangle: its gap, its line and the dark halo outside it.</summary>
public static class FocusRingShape
{
    /// <summary>The ring's gap from the rectangle and its line width, in pixels, for a UI scale.</summary>
    public static (float pad, float width) Measures(float screenScale)
    {
        float k = MathF.Max(0.6f, screenScale);
        return (6f * k, MathF.Max(3f, 5f * k));
    }

    /// <summary>The ring's gap from the rectangle (negative: inside it) and its line width.</summary>
    public static (float pad, float width) Measures(float screenScale, bool inside)
    {
        var (pad, width) = Measures(screenScale);
        float k = MathF.Max(0.6f, screenScale);
        return inside ? (-(width * 1.2f + MathF.Max(1.5f, 2f * k)), width) : (pad, width);
    }

    /// <summary>The ring's inner edge and the outer edge of its halo at its widest breath.</summary>
    public static (UiRect inner, UiRect outer) Rects(UiRect s, float screenScale, bool inside = false)
    {
        var (pad, width) = Measures(screenScale, inside);
        float k = MathF.Max(0.6f, screenScale);
        float reach = pad + width * 1.2f + MathF.Max(1.5f, 2f * k);
        return (Grow(s, pad), Grow(s, reach));
    }

    public static UiRect Grow(UiRect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);
}
