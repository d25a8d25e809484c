/*
 * Pins down what Runtime.Instantiate does when it copies an object tree. References to objects
 * inside the tree must point at their counterparts in the copy, references to things outside stay
 * as they are, and collections become the copy's own. Delegates are retargeted in the same way,
 * and fields marked NonCopied start at their defaults. Rigging supplies a field for each of these
 * cases, and the last test covers placement under a parent and the timing of Awake.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class CopyTests
{
    /// <summary>
    /// Test behaviour with one field for each kind of value the copier has to handle. A new kind of
    /// field needs an entry here, a value in the first test and a check on the copy.
    /// </summary>
    private sealed class Rigging : Behaviour
    {
        public GameObject? self, mast, outside, template;
        public Transform? mastTransform;
        public Collider? hullCollider, outsideCollider;
        public Rigging? partner;
        public GameObject[] parts = Array.Empty<GameObject>();
        public List<Transform> list = new();
        public int[] numbers = Array.Empty<int>();
        public Dictionary<string, int> tally = new();
        /// <summary>
        /// Private fields must be copied too; the properties exist only so that the test can set
        /// and read them.
        /// </summary>
        private int secret;
        private float hidden;
        public int Secret { get => secret; set => secret = value; }
        public float Hidden { get => hidden; set => hidden = value; }
        /// <summary>
        /// The attribute takes a field out of the copy, so the new object gets null here and 0 for
        /// the clock.
        /// </summary>
        [NonCopied] public GameObject? lastTarget;
        [NonCopied] public float clock;
        public Action? onSink;
        public int clicks;
        public void Clicked() => clicks++;
    }

    [Fact]
    public void A_copy_keeps_every_field_repoints_inside_references_keeps_outside_ones_and_owns_its_collections()
    {
        var rt = new Runtime(1);
        var outside = rt.CreateObject("harbour");
        var outsideCol = outside.AddComponent<BoxCollider>();
        // A template that is not part of the ship: the copy must go on referring to it and not
        // receive a copy of it.
        var shot = rt.CreateTemplate("shot");
        var t = rt.CreateTemplate("ship");
        var mast = rt.CreateObject("mast", t.transform);
        var flag = rt.CreateObject("flag", mast.transform);
        var hull = t.AddComponent<SphereCollider>();
        var r = t.AddComponent<Rigging>();
        // A second Rigging on the child, so that partner and the button's lambda refer to a
        // different behaviour than the root's.
        var mr = mast.AddComponent<Rigging>();
        r.self = t; r.mast = mast; r.outside = outside; r.template = shot; r.mastTransform = mast.transform;
        r.hullCollider = hull; r.outsideCollider = outsideCol; r.partner = mr;
        r.parts = new[] { mast, flag, outside };
        r.list = new List<Transform> { flag.transform, outside.transform };
        r.numbers = new[] { 1, 2, 3 };
        r.tally["kills"] = 2;
        r.Secret = 42; r.Hidden = 1.5f;
        // A method delegate carries its target object. Unless that target is swapped, calling it
        // on the copy would count clicks on the template.
        r.onSink = r.Clicked;
        r.lastTarget = outside; r.clock = 3f;
        var button = mast.AddComponent<Button>();
        button.onClick.Add(r.Clicked);
        button.onClick.Add(() => mr.Clicked()); // a lambda over a copied behaviour

        var copy = rt.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity);
        var c = copy.GetComponent<Rigging>()!;
        var cm = copy.transform.Find("mast")!.gameObject;
        var cf = cm.transform.Find("flag")!.gameObject;

        Assert.Equal(new Vector3(5, 0, 0), copy.transform.position);
        Assert.Same(copy, c.self);
        Assert.Same(cm, c.mast);
        Assert.Same(cm.transform, c.mastTransform);
        Assert.Same(copy.GetComponent<SphereCollider>(), c.hullCollider);
        Assert.Same(cm.GetComponent<Rigging>(), c.partner);
        Assert.Same(outside, c.outside);
        Assert.Same(shot, c.template);
        Assert.Same(outsideCol, c.outsideCollider);
        // The repointing works element by element: mast and flag become the copy's, while outside
        // stays the same object within the same array.
        Assert.Equal(new[] { cm, cf, outside }, c.parts);
        Assert.Equal(new[] { cf.transform, outside.transform }, c.list);
        Assert.Null(c.lastTarget); // run-time state starts afresh
        Assert.Equal(0f, c.clock);
        Assert.Equal(42, c.Secret);
        Assert.Equal(1.5f, c.Hidden);

        // Changes the copy's array, dictionary and list, then reads the template's. A shared
        // collection would show the 9, the 7 or the empty list there.
        c.numbers[0] = 9; c.tally["kills"] = 7; c.list.Clear();
        Assert.Equal(1, r.numbers[0]);
        Assert.Equal(2, r.tally["kills"]);
        Assert.Equal(2, r.list.Count);

        c.onSink!();
        cm.GetComponent<Button>()!.Click();
        // One click comes from onSink and one from the button's first handler. The lambda adds its
        // click to the copied mast's Rigging instead.
        Assert.Equal(2, c.clicks);
        Assert.Equal(1, cm.GetComponent<Rigging>()!.clicks);
        Assert.Equal(0, r.clicks);
        Assert.Equal(0, mr.clicks);
    }

    [Fact]
    public void A_copy_of_a_copy_points_at_its_own_parts()
    {
        var rt = new Runtime(1);
        var t = rt.CreateTemplate("ship");
        var r = t.AddComponent<Rigging>();
        r.mast = rt.CreateObject("mast", t.transform);
        var first = rt.Instantiate(t);
        // Copies the first copy, not the template, so a reference that still led to the template
        // or to the first copy would show up here.
        var second = rt.Instantiate(first);
        Assert.Same(second.transform.Find("mast")!.gameObject, second.GetComponent<Rigging>()!.mast);
        Assert.Same(first.transform.Find("mast")!.gameObject, first.GetComponent<Rigging>()!.mast);
    }

    [Fact]
    public void A_copy_placed_under_a_parent_keeps_the_given_world_position_and_the_parents_active_state()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        var parent = rt.CreateObject("fleet");
        parent.transform.position = new Vector3(10, 0, 0);
        // An inactive parent holds back Awake on anything placed under it, which is why the
        // journal must stay empty until the parent is switched on.
        parent.SetActive(false);
        var t = rt.CreateTemplate("ship");
        t.AddComponent<Probe>().journal = j;
        var copy = rt.Instantiate(t, new Vector3(12, 0, 3), Quaternion.Identity, parent.transform);
        // The position passed in is a world position, so the local one is the difference from the
        // parent: 12 - 10 = 2 on X.
        Assert.Equal(new Vector3(2, 0, 3), copy.transform.localPosition);
        Assert.Empty(j.Lines);
        parent.SetActive(true);
        // The copy writes into the test's own journal, so a reference to a plain object like this
        // one must be carried over and not duplicated.
        Assert.Equal("ship.Awake", j.Lines[0]);
    }
}
