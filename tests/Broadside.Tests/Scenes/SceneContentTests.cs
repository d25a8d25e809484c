/*
 * Builds the scenes, ships and meshes of the game and checks them by stepping the game without a
 * player. SceneBuildTests starts from Load, which registers the scenes and loads one, and many of
 * its tests end in AssertClean, which looks for faults in the exception count and the log.
 * ShipTemplateTests builds templates, hulls and captains directly, or stores a ship choice in
 * Prefs and then loads an arena, in that order, because the choice has to be there when the ship
 * is made. MeshTests checks the geometry of the generated art and the load an arena puts on the
 * renderer. Runtimes are created with set seeds inside the code that needs them, so no test
 * depends on the state left by another.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.SceneUtils;
using Broadside.Scenes;
using Broadside.Scenes.Art;
using Xunit;

namespace Broadside.Tests.Scenes;

public class SceneBuildTests
{
    /// <summary>
    /// Scenes must be registered before one can be loaded by name. The host has not stepped when
    /// this returns, so a test that needs the work of the first frames steps before it looks.
    /// </summary>
    static (Runtime rt, GameHost host) Load(string scene, bool autoplay, int seed = 3)
    {
        var rt = new Runtime(seed) { Autoplay = autoplay };
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow(scene);
        return (rt, new GameHost(rt));
    }

    /// <summary>
    /// Faults can show up in the log without raising the count, so both are checked. "xception"
    /// lacks its first letter so that the case-sensitive search finds both spellings.
    /// </summary>
    static void AssertClean(Runtime rt)
    {
        Assert.Equal(0, rt.ExceptionCount);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("xception", StringComparison.Ordinal) || l.Contains("error", StringComparison.OrdinalIgnoreCase)
            || l.Contains("not registered", StringComparison.Ordinal) || l.Contains("no ship above", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("firstScene", false)]
    [InlineData("Menu", false)]
    [InlineData("sandbox", false)]
    [InlineData("0", false)]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("2", false)]
    [InlineData("3", false)]
    [InlineData("Reward", false)]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData("3", true)]
    [InlineData("sandbox", true)]
    public void Every_scene_builds_and_runs_300_frames_without_faults(string scene, bool autoplay)
    {
        var (rt, host) = Load(scene, autoplay);
        host.Step(300);
        AssertClean(rt);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    public void An_arena_spawns_a_ship_on_every_spawn_point_and_bots_fight_back(string scene)
    {
        var (rt, host) = Load(scene, autoplay: true);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        // Taken before any step, because numerPlayers falls as ships sink and the later comparison
        // needs the number at the start.
        int spawned = gm.numerPlayers;
        Assert.InRange(spawned, 8, 12);
        // The spawn points must be gone as soon as the scene is loaded.
        Assert.Empty(rt.FindGameObjectsWithTag("Respawn"));
        var pivots = rt.FindGameObjectsWithTag("Pivot");
        Assert.InRange(pivots.Length, 8, 12);
        // No waypoint lies on an island, or bots would sail for the shore.
        var isles = rt.Objects.Where(o => o.name.StartsWith("Island", StringComparison.Ordinal) && o.GetComponent<SphereCollider>() != null).ToList();
        // Every pivot is measured against every island and must clear its radius by more than 2:
        // an island of radius 6 needs a pivot more than 8 from its centre.
        Assert.All(pivots, p => Assert.All(isles, i => Assert.True(Vector3.Distance(p.transform.position, i.transform.position) > i.GetComponent<SphereCollider>()!.radius + 2f)));
        Assert.True(rt.Find("GameManager")!.GetComponent<GameManager>()!.Character.IsAlive());
        // Forty seconds of autopilot against bots: shots are fired and someone takes damage.
        host.StepSeconds(40f);
        AssertClean(rt);
        Assert.True(rt.Audio.TotalPlayed > 0);
        var ships = gm.allPlayers.Where(s => s.IsAlive()).Select(s => s!.GetComponent<Controll>()!).ToList();
        // Either proof of a fight will do: a ship has gone, or one still afloat is below full
        // health. Sunk ships are filtered out first, as their components can no longer be read.
        Assert.True(gm.numerPlayers < spawned || ships.Any(c => c.curHp < c.maxHp));
        // The zone drawn by the environment must be exactly the one the match manager applies,
        // with no tolerance.
        Assert.Equal(gm.zoneRadial, rt.Environment.zoneRadius);
    }

    [Fact]
    public void A_sunk_ship_leaves_a_wreck_that_tilts_and_sinks_before_it_goes()
    {
        var (rt, host) = Load("2", autoplay: false);
        host.Step(2);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        var bot = gm.allPlayers.First(s => s.IsAlive() && s != gm.Character)!;
        // The body is fetched while the ship is still whole, since sinking moves it out of the
        // ship and under an object named "fake".
        var body = bot.GetComponent<Controll>()!.Body!;
        bot.GetComponent<Controll>()!.DoDamage(9999f);
        // After 60 steps the wreck should be on its way down: more than half a unit lower and
        // tilted between 10 and 60 degrees. Three seconds later it must be destroyed.
        host.Step(60);
        var fake = rt.Find("fake");
        Assert.NotNull(fake);
        Assert.Same(fake!.transform, body.transform.parent);
        Assert.True(body.transform.localPosition.Y < -0.5f);
        var model = body.GetComponentInChildren<OnModelShip>()!.transform;
        Assert.Null(model.Find("Wake")); // the wake left with the ship, not with the wreck
        var e = body.transform.localEulerAngles;
        Assert.True(e.Z > 10f && e.Z < 60f);
        host.StepSeconds(3f);
        Assert.False(body.IsAlive());
        AssertClean(rt);
    }

    [Fact]
    public void The_players_stripe_is_gold_and_each_bot_wears_a_colour_of_its_own()
    {
        var (rt, host) = Load("1", autoplay: false);
        host.Step(2);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        // Reads the colour from the "Stripe" child of the ship's current model.
        Color Stripe(GameObject ship) => ship.GetComponent<Controll>()!.Model!.transform.Find("Stripe")!.gameObject.GetComponent<MeshRenderer>()!.color;
        Assert.Equal(Palette.Gold, Stripe(gm.Character!));
        var bots = gm.allPlayers.Where(s => s.IsAlive() && s != gm.Character).Select(s => Stripe(s!)).ToList();
        Assert.DoesNotContain(Palette.Gold, bots);
        // At least three different colours must appear among the bots; the check does not compare
        // them pair by pair.
        Assert.True(bots.Distinct().Count() > 2);
    }

    [Fact]
    public void The_zone_shrinks_to_its_end_within_two_to_four_minutes_in_every_arena()
    {
        foreach (var a in Arenas.All)
        {
            // The time is the distance the radius has to shrink divided by its speed. A zone going
            // from 100 to 10 at 0.5 a second, for example, would take 180 seconds and pass.
            float seconds = (a.StartRadial - a.MinRadial) / a.SpeedZone;
            Assert.InRange(seconds, 120f, 240f);
            // The spawn ring and the islands stay inside the first zone.
            Assert.All(Arenas.SpawnPoints(a), p => Assert.True(p.Length() < a.StartRadial - 5f));
            // The islands are placed with the spawn points given, and the arena must still get as
            // many as it asks for.
            Assert.Equal(a.IslandCount, Arenas.IslandPlaces(a, Arenas.SpawnPoints(a)).Count);
        }
    }

    [Fact]
    public void A_match_left_early_reaches_the_results_which_pay_and_lead_back_to_the_menu()
    {
        var (rt, host) = Load("1", autoplay: true);
        rt.Prefs.SetInt("StartCounts", 1); // as the menu leaves it when it starts arena "1"
        rt.Prefs.SetInt("Gold", 500);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        host.Step(2);
        // Cutting the end timer to almost nothing ends the match while the other ships are still
        // afloat.
        gm.timerEnd = 0.01f;
        Assert.True(host.StepUntil(() => rt.SceneName == "Reward", 400));
        int place = rt.Prefs.GetInt("place");
        // With nobody sunk before the player leaves, the place is the last one, equal to the
        // number of ships that spawned.
        Assert.Equal(Arenas.Ice.Spawns, place);
        Assert.Equal(place.ToString(), rt.Find("t_place")!.GetComponent<Text>()!.text);
        // The reward has been paid once, on top of the 500 stored before, by the time the results
        // scene is reached.
        Assert.Equal(500 + RewardScene.Reward(place), rt.Prefs.GetInt("Gold"));
        // A lost match has no next-match button; the unattended run takes the menu button instead.
        Assert.Null(rt.Find("b_next"));
        Assert.True(host.StepUntil(() => rt.SceneName == "Menu", 400));
        // Single also checks that exactly one match was recorded.
        Assert.Equal(RewardScene.Reward(place), rt.Stats.Matches.Single().reward);
        AssertClean(rt);
    }

    /// <summary>
    /// The stored counter names the arena to load, and the click stores the next one: 0 becomes 1,
    /// 1 becomes 2, 2 becomes 3, and 3 goes back to 1. A value outside that range, such as 7 or -4,
    /// loads "1" and leaves 1 in the store.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 1)]
    [InlineData(3, "3", 1)]
    [InlineData(2, "2", 3)]
    [InlineData(1, "1", 2)]
    // A damaged counter starts the rotation afresh instead of asking for a scene that does not exist.
    [InlineData(7, "1", 1)]
    [InlineData(-4, "1", 1)]
    public void Starting_a_match_shows_the_loading_hint_then_loads_the_arena_read_before_the_advance(int stored, string loaded, int after)
    {
        var (rt, host) = Load("Menu", autoplay: false);
        host.Step(2);
        // Stored after the menu has loaded, so the value must be read at the click and not when
        // the scene is built.
        rt.Prefs.SetInt("StartCounts", stored);
        rt.Find("ButtonStart")!.GetComponent<Button>()!.Click();
        // The counter moves on at the click, long before the arena loads. That is why the hint has
        // to remember its own level instead of reading the counter later.
        Assert.Equal(after, rt.Prefs.GetInt("StartCounts"));
        var hint = rt.Find("MiniTutor")!;
        Assert.Same(rt.Find("Canvas")!.transform, hint.transform.parent);
        Assert.Equal(loaded, hint.GetComponent<MiniTutor>()!.level);
        // A second press while the hint shows starts nothing more.
        rt.Find("ButtonStart")!.GetComponent<Button>()!.Click();
        Assert.Equal(after, rt.Prefs.GetInt("StartCounts"));
        // The two checks bracket the length of the hint: still in the menu after 2.3 seconds, and
        // in the arena within a limit of 20 after that.
        host.StepSeconds(2.3f);
        Assert.Equal("Menu", rt.SceneName);
        Assert.True(host.StepUntil(() => rt.SceneName == loaded, 20));
    }

    [Fact]
    public void The_loading_hint_takes_the_clicks_that_land_on_it()
    {
        var (rt, host) = Load("Menu", autoplay: false);
        host.Step(2);
        var start = rt.Find("ButtonStart")!.GetComponent<Button>()!;
        // Click calls the button directly. The second button is tried through the pointer instead,
        // because only that way can the hint lie in between and take the press.
        start.Click();
        var beneath = rt.Find("ButtonShips")!.GetComponent<Button>()!;
        host.Step(1);
        var r = beneath.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        var input = rt.Input;
        // The middle of the button's rectangle: with x at 100 and a width of 60 the pointer goes
        // to 130.
        input.PointerPosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        // Press and release are given on separate steps, as a real click would arrive, so the
        // button gets its full chance to react.
        input.PointerPressed = input.PointerHeld = true;
        host.Step(1);
        input.PointerHeld = false;
        input.PointerReleased = true;
        host.Step(1);
        Assert.Equal(0, beneath.ClickCount);
        // The hint must swallow the click without being upset by it: the match that was started
        // still loads.
        Assert.True(host.StepUntil(() => rt.SceneName == "0", 200));
    }

    [Fact]
    public void Autoplay_goes_from_start_up_through_the_menu_and_the_tutorial_to_the_first_arena_keeping_the_analytics_object()
    {
        var (rt, host) = Load("firstScene", autoplay: true);
        var metrica = rt.Find("AppMetrica");
        var kept = new List<bool>();
        // Compares references, so an object of the same name built anew by the next scene would
        // not pass as the kept one.
        rt.SceneLoaded += _ => kept.Add(ReferenceEquals(metrica, rt.Find("AppMetrica")));
        Assert.True(host.StepUntil(() => rt.SceneName == "1", 60 * 90));
        Assert.Equal(new[] { true, true }, kept); // "0" and "1"; the menu loads inside the start-up load
        Assert.Equal(new[] { "firstScene", "Menu", "0", "1" }, rt.LoadedScenes);
        Assert.NotNull(rt.Find("AppMetrica"));
        Assert.NotNull(rt.Find("MivoAdManager"));
        // Only the menu's start moves the counter, from 0 to 1. The tutorial leads to "1"
        // directly, as the list of scenes shows, and leaves the counter alone.
        Assert.Equal(1, rt.Prefs.GetInt("StartCounts"));
        AssertClean(rt);
    }

    [Fact]
    public void A_new_player_gets_the_first_run_progress_at_the_start_screen_and_sails_under_that_name()
    {
        var (rt, host) = Load("firstScene", autoplay: true);
        Assert.True(host.StepUntil(() => rt.SceneName == "0", 400));
        string nick = rt.Prefs.GetString("Nickname");
        // The name is a set prefix followed by exactly five digits.
        Assert.Matches("^玩家[0-9]{5}$", nick);
        Assert.Equal(1, rt.Prefs.GetInt("Ship0"));
        Assert.Equal(0, rt.Prefs.GetInt("Fs"));
        Assert.Equal(1, rt.Prefs.GetInt("As"));
        host.Step(3);
        var player = rt.Find("GameManager")!.GetComponent<GameManager>()!.Character;
        // The nickname from Prefs becomes the name of the player's ship object in battle.
        Assert.Equal(nick, player!.name);
    }

    [Fact]
    public void The_sandbox_boat_sails_along_its_bow_and_turns_the_short_way_to_the_stick()
    {
        var (rt, host) = Load("sandbox", autoplay: false);
        var boat = rt.Find("SandboxShip")!;
        // A yaw of 350 is the same as -10, so the way to 16.7 crosses zero. Code that subtracts
        // plain angles would turn the long way, by about -333 degrees.
        boat.transform.rotation = MathUtil.Euler(0, 350, 0);
        rt.Input.PointerHeld = true;
        rt.Input.Horizontal = 0.3f; rt.Input.Vertical = 1f; // heading about 16.7: the short way is +26 degrees
        host.Step(3);
        // Wrapping turns 350 into -10, which makes the range below continuous. A turn to the wrong
        // side gives less than -10 and fails, and one past the heading gives more than 17.
        float yaw = MathUtil.WrapAngle(boat.transform.eulerAngles.Y);
        Assert.InRange(yaw, -10f, 17f);
        Assert.True(yaw > -10f + 0.01f);
        var before = boat.transform.position;
        host.Step(60);
        var moved = boat.transform.position - before;
        Assert.True(moved.Length() > 1f);
        var fwd = boat.transform.forward;
        // Both vectors have length 1, so a product above 0.9 means the boat moved within about 26
        // degrees of its bow.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), fwd) > 0.9f);
        Assert.Equal("等级 0", rt.Find("textLevel")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_sandbox_island_stops_the_boat()
    {
        var (rt, host) = Load("sandbox", autoplay: false);
        var boat = rt.Find("SandboxShip")!;
        var island = rt.Find("Island (0)")!;
        var to = island.transform.position - boat.transform.position;
        rt.Input.PointerHeld = true;
        // The stick takes the world offset to the island, X as horizontal and Z as vertical. It is
        // set once and not corrected as the boat is pushed aside.
        rt.Input.Horizontal = to.X; rt.Input.Vertical = to.Z;
        // Aimed at the centre, the boat is pushed round the shore and never gets inside it.
        float shore = island.GetComponent<SphereCollider>()!.radius, closest = float.MaxValue;
        for (int i = 0; i < 20 * 60; i++)
        {
            host.Step();
            // Measured after every step, so a boat that slips through the island between two looks
            // is still caught. Setting Y to 0 keeps height out of the distance.
            closest = MathF.Min(closest, Vector3.Distance(boat.transform.position with { Y = 0 }, island.transform.position with { Y = 0 }));
        }
        // The lower bound shows the boat never got inside the shore, and the upper one that it
        // really arrived. Without the upper bound a boat that never moved would pass.
        Assert.InRange(closest, shore, shore + ShipTuning.SolidRadius + 1f);
    }
}

public class ShipTemplateTests
{
    [Fact]
    public void The_ship_template_has_every_named_part_and_twenty_cannons()
    {
        var rt = new Runtime(1);
        var t = ShipTemplate.BuildAll(rt);
        var ship = t.Ship;
        Assert.Equal("Player", ship.tag);
        var c = ship.GetComponent<Controll>()!;
        Assert.NotNull(ship.GetComponent<Rigidbody>());
        var cols = new List<SphereCollider>();
        ship.GetComponentsInChildren(cols);
        // The ship needs at least one solid collider and one trigger, anywhere in its hierarchy.
        Assert.Contains(cols, x => !x.isTrigger);
        Assert.Contains(cols, x => x.isTrigger);
        foreach (var n in new[] { "Body", "Capitan", "MovementArrow", "attackRange", "Cannons", "InfoBar", "EnemyArrow" })
            Assert.NotNull(ship.transform.Find(n));
        Assert.NotNull(ship.transform.Find("attackRange")!.Find("atk_forward"));
        Assert.NotNull(ship.transform.Find("attackRange")!.Find("atk_back"));
        Assert.NotNull(c.Body!.GetComponent<Animator>());
        Assert.Same(ship.transform.Find("Cannons")!.gameObject, c.Cannons);

        // Ten numbered cannons, five chain-shot mounts and five mine mounts make the twenty. The
        // arrays are compared in sequence, so the order of the children under "Cannons" counts as
        // well as their names.
        var names = Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Concat(new[] { "cnippelCannon", "cnippelCannon2", "cnippelCannon3", "cnippelCannon4", "cnippelCannon5" })
            .Concat(new[] { "mineCannon", "mineCannon2", "mineCannon3", "mineCannon4", "mineCannon5" }).ToArray();
        var group = c.Cannons!.transform;
        Assert.Equal(names, group.children.Select(x => x.gameObject.name).ToArray());
        foreach (var ch in group.children)
        {
            var oc = ch.gameObject.GetComponent<OnCannon>()!;
            var b = oc.bullet!;
            Assert.Equal("Bullet", b.tag);
            Assert.NotNull(ch.gameObject.GetComponent<AudioSource>()?.clip);
            Assert.NotNull(ch.gameObject.GetComponent<MeshRenderer>()?.mesh);
            // The flags on the cannon decide which shot it must carry; with neither set it fires
            // the ball. Assert.Same demands the shared template itself and not a copy of it.
            if (oc.Cnippel) { Assert.Same(t.ChainShot, b); Assert.InRange(oc.NumOtherCannon, 1, 5); }
            else if (oc.BackMine) { Assert.Same(t.Mine, b); Assert.InRange(oc.NumOtherCannon, 1, 5); }
            else Assert.Same(t.Ball, b);
        }
        Assert.True(t.ChainShot.GetComponent<Bullet>()!.slowEffectTime > 0);
        Assert.True(t.Mine.GetComponent<Bullet>()!.Static);

        var bar = ship.transform.Find("InfoBar")!.gameObject.GetComponent<InfoBar>()!;
        Assert.All(new[] { bar.hp, bar.atkDelay, bar.t_hp1, bar.t_hp2, bar.t_name1, bar.t_name2, bar.hpSprite, bar.slowIco }, Assert.NotNull);
        Assert.NotNull(bar.t_name2!.GetComponent<TextMesh>());
        Assert.NotNull(bar.hpSprite!.GetComponent<SpriteRenderer>());
        // The health bar and the reload bar must hang under different parents.
        Assert.NotSame(bar.atkDelay!.transform.parent, bar.hp!.transform.parent);
    }

    [Fact]
    public void Effects_come_in_the_match_managers_order_and_remove_themselves()
    {
        var rt = new Runtime(1);
        var fx = ShipTemplate.BuildEffects(rt);
        // Compared in sequence, because callers pick an effect by its index, as fx[4] for the
        // blast does below.
        Assert.Equal(new[] { EffectKind.Splash, EffectKind.MuzzleFlash, EffectKind.Hit, EffectKind.Pickup, EffectKind.Blast },
            fx.Select(f => f.GetComponent<ParticleEffect>()!.kind).ToArray());
        var copy = rt.Instantiate(fx[4], Vector3.Zero, Quaternion.Identity);
        var host = new GameHost(rt);
        // Runs a tenth of a second past the effect's own duration, by which time the copy must
        // have destroyed itself.
        host.StepSeconds(fx[4].GetComponent<ParticleEffect>()!.duration + 0.1f);
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void Every_hull_carries_its_mounts_and_grows_with_its_price()
    {
        var rt = new Runtime(1);
        // Starting at -1 lets a first hull that costs nothing pass the strict price comparison.
        int lastPrice = -1, lastCannons = 0;
        float lastLength = 0;
        for (int i = 0; i < Hulls.Designs.Length; i++)
        {
            var model = Hulls.Build(rt, i);
            var m = model.GetComponent<OnModelShip>()!;
            Assert.NotNull(m.Capitan); Assert.NotNull(m.cnippelCannon); Assert.NotNull(m.mineCannon); Assert.NotNull(m.c1);
            Assert.NotNull(m.CannonsPos);
            Assert.NotNull(m.Icon);
            Assert.InRange(m.maxCannons, 2, 10); Assert.InRange(m.maxCnippel, 1, 5); Assert.InRange(m.maxBackMine, 1, 5);
            // Every broadside mount up to the maximum exists, none beyond it.
            var c = new[] { m.c1, m.c2, m.c3, m.c4, m.c5, m.c6, m.c7, m.c8, m.c9, m.c10 };
            // With maxCannons at 4, c1 to c4 must be set and c5 to c10 must be null. For chain
            // shot and mines only the mounts up to the maximum are checked.
            Assert.All(c.Take(m.maxCannons), Assert.NotNull);
            Assert.All(c.Skip(m.maxCannons), Assert.Null);
            Assert.All(new[] { m.cnippelCannon, m.cnippelCannon2, m.cnippelCannon3, m.cnippelCannon4, m.cnippelCannon5 }.Take(m.maxCnippel), Assert.NotNull);
            Assert.All(new[] { m.mineCannon, m.mineCannon2, m.mineCannon3, m.mineCannon4, m.mineCannon5 }.Take(m.maxBackMine), Assert.NotNull);
            Assert.True(model.GetComponent<MeshRenderer>()?.mesh != null);
            Assert.NotNull(model.transform.Find("Sail"));
            // Price and length must rise with each hull, while the number of cannons may stay the
            // same from one to the next.
            Assert.True(m.Price > lastPrice && m.maxCannons >= lastCannons && Hulls.Designs[i].Length > lastLength);
            Assert.InRange(Hulls.Designs[i].Length, 3f, 8f);
            (lastPrice, lastCannons, lastLength) = (m.Price, m.maxCannons, Hulls.Designs[i].Length);
            // Chain-shot mounts lie forward of amidships, mine mounts aft (the model's +x is the bow).
            Assert.True(m.cnippelCannon!.localPosition.X > 0 && m.mineCannon!.localPosition.X < 0);
        }
    }

    [Fact]
    public void A_fitted_ship_takes_its_cannons_onto_the_hull_mounts()
    {
        var rt = new Runtime(2);
        SceneCatalog.RegisterAll(rt);
        // The hull and its cannons are stored before the scene loads, since the ship is fitted out
        // from them during the load.
        rt.Prefs.SetInt("CurShips", 5);
        rt.Prefs.SetInt("Ship5cannons", 20);
        rt.LoadSceneNow("2");
        var host = new GameHost(rt);
        host.Step(2);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        var hero = gm.Character!.GetComponent<Controll>()!;
        // The stored 20 is more than the hull has mounts for, and the ship ends up with ten.
        Assert.Equal(10, hero.cannons);
        var group = hero.Cannons!.transform;
        // Only the broadside cannons have plain numbers for names, so TryParse leaves out the
        // chain-shot and mine mounts.
        Assert.Equal(10, group.children.Count(x => int.TryParse(x.gameObject.name, out _)));
        // Mounted: the cannons spread along the hull, not stacked on the template's places.
        var xs = group.children.Where(x => int.TryParse(x.gameObject.name, out _)).Select(x => MathF.Round(x.localPosition.Z, 2)).Distinct().Count();
        Assert.True(xs >= 4);
        Assert.True(hero.Capitan!.transform.children.Count == 1);
    }

    [Theory]
    [InlineData(0, 0f, true)]     // amidships, any hull
    [InlineData(5, 3.4f, true)]   // near the bow of the longest hull
    [InlineData(5, -3.4f, true)]  // near its stern
    [InlineData(0, 3.4f, false)]  // beyond the bow of the smallest
    public void Shots_hit_a_ship_along_its_whole_hull(int hull, float along, bool hits)
    {
        var rt = new Runtime(2);
        SceneCatalog.RegisterAll(rt);
        rt.Prefs.SetInt("CurShips", hull);
        rt.LoadSceneNow("1");
        var host = new GameHost(rt);
        host.Step(2);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        var hero = gm.Character!;
        var ctrl = hero.GetComponent<Controll>()!;
        float hp = ctrl.curHp;
        // The ball is placed straight onto the hull line, one unit up, with along counted from the
        // middle towards the bow. Negative values lie astern.
        var p = hero.transform.position + hero.transform.forward * along + new Vector3(0, 1f, 0);
        var ball = rt.Instantiate(rt.Find("GameManager")!.GetComponent<GameManager>()!.ShipController!
            .transform.Find("Cannons")!.Find("1")!.gameObject.GetComponent<OnCannon>()!.bullet!, p, Quaternion.Identity);
        // The ball gets a name other than the player's, so that it stands for a stranger's shot.
        ball.name = "someone else";
        ball.GetComponent<Bullet>()!.Damage = 7f;
        host.Step(2);
        // One comparison serves both outcomes. The last row shows that the hit area follows the
        // hull: 3.4 is still on the longest hull but off the smallest.
        Assert.Equal(hits, ctrl.curHp < hp);
    }

    [Fact]
    public void Every_captain_has_an_icon_and_prices_start_free_and_rise()
    {
        var rt = new Runtime(1);
        var prices = new List<int>();
        for (int i = 0; i < Captains.Designs.Length; i++)
        {
            var c = Captains.Build(rt, i).GetComponent<CharacterIcon>()!;
            Assert.NotNull(c.Icon);
            Assert.Equal(128, c.Icon!.width);
            prices.Add(c.Price);
        }
        Assert.Equal(11, prices.Count);
        Assert.Equal(0, prices[0]);
        // Being equal to its sorted copy allows ties, and the count of distinct prices rules them
        // out, so together the prices rise strictly.
        Assert.Equal(prices.OrderBy(p => p).ToList(), prices);
        Assert.Equal(prices.Count, prices.Distinct().Count());
    }
}

public class MeshTests
{
    /// <summary>
    /// Yields the meshes one at a time, so each is checked before the next is asked for. New art
    /// has to be added here to come under the checks.
    /// </summary>
    static IEnumerable<Mesh> AllArt()
    {
        var rt = new Runtime(1);
        foreach (var a in Arenas.All) { rt.Scenes.Register(a.Scene, r => Arenas.Build(r, a)); }
        for (int i = 0; i < Hulls.Designs.Length; i++) { yield return Hulls.HullMesh(i); yield return Hulls.StripeMesh(i); }
        for (int i = 0; i < Captains.Designs.Length; i++) yield return Captains.FigureMesh(i);
        foreach (var k in Enum.GetValues<IslandKind>())
            for (int v = 0; v < Islands.Variants; v++) yield return Islands.Get(k, v);
        yield return Props.Cannon; yield return Props.Ball; yield return Props.ChainShot; yield return Props.Mine;
        yield return Props.Barrel(true); yield return Props.Barrel(false); yield return Props.ZoneWall; yield return Props.RangeRing;
        yield return Props.SteeringArrow; yield return Props.EnemyArrow; yield return Props.Foam;
    }

    [Fact]
    public void Meshes_have_unit_normals_indices_in_range_and_matching_arrays()
    {
        foreach (var m in AllArt())
        {
            Assert.True(m.TriangleCount > 0, m.name);
            Assert.Equal(m.vertices.Length, m.normals.Length);
            Assert.Equal(m.vertices.Length, m.colors.Length);
            Assert.Equal(0, m.triangles.Length % 3);
            // The last valid index is one less than the number of vertices; anything higher would
            // read past the arrays.
            Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertices.Length - 1));
            // Lengths may be off by a thousandth for float rounding. A NaN normal fails here too,
            // as it lies in no range.
            Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            Assert.All(m.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), m.name));
        }
    }

    public static TheoryData<string> ClosedShapes => new() { "box", "tapered", "cylinder", "cone", "sphere", "prism", "loft" };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_whatever_their_placement(string shape)
    {
        var b = new MeshBuilder();
        // The shape is shifted, turned and scaled unevenly on purpose. Normals that are merely
        // rotated along with the shape would go wrong under unequal scaling.
        b.At(new Vector3(3, -2, 5), new Vector3(20, 75, -10), new Vector3(1.5f, 0.7f, 2f));
        var col = Color.White;
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), col); break;
            case "tapered": b.TaperedBox(new Vector3(2, 1, 2), new Vector2(1, 0.5f), col); break;
            case "cylinder": b.Cylinder(1, 0.6f, 2, 7, col); break;
            // A top radius of 0 closes the cylinder to a point and makes the cone.
            case "cone": b.Cylinder(1, 0, 2, 5, col); break;
            case "sphere": b.Sphere(1, col, 1); break;
            case "prism": b.Prism(1, 1, 2, col); break;
            case "loft":
                // The loft joins this square to one half its size, giving a closed block that
                // narrows towards the top.
                var sq = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) };
                b.Loft(sq, 0, sq.Select(p => p * 0.5f).ToArray(), 1, col, col, bottomCap: true); break;
        }
        var m = b.Build(shape);
        // The mean of the vertices lies inside these shapes, so the way from it to the middle of a
        // face points outwards.
        var centre = m.vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / m.vertices.Length;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var fc = (m.vertices[m.triangles[t]] + m.vertices[m.triangles[t + 1]] + m.vertices[m.triangles[t + 2]]) / 3;
            // A face on the +X side with normal (1, 0, 0) gives a positive product, and a flipped
            // one a negative. The normal of the first corner stands for the whole face; the
            // winding of the triangle is not looked at.
            Assert.True(Vector3.Dot(m.normals[m.triangles[t]], fc - centre) > 0, shape + " face " + t / 3 + " points inwards");
        }
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    public void An_arena_in_battle_stays_inside_the_triangle_budget(string scene)
    {
        var rt = new Runtime(4) { Autoplay = true };
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow(scene);
        new GameHost(rt).Step(5);
        // Counted for each renderer, so a mesh shared by ten objects counts ten times, as it would
        // when drawn. Dead, disabled and inactive ones add nothing.
        int tris = rt.Render.Meshes.Where(r => r.IsAlive() && r.enabled && r.mesh != null && r.gameObject.activeInHierarchy)
            .Sum(r => r.mesh!.TriangleCount);
        // Everything in the scene at once, though the camera sees only a part of it.
        Assert.InRange(tris, 1, 120_000);
        // The number of renderers has a limit of its own, because many small meshes can stay under
        // the triangle budget and still be costly to draw.
        Assert.InRange(rt.Render.Meshes.Count(r => r.IsAlive() && r.enabled && r.gameObject.activeInHierarchy), 1, 900);
    }
}
