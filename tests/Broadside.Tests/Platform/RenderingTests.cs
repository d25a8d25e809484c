using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class RenderingTests
{
    private static Mesh Cube() => new("cube", new[] { new Vector3(-0.5f), new Vector3(0.5f) }, new Vector3[2], new Color[2], new[] { 0, 1, 0 });

    [Fact]
    public void Objects_with_a_renderer_hear_when_they_enter_and_leave_the_main_cameras_view_headless()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var other = rt.CreateObject("side camera").AddComponent<Camera>();
        other.transform.eulerAngles = new Vector3(0, 180, 0);
        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        Assert.Same(cam.GetComponent<Camera>(), rt.Render.MainCamera);

        var ship = rt.CreateObject("ship");
        ship.transform.position = new Vector3(0, 0, 30);
        ship.AddComponent<MeshRenderer>().mesh = Cube();
        var seen = ship.AddComponent<Probe>();
        var blind = rt.CreateObject("no renderer").AddComponent<Probe>();
        blind.transform.position = new Vector3(0, 0, 30);

        host.Step(2);
        Assert.Equal((1, 0), (seen.visible, seen.invisible));
        ship.transform.position = new Vector3(0, 0, -30); // behind the camera
        host.Step(2);
        ship.transform.position = new Vector3(500, 0, 30); // far off to the side
        host.Step(1);
        ship.transform.position = new Vector3(0, 0, 30);
        host.Step(1);
        Assert.Equal((2, 1), (seen.visible, seen.invisible));
        Assert.Equal((0, 0), (blind.visible, blind.invisible));
        Assert.True(ship.GetComponent<MeshRenderer>()!.isVisible);
    }

    [Fact]
    public void Animator_booleans_and_material_floats_are_kept_per_copy()
    {
        var rt = new Runtime(1);
        var t = rt.CreateTemplate("captain");
        t.AddComponent<Animator>().SetBool("Win", true);
        t.AddComponent<MeshRenderer>().SetFloat("_Metallic", 0.3f);
        var a = rt.Instantiate(t);
        a.GetComponent<Animator>()!.SetBool("Win", false);
        a.GetComponent<MeshRenderer>()!.SetFloat("_Glossiness", 0.8f);
        Assert.True(t.GetComponent<Animator>()!.GetBool("Win"));
        Assert.False(a.GetComponent<Animator>()!.GetBool("Win"));
        Assert.False(a.GetComponent<Animator>()!.GetBool("Unknown"));
        Assert.Equal(0.3f, a.GetComponent<MeshRenderer>()!.GetFloat("_Metallic"));
        Assert.Equal(0f, t.GetComponent<MeshRenderer>()!.GetFloat("_Glossiness"));
    }
}
