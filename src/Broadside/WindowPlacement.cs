using Broadside.Platform;
using System.Numerics;
using Raylib_cs;

namespace Broadside.Desktop;

/// <summary>A screen's area in desktop coordinates (a second screen may sit left of or above the first).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>Putting a remembered window back on a screen that still exists.</summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 480, MinHeight = 270;
    /// <summary>The strip along the top that must be on a screen for the window to count as reachable: its title bar.</summary>
    private const int GrabHeight = 32, GrabWidth = 120;

    /// <summary>
    /// The bounds moved and sized so that the window lies on one of <paramref name="screens"/>:
    /// kept where it was if its title bar is on a screen, otherwise centred on the first (primary) screen;
    /// never larger than its screen nor smaller than the minimum. Null when no screen is known.
    /// </summary>
    public static WindowBounds? KeepOnScreen(WindowBounds b, IReadOnlyList<ScreenArea> screens)
    {
        int w = b.Width >= MinWidth ? b.Width : DefaultWidth, h = b.Height >= MinHeight ? b.Height : DefaultHeight;
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (s.Width <= 0 || s.Height <= 0) continue;
            var (gw, gh) = Overlap(b.X, b.Y, w, GrabHeight, s);
            if (gw < Math.Min(GrabWidth, w) || gh < GrabHeight / 2) continue;
            var (ow, oh) = Overlap(b.X, b.Y, w, h, s);
            if ((long)ow * oh > bestArea || best < 0) { best = i; bestArea = (long)ow * oh; }
        }
        bool lost = best < 0;
        if (lost)
        {
            best = 0;
            while (best < screens.Count && (screens[best].Width <= 0 || screens[best].Height <= 0)) best++;
            if (best == screens.Count) return null;
        }
        var on = screens[best];
        w = Math.Clamp(w, Math.Min(MinWidth, on.Width), on.Width);
        h = Math.Clamp(h, Math.Min(MinHeight, on.Height), on.Height);
        int x = lost ? on.X + (on.Width - w) / 2 : Math.Clamp(b.X, on.X, on.X + on.Width - w);
        int y = lost ? on.Y + (on.Height - h) / 2 : Math.Clamp(b.Y, on.Y, on.Y + on.Height - h);
        return b with { X = x, Y = y, Width = w, Height = h };
    }

    private static (int w, int h) Overlap(int x, int y, int w, int h, ScreenArea s)
    {
        int ow = Math.Min(x + w, s.X + s.Width) - Math.Max(x, s.X);
        int oh = Math.Min(y + h, s.Y + s.Height) - Math.Max(y, s.Y);
        return (Math.Max(0, ow), Math.Max(0, oh));
    }
}

/// <summary>Opening the window sharp on scaled displays, where it was last time, in the mode asked for.</summary>
public static class GameWindow
{
    /// <summary>
    /// Opens the window hidden, puts it where <paramref name="remembered"/> says (kept on a screen that
    /// exists), then shows it. With high-DPI on, raylib sizes the window for the display's scale and
    /// draws at the full pixel resolution, while the game keeps working in the unscaled screen size.
    /// </summary>
    public static bool Open(WindowBounds? remembered, ConfigFlags extra)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow | extra);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, "Broadside");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Icon.SetOnWindow();
        if (remembered != null && WindowPlacement.KeepOnScreen(remembered, Screens()) is { } p)
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (remembered?.Maximized == true) Raylib.MaximizeWindow();
        return true;
    }

    /// <summary>How many pixels the display gives each unit of the game's screen size (2 on a doubled display).</summary>
    public static float Scale()
    {
        var s = Raylib.GetWindowScaleDPI();
        float k = MathF.Max(s.X, s.Y);
        return float.IsFinite(k) && k > 0f ? k : 1f;
    }

    /// <summary>A length in the game's screen units as desktop coordinates, which window sizes are set in.</summary>
    public static int ToDesktop(int units) => OperatingSystem.IsMacOS() ? units : (int)MathF.Round(units * Scale());

    /// <summary>The screens as the desktop lays them out now.</summary>
    public static List<ScreenArea> Screens()
    {
        var list = new List<ScreenArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        // The primary screen first: a lost window goes there.
        int primary = 0;
        for (int i = 0; i < n; i++) if (list[i].X == 0 && list[i].Y == 0) { primary = i; break; }
        if (primary > 0) (list[0], list[primary]) = (list[primary], list[0]);
        return list;
    }

}

/// <summary>
/// Follows the window while the game runs and stores where it was when the game closes: the last
/// plain windowed bounds (not the fullscreen or maximised size, so restoring gives the same window
/// back) and whether it was maximised.
/// </summary>
public sealed class WindowTracker(GameSettings settings)
{
    private WindowBounds? normal = settings.Window is { } w ? w with { Maximized = false } : null;
    private bool maximized = settings.Window?.Maximized ?? false;

    public void Track()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        maximized = Raylib.IsWindowMaximized();
        if (maximized) return;
        var at = Raylib.GetWindowPosition();
        // Desktop coordinates are pixels except on macOS, where they are the same points as the screen size.
        var scale = OperatingSystem.IsMacOS() ? Vector2.One : Raylib.GetWindowScaleDPI();
        int w = (int)MathF.Round(Raylib.GetScreenWidth() * scale.X), h = (int)MathF.Round(Raylib.GetScreenHeight() * scale.Y);
        if (normal is { } n && n.X == (int)at.X && n.Y == (int)at.Y && n.Width == w && n.Height == h) return;
        normal = new WindowBounds((int)at.X, (int)at.Y, w, h, false);
    }

    /// <summary>Writes the window's last bounds into the settings (one write, and only if they changed).</summary>
    public void Save()
    {
        if (normal != null) settings.Window = normal with { Maximized = maximized };
    }
}
