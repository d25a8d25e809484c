/*
 * Tests what happens when balls, the zone, barrels and islands touch a ship or a mine, and how the
 * match counts the outcome. Duel sets up a player and a motionless bot; a test then places a ball
 * or barrel inside a hull and steps one frame so that the contact is handled. The shooter's name
 * on a ball decides both whom it can hit and who is credited. Kills, experience and survivors are
 * read from the game manager, and effect objects are counted to show that an event happened once.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Battle;

public class DamageTests
{
    /// <summary>
    /// Beyond the 25 units up to which a ship of range 20 holds a target, so neither ship of the
    /// duel engages the other.
    /// </summary>
    private static readonly Vector3 Far = new(40f, 0f, 0f);

    /// <summary>A player at the origin named <paramref name="nick"/> and one still bot at <see cref="Far"/> with the given hit points.</summary>
    private static (ShipFixture f, Controll player, Controll bot) Duel(string nick = "Ahab", float botHp = 30f)
    {
        var f = new ShipFixture();
        f.rt.Prefs.SetString("Nickname", nick);
        var player = f.SpawnPlayer(Vector3.Zero);
        var bot = f.SpawnBot(Far);
        f.Begin();
        f.gm.numerPlayers = 2;
        // Current and maximum hit points are set together, as healing is capped at the maximum.
        // Zero speed keeps the bot where the balls are placed.
        bot.maxHp = bot.curHp = botHp;
        bot.speed = 0f;
        return (f, player, bot);
    }

    /// <summary>
    /// A point inside the hull, so a ball created there makes contact in the next step without
    /// having to fly.
    /// </summary>
    private static Vector3 Above(Controll s) => s.transform.position + new Vector3(0f, 0.5f, 0f);

    [Theory]
    [InlineData(29.5f, true)]   // 0.5 left is below 1
    [InlineData(29f, false)]    // 1 left keeps it afloat
    public void A_ship_sinks_when_its_hit_points_fall_below_one(float damage, bool sinks)
    {
        var (f, player, bot) = Duel();
        f.Shot(player.name, Above(bot), damage);
        f.Step();
        Assert.Equal(sinks, !bot.gameObject.IsAlive());
        Assert.Equal(sinks ? 1 : 2, f.gm.numerPlayers);
        if (sinks) return;
        Assert.Equal(1f, bot.curHp);
        // The bar must show the last hit point as 1, in line with the ship still being afloat.
        Assert.Equal("1", bot.infoBar!.GetComponent<InfoBar>()!.t_hp1!.GetComponent<TextMesh>()!.text);
    }

    [Fact]
    public void Two_balls_that_would_each_sink_a_ship_in_one_step_count_one_kill_and_leave_one_sinking_wreck()
    {
        var (f, player, bot) = Duel();
        // The parts are fetched beforehand because the ship object is gone after the step; the
        // body lives on under the wreck.
        var body = bot.Body!;
        var cannons = bot.Cannons!;
        var bar = bot.infoBar!;
        var model = bot.Model!;
        f.Shot(player.name, Above(bot), 50f);
        // Slightly beside the first ball but still in the hull, so both hit in the same step and
        // the second meets a ship that is already sinking.
        f.Shot(player.name, Above(bot) + new Vector3(0.3f, 0f, 0f), 50f);
        f.Step();

        Assert.Equal(1, f.gm.numerKills);
        Assert.Equal(1, f.gm.level);   // one GetExp(100) at level 0 is one level
        Assert.Equal(1, f.gm.numerPlayers);
        Assert.Equal(1, f.Count("fx4"));
        // The end timer starts with the player's own sinking; here the player survives and it
        // stays at 0.
        Assert.Equal(0f, f.gm.timerEnd);

        Assert.False(bot.gameObject.IsAlive());
        Assert.False(cannons.IsAlive());
        Assert.False(bar.IsAlive());
        // Without its collider the wreck cannot catch further balls while it sinks.
        Assert.Null(model.GetComponentInChildren<SphereCollider>());
        var wreck = body.transform.parent!.gameObject;
        Assert.Equal("fake", wreck.name);
        Assert.Equal(Far, wreck.transform.position);
        Assert.True(body.GetComponent<Animator>()!.GetBool("death"));

        // The wreck lasts 3 s: it must be there at 2.9 s and gone at 3.1 s.
        f.StepSeconds(2.9f);
        Assert.True(wreck.IsAlive());
        f.StepSeconds(0.2f);
        Assert.False(wreck.IsAlive());
        Assert.Equal(0, f.rt.ExceptionCount);
    }

    /// <summary>
    /// Nickname, cause and whether the kill is credited. The rows are a property because a string
    /// built at run time cannot be an attribute argument.
    /// </summary>
    public static TheoryData<string, string, bool> Credits => new()
    {
        { "Ahab", "player", true },
        { "Ahab", "zone", false },
        { "Ahab", "other bot", false },
        { Controll.NoKiller, "zone", true },                 // the marker as a nickname claims every unnamed sinking
        { new string('x', 10_000), "player", true },          // a huge nickname still matches its own balls
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void A_sinking_counts_for_the_player_only_when_the_players_ball_did_it(string nick, string cause, bool credited)
    {
        var (f, player, bot) = Duel(nick);
        Assert.Equal(nick, player.name);
        if (cause == "zone")
        {
            f.gm.zoneRadial = 10f;
            // The bot has 30 hit points: 5 leaves 25, and the next 25 leaves 0 and sinks it. The
            // remaining losses of the same tick must not count the sinking again.
            bot.transform.position = new Vector3(125f, 0f, 0f);   // 5 + 25 + 25 + 40 + 60 in separate calls
            // Just over one second, enough for a single round of zone losses. The player at the
            // centre stays inside the radius of 10.
            f.StepSeconds(1.1f);
        }
        else
        {
            f.Shot(cause == "player" ? player.name : "玩家#123456", Above(bot), 100f);
            f.Step();
        }
        Assert.False(bot.gameObject.IsAlive());
        Assert.Equal(credited ? 1 : 0, f.gm.numerKills);
        Assert.Equal(1, f.gm.numerPlayers);
        // One sinking effect and one ship fewer show that the sinking was handled once, whatever
        // its cause.
        Assert.Equal(1, f.Count("fx4"));
        Assert.Equal(0, f.rt.ExceptionCount);
    }

    [Fact]
    public void The_players_sinking_by_a_bot_credits_nobody_and_starts_the_end_of_the_match()
    {
        var (f, player, bot) = Duel();
        var ring = player.attackRangeObj!;
        // The arrow is detached from the ship at creation, so it does not vanish with its parent
        // and has to be removed separately.
        var arrow = player.MovementArrow!;
        f.Shot(bot.name, Above(player), 1000f);
        f.Step();
        Assert.False(player.gameObject.IsAlive());
        Assert.False(ring.IsAlive());
        Assert.False(arrow.IsAlive());
        Assert.Equal(0, f.gm.numerKills);
        Assert.Equal(1, f.gm.numerPlayers);
        // A value above 0 sets the end countdown going, in contrast to a bot's sinking, which
        // leaves it at 0.
        Assert.Equal(0.01f, f.gm.timerEnd);
    }

    [Fact]
    public void Balls_pass_through_every_ship_that_bears_the_shooters_name()
    {
        var (f, player, bot) = Duel();
        // With a shared name the bot counts as the shooter too, so neither ball may hurt either
        // ship.
        bot.name = player.name;
        f.Shot(player.name, Above(bot), 10f);
        f.Shot(player.name, Above(player), 10f);
        f.Step();
        Assert.Equal(30f, bot.curHp);
        Assert.Equal(100f, player.curHp);
        Assert.Equal(2, f.Count(player.name) - 2);   // both balls still fly (the two ships bear the name too)
    }

    [Theory]
    [InlineData(1f, 3f, 3f)]   // replaced, not added
    [InlineData(1f, 0f, 1f)]   // a ball without slowing leaves the time left alone
    [InlineData(0f, 2f, 2f)]
    public void A_slowing_ball_replaces_the_slow_time_left(float left, float ballSlow, float expected)
    {
        var (f, player, bot) = Duel(botHp: 100f);
        bot.slowEffectTime = left;
        f.Shot(player.name, Above(bot), 1f, ballSlow);
        f.Step();
        // The frame's update has already counted its own 0.02 s off.
        Assert.Equal(expected - ShipFixture.Dt, bot.slowEffectTime, 4);
        // The hit effect appears for a ball without slowing as well.
        Assert.Equal(1, f.Count("fx2"));
    }

    [Theory]
    [InlineData("HpBarrel", false, 100f, 0f, 1)]    // 90 + 25 is capped at 100
    [InlineData("ExpBarrel", false, 90f, 40f, 1)]
    [InlineData("ExpBarrel", true, 90f, 0f, 0)]     // a bot takes the barrel away and gains nothing
    [InlineData("HpBarrel", true, 100f, 0f, 0)]
    public void A_barrel_is_taken_by_any_ship_but_only_the_player_hears_it_and_gains_experience(string kind, bool byBot, float hpAfter, float exp, int sounds)
    {
        var (f, player, bot) = Duel(botHp: 100f);
        var taker = byBot ? bot : player;
        taker.curHp = 90f;
        var barrel = f.rt.CreateTemplate("barrel");
        barrel.tag = "Item";
        barrel.AddComponent<SphereCollider>().isTrigger = true;
        var spawnerGo = f.rt.CreateObject("spawner");
        // The spawner stands 20 units off so that its barrel is not taken in the frame that
        // creates it. The spawner gives the barrel its name, by which it is found and then moved
        // onto the ship.
        spawnerGo.transform.position = taker.transform.position + new Vector3(0f, 0f, 20f);
        if (kind == "HpBarrel")
        {
            var hp = spawnerGo.AddComponent<HpRespawn>();
            (hp.box, hp.respawnTime) = (barrel, 10f);
        }
        else
        {
            var xp = spawnerGo.AddComponent<BoxRespawn>();
            (xp.box, xp.respawnTime) = (barrel, 10f);
        }
        f.Step();
        var current = f.rt.Find(kind)!;
        current.transform.position = taker.transform.position;
        f.Step();

        Assert.False(current.IsAlive());
        Assert.Equal(hpAfter, taker.curHp);
        Assert.Equal(exp, f.gm.exp);
        Assert.Equal(sounds, f.pickSound.PlayCount);
        // The pick-up effect is shown for a bot too, though the sound and the experience are the
        // player's alone.
        Assert.Equal(1, f.Count("fx3"));
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("ExpBarrel")]
    public void A_ball_or_barrel_touching_two_colliders_of_a_ship_in_one_step_counts_once(string what)
    {
        var (f, player, bot) = Duel(botHp: 100f);
        var taker = what == "ball" ? bot : player;
        // A second trigger overlapping the hull makes one object touch the ship twice in one step.
        // Counted twice, the ball would leave 80 hit points and the barrel would give 80
        // experience.
        var second = taker.Model!.AddComponent<SphereCollider>();
        second.isTrigger = true;
        second.radius = 1.5f;
        second.center = new Vector3(0.3f, 0f, 0f);
        if (what == "ball") f.Shot(player.name, Above(bot), 10f);
        else
        {
            var barrel = f.rt.CreateObject("ExpBarrel");
            barrel.tag = "Item";
            barrel.transform.position = Above(player);
            barrel.AddComponent<SphereCollider>().isTrigger = true;
        }
        f.Step();
        Assert.Equal(what == "ball" ? 90f : 100f, taker.curHp);
        Assert.Equal(what == "ball" ? 0f : 40f, f.gm.exp);
        Assert.Equal(1, f.Count(what == "ball" ? "fx2" : "fx3"));
    }

    [Fact]
    public void A_spawner_brings_the_next_barrel_respawnTime_after_one_is_taken()
    {
        var f = new ShipFixture();
        var barrel = f.rt.CreateTemplate("barrel");
        barrel.tag = "Item";
        var spawner = f.rt.CreateObject("spawner").AddComponent<BoxRespawn>();
        spawner.transform.position = new Vector3(5f, 0f, 5f);
        spawner.box = barrel;
        spawner.respawnTime = 2f;

        f.Step();
        var first = f.rt.Find("ExpBarrel")!;
        Assert.Equal(new Vector3(5f, 0f, 5f), first.transform.position);
        // 5 s is more than twice the respawn time, so a spawner that ignored its floating barrel
        // would have made another.
        f.StepSeconds(5f);
        Assert.Equal(1, f.Count("ExpBarrel"));   // held while afloat

        f.rt.DestroyImmediate(first);
        // The wait runs from the loss of the barrel, not from its creation: nothing after 1.9 s,
        // the next one by 2.1 s.
        f.StepSeconds(1.9f);
        Assert.Equal(0, f.Count("ExpBarrel"));
        f.StepSeconds(0.2f);
        Assert.Equal(1, f.Count("ExpBarrel"));
    }

    [Fact]
    public void An_island_removes_a_mine_floating_in_it_and_lets_other_objects_pass()
    {
        var f = new ShipFixture();
        var island = f.rt.CreateObject("island");
        island.transform.position = new Vector3(10f, 0f, 0f);
        var volume = island.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // The volume spans x from 7 to 13, so the objects at 11 and 9 both lie within it and
        // differ just in their tag.
        volume.size = new Vector3(6f, 4f, 6f);
        island.AddComponent<OnIslandBulletDestroy>();
        f.Step();

        var m = f.rt.Instantiate(f.mine, new Vector3(11f, 1.7f, 0f), Quaternion.Identity);
        var other = f.rt.Instantiate(f.mine, new Vector3(9f, 1.7f, 0f), Quaternion.Identity);
        // Taking the tag away leaves an otherwise equal object, which shows that the island picks
        // its victims by tag.
        other.tag = "Untagged";
        f.Step();
        Assert.False(m.IsAlive());
        Assert.True(other.IsAlive());
        Assert.Equal(1, f.Count("fx2"));
    }
}
