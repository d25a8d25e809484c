using System.Numerics;
using Broadside.Platform;

namespace Broadside.Desktop.Replays;

/// <summary>
/// What the host hands the runtime before one frame: the frame time, the screen size and the input
/// state. Axes, pointer and held state last until they change; presses, releases, keys and typed text
/// are edges of their frame only.
/// </summary>
public struct FrameInput
{
    public float Dt;
    public int ScreenWidth, ScreenHeight;
    public float Horizontal, Vertical;
    public bool PointerHeld;
    public Vector2 Pointer;
    public bool Pressed, Released;
    public int Keys;
    public string? Typed;
    /// <summary>The game's time scale going into the frame (an ad's pause stops it); NaN leaves the runtime's own.</summary>
    public float TimeScale;

    public static FrameInput Read(Runtime rt, float dt)
    {
        var i = rt.Input;
        int keys = 0;
        for (int k = 0; k < KeyCount; k++) if (i.GetKeyDown((Key)k)) keys |= 1 << k;
        return new FrameInput
        {
            Dt = dt, ScreenWidth = rt.Device.ScreenWidth, ScreenHeight = rt.Device.ScreenHeight,
            Horizontal = i.Horizontal, Vertical = i.Vertical, PointerHeld = i.PointerHeld, Pointer = i.PointerPosition,
            Pressed = i.PointerPressed, Released = i.PointerReleased, Keys = keys, TimeScale = rt.Time.timeScale,
        };
    }

    /// <summary>Puts this frame's state into the runtime, as the desktop input would have.</summary>
    public readonly void Apply(Runtime rt)
    {
        var i = rt.Input;
        rt.Device.ScreenWidth = ScreenWidth;
        rt.Device.ScreenHeight = ScreenHeight;
        i.Horizontal = Horizontal;
        i.Vertical = Vertical;
        i.PointerHeld = PointerHeld;
        i.PointerPosition = Pointer;
        i.PointerPressed = Pressed;
        i.PointerReleased = Released;
        for (int k = 0; k < KeyCount; k++) i.SetKeyDown((Key)k, (Keys & (1 << k)) != 0);
        i.Typed.Clear();
        if (Typed != null) i.Typed.Append(Typed);
        if (!float.IsNaN(TimeScale)) rt.Time.timeScale = TimeScale;
    }

    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
}
