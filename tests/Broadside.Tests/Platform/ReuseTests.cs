/*
 * Checks that copying a template gives clean, separate copies however many came before, and that a
 * removed copy stays dead. Arsenal builds a runtime and one "shell" template whose component holds
 * plain values, an array, a list, a link to its child and a link to itself. WearOut spawns,
 * changes and removes copies of it, one per frame, to give any leftover state a chance to show.
 * Destroy is followed by a Tick before a removed copy is judged, since the frame carries the
 * removal through.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

/// <summary>
/// Copies come and go by the hundred in a battle and the runtime reuses its copying storage: a copy
/// made after many others starts exactly as the first one did, and a reference kept to a removed
/// copy stays removed however many copies follow it.
/// </summary>
public class ReuseTests
{
    private sealed class Shell : Behaviour
    {
        public int hits = 3;
        public float fuse = 1.5f;
        public int[] marks = { 1, 2 };
        public List<string> log = new() { "loaded" };
        /// <summary>
        /// Together with self this points inside the template's own hierarchy, so a correct copy
        /// has both redirected to its own child and its own component.
        /// </summary>
        public GameObject? wick;
        public Shell? self;
        /// <summary>
        /// Left out of copying, so a copy counts its own updates from 0.
        /// </summary>
        [NonCopied] public int ticks;
        protected override void Update() => ticks++;
    }

    private static (Runtime rt, GameObject template) Arsenal()
    {
        var rt = new Runtime(1);
        var t = rt.CreateTemplate("shell");
        t.tag = "Bullet";
        var s = t.AddComponent<Shell>();
        var wick = rt.CreateObject("wick", t.transform);
        wick.transform.localPosition = new Vector3(0, 0.5f, 0);
        wick.AddComponent<SphereCollider>().radius = 0.25f;
        s.wick = wick;
        s.self = s;
        return (rt, t);
    }

    /// <summary>Spawns, spoils every part of the copy the game can reach, and removes it, many times over.</summary>
    private static void WearOut(Runtime rt, GameObject template, int times)
    {
        for (int i = 0; i < times; i++)
        {
            var go = rt.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
            var s = go.GetComponent<Shell>()!;
            // The array and list are changed in place rather than replaced, so one shared with the
            // template or a later copy would show 42 or "spoilt" there.
            s.hits = -1; s.fuse = 99f; s.marks[0] = 42; s.log.Add("spoilt"); s.wick = null;
            go.name = "spoilt"; go.tag = "Untagged";
            rt.CreateObject("extra", go.transform);
            go.AddComponent<BoxCollider>();
            // Child 0 is still "wick", because "extra" was added after it.
            go.transform.GetChild(0).gameObject.SetActive(false);
            rt.Destroy(go);
            // Lets the removal finish before the next round, so its storage can serve the next
            // copy.
            rt.Tick(GameHost.DefaultFrame);
        }
    }

    [Fact]
    public void A_copy_made_after_hundreds_of_spoilt_and_removed_ones_starts_as_the_first_copy_did()
    {
        var (rt, template) = Arsenal();
        WearOut(rt, template, 300);

        var go = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Exactly one frame, which is why ticks must read 1 below: a higher count would have come
        // from an earlier copy.
        rt.Tick(GameHost.DefaultFrame);
        Assert.Equal("shell", go.name);
        Assert.Equal("Bullet", go.tag);
        var s = go.GetComponent<Shell>()!;
        Assert.Equal(3, s.hits);
        Assert.Equal(1.5f, s.fuse);
        Assert.Equal(new[] { 1, 2 }, s.marks);
        Assert.Equal(new[] { "loaded" }, s.log);
        Assert.Equal(1, s.ticks);
        Assert.Same(s, s.self);
        // A single name shows both that the child was copied and that no "extra" from a worn-out
        // copy came along.
        Assert.Equal(new[] { "wick" }, Enumerable.Range(0, go.transform.childCount).Select(i => go.transform.GetChild(i).gameObject.name));
        var wick = go.transform.GetChild(0).gameObject;
        Assert.Same(wick, s.wick);
        Assert.True(wick.activeInHierarchy);
        Assert.Equal(new[] { typeof(Shell) }, go.Components.Select(c => c.GetType()));
        Assert.Equal(0.25f, wick.GetComponent<SphereCollider>()!.radius);
        // The template itself was never touched by its copies.
        Assert.Equal(new[] { 1, 2 }, template.GetComponent<Shell>()!.marks);
        Assert.Equal(1, template.transform.childCount);
    }

    [Fact]
    public void References_kept_to_a_removed_copy_stay_removed_while_new_copies_take_its_place()
    {
        var (rt, template) = Arsenal();
        var old = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var oldShell = old.GetComponent<Shell>()!;
        var oldWick = old.transform.GetChild(0).gameObject;
        var oldCollider = oldWick.GetComponent<SphereCollider>()!;
        var oldTransform = old.transform;
        rt.Destroy(old);
        rt.Tick(GameHost.DefaultFrame);
        // Read after the frame that carries out the removal, so an update within that frame is not
        // taken for a later one.
        int ticksAtRemoval = oldShell.ticks;

        var fresh = new List<GameObject>();
        // These 200 stay alive while 50 more come and go, so storage is both held and recycled
        // while the old references are kept.
        for (int i = 0; i < 200; i++) fresh.Add(rt.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity));
        WearOut(rt, template, 50);
        rt.Tick(GameHost.DefaultFrame);

        Assert.False(old.IsAlive());
        Assert.False(oldShell.IsAlive());
        Assert.False(oldWick.IsAlive());
        Assert.False(oldCollider.IsAlive());
        Assert.False(old.activeInHierarchy);
        Assert.Same(old, oldShell.gameObject);
        Assert.Same(oldTransform, old.transform);
        Assert.Equal(ticksAtRemoval, oldShell.ticks); // a removed behaviour never runs again
        foreach (var go in fresh)
        {
            Assert.True(go.IsAlive());
            Assert.NotSame(old, go);
            Assert.NotSame(oldShell, go.GetComponent<Shell>());
            Assert.NotSame(oldTransform, go.transform);
            Assert.NotSame(oldWick, go.transform.GetChild(0).gameObject);
        }
        Assert.DoesNotContain(old, rt.FindGameObjectsWithTag("Bullet"));
        // The 200 kept copies alone: the template carries the tag too but is not in the scene, and
        // the 50 worn ones are gone.
        Assert.Equal(200, rt.FindGameObjectsWithTag("Bullet").Length);
    }

    [Fact]
    public void A_copy_made_inside_the_awake_of_another_copy_gets_its_own_whole_hierarchy()
    {
        var (rt, template) = Arsenal();
        var outer = rt.CreateTemplate("outer");
        rt.CreateObject("hull", outer.transform);
        GameObject? inner = null;
        var spawner = outer.AddComponent<Spawner>();
        // Assigned after AddComponent, so it is the copy's Awake that runs it, and the inner
        // Instantiate starts while the outer one is still under way. Working storage shared by the
        // two calls would mix "hull" with "wick".
        spawner.make = () => inner = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        var copy = rt.Instantiate(outer, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(inner);
        Assert.Equal(1, copy.transform.childCount);
        Assert.Equal("hull", copy.transform.GetChild(0).gameObject.name);
        Assert.Equal("wick", inner!.transform.GetChild(0).gameObject.name);
        Assert.Same(inner.transform.GetChild(0).gameObject, inner.GetComponent<Shell>()!.wick);
        Assert.True(copy.IsAlive() && inner.IsAlive());
    }

    private sealed class Spawner : Behaviour
    {
        public Action? make;
        protected override void Awake() => make?.Invoke();
    }
}
