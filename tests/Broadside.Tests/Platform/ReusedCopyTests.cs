/*
 * Checks templates with ReuseCopies set, whose removed copies go to a pool and are handed out
 * again as the same objects. Most tests end a copy's life with Destroy and a host step,
 * instantiate again, prove with Assert.Same that the object really was reused, and then look for
 * traces of the earlier life. Flare builds matching templates with and without the flag, Look
 * turns a copy into text so the two can be compared, and Spoil dirties a copy first. The last test
 * plays a whole seeded battle both ways and compares the state hashes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Platform;

/// <summary>
/// Templates whose copies nobody keeps (effects) have their removed copies reused whole: a reused
/// copy must be indistinguishable from a fresh one, and nothing of its old life may reach the new.
/// </summary>
public class ReusedCopyTests
{
    private sealed class Spark : Behaviour
    {
        public float fuse = 0.5f;
        public int[] marks = { 1, 2 };
        public List<string> log = new() { "lit" };
        public GameObject? glow;
        public Spark? self;
        /// <summary>
        /// Not copied from the template, so a reused copy must have this and begun set back by the
        /// reuse itself, or they would carry on from the earlier life.
        /// </summary>
        [NonCopied] public int ticks;
        [NonCopied] public bool begun;
        /// <summary>
        /// Each life must run Awake again, because that is what schedules its removal, fuse seconds
        /// later. Changing fuse after Awake does not move the removal already scheduled.
        /// </summary>
        protected override void Awake() => Destroy(gameObject, fuse);
        protected override void Start() => begun = true;
        protected override void Update() => ticks++;
    }

    /// <summary>
    /// Two templates from here differ in the reuse flag and the journal alone, so any difference
    /// between their copies comes from reuse.
    /// </summary>
    private static GameObject Flare(Runtime rt, Journal journal, bool reuse)
    {
        var t = rt.CreateTemplate("flare");
        t.tag = "Fx";
        t.layer = 8;
        t.ReuseCopies = reuse;
        t.transform.localScale = new Vector3(2, 2, 2);
        var s = t.AddComponent<Spark>();
        var fx = t.AddComponent<ParticleEffect>();
        fx.kind = EffectKind.Hit;
        fx.count = 9;
        var glow = rt.CreateObject("glow", t.transform);
        glow.transform.localPosition = new Vector3(0, 1, 0);
        // The probe writes its callbacks to the journal under the label "glow", which lets a test
        // compare the order of calls in two copies and not just their fields.
        var p = glow.AddComponent<Probe>();
        p.journal = journal;
        p.label = "glow";
        s.glow = glow;
        s.self = s;
        return t;
    }

    /// <summary>Everything a behaviour or the renderer can see of a copy, as one line.</summary>
    private static string Look(GameObject go)
    {
        // The Id is left out on purpose: it differs for each copy, so including it would make two
        // equal copies look different.
        var b = new StringBuilder();
        var t = go.transform;
        b.Append(CultureInfo.InvariantCulture, $"{go.name}|{go.tag}|{go.layer}|{go.ActiveSelf}|{go.activeInHierarchy}|{go.IsAlive()}|{t.localPosition}|{t.localRotation}|{t.localScale}|{t.position}|");
        foreach (var c in go.Components)
        {
            b.Append(c.GetType().Name).Append(c.IsAlive()).Append(';');
            switch (c)
            {
                case Spark s:
                    // Links are printed as whether they point at this copy's own child and
                    // component. A link left on the template or on another copy then reads False,
                    // where a name would look the same. An object with a Spark must have a child,
                    // or GetChild(0) has nothing to give.
                    b.Append(CultureInfo.InvariantCulture, $"{s.fuse},{string.Join(',', s.marks)},{string.Join(',', s.log)},{ReferenceEquals(s.glow, t.GetChild(0).gameObject)},{ReferenceEquals(s.self, s)},{s.ticks},{s.begun},{s.enabled};");
                    break;
                case ParticleEffect e:
                    b.Append(CultureInfo.InvariantCulture, $"{e.kind},{e.count},{e.startTime},{e.seed},{e.heard};");
                    break;
                case Probe p:
                    b.Append(CultureInfo.InvariantCulture, $"{p.enabled},{p.triggers.Count};");
                    break;
            }
        }
        // Children are described in order by the same method, so a missing, extra or reordered
        // child changes the text.
        for (int i = 0; i < t.childCount; i++) b.Append('[').Append(Look(t.GetChild(i).gameObject)).Append(']');
        return b.ToString();
    }

    /// <summary>Every part of a copy the game can reach, changed.</summary>
    private static void Spoil(GameObject go)
    {
        var s = go.GetComponent<Spark>()!;
        // Spoils both kinds of state: marks and log are altered in place, while the links are
        // overwritten. Disabling the behaviour also stops its updates for the rest of this life.
        s.fuse = 9f; s.marks[0] = 42; s.log.Add("spent"); s.glow = null; s.self = null; s.enabled = false;
        var e = go.GetComponent<ParticleEffect>()!;
        e.startTime = 3f; e.seed = 7; e.heard = true; e.count = 1;
        go.name = "spent"; go.tag = "Untagged"; go.layer = 0;
        go.transform.localScale = Vector3.One;
        go.transform.localRotation = MathUtil.Euler(0, 90, 0);
        var glow = go.transform.GetChild(0).gameObject;
        glow.SetActive(false);
        glow.transform.localPosition = new Vector3(5, 5, 5);
        glow.GetComponent<Probe>()!.triggers.Add("x");
    }

    [Fact]
    public void A_reused_copy_after_many_lives_ended_every_way_starts_and_runs_exactly_as_a_fresh_copy()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var reusedLog = new Journal();
        var freshLog = new Journal();
        var reused = Flare(rt, reusedLog, true);
        var fresh = Flare(rt, freshLog, false);
        var ship = rt.CreateObject("ship");
        // Compares by reference, so its count is the number of distinct objects used, however many
        // lives each of them had.
        var removed = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var ids = new List<int>();

        for (int i = 0; i < 40; i++)
        {
            // Two at a time, parented or not, spoilt, and ended by their timer, by hand, or with their parent.
            var a = rt.Instantiate(reused, new Vector3(i, 0, 0), Quaternion.Identity);
            var b = rt.Instantiate(reused, Vector3.Zero, Quaternion.Identity, ship.transform);
            removed.Add(a); removed.Add(b);
            ids.Add(a.Id); ids.Add(b.Id);
            // Two frames let the copies start and update, so ticks and begun are dirty as well
            // when the life ends.
            host.Step(2);
            Spoil(a); Spoil(b);
            switch (i % 3)
            {
                // One second outlasts the 0.5 second fuse scheduled in Awake. The 9 seconds
                // written by Spoil come too late to matter.
                case 0: host.StepSeconds(1f); break;
                case 1: rt.Destroy(a); rt.Destroy(b); host.Step(); break;
                default:
                    // Removing the parent takes b with it, and a follows a frame later. A new ship
                    // is made at once because the next round needs a parent for its own b.
                    rt.Destroy(ship);
                    host.Step();
                    ship = rt.CreateObject("ship");
                    rt.Destroy(a);
                    host.Step();
                    break;
            }
            // Both must be gone before the next round, otherwise the pool could not serve it and a
            // third object would be made.
            Assert.False(a.IsAlive() || b.IsAlive());
        }

        // Drops the lines of the eighty earlier lives, so the log holds one life and can be
        // matched with the fresh copy's log.
        reusedLog.Lines.Clear();
        // Made just before x, to show where x falls in the update order. It writes to the same
        // journal, so its lines are filtered out before the two logs are compared.
        var before = Make.Probe(rt, "older", reusedLog).gameObject;
        var x = rt.Instantiate(reused, new Vector3(3, 0, 4), MathUtil.Euler(0, 45, 0));
        var y = rt.Instantiate(fresh, new Vector3(3, 0, 4), MathUtil.Euler(0, 45, 0));
        Assert.Contains(x, removed);
        Assert.Equal(Look(y), Look(x));
        Assert.Equal(2, removed.Count); // two objects served all eighty copies...
        Assert.Equal(80, ids.Distinct().Count()); // ...each copy a new one
        Assert.DoesNotContain(x.Id, ids);
        Assert.True(before.Id < x.Id);

        // Runs both copies side by side past their fuse: they must look alike in each frame they
        // live and vanish in the same one.
        for (int f = 0; f < 40; f++)
        {
            host.Step();
            Assert.Equal(y.IsAlive(), x.IsAlive());
            if (y.IsAlive()) Assert.Equal(Look(y), Look(x));
        }
        var glowLines = reusedLog.Lines.Where(l => l.StartsWith("glow.", StringComparison.Ordinal)).ToList();
        Assert.Equal(freshLog.Lines, glowLines);
        Assert.Equal(new[] { "glow.Awake", "glow.Enable", "glow.Start" }, glowLines.Take(3));
        // It updates after an object made before it, as a new copy would, not in its first life's place.
        Assert.True(reusedLog.IndexOf("older.Update") < reusedLog.IndexOf("glow.Update"));
        Assert.False(x.IsAlive()); // its own timer, not one left from an older life
        Assert.False(y.IsAlive());
    }

    [Fact]
    public void Copies_made_ahead_into_a_pool_stay_out_of_the_scene_and_come_out_as_fresh_copies()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var journal = new Journal();
        var reused = Flare(rt, journal, true);
        var fresh = Flare(rt, new Journal(), false);
        // Counted with both templates already made, so any growth after Prewarm would be copies
        // leaking into the scene.
        int before = rt.Objects.Count;
        rt.Prewarm(reused, 3);
        rt.Prewarm(fresh, 3); // a template whose copies are not reused has no pool to fill
        // A full frame with an empty journal shows that pooled copies neither wake nor update
        // while they wait.
        host.Step();
        Assert.Equal(before, rt.Objects.Count);
        Assert.Empty(journal.Lines);
        Assert.Equal(3, reused.pool!.Count);
        Assert.Null(fresh.pool);
        // A snapshot is needed because Instantiate takes copies out of the pool, which is empty by
        // the end.
        var ahead = reused.pool.ToHashSet();

        var made = new List<GameObject>();
        for (int i = 0; i < 3; i++) made.Add(rt.Instantiate(reused, new Vector3(i, 0, 0), Quaternion.Identity));
        var y = rt.Instantiate(fresh, new Vector3(2, 0, 0), Quaternion.Identity);
        // The third copy and the fresh one share the position (2, 0, 0), so their descriptions can
        // match in full.
        Assert.Equal(Look(y), Look(made[2]));
        Assert.Equal(3, journal.Lines.Count(l => l == "glow.Awake"));
        Assert.Equal(3, made.Select(m => m.Id).Distinct().Count());
        Assert.All(made, m => Assert.Contains(m, ahead));
        Assert.Empty(reused.pool);
    }

    [Fact]
    public void A_timer_or_routine_left_from_a_removed_copys_life_never_reaches_the_copy_that_reuses_it()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var flare = Flare(rt, new Journal(), true);
        // Set on the template, so each copy schedules its removal one second after its own Awake.
        // The first timer is due at 1.0 s, but that life ends near 0.5 s. The second copy starts
        // there and is due near 1.5 s.
        flare.GetComponent<Spark>()!.fuse = 1f;
        var ship = rt.CreateObject("ship");
        var old = rt.Instantiate(flare, Vector3.Zero, Quaternion.Identity, ship.transform);
        int ran = 0;
        old.GetComponent<Spark>()!.StartRoutine(Forever(() => ran++));
        host.StepSeconds(0.5f);
        rt.Destroy(ship); // the copy goes with its parent, its own timer still pending
        host.Step();
        // The routine did run during the first life. Zeroing the count here leaves only calls made
        // after the removal to be caught.
        ran = 0;

        var next = rt.Instantiate(flare, Vector3.Zero, Quaternion.Identity);
        Assert.Same(old, next);
        // Brings the clock to about 1.4 s, past the first life's deadline and short of the
        // second's, so a stale timer would already have removed the copy.
        host.StepSeconds(0.9f);
        Assert.True(next.IsAlive());
        Assert.Equal(0, ran);
        // Now about 1.6 s, past the second life's own deadline.
        host.StepSeconds(0.2f);
        Assert.False(next.IsAlive());
    }

    private static System.Collections.IEnumerator Forever(Action tick)
    {
        // Never ends by itself, so if it stops, the removal of its owner stopped it.
        while (true) { tick(); yield return null; }
    }

    /// <summary>
    /// Each text must match a case label in the test below. One that matched none would leave the
    /// copy unchanged, and it would be reused.
    /// </summary>
    public static TheoryData<string> Reshapes => new() { "component added", "component removed", "child added", "child removed", "child moved out" };

    [Theory]
    [MemberData(nameof(Reshapes))]
    public void A_copy_reshaped_in_its_life_is_not_reused_and_a_template_without_the_flag_never_is(string change)
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var flare = Flare(rt, new Journal(), true);
        // The control: its copy keeps its shape, and is still not reused because the flag is off.
        var plain = Flare(rt, new Journal(), false);
        var go = rt.Instantiate(flare, Vector3.Zero, Quaternion.Identity);
        var glow = go.transform.GetChild(0).gameObject;
        switch (change)
        {
            case "component added": go.AddComponent<BoxCollider>(); break;
            case "component removed": rt.Destroy(go.GetComponent<ParticleEffect>()); break;
            case "child added": rt.CreateObject("extra", go.transform); break;
            case "child removed": rt.Destroy(glow); break;
            case "child moved out": glow.transform.SetParent(null); break;
        }
        var p = rt.Instantiate(plain, Vector3.Zero, Quaternion.Identity);
        // Lets a destroyed component or child go first, so the copy already has its new shape when
        // its own removal starts.
        host.Step();
        rt.Destroy(go);
        rt.Destroy(p);
        host.Step();

        var next = rt.Instantiate(flare, Vector3.Zero, Quaternion.Identity);
        var nextPlain = rt.Instantiate(plain, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(go, next);
        Assert.NotSame(p, nextPlain);
        Assert.False(go.IsAlive());
        // Refusing the reshaped copy must not harm what follows: the next copy still has the
        // template's full shape.
        Assert.Equal(Look(nextPlain), Look(next));
        // A child moved out no longer belongs to the copy and must outlive it.
        if (change == "child moved out") Assert.True(glow.IsAlive());
    }

    private sealed class Card : Behaviour
    {
        public int[] marks = { 1, 2, 3 };
        public string[] words = { "a", "b" };
        public List<GameObject?> links = new();
        public Action? onPick;
        [NonCopied] public int picked;
        public void Pick() => picked++;
    }

    /// <summary>
    /// Stands outside both template and copy. Refilling whatever array the field held at the end of
    /// a life would write 1, 2, 3 into it.
    /// </summary>
    private static readonly int[] Table = { 7, 8, 9 };

    [Fact]
    public void A_reused_copy_refills_its_own_arrays_lists_and_handlers_and_never_one_it_was_handed()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var t = rt.CreateTemplate("card");
        t.ReuseCopies = true;
        var card = t.AddComponent<Card>();
        var face = rt.CreateObject("face", t.transform);
        card.links.Add(face);
        // The null entry checks that a refill keeps empty places and their order, not just the
        // links it can redirect.
        card.links.Add(null);
        // The handler is bound to the template's card, so a copy needs one bound to its own. The
        // button below holds the same handler from another object of the hierarchy, which must be
        // redirected too.
        card.onPick = card.Pick;
        var button = face.AddComponent<Button>();
        button.onClick.Add(card.Pick);

        var first = rt.Instantiate(t);
        var c1 = first.GetComponent<Card>()!;
        // Taken before the life changes anything, so later identity checks can tell a refilled
        // list or handler from a newly made one.
        var own = (marks: c1.marks, words: c1.words, links: c1.links, pick: c1.onPick, click: first.transform.GetChild(0).gameObject.GetComponent<Button>()!.onClick[0]);
        c1.marks[0] = 42;
        c1.words = new[] { "x", "y" };   // its own, made in its life
        // Grows the list to three entries, so a refill has to shorten it as well as overwrite it.
        c1.links.Add(first);
        host.Step();
        c1.marks = Table;                // handed an outside table
        rt.Destroy(first);
        host.Step();

        var next = rt.Instantiate(t);
        Assert.Same(first, next);
        var c2 = next.GetComponent<Card>()!;
        Assert.Equal(new[] { 7, 8, 9 }, Table);
        Assert.Equal(new[] { 1, 2, 3 }, c2.marks);
        Assert.NotSame(Table, c2.marks);
        Assert.NotSame(card.marks, c2.marks);
        Assert.Equal(new[] { "a", "b" }, c2.words);
        Assert.NotSame(card.words, c2.words);
        // The list was never replaced during the life, so the same object returns with its
        // contents restored, unlike marks, which must not be the array it was handed.
        Assert.Same(own.links, c2.links);
        Assert.Equal(new GameObject?[] { next.transform.GetChild(0).gameObject, null }, c2.links);
        // Handlers call this life's card, as a fresh copy's would.
        Assert.Same(own.pick, c2.onPick);
        var b2 = next.transform.GetChild(0).gameObject.GetComponent<Button>()!;
        Assert.Same(own.click, b2.onClick[0]);
        c2.onPick!();
        b2.onClick[0]();
        // One call through the card's handler and one through the button's both land on this
        // copy's card, and none on the template's.
        Assert.Equal(2, c2.picked);
        Assert.Equal(0, card.picked);
    }

    [Fact]
    public void A_button_held_down_as_its_panel_goes_does_not_click_the_panel_that_reuses_it()
    {
        var rt = new Runtime(1);
        rt.Device.ScreenWidth = 1280;
        rt.Device.ScreenHeight = 720;
        var host = new GameHost(rt);
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<RectTransform>().Stretch();
        var t = rt.CreateTemplate("panel");
        t.ReuseCopies = true;
        t.AddComponent<RectTransform>().Stretch();
        t.AddComponent<Image>();
        var b = t.AddComponent<Button>();
        int clicks = 0;
        b.onClick.Add(() => clicks++);

        var first = rt.Instantiate(t, Vector3.Zero, Quaternion.Identity, canvas.transform);
        var input = rt.Input;
        // The middle of the 1280 by 720 screen, which the stretched panel covers.
        input.PointerPosition = new Vector2(640, 360);
        input.PointerPressed = input.PointerHeld = true;
        host.Step();
        // The press lasts one frame, while PointerHeld stays true: the pointer is still down when
        // the panel goes.
        input.PointerPressed = false;
        rt.Destroy(first);   // closed from elsewhere while the pointer is down
        host.Step();
        var next = rt.Instantiate(t, Vector3.Zero, Quaternion.Identity, canvas.transform);
        Assert.Same(first, next);
        // The release falls on the reused panel at the same spot. A press remembered from its
        // earlier life would complete a click here.
        input.PointerHeld = false;
        input.PointerReleased = true;
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(next.GetComponent<Button>()!.pressed);
    }

    [Fact]
    public void A_barrel_taken_stays_taken_for_its_spawner_when_another_spawner_reuses_its_storage()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var barrel = Arenas.Barrel(rt, false);
        Assert.True(barrel.ReuseCopies);
        // Makes a spawner at x along the axis with its own respawn time; both spawners share the
        // one barrel template and therefore one pool.
        BoxRespawn Spawner(string name, float x, float respawn)
        {
            var s = rt.CreateObject(name).AddComponent<BoxRespawn>();
            s.transform.position = new Vector3(x, 0f, 0f);
            (s.box, s.respawnTime) = (barrel, respawn);
            return s;
        }
        var slow = Spawner("slow", 0f, 3f);
        var quick = Spawner("quick", 50f, 1f);
        host.Step();
        var slowBarrel = slow.boxCurrent.Object!;
        // The handle stands for one life of the object, unlike slowBarrel, which is a plain
        // reference and goes on pointing at the object when it is reused.
        Kept kept = slowBarrel;
        // The quick one's barrel goes first, so the slow one's storage is on top of the pool.
        rt.DestroyImmediate(quick.boxCurrent.Object);
        rt.DestroyImmediate(slowBarrel);
        // Past the quick spawner's 1 second and short of the slow one's 3, so the quick one takes
        // from the pool first.
        host.StepSeconds(1.5f);

        var reused = quick.boxCurrent.Object!;
        Assert.Same(slowBarrel, reused);
        Assert.Equal(new Vector3(50f, 0f, 0f), reused.transform.position);
        Assert.False(kept.IsAlive);
        Assert.Null(kept.Object);
        Assert.False(slow.boxCurrent.IsAlive); // not fooled into thinking its barrel is back
        // About 3.5 seconds in all, past the slow spawner's own 3, so it now has a barrel again,
        // with a different Id.
        host.StepSeconds(2f);
        var again = slow.boxCurrent.Object!;
        Assert.Equal(Vector3.Zero, again.transform.position);
        Assert.NotEqual(reused.Id, again.Id);
    }

    /// <summary>Every template of a match whose copies come and go: effects, shots, barrels and the skill panel.</summary>
    private static List<GameObject> Reusable(Runtime rt, GameManager gm)
    {
        // The scene must already be loaded, since the manager's panel, its ship and the cannons'
        // bullets are read as present. Spawners with no box set are passed over.
        var list = new List<GameObject>(gm.Effects) { gm.SkillPanel! };
        var cannons = new List<OnCannon>();
        gm.ShipController!.GetComponentsInChildren(cannons);
        foreach (var c in cannons) list.Add(c.bullet!);
        foreach (var go in rt.Objects)
        {
            if (go.GetComponent<BoxRespawn>() is { box: { } exp }) list.Add(exp);
            if (go.GetComponent<HpRespawn>() is { box: { } hp }) list.Add(hp);
        }
        // Several cannons or spawners may share a template, which should count once.
        return list.Distinct().ToList();
    }

    [Fact]
    public void A_seeded_battle_ends_in_the_same_state_with_its_effects_shots_and_barrels_reused_or_made_afresh()
    {
        // Plays 6000 frames with the same seed and automatic play; the reuse flag is the one thing
        // that differs between two calls. The flags are set after the scene loads and before its
        // first frame.
        static (ulong hash, int reusedFx, int reusedShots, int templates) Battle(bool reuse)
        {
            var rt = new Runtime(5) { Autoplay = true };
            SceneCatalog.RegisterAll(rt);
            rt.StartSceneOverride = "1";
            rt.LoadSceneNow(Runtime.StartScene);
            var gm = rt.FindObjectOfType<GameManager>()!;
            var templates = Reusable(rt, gm);
            foreach (var t in templates) t.ReuseCopies = reuse;
            var seenFx = new HashSet<ParticleEffect>(ReferenceEqualityComparer.Instance);
            var seenShots = new HashSet<Bullet>(ReferenceEqualityComparer.Instance);
            var ids = new HashSet<int>();
            int spawned = 0, shots = 0;
            for (int i = 0; i < 6000; i++)
            {
                rt.Tick(GameHost.DefaultFrame);
                // Marking heard counts each life once, and a reused effect comes back with it
                // cleared. Lives minus distinct objects gives the reuses: one object that served
                // three effects adds 3 - 1 = 2.
                foreach (var e in rt.Render.Effects)
                    if (!e.heard) { e.heard = true; spawned++; seenFx.Add(e); }
                // Shots are counted by Id, which is new for each life, while seenShots goes by
                // reference, so the difference again gives the reuses.
                foreach (var go in rt.Objects)
                    if (go.GetComponent<Bullet>() is { } b && ids.Add(go.Id)) { shots++; seenShots.Add(b); }
            }
            return (StateHash.Of(rt), spawned - seenFx.Count, shots - seenShots.Count, templates.Count);
        }

        var (pooled, reusedFx, reusedShots, templates) = Battle(true);
        var (afresh, noFx, noShots, _) = Battle(false);
        Assert.Equal(afresh, pooled);
        // Without reuse each life has its own object, which also checks the counting itself.
        Assert.Equal(0, noFx + noShots);
        // These floors keep the test from passing on a battle where hardly anything was reused and
        // equal hashes would prove little.
        Assert.True(templates >= 8, $"only {templates} reusable templates found");
        Assert.True(reusedFx > 100, $"only {reusedFx} effects reused");
        Assert.True(reusedShots > 50, $"only {reusedShots} shots reused");
    }
}
