using System.Numerics;
using Broadside.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Broadside.Desktop.Windowing;

/// <summary>Turns mouse, keyboard and gamepad into the runtime's input state before each frame.</summary>
public sealed class DesktopInput
{
    public const float DeadZone = 0.15f;
    private bool stickActive;
    private Vector2 stickOrigin, stickKnob;
    private float stickRadius = 80f;
    private Key? padNav;
    private double padNavRepeat;

    /// <summary>
    /// Stick axes from the press point to the pointer (screen pixels, y down): length clamped to 1,
    /// zero inside the dead zone. Vertical is +1 when the pointer is above the press point.
    /// </summary>
    public static Vector2 StickAxes(Vector2 origin, Vector2 pointer, float radius, float deadZone = DeadZone)
    {
        if (radius <= 0f) return Vector2.Zero;
        var d = (pointer - origin) / radius;
        d.Y = -d.Y;
        float len = d.Length();
        if (len < deadZone) return Vector2.Zero;
        return len > 1f ? d / len : d;
    }

    /// <summary>A press starts the stick on the left half of the window, unless a button, panel or image there takes it.</summary>
    public static bool StartsStick(UiSystem ui, Vector2 p, float screenWidth) => p.X < screenWidth * 0.5f && !ui.IsOverUi(p);

    /// <summary>Axes of direction keys: right, left, up, down; diagonals have length 1.</summary>
    public static Vector2 KeyAxes(bool right, bool left, bool up, bool down)
    {
        var d = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    public void Update(Runtime rt, bool autoplay)
    {
        var input = rt.Input;
        var mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        stickRadius = 80f * MathF.Max(0.5f, h / 720f);

        input.PointerPosition = mouse;
        if (pressed) input.PointerPressed = true;
        if (released) input.PointerReleased = true;

        if (pressed && StartsStick(rt.Ui, mouse, w)) { stickActive = true; stickOrigin = mouse; }
        if (!down) stickActive = false;
        var axes = Vector2.Zero;
        if (stickActive)
        {
            axes = StickAxes(stickOrigin, mouse, stickRadius);
            var off = mouse - stickOrigin;
            stickKnob = off.Length() > stickRadius ? stickOrigin + Vector2.Normalize(off) * stickRadius : mouse;
        }

        Keys(rt, RaylibKeys.Instance, autoplay, down, axes);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (input.Capturing) continue;
            if (ch < 0x10000) input.Typed.Append((char)ch);
            else if (ch < 0x110000) { ch -= 0x10000; input.Typed.Append((char)(0xD800 + (ch >> 10))).Append((char)(0xDC00 + (ch & 0x3FF))); }
        }
    }

