using Broadside.Platform;

namespace Broadside.Desktop.Windowing;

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
