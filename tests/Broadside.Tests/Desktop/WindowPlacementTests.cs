/*
 * Pins down where the game window opens, as pure arithmetic on rectangles with no real window or
 * screen. KeepOnScreen takes a remembered window and the screens present now, while FirstRun sizes
 * and centres a window that has no remembered place. The two shrink differently: the first cuts
 * width and height to the screen, the second keeps the shape.
 */
using Broadside.Desktop.Windowing;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public class WindowPlacementTests
{
    private static readonly ScreenArea Laptop = new(0, 0, 1920, 1080);
    private static readonly ScreenArea RightOfIt = new(1920, 0, 2560, 1440);
    /// <summary>
    /// A screen left of the primary one has negative X, so a negative position alone must not count
    /// as off screen.
    /// </summary>
    private static readonly ScreenArea LeftOfIt = new(-1280, 200, 1280, 1024);

    /// <summary>
    /// Each row holds the reason shown on failure, the remembered window, the screens and the
    /// expected window. Centring halves the space left over: 1600x900 on 1920x1080 goes to (320 /
    /// 2, 180 / 2) = (160, 90). Pulling back in stops at the far edge instead: 1920 - 1280 = 640
    /// and 1080 - 720 = 360.
    /// </summary>
    public static TheoryData<string, WindowBounds, ScreenArea[], WindowBounds> Cases => new()
    {
        { "inside its screen: unchanged", new(100, 80, 1280, 720, false), new[] { Laptop }, new(100, 80, 1280, 720, false) },
        { "on a second screen that is still there", new(2100, 300, 1600, 900, false), new[] { Laptop, RightOfIt }, new(2100, 300, 1600, 900, false) },
        { "on a screen left of the primary one", new(-1200, 260, 1000, 700, false), new[] { Laptop, LeftOfIt }, new(-1200, 260, 1000, 700, false) },
        { "its screen was unplugged: centred on the primary one", new(2100, 300, 1600, 900, false), new[] { Laptop }, new(160, 90, 1600, 900, false) },
        { "remembered on a big screen, now on a small one: shrunk to fit", new(2000, 100, 2400, 1300, false), new[] { new ScreenArea(0, 0, 1366, 768) }, new(0, 0, 1366, 768, false) },
        { "hanging over the edge but reachable: pulled back in", new(1500, 900, 1280, 720, false), new[] { Laptop }, new(640, 360, 1280, 720, false) },
        { "title bar above the top of every screen: centred", new(200, -600, 1280, 720, false), new[] { Laptop }, new(320, 180, 1280, 720, false) },
        { "nonsense size: the default size", new(50, 50, 0, -5, false), new[] { Laptop }, new(50, 50, 1280, 720, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_is_restored_on_a_screen_that_exists(string why, WindowBounds remembered, ScreenArea[] screens, WindowBounds expected)
        => Assert.True(expected == WindowPlacement.KeepOnScreen(remembered, screens), why);

    [Fact]
    public void Maximised_survives_a_move_and_no_usable_screen_means_no_placement()
    {
        var p = WindowPlacement.KeepOnScreen(new WindowBounds(5000, 5000, 800, 600, true), new[] { Laptop });
        Assert.Equal(new WindowBounds(560, 240, 800, 600, true), p);
        Assert.Null(WindowPlacement.KeepOnScreen(new WindowBounds(0, 0, 800, 600, false), Array.Empty<ScreenArea>()));
        // A screen of zero size counts as no screen, so the result is null here too and the caller
        // must handle it.
        Assert.Null(WindowPlacement.KeepOnScreen(new WindowBounds(0, 0, 800, 600, false), new[] { new ScreenArea(0, 0, 0, 0) }));
    }

    /// <summary>
    /// A size that does not fit is scaled by one factor into 90% of the screen, and fractions are
    /// dropped. For 1600x900 on 1366x768 the factor is 691.2 / 900 = 0.768, giving 1228x691 at (69,
    /// 38). A size that just fits is not reduced.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 320, 180, 1280, 720)]     // fits: as asked, centred
    [InlineData(1280, 720, 1280, 720, 0, 0, 1280, 720)]          // just fits
    [InlineData(1366, 768, 1600, 900, 69, 38, 1228, 691)]       // a laptop at 125%: shrunk, same shape
    [InlineData(1920, 1080, 2560, 1440, 96, 54, 1728, 972)]      // doubled on a full-HD screen
    public void The_first_window_fits_its_screen_whatever_the_display_scale(int sw, int sh, int w, int h, int x, int y, int ew, int eh)
        => Assert.Equal(new WindowBounds(x, y, ew, eh, false), WindowPlacement.FirstRun(new ScreenArea(0, 0, sw, sh), w, h));
}