    /// <summary>
    /// Keyboard and gamepad into the runtime's input, through the player's bindings: each bound key or
    /// button stands for its action's key; Enter, Tab, the arrows, Backspace, the gamepad's A and B and the
    /// d-pad (where it does not steer) keep their fixed meaning. While a screen waits for a new key only
    /// the name of what was pressed passes. <paramref name="stick"/> holds the mouse stick's axes.
    /// </summary>
    public void Keys(Runtime rt, IKeySource src, bool autoplay, bool mouseDown, Vector2 stick)
    {
        var input = rt.Input;
        var b = rt.Settings.Bindings;
        FullscreenPressed = ScreenshotPressed = false;
        if (input.Capturing)
        {
            for (var k = src.NextPressed(); k != KeyboardKey.Null; k = src.NextPressed())
                if (input.RawKey.Length == 0) input.RawKey = DeviceNames.KeyName(k);
            if (src.PadAvailable)
                foreach (var pb in DeviceNames.Buttons)
                    if (input.RawPad.Length == 0 && src.PadPressed(pb)) input.RawPad = DeviceNames.PadName(pb);
            if (!autoplay || mouseDown) { input.Horizontal = stick.X; input.Vertical = stick.Y; input.PointerHeld = mouseDown; }
            return;
        }
        while (src.NextPressed() != KeyboardKey.Null) { } // the queue is only read while capturing

        bool typing = rt.Ui.Focused != null;
        // In battle the arrows steer; on menus and over a panel they move the focus instead.
        bool arrowsSteer = rt.Ui.ArrowsSteer && !typing;
        bool Held(BoundAction a) => DeviceNames.Key(b.Key(a)) is var k && k != KeyboardKey.Null && src.KeyDown(k);
        var keys = typing ? Vector2.Zero : KeyAxes(
            Held(BoundAction.SteerRight) || (arrowsSteer && src.KeyDown(KeyboardKey.Right)),
            Held(BoundAction.SteerLeft) || (arrowsSteer && src.KeyDown(KeyboardKey.Left)),
            Held(BoundAction.SteerUp) || (arrowsSteer && src.KeyDown(KeyboardKey.Up)),
            Held(BoundAction.SteerDown) || (arrowsSteer && src.KeyDown(KeyboardKey.Down)));
        var pad = Vector2.Zero;
        if (src.PadAvailable)
        {
            bool PadHeld(BoundAction a) => DeviceNames.Pad(b.Pad(a)) is { } pb && (arrowsSteer || !IsDpad(pb)) && src.PadDown(pb);
            pad = typing ? Vector2.Zero : KeyAxes(PadHeld(BoundAction.SteerRight), PadHeld(BoundAction.SteerLeft), PadHeld(BoundAction.SteerUp), PadHeld(BoundAction.SteerDown));
            if (pad == Vector2.Zero)
            {
                pad = src.LeftStick;
                float len = pad.Length();
                pad = len < 0.2f ? Vector2.Zero : len > 1f ? pad / len : pad;
            }
        }
        var axes = stick;
        bool steering = keys != Vector2.Zero || pad != Vector2.Zero;
        if (keys != Vector2.Zero) axes = keys;
        else if (pad != Vector2.Zero) axes = pad;

        // Under the pilot, the player's own input wins only while there is some.
        if (!autoplay || mouseDown || steering)
        {
            input.Horizontal = axes.X;
            input.Vertical = axes.Y;
            input.PointerHeld = mouseDown || steering;
        }

        foreach (var a in KeyBindings.Actions)
        {
            if (ActionKey(a) is not { } key) continue;
            var code = DeviceNames.Key(b.Key(a));
            if (code == KeyboardKey.Null || !src.KeyPressed(code)) continue;
            // A field being typed into takes the printable keys; only the function keys still act.
            if (typing && !IsFunctionKey(code)) continue;
            Press(input, key);
        }
        // The keypad's digits pick the cards too while the cards are on the digits (the defaults).
        if (!typing)
            for (int i = 0; i < 3; i++)
                if (b.Key(BoundAction.Card1 + i) == DigitNames[i] && src.KeyPressed(KeyboardKey.Kp1 + i)) Press(input, Key.One + i);
        if (typing && src.KeyPressed(KeyboardKey.Escape)) input.SetKeyDown(Key.Escape);
        if (src.KeyPressed(KeyboardKey.Backspace) || src.KeyRepeated(KeyboardKey.Backspace)) input.SetKeyDown(Key.Backspace);
        if (src.KeyPressed(KeyboardKey.Enter) || src.KeyPressed(KeyboardKey.KpEnter)) input.SetKeyDown(Key.Enter);
        if (!arrowsSteer)
        {
            if (Repeating(src, KeyboardKey.Left)) input.SetKeyDown(Key.Left);
            if (Repeating(src, KeyboardKey.Right)) input.SetKeyDown(Key.Right);
            if (Repeating(src, KeyboardKey.Up)) input.SetKeyDown(Key.Up);
            if (Repeating(src, KeyboardKey.Down)) input.SetKeyDown(Key.Down);
        }
        if (Repeating(src, KeyboardKey.Tab))
            input.SetKeyDown(src.KeyDown(KeyboardKey.LeftShift) || src.KeyDown(KeyboardKey.RightShift) ? Key.BackTab : Key.Tab);
        if (typing)
        {
            if (src.KeyPressed(KeyboardKey.Delete)) input.SetKeyDown(Key.Delete);
            if (src.KeyPressed(KeyboardKey.Home)) input.SetKeyDown(Key.Home);
            if (src.KeyPressed(KeyboardKey.End)) input.SetKeyDown(Key.End);
            bool ctrl = src.KeyDown(KeyboardKey.LeftControl) || src.KeyDown(KeyboardKey.RightControl)
                || src.KeyDown(KeyboardKey.LeftSuper) || src.KeyDown(KeyboardKey.RightSuper);
            if (ctrl && src.KeyPressed(KeyboardKey.A)) input.SetKeyDown(Key.SelectAll);
        }
        if (src.PadAvailable)
        {
            bool cards = rt.Ui.HasShortcut(Key.Three);
            foreach (var pb in DeviceNames.Buttons)
                if (src.PadPressed(pb) && PadKey(pb, cards, b, arrowsSteer) is { } k) Press(input, k);
            // Where the stick does not steer it moves the focus too: a push steps once, a held push repeats.
            var nav = arrowsSteer ? null : StickKey(src.LeftStick);
            double now = src.Now;
            if (nav != padNav) { padNav = nav; padNavRepeat = now + 0.45; if (nav is { } first) input.SetKeyDown(first); }
            else if (nav is { } held && now >= padNavRepeat) { padNavRepeat = now + 0.15; input.SetKeyDown(held); }
        }
    }

