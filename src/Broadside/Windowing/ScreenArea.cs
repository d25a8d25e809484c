namespace Broadside.Desktop.Windowing;

/// <summary>A screen's area in desktop coordinates (a second screen may sit left of or above the first).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);
