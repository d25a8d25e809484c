using System.Numerics;
using Raylib_cs;

namespace Broadside.Desktop;

/// <summary>A screen's area in desktop coordinates (a second screen may sit left of or above the first).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big, in desktop coordinates, and its mode: what is remembered between
/// runs and restored on a screen that still exists.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized = false, bool Fullscreen = false)
{
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 480, MinHeight = 270;
    /// <summary>The strip along the top that must be on a screen for the window to count as reachable: its title bar.</summary>
    private const int GrabHeight = 32, GrabWidth = 120;

    /// <summary>
    /// The placement moved and sized so that the window lies on one of <paramref name="screens"/>:
    /// kept where it was if its title bar is on a screen, otherwise centred on the first (primary) screen;
    /// never larger than its screen nor smaller than the minimum. Null when no screen is known.
    /// </summary>
    public WindowPlacement? KeepOnScreen(IReadOnlyList<ScreenArea> screens)
    {
        if (screens.Count == 0) return null;
        int w = Width >= MinWidth ? Width : DefaultWidth, h = Height >= MinHeight ? Height : DefaultHeight;
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (s.Width <= 0 || s.Height <= 0) continue;
            var (gw, gh) = Overlap(X, Y, w, GrabHeight, s);
            if (gw < Math.Min(GrabWidth, w) || gh < GrabHeight / 2) continue;
            var (ow, oh) = Overlap(X, Y, w, h, s);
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
        int x = lost ? on.X + (on.Width - w) / 2 : Math.Clamp(X, on.X, on.X + on.Width - w);
        int y = lost ? on.Y + (on.Height - h) / 2 : Math.Clamp(Y, on.Y, on.Y + on.Height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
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
    public static bool Open(WindowPlacement? remembered, bool? fullscreen)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, "Broadside");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Icon.SetOnWindow();
        if (remembered?.KeepOnScreen(Screens()) is { } p)
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (remembered?.Maximized == true) Raylib.MaximizeWindow();
        if (fullscreen ?? remembered?.Fullscreen ?? false) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>How many pixels the display gives each unit of the game's screen size (2 on a doubled display).</summary>
    public static float Scale()
    {
        var s = Raylib.GetWindowScaleDPI();
        float k = MathF.Max(s.X, s.Y);
        return float.IsFinite(k) && k > 0f ? k : 1f;
    }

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

    /// <summary>The window's placement now, in desktop coordinates; null while fullscreen (then the last windowed one counts).</summary>
    public static WindowPlacement? Current()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return null;
        var at = Raylib.GetWindowPosition();
        // Desktop coordinates are pixels except on macOS, where they are the same points as the screen size.
        var scale = OperatingSystem.IsMacOS() ? Vector2.One : Raylib.GetWindowScaleDPI();
        return new WindowPlacement((int)at.X, (int)at.Y, (int)MathF.Round(Raylib.GetScreenWidth() * scale.X),
            (int)MathF.Round(Raylib.GetScreenHeight() * scale.Y), Raylib.IsWindowMaximized());
    }
}