    private void Press(InputState input, Key k)
    {
        if (k == Key.F11) FullscreenPressed = true;
        else if (k == Key.F12) ScreenshotPressed = true;
        input.SetKeyDown(k);
    }

    /// <summary>The bound fullscreen key or button was pressed in the last <see cref="Keys"/>.</summary>
    public bool FullscreenPressed { get; private set; }
    /// <summary>The bound screenshot key or button was pressed in the last <see cref="Keys"/>.</summary>
    public bool ScreenshotPressed { get; private set; }

    /// <summary>Whether the fullscreen key was pressed since the last call (it acts once, also while the game stands still).</summary>
    public bool TakeFullscreen() { bool p = FullscreenPressed; FullscreenPressed = false; return p; }
    public bool TakeScreenshot() { bool p = ScreenshotPressed; ScreenshotPressed = false; return p; }

    /// <summary>The game's key for an action that presses rather than holds; none for steering.</summary>
    public static Key? ActionKey(BoundAction a) => a switch
    {
        BoundAction.Fire => Key.Space,
        BoundAction.AutoFire => Key.AutoFire,
        BoundAction.Pause => Key.Escape,
        BoundAction.Card1 => Key.One,
        BoundAction.Card2 => Key.Two,
        BoundAction.Card3 => Key.Three,
        BoundAction.Overlay => Key.F1,
        BoundAction.Screenshot => Key.F12,
        BoundAction.Fullscreen => Key.F11,
        _ => null,
    };

    private static readonly string[] DigitNames = { "One", "Two", "Three" };

    private static bool IsFunctionKey(KeyboardKey k) => k is >= KeyboardKey.F1 and <= KeyboardKey.F12;

    private static bool IsDpad(GamepadButton b) => b is GamepadButton.LeftFaceUp or GamepadButton.LeftFaceDown or GamepadButton.LeftFaceLeft or GamepadButton.LeftFaceRight;

    private static bool IsCard(BoundAction a) => a is BoundAction.Card1 or BoundAction.Card2 or BoundAction.Card3;

    private static bool Repeating(IKeySource src, KeyboardKey k) => src.KeyPressed(k) || src.KeyRepeated(k);

    /// <summary>The arrow a stick pushed well over (x right, y up) stands for, along its stronger axis.</summary>
    public static Key? StickKey(Vector2 v)
    {
        if (v.Length() < 0.6f) return null;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0 ? Key.Right : Key.Left;
        return v.Y > 0 ? Key.Up : Key.Down;
    }

    /// <summary>
    /// The key a gamepad button stands for: A presses, a bound button stands for its action, the d-pad
    /// moves the focus where it does not steer, and B goes back when it has nothing else to do (bound
    /// to the third card by default, it picks that card only while a skill panel is up).
    /// </summary>
    public static Key? PadKey(GamepadButton pb, bool skillCards, KeyBindings? bindings = null, bool dpadSteers = false)
    {
        bindings ??= Defaults;
        if (pb == GamepadButton.RightFaceDown) return Key.Enter;
        var bound = bindings.ActionOfPad(DeviceNames.PadName(pb));
        if (IsDpad(pb) && (!dpadSteers || bound is null))
            return pb switch
            {
                GamepadButton.LeftFaceUp => Key.Up,
                GamepadButton.LeftFaceDown => Key.Down,
                GamepadButton.LeftFaceLeft => Key.Left,
                _ => Key.Right,
            };
        if (bound is { } a && (!IsCard(a) || skillCards || pb != GamepadButton.RightFaceRight)) return ActionKey(a);
        return pb == GamepadButton.RightFaceRight ? Key.Escape : null;
    }

    private static readonly KeyBindings Defaults = new();

    /// <summary>The on-screen stick while a drag steers: base circle and knob.</summary>
    public void DrawStick()
    {
        if (!stickActive) return;
        Raylib.DrawCircleV(stickOrigin, stickRadius, new RColor(255, 255, 255, 50));
        Raylib.DrawCircleLinesV(stickOrigin, stickRadius, new RColor(255, 255, 255, 150));
        Raylib.DrawCircleV(stickKnob, stickRadius * 0.42f, new RColor(255, 255, 255, 170));
        Raylib.DrawCircleLinesV(stickKnob, stickRadius * 0.42f, new RColor(40, 60, 90, 160));
    }
}
