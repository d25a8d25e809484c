/*
 * Checks that the camera maths does not mirror the picture, by turning axes with MathUtil.Euler,
 * converting points with Renderer.ToGl and comparing where they land in a right-handed look-at
 * view.
 */
using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public class ViewTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void A_camera_looking_along_its_forward_sees_its_right_on_the_right_of_the_screen(float yaw)
    {
        // The same conversion the renderer uses: world points into OpenGL's right-handed view.
        var rot = MathUtil.Euler(30f, yaw, 0f);
        var pos = new Vector3(3f, 40f, -20f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var view = Matrix4x4.CreateLookAt(Renderer.ToGl(pos), Renderer.ToGl(pos + forward), Renderer.ToGl(up));
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(0.5f, 16f / 9f, 0.5f, 1000f);

        Vector2 Screen(Vector3 world)
        {
            // Row vectors go through the view first and then the projection. Dividing by W gives
            // device coordinates, X to the right and Y up. With a field of view of 0.5, 5 units up
            // at depth 50 land at 5 / 50 / tan(0.25), about 0.39.
            var c = Vector4.Transform(new Vector4(Renderer.ToGl(world), 1f), view * proj);
            return new Vector2(c.X / c.W, c.Y / c.W);
        }

        var ahead = pos + forward * 50f;
        Assert.True(Screen(ahead + right * 5f).X > Screen(ahead).X, "right shows on the right");
        Assert.True(Screen(ahead + up * 5f).Y > Screen(ahead).Y, "up shows above");
    }

    [Fact]
    public void Yaw_90_faces_plus_x_so_the_world_x_axis_shows_on_the_right_looking_along_plus_z()
    {
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)).X, 4);
        var view = Matrix4x4.CreateLookAt(Renderer.ToGl(Vector3.Zero), Renderer.ToGl(Vector3.UnitZ), Vector3.UnitY);
        // A right-handed look-at along +Z has +X on its left, so without the conversion this point
        // would land at X = -1.
        var p = Vector3.Transform(Renderer.ToGl(new Vector3(1, 0, 5)), view);
        Assert.True(p.X > 0f);
    }
}
