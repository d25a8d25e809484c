/*
 * Sets up the small battle that other tests drive frame by frame. The constructor builds
 * everything inside one Runtime: the camera, effects, hull and captain templates and the manager
 * come first, then the projectiles, and last the ship template whose cannons refer to them. A test
 * then spawns ships with SpawnPlayer and SpawnBot, calls Begin to hand them to the manager and run
 * their first frame, and moves time on with Step or StepSeconds. SpawnBot records its ships in the
 * shared bots list, which Begin reads to remove their pilots.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Tests.Battle;

/// <summary>
/// A small battle: a match manager in menu mode (so it neither spawns nor ends anything by itself),
/// a ship template with every named child, six hull models, captains, effects, projectiles and a camera.
/// Ships are spawned the way the match manager does it: copy, loadout at once, then the first frame.
/// </summary>
internal sealed class ShipFixture
{
    public readonly Runtime rt;
    public readonly GameHost host;
    public readonly GameManager gm;
    public readonly GameObject template;
    public readonly Controll templateShip;
    public readonly GameObject ball, chainBall, mine;
    public readonly Camera camera;
    public readonly AudioSource pickSound;
    /// <summary>
    /// Filled by SpawnBot alone; the player's ship and dummies are not in it, so Begin leaves them
    /// untouched.
    /// </summary>
    public readonly List<Controll> bots = new();

    /// <summary>
    /// Seconds per frame handed to the host, so 50 frames make one second of game time.
    /// </summary>
    public const float Dt = 0.02f;
    /// <summary>Broadside, chain-shot and mine mounts of hulls 0 to 5.</summary>
    public static readonly (int c, int chain, int mine)[] HullMaxima = { (4, 1, 1), (5, 2, 2), (6, 3, 3), (8, 4, 4), (10, 5, 5), (10, 5, 5) };

    /// <summary>
    /// The seed goes to the Runtime, so a test can pick another random sequence. More than six
    /// hulls are allowed: the extra ones repeat the mount counts of the last entry in HullMaxima.
    /// </summary>
    public ShipFixture(int seed = 1, int hulls = 6, int captains = 3)
    {
        rt = new Runtime(seed);
        host = new GameHost(rt);

        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.position = CameraMovement.Offset;
        cam.transform.rotation = MathUtil.Euler(56.6f, 0f, 0f);
        camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        cam.AddComponent<CameraMovement>().speed = 5f;

        var effects = new GameObject[5];
        // The loop index is also the EffectKind, so slot i of gm.Effects holds the effect of kind
        // i. Reordering the array would break that match.
        for (int i = 0; i < 5; i++)
        {
            effects[i] = rt.CreateTemplate("fx" + i);
            effects[i].AddComponent<ParticleEffect>().kind = (EffectKind)i;
        }

        var hullModels = new GameObject[hulls];
        for (int n = 0; n < hulls; n++) hullModels[n] = MakeHull(n);
        var figures = new GameObject[captains];
        for (int n = 0; n < captains; n++) figures[n] = rt.CreateTemplate("Captain" + n);

        var sound = rt.CreateObject("s_pickItem");
        pickSound = sound.AddComponent<AudioSource>();
        pickSound.clip = new AudioClip("pickItem");

        var manager = rt.CreateObject("GameManager");
        gm = manager.AddComponent<GameManager>();
        gm.Effects = effects;
        gm.skinShip = hullModels;
        gm.skinCapitan = figures;
        gm.zoneRadial = 1000f;

        // These three must exist before MakeShipTemplate runs, because it passes the fields on to
        // the cannons; made later, they would still be null there.
        ball = MakeProjectile("Ball", isStatic: false);
        chainBall = MakeProjectile("ChainBall", isStatic: false);
        mine = MakeProjectile("Mine", isStatic: true);

        template = MakeShipTemplate(out templateShip);
    }

    /// <summary>
    /// The isStatic flag is what sets the mine apart here; ball and chain ball get the same
    /// collider, lifetime and body.
    /// </summary>
    private GameObject MakeProjectile(string name, bool isStatic)
    {
        var p = rt.CreateTemplate(name);
        p.tag = "Bullet";
        var b = p.AddComponent<Bullet>();
        b.Static = isStatic;
        b.liveTime = 1f;
        var col = p.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 0.2f;
        p.AddComponent<Rigidbody>();
        return p;
    }

    private GameObject MakeHull(int n)
    {
        // The index is held at the last entry, so hull 7 would get (10, 5, 5) like hull 5 instead
        // of running past the array.
        var (maxC, maxChain, maxMine) = HullMaxima[Math.Min(n, HullMaxima.Length - 1)];
        var hull = rt.CreateTemplate("Hull" + n);
        hull.AddComponent<MeshRenderer>().mesh = Cube;
        var col = hull.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 1.5f;
        foreach (var sail in new[] { "Sail", "Sail (1)", "Sail (2)", "Flag" })
            rt.CreateObject(sail, hull.transform).AddComponent<MeshRenderer>().mesh = Cube;
        var model = hull.AddComponent<OnModelShip>();
        model.maxCannons = maxC;
        model.maxCnippel = maxChain;
        model.maxBackMine = maxMine;
        var pos = rt.CreateObject("CannonsPos", hull.transform);
        model.CannonsPos = pos;
        // Seats hang under CannonsPos, so the positions given are relative to it and move with the
        // hull.
        Transform Seat(string name, Vector3 at)
        {
            var t = rt.CreateObject(name, pos.transform).transform;
            t.localPosition = at;
            return t;
        }
        model.Capitan = Seat("CapitanSeat", new Vector3(0f, 1.2f, -0.5f));
        // Ten slots whatever the hull mounts, because the model has ten fields to fill. Slots past
        // maxC stay null: hull 0 has c1 to c4 set and c5 to c10 null.
        var broadside = new Transform?[10];
        // Even indexes sit at x = 1 and odd ones at x = -1, each 0.4 further along z than the
        // last. For hull 0 the four seats have z = -1.5, -1.1, -0.7 and -0.3.
        for (int i = 0; i < maxC; i++) broadside[i] = Seat("m" + (i + 1), new Vector3(i % 2 == 0 ? 1f : -1f, 0.6f, 0.4f * i - 1.5f));
        (model.c1, model.c2, model.c3, model.c4, model.c5) = (broadside[0], broadside[1], broadside[2], broadside[3], broadside[4]);
        (model.c6, model.c7, model.c8, model.c9, model.c10) = (broadside[5], broadside[6], broadside[7], broadside[8], broadside[9]);
        // Same scheme with five slots each: hull 1 fills two chain seats and two mine seats and
        // leaves the other three of each null.
        var chain = new Transform?[5];
        var mines = new Transform?[5];
        for (int i = 0; i < maxChain; i++) chain[i] = Seat("mc" + (i + 1), new Vector3(0.3f * i, 0.8f, 1.8f));
        for (int i = 0; i < maxMine; i++) mines[i] = Seat("mm" + (i + 1), new Vector3(0.3f * i, 0.5f, -1.8f));
        (model.cnippelCannon, model.cnippelCannon2, model.cnippelCannon3, model.cnippelCannon4, model.cnippelCannon5) = (chain[0], chain[1], chain[2], chain[3], chain[4]);
        (model.mineCannon, model.mineCannon2, model.mineCannon3, model.mineCannon4, model.mineCannon5) = (mines[0], mines[1], mines[2], mines[3], mines[4]);
        return hull;
    }

    private GameObject MakeShipTemplate(out Controll ship)
    {
        var root = rt.CreateTemplate("ShipController");
        // Begin finds ships by this tag, so a copy without it would be missing from the manager's
        // list.
        root.tag = "Player";
        root.AddComponent<Rigidbody>();
        ship = root.AddComponent<Controll>();
        ship.maxHp = 100f;
        ship.speed = 5f;
        ship.mobility = 5f;
        ship.attackRange = 20f;
        ship.cannons = 2;
        ship.numberShots = 1;
        ship.bulletSpeed = 1f;
        ship.damage = 10f;
        ship.attackDelay = 1f;
        ship.accuracy = 0f;

        rt.CreateObject("MovementArrow", root.transform);
        ship.Capitan = rt.CreateObject("Capitan", root.transform);
        var ring = rt.CreateObject("attackRange", root.transform);
        rt.CreateObject("atk_forward", ring.transform);
        rt.CreateObject("atk_back", ring.transform);
        ship.Body = rt.CreateObject("Body", root.transform);
        ship.Body.AddComponent<Animator>();

        ship.Cannons = rt.CreateObject("Cannons", root.transform);
        ship.Cannons.AddComponent<Cannons>();
        // All ten broadside cannons are made, even though smaller hulls have fewer seats. They are
        // named "1" to "10", odd ones at x = -0.8 and even ones at 0.8, with z running from -1.3
        // to 1.4.
        for (int i = 1; i <= 10; i++) MakeCannon(ship.Cannons, i.ToString(), ball, false, false, 0, new Vector3(i % 2 == 0 ? 0.8f : -0.8f, 0.5f, 0.3f * i - 1.6f));
        // The first cannon of this group has no digit in its name, the next is "cnippelCannon2";
        // the mine launchers below follow the same pattern. Tests that use Child need these exact
        // names.
        for (int i = 1; i <= 5; i++) MakeCannon(ship.Cannons, i == 1 ? "cnippelCannon" : "cnippelCannon" + i, chainBall, true, false, i, new Vector3(0.2f * i, 0.7f, 2f));
        for (int i = 1; i <= 5; i++) MakeCannon(ship.Cannons, i == 1 ? "mineCannon" : "mineCannon" + i, mine, false, true, i, new Vector3(0.2f * i, 0.4f, -2f));

        var barGo = rt.CreateObject("InfoBar", root.transform);
        var bar = barGo.AddComponent<InfoBar>();
        bar.hp = rt.CreateObject("hp", barGo.transform);
        // atkDelay hangs under this holder and not directly under the bar, unlike the other parts.
        var holder = rt.CreateObject("atkHolder", barGo.transform);
        bar.atkDelay = rt.CreateObject("atkDelay", holder.transform);
        bar.t_hp1 = Text("t_hp1", barGo);
        bar.t_hp2 = Text("t_hp2", barGo);
        bar.t_name1 = Text("t_name1", barGo);
        bar.t_name2 = Text("t_name2", barGo);
        bar.hpSprite = rt.CreateObject("hpSprite", barGo.transform);
        bar.hpSprite.AddComponent<SpriteRenderer>();
        bar.slowIco = rt.CreateObject("slowIco", barGo.transform);
        return root;
    }

    /// <summary>
    /// Returns the object and not its TextMesh, since the bar's text fields are given objects.
    /// </summary>
    private GameObject Text(string name, GameObject parent)
    {
        var go = rt.CreateObject(name, parent.transform);
        go.AddComponent<TextMesh>();
        return go;
    }

    /// <summary>
    /// With both flags false the cannon is an ordinary broadside one and its number is 0;
    /// chain-shot cannons and mine launchers are numbered from 1 to 5 within their own group.
    /// </summary>
    private void MakeCannon(GameObject group, string name, GameObject projectile, bool chain, bool mineLauncher, int number, Vector3 at)
    {
        var go = rt.CreateObject(name, group.transform);
        go.transform.localPosition = at;
        go.AddComponent<MeshRenderer>().mesh = Cube;
        go.AddComponent<AudioSource>().clip = new AudioClip("shot");
        var c = go.AddComponent<OnCannon>();
        c.bullet = projectile;
        c.Cnippel = chain;
        c.BackMine = mineLauncher;
        c.angleCannon = 40f;
        c.NumOtherCannon = number;
    }

    /// <summary>
    /// One triangle, despite the name: just enough geometry for a renderer to have a mesh. Hulls,
    /// sails and cannons share this single instance, so changing it would affect them all.
    /// </summary>
    private static readonly Mesh Cube = new("cube",
        new[] { new Vector3(-0.2f, 0f, -0.2f), new Vector3(0.2f, 0f, -0.2f), new Vector3(0f, 0.3f, 0.2f) },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new[] { Color.White, Color.White, Color.White },
        new[] { 0, 1, 2 });

    // ---------- spawning, as the match manager does it ----------

    public Controll SpawnPlayer(Vector3 at, float yaw = 0f)
    {
        var go = rt.Instantiate(template, at, MathUtil.Euler(0f, yaw, 0f));
        // The manager has one Character, so a second call makes the newer ship the player's and
        // leaves the earlier one in the world.
        gm.Character = go;
        go.AddComponent<SetShipSettings>();
        return go.GetComponent<Controll>()!;
    }

    /// <summary>
    /// Bot is set before the loadout component is added, so that component can already tell a bot
    /// from the player's ship.
    /// </summary>
    public Controll SpawnBot(Vector3 at, float yaw = 0f)
    {
        var go = rt.Instantiate(template, at, MathUtil.Euler(0f, yaw, 0f));
        var ship = go.GetComponent<Controll>()!;
        ship.Bot = true;
        go.AddComponent<SetShipSettingsBot>();
        bots.Add(ship);
        return ship;
    }

    /// <summary>
    /// A bare target: it has the ships' tag but no Controll. Made before Begin, it lands in
    /// gm.allPlayers along with the real ships.
    /// </summary>
    public GameObject Dummy(string name, Vector3 at)
    {
        var go = rt.CreateObject(name);
        go.tag = "Player";
        go.transform.position = at;
        return go;
    }

    /// <summary>Fills the manager's ship list and runs the first frame (the ships' creation set-up).
    /// Bot pilots are taken off unless asked for, so bots hold still and never fire on their own.</summary>
    public void Begin(bool pilots = false)
    {
        // The list is a snapshot taken before the first frame, so ships must be spawned before
        // Begin; one spawned later is not added by Step.
        gm.allPlayers = rt.FindGameObjectsWithTag("Player");
        // The ship template carries no AI component, so pilots are looked for only after the
        // ships' own set-up has had its frame.
        Step();
        if (pilots) return;
        // Skips a bot that did not survive the first frame or has no pilot. Immediate destruction
        // means the pilot is gone before the next Step.
        foreach (var b in bots)
            if (b.IsAlive() && b.GetComponent<AI>() is { } ai) rt.DestroyImmediate(ai);
    }

    public void Step(int frames = 1) => host.Step(frames, Dt);
    /// <summary>
    /// Rounds to the nearest whole frame, so float error in the division cannot drop one: 0.3 s
    /// gives 15 frames. Less than half a frame, such as 0.005 s, runs none.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A projectile of <paramref name="shooter"/>'s name, still in the air at <paramref name="at"/>.</summary>
    public Bullet Shot(string shooter, Vector3 at, float damage, float slow = 0f)
    {
        var go = rt.Instantiate(ball, at, Quaternion.Identity);
        // Renaming the copy is what ties it to its shooter. It also means that Count with the
        // shooter's name includes such shots while they are alive.
        go.name = shooter;
        var b = go.GetComponent<Bullet>()!;
        b.Damage = damage;
        b.slowEffectTime = slow;
        return b;
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each axis; a distance equal to
    /// the tolerance still passes.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Xunit.Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Destroyed objects are filtered out, so a test can check that something is gone.
    /// </summary>
    public int Count(string objectName) => rt.Objects.Count(o => o.IsAlive() && o.name == objectName);
    /// <summary>
    /// Takes a name given in MakeShipTemplate, such as "1" or "mineCannon3".
    /// </summary>
    public static GameObject Child(Controll ship, string cannonName) => ship.Cannons!.transform.Find(cannonName)!.gameObject;
}
