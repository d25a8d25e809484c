/*
 * Checks what remains of an object or component once it has been removed. Objects are removed at
 * the end of the frame, at once or after a delay, and must then be gone for lookups, tags, ray
 * casts, triggers and updates alike. Destroy leaves its target alive and findable until the frame
 * ends, so tests using it step the host before they check.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class RemovalTests
{
    public enum Way { EndOfFrame, AtOnce, Delayed }

    /// <summary>
    /// The three ways differ only in when the hull goes; the checks after the switch are shared.
    /// </summary>
    [Theory]
    [InlineData(Way.EndOfFrame)]
    [InlineData(Way.AtOnce)]
    [InlineData(Way.Delayed)]
    public void A_removed_object_counts_as_none_for_find_tags_physics_and_callbacks(Way way)
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var host = new GameHost(rt);
        var hull = Make.Body(rt, "hull", Vector3.Zero);
        hull.tag = "Player";
        // Never removed by name: it must go because its parent does.
        var child = rt.CreateObject("mast", hull.transform);
        var probe = hull.AddComponent<Probe>();
        probe.journal = j;
        // One frame with the hull in place, so that it has taken part in the scene before it is
        // removed.
        host.Step(1);

        switch (way)
        {
            case Way.EndOfFrame:
                rt.Destroy(hull);
                Assert.True(hull.IsAlive()); // still there until the frame ends
                Assert.Same(hull, rt.Find("hull"));
                host.Step(1);
                break;
            case Way.AtOnce:
                rt.DestroyImmediate(hull);
                break;
            case Way.Delayed:
                rt.Destroy(hull, 0.5f);
                // 0.4 s is short of the 0.5 s delay; the next 0.2 s pass it.
                host.StepSeconds(0.4f);
                Assert.True(hull.IsAlive());
                host.StepSeconds(0.2f);
                break;
        }

        Assert.False(hull.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Null(rt.Find("hull"));
        Assert.Null(rt.Find("mast"));
        Assert.Empty(rt.FindGameObjectsWithTag("Player"));
        Assert.Null(rt.FindWithTag("Player"));
        // The hull's surface would be 9 along this ray, well within its length of 20.
        Assert.False(rt.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out _, 20f));
        // Exactly one call: neither skipped nor repeated.
        Assert.Single(j.Of("Destroy"));

        // A trigger sphere placed on its old spot hears nothing from it.
        int updates = j.Of("Update").Count;
        var buoy = Make.Body(rt, "buoy", Vector3.Zero).AddComponent<Probe>();
        host.Step(5);
        Assert.Empty(buoy.triggers);
        // Five more frames have run, so an unchanged count shows that the removed probe no longer
        // updates.
        Assert.Equal(updates, j.Of("Update").Count);
    }

    /// <summary>
    /// IsAlive can be called on a null reference and answers false. Removing a component leaves its
    /// object alive.
    /// </summary>
    [Fact]
    public void Liveness_tests_work_on_null_references_and_on_removed_components()
    {
        GameObject? none = null;
        Component? noComponent = null;
        Assert.False(none.IsAlive());
        Assert.False(noComponent.IsAlive());

        var rt = new Runtime(1);
        var go = rt.CreateObject("boat");
        var col = go.AddComponent<SphereCollider>();
        rt.DestroyImmediate(col);
        Assert.False(col.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<SphereCollider>());
    }

    [Fact]
    public void A_component_removed_at_the_end_of_the_frame_stops_being_found_then()
    {
        var rt = new Runtime(1);
        var go = Make.Body(rt, "boat", Vector3.Zero);
        var col = go.GetComponent<SphereCollider>()!;
        rt.Destroy(col);
        // Still found, because the frame has not ended.
        Assert.Same(col, go.GetComponent<SphereCollider>());
        new GameHost(rt).Step(1);
        Assert.Null(go.GetComponent<SphereCollider>());
        // This was the scene's only collider, so physics must have let go of it too.
        Assert.Equal(0, rt.Physics.ColliderCount);
    }
}
