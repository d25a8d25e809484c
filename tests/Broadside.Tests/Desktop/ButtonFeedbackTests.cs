/*
 * Checks UiDrawer.Feedback, which turns a button's base colour and its hover and press state into
 * the colour and scale to draw, with press taking priority and alpha left unchanged.
 */
using Broadside.Desktop.Rendering;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public class ButtonFeedbackTests
{
    [Theory]
    [InlineData(false, false, 0f, 1f)]
    [InlineData(true, false, 1f, 1f)]    // hover: lighter, same size
    [InlineData(true, true, -1f, 0.94f)] // press wins over hover: darker and smaller
    [InlineData(false, true, -1f, 0.94f)]
    public void Buttons_light_up_on_hover_and_darken_and_shrink_while_pressed(bool hovered, bool pressed, float brighter, float shrink)
    {
        var baseColour = new Color(0.5f, 0.4f, 0.3f, 0.8f);
        var (c, s) = UiDrawer.Feedback(baseColour, hovered, pressed);
        Assert.Equal(shrink, s, 3);
        Assert.Equal(baseColour.a, c.a);
        // Only the direction of the change is fixed: the sign is 1 for lighter, -1 for darker and
        // 0 for the same.
        Assert.Equal(brighter, MathF.Sign(c.r + c.g + c.b - (baseColour.r + baseColour.g + baseColour.b)));
    }
}
