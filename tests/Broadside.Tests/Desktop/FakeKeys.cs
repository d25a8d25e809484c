/*
 * Lets a test play the keyboard and gamepad by hand behind IKeySource. Press makes a key or button
 * both held and pressed; NextFrame then drops only the pressed state, so the key stays down until
 * ReleaseAll. A test must call NextFrame between two frames, or the same press is seen again in
 * the second.
 */
using System.Numerics;
using Broadside.Desktop.Windowing;
using Raylib_cs;

namespace Broadside.Tests.Desktop;

/// <summary>A keyboard and gamepad under a test's hand: keys held, and those pressed this frame.</summary>
internal sealed class FakeKeys : IKeySource
{
    public readonly HashSet<KeyboardKey> Down = new(), Pressed = new();
    public readonly HashSet<GamepadButton> PadsDown = new(), PadsPressed = new();
    private readonly Queue<KeyboardKey> queue = new();
    public bool PadAvailable { get; set; } = true;
    public Vector2 LeftStick { get; set; }
    public double Now { get; set; }

    public void Press(KeyboardKey k) { Down.Add(k); Pressed.Add(k); queue.Enqueue(k); }
    public void Press(GamepadButton b) { PadsDown.Add(b); PadsPressed.Add(b); }
    /// <summary>The next frame: what was pressed is only held now.</summary>
    public void NextFrame() { Pressed.Clear(); PadsPressed.Clear(); queue.Clear(); }
    public void ReleaseAll() { NextFrame(); Down.Clear(); PadsDown.Clear(); }

    public bool KeyDown(KeyboardKey k) => Down.Contains(k);
    public bool KeyPressed(KeyboardKey k) => Pressed.Contains(k);
    public bool KeyRepeated(KeyboardKey k) => false;
    /// <summary>
    /// Hands out each key press once, in the order pressed, then Null; KeyPressed goes on reporting
    /// the key until NextFrame.
    /// </summary>
    public KeyboardKey NextPressed() => queue.Count > 0 ? queue.Dequeue() : KeyboardKey.Null;
    public bool PadPressed(GamepadButton b) => PadsPressed.Contains(b);
    public bool PadDown(GamepadButton b) => PadsDown.Contains(b);
}
