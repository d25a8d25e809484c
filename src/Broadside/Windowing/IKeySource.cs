using System.Numerics;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

/// <summary>The keyboard and the first gamepad as the input mapping reads them; the window's or a test's.</summary>
public interface IKeySource
{
    bool KeyDown(KeyboardKey k);
    bool KeyPressed(KeyboardKey k);
    bool KeyRepeated(KeyboardKey k);
    /// <summary>The next key pressed this frame from the device's queue, or none when the queue is empty.</summary>
    KeyboardKey NextPressed();
    bool PadAvailable { get; }
    bool PadPressed(GamepadButton b);
    bool PadDown(GamepadButton b);
    /// <summary>The left stick, x right and y up.</summary>
    Vector2 LeftStick { get; }
    /// <summary>Seconds of real time, for the repeat of a held stick.</summary>
    double Now { get; }
}
