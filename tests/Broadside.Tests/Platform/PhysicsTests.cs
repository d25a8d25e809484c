/*
 * Tests the physics of a Runtime: trigger events, pushing solid bodies apart, and ray casts. The
 * tests build a small scene with Make, advance it through a GameHost and then read positions, ray
 * results or the names a Probe has collected. Step(n, 0.02f) runs frames as long as one fixed
 * step, while Step(n) runs frames of 1/60 s, so some of those pass without a physics step. Ray
 * casts are tried before a first step, right after a step and between steps, because a step builds
 * a grid that casts use from then on. Sail and Drift move objects, and FanCheck compares ray
 * answers inside its own update.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class PhysicsTests
{
    /// <summary>Sails at a fixed velocity on every physics step.</summary>
    private sealed class Sail : Behaviour
    {
        /// <summary>
        /// World units per second. A test that wants a given distance per step divides it by 0.02:
        /// 0.5 per step becomes 25.
        /// </summary>
        public Vector3 velocity;
        protected override void FixedUpdate() => transform.position += velocity * Time.deltaTime;
    }

    /// <summary>
    /// The ship has a body but no collider, and its child sensor has a collider but no body. An
    /// overlap must therefore reach two probes on this side, the sensor's own and the one beside
    /// the body it belongs to.
    /// </summary>
    [Fact]
    public void A_ship_hears_the_triggers_of_its_child_colliders_once_per_overlap_start()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var ship = rt.CreateObject("ship");
        ship.AddComponent<Rigidbody>();
        var shipProbe = ship.AddComponent<Probe>();
        var sensor = rt.CreateObject("sensor", ship.transform);
        sensor.AddComponent<SphereCollider>().isTrigger = true;
        var sensorProbe = sensor.AddComponent<Probe>();
        var barrel = Make.Sphere(rt, "barrel", new Vector3(20, 0, 0)).gameObject.AddComponent<Probe>();
        var rock = Make.Sphere(rt, "rock", new Vector3(22, 0, 0)).gameObject.AddComponent<Probe>();

        host.Step(5, 0.02f);
        // Sensor and barrel start 20 apart, so an entry here would be a false contact.
        Assert.Empty(shipProbe.triggers);
        // Only the ship is moved. The sensor follows as its child and lands on the barrel.
        ship.transform.position = new Vector3(20, 0, 0);
        host.Step(10, 0.02f); // overlapping all along: one entry only
        Assert.Equal(new[] { "barrel" }, sensorProbe.triggers);
        Assert.Equal(new[] { "barrel" }, shipProbe.triggers);
        // The barrel is told the name of the collider that touched it, "sensor", and not that of
        // the ship carrying the body.
        Assert.Equal(new[] { "sensor" }, barrel.triggers);
        Assert.Empty(rock.triggers); // two static colliders never report each other

        // Moving out for two steps ends the overlap, so coming back is a new start and adds a
        // second "barrel". Without a step out there the overlap would simply go on.
        ship.transform.position = new Vector3(-20, 0, 0);
        host.Step(2, 0.02f);
        ship.transform.position = new Vector3(20, 0, 0);
        host.Step(2, 0.02f);
        Assert.Equal(new[] { "barrel", "barrel" }, shipProbe.triggers);
    }

    /// <summary>
    /// Follows one sensor through four owners: the ship's body, the raft's body, none, and a body
    /// of its own. The probes are never reset, so an owner that should hear nothing shows up as a
    /// count that stays the same.
    /// </summary>
    [Fact]
    public void A_collider_belongs_to_the_nearest_body_as_parents_and_bodies_change()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        // A body and a probe without a collider, so what this probe hears can only come through a
        // collider below it.
        GameObject Vessel(string name)
        {
            var go = rt.CreateObject(name);
            go.AddComponent<Rigidbody>();
            go.AddComponent<Probe>();
            return go;
        }
        var ship = Vessel("ship");
        var raft = Vessel("raft");
        var sensor = rt.CreateObject("sensor", ship.transform);
        sensor.AddComponent<SphereCollider>().isTrigger = true;
        var own = sensor.AddComponent<Probe>();
        Make.Sphere(rt, "barrel", new Vector3(20, 0, 0));
        var heard = new List<string>();
        // Makes one fresh contact with the barrel and records the running totals as
        // "who:ship,raft/sensor". The sensor is placed in world space, so the result does not
        // depend on where its parent is.
        void Touch(string who)
        {
            sensor.transform.position = new Vector3(20, 0, 0);
            // Two frames of 1/60 s add up to more than one fixed step of 0.02 s, so at least one
            // step sees the sensor in this place. One frame might see none.
            host.Step(2);
            sensor.transform.position = new Vector3(-20, 0, 0);
            host.Step(2);
            heard.Add(who + ":" + string.Join(",", new[] { ship, raft }.Select(v => v.GetComponent<Probe>()!.triggers.Count)) + "/" + own.triggers.Count);
        }

        Touch("on the ship");
        sensor.transform.SetParent(raft.transform);
        Touch("on the raft");
        // Only the body goes; the raft object stays the sensor's parent. With no body above it,
        // the sensor becomes a static collider.
        rt.Destroy(raft.GetComponent<Rigidbody>()!);
        host.Step(1); // removed at the end of the frame
        Touch("no body"); // two static colliders never report each other
        // The nearest body is now on the sensor itself, so the raft and the ship must not hear
        // this contact.
        sensor.AddComponent<Rigidbody>();
        Touch("a body of its own");
        // Ship and raft each gain one, while they own the sensor. The sensor's own total rises in
        // those two rounds and again with its own body: 1, 2, 2, 3.
        Assert.Equal(new[] { "on the ship:1,0/1", "on the raft:1,1/2", "no body:1,1/2", "a body of its own:1,1/3" }, heard);
    }

    /// <summary>
    /// The centres are 1.5 apart and the radii add up to 2, so the bodies overlap from the
    /// beginning. The first step must count that as a start, and the two steps after it must not
    /// repeat it.
    /// </summary>
    [Fact]
    public void Two_moving_bodies_both_hear_their_overlap_start()
    {
        var rt = new Runtime(1);
        var a = Make.Body(rt, "a", Vector3.Zero).AddComponent<Probe>();
        var b = Make.Body(rt, "b", new Vector3(1.5f, 0, 0)).AddComponent<Probe>();
        new GameHost(rt).Step(3, 0.02f);
        Assert.Equal(new[] { "b" }, a.triggers);
        Assert.Equal(new[] { "a" }, b.triggers);
    }

    /// <summary>
    /// The ship has radius 1 and starts at x = -20; the island's near side is at x = -10 in both
    /// shapes. Unhindered, 60 steps would carry the ship 30 or 108 units, well into the island or
    /// out the far side.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, 1.8f)] // faster than its own radius per step
    [InlineData(true, 0.5f)]
    [InlineData(true, 1.8f)]
    public void A_moving_solid_body_cannot_sail_through_an_island(bool boxIsland, float perStep)
    {
        var rt = new Runtime(1);
        if (boxIsland) Make.Box(rt, "island", Vector3.Zero, new Vector3(20, 4, 20));
        else Make.Sphere(rt, "island", Vector3.Zero, 10f, trigger: false);
        var ship = Make.Body(rt, "ship", new Vector3(-20, 0, 0), 1f, trigger: false);
        ship.AddComponent<Sail>().velocity = new Vector3(perStep / 0.02f, 0, 0);
        var host = new GameHost(rt);
        // Keeps the largest x seen after any step, so a ship that got in and was pushed back out
        // later still fails.
        float furthest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            host.Step(1, 0.02f);
            furthest = MathF.Max(furthest, ship.transform.position.X);
        }
        // Just touching puts the ship's centre at -11. The limit allows half a unit of overlap
        // beyond that.
        Assert.True(furthest <= -10.5f, $"reached x = {furthest}");
    }

    /// <summary>
    /// With radius 1 each and centres 0.5 apart, the bodies overlap by 1.5. Free bodies share that:
    /// a goes to -0.75 and b to 1.25, a gap of 2 around the same midpoint of 0.25. Kinematic ones
    /// stay at 0 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]  // free bodies end just touching, each moved half the way
    [InlineData(true, 0.5f)] // kinematic bodies keep their places
    public void Two_solid_bodies_part_unless_they_are_kinematic(bool kinematic, float expectedGap)
    {
        var rt = new Runtime(1);
        var a = Make.Body(rt, "a", Vector3.Zero, 1f, trigger: false);
        var b = Make.Body(rt, "b", new Vector3(0.5f, 0, 0), 1f, trigger: false);
        a.GetComponent<Rigidbody>()!.isKinematic = kinematic;
        b.GetComponent<Rigidbody>()!.isKinematic = kinematic;
        new GameHost(rt).Step(1, 0.02f);
        Assert.Equal(expectedGap, b.transform.position.X - a.transform.position.X, 3);
        Assert.Equal(0.25f, (a.transform.position.X + b.transform.position.X) / 2f, 3); // the midpoint stays
    }

    /// <summary>
    /// Covers a radius far larger than the scene and an infinite one. The ship lies 30 from the
    /// zone's centre and 3030 from that of "big", inside both at radius 5000, and the two huge
    /// spheres overlap each other too.
    /// </summary>
    [Theory]
    [InlineData(5000f)]
    [InlineData(float.PositiveInfinity)]
    public void A_huge_or_broken_collider_is_still_tested_and_never_floods_the_grid(float radius)
    {
        var rt = new Runtime(1);
        Make.Sphere(rt, "zone", Vector3.Zero, radius);
        var ship = Make.Body(rt, "ship", new Vector3(30, 0, 0)).AddComponent<Probe>();
        var big = Make.Body(rt, "big", new Vector3(-3000, 0, 0), radius).AddComponent<Probe>();
        new GameHost(rt).Step(2, 0.02f);
        // The order is part of the check: "zone" was created before "big". For "big" only the zone
        // is looked for, as it also overlaps the ship.
        Assert.Equal(new[] { "zone", "big" }, ship.triggers);
        Assert.Contains("zone", big.triggers);
    }

    /// <summary>
    /// Columns are origin, direction, length, layer mask and the expected name, null for a miss.
    /// From the origin the buoy's surface is 9 away, so length 5 misses, and the wall's is 19 away.
    /// The fifth row uses a direction of length 3, so callers need not pass a unit vector.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, string?> Rays => new()
    {
        { Vector3.Zero, Vector3.UnitX, 100f, Physics.AllLayers, "buoy" },   // starts inside "hull": not a hit
        { Vector3.Zero, Vector3.UnitX, 5f, Physics.AllLayers, null },        // too short
        { Vector3.Zero, Vector3.UnitX, 100f, 1 << 3, "wall" },               // the mask skips the buoy
        { Vector3.Zero, -Vector3.UnitX, 100f, Physics.AllLayers, null },
        { new Vector3(15, 0, 0), -Vector3.UnitX * 3f, 30f, Physics.AllLayers, "buoy" },
        { new Vector3(20, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, "wall" },
    };

    /// <summary>
    /// Runs each row against the same scene twice, before and after the first step, and expects the
    /// same answer. The unstepped pass has to come first, since a step cannot be undone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_casts_respect_length_layer_mask_and_never_hit_a_collider_they_start_in(Vector3 origin, Vector3 dir, float length, int mask, string? expected)
    {
        var rt = new Runtime(1);
        Make.Sphere(rt, "hull", Vector3.Zero, 2f);
        Make.Sphere(rt, "buoy", new Vector3(10, 0, 0), 1f);
        // Only the wall is moved to layer 3, so the mask 1 << 3 leaves out the hull as well as the
        // buoy.
        Make.Box(rt, "wall", new Vector3(20, 0, 0), new Vector3(2, 2, 2)).gameObject.layer = 3;
        foreach (bool afterStep in new[] { false, true })
        {
            if (afterStep) new GameHost(rt).Step(1, 0.02f); // the grid is in use from now on
            bool hit = rt.Physics.Raycast(origin, dir, out var h, length, mask);
            Assert.Equal(expected, hit ? h.collider.name : null);
        }
    }

    /// <summary>
    /// Each collider added lies nearer to the ray's start at x = 5 than the one before: their
    /// surfaces are at x = 9, 7 and 6. Getting the newest one back therefore proves that the cast
    /// considered it, although no step has run since it appeared.
    /// </summary>
    [Fact]
    public void Ray_casts_find_colliders_spawned_since_the_last_step_and_survive_removals()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var early = Make.Sphere(rt, "early", new Vector3(100, 0, 0));
        Make.Sphere(rt, "target", new Vector3(10, 0, 0));
        host.Step(1, 0.02f);
        rt.Destroy(early.gameObject);
        host.Step(1, 0.02f); // grid built with "early", then the list compacted

        Assert.True(rt.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out var h, 10f));
        Assert.Equal("target", h.collider.name);
        var parked = Make.Sphere(rt, "parked", new Vector3(8, 0, 0));
        // Switched off before the step, so that step runs while the collider is inactive.
        parked.gameObject.SetActive(false);
        host.Step(1, 0.02f);
        parked.gameObject.SetActive(true); // back on between two steps
        Assert.True(rt.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out h, 10f));
        Assert.Same(parked, h.collider);
        // No step at all runs between creating this sphere and casting the ray. Its surface at x =
        // 6 gives the distance 1 checked below.
        var fresh = Make.Sphere(rt, "fresh", new Vector3(7, 0, 0));
        Assert.True(rt.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out h, 10f));
        Assert.Same(fresh, h.collider);
        Assert.Equal(1f, h.distance, 3);
        Assert.Equal(new Vector3(6, 0, 0), h.point);
    }

    /// <summary>
    /// The rock has no body, so the hull takes the whole push: the radii 6 and 1 put its centre 7
    /// from x = 4, at x = 11. A cast in the same frame must find it there and not where it was when
    /// the step began.
    /// </summary>
    [Fact]
    public void A_ray_cast_right_after_a_step_finds_a_body_the_step_pushed_into_another_cell()
    {
        var rt = new Runtime(1);
        Make.Sphere(rt, "rock", new Vector3(4, 0, 4), 6f, trigger: false);
        var hull = Make.Body(rt, "hull", new Vector3(4.5f, 0, 4), 1f, trigger: false); // deep inside: pushed out to x = 11
        var seen = new List<string>();
        Make.Probe(rt, "lookout", new Journal()).onUpdate = p =>
        {
            // Runs along x = 11, which passes the rock at a distance of 7 against its radius of 6.
            // The hull's near side is at z = 3, 8 from the start and within the length of 9.
            bool one = p.Runtime.Physics.Raycast(new Vector3(11, 0, -5), Vector3.UnitZ, out var h, 9f);
            Span<Vector3> dirs = [Vector3.UnitZ, Vector3.UnitX];
            Span<float> lengths = [9f, 1f];
            // The result has one bit per ray. The first ray meets the hull and sets bit 0; the
            // second, one unit along x, meets nothing, so the value is 1.
            int fan = p.Runtime.Physics.RaysHit(new Vector3(11, 0, -5), dirs, lengths);
            seen.Add($"{hull.transform.position.X:F1} {(one ? h.collider.name : "-")} {fan}");
        };
        new GameHost(rt).Step(1, 0.02f); // one step, then the updates
        Assert.Equal(new[] { "11.0 hull 1" }, seen);
    }

    /// <summary>Drifts every frame, so ray casts between two steps meet colliders away from where the grid has them.</summary>
    private sealed class Drift : Behaviour
    {
        public Vector3 velocity;
        protected override void Update()
        {
            var p = transform.position + velocity * Time.deltaTime;
            // Wrapped into the square the rays are cast in.
            p.X = (p.X + 90f) % 60f - 30f;
            // For example 31 gives 121 % 60 - 30 = -29, and -31 gives 59 - 30 = 29. The 90 keeps
            // the left side positive for values above -90; a negative remainder would put the
            // object outside the square.
            p.Z = (p.Z + 90f) % 60f - 30f;
            transform.position = p;
        }
    }

    /// <summary>Casts fans of rays in its update and checks each answer against one ray cast per ray.</summary>
    private sealed class FanCheck : Behaviour
    {
        /// <summary>
        /// A fixed seed, so a failing run can be repeated with the same rays.
        /// </summary>
        public Random draw = new(3);
        /// <summary>
        /// A fan counts as a hit if at least one of its rays hits. One fan can add two mismatches,
        /// one from each comparison.
        /// </summary>
        public int fans, hits, mismatches, settledFans;
        /// <summary>
        /// Starts at a value no step count has, so the first update is treated as settled.
        /// </summary>
        private int lastStep = -1;
        protected override void Update()
        {
            // Right after a step every collider holds the world data the grid has: then each answer must
            // also be what testing every collider in the scene gives.
            bool settled = Physics.StepCount != lastStep;
            lastStep = Physics.StepCount;
            Span<Vector3> dirs = stackalloc Vector3[3];
            Span<float> lengths = stackalloc float[3];
            for (int f = 0; f < 20; f++)
            {
                var o = new Vector3(draw.NextSingle() * 60f - 30f, 0f, draw.NextSingle() * 60f - 30f);
                for (int k = 0; k < 3; k++)
                {
                    float a = draw.NextSingle() * MathF.Tau;
                    // Now and then a zero direction, or one too long for the grid.
                    dirs[k] = draw.Next(12) == 0 ? Vector3.Zero : new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (0.5f + draw.NextSingle());
                    // Ordinary rays are 2 to 14 long; about one in twelve is 80, longer than the
                    // whole square.
                    lengths[k] = draw.Next(12) == 0 ? 80f : 2f + draw.NextSingle() * 12f;
                }
                // About a third of the fans leave out layer 8, which the test gives to some of the
                // colliders.
                int mask = draw.Next(3) == 0 ? ~(1 << 8) : Physics.AllLayers;
                int fan = Physics.RaysHit(o, dirs, lengths, mask);
                int one = 0;
                // Builds the same bit pattern from single casts: bit k is set when ray k hits.
                // Zero directions are passed on as well, so both calls must agree on those.
                for (int k = 0; k < 3; k++) if (Physics.Raycast(o, dirs[k], out _, lengths[k], mask)) one |= 1 << k;
                fans++;
                if (fan != 0) hits++;
                if (fan != one) mismatches++;
                // Between steps the two calls are only compared with each other, as the colliders
                // may have moved away from the data in the grid.
                if (!settled) continue;
                settledFans++;
                int every = 0;
                for (int k = 0; k < 3; k++)
                {
                    // Normalizing a zero vector gives NaN, so such a ray is left out and its bit
                    // stays 0: it must count as a miss.
                    if (dirs[k] == Vector3.Zero) continue;
                    var d = Vector3.Normalize(dirs[k]);
                    // The slow reference answer: it applies the enabled, active and layer rules by
                    // hand and asks each remaining collider directly, without the grid.
                    foreach (var go in Runtime.Objects)
                        foreach (var c in go.Components)
                            if (c is Collider col && col.enabled && go.activeInHierarchy && (mask & (1 << go.layer)) != 0
                                && col.RayEnter(o, d, lengths[k], out _)) every |= 1 << k;
                }
                if (fan != every) mismatches++;
            }
        }
    }

    /// <summary>
    /// Fills a 60 by 60 square with boxes, balls and solid hulls, many of them drifting, and lets
    /// FanCheck cast 20 fans per update. Seeds are fixed, so the scene is the same on each run.
    /// </summary>
    [Fact]
    public void A_fan_of_rays_answers_as_one_ray_cast_per_ray_would()
    {
        var rt = new Runtime(1);
        var host = new GameHost(rt);
        var draw = new Random(11);
        var drifting = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(draw.NextSingle() * 60f - 30f, 0f, draw.NextSingle() * 60f - 30f);
            GameObject go = i % 5 == 0 ? Make.Box(rt, "box" + i, at, new Vector3(3, 2, 1)).gameObject : Make.Sphere(rt, "ball" + i, at, 0.5f + draw.NextSingle() * 2f).gameObject;
            if (i % 7 == 0) go.layer = 8;
            if (i % 3 == 0) drifting.Add(go);
        }
        for (int i = 0; i < 16; i++)
        {
            // Solid hulls sailing into the boxes and each other: pushed out on every step.
            var hull = Make.Body(rt, "hull" + i, new Vector3(draw.NextSingle() * 60f - 30f, 0f, draw.NextSingle() * 60f - 30f), 2.5f, trigger: false);
            hull.GetComponent<Rigidbody>()!.isKinematic = false;
            drifting.Add(hull);
        }
        // Its near side is at x = 100, so only the 80 unit rays can reach it, from starts beyond x
        // = 20.
        Make.Sphere(rt, "zone", new Vector3(400, 0, 0), 300f); // too big for the grid
        foreach (var go in drifting)
        {
            // Some fast enough to leave their grid cells between two steps.
            float speed = drifting.IndexOf(go) % 2 == 0 ? 20f : 300f;
            // Each component is up to half the speed, so 10 or 150 units per second. The fast ones
            // cover up to 3 units along an axis in one fixed step.
            go.AddComponent<Drift>().velocity = new Vector3(draw.NextSingle() - 0.5f, 0f, draw.NextSingle() - 0.5f) * speed;
        }
        var check = rt.CreateObject("check").AddComponent<FanCheck>();

        host.Step(30); // frames of 1/60 s against steps of 0.02 s: some frames have no step
        // Takes out six drifting colliders and adds four new ones halfway, so the second half also
        // covers casts after removals and additions.
        for (int i = 0; i < 6; i++) rt.Destroy(drifting[i]);
        for (int i = 0; i < 4; i++) Make.Sphere(rt, "late" + i, new Vector3(i * 5f, 0f, 0f), 1.5f);
        host.Step(30);

        Assert.Equal(0, check.mismatches);
        // 60 frames of 1/60 s hold about 50 steps, so roughly five in six fans are settled.
        // Falling below half would mean the comparison with the full search hardly ran.
        Assert.InRange(check.settledFans, check.fans / 2, check.fans);
        Assert.InRange(check.hits, check.fans / 10, check.fans - 1); // the scene is neither empty nor a wall
    }

    /// <summary>
    /// (640, 360) is the middle of the view and looks straight along +Z. A larger x turns the ray
    /// right; y = 0 is the top edge, so the ray points up. The ball fills less than 6 degrees to
    /// each side of the middle, and rays through the edges pass it.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 0f, 0f, true)]
    [InlineData(1280f, 360f, 1f, 0f, false)]
    [InlineData(640f, 0f, 0f, 1f, false)]
    public void A_screen_point_becomes_a_ray_from_the_camera(float sx, float sy, float signX, float signY, bool hitsBall)
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        Make.Sphere(rt, "ball", Vector3.Zero, 1f);
        var (o, d) = rt.Physics.ScreenPointToRay(rt.Render.MainCamera!, new Vector2(sx, sy));
        Assert.Equal(cam.transform.position, o);
        // Rounded first, so a tiny float error in the middle ray counts as 0 and not as a
        // direction.
        Assert.Equal(signX, MathF.Sign(MathF.Round(d.X, 4)));
        Assert.Equal(signY, MathF.Sign(MathF.Round(d.Y, 4)));
        Assert.True(d.Z > 0f);
        Assert.Equal(hitsBall, rt.Physics.Raycast(o, d, out _, 50f));
    }
}
