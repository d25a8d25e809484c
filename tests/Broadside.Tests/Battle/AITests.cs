/*
 * Tests the bot pilot in a small scene holding one bot, the player's ship, a manager and optional
 * waypoints. The scan tests set the pilot's fields by hand and call Scan directly, so no frame
 * comes between the set-up and the result. The mode tests instead step the host and watch how the
 * pilot picks its target, its battle point and the ship's fire setting. The ship's controller
 * stays disabled throughout, so changes of heading are not mixed with its own sailing.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Battle;

/// <summary>One bot with its pilot, the player's ship and a manager; the bot's own controller is held still.</summary>
internal sealed class PilotScene
{
    public readonly Runtime Rt;
    public readonly GameHost Host;
    /// <summary>
    /// Filled in by the scene builder when the constructor loads the scene, hence null! here; they
    /// are ready once the constructor returns.
    /// </summary>
    public GameObject Hero = null!, Bot = null!;
    public AI Pilot = null!;
    public Controll Ship = null!;
    public GameManager Gm = null!;

    /// <summary>
    /// The bot stays at the origin and the player's ship lies heroDistance along +z, so that number
    /// is also the distance between them.
    /// </summary>
    public PilotScene(float heroDistance = 100f, bool pivots = true, float yaw = 0f, int seed = 3)
    {
        Rt = new Runtime(seed);
        Host = new GameHost(Rt);
        Rt.Scenes.Register("pilot", rt =>
        {
            Gm = rt.CreateObject("GameManager").AddComponent<GameManager>();
            Hero = rt.CreateObject("Hero");
            Hero.transform.position = new Vector3(0f, 0f, heroDistance);
            Gm.Character = Hero;
            if (pivots)
                for (int i = 0; i < 3; i++)
                {
                    var p = rt.CreateObject("Pivot" + i);
                    p.tag = "Pivot";
                    // Puts the waypoints at x = -50, 0 and 50, all at z = -80, on the far side of
                    // the bot from the player's ship.
                    p.transform.position = new Vector3(-50f + 50f * i, 0f, -80f);
                }
            Bot = rt.CreateObject("Bot");
            Bot.transform.rotation = MathUtil.Euler(0f, yaw, 0f);
            Bot.AddComponent<SphereCollider>().radius = 1.5f;
            Ship = Bot.AddComponent<Controll>();
            Ship.enabled = false; // its own sailing is not under test
            Ship.mobility = 50f;
            Pilot = Bot.AddComponent<AI>();
        });
        Rt.LoadSceneNow("pilot");
    }

    /// <summary>
    /// Places a unit cube centred on the given point. The layer decides whether the pilot's rays
    /// can hit it.
    /// </summary>
    public GameObject Block(Vector3 at, int layer = 0)
    {
        var go = Rt.CreateObject("Rock");
        go.layer = layer;
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        return go;
    }
}

public class BotPilotScanTests
{
    /// <summary>
    /// The codes add up: left counts 2, ahead 3 and right 4, so ahead plus left is 5, left plus
    /// right is 6 and all three make 9.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("L", 0, 2)]
    [InlineData("R", 0, 4)]
    [InlineData("B", 0, 3)]
    [InlineData("BL", 0, 5)]
    [InlineData("BR", 0, 7)]
    [InlineData("LR", 0, 6)]
    [InlineData("BLR", 0, 9)]
    [InlineData("BLR", 8, 0)] // layer 8 is invisible to the rays
    public void Obstacle_scan_picks_the_steering_vector_by_its_hit_code(string blocked, int layer, int code)
    {
        // A turned ship separates its own axes from the world's, so steering by world axes would
        // fail.
        var s = new PilotScene(yaw: 30f);
        var t = s.Bot.transform;
        var fwd = t.forward;
        var right = t.right;
        if (blocked.Contains('B')) s.Block(fwd * 7f, layer);
        // The side blocks lie about 35 degrees off the bow, since the tangent of that angle is
        // 0.7, and at 4 units they are nearer than the block ahead at 7.
        if (blocked.Contains('L')) s.Block(Vector3.Normalize(fwd - 0.7f * right) * 4f, layer);
        if (blocked.Contains('R')) s.Block(Vector3.Normalize(fwd + 0.7f * right) * 4f, layer);
        s.Host.Step(1);
        var target = s.Rt.CreateObject("T");
        target.transform.position = new Vector3(12f, 0f, -3f);
        s.Pilot.Target = target;
        // An unlikely value, so that "left unchanged" cannot be confused with a newly computed
        // heading.
        var previous = new Vector2(123f, -45f);
        s.Pilot.targetPos = previous;

        s.Pilot.Scan();

        Assert.Equal(code, s.Pilot.wayway);
        // The ray clock gets the same value for every hit code, clear water included.
        Assert.Equal(-0.5f, s.Pilot.timerRay);
        var got = s.Pilot.targetPos;
        var starboard = new Vector2(right.X, right.Z) * 70f;
        // With clear water the heading is the offset to the target times 100: (12, -3) gives
        // (1200, -300). A block on the left, alone or with one ahead, turns the ship to starboard,
        // and one on the right turns it to port. Ahead only, or both sides only, keeps the
        // previous heading.
        switch (code)
        {
            case 0: AssertNear(new Vector2(1200f, -300f), got); break;
            case 2 or 5: AssertNear(starboard, got); break;
            case 4 or 7: AssertNear(-starboard, got); break;
            case 3 or 6: Assert.Equal(previous, got); break;
            // Both vectors have length 1, so a product below -0.5 means the new heading is more
            // than 120 degrees away from the bow.
            case 9:
                // Boxed in: the new heading must lead away from what is ahead, wherever the ship stands.
                Assert.True(Vector2.Dot(Vector2.Normalize(got), new Vector2(fwd.X, fwd.Z)) < -0.5f);
                break;
        }
    }

    [Fact]
    public void Boxed_in_escape_does_not_depend_on_where_the_ship_stands()
    {
        // Builds a fresh scene with the same three blocks around the given position and returns
        // only the direction of escape, as its length is not under test.
        Vector2 EscapeAt(Vector3 pos)
        {
            var s = new PilotScene(yaw: 0f);
            s.Bot.transform.position = pos;
            foreach (var d in new[] { Vector3.UnitZ * 7f, Vector3.Normalize(new Vector3(-0.7f, 0, 1)) * 4f, Vector3.Normalize(new Vector3(0.7f, 0, 1)) * 4f })
                s.Block(pos + d);
            s.Host.Step(1);
            s.Pilot.Target = s.Hero;
            s.Pilot.Scan();
            // Confirms that the ship really is boxed in; otherwise the comparison would be between
            // headings of another kind.
            Assert.Equal(9, s.Pilot.wayway);
            return Vector2.Normalize(s.Pilot.targetPos);
        }
        // The two positions differ in sign on both axes, so a heading that mixed in the world
        // position would come out differently.
        var a = EscapeAt(new Vector3(-300f, 0f, 200f));
        var b = EscapeAt(new Vector3(250f, 0f, -90f));
        Assert.Equal(a.X, b.X, 4);
        Assert.Equal(a.Y, b.Y, 4);
    }

    private static void AssertNear(Vector2 want, Vector2 got)
    {
        Assert.Equal(want.X, got.X, 2);
        Assert.Equal(want.Y, got.Y, 2);
    }
}

public class BotPilotModeTests
{
    /// <summary>
    /// The limit itself is outside: 39.9 fires and exactly 40 does not.
    /// </summary>
    [Theory]
    [InlineData(39.9f, true)]
    [InlineData(40f, false)]
    public void Bot_fires_only_while_the_player_is_strictly_within_forty_units(float distance, bool fires)
    {
        var s = new PilotScene(heroDistance: distance);
        // Hiding the player for the first frame lets the test choose the frame of the pick-up: the
        // second frame only stores the ship, and the third decides about firing.
        s.Gm.Character = null;
        s.Host.Step(1);
        s.Gm.Character = s.Hero;
        s.Host.Step(1);
        // The frame that picks up the player's ship does nothing else.
        Assert.Same(s.Hero, s.Pilot.Character);
        Assert.Null(s.Pilot.Target);
        Assert.False(s.Ship.AutoAttack);
        s.Host.Step(1);
        Assert.Equal(fires, s.Ship.AutoAttack);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Battle_point_is_placed_next_to_the_bots_target_or_else_the_players_ship(bool hasTarget)
    {
        var s = new PilotScene(heroDistance: 20f);
        var anchor = s.Hero;
        // The other ship stands well away from the player's, so the offset check below can pass
        // for only one of the two anchors.
        if (hasTarget)
        {
            anchor = s.Rt.CreateObject("OtherBot");
            anchor.transform.position = new Vector3(30f, 0f, 10f);
            s.Ship.targetPlayer = anchor;
        }
        s.Host.Step(3);
        Assert.Same(s.Pilot.pivotHero, s.Pilot.Target);
        Assert.Equal("PivotAI", s.Pilot.pivotHero!.name);
        var off = s.Pilot.pivotHero.transform.position - anchor.transform.position;
        // The point lies in a square of 4.5 units to either side of the anchor, with 0.01 of
        // slack, and at the anchor's own height.
        Assert.InRange(off.X, -4.51f, 4.51f);
        Assert.InRange(off.Z, -4.51f, 4.51f);
        Assert.Equal(0f, off.Y);
        Assert.InRange(s.Pilot.timerMove, 1.01f - 0.1f, 3.99f);
    }

    [Fact]
    public void After_the_players_ship_sinks_bots_keep_heading_and_fire_setting()
    {
        var s = new PilotScene(heroDistance: 15f);
        s.Host.Step(10);
        // Firing must already be on, or its staying on after the sinking would prove nothing.
        Assert.True(s.Ship.AutoAttack);
        // The ship is destroyed and the manager's reference cleared, so the pilot has no player
        // left to find through either.
        s.Rt.DestroyImmediate(s.Hero);
        s.Gm.Character = null;
        var heading = s.Bot.transform.rotation;
        s.Host.Step(60);
        Assert.True(s.Ship.AutoAttack);
        Assert.Equal(heading, s.Bot.transform.rotation);
    }

    [Fact]
    public void Arena_without_waypoints_keeps_the_heading_while_roaming_and_still_fights()
    {
        var s = new PilotScene(heroDistance: 100f, pivots: false, yaw: 45f);
        var heading = s.Bot.transform.rotation;
        s.Host.Step(120);
        Assert.Equal(0, s.Rt.ExceptionCount);
        Assert.Null(s.Pilot.Target);
        Assert.Equal(heading, s.Bot.transform.rotation);
        // One line after 120 frames: the missing waypoints are reported once, not on every frame.
        Assert.Single(s.Rt.Log.Lines, l => l.Contains("Pivot"));

        // Moves the player inside firing range. The battle point does not depend on waypoints, so
        // the bot gets a target and turns.
        s.Hero.transform.position = new Vector3(0f, 0f, 20f);
        s.Host.Step(5);
        Assert.Same(s.Pilot.pivotHero, s.Pilot.Target);
        Assert.NotEqual(heading, s.Bot.transform.rotation);
    }

    [Fact]
    public void Waypoint_clock_is_a_whole_number_of_six_to_nineteen_seconds()
    {
        var s = new PilotScene();
        var seen = new HashSet<float>();
        // With 14 possible values, 500 draws leave practically no chance of missing one. The set
        // comparison then demands all of 6 to 19 and nothing else, fractions included.
        for (int i = 0; i < 500; i++)
        {
            s.Pilot.FindTarget();
            seen.Add(s.Pilot.timer);
            Assert.Contains(s.Pilot.Target!, s.Pilot.Pivots);
        }
        Assert.Equal(Enumerable.Range(6, 14).Select(x => (float)x).ToHashSet(), seen);
    }
}
