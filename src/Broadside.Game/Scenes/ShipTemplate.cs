/*
 * Builds the objects a battle copies from: one ship, three projectiles, five effects, the hulls,
 * the captains and the zone wall. BuildAll makes the projectiles first, because the ship's cannons
 * hold references to them, and hands everything over in a BattleTemplates. Build assembles the
 * ship as a tree: stats and colliders on the root, then markers, cannons and the info bar as
 * children, with Controll and InfoBar given references to the parts they work with. The numbers
 * come mostly from ShipTuning, so a change there reaches each place that uses it.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Broadside.SceneUtils;
using Broadside.Scenes.Art;

namespace Broadside.Scenes;

/// <summary>Start values of the ship template: the base every loadout, upgrade and skill builds on.</summary>
public static class ShipTuning
{
    public const float MaxHp = 100f;
    public const float Speed = 4f;          // the player's loadout also makes this the turn factor
    public const float Mobility = 4f;
    public const float AttackRange = 20f;   // also the camera's field of view - 5, so about 40 units of sea in view
    public const int CnippelCount = 1;
    public const int BackMineCount = 1;
    public const int Cannons = 2;
    public const int NumberShots = 1;
    public const float BulletSpeed = 1.6f;
    public const float Damage = 10f;
    public const float AttackDelay = 2.2f;
    public const float Accuracy = 6f;

    public const float SolidRadius = 1.4f;  // keeps hulls off island rocks
    /// <summary>
    /// Reaches 0.5 beyond SolidRadius. With unscaled objects a ball touches it when the centres are
    /// 1.9 + 0.45 = 2.35 apart, a mine at 1.9 + 0.7 = 2.6.
    /// </summary>
    public const float HitRadius = 1.9f;    // cannonballs and barrels

    /// <summary>
    /// Goes both to each cannon's angleCannon and to the two arcs drawn on the water, so the
    /// picture and the cannon setting change together.
    /// </summary>
    public const float CannonArc = 40f;
    public const float ChainSlowTime = 2f;
    public const float MineLife = 12f;
    public const float ShotRadius = 0.45f;
    public const float MineRadius = 0.7f;
}

/// <summary>Everything a battle scene copies from: the ship, its shots and the effects.</summary>
public sealed class BattleTemplates
{
    public required GameObject Ship;
    /// <summary>
    /// Addressed by position, in the order BuildEffects returns them.
    /// </summary>
    public required GameObject[] Effects;
    /// <summary>
    /// The same objects the ship's cannons refer to, not second copies, so a change to one of them
    /// also shows through the cannons.
    /// </summary>
    public required GameObject Ball, ChainShot, Mine;
    public required GameObject[] Hulls;
    public required GameObject[] Captains;
    public required GameObject Zone;
}

public static class ShipTemplate
{
    /// <summary>Objects the AI's obstacle rays ignore: shots, barrels, markers.</summary>
    public const int IgnoredLayer = 8;

    /// <summary>
    /// The order matters: ball, chain and mine must exist before Build, which stores them in the
    /// cannons. Hulls and captains keep the index of their design, so hulls[i] is built from design
    /// i.
    /// </summary>
    public static BattleTemplates BuildAll(Runtime rt)
    {
        var effects = BuildEffects(rt);
        var ball = Projectile(rt, "Ball", Props.Ball, false, 0, 0, ShipTuning.ShotRadius);
        var chain = Projectile(rt, "ChainShot", Props.ChainShot, false, 0, ShipTuning.ChainSlowTime, ShipTuning.ShotRadius);
        var mine = Projectile(rt, "Mine", Props.Mine, true, ShipTuning.MineLife, 0, ShipTuning.MineRadius);
        var hulls = new GameObject[Art.Hulls.Designs.Length];
        for (int i = 0; i < hulls.Length; i++) hulls[i] = Art.Hulls.Build(rt, i);
        var caps = new GameObject[Art.Captains.Designs.Length];
        for (int i = 0; i < caps.Length; i++) caps[i] = Art.Captains.Build(rt, i);
        return new BattleTemplates
        {
            Ship = Build(rt, ball, chain, mine),
            Effects = effects,
            Ball = ball, ChainShot = chain, Mine = mine,
            Hulls = hulls, Captains = caps,
            Zone = BuildZone(rt),
        };
    }

    public static GameObject BuildZone(Runtime rt)
    {
        var zone = rt.CreateTemplate("DangeonZone");
        zone.layer = IgnoredLayer;
        var r = zone.AddComponent<MeshRenderer>();
        r.mesh = Props.ZoneWall;
        r.lit = false;
        r.transparent = true;
        // Lies between the ship's water markers (1 to 3) and its info bar (10 to 12).
        r.sortingOrder = 5;
        return zone;
    }

    /// <summary>
    /// Shared recipe for the three shots, which differ only in the arguments. A zero means the shot
    /// sets no value of that kind: the ball passes 0 for both life and slowing, the chain shot only
    /// slows, the mine only has a life.
    /// </summary>
    public static GameObject Projectile(Runtime rt, string name, Mesh mesh, bool floating, float liveTime, float slow, float radius)
    {
        var go = rt.CreateTemplate(name);
        go.tag = "Bullet";
        go.layer = IgnoredLayer;
        // Hundreds a match: their storage is reused, and nobody keeps a bare reference to one.
        go.ReuseCopies = true;
        var b = go.AddComponent<Bullet>();
        b.Static = floating;
        b.liveTime = liveTime;
        b.slowEffectTime = slow;
        // A hundredth of the ship's mass of 10.
        go.AddComponent<Rigidbody>().mass = 0.1f;
        var c = go.AddComponent<SphereCollider>();
        // A trigger reports the overlap without pushing, so a shot does not shove the hull it
        // meets.
        c.isTrigger = true;
        c.radius = radius;
        go.AddComponent<MeshRenderer>().mesh = mesh;
        return go;
    }

    /// <summary>Effects in the order the match manager's array has them: splash, muzzle flash, hit, pickup, sinking blast.</summary>
    public static GameObject[] BuildEffects(Runtime rt)
    {
        // The duration is used twice, as the effect's length and as the AutoRemove delay, so the
        // object goes when its effect ends: 0.35 for the muzzle flash, 1.6 for the blast.
        GameObject Fx(string name, EffectKind kind, Color col, float duration, float size, int count)
        {
            var go = rt.CreateTemplate(name);
            go.layer = IgnoredLayer;
            // Spawned and left to their timer: no one keeps a copy, so their objects can be reused.
            go.ReuseCopies = true;
            var e = go.AddComponent<ParticleEffect>();
            e.kind = kind; e.color = col; e.duration = duration; e.size = size; e.count = count;
            go.AddComponent<AutoRemove>().delay = duration;
            return go;
        }
        // Position is the only key here: fx_hit is index 2, and an entry inserted before it would
        // shift it and those after it. Add new effects at the end.
        return new[]
        {
            Fx("fx_splash", EffectKind.Splash, Color.Hex(0xe8f8ff), 0.8f, 1.2f, 14),
            Fx("fx_muzzle", EffectKind.MuzzleFlash, Color.Hex(0xffd36a), 0.35f, 0.8f, 10),
            Fx("fx_hit", EffectKind.Hit, Color.Hex(0xff8a3a), 0.6f, 1.1f, 16),
            Fx("fx_pickup", EffectKind.Pickup, Color.Hex(0xfff27a), 0.8f, 1.2f, 18),
            Fx("fx_blast", EffectKind.Blast, Color.Hex(0xff5a1f), 1.6f, 3.2f, 28),
        };
    }

    /// <summary>
    /// Only the root is created as a template; the parts are ordinary objects parented below it.
    /// Body and Capitan get no mesh here, they are the mounting points Controll receives.
    /// </summary>
    public static GameObject Build(Runtime rt, GameObject ball, GameObject chain, GameObject mine)
    {
        var ship = rt.CreateTemplate("Ship");
        ship.tag = "Player";
        var c = ship.AddComponent<Controll>();
        c.maxHp = ShipTuning.MaxHp;
        c.speed = ShipTuning.Speed;
        c.mobility = ShipTuning.Mobility;
        c.attackRange = ShipTuning.AttackRange;
        // Chain shot and back mine start switched off although their counts are already 1. Their
        // cannons are created below regardless of these flags.
        c.cnippel = false;
        c.cnippelCount = ShipTuning.CnippelCount;
        c.backMine = false;
        c.backMineCount = ShipTuning.BackMineCount;
        c.cannons = ShipTuning.Cannons;
        c.numberShots = ShipTuning.NumberShots;
        c.bulletSpeed = ShipTuning.BulletSpeed;
        c.damage = ShipTuning.Damage;
        c.attackDelay = ShipTuning.AttackDelay;
        c.accuracy = ShipTuning.Accuracy;
        var rb = ship.AddComponent<Rigidbody>();
        rb.mass = 10f;
        // Ships shoulder each other apart instead of sailing through one another.
        rb.isKinematic = false;
        // Two spheres on one root do different jobs: this one is solid and blocks, the next is a
        // wider trigger that only detects. Swapping their radii would let hulls overlap the rocks'
        // edge less and shots register later.
        var solid = ship.AddComponent<SphereCollider>();
        solid.radius = ShipTuning.SolidRadius;
        var hit = ship.AddComponent<SphereCollider>();
        hit.isTrigger = true;
        hit.radius = ShipTuning.HitRadius;

        var body = rt.CreateObject("Body", ship.transform);
        body.AddComponent<Animator>();
        body.AddComponent<WreckSink>();
        c.Body = body;

        var cap = rt.CreateObject("Capitan", ship.transform);
        cap.transform.localPosition = new Vector3(0, 0.6f, -1f);
        c.Capitan = cap;

        var arrow = rt.CreateObject("MovementArrow", ship.transform);
        arrow.layer = IgnoredLayer;
        // The orders stack the flat marks: arcs at 1, range ring at 2, arrows at 3.
        Flat(arrow.AddComponent<MeshRenderer>(), Props.SteeringArrow, 3);

        var range = rt.CreateObject("attackRange", ship.transform);
        range.layer = IgnoredLayer;
        Flat(range.AddComponent<MeshRenderer>(), Props.RangeRing, 2);
        // Child of the range ring, as is the back arc, so both follow whatever is done to the
        // ring's transform.
        var fwd = rt.CreateObject("atk_forward", range.transform);
        Flat(fwd.AddComponent<MeshRenderer>(), Props.Arc(ShipTuning.CannonArc, Color.Hex(0x6fd3ff, 0.22f)), 1);
        var back = rt.CreateObject("atk_back", range.transform);
        // The arc mesh points forward along +z; half a turn about y points it astern, like the
        // mine cannons.
        back.transform.localRotation = MathUtil.Euler(0, 180, 0);
        Flat(back.AddComponent<MeshRenderer>(), Props.Arc(ShipTuning.CannonArc, Color.Hex(0xff7a5a, 0.22f)), 1);

        var group = rt.CreateObject("Cannons", ship.transform);
        group.AddComponent<Cannons>();
        c.Cannons = group;
        // All ten are made up front, though a ship starts with 2. Odd numbers sit at x = 0.6 and
        // even ones at -0.6, so cannon 1 and cannon 2 are on opposite sides; those on one side
        // share a position. The invariant culture keeps the names the same in every locale.
        for (int n = 1; n <= 10; n++) Cannon(rt, group, n.ToString(System.Globalization.CultureInfo.InvariantCulture), ball, false, false, 0, new Vector3(n % 2 == 0 ? -0.6f : 0.6f, 0.6f, 0));
        // The first has no digit in its name: cnippelCannon, then cnippelCannon2 to
        // cnippelCannon5. Its number is still 1, passed on as NumOtherCannon; the plain cannons
        // carry 0.
        for (int n = 1; n <= 5; n++) Cannon(rt, group, n == 1 ? "cnippelCannon" : "cnippelCannon" + n, chain, true, false, n, new Vector3(0, 0.6f, 1.5f));
        for (int n = 1; n <= 5; n++) Cannon(rt, group, n == 1 ? "mineCannon" : "mineCannon" + n, mine, false, true, n, new Vector3(0, 0.6f, -1.5f));

        BuildBar(rt, ship);

        var enemy = rt.CreateObject("EnemyArrow", ship.transform);
        enemy.layer = IgnoredLayer;
        enemy.AddComponent<EnemyArrow>();
        Flat(enemy.AddComponent<MeshRenderer>(), Props.EnemyArrow, 3);
        return ship;
    }

    /// <summary>
    /// Common look of marks lying on the sea: unlit and see-through. Only the mesh and the stacking
    /// order vary.
    /// </summary>
    private static void Flat(MeshRenderer r, Mesh mesh, int order)
    {
        r.mesh = mesh;
        r.lit = false;
        r.transparent = true;
        r.onWater = true;
        r.sortingOrder = order;
    }

    /// <summary>
    /// Sets up one mount. The mine flag does more than mark the cannon: it also turns it to face
    /// astern and tints its mesh.
    /// </summary>
    private static void Cannon(Runtime rt, GameObject group, string name, GameObject bullet, bool cnippel, bool mine, int num, Vector3 pos)
    {
        var go = rt.CreateObject(name, group.transform);
        go.transform.localPosition = pos;
        if (mine) go.transform.localRotation = MathUtil.Euler(0, 180, 0);
        var oc = go.AddComponent<OnCannon>();
        oc.bullet = bullet;
        oc.Cnippel = cnippel;
        oc.BackMine = mine;
        oc.angleCannon = ShipTuning.CannonArc;
        oc.NumOtherCannon = num;
        var a = go.AddComponent<AudioSource>();
        a.clip = new AudioClip("cannon");
        a.volume = 0.35f;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Props.Cannon;
        r.color = mine ? Color.Hex(0xb0a090) : Color.White;
    }

    /// <summary>Bar size in world units; the bar leans back to face the follow camera.</summary>
    public const float BarWidth = 4.6f, BarHeight = 0.72f;

    /// <summary>
    /// Lays the bar out in the panel's x-y plane, with larger z further behind. Parts that change
    /// length hang from the left edge, at x = -4.6 / 2 = -2.3, so they shrink towards it and not
    /// towards the middle.
    /// </summary>
    private static void BuildBar(Runtime rt, GameObject ship)
    {
        var bar = rt.CreateObject("InfoBar", ship.transform);
        bar.layer = IgnoredLayer;
        var ib = bar.AddComponent<InfoBar>();
        var panel = rt.CreateObject("Panel", bar.transform);
        panel.transform.localPosition = new Vector3(0, 5f, 3.2f);
        // Facing the camera, which looks down 56.6 degrees along +z.
        panel.transform.localRotation = MathUtil.Euler(56.6f, 0, 0);
        float w = BarWidth, h = BarHeight, left = -w / 2;

        var bg = rt.CreateObject("Back", panel.transform);
        bg.transform.localPosition = new Vector3(left - 0.06f, 0, 0.02f);
        bg.transform.localScale = new Vector3(1, h + 0.12f, 1);
        BarRenderer(bg, w + 0.12f, Color.Hex(0x14181f, 0.85f), 10);

        var hp = rt.CreateObject("hp", panel.transform);
        hp.transform.localPosition = new Vector3(left, 0, 0);
        ib.hp = hp;
        var fill = rt.CreateObject("hpSprite", hp.transform);
        // The sprite is centred, so it is moved half a width right of the hp pivot and spans -2.3
        // to 2.3. With hp scaled to 0.5 in x it spans -2.3 to 0.
        fill.transform.localPosition = new Vector3(w / 2, 0, -0.005f);
        fill.transform.localRotation = MathUtil.Euler(-90, 0, 0);
        var sr = fill.AddComponent<SpriteRenderer>();
        sr.sprite = Icons.WhiteBar;
        sr.size = new Vector2(w, h);
        sr.color = new Color(0, 1, 0);
        sr.sortingOrder = 11;
        ib.hpSprite = fill;
        BarRenderer(hp, w, Color.Hex(0xffffff, 0.0f), 11);

        var holder = rt.CreateObject("atkHolder", panel.transform);
        holder.transform.localPosition = new Vector3(left, -h / 2 - 0.2f, 0);
        var back2 = rt.CreateObject("atkBack", holder.transform);
        back2.transform.localPosition = new Vector3(-0.04f, 0, 0.01f);
        back2.transform.localScale = new Vector3(1, 0.26f, 1);
        BarRenderer(back2, w + 0.08f, Color.Hex(0x14181f, 0.8f), 10);
        var atk = rt.CreateObject("atkDelay", holder.transform);
        // The y scale is the strip's thickness, so code that changes x to show progress must keep
        // y at 0.16.
        atk.transform.localScale = new Vector3(1, 0.16f, 1);
        BarRenderer(atk, w, Color.Hex(0xffd34a), 11);
        ib.atkDelay = atk;

        GameObject Label(string name, Vector3 at, Color col, float size)
        {
            var t = rt.CreateObject(name, panel.transform);
            t.transform.localPosition = at;
            var tm = t.AddComponent<TextMesh>();
            tm.color = col;
            tm.characterSize = size;
            tm.sortingOrder = 12;
            return t;
        }
        // Each text twice: a dark copy a hair behind, for contrast on bright water.
        // Sizes in world units: at the follow camera's distance a name is about 19 pixels high at 720p.
        ib.t_hp1 = Label("t_hp1", new Vector3(0.04f, -0.04f, 0.01f), Color.Hex(0x000000, 0.7f), 0.8f);
        ib.t_hp2 = Label("t_hp2", Vector3.Zero, Color.White, 0.8f);
        // The copy sits 0.04 to the right and 0.04 lower, 1.1 - 0.04 = 1.06. Both texts must be
        // given the same string, or the shadow no longer matches.
        ib.t_name1 = Label("t_name1", new Vector3(0.04f, 1.06f, 0.01f), Color.Hex(0x000000, 0.7f), 1.1f);
        ib.t_name2 = Label("t_name2", new Vector3(0, 1.1f, 0), Color.White, 1.1f);

        var slowHolder = rt.CreateObject("slowHolder", panel.transform);
        // The holder fixes the place beside the bar: 2.3 + 0.6 = 2.9, so the 0.8 wide icon begins
        // at 2.5, clear of the frame's end at 2.36.
        slowHolder.transform.localPosition = new Vector3(w / 2 + 0.6f, 0, 0);
        var slow = rt.CreateObject("slowIco", slowHolder.transform);
        // Hidden by distance, not by being inactive: a local y of 0 would put it in its place
        // beside the bar.
        slow.transform.localPosition = new Vector3(0, 999, 0);
        var inner = rt.CreateObject("slowSprite", slow.transform);
        inner.transform.localRotation = MathUtil.Euler(-90, 0, 0);
        var ss = inner.AddComponent<SpriteRenderer>();
        ss.sprite = Icons.Slow;
        ss.size = new Vector2(0.8f, 0.8f);
        ss.sortingOrder = 12;
        ib.slowIco = slow;
    }

    /// <summary>
    /// The length is built into the mesh and the height comes from the object's y scale, so an x
    /// scale of 1 means full length and 0.25 a quarter of it.
    /// </summary>
    private static void BarRenderer(GameObject go, float length, Color col, int order)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Props.BarStrip(length);
        r.color = col;
        r.lit = false;
        r.transparent = true;
        r.sortingOrder = order;
        if (col.a <= 0f) r.enabled = false; // the fill itself is the sprite; this one only carries the scale
    }
}
