using System.Globalization;
using System.Net.Sockets;
using Broadside.Platform;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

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
    /// read past the frame on a scaled display. The size comes from the screen's, since raylib leaves
    /// its render size as it was when the window is resized from code.
    /// </summary>
    public static unsafe Raylib_cs.Image CaptureFrame()
    {
        float perUnit = OperatingSystem.IsMacOS() ? Scale() : 1f;
        int w = Math.Max(1, (int)MathF.Round(Raylib.GetScreenWidth() * perUnit)), h = Math.Max(1, (int)MathF.Round(Raylib.GetScreenHeight() * perUnit));
        // Comes back upright, in memory the image now owns and unloading frees.
        var data = Rlgl.ReadScreenPixels(w, h);
        return new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The image as a PNG file's bytes, or none when it could not be encoded.</summary>
    public static unsafe byte[]? Png(Raylib_cs.Image img)
    {
        int size = 0;
        fixed (byte* ext = ".png\0"u8)
        {
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data == null) return null;
            try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
            finally { Raylib.MemFree(data); }
        }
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
