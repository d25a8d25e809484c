/*
 * Builds the playable sea of a match from one of three fixed tunings. Build is the main path: it
 * sets the weather, makes the ship templates, places spawn points, islands, barrel spawners and
 * waypoints, and ends with the match manager, camera and battle screen. The order matters, because
 * islands are placed around the spawn points, spawners and waypoints around the islands, and the
 * camera reads the sky colour that Weather left on the runtime's environment. Positions come from
 * Islands.Hash with keys made of loop indices and tuning values, not from a random generator
 * handed in.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.SceneUtils;
using Broadside.Scenes.Art;

namespace Broadside.Scenes;

/// <summary>Everything that makes one arena look and play as it does.</summary>
public sealed record ArenaTuning(
    string Scene, IslandKind Islands, int IslandCount, float IslandMin, float IslandMax, int Spawns,
    Color Sky, Color Horizon, Color Sea, Color SeaDeep, Color Ambient, Color Light, Vector3 LightDir, float Waves,
    float StartRadial, float MinRadial, float SpeedZone, float ExpRespawn, float HpRespawn, int ExpSpawners, int HpSpawners);

public static class Arenas
{
    // Zone: from 82 down to 14 units at 0.4 a second takes 170 s, so a match runs about two to four minutes.
    public static readonly ArenaTuning Ice = new("1", IslandKind.IceFloe, 9, 3.5f, 6.5f, 10,
        Color.Hex(0xb9dcf2), Color.Hex(0xeef7ff), Color.Hex(0x3f8fb8), Color.Hex(0x245f82), new Color(0.58f, 0.64f, 0.72f),
        new Color(0.95f, 0.97f, 1f), Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f)), 0.18f,
        82f, 14f, 0.4f, 14f, 22f, 6, 3);

    /// <summary>
    /// The zone has 85 - 14 = 71 units to close at 0.42 a second, about 169 s; Storm takes (80 -
    /// 12) / 0.38, about 179 s. Changing a radius or the speed shifts the length of that arena's
    /// match.
    /// </summary>
    public static readonly ArenaTuning Summer = new("2", IslandKind.Green, 8, 4f, 7f, 12,
        Color.Hex(0x7fcaf7), Color.Hex(0xd9f3ff), Color.Hex(0x1fa3c9), Color.Hex(0x0f6f9e), new Color(0.5f, 0.55f, 0.58f),
        new Color(1f, 0.96f, 0.86f), Vector3.Normalize(new Vector3(-0.45f, -1f, 0.25f)), 0.22f,
        85f, 14f, 0.42f, 12f, 20f, 7, 3);

    public static readonly ArenaTuning Storm = new("3", IslandKind.Rock, 10, 3f, 6f, 11,
        Color.Hex(0x5a6674), Color.Hex(0x8a96a2), Color.Hex(0x2c5566), Color.Hex(0x183544), new Color(0.42f, 0.45f, 0.5f),
        new Color(0.78f, 0.82f, 0.9f), Vector3.Normalize(new Vector3(0.35f, -1f, 0.4f)), 0.42f,
        80f, 12f, 0.38f, 15f, 24f, 6, 3);

    public static readonly ArenaTuning[] All = { Ice, Summer, Storm };

    public const float CameraPitch = 56.57f; // atan(78 / 51.5), the follow camera's offset: looking at the ship
    public const float CameraSpeed = 3f;

    /// <summary>The arena's sky, sea, light, swell and starting zone, set on the scene's environment.</summary>
    public static void Weather(Runtime rt, ArenaTuning a)
    {
        var env = rt.Environment;
        env.sky = a.Sky; env.skyHorizon = a.Horizon; env.sea = a.Sea; env.seaDeep = a.SeaDeep;
        env.ambient = a.Ambient; env.light = a.Light; env.lightDirection = a.LightDir; env.waveHeight = a.Waves;
        // A starting value only: in a match ZoneTint overwrites it with the manager's zoneRadial
        // on each update.
        env.zoneRadius = a.StartRadial;
    }

    public static void Build(Runtime rt, ArenaTuning a)
    {
        Weather(rt, a);

        var t = ShipTemplate.BuildAll(rt);
        var spawns = SpawnPoints(a);
        foreach (var (p, i) in spawns.Select((p, i) => (p, i)))
        {
            var s = rt.CreateObject("Respawn (" + i.ToString(CultureInfo.InvariantCulture) + ")");
            s.tag = "Respawn";
            s.transform.position = new Vector3(p.X, 0, p.Y);
        }
        var isles = IslandPlaces(a, spawns);
        for (int i = 0; i < isles.Count; i++)
            Island(rt, a.Islands, i, isles[i].pos, isles[i].radius);

        BuildSpawners(rt, a, isles);

        var pivots = rt.CreateObject("_PivotEnemy");
        pivots.transform.localScale = new Vector3(a.StartRadial, 1, a.StartRadial);
        // Waypoints in zone units, so they close in with the zone; none on an island at the start.
        for (int i = 0, made = 0; i < 24 && made < 12; i++)
        {
            // Twelve steps make a full turn, so i from 12 to 23 is a second lap that replaces
            // places lost to islands in the first; if both laps lose too many, fewer than 12
            // waypoints are made.
            float ang = MathF.Tau * (i + 0.5f * Islands.Hash(7, i)) / 12f;
            float r = i % 3 == 0 ? 0.12f : 0.25f + 0.4f * Islands.Hash(8, i);
            // World position at the starting scale, needed for the island test; the object itself
            // gets the unscaled value, since its parent's scale already multiplies it by
            // StartRadial.
            var at = new Vector3(MathF.Sin(ang) * r, 0, MathF.Cos(ang) * r) * a.StartRadial;
            if (isles.Any(o => Vector3.Distance(o.pos, at) < o.radius + 4f)) continue;
            made++;
            var p = rt.CreateObject("Pivot", pivots.transform);
            p.tag = "Pivot";
            p.layer = ShipTemplate.IgnoredLayer;
            p.transform.localPosition = new Vector3(MathF.Sin(ang) * r, 0, MathF.Cos(ang) * r);
        }

        // ZoneTint finds the manager by this object name and copies its radius only while
        // GameScene is true, so both must stay for the sea's tint to follow the zone.
        var gmObj = rt.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.GameScene = true;
        gm.ShipController = t.Ship;
        gm.Effects = t.Effects;
        gm.skinShip = t.Hulls;
        gm.skinCapitan = t.Captains;
        gm.dangeonZone = t.Zone;
        gm.startRadial = a.StartRadial;
        gm.minRadial = a.MinRadial;
        gm.speedZone = a.SpeedZone;
        gmObj.AddComponent<ZoneTint>();

        Camera(rt);
        BattleScreen.Build(rt, gm);
        if (rt.Autoplay) rt.CreateObject("Autopilot").AddComponent<Autopilot>();
    }

    public static GameObject Camera(Runtime rt, Vector3? at = null)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        // The view angle is tied to the attack range, so a longer range also widens what the
        // camera shows.
        c.fieldOfView = ShipTuning.AttackRange + 5f;
        c.backgroundColor = rt.Environment.sky;
        cam.transform.position = (at ?? Vector3.Zero) + CameraMovement.Offset;
        // The pitch is a separate constant, not computed from CameraMovement.Offset, so a changed
        // offset needs a new pitch to keep the ship in the middle of the view.
        cam.transform.rotation = MathUtil.Euler(CameraPitch, 0, 0);
        cam.AddComponent<CameraMovement>().speed = CameraSpeed;
        return cam;
    }

    /// <summary>Spawn points on a ring well inside the zone, evenly spread with a little jitter.</summary>
    public static List<Vector2> SpawnPoints(ArenaTuning a)
    {
        var list = new List<Vector2>();
        for (int i = 0; i < a.Spawns; i++)
        {
            // With 10 spawns a slot is 36 degrees; a Hash from 0 to 1 shifts a point by up to 0.3
            // of a slot, 10.8 degrees, so neighbours stay at least 25.2 degrees apart.
            float ang = MathF.Tau * (i + 0.3f * Islands.Hash(a.Spawns, i)) / a.Spawns;
            float r = a.StartRadial * (0.5f + 0.18f * Islands.Hash(i, a.Spawns));
            list.Add(new Vector2(MathF.Sin(ang) * r, MathF.Cos(ang) * r));
        }
        return list;
    }

    /// <summary>Island places: clear of spawn points, of each other and of the centre.</summary>
    public static List<(Vector3 pos, float radius)> IslandPlaces(ArenaTuning a, List<Vector2> spawns)
    {
        var list = new List<(Vector3, float)>();
        // Tries stay below 400, so steps of 1000 give each island kind its own range of hash keys
        // and thus its own layout.
        int salt = (int)a.Islands * 1000;
        // The cap ends the search when the sea is too crowded, so the list can hold fewer than
        // IslandCount places.
        for (int tries = 0; list.Count < a.IslandCount && tries < 400; tries++)
        {
            float ang = MathF.Tau * Islands.Hash(salt + tries, 1);
            // The square root pushes places outwards, as a ring's area grows with its radius; a
            // plain factor would crowd the centre.
            float r = a.StartRadial * (0.12f + 0.8f * MathF.Sqrt(Islands.Hash(salt + tries, 2)));
            float size = a.IslandMin + (a.IslandMax - a.IslandMin) * Islands.Hash(salt + tries, 3);
            var p = new Vector2(MathF.Sin(ang) * r, MathF.Cos(ang) * r);
            if (spawns.Any(s => Vector2.Distance(s, p) < size + 8f)) continue;
            // Leaves 7 units of open water between two shores: radii 4 and 5 need centres at least
            // 16 apart.
            if (list.Any(o => Vector2.Distance(new Vector2(o.Item1.X, o.Item1.Z), p) < o.Item2 + size + 7f)) continue;
            list.Add((new Vector3(p.X, 0, p.Y), size));
        }
        return list;
    }

    public static GameObject Island(Runtime rt, IslandKind kind, int i, Vector3 pos, float radius)
    {
        // Islands stay on the default layer: the bots' obstacle rays must see them.
        var go = rt.CreateObject("Island (" + i.ToString(CultureInfo.InvariantCulture) + ")");
        go.transform.position = pos;
        var art = rt.CreateObject("Art", go.transform);
        // Rocks keep low enough not to hide ships sailing behind them from the high camera.
        float tall = kind == IslandKind.Rock ? MathF.Min(radius, 4f) * 0.9f : kind == IslandKind.IceFloe ? MathF.Min(radius, 5f) * 0.8f : radius;
        // The scale sits on the Art child, so the foam and the bullet stop beside it keep sizes
        // worked out from radius directly.
        art.transform.localScale = new Vector3(radius, tall, radius);
        art.transform.localRotation = MathUtil.Euler(0, 360f * Islands.Hash(i, 77), 0);
        art.AddComponent<MeshRenderer>().mesh = Islands.Get(kind, i % Islands.Variants);
        var foam = rt.CreateObject("Foam", go.transform);
        foam.transform.localScale = new Vector3(radius * 1.25f, 1, radius * 1.25f);
        foam.layer = ShipTemplate.IgnoredLayer;
        var fr = foam.AddComponent<MeshRenderer>();
        fr.mesh = Props.Foam; fr.lit = false; fr.transparent = true; fr.onWater = true; fr.sortingOrder = 1;
        var solid = go.AddComponent<SphereCollider>();
        // Slightly smaller than the drawn island, while the bullet trigger is larger: radius 6
        // gives 5.4 here and 7.5 there.
        solid.radius = radius * 0.9f;
        var trig = rt.CreateObject("BulletStop", go.transform);
        var tc = trig.AddComponent<SphereCollider>();
        tc.isTrigger = true;
        tc.radius = radius * 1.05f + 1.2f; // tall enough to catch shots flying at deck height
        trig.AddComponent<OnIslandBulletDestroy>();
        return go;
    }

    public static GameObject Barrel(Runtime rt, bool heal)
    {
        var b = rt.CreateTemplate(heal ? "HpBarrel" : "ExpBarrel");
        b.tag = "Item";
        b.layer = ShipTemplate.IgnoredLayer;
        // Their spawners hold them as Kept, so a reused barrel never passes for the one taken.
        b.ReuseCopies = true;
        var c = b.AddComponent<SphereCollider>();
        c.isTrigger = true;
        c.radius = 0.9f;
        var art = rt.CreateObject("Art", b.transform);
        art.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        art.AddComponent<MeshRenderer>().mesh = Props.Barrel(heal);
        // Bob rewrites local height and rotation on each update, so it goes on the art and leaves
        // the barrel's root and its collider still.
        art.AddComponent<Bob>();
        return b;
    }

    private static void BuildSpawners(Runtime rt, ArenaTuning a, List<(Vector3 pos, float radius)> isles)
    {
        var exp = Barrel(rt, false);
        var hp = Barrel(rt, true);
        int n = 0;
        for (int tries = 0; n < a.ExpSpawners + a.HpSpawners && tries < 400; tries++)
        {
            float ang = MathF.Tau * Islands.Hash(900 + tries, 5);
            float r = a.StartRadial * (0.08f + 0.6f * Islands.Hash(900 + tries, 6));
            var p = new Vector3(MathF.Sin(ang) * r, 0.15f, MathF.Cos(ang) * r);
            // Both points are given the same height, so only the distance across the water counts.
            // Spawners are not checked against each other or against spawn points.
            if (isles.Any(o => Vector3.Distance(o.pos with { Y = 0.15f }, p) < o.radius + 4f)) continue;
            var go = rt.CreateObject(n < a.ExpSpawners ? "BoxRespawn" : "HpRespawn");
            go.transform.position = p;
            // Accepted places go to experience barrels first: with 6 and 3, n from 0 to 5 makes
            // BoxRespawn and 6 to 8 HpRespawn. If the tries run out, the healing ones are the
            // first to be missing.
            if (n < a.ExpSpawners) { var s = go.AddComponent<BoxRespawn>(); s.box = exp; s.respawnTime = a.ExpRespawn; }
            else { var s = go.AddComponent<HpRespawn>(); s.box = hp; s.respawnTime = a.HpRespawn; }
            n++;
        }
    }
}
