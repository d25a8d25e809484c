/*
 * Pins down the order in which the runtime calls its behaviours: Awake, Enable, Start, fixed
 * steps, Update, routines, removal and scene loads. Probes write lines such as "ship.Start" into a
 * shared Journal, and the tests compare that list, often in full, so an extra or missing call
 * fails as surely as a wrong order. GameHost.Step runs whole frames, by default of 1/60 s. A Probe
 * attached to a live object awakes before its journal can be set, so Awake and Enable show up just
 * where they are held back: for templates, inactive objects and scene builds.
 */
using System.Collections;
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_inside_the_call_that_attaches_or_copies_and_nested_copies_awake_inside_theirs()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var go = rt.CreateObject("a");
        go.AddComponent<Probe>().journal = j; // no journal yet during that Awake
        var later = go.AddComponent<Probe>();
        Assert.True(later.awoken);

        // Components on a template do not awake, so journals and callbacks can be set first and
        // the copies awake with them in place.
        var inner = rt.CreateTemplate("inner");
        inner.AddComponent<Probe>().journal = j;
        var outer = rt.CreateTemplate("outer");
        var outerChild = rt.CreateObject("outerChild", outer.transform);
        var op = outer.AddComponent<Probe>();
        op.journal = j;
        outerChild.AddComponent<Probe>().journal = j;
        // The outer copy's Awake copies another template; that copy must be awake when Instantiate returns.
        op.onAwake = p => { p.Runtime.Instantiate(inner); j.Add("after inner copy"); };
        Assert.Empty(j.Lines); // templates never run

        rt.Instantiate(outer, Vector3.Zero, Quaternion.Identity);
        j.Add("returned");
        // Each object is awake and enabled before its child awakes. The inner copy runs both of
        // its calls inside the outer Awake, ahead of the outer Enable.
        Assert.Equal(new[] { "outer.Awake", "inner.Awake", "inner.Enable", "after inner copy", "outer.Enable", "outerChild.Awake", "outerChild.Enable", "returned" },
            j.Lines);
    }

    [Fact]
    public void A_scene_build_awakes_its_objects_once_the_builder_has_finished()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        GameObject? seenByFirst = null;
        rt.Scenes.Register("s", r =>
        {
            var a = Make.Probe(r, "first", j);
            // Finding "second" from the Awake of "first" works because no Awake runs until the
            // builder has returned.
            a.onAwake = p => seenByFirst = p.Runtime.Find("second");
            j.Add("built first");
            Make.Probe(r, "second", j);
        });
        rt.LoadSceneNow("s");
        Assert.Equal(new[] { "built first", "first.Awake", "first.Enable", "second.Awake", "second.Enable" }, j.Lines);
        Assert.NotNull(seenByFirst);
    }

    [Fact]
    public void An_inactive_object_awakes_when_first_activated_and_only_then()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var parent = rt.CreateObject("parent");
        // Switched off before the child is attached, which is what holds back the child's Awake.
        parent.SetActive(false);
        Make.Probe(rt, "child", j, parent.transform);
        var host = new GameHost(rt);
        host.Step(3);
        Assert.Empty(j.Lines);

        parent.SetActive(true);
        // Both calls have run by the time SetActive returns; no frame is needed.
        Assert.Equal(new[] { "child.Awake", "child.Enable" }, j.Lines);
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step(1);
        // Going off and on again repeats Enable but neither Awake nor Start.
        Assert.Single(j.Of("Awake"));
        Assert.Equal(2, j.Of("Enable").Count);
        Assert.Single(j.Of("Start"));
    }

    [Fact]
    public void Switching_a_behaviour_off_and_on_alternates_its_callbacks_and_a_disabled_one_neither_starts_nor_updates()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var p = Make.Probe(rt, "p", j);
        // Takes effect at once and logs the first Disable. In the three frames that follow, the
        // probe neither starts nor updates.
        p.enabled = false;
        var host = new GameHost(rt);
        host.Step(3);
        // Already off, so this adds no second Disable.
        p.enabled = false;
        p.enabled = true;
        host.Step(1);
        p.gameObject.SetActive(false);
        p.enabled = false; // while inactive: nothing to tell
        p.gameObject.SetActive(true);
        // Ends with the Disable from SetActive(false). Activating the object again adds no Enable,
        // because the behaviour itself was switched off in the meantime.
        Assert.Equal(new[] { "p.Disable", "p.Enable", "p.Start", "p.Fixed", "p.Update", "p.Disable" }, j.Lines);
    }

    [Fact]
    public void Start_comes_before_the_first_fixed_step_and_update_also_for_objects_made_during_a_frame()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var spawner = Make.Probe(rt, "spawner", j);
        spawner.onUpdate = p =>
        {
            // The lookup lets the spawner make one object and no more, in its first Update and so
            // in the middle of a frame.
            if (p.Runtime.Find("spawned") == null) Make.Probe(p.Runtime, "spawned", j);
        };
        // Frames of 0.02 s hold one fixed step each, so the object made in the first frame gets
        // steps as well as updates afterwards.
        new GameHost(rt).Step(5, 0.02f);

        foreach (var who in new[] { "spawner", "spawned" })
        {
            var mine = j.Lines.Where(l => l.StartsWith(who + ".", StringComparison.Ordinal)).ToList();
            int start = mine.IndexOf(who + ".Start");
            Assert.True(start >= 0, who);
            // IndexOf gives -1 for a missing line, which would make the comparison false, so this
            // also proves that Fixed and Update did run.
            Assert.True(start < mine.IndexOf(who + ".Fixed") && start < mine.IndexOf(who + ".Update"), who);
        }
    }

    [Fact]
    public void A_frame_runs_starts_fixed_steps_with_triggers_updates_routines_then_removals_and_the_scene_load()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        rt.Scenes.Register("next", r => j.Add("next built"));
        var ship = Make.Body(rt, "ship", Vector3.Zero);
        var probe = ship.AddComponent<Probe>();
        probe.journal = j;
        // Half a unit from the ship, near enough to overlap it and set off the trigger in the
        // first fixed step.
        Make.Sphere(rt, "buoy", new Vector3(0.5f, 0, 0));
        // Both requests are made in Update, yet the journal shows them carried out after the
        // routines: first the removal, then the scene load.
        probe.onUpdate = p =>
        {
            p.Runtime.Destroy(p.gameObject);
            p.Runtime.LoadScene("next");
        };
        probe.StartRoutine(Routine());
        IEnumerator Routine()
        {
            yield return null;
            j.Add("routine resumed");
        }

        new GameHost(rt).Step(1, 0.02f);
        Assert.Equal(new[] { "ship.Start", "ship.Fixed", "ship.Trigger", "ship.Update", "routine resumed", "ship.Disable", "ship.Destroy", "next built" }, j.Lines);
    }

    /// <summary>
    /// Steps are scaled time divided by 0.02: ten frames of 0.01 s make 0.1 s, so 5 steps. One
    /// second is cut to 0.333 s, and 0.333 / 0.02 = 16.65 gives 16; 0.1 s at scale 4 is 0.4 s and
    /// meets the same cap.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.01f, 1f, 10, 5)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(1.0f, 1f, 1, 16)]   // a long frame runs at most 0.333 s of steps
    [InlineData(0.1f, 4f, 1, 16)]   // so does a fast time scale
    [InlineData(0.02f, -1f, 10, 0)] // broken scales stop the game instead of running it backwards
    [InlineData(0.02f, float.NaN, 10, 0)]
    public void Fixed_steps_are_0_02_s_of_scaled_time_capped_per_frame(float dt, float scale, int frames, int steps)
    {
        var rt = new Runtime(1);
        var j = new Journal();
        Make.Probe(rt, "p", j);
        rt.Time.timeScale = scale;
        var host = new GameHost(rt);
        // A frame of no length lets the probe start without a fixed step, so the count comes from
        // the measured frames alone.
        host.Step(1, 0f); // the start frame
        host.Step(frames, dt);
        Assert.Equal(steps, j.Of("Fixed").Count);
        Assert.Equal(steps, rt.Physics.StepCount);
        // Also fails if the clock has become NaN, since any comparison with NaN is false.
        Assert.True(rt.Time.time >= 0f);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_clocks_waits_and_delayed_removals_but_not_unscaled_time()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var p = Make.Probe(rt, "p", j);
        var doomed = rt.CreateObject("doomed");
        // The removal and the routine's wait both run for 0.5 s of game time, and one frame of it
        // has passed when the scale drops to 0.
        rt.Destroy(doomed, 0.5f);
        p.StartRoutine(Wait());
        IEnumerator Wait() { yield return new WaitForSeconds(0.5f); j.Add("waited"); }
        var host = new GameHost(rt);
        host.Step(1);

        rt.Time.timeScale = 0f;
        float time = rt.Time.time, unscaled = rt.Time.unscaledTime;
        int fixedBefore = j.Of("Fixed").Count;
        // 120 frames of 1/60 s are 2 s, four times the delay, so anything running on unscaled time
        // would be over by now.
        host.Step(120);
        Assert.Equal(time, rt.Time.time);
        Assert.Equal(0f, rt.Time.deltaTime);
        Assert.Equal(unscaled + 2f, rt.Time.unscaledTime, 3);
        Assert.Equal(fixedBefore, j.Of("Fixed").Count);
        Assert.DoesNotContain("waited", j.Lines);
        Assert.True(doomed.IsAlive());

        rt.Time.timeScale = 1f;
        // About 0.48 s is left of both delays, so 0.6 s is enough to end them.
        host.StepSeconds(0.6f);
        Assert.Contains("waited", j.Lines);
        Assert.False(doomed.IsAlive());
    }

    [Fact]
    public void Update_order_is_creation_order_with_parents_before_children()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        rt.Scenes.Register("s", r =>
        {
            var parent = r.CreateObject("parent");
            var child = r.CreateObject("child", parent.transform);
            // Attached child first: the parent still updates first.
            child.AddComponent<Probe>().journal = j;
            parent.AddComponent<Probe>().journal = j;
            Make.Probe(r, "later", j);
            // An old object moved under a newer one follows its new parent.
            var adopter = Make.Probe(r, "adopter", j);
            // "later" was made before "adopter" and would update ahead of it; as its child it has
            // to come after.
            r.Find("later")!.transform.SetParent(adopter.transform);
        });
        rt.LoadSceneNow("s");
        new GameHost(rt).Step(1);
        Assert.Equal(new[] { "parent", "child", "adopter", "later" },
            j.Of("Update").Select(l => l[..l.IndexOf('.')]));
    }

    [Fact]
    public void Copies_update_parents_first_in_the_order_they_were_made()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var t = rt.CreateTemplate("t");
        // The child is given its Probe before the parent, so the order of attaching cannot be what
        // puts the parent first.
        var tc = rt.CreateObject("tc", t.transform);
        tc.AddComponent<Probe>().journal = j;
        t.AddComponent<Probe>().journal = j;
        rt.Instantiate(t).name = "one";
        rt.Instantiate(t).name = "two";
        new GameHost(rt).Step(1);
        // Each copy runs through with its child before the next one starts. Both children keep the
        // name "tc".
        Assert.Equal(new[] { "one", "tc", "two", "tc" }, j.Of("Update").Select(l => l[..l.IndexOf('.')]));
    }

    /// <summary>
    /// A search for Update by name alone would find two methods here. The one without parameters is
    /// the callback.
    /// </summary>
    private sealed class Overloaded : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
        public void Update(int times) => updates += times;
    }

    [Fact]
    public void A_behaviour_with_an_overload_of_a_lifecycle_name_still_attaches_and_updates()
    {
        var rt = new Runtime(1);
        var b = rt.CreateObject("o").AddComponent<Overloaded>();
        new GameHost(rt).Step(2);
        // Two frames add 1 each; a call to the other overload would add its argument instead.
        Assert.Equal(2, b.updates);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken mast");
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_its_names_counted_and_the_frame_goes_on()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        rt.CreateObject("wreck").AddComponent<Thrower>();
        // Made after the wreck and so updated after it; its three updates show that the exception
        // did not cut the frame short.
        Make.Probe(rt, "after", j);
        var host = new GameHost(rt);
        host.Step(3);
        // One exception per frame: the behaviour is not switched off after the first.
        Assert.Equal(3, rt.ExceptionCount);
        Assert.Equal(3, j.Of("Update").Count);
        Assert.Contains(rt.Log.Lines, l => l.Contains("Thrower", StringComparison.Ordinal) && l.Contains("wreck", StringComparison.Ordinal) && l.Contains("broken mast", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_waits_in_game_time_and_stops_with_its_object()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var p = Make.Probe(rt, "p", j);
        var times = new List<float>();
        p.StartRoutine(Ticks());
        IEnumerator Ticks()
        {
            while (true) { yield return new WaitForSeconds(0.25f); times.Add(p.Runtime.Time.time); }
        }
        var host = new GameHost(rt);
        // 40 frames of 1/64 s are 0.625 s. Each wait takes 16 frames, so the routine ticks at 0.25
        // and 0.5 and is waiting for 0.75 when its object is destroyed.
        host.Step(40, 1f / 64f); // binary-exact frames: the waits end on exact times
        Assert.Equal(new[] { 0.25f, 0.5f }, times);
        rt.Destroy(p.gameObject);
        // Takes the clock to 1.25 s, well past the next tick, which must not come.
        host.Step(40, 1f / 64f);
        Assert.Equal(2, times.Count);

        var parked = Make.Probe(rt, "parked", j);
        parked.gameObject.SetActive(false);
        bool ran = false;
        // A routine started on an inactive object does not run even its first line, and the log
        // names the object.
        parked.StartRoutine(Mark());
        IEnumerator Mark() { ran = true; yield break; }
        host.Step(2);
        Assert.False(ran);
        Assert.True(rt.Log.Contains("parked"));
    }

    [Fact]
    public void Loading_a_scene_at_once_from_inside_a_frame_waits_for_the_frame_to_end()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        rt.Scenes.Register("other", r => Make.Probe(r, "newcomer", j));
        rt.Scenes.Register("s", r =>
        {
            // Asks for the load while the crew, made after the loader, still have to update in
            // this frame.
            Make.Probe(r, "loader", j).onUpdate = p => p.Runtime.LoadSceneNow("other");
            for (int i = 0; i < 3; i++) Make.Probe(r, "crew" + i, j);
        });
        rt.LoadSceneNow("s");
        new GameHost(rt).Step(2);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Equal("other", rt.SceneName);
        // One loader and three crew update once each in the first frame. The second frame belongs
        // to the new scene, so they do not update again.
        Assert.Equal(4, j.Of("Update").Count(l => !l.StartsWith("newcomer", StringComparison.Ordinal)));
    }
}
