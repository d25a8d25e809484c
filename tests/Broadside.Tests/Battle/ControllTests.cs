/*
 * Tests the ship component itself: its setup, steering and throttle, loss of hit points outside
 * the zone, slowing, choice of target and reload. A test spawns ships through ShipFixture, calls
 * Begin and then steps frames of 0.02 s or calls a method of the ship directly. Several timers on
 * the ship are public, and tests preset them to bring an event into the next frame or to hold it
 * off. Targets are plain dummies, which stay where they are put.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Battle;

public class ControllTests
{
    /// <summary>
    /// Heading in degrees from 0 to 360, so a turn left through north reads as a value just below
    /// 360.
    /// </summary>
    private static float Yaw(Controll s) => s.transform.eulerAngles.Y;

    /// <summary>
    /// The stored mine count fits a stern launcher but no chain-shot cannon, which is why the ring
    /// below keeps atk_back and loses atk_forward.
    /// </summary>
    [Fact]
    public void Creation_names_the_player_after_the_nickname_and_gives_bots_a_pilot_and_a_generated_name()
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetString("Nickname", "Ahab");
        f.rt.Prefs.SetInt("Ship0backMine", 1);
        var player = f.SpawnPlayer(Vector3.Zero);
        var bot = f.SpawnBot(new Vector3(30f, 0f, 0f));
        f.Begin(pilots: true);
        f.Step();

        Assert.Equal("Ahab", player.name);
        Assert.StartsWith("玩家#", bot.name);
        Assert.Equal(player.maxHp, player.curHp);
        Assert.Equal(Controll.NoKiller, player.killerName);
        // The reload counter counts up. A new ship starts far beyond its reload time, so its first
        // press fires at once.
        Assert.True(player.atkDelayTemp > 99f);
        Assert.Same(player.gameObject, f.gm.Character);
        Assert.Same(player.gameObject, f.camera.gameObject.GetComponent<CameraMovement>()!.hero);
        Assert.Same(f.gm.allPlayers, player.allPlayers);

        // The arrow is detached and parked; the ring shows the range and keeps only the fitted arcs.
        Assert.Null(player.MovementArrow!.transform.parent);
        Assert.Equal(Controll.Parked, player.MovementArrow.transform.position);
        var ring = player.attackRangeObj!;
        // The ring's scale equals the range and the field of view is the range plus 5: 20 gives
        // 25, and 30 gives 35 below.
        Assert.Equal(new Vector3(20f), ring.transform.localScale);
        Assert.Equal(25f, f.camera.fieldOfView);
        Assert.Null(ring.transform.Find("atk_forward"));
        Assert.NotNull(ring.transform.Find("atk_back"));
        Assert.Null(player.GetComponent<AI>());

        Assert.NotNull(bot.GetComponent<AI>());
        Assert.False(bot.MovementArrow.IsAlive());
        Assert.Null(bot.transform.Find("attackRange"));

        // The range skill goes through the same operation; a bot has no ring and leaves the camera alone.
        player.attackRange = 30f;
        player.SetAttackRange();
        bot.attackRange = 90f;
        bot.SetAttackRange();
        Assert.Equal(new Vector3(30f), ring.transform.localScale);
        // The bot's range of 90 was applied last, so a view that followed bots would now read 95.
        Assert.Equal(35f, f.camera.fieldOfView);
        Assert.Equal(0, f.rt.ExceptionCount);
    }

    [Fact]
    public void Held_stick_brings_the_throttle_to_full_and_a_release_coasts_to_rest_in_one_and_a_quarter_seconds()
    {
        var f = new ShipFixture();
        var ship = f.SpawnPlayer(Vector3.Zero);
        f.Begin();
        var input = f.rt.Input;
        input.PointerHeld = true;
        input.Vertical = 1f;

        // Holding the stick adds 2.2 of throttle a second and drag takes 0.8, a net gain of 1.4,
        // so full throttle is reached in about 0.7 s.
        f.Step();
        // First step: throttle 2.2 dt is used to move, then 0.8 dt is taken off.
        Assert.Equal(5f * 0.02f * 0.044f, ship.transform.position.Z, 5);
        // The arrow is placed at the ship before the step's move.
        ShipFixture.Near(ship.transform.position, ship.MovementArrow!.transform.position, 0.01f);

        f.StepSeconds(2f);
        float z = ship.transform.position.Z;
        f.Step();
        // At full throttle a step covers the whole speed, 5 x 0.02 = 0.1 units.
        Assert.Equal(5f * 0.02f, ship.transform.position.Z - z, 4);

        input.PointerHeld = false;
        input.Vertical = 0f;
        // The arrow is parked on the release event, which has to be raised here beside clearing
        // the held state.
        input.PointerReleased = true;
        f.Step();
        Assert.Equal(Controll.Parked, ship.MovementArrow.transform.position);

        // Drag of 0.8 a second empties a full throttle in 1.25 s. The release step and these 1.16
        // s make 1.18 s, so the next step still moves; 0.2 s later the ship must be at rest.
        f.StepSeconds(1.16f);
        z = ship.transform.position.Z;
        f.Step();
        Assert.True(ship.transform.position.Z - z > 0.001f, "still coasting before 1.25 s");
        f.StepSeconds(0.2f);
        z = ship.transform.position.Z;
        f.Step(10);
        Assert.Equal(z, ship.transform.position.Z);
        Assert.Equal(0f, ship.coef);
    }

    /// <summary>
    /// Sails a fresh ship for 20 frames, 0.4 s, with a constant stick, and returns where it ends
    /// up. A new fixture for each call keeps the runs comparable.
    /// </summary>
    private static (float yaw, Vector3 pos) Sail(float h, float v, bool held)
    {
        var f = new ShipFixture();
        var ship = f.SpawnPlayer(Vector3.Zero);
        f.Begin();
        f.rt.Input.PointerHeld = held;
        f.rt.Input.Horizontal = h;
        f.rt.Input.Vertical = v;
        f.Step(20);
        return (Yaw(ship), ship.transform.position);
    }

    [Theory]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1f, 1f)]
    public void Only_the_direction_of_the_stick_counts(float h, float v)
    {
        var full = Sail(1f, 1f, true);
        var got = Sail(h, v, true);
        Assert.Equal(full.yaw, got.yaw, 3);
        Assert.Equal(full.pos.X, got.pos.X, 4);
        Assert.Equal(full.pos.Z, got.pos.Z, 4);
        // Guards against a hollow pass in which neither ship turned.
        Assert.True(got.yaw > 1f);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0f, false)]
    public void Without_a_held_pointer_and_a_deflected_stick_the_ship_neither_turns_nor_moves(float h, float v, bool held)
    {
        // Each case lacks one condition: a held pointer with a centred stick, then a deflected
        // stick without a held pointer.
        var (yaw, pos) = Sail(h, v, held);
        Assert.Equal(0f, yaw, 3);
        Assert.Equal(Vector3.Zero, pos);
    }

    /// <summary>
    /// The share of the remaining angle turned per call is mobility x 0.002. Mobility 10 gives
    /// 0.02, so 90 degrees away turns 1.8; from 350 to heading 10 the gap is 20, which adds 0.4.
    /// Mobility 1000 gives 2, and the turn stops at the heading instead of passing it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 10f, 1.8f)]         // 90 degrees away, factor 0.02
    [InlineData(350f, 0.173648f, 0.984808f, 10f, 350.4f)] // heading 10: the short way is through 0
    [InlineData(10f, -1f, 0f, 10f, 8f)]         // heading -90: turns left
    [InlineData(0f, 0f, -1f, 1000f, 180f)]      // a factor above 1 lands on the heading
    public void MovePlayer_turns_the_short_way_by_the_fixed_step_share_of_the_mobility(float start, float x, float y, float mobility, float expected)
    {
        var f = new ShipFixture();
        var ship = f.SpawnPlayer(Vector3.Zero, start);
        f.Begin();
        // Slow frames: the turn must still use the fixed step length.
        f.host.Step(1, 0.1f);
        ship.mobility = mobility;
        float before = Yaw(ship);
        Assert.Equal(start, before, 2);
        ship.MovePlayer(new Vector2(x, y));
        Assert.Equal(expected, Yaw(ship), 2);
        Assert.Equal(0f, ship.transform.eulerAngles.X, 3);
    }

    /// <summary>
    /// The zone radius decides whether a ship is hurt, the distance from the centre how much.
    /// Amounts add up as the ship lies farther out: 86 costs 5 + 25, and 125 costs 5 + 25 + 25 + 40
    /// + 60 = 155.
    /// </summary>
    [Theory]
    [InlineData(105f, 90f, 55f)]   // 5 + 25 + 25
    [InlineData(105f, 110f, 0f)]   // inside the zone nothing, however far out
    [InlineData(86f, 80f, 30f)]
    [InlineData(125f, 90f, 155f)]
    [InlineData(50f, 40f, 5f)]
    public void Outside_the_zone_a_ship_takes_the_distance_table_once_a_second(float d, float zone, float loss)
    {
        var f = new ShipFixture();
        // Enough hit points to outlast two losses of 155, so no case sinks the ship.
        f.templateShip.maxHp = 1000f;
        var ship = f.SpawnPlayer(new Vector3(0f, 0f, -d));
        f.gm.zoneRadial = zone;
        f.Begin();
        // 1.5 s contain one loss and 2.5 s contain two, both well away from the moment of the
        // loss.
        f.StepSeconds(1.5f);
        Assert.Equal(1000f - loss, ship.curHp);
        f.StepSeconds(1f);
        Assert.Equal(1000f - 2f * loss, ship.curHp);
    }

    [Fact]
    public void A_slowed_ship_moves_at_065_until_the_first_frame_after_the_time_runs_out()
    {
        var f = new ShipFixture();
        var bot = f.SpawnBot(Vector3.Zero);
        f.Begin();
        bot.speed = 5f;
        f.Step();
        // A step moves with the factor set by the frame before, so the first step still covers
        // 0.1. The time left then runs 0.07, 0.05, 0.03, 0.01, -0.01; the slow factor lasts until
        // a frame finds it used up, which makes five slow steps.
        bot.slowEffectTime = 0.09f;
        var steps = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            float z = bot.transform.position.Z;
            f.Step();
            // Rounding to thousandths lets the steps be compared exactly despite float error in
            // the positions.
            steps.Add(MathF.Round((bot.transform.position.Z - z) * 1000f) / 1000f);
        }
        Assert.Equal(new[] { 0.1f, 0.065f, 0.065f, 0.065f, 0.065f, 0.065f, 0.1f, 0.1f }, steps);
    }

    // attackRange 20: a new target within 23, a held one kept up to 25 and dropped beyond.
    [Theory]
    [InlineData(-1f, 22f, "B")]
    [InlineData(-1f, 23.5f, null)]
    [InlineData(24f, 22.5f, "B")]   // held beyond the range: a strictly closer ship within 23 replaces it
    [InlineData(24f, 24f, "A")]     // equally far does not
    [InlineData(24f, 23.5f, "A")]
    [InlineData(20f, 5f, "A")]      // at or inside the range it is never replaced
    [InlineData(25.5f, 22f, "B")]   // dropped, and the fresh search runs in the same check
    [InlineData(25.5f, 40f, null)]
    public void The_target_check_keeps_takes_or_drops_by_the_range_margins(float held, float other, string? expected)
    {
        var f = new ShipFixture();
        var ship = f.SpawnPlayer(Vector3.Zero);
        // A negative held distance means no target: A is then put 500 away, out of reach of the
        // search.
        var a = f.Dummy("A", new Vector3(held > 0 ? held : 500f, 0f, 0f));
        var b = f.Dummy("B", new Vector3(-other, 0f, 0f));
        f.Begin();
        var group = ship.Cannons!.GetComponent<Cannons>()!;
        ship.targetPlayer = held > 0 ? a : null;
        // The cannons are given the same target as the ship, so the later check shows that a
        // change reaches them too.
        group.SetTargetCannons(ship.targetPlayer);
        // The check runs at 0.7 s; from 0.69 the next frame of 0.02 s triggers it and the timer
        // starts over.
        ship.findTargetTimer = 0.69f;
        f.Step();

        var want = expected == "A" ? a : expected == "B" ? b : null;
        Assert.Same(want, ship.targetPlayer);
        Assert.Same(want, ShipFixture.Child(ship, "1").GetComponent<OnCannon>()!.targetPlayer);
        Assert.True(ship.findTargetTimer < 0.1f);
    }

    [Fact]
    public void FindTarget_prefers_the_earlier_of_equally_near_ships_and_searches_by_tag_when_the_list_is_short()
    {
        var f = new ShipFixture();
        var ship = f.SpawnPlayer(Vector3.Zero);
        var c = f.Dummy("C", new Vector3(10f, 0f, 0f));
        var d = f.Dummy("D", new Vector3(-10f, 0f, 0f));
        // At distance 1 this ship would win the search if removed ships were not skipped.
        var gone = f.Dummy("gone", new Vector3(1f, 0f, 0f));
        f.Begin();
        f.rt.DestroyImmediate(gone);

        // The ship itself, an empty slot and a removed ship come first and must be passed over. D
        // and C are equally near, so D wins by its place in the list.
        ship.allPlayers = new GameObject?[] { ship.gameObject, null, gone, d, c };
        ship.FindTarget(999f);
        Assert.Same(d, ship.targetPlayer);

        // A list of one: every ship tagged "Player" is searched instead, the nearer one wins.
        var e = f.Dummy("E", new Vector3(0f, 0f, 5f));
        ship.allPlayers = new GameObject?[] { ship.gameObject };
        ship.FindTarget(999f);
        Assert.Same(e, ship.targetPlayer);

        // Nothing closer than the bound given: the target stays.
        ship.FindTarget(3f);
        Assert.Same(e, ship.targetPlayer);
    }

    [Fact]
    public void A_new_ship_fires_at_once_and_a_press_during_the_reload_is_not_remembered()
    {
        var f = new ShipFixture();
        var ship = f.SpawnPlayer(Vector3.Zero);
        f.Begin();
        var cannon = ShipFixture.Child(ship, "1").GetComponent<OnCannon>()!;
        var bar = ship.infoBar!.GetComponent<InfoBar>()!;

        ship.DoFire();
        // DoFire draws the delay of the first shot, below 0.3 s, while an idle cannon holds a
        // value above 90000. Reading the timer thus tells whether a volley was started.
        Assert.InRange(cannon.shotTimer, 0.001f, 0.299f);
        Assert.Equal(1f, bar.atkDelayTime);

        f.StepSeconds(0.5f);
        Assert.True(cannon.shotTimer > 90000f, "the volley's one shot is out");
        ship.DoFire();
        Assert.True(cannon.shotTimer > 90000f, "still reloading");

        // 1.1 s have now passed since the first press, more than the 1 s reload. The cannon must
        // stay idle until it is asked again.
        f.StepSeconds(0.6f);
        Assert.True(cannon.shotTimer > 90000f, "the press was not remembered");
        ship.DoFire();
        Assert.InRange(cannon.shotTimer, 0.001f, 0.299f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Space_fires_only_the_players_ship(bool bot, bool fires)
    {
        var f = new ShipFixture();
        var ship = bot ? f.SpawnBot(Vector3.Zero) : f.SpawnPlayer(Vector3.Zero);
        f.Begin();
        f.rt.Input.SetKeyDown(Key.Space);
        f.Step();
        // Firing sets the reload counter back to 0, so a small value means the key was obeyed.
        Assert.Equal(fires, ship.atkDelayTemp < 1f);
    }

    [Fact]
    public void Auto_attack_fires_whenever_a_live_target_is_held()
    {
        var f = new ShipFixture();
        var ship = f.SpawnPlayer(Vector3.Zero);
        var target = f.Dummy("T", new Vector3(10f, 0f, 0f));
        f.Begin();
        // Holds off the periodic target check. Without this the ship could pick up the dummy at
        // distance 10 by itself and spoil the case without a target.
        ship.findTargetTimer = -100f;
        ship.AutoAttack = true;
        f.Step();
        Assert.True(ship.atkDelayTemp > 99f, "no target, no shot");

        ship.targetPlayer = target;
        f.Step();
        Assert.True(ship.atkDelayTemp < 0.05f);

        f.rt.DestroyImmediate(target);
        f.StepSeconds(1.2f);
        // With a 1 s reload another shot would have reset the counter within these 1.2 s, so a
        // value above 1 proves that none was fired.
        Assert.True(ship.atkDelayTemp > 1f, "a removed target counts as none");
    }
}
