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

        bool typing = rt.Ui.Focused != null;
        // In battle the arrows steer; on menus and over a panel they move the focus instead.
        bool arrowsSteer = rt.Ui.ArrowsSteer && !typing;
        var keys = typing ? Vector2.Zero : KeyAxes(
            Raylib.IsKeyDown(KeyboardKey.D) || (arrowsSteer && Raylib.IsKeyDown(KeyboardKey.Right)),
            Raylib.IsKeyDown(KeyboardKey.A) || (arrowsSteer && Raylib.IsKeyDown(KeyboardKey.Left)),
            Raylib.IsKeyDown(KeyboardKey.W) || (arrowsSteer && Raylib.IsKeyDown(KeyboardKey.Up)),
            Raylib.IsKeyDown(KeyboardKey.S) || (arrowsSteer && Raylib.IsKeyDown(KeyboardKey.Down)));
        var pad = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            pad = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            float len = pad.Length();
            pad = len < 0.2f ? Vector2.Zero : len > 1f ? pad / len : pad;
        }
        bool steering = keys != Vector2.Zero || pad != Vector2.Zero;
        if (keys != Vector2.Zero) axes = keys;
        else if (pad != Vector2.Zero) axes = pad;

        // Under the pilot, the player's own input wins only while there is some.
        if (!autoplay || down || steering)
        {
            input.Horizontal = axes.X;
            input.Vertical = axes.Y;
            input.PointerHeld = down || steering;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Space)) input.SetKeyDown(Key.Space);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.SetKeyDown(Key.Escape);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.SetKeyDown(Key.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.SetKeyDown(Key.Enter);
        if (!arrowsSteer)
        {
            if (Repeating(KeyboardKey.Left)) input.SetKeyDown(Key.Left);
            if (Repeating(KeyboardKey.Right)) input.SetKeyDown(Key.Right);
            if (Repeating(KeyboardKey.Up)) input.SetKeyDown(Key.Up);
            if (Repeating(KeyboardKey.Down)) input.SetKeyDown(Key.Down);
        }
        if (Repeating(KeyboardKey.Tab))
            input.SetKeyDown(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? Key.BackTab : Key.Tab);
        if (Raylib.IsKeyPressed(KeyboardKey.One) || Raylib.IsKeyPressed(KeyboardKey.Kp1)) input.SetKeyDown(Key.One);
        if (Raylib.IsKeyPressed(KeyboardKey.Two) || Raylib.IsKeyPressed(KeyboardKey.Kp2)) input.SetKeyDown(Key.Two);
        if (Raylib.IsKeyPressed(KeyboardKey.Three) || Raylib.IsKeyPressed(KeyboardKey.Kp3)) input.SetKeyDown(Key.Three);
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) input.SetKeyDown(Key.F1);
        if (Raylib.IsKeyPressed(KeyboardKey.Delete)) input.SetKeyDown(Key.Delete);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) input.SetKeyDown(Key.Home);
        if (Raylib.IsKeyPressed(KeyboardKey.End)) input.SetKeyDown(Key.End);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (typing && ctrl && Raylib.IsKeyPressed(KeyboardKey.A)) input.SetKeyDown(Key.SelectAll);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) input.SetKeyDown(Key.F11);
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) input.SetKeyDown(Key.F12);
        if (Raylib.IsGamepadAvailable(0))
        {
            bool cards = rt.Ui.HasShortcut(Key.Three);
            foreach (var b in PadButtons)
                if (Raylib.IsGamepadButtonPressed(0, b) && PadKey(b, cards) is { } k) input.SetKeyDown(k);
            // Where the stick does not steer it moves the focus too: a push steps once, a held push repeats.
            var nav = arrowsSteer ? null : StickKey(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            double now = Raylib.GetTime();
            if (nav != padNav) { padNav = nav; padNavRepeat = now + 0.45; if (nav is { } first) input.SetKeyDown(first); }
            else if (nav is { } held && now >= padNavRepeat) { padNavRepeat = now + 0.15; input.SetKeyDown(held); }
        }
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ch < 0x10000) input.Typed.Append((char)ch);
            else if (ch < 0x110000) { ch -= 0x10000; input.Typed.Append((char)(0xD800 + (ch >> 10))).Append((char)(0xDC00 + (ch & 0x3FF))); }
        }
    }

    private static bool Repeating(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft, GamepadButton.RightTrigger1, GamepadButton.RightTrigger2,
    };

    /// <summary>The arrow a stick pushed well over (x right, y up) stands for, along its stronger axis.</summary>
    public static Key? StickKey(Vector2 v)
    {
        if (v.Length() < 0.6f) return null;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0 ? Key.Right : Key.Left;
        return v.Y > 0 ? Key.Up : Key.Down;
    }

    /// <summary>
    /// The key a gamepad button stands for: A presses, B goes back, the d-pad moves the focus, Start
    /// pauses, Back shows the controls, the right shoulder fires; X, Y and B pick the three skill cards
    /// while a skill panel is up (B goes back otherwise).
    /// </summary>
    public static Key? PadKey(GamepadButton b, bool skillCards) => b switch
    {
        GamepadButton.RightFaceDown => Key.Enter,
        GamepadButton.RightFaceRight => skillCards ? Key.Three : Key.Escape,
        GamepadButton.RightFaceLeft => Key.One,
        GamepadButton.RightFaceUp => Key.Two,
        GamepadButton.LeftFaceUp => Key.Up,
        GamepadButton.LeftFaceDown => Key.Down,
        GamepadButton.LeftFaceLeft => Key.Left,
        GamepadButton.LeftFaceRight => Key.Right,
        GamepadButton.MiddleRight => Key.Escape,
        GamepadButton.MiddleLeft => Key.F1,
        GamepadButton.RightTrigger1 or GamepadButton.RightTrigger2 => Key.Space,
        _ => null,
    };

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
