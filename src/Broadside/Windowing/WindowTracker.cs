using Broadside.Platform;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

/// <summary>
/// Follows the window while the game runs and stores where it was when the game closes: the last
/// plain windowed bounds (not the fullscreen or maximised size, so restoring gives the same window
/// back) and whether it was maximised.
/// </summary>
public sealed class WindowTracker(GameSettings settings)
{
    private WindowBounds? normal = settings.Window is { } w ? w with { Maximized = false } : null;
    private bool maximized = settings.Window?.Maximized ?? false;

    private int frames;

    /// <summary>
    /// Notes the window's bounds twice a second: each look asks the window system (a round trip to
    /// the X server), which a busy server can make take milliseconds, so not every frame.
    /// </summary>
    public void Track()
    {
        if (frames++ % 30 == 0) Look();
    }

    private void Look()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        maximized = Raylib.IsWindowMaximized();
        if (maximized) return;
        var at = Raylib.GetWindowPosition();
        // The screen size is in desktop coordinates: pixels, or points on macOS.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (normal is { } n && n.X == (int)at.X && n.Y == (int)at.Y && n.Width == w && n.Height == h) return;
        normal = new WindowBounds((int)at.X, (int)at.Y, w, h, false);
    }

    /// <summary>Writes the window's last bounds into the settings (one write, and only if they changed).</summary>
    public void Save()
    {
        Look();
        if (normal != null) settings.Window = normal with { Maximized = maximized };
    }
}
