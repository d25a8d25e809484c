/*
 * Tests how a ship's cannons turn, start volleys and release shots, and how a ball or mine then
 * moves until it splashes. Several tests build their ship through Armed, which sets the weapon
 * counts, spawns the ship and calls Begin before handing it over. A cannon is driven at one of two
 * levels: DoFire on the ship starts a volley that needs stepped frames to come out, while DoShot
 * on the cannon releases a shot at once. Results are read from shotTimer, from the flashes
 * parented to the cannon and from effect objects found by name. Frames advance by ShipFixture.Dt,
 * so time limits allow about one frame of slack.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Battle;

public class CannonTests
{
    /// <summary>
    /// The child's name picks the kind: a number is a broadside cannon, cnippelCannon fires chain
    /// shot and mineCannon lays mines.
    /// </summary>
    private static OnCannon Cannon(Controll ship, string name) => ShipFixture.Child(ship, name).GetComponent<OnCannon>()!;

    /// <summary>
    /// A shot bears its ship's name, so the Bullet component is what tells the two apart. Taking
    /// Last() of this list as the newest shot relies on objects being listed in creation order.
    /// </summary>
    private static List<GameObject> Shots(ShipFixture f) => f.rt.Objects.Where(o => o.IsAlive() && o.GetComponent<Bullet>() != null).ToList();

    /// <summary>A player's ship at the origin, yaw 0, with one broadside cannon, one chain-shot cannon and one mine launcher.</summary>
    private static (ShipFixture f, Controll ship) Armed(int numberShots = 1)
    {
        // The counts are stored before the ship is spawned and begun, because they decide which
        // cannons it keeps.
        var f = new ShipFixture();
        f.templateShip.cannons = 1;
        f.templateShip.numberShots = numberShots;
        f.rt.Prefs.SetInt("Ship0cnippel", 1);
        f.rt.Prefs.SetInt("Ship0backMine", 1);
        var ship = f.SpawnPlayer(Vector3.Zero);
        f.Begin();
        return (f, ship);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_volley_gives_a_broadside_cannon_at_least_one_shot_spaced_by_the_reload_draws(int numberShots, int expected)
    {
        var (f, ship) = Armed(numberShots);
        var cannon = ShipFixture.Child(ship, "1");
        ship.DoFire();
        var times = new List<float>();
        // 150 frames are 3 s. Three shots need at most 0.3 s for the first and two gaps under 0.6
        // s, about 1.5 s, so a surplus shot would still be seen.
        for (int frame = 1; frame <= 150; frame++)
        {
            int before = cannon.transform.childCount;
            f.Step();
            // A shot parents its flash to the cannon, so the child count rises in that frame.
            // Comparing frame by frame makes the result independent of how long a flash lasts.
            if (cannon.transform.childCount > before) times.Add(frame * ShipFixture.Dt);
        }
        Assert.Equal(expected, times.Count);
        Assert.InRange(times[0], 0f, 0.3f + ShipFixture.Dt);
        // The first shot has its own shorter delay of up to 0.3 s; the reload range applies to the
        // gaps after it.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.351f - ShipFixture.Dt, 0.599f + ShipFixture.Dt);
    }

    // Arc half-width 40: the chain-shot cannon covers the bow, the mine launcher the stern; -1 is no target.
    [Theory]
    [InlineData("cnippelCannon", 30f, true)]
    [InlineData("cnippelCannon", 330f, true)]
    [InlineData("cnippelCannon", 41f, false)]
    [InlineData("cnippelCannon", 319f, false)]
    [InlineData("cnippelCannon", -1f, false)]
    [InlineData("mineCannon", 141f, true)]
    [InlineData("mineCannon", 219f, true)]
    [InlineData("mineCannon", 139f, false)]
    [InlineData("mineCannon", 221f, false)]
    [InlineData("mineCannon", -1f, false)]
    [InlineData("1", 95f, true)]
    [InlineData("1", -1f, true)]      // without a target a broadside cannon fires where its yaw has eased
    public void Chain_shot_and_mine_cannons_start_a_volley_only_with_a_target_inside_their_arc(string name, float bearing, bool fires)
    {
        var (f, ship) = Armed();
        var cannon = Cannon(ship, name);
        if (bearing >= 0f)
        {
            float r = bearing * MathUtil.Deg2Rad;
            // At 10,000 units the cannon's offset from the ship's centre hardly changes the angle,
            // so the bearing seen from the cannon equals the one given.
            var target = f.Dummy("T", new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 10_000f);
            ship.Cannons!.GetComponent<Cannons>()!.SetTargetCannons(target);
        }
        // One frame lets the cannon turn to the target before the volley is asked for.
        f.Step();
        ship.DoFire();
        // A started volley sets a delay below 0.3 s, while an idle cannon holds a huge timer
        // value. Anything under 1 therefore means the volley began.
        Assert.Equal(fires, cannon.shotTimer < 1f);
        // Outside its arc a cannon rests: astern at 180 for a mine launcher, ahead at 0 for chain
        // shot. With the arc of 40, bearing 319 is 41 degrees off the bow and is refused, while
        // 330 is 30 degrees off and is followed.
        if (bearing >= 0f && !fires)
            Assert.Equal(cannon.BackMine ? 180f : 0f, cannon.transform.localEulerAngles.Y, 2);
        // The ship lies at yaw 0, so the cannon's world yaw can be compared with the bearing
        // directly.
        if (bearing >= 0f && fires)
            Assert.Equal(bearing, cannon.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// Checks a shortcut against the full quaternion test over 20,000 seeded draws. The demand is
    /// one-sided: the shortcut may decline to decide, but when it says outside, the exact local yaw
    /// must be outside too.
    /// </summary>
    [Theory]
    [InlineData(true, 40f)]
    [InlineData(false, 40f)]
    [InlineData(true, 5f)]
    [InlineData(false, 89f)]
    public void A_launcher_is_only_called_off_its_arc_ahead_of_the_aim_when_the_exact_test_agrees(bool chain, float arc)
    {
        var draw = new GameRandom(13);
        int sure = 0;
        for (int i = 0; i < 20000; i++)
        {
            // The range runs past a full turn at both ends, so yaws not yet wrapped to 0 to 360
            // are covered as well.
            float yaw = draw.U(-180f, 540f);
            // Ships turn about the vertical only; at times the mount sits exactly at the arc's edge.
            float mountYaw = i % 4 == 0 ? yaw - (chain ? arc : 180f - arc) : draw.U(0f, 360f);
            var mount = Quaternion.Normalize(MathUtil.Euler(0f, mountYaw, 0f) * Quaternion.Identity);
            float y = MathUtil.Yaw(Quaternion.Normalize(Quaternion.Inverse(mount) * MathUtil.Euler(0f, yaw, 0f)));
            // The exact rule on a local yaw of 0 to 360. With arc 40, chain shot is outside
            // between 40 and 320, a mine launcher below 140 or above 220.
            bool outside = chain ? y > arc && y < 360f - arc : y > arc + 180f || y < 180f - arc;
            if (!OnCannon.OutsideArcForSure(chain, arc, yaw, mount)) continue;
            sure++;
            Assert.True(outside, $"yaw {yaw}, mount {mountYaw}: local yaw {y} is inside");
        }
        // Without this floor a shortcut that declined each time would pass. For the launcher with
        // arc 89, about half of the 15,000 random mounts lie outside, some 7,600, well above the
        // 5,000 asked for.
        Assert.InRange(sure, 20000 / 4, 20000); // the short way is taken often
        // A mount tilted off the vertical always takes the exact way.
        Assert.False(OnCannon.OutsideArcForSure(chain, arc, 180f, MathUtil.Euler(3f, 0f, 0f)));
    }

    [Fact]
    public void A_volley_once_started_fires_even_when_the_target_is_lost()
    {
        var (f, ship) = Armed();
        var target = f.Dummy("T", new Vector3(0f, 0f, 10_000f));
        ship.Cannons!.GetComponent<Cannons>()!.SetTargetCannons(target);
        var chain = ShipFixture.Child(ship, "cnippelCannon");
        f.Step();
        ship.DoFire();
        // The target goes while the first shot's delay is still running. The arc is tested when
        // the volley starts, so the shot must come out within the next 0.4 s all the same.
        f.rt.DestroyImmediate(target);
        f.StepSeconds(0.4f);
        Assert.Equal(1, chain.transform.childCount);
        Assert.Equal(0f, chain.transform.localEulerAngles.Y, 1);
    }

    /// <summary>
    /// Two broadside cannons remain with a stored count of 0, and the count adds to them: 2 gives
    /// four, 8 gives ten. Chain-shot and mine cannons match their counts exactly.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, "1 2 3 4")]
    [InlineData(0, 2, 0, "1 2 cnippelCannon cnippelCannon2")]
    [InlineData(0, 0, 3, "1 2 mineCannon mineCannon2 mineCannon3")]
    [InlineData(8, 5, 5, "1 2 3 4 5 6 7 8 9 10 cnippelCannon cnippelCannon2 cnippelCannon3 cnippelCannon4 cnippelCannon5 mineCannon mineCannon2 mineCannon3 mineCannon4 mineCannon5")]
    public void A_ship_keeps_the_cannons_its_counts_allow(int cannons, int chain, int mines, string kept)
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", 5);
        f.rt.Prefs.SetInt("Ship5cannons", cannons);
        f.rt.Prefs.SetInt("Ship5cnippel", chain);
        f.rt.Prefs.SetInt("Ship5backMine", mines);
        var ship = f.SpawnPlayer(Vector3.Zero);
        f.Begin();
        var names = ship.Cannons!.transform.children.Select(c => c.gameObject.name);
        // Both sides are sorted, so the order of the children does not matter.
        Assert.Equal(kept.Split(' ').OrderBy(n => n), names.OrderBy(n => n));
    }

    [Theory]
    [InlineData("1", 1f, 1f)]
    [InlineData("cnippelCannon", 0.4f, 1.5f)]
    [InlineData("mineCannon", 1.5f, 1f)]
    public void A_shot_leaves_at_deck_height_ahead_of_the_muzzle_with_the_damage_and_speed_of_its_kind(string name, float damageFactor, float speedFactor)
    {
        var (f, ship) = Armed();
        ship.damage = 10f;
        ship.bulletSpeed = 2f;
        var cannon = Cannon(ship, name);
        // The yaw is set by hand and no frame runs before DoShot, so the cannon cannot turn back
        // first. Zero accuracy removes the random spread, which leaves exact values to compare.
        cannon.transform.rotation = MathUtil.Euler(0f, 200f, 0f);
        cannon.bulletGravity = 0.6f;
        cannon.accuracy = 0f;
        cannon.DoShot();

        var shot = Assert.Single(Shots(f));
        var ball = shot.GetComponent<Bullet>()!;
        // From damage 10 and speed 2, chain shot gets 4 and 3, a mine 15 and 2, and a broadside
        // ball keeps both.
        Assert.Equal(10f * damageFactor, ball.Damage, 4);
        Assert.Equal(2f * speedFactor, ball.speed, 4);
        Assert.Equal(0.6f, ball.bulletGravity);
        Assert.Equal(ship.name, shot.name);
        var c = cannon.transform.position;
        // The height is fixed at 1.7 whatever the cannon's own height; x and z come from the
        // cannon, moved 0.7 along its facing.
        ShipFixture.Near(new Vector3(c.X, 1.7f, c.Z) + 0.7f * cannon.transform.forward, shot.transform.position);
        Assert.Equal(200f, shot.transform.eulerAngles.Y, 2);
        var flash = Assert.Single(cannon.transform.children, t => t.gameObject.name == "fx1");
        ShipFixture.Near(shot.transform.position, flash.position);

        // The spread stays within the cannon's accuracy either way.
        cannon.accuracy = 5f;
        var yaws = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            cannon.DoShot();
            yaws.Add(Shots(f).Last().transform.eulerAngles.Y);
        }
        Assert.All(yaws, y => Assert.InRange(y, 195f - 1e-3f, 205f + 1e-3f));
        // A spread of more than 2 degrees over 20 shots shows that the deviation is drawn anew and
        // not stuck at one value.
        Assert.True(yaws.Max() - yaws.Min() > 2f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_a_cannon_seen_by_the_camera_is_heard(bool onScreen, int plays)
    {
        // Two frames after Begin let the cannon work out whether the camera sees it, which sounds
        // then reports.
        var f = new ShipFixture();
        f.SpawnPlayer(Vector3.Zero);
        var bot = f.SpawnBot(onScreen ? new Vector3(2f, 0f, 2f) : new Vector3(600f, 0f, 600f));
        f.Begin();
        f.Step(2);
        var cannon = Cannon(bot, "1");
        Assert.Equal(onScreen, cannon.sounds);
        cannon.DoShot();
        var voice = cannon.GetComponent<AudioSource>()!;
        Assert.Equal(plays, voice.PlayCount);
        if (onScreen) Assert.InRange(voice.volume, 0.2f, 0.45f);
    }

    [Fact]
    public void A_flying_shot_drops_at_a_rate_set_by_the_range_and_splashes_once_a_little_beyond_it()
    {
        var (f, ship) = Armed();
        ship.bulletSpeed = 1f;
        var cannon = Cannon(ship, "1");
        // Fire is called for the drop rate it derives from the range. It also starts a volley, so
        // the timer goes back to Idle to leave the single ball from DoShot.
        cannon.Fire();
        cannon.shotTimer = OnCannon.Idle;
        Assert.Equal(12f / 20f, cannon.bulletGravity, 5);
        cannon.DoShot();
        var shot = Assert.Single(Shots(f));
        var start = shot.transform.position;

        f.StepSeconds(1f);
        Assert.Equal(1.7f - 0.9f, shot.transform.position.Y, 3);   // 0.9 x speed per second
        Vector3 last = shot.transform.position;
        while (shot.IsAlive())
        {
            // The position is kept before each step because the ball is gone after the last one.
            // The reading can be a frame short, hence the tolerance of 0.25.
            last = shot.transform.position;
            f.Step();
        }
        float travelled = new Vector2(last.X - start.X, last.Z - start.Z).Length();
        // At 0.2 units a frame, 21.1 units take 2.11 s, in which the ball drops 1.9: from 1.7 to
        // 0.2 below the surface. The splash itself is put at height 0.
        Assert.InRange(travelled, 21.1f - 0.25f, 21.1f + 0.25f);   // one frame is 0.2 units of flight
        var splash = f.rt.Find("fx0")!;
        Assert.Equal(0f, splash.transform.position.Y);
        f.Step(10);
        Assert.Equal(1, f.Count("fx0"));
    }

    [Fact]
    public void A_shot_from_a_ship_without_range_sinks_at_once_instead_of_flying_for_ever()
    {
        var (f, ship) = Armed();
        // A range of 0 leaves 12 / range without a finite value. The ball must still be gone
        // within three steps, and without an exception.
        ship.attackRange = 0f;
        var cannon = Cannon(ship, "1");
        cannon.Fire();
        cannon.shotTimer = OnCannon.Idle;
        cannon.DoShot();
        var shot = Assert.Single(Shots(f));
        f.Step(3);
        Assert.False(shot.IsAlive());
        Assert.Equal(0, f.rt.ExceptionCount);
    }

    [Fact]
    public void A_mine_floats_still_for_its_life_then_sinks_straight_down_and_splashes_once()
    {
        var f = new ShipFixture();
        var go = f.rt.Instantiate(f.mine, new Vector3(3f, 1.7f, 4f), MathUtil.Euler(0f, 37f, 0f));
        var m = go.GetComponent<Bullet>()!;
        m.bulletGravity = 0.6f;
        m.liveTime = 1f;
        // A speed and a slanted yaw are given on purpose: a mine must ignore both and hold its x
        // and z.
        m.speed = 5f;

        f.StepSeconds(0.5f);
        ShipFixture.Near(new Vector3(3f, 0.05f, 4f), go.transform.position);
        f.StepSeconds(0.7f);   // 0.2 s of sinking at 0.6 per second
        // From 0.05 afloat, 0.2 s at 0.6 per second leads to about -0.07; the range allows a frame
        // or so either way.
        Assert.InRange(go.transform.position.Y, -0.095f, -0.055f);
        ShipFixture.Near(new Vector3(3f, 0f, 4f), go.transform.position with { Y = 0f }, 1e-5f);

        f.StepSeconds(0.4f);
        Assert.False(go.IsAlive());
        ShipFixture.Near(new Vector3(3f, 0f, 4f), f.rt.Find("fx0")!.transform.position, 1e-3f);
        f.Step(10);
        Assert.Equal(1, f.Count("fx0"));
    }
}
