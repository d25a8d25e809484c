/*
 * Forwards keyboard, gamepad and clock queries straight to raylib and keeps no state itself, so
 * one shared instance is enough.
 */
using System.Numerics;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

/// <summary>The window's own keyboard and first gamepad.</summary>
public sealed class RaylibKeys : IKeySource
{
    public static readonly RaylibKeys Instance = new();

    public bool KeyDown(KeyboardKey k) => Raylib.IsKeyDown(k);
    public bool KeyPressed(KeyboardKey k) => Raylib.IsKeyPressed(k);
    public bool KeyRepeated(KeyboardKey k) => Raylib.IsKeyPressedRepeat(k);
    /// <summary>
    /// Takes one key off raylib's queue per call, so call until it returns Null (0), meaning empty.
    /// </summary>
    public KeyboardKey NextPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public bool PadAvailable => Raylib.IsGamepadAvailable(0);
    public bool PadPressed(GamepadButton b) => Raylib.IsGamepadButtonPressed(0, b);
    public bool PadDown(GamepadButton b) => Raylib.IsGamepadButtonDown(0, b);
    /// <summary>
    /// Raylib's Y axis grows downwards; negated, a stick pushed fully up (-1) reads +1.
    /// </summary>
    public Vector2 LeftStick => new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    public double Now => Raylib.GetTime();
}
