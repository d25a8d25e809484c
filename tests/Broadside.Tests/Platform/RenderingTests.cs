/*
 * Tests how renderers learn whether the main camera sees them, and how probes on the same object
 * are told, all without a window. A step runs the visibility pass, so a test moves an object,
 * steps the host and then reads isVisible or the probe's counts. The camera stays at the origin
 * looking along +Z, which puts z = 30 in view and z = -30 behind it. The last test covers the
 * values that animators and renderers keep per copy.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class RenderingTests
{
    /// <summary>
    /// Two opposite corners are enough to give the mesh an extent of one unit; its one triangle has
    /// no area.
    /// </summary>
    private static Mesh Cube() => new("cube", new[] { new Vector3(-0.5f), new Vector3(0.5f) }, new Vector3[2], new Color[2], new[] { 0, 1, 0 });

    /// <summary>
    /// Events come on a change only. Two frames in view give one visible call, and going from
    /// behind the camera to far off the side stays one single absence.
    /// </summary>
    [Fact]
    public void Objects_with_a_renderer_hear_when_they_enter_and_leave_the_main_cameras_view_headless()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        // Created first and turned the other way. It must neither become the main camera, which
        // goes by the tag, nor affect what the ship hears.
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
        // Stands where the ship first is but has no renderer, so it must hear nothing.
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
        // Entered, left, entered again: two visible calls and one invisible.
        Assert.Equal((2, 1), (seen.visible, seen.invisible));
        Assert.Equal((0, 0), (blind.visible, blind.invisible));
        Assert.True(ship.GetComponent<MeshRenderer>()!.isVisible);
    }

    /// <summary>
    /// A runtime with just a main camera, and its host. No frame has run yet, so a test decides
    /// what exists on the first pass.
    /// </summary>
    private static (Runtime rt, GameHost host) Looking()
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        return (rt, new GameHost(rt));
    }

    /// <summary>
    /// There is no probe here, so isVisible has to be right without a listener on the object.
    /// </summary>
    [Fact]
    public void A_renderer_nobody_hears_still_answers_whether_it_is_in_view()
    {
        var (rt, host) = Looking();
        var buoy = rt.CreateObject("buoy");
        buoy.transform.position = new Vector3(0, 0, 30);
        var r = buoy.AddComponent<MeshRenderer>();
        r.mesh = Cube();
        Assert.False(r.isVisible); // no pass has looked at it yet
        host.Step(1);
        Assert.True(r.isVisible);
        buoy.transform.position = new Vector3(0, 0, -30);
        host.Step(1);
        Assert.False(r.isVisible);
        buoy.transform.position = new Vector3(0, 0, 30);
        // Back in front of the camera, so only the disabled renderer can make the answer false.
        r.enabled = false;
        host.Step(1);
        Assert.False(r.isVisible);
    }

    /// <summary>
    /// The buoy was in view before the probe joined, so joining is no change. The first call it
    /// gets is the one for leaving.
    /// </summary>
    [Fact]
    public void A_listener_joining_an_object_already_in_view_hears_nothing_until_it_leaves()
    {
        var (rt, host) = Looking();
        var buoy = rt.CreateObject("buoy");
        buoy.transform.position = new Vector3(0, 0, 30);
        buoy.AddComponent<MeshRenderer>().mesh = Cube();
        host.Step(3); // nobody asked: the renderer was never worked out
        var late = buoy.AddComponent<Probe>();
        host.Step(2);
        Assert.Equal((0, 0), (late.visible, late.invisible));
        buoy.transform.position = new Vector3(0, 0, -30);
        host.Step(1);
        Assert.Equal((0, 1), (late.visible, late.invisible));
    }

    /// <summary>
    /// Builds the template with the probe before and after the renderer, since the event must not
    /// depend on the order of components.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a cannon: its behaviour comes before its mesh
    public void A_fresh_copy_in_view_hears_it_on_its_first_pass_even_when_drawn_before(bool listenerFirst)
    {
        var (rt, host) = Looking();
        var t = rt.CreateTemplate("ship");
        if (listenerFirst) t.AddComponent<Probe>();
        t.AddComponent<MeshRenderer>().mesh = Cube();
        if (!listenerFirst) t.AddComponent<Probe>();
        host.Step(1);
        var copy = rt.Instantiate(t, new Vector3(0, 0, 30), Quaternion.Identity);
        // The window asks before the next frame's pass, as its drawing does.
        Assert.False(copy.GetComponent<MeshRenderer>()!.isVisible);
        // The read of isVisible above must not use up the change: the copy still gets its one call
        // on this pass.
        host.Step(1);
        Assert.Equal(1, copy.GetComponent<Probe>()!.visible);
    }

    /// <summary>
    /// Calls follow the order in which the objects were created, not that in which they got their
    /// listeners: "young" is given its probe a frame before "old".
    /// </summary>
    [Fact]
    public void Heard_renderers_hear_in_scene_order_and_a_reused_copy_is_heard_again()
    {
        var (rt, host) = Looking();
        var j = new Journal();
        GameObject Buoy(string name)
        {
            var go = rt.CreateObject(name);
            go.transform.position = new Vector3(0, 0, -30); // behind the camera for now
            go.AddComponent<MeshRenderer>().mesh = Cube();
            return go;
        }
        var old = Buoy("old");
        var young = Buoy("young");
        young.AddComponent<Probe>().journal = j;
        host.Step(1);
        old.AddComponent<Probe>().journal = j; // the older buoy gets its listener last
        var shell = rt.CreateTemplate("shell");
        // Lets a destroyed copy's storage serve a later Instantiate.
        shell.ReuseCopies = true;
        // Copies take over the journal reference, so their lines land in the same list.
        shell.AddComponent<Probe>().journal = j; // the listener before the renderer this time
        shell.AddComponent<MeshRenderer>().mesh = Cube();
        var first = rt.Instantiate(shell, new Vector3(0, 0, -30), Quaternion.Identity);
        host.Step(1);

        // All three come into view in the same pass, so the order of the lines is the order of the
        // calls.
        old.transform.position = young.transform.position = first.transform.position = new Vector3(0, 0, 30);
        host.Step(1);
        Assert.Equal(new[] { "old.Visible", "young.Visible", first.name + ".Visible" }, j.Of("Visible"));

        rt.Destroy(first);
        // The removal happens as this frame ends; only then can the copy be used again.
        host.Step(1);
        var again = rt.Instantiate(shell, new Vector3(0, 0, 30), Quaternion.Identity);
        host.Step(1);
        Assert.Same(first, again); // the same storage, heard again in its new life
        // Drops the lines of the first life, so the next check sees only what the reused copy
        // hears.
        j.Lines.Clear();
        again.transform.position = new Vector3(0, 0, -30);
        host.Step(1);
        // One line only: a listener still registered from its first life would add another.
        Assert.Equal(new[] { again.name + ".Invisible" }, j.Of("Invisible"));
        // The reused renderer must also be listed just once.
        Assert.Single(rt.Render.Meshes, m => m.gameObject == again);
    }

    /// <summary>
    /// A copy starts with the template's values, and changes to it afterwards must not reach back
    /// into the template.
    /// </summary>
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
        // A name that was never set reads as false, and an unset float reads as 0, as the
        // template's "_Glossiness" does below.
        Assert.False(a.GetComponent<Animator>()!.GetBool("Unknown"));
        Assert.Equal(0.3f, a.GetComponent<MeshRenderer>()!.GetFloat("_Metallic"));
        Assert.Equal(0f, t.GetComponent<MeshRenderer>()!.GetFloat("_Glossiness"));
    }
}
