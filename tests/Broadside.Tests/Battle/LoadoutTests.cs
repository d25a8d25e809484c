/*
 * Checks how a ship gets its hull, stats, guns and captain when it spawns, for the player, for
 * bots and for the tutorial ship. A ShipFixture supplies the runtime, the template ship and a set
 * of numbered hulls and captains. Tests write stored values to Prefs or change the template first,
 * then spawn, because the loadout is worked out during spawning. The player has to be spawned
 * before a bot, whose strength is measured against the player's. Random bot stats are tested as
 * ranges over many spawns, and bad stored values must give a playable ship and no exception.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Battle;

public class LoadoutTests
{
    /// <summary>
    /// Reads the hull number back from the model's name, so "Hull4" gives 4; -1 means that the ship
    /// has no model.
    /// </summary>
    private static int HullOf(Controll s) => s.Model.IsAlive() ? int.Parse(s.Model!.name["Hull".Length..]) : -1;

    /// <summary>
    /// Bullet speed is the template's value plus a tenth of the ship's speed, with 0.9 as the
    /// floor: 1 + 5 / 10 = 1.5, while 0.3 + 2 / 10 = 0.5 is raised to 0.9.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 1.5f)]
    [InlineData(2f, 0.3f, 0.9f)]   // below 0.9 it is raised to 0.9
    [InlineData(0f, 0.5f, 0.9f)]
    public void Without_stored_levels_the_player_keeps_the_template_but_mobility_follows_speed(float speed, float bulletSpeed, float expected)
    {
        var f = new ShipFixture();
        f.templateShip.speed = speed;
        f.templateShip.bulletSpeed = bulletSpeed;
        // An odd value that must not survive: mobility is overwritten with the speed.
        f.templateShip.mobility = 77f;
        var ship = f.SpawnPlayer(Vector3.Zero);
        Assert.Equal(speed, ship.mobility);
        Assert.Equal(expected, ship.bulletSpeed, 5);
        Assert.Equal((100f, 10f, 2, false, false), (ship.maxHp, ship.damage, ship.cannons, ship.cnippel, ship.backMine));
        Assert.Equal(0, HullOf(ship));
    }

    /// <summary>
    /// Levels are stored per hull under keys such as "Ship2cannons". The template has 2 cannons, so
    /// level 20 asks for 22 and hull 2 allows 6. Adding 2 to int.MaxValue in plain int arithmetic
    /// would turn negative, and hull 0 must still end up with its 4.
    /// </summary>
    [Theory]
    [InlineData(2, "cnippel", 2, 2)]               // fitted, and the count raised by the level
    [InlineData(2, "cnippel", 9, 3)]               // cut to the hull's three chain-shot mounts
    [InlineData(2, "backMine", 1, 1)]
    [InlineData(2, "cannons", 20, 6)]              // cut to the hull's six broadside mounts
    [InlineData(0, "cannons", int.MaxValue, 4)]    // a wild stored level must not wrap round to a negative count
    [InlineData(1, "cnippel", 0, 0)]               // level 0: nothing fitted
    public void Stored_levels_of_the_selected_hull_are_added_and_the_counts_cut_to_its_mounts(int hull, string stat, int level, int expected)
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", hull);
        f.rt.Prefs.SetInt("Ship" + hull + stat, level);
        var ship = f.SpawnPlayer(Vector3.Zero);
        Assert.Equal(hull, HullOf(ship));
        int got = stat switch { "cnippel" => ship.cnippelCount, "backMine" => ship.backMineCount, _ => ship.cannons };
        Assert.Equal(expected, got);
        // The flag follows the level, so a hull with chain-shot mounts but level 0 must not count
        // as fitted.
        if (stat == "cnippel") Assert.Equal(level >= 1, ship.cnippel);
        if (stat == "backMine") Assert.True(ship.backMine);
    }

    [Fact]
    public void Negative_stored_levels_are_damage_and_play_as_0_so_the_ship_does_not_sink_as_it_spawns()
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", 1);
        foreach (var stat in new[] { "maxHp", "damage", "speed", "cannons", "cnippel", "backMine" })
            f.rt.Prefs.SetInt("Ship1" + stat, stat == "maxHp" ? int.MinValue : -5);
        // The spawned ship is a copy, so the template still holds the values without any levels
        // added.
        var t = f.templateShip;
        var ship = f.SpawnPlayer(Vector3.Zero);
        Assert.Equal((t.maxHp, t.damage, t.speed, t.cannons, false, false), (ship.maxHp, ship.damage, ship.speed, ship.cannons, ship.cnippel, ship.backMine));
        Assert.True(f.rt.Log.Contains("\"Ship1maxHp\" -2147483648 is negative"));
        // Some frames must pass, as the ship could otherwise sink only after its stats had been
        // checked.
        f.host.Step(10);
        Assert.False(ship.IsDead);
        Assert.Equal(t.maxHp, ship.curHp);
    }

    [Fact]
    public void Stored_levels_above_what_the_shop_sells_play_at_its_ceiling_so_a_match_can_still_end()
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", 1);
        foreach (var stat in new[] { "maxHp", "damage", "speed" }) f.rt.Prefs.SetInt("Ship1" + stat, int.MaxValue);
        var t = f.templateShip;
        var ship = f.SpawnPlayer(Vector3.Zero);
        // The ceilings are 400 hit points, 20 damage and 3 speed, so on this template the ship
        // ends at 500, 30 and 8.
        Assert.Equal((t.maxHp + 400, t.damage + 20, t.speed + 3), (ship.maxHp, ship.damage, ship.speed));
        Assert.True(f.rt.Log.Contains("\"Ship1maxHp\" 2147483647 is above the shop's 400"));
    }

    [Fact]
    public void The_player_stats_add_each_stored_level_once()
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", 3);
        f.rt.Prefs.SetInt("Ship3maxHp", 130);
        f.rt.Prefs.SetInt("Ship3damage", 8);
        f.rt.Prefs.SetInt("Ship3speed", 2);
        f.rt.Prefs.SetInt("Ship0maxHp", 999);   // another hull's level plays no part
        var ship = f.SpawnPlayer(Vector3.Zero);
        // 100 + 130 = 230; adding the level twice would give 360. The other sums are 10 + 8 and 5
        // + 2, and the final speed of 7 feeds mobility and the bullet speed, 1 + 7 / 10 = 1.7.
        Assert.Equal(230f, ship.maxHp);
        Assert.Equal(18f, ship.damage);
        Assert.Equal(7f, ship.speed);
        Assert.Equal(7f, ship.mobility);
        Assert.Equal(1.7f, ship.bulletSpeed, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hull_sits_under_the_body_with_its_mounts_used_and_its_finish_set(bool bot)
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", 4);
        f.rt.Prefs.SetInt("CurCapitan", 2);
        f.rt.Prefs.SetInt("BigShips", 1);
        // The player is spawned in the bot case too, since the bot's stats are derived from the
        // player's. Both get a position and heading away from zero, so that mixing up local and
        // world coordinates would show.
        var player = f.SpawnPlayer(new Vector3(3f, 0f, 4f), 30f);
        var ship = bot ? f.SpawnBot(new Vector3(-20f, 0f, 8f), 120f) : player;
        var model = ship.Model!;
        var mounts = model.GetComponent<OnModelShip>()!;

        Assert.Same(ship.Body!.transform, model.transform.parent);
        Assert.Equal(270f, model.transform.localEulerAngles.Y, 2);
        ShipFixture.Near(Vector3.Zero, model.transform.localPosition);
        // The ship's limits are copied from the mounts component of the hull it was given.
        Assert.Equal((mounts.maxCannons, mounts.maxCnippel, mounts.maxBackMine), (ship.maxCannons, ship.maxCnippel, ship.maxBackMine));

        var hull = model.GetComponent<MeshRenderer>()!;
        float Sail(string n) => model.transform.Find(n)!.gameObject.GetComponent<MeshRenderer>()!.glossiness;
        if (bot)
        {
            // Bots and the player get opposite finishes: a bot's hull is metallic with no gloss,
            // the player's is glossy and not metallic, with glossy sails and a dull flag.
            Assert.Equal((0.3f, 0f, 0f), (hull.metallic, hull.glossiness, Sail("Sail")));
        }
        else
        {
            Assert.Equal((0f, 0.3f), (hull.metallic, hull.glossiness));
            Assert.Equal((0.5f, 0.5f, 0.5f, 0f), (Sail("Sail"), Sail("Sail (1)"), Sail("Sail (2)"), Sail("Flag")));
            // Single also proves that exactly one captain figure was placed.
            Assert.Equal(2, int.Parse(ship.Capitan!.transform.children.Single().gameObject.name["Captain".Length..]));
        }

        // Cannons and the captain stand on the mounts; the mount objects go at the end of the frame.
        ShipFixture.Near(mounts.c3!.position, ShipFixture.Child(ship, "3").transform.position);
        ShipFixture.Near(mounts.cnippelCannon2!.position, ShipFixture.Child(ship, "cnippelCannon2").transform.position);
        ShipFixture.Near(mounts.mineCannon!.position, ShipFixture.Child(ship, "mineCannon").transform.position);
        ShipFixture.Near(mounts.Capitan!.position, ship.Capitan!.transform.position);
        var figure = ship.Capitan.transform.children.Single();
        Assert.Equal(Quaternion.Identity, figure.localRotation);
        // The seat is fetched and the positions are compared before the step, because the mount
        // objects no longer exist after it.
        var seat = mounts.Capitan.gameObject;
        f.Step();
        Assert.False(seat.IsAlive());
        Assert.False(mounts.CannonsPos.IsAlive());
        // The settings components remove themselves too, once their work is done.
        Assert.Null(ship.GetComponent<SetShipSettings>());
        Assert.Null(ship.GetComponent<SetShipSettingsBot>());
    }

    [Fact]
    public void A_mount_the_hull_lacks_leaves_its_cannon_where_the_template_put_it()
    {
        var f = new ShipFixture();
        // Taken from the template before spawning, as a local position, so it can be compared with
        // the cannon on the copy.
        var templatePos = f.template.transform.Find("Cannons")!.Find("9")!.localPosition;
        var ship = f.SpawnPlayer(Vector3.Zero);   // hull 0 has four broadside mounts
        Assert.Equal(templatePos, ShipFixture.Child(ship, "9").transform.localPosition);
    }

    // Player's damage 10, speed 5, attackDelay 1.
    [Theory]
    [InlineData(12, 2.5f, 5.5f, 0.23f, 0.82f, 2.4f, 3.6f)]
    [InlineData(45, 5f, 11f, 0.44f, 0.834f, 1.2f, 1.8f)]
    [InlineData(2_000_000_000, 5f, 11f, 0.44f, 0.834f, 1.2f, 1.8f)]
    [InlineData(int.MaxValue, 5f, 11f, 0.44f, 0.834f, 1.2f, 1.8f)]
    [InlineData(-40, 2.5f, 5.5f, 0.23f, 0.82f, 2.4f, 3.6f)]   // a damaged count plays as 0
    public void Bot_strength_follows_the_matches_played(int levelCount, float dmgMin, float dmgMax, float spdMin, float spdMax, float delayMin, float delayMax)
    {
        var f = new ShipFixture();
        // The match count scales bots between two limits: 12 still gives the weakest range, 45
        // already the strongest, with twice the damage and half the delay. The two huge counts
        // must stay at that limit and not overflow.
        f.rt.Prefs.SetInt("level_count", levelCount);
        var player = f.SpawnPlayer(Vector3.Zero);
        // The stats are drawn at random for each bot, so one spawn would prove little.
        for (int i = 0; i < 40; i++)
        {
            var bot = f.SpawnBot(new Vector3(10f * i, 0f, 30f));
            Assert.InRange(bot.damage, dmgMin - 1e-4f, dmgMax + 1e-4f);
            Assert.InRange(bot.speed / player.speed, spdMin - 1e-3f, spdMax);
            Assert.InRange(bot.attackDelay, delayMin - 1e-4f, delayMax + 1e-4f);
            foreach (var v in new[] { bot.maxHp, bot.accuracy, bot.mobility, bot.attackRange, bot.bulletSpeed })
                Assert.True(float.IsFinite(v));
            // Hit points run from two thirds to five quarters of the player's 100, whatever the
            // match count.
            Assert.InRange(bot.maxHp, 100f * 2f / 3f - 1e-3f, 125f + 1e-3f);
            Assert.InRange(bot.bulletSpeed, player.bulletSpeed * 0.65f - 1e-4f, player.bulletSpeed * 0.79f + 1e-4f);
        }
        Assert.Equal(0, f.rt.ExceptionCount);
    }

    /// <summary>
    /// The count is drawn from 2 up to, but not including, the player's cannons plus an extra that
    /// grows with the matches played. For 3 cannons and 11 matches the bound is 3 + 2 = 5, giving
    /// 2, 3 or 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2)]    // bound 0 + 0 below 2: the bot still gets two broadside cannons
    [InlineData(1, 0, 2, 2)]    // bound 1: two, as at exactly 2
    [InlineData(1, 6, 2, 2)]    // extra 1 makes the bound 2
    [InlineData(3, 11, 2, 4)]   // extra 2: from 2 up to 4
    public void A_bot_gets_between_two_and_the_players_cannons_plus_extra_less_one(int playerCannons, int levelCount, int min, int max)
    {
        var f = new ShipFixture();
        f.templateShip.cannons = playerCannons;
        f.rt.Prefs.SetInt("level_count", levelCount);
        f.SpawnPlayer(Vector3.Zero);
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            var bot = f.SpawnBot(new Vector3(10f * i, 0f, 30f));
            Assert.InRange(bot.cannons, min, max);
            seen.Add(bot.cannons);
        }
        // Each count in the range must turn up among the 30 bots, so a draw that never reaches the
        // upper end fails here.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 20)]
    public void At_most_four_bots_sail_a_big_hull_unless_the_big_ships_code_is_on(int bigShips, int expectedBig)
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", 5);
        f.rt.Prefs.SetInt("StartCounts", 2);
        f.rt.Prefs.SetInt("BigShips", bigShips);
        f.SpawnPlayer(Vector3.Zero);
        // ToList runs the spawns once. Without it the query would spawn another 20 bots when it
        // was enumerated again below.
        var hulls = Enumerable.Range(0, 20).Select(i => HullOf(f.SpawnBot(new Vector3(10f * i, 0f, 30f)))).ToList();
        // Hull numbers from 2 up count as big.
        Assert.Equal(expectedBig, hulls.Count(h => h >= 2));
        Assert.All(hulls, h => Assert.InRange(h, 0, 5));
    }

    [Fact]
    public void The_big_damage_code_triples_bot_hit_points_and_raises_their_damage_but_spares_the_player()
    {
        (Controll player, Controll bot) Run(int bigDamage)
        {
            // The same seed gives both runs the same random draws, so the two bots differ only by
            // the code's factors of 3 and 1.2.
            var f = new ShipFixture(seed: 7);
            f.rt.Prefs.SetInt("BigDamage", bigDamage);
            var p = f.SpawnPlayer(Vector3.Zero);
            return (p, f.SpawnBot(new Vector3(0f, 0f, 30f)));
        }
        var plain = Run(0);
        var big = Run(1);
        Assert.Equal(plain.bot.maxHp * 3f, big.bot.maxHp, 3);
        Assert.Equal(plain.bot.damage * 1.2f, big.bot.damage, 4);
        Assert.Equal((plain.player.maxHp, plain.player.damage), (big.player.maxHp, big.player.damage));
    }

    [Theory]
    [InlineData(17, 0)]
    [InlineData(-3, 0)]
    [InlineData(0, 99)]
    public void Stored_hull_or_captain_numbers_out_of_range_fall_back_to_the_first_with_a_log_line(int hull, int captain)
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetInt("CurShips", hull);
        f.rt.Prefs.SetInt("CurCapitan", captain);
        // Stored under hull 0, so the 130 expected below shows that the levels are looked up by
        // the corrected hull number and not by the stored one.
        f.rt.Prefs.SetInt("Ship0maxHp", 30);
        var player = f.SpawnPlayer(Vector3.Zero);
        var bot = f.SpawnBot(new Vector3(0f, 0f, 30f));
        f.Begin();

        Assert.Equal(0, HullOf(player));
        Assert.Equal(130f, player.maxHp);   // the levels of the hull actually fitted
        Assert.Equal("Captain0", player.Capitan!.transform.children.Single().gameObject.name);
        Assert.InRange(HullOf(bot), 0, 3);
        Assert.True(f.rt.Log.Contains("out of range"));
        Assert.Equal(0, f.rt.ExceptionCount);
    }

    [Fact]
    public void Without_hull_models_or_captains_ships_sail_bare_with_a_log_line()
    {
        var f = new ShipFixture(hulls: 0, captains: 0);
        var player = f.SpawnPlayer(Vector3.Zero);
        var bot = f.SpawnBot(new Vector3(0f, 0f, 30f));
        // The tutorial ship is made by hand and given its settings component here, before Begin,
        // so that all three kinds of ship meet the empty lists.
        var tutor = f.rt.Instantiate(f.template, new Vector3(30f, 0f, 0f), Quaternion.Identity);
        tutor.AddComponent<SetShipSettingsTutorial>();
        f.Begin();
        f.Step(5);
        Assert.Null(player.Model);
        Assert.Null(bot.Model);
        Assert.Empty(player.Capitan!.transform.children);
        Assert.True(f.rt.Log.Contains("no hull models"));
        Assert.True(f.rt.Log.Contains("no captain figures"));
        Assert.Equal(0, f.rt.ExceptionCount);
    }

    [Fact]
    public void The_tutorial_ship_gets_fixed_harmless_stats_on_hull_two()
    {
        var f = new ShipFixture();
        var go = f.rt.Instantiate(f.template, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<Controll>()!.Bot = true;
        go.AddComponent<SetShipSettingsTutorial>();
        var s = go.GetComponent<Controll>()!;
        f.Begin();
        // With no guns, no damage and a delay of 9999 the ship cannot hurt the learner. These
        // values are fixed and replace what the template holds.
        Assert.Equal((0, false, false, 10f, 0f, 9999f), (s.cannons, s.cnippel, s.backMine, s.accuracy, s.damage, s.attackDelay));
        Assert.Equal((65f, 1.5f, 6f, 15f), (s.maxHp, s.speed, s.mobility, s.attackRange));
        Assert.Equal(2, HullOf(s));
        // The unused cannon objects are gone only after a frame has passed, hence the step before
        // looking at the children.
        f.Step();
        Assert.Empty(s.Cannons!.transform.children);
    }
}
