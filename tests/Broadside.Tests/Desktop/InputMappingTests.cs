using System.Numerics;
using Broadside.Desktop.Windowing;
using Broadside.Platform;
using Raylib_cs;
using Xunit;

namespace Broadside.Tests.Desktop;

public class InputMappingTests
{
    // Screen pixels have y down; the stick's Vertical is +1 for up on screen.
    [Theory]
    [InlineData(0, -80, 0, 1)]      // dragged up
    [InlineData(0, 80, 0, -1)]      // dragged down
    [InlineData(80, 0, 1, 0)]       // dragged right
    [InlineData(-40, 0, -0.5, 0)]   // half way left
    [InlineData(0, -400, 0, 1)]     // beyond the rim: clamped to length 1
    [InlineData(300, 400, 0.6, -0.8)]
    [InlineData(5, 5, 0, 0)]        // inside the dead zone
    public void The_stick_gives_axes_from_the_press_point(float dx, float dy, float h, float v)
    {
        var origin = new Vector2(200, 500);
        var axes = DesktopInput.StickAxes(origin, origin + new Vector2(dx, dy), 80f);
        Assert.Equal(h, axes.X, 3);
        Assert.Equal(v, axes.Y, 3);
    }

    [Theory]
    [InlineData(false, false, true, false, 0, 1)]
    [InlineData(true, false, false, false, 1, 0)]
    [InlineData(false, true, false, true, -0.7071, -0.7071)]
    [InlineData(true, true, false, false, 0, 0)]
    public void Direction_keys_give_unit_axes(bool right, bool left, bool up, bool down, float h, float v)
    {
        var axes = DesktopInput.KeyAxes(right, left, up, down);
        Assert.Equal(h, axes.X, 3);
        Assert.Equal(v, axes.Y, 3);
    }
    [Theory]
    [InlineData(GamepadButton.RightFaceRight, false, Key.Escape)]
    [InlineData(GamepadButton.RightFaceRight, true, Key.Three)] // B picks the third card while a skill panel is up
    [InlineData(GamepadButton.MiddleRight, true, Key.Escape)] // Start still pauses over the cards
    public void The_gamepads_B_goes_back_but_picks_the_third_card_while_a_skill_panel_is_up(GamepadButton button, bool skillCards, Key key)
    {
        Assert.Equal(key, DesktopInput.PadKey(button, skillCards));
    }
    [Theory]
    [InlineData(0.9f, 0.3f, Key.Right)]
    [InlineData(-0.2f, -0.8f, Key.Down)]
    [InlineData(0.3f, 0.4f, null)] // a light touch does not step
    public void A_stick_pushed_well_over_stands_for_the_arrow_of_its_stronger_axis(float x, float y, Key? key)
    {
        Assert.Equal(key, DesktopInput.StickKey(new System.Numerics.Vector2(x, y)));
    }
}
