using System.Globalization;
using System.Net.Sockets;
using Broadside.Platform;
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

    /// <summary>
    /// The first window on a screen: the size asked for if the screen holds it, or, where the display's
    /// scale makes it too big, the largest window of the same shape within nine tenths of it; centred.
    /// </summary>
    public static WindowBounds FirstRun(ScreenArea screen, int width, int height)
    {
        bool fits = width <= screen.Width && height <= screen.Height;
        float k = fits ? 1f : MathF.Min(screen.Width * 0.9f / width, screen.Height * 0.9f / height);
        int w = Math.Max(Math.Min(MinWidth, screen.Width), (int)(width * k)), h = Math.Max(Math.Min(MinHeight, screen.Height), (int)(height * k));
        return new WindowBounds(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h, false);
    }

    private static (int w, int h) Overlap(int x, int y, int w, int h, ScreenArea s)
    {
        int ow = Math.Min(x + w, s.X + s.Width) - Math.Max(x, s.X);
        int oh = Math.Min(y + h, s.Y + s.Height) - Math.Max(y, s.Y);
        return (Math.Max(0, ow), Math.Max(0, oh));
    }
}

/// <summary>Opening the window sharp on scaled displays, where it was last time.</summary>
public static class GameWindow
{
    /// <summary>
    /// Opens the window hidden, puts it where <paramref name="remembered"/> says (kept on a screen that
    /// exists) or, the first time, sized for the display's scale, then shows it.
    /// On macOS raylib's high-DPI mode draws at the Retina resolution while the game works in points.
    /// Elsewhere the game works in real pixels: the UI scales with the window anyway, and raylib 5.5's
    /// high-DPI mode there loses its scale after the first resize and draws into a corner.
    /// </summary>
    public static bool Open(WindowBounds? remembered, ConfigFlags extra)
    {
        if (!DisplayAvailable()) return false;
        var dpi = OperatingSystem.IsMacOS() ? ConfigFlags.HighDpiWindow : 0;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | dpi | extra);
        Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, "Broadside");
        if (!Raylib.IsWindowReady()) return false;
        float k = UnitsPerPoint();
        Raylib.SetWindowMinSize((int)(WindowPlacement.MinWidth * k), (int)(WindowPlacement.MinHeight * k));
        Icon.SetOnWindow();
        var screens = Screens();
        var p = remembered != null ? WindowPlacement.KeepOnScreen(remembered, screens)
            : screens.Count > 0 && screens[0].Width > 0 && screens[0].Height > 0
                ? WindowPlacement.FirstRun(screens[0], (int)(WindowPlacement.DefaultWidth * k), (int)(WindowPlacement.DefaultHeight * k)) : null;
        if (p != null)
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (remembered?.Maximized == true) Raylib.MaximizeWindow();
        return true;
    }

    /// <summary>
    /// Whether a window can open at all. Off Windows and macOS raylib's window layer needs an X server;
    /// without one raylib 5.5 carries on past its failed start and crashes natively inside InitWindow.
    /// The server is looked for by its socket only: an Xlib call made here, before the window layer's
    /// own, would unsettle its threading set-up.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return XServerReachable(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>
    /// False when <paramref name="display"/> is unset or names a server nobody listens for; a form this
    /// does not know is left to the window layer to try.
    /// </summary>
    internal static bool XServerReachable(string? display)
    {
        if (string.IsNullOrEmpty(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        string host = display[..colon], rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return true;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                // The abstract socket first, as Xlib tries it, then the one in the file system.
                foreach (var path in new[] { "\0/tmp/.X11-unix/X" + n, "/tmp/.X11-unix/X" + n })
                {
                    try
                    {
                        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                        s.Connect(new UnixDomainSocketEndPoint(path));
                        return true;
                    }
                    catch (SocketException) { }
                }
                return false;
            }
            if (host.Contains('/')) return true;
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }

    /// <summary>
    /// What has been drawn, at the framebuffer's own size. Raylib's screen capture multiplies the
    /// screen size by the display's scale even when the screen size is already in pixels, and would
    /// read past the frame on a scaled display.
    /// </summary>
    public static unsafe Raylib_cs.Image CaptureFrame()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Comes back upright, in memory the image now owns and unloading frees.
        var data = Rlgl.ReadScreenPixels(w, h);
        return new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The display's scale: 2 on a doubled display, 1.25 at 125 %.</summary>
    public static float Scale()
    {
        var s = Raylib.GetWindowScaleDPI();
        float k = MathF.Max(s.X, s.Y);
        return float.IsFinite(k) && k > 0f ? k : 1f;
    }

    /// <summary>The game's screen units per point of the display: pixels outside macOS, points on it.</summary>
    private static float UnitsPerPoint() => OperatingSystem.IsMacOS() ? 1f : Scale();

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
