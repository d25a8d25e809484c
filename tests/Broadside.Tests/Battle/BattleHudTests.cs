/*
 * Tests the battle HUD in three layers. HudRuleTests calls the HudMath functions with plain
 * numbers: edge markers, projection, minimap sight, zone shrink and fading. BattleFeedTests fills
 * a BattleFeed by hand, with times passed in, and reads sinkings and hit-point changes back newest
 * first. BattleHudTests loads the arena scene without a window, moves or damages ships, and steps
 * the host so that the HUD recomputes before its values and scene objects are read. Each arena
 * test builds its own runtime.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Battle;

/// <summary>The rules of the battle's awareness HUD, as pure functions.</summary>
public class HudRuleTests
{
    /// <summary>
    /// With these sizes the border that markers sit on runs from 34 to 1246 across and from 34 to
    /// 686 down.
    /// </summary>
    const float W = 1280f, H = 720f, Inset = 34f;

    /// <summary>
    /// Screen y grows downward and the angle is counted clockwise from straight up, negative to the
    /// left. The last row gives atan2(3, 0.2), which is 86.19 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f)]      // above: marker on the top edge, pointing up
    [InlineData(1f, -1f, 45f)]
    [InlineData(1f, 0f, 90f)]      // right
    [InlineData(1f, 1f, 135f)]
    [InlineData(0f, 1f, 180f)]     // below
    [InlineData(-1f, 1f, -135f)]
    [InlineData(-1f, 0f, -90f)]    // left
    [InlineData(-1f, -1f, -45f)]
    [InlineData(3f, -0.2f, 86.19f)]  // nearly right, a little up
    public void An_edge_marker_sits_on_the_inset_border_on_the_way_to_its_target(float dx, float dy, float wantAngle)
    {
        // The border lies 606 from the centre sideways but only 326 up or down, so a diagonal
        // meets the top or bottom first: direction (1, -1) ends at (966, 34).
        var centre = new Vector2(W / 2, H / 2);
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        // At 5000 pixels from the centre the target is off screen in any direction, since even a
        // corner is only about 734 away.
        Assert.True(HudMath.EdgeMarker(centre + dir * 5000f, false, W, H, Inset, out var at, out float angle));
        // On the border of the inset rectangle...
        bool onSide = MathF.Abs(MathF.Abs(at.X - centre.X) - (centre.X - Inset)) < 0.01f;
        bool onTopOrBottom = MathF.Abs(MathF.Abs(at.Y - centre.Y) - (centre.Y - Inset)) < 0.01f;
        Assert.True(onSide || onTopOrBottom, $"{at} is not on the border");
        Assert.InRange(at.X, Inset - 0.01f, W - Inset + 0.01f);
        Assert.InRange(at.Y, Inset - 0.01f, H - Inset + 0.01f);
        // ...on the line from the centre to the target, pointing at it.
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(at - centre), dir), 4);
        // One decimal is compared, so the 86.19 row needs no exact match.
        Assert.Equal(wantAngle, angle, 1);
    }

    /// <summary>
    /// The screen's own edges count as on screen, as the two corner rows show. The point (5, 700)
    /// lies outside the inset border but still on screen, so it gets no marker either.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 720f)]
    [InlineData(5f, 700f)]
    public void A_target_on_screen_gets_no_marker(float x, float y)
        => Assert.False(HudMath.EdgeMarker(new Vector2(x, y), false, W, H, Inset, out _, out _));

    [Fact]
    public void A_target_behind_the_camera_still_gets_a_marker_on_its_own_side()
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 25f;
        cam.transform.rotation = MathUtil.Euler(0f, 0f, 0f); // looking along +z
        // The point is 30 to the right and 10 behind the camera, hence the negative depth.
        // Dividing by such a depth in a plain perspective projection would mirror the point to the
        // left, which is why the marker's side is checked below.
        var sp = HudMath.WorldToScreen(cam, new Vector3(30f, 0f, -10f), W, H, out float depth);
        Assert.True(depth < 0f);
        Assert.True(HudMath.EdgeMarker(sp, true, W, H, Inset, out var at, out _));
        Assert.Equal(W - Inset, at.X, 1); // to the right, where it is
    }

    [Theory]
    [InlineData(false, 200f, 100f)]
    [InlineData(false, 640f, 360f)]
    [InlineData(false, 1270f, 700f)]
    [InlineData(true, 100f, 650f)]
    [InlineData(true, 1000f, 20f)]
    public void Projection_is_the_inverse_of_the_camera_ray(bool orthographic, float x, float y)
    {
        var rt = new Runtime(1);
        var go = rt.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 25f;
        cam.orthographic = orthographic;
        cam.orthographicSize = 20f;
        go.transform.position = new Vector3(3f, 78f, -51.5f);
        go.transform.rotation = MathUtil.Euler(56.6f, 0f, 0f);
        var (o, d) = rt.Physics.ScreenPointToRay(cam, new Vector2(x, y));
        // A point anywhere ahead on the ray through a pixel must project back to that pixel, so
        // the factor 60 is free to choose. The orthographic rows check the same with rays that run
        // parallel instead of spreading from one point.
        var back = HudMath.WorldToScreen(cam, o + d * 60f, W, H, out float depth);
        Assert.True(depth > 0f);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    /// <summary>
    /// The limit is the attack range times 1.5 and belongs to the visible side: 20 gives 30 and 26
    /// gives 39. A range of 0 sees nothing, even at 0.1.
    /// </summary>
    [Theory]
    [InlineData(20f, 29.9f, true)]
    [InlineData(20f, 30f, true)]
    [InlineData(20f, 30.1f, false)]
    [InlineData(26f, 38.9f, true)]   // a longer range sees farther
    [InlineData(26f, 39.1f, false)]
    [InlineData(0f, 0.1f, false)]
    public void The_minimap_shows_an_enemy_only_within_one_and_a_half_attack_ranges(float range, float distance, bool shown)
    {
        var player = new Vector3(12f, 0f, -7f);
        // The angles are in radians and spread the enemy around the player. The row at exactly 30
        // must hold at all four, in spite of the rounding in sine and cosine.
        foreach (var a in new[] { 0f, 1.1f, 2.5f, 4f })
        {
            // Height never matters: the sea is flat.
            var enemy = player + new Vector3(MathF.Sin(a) * distance, 3f, MathF.Cos(a) * distance);
            Assert.Equal(shown, HudMath.OnMinimap(player, enemy, range));
        }
    }

    /// <summary>
    /// The radius falls by speed times time and stops at the minimum: 80 - 0.4 * 30 = 68, while 20
    /// - 12 = 8 is held at 14. A radius already below the minimum, 13.99, is returned as it is and
    /// not raised to 14.
    /// </summary>
    [Theory]
    [InlineData(80f, 14f, 0.4f, 30f, 68f)]
    [InlineData(20f, 14f, 0.4f, 30f, 14f)]   // never below the minimum
    [InlineData(14f, 14f, 0.4f, 30f, 14f)]   // stopped
    [InlineData(13.99f, 14f, 0.4f, 30f, 13.99f)]
    [InlineData(50f, 14f, 0f, 30f, 50f)]     // a zone that does not shrink
    public void The_next_zone_radius_looks_ahead_along_the_shrink(float r, float min, float speed, float ahead, float want)
        => Assert.Equal(want, HudMath.NextZoneRadius(r, min, speed, ahead), 3);

    /// <summary>
    /// The alpha is full up to 30 and zero from 90, with a straight line between: at 60 it is (90 -
    /// 60) / 60 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(60f, 0.5f)]
    [InlineData(90f, 0f)]
    [InlineData(200f, 0f)]
    public void Edge_markers_fade_with_distance(float d, float alpha)
        => Assert.Equal(alpha, HudMath.MarkerAlpha(d, 30f, 90f), 3);
}

public class BattleFeedTests
{
    [Fact]
    public void The_kill_feed_shows_the_newest_first_and_keeps_only_the_last_few()
    {
        var feed = new BattleFeed();
        // Seven sinkings go in, numbered 0 to 6, so the newest is A6 and index i must hold A(6 -
        // i).
        for (int i = 0; i < 7; i++) feed.AddSinking("A" + i, "B" + i, false, false, i);
        Assert.Equal(BattleFeed.SinkingsKept, feed.SinkingCount);
        for (int i = 0; i < BattleFeed.SinkingsKept; i++)
            Assert.Equal("A" + (6 - i) + " 击沉 B" + (6 - i), feed.NewestSinking(i).Text);
        // Reading past the kept lines must throw, even though more sinkings than that were added.
        Assert.Throws<ArgumentOutOfRangeException>(() => feed.NewestSinking(BattleFeed.SinkingsKept));
    }

    /// <summary>
    /// A null killer means no sinker and gives the one-name form, whereas an empty name is the
    /// nameless player, shown as 你. A long Latin name is cut after ten letters, a Chinese one after
    /// six characters, and an emoji is not split. Line breaks and tabs become spaces so that the
    /// text stays on one line.
    /// </summary>
    [Theory]
    [InlineData("Ahab", "玩家#123456", true, false, "Ahab 击沉 玩家#123456")]
    [InlineData("玩家#123456", "Ahab", false, true, "玩家#123456 击沉 Ahab")]
    [InlineData(null, "玩家#222222", false, false, "玩家#222222 沉没")]   // lost to the zone
    [InlineData("", "玩家#222222", true, false, "你 击沉 玩家#222222")]  // a player with no stored name
    [InlineData("玩家#1", "", false, true, "玩家#1 击沉 你")]
    [InlineData("AbcdefghijklmnopqrstuvwxyzAbcdefghijklmnopqrstuvwxyz", "b", true, false, "Abcdefghij… 击沉 b")]
    // Cut by width: a name of sixteen Chinese characters beside a bot's still leaves one line.
    [InlineData("无敌舰队的老船长阿尔弗雷德大将军", "玩家#162144", true, false, "无敌舰队的老… 击沉 玩家#162144")]
    [InlineData("玩家#162144", "船长😀🚢Ab船长船长", false, true, "玩家#162144 击沉 船长😀🚢Ab…")]
    [InlineData("two\nlines", "tab\there", false, false, "two lines 击沉 tab here")]
    public void A_line_names_the_sinker_and_the_sunk(string? killer, string victim, bool byPlayer, bool ofPlayer, string want)
    {
        var feed = new BattleFeed();
        feed.AddSinking(killer, victim, byPlayer, ofPlayer, 0f);
        Assert.Equal(want, feed.NewestSinking(0).Text);
    }

    [Fact]
    public void Lines_of_the_ships_noted_at_the_start_are_ready_and_a_sinking_among_them_costs_nothing()
    {
        // Note is called before any sinking, with the same names AddSinking gets later, so that
        // the lines can be made ready ahead of the fight.
        var feed = new BattleFeed();
        feed.Note("", player: true); // the player with no stored name
        feed.Note("玩家#123456", player: false);
        feed.Note("two\nlines", player: false);
        feed.Note("无敌舰队的老船长阿尔弗雷德大将军", player: false);
        feed.AddSinking("玩家#123456", "two\nlines", false, false, 0f); // the first call of each path, outside the count

        // The counter covers the current thread only, so tests running beside this one do not
        // disturb it. The three calls take the three forms of a line: sunk by the player, the
        // player sunk, and lost to the zone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        feed.AddSinking("", "玩家#123456", true, false, 1f);
        feed.AddSinking("无敌舰队的老船长阿尔弗雷德大将军", "", false, true, 2f);
        feed.AddSinking(null, "two\nlines", false, false, 3f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal("two lines 沉没", feed.NewestSinking(0).Text);
        Assert.Equal("无敌舰队的老… 击沉 你", feed.NewestSinking(1).Text);
        Assert.Equal("你 击沉 玩家#123456", feed.NewestSinking(2).Text);
        // The warm-up sinking is still in the feed and is the oldest, so it comes last.
        Assert.Equal("玩家#123456 击沉 two lines", feed.NewestSinking(3).Text);
    }

    /// <summary>
    /// The fade is (6 - age) / 1.5, held between 0 and 1: an age of 5.25 gives 0.5 and 5.99 gives
    /// 0.0067. A line dated later than the present time, age -1, stays hidden.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4.5f, 1f)]
    [InlineData(5.25f, 0.5f)]
    [InlineData(5.99f, 0.0067f)]
    [InlineData(6f, 0f)]
    [InlineData(-1f, 0f)]
    public void A_line_shows_for_six_seconds_and_fades_over_the_last_one_and_a_half(float age, float alpha)
    {
        var feed = new BattleFeed();
        feed.AddSinking("a", "b", false, false, 10f);
        Assert.Equal(alpha, BattleFeed.LineAlpha(feed.NewestSinking(0), 10f + age), 3);
    }

    /// <summary>
    /// A positive amount is damage and is written with a minus; a negative one is a heal and is
    /// written with a plus. The amount is rounded first, so 10.4 is kept as 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 10, "-10")]
    [InlineData(10.4f, 10, "-10")]
    [InlineData(-25f, -25, "+25")]
    [InlineData(2500f, 2500, "-2500")]
    public void A_change_of_hit_points_keeps_a_whole_amount_and_its_text(float amount, int kept, string text)
    {
        var feed = new BattleFeed();
        feed.AddChange(Vector3.One, amount, false, 0f);
        Assert.Equal(kept, feed.NewestChange(0).Amount);
        Assert.Equal(text, BattleFeed.AmountText(feed.NewestChange(0).Amount));
        Assert.Same(BattleFeed.AmountText(-7), BattleFeed.AmountText(-7)); // made once, not per frame
    }

    /// <summary>
    /// 0.4 rounds to 0, and NaN and infinity have no whole number to show, so none of them may take
    /// up an entry.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_change_that_rounds_to_nothing_or_is_not_a_number_is_left_out(float amount)
    {
        var feed = new BattleFeed();
        feed.AddChange(Vector3.Zero, amount, false, 0f);
        Assert.Equal(0, feed.ChangeCount);
    }

    [Fact]
    public void The_hits_of_one_volley_on_one_ship_add_up_to_a_single_number()
    {
        // Bare objects are enough to stand for ships here, because the feed only has to tell
        // whether two changes name the same one.
        object a = new(), b = new();
        var feed = new BattleFeed();
        feed.AddChange(new Vector3(1, 0, 0), 10f, false, 5f, a);
        feed.AddChange(Vector3.Zero, 7f, false, 5.05f, b);
        // The fold happens although b's change came in between: 10 + 12 = 22, under the first
        // hit's time of 5 and at the second hit's place.
        feed.AddChange(new Vector3(2, 0, 0), 12f, false, 5.2f, a);   // same volley: folds into the first
        Assert.Equal(2, feed.ChangeCount);
        var first = feed.NewestChange(1);
        Assert.Equal((22, 5f), (first.Amount, first.Time));          // keeps rising from where it began
        Assert.Equal(new Vector3(2, 0, 0), first.At);                 // but follows the ship

        feed.AddChange(Vector3.Zero, -5f, false, 5.25f, a);          // a heal shows on its own
        // This hit comes 0.7 seconds after the volley began and 0.5 after its last hit, too late
        // to fold in, whereas 0.2 seconds after the start was soon enough.
        feed.AddChange(Vector3.Zero, 9f, false, 5.7f, a);            // the next volley, too
        feed.AddChange(Vector3.Zero, 3f, false, 5.7f, null);         // and a change with no ship named
        // Newest first, the five entries show that the heal, the late hit and the unnamed change
        // each stayed apart and that 22 was left alone.
        Assert.Equal(new[] { 3, 9, -5, 7, 22 }, Enumerable.Range(0, feed.ChangeCount).Select(i => feed.NewestChange(i).Amount));
    }
}

/// <summary>The HUD in a real arena, driven headless.</summary>
public class BattleHudTests
{
    /// <summary>
    /// Builds a running arena. The nickname is stored and the scenes are registered before the
    /// load, because the load needs the scenes and the ships take their names from then on; two
    /// frames then pass before the objects are looked up.
    /// </summary>
    static (Runtime rt, GameHost host, GameManager gm, BattleHud hud) Arena(string nick = "Ahab")
    {
        var rt = new Runtime(9);
        rt.Prefs.SetString("Nickname", nick);
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow("2");
        var host = new GameHost(rt);
        host.Step(2);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        // Bots held still, so only the test moves ships.
        foreach (var s in gm.allPlayers) s!.GetComponent<Controll>()!.speed = 0f;
        return (rt, host, gm, rt.Find("Canvas")!.GetComponent<BattleHud>()!);
    }

    static Controll Player(GameManager gm) => gm.Character!.GetComponent<Controll>()!;
    /// <summary>
    /// The bots keep their order in allPlayers, so an index names the same ship for as long as that
    /// array is unchanged.
    /// </summary>
    static List<Controll> Bots(GameManager gm) => gm.allPlayers.Where(s => s != gm.Character).Select(s => s!.GetComponent<Controll>()!).ToList();

    [Theory]
    [InlineData(-0.3f, true)]
    [InlineData(0.3f, false)]
    public void An_enemy_shows_on_the_minimap_only_within_sight(float beyondSight, bool shown)
    {
        var (_, host, gm, hud) = Arena();
        var player = Player(gm);
        var bots = Bots(gm);
        float sight = player.attackRange * 1.5f;
        var here = player.transform.position;
        // All bots are first parked 500 away, far out of sight, so that only the one moved below
        // can be counted.
        foreach (var b in bots) b.transform.position = here + new Vector3(0f, 0f, 500f);
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(-1f, 0f, 1f)) })
        {
            // Sight is 1.5 times the player's own attack range, and the bot is put 0.3 short of it
            // or 0.3 past it, in three directions.
            bots[0].transform.position = here + dir * (sight + beyondSight);
            // The HUD counts during a frame, so a moved ship shows in MapEnemyCount only after a
            // step.
            host.Step(1);
            Assert.Equal(shown ? 1 : 0, hud.MapEnemyCount);
        }
        Assert.True(hud.HasPlayer);
        Assert.NotEmpty(hud.Islands);
    }

    [Fact]
    public void Enemies_off_screen_get_markers_pointing_their_way_and_those_on_screen_none()
    {
        var (_, host, gm, hud) = Arena();
        host.StepSeconds(3f); // the camera settles on the player
        var here = Player(gm).transform.position;
        var bots = Bots(gm);
        // The parked bots are off screen too, but at 500 they are too far for a marker, which
        // keeps the count below at two.
        foreach (var b in bots) b.transform.position = here + new Vector3(0f, 0f, 500f);
        bots[0].transform.position = here + new Vector3(50f, 0f, 0f);   // off to the right
        bots[1].transform.position = here + new Vector3(0f, 0f, -45f);  // below the screen
        bots[2].transform.position = here + new Vector3(5f, 0f, 3f);    // on screen
        host.Step(1);
        Assert.Equal(2, hud.MarkCount);
        // Only the first MarkCount entries of Marks are current. Sorting by the size of the angle
        // puts the right-hand marker (90) before the lower one, whose angle may come out as 180 or
        // -180.
        var marks = hud.Marks.Take(hud.MarkCount).OrderBy(m => MathF.Abs(m.Angle)).ToList();
        Assert.Equal(90f, marks[0].Angle, 0);
        // The markers sit on the inset border: 1280 - 34 = 1246 across here, and 720 - 34 = 686
        // down for the other.
        Assert.Equal(1280f - 34f, marks[0].At.X, 0);
        Assert.Equal(180f, MathF.Abs(marks[1].Angle), 0);
        Assert.Equal(720f - 34f, marks[1].At.Y, 0);
        Assert.True(marks[0].Alpha < 1f && marks[1].Alpha > marks[0].Alpha); // the farther one fainter
    }

    [Fact]
    public void Outside_the_zone_the_warning_shows_and_points_back_to_the_centre()
    {
        var (rt, host, gm, hud) = Arena();
        var warning = rt.Find("zoneWarningText")!.GetComponent<Text>()!;
        var panel = rt.Find("zoneWarning")!.GetComponent<Image>()!;
        host.Step(1);
        Assert.False(hud.Outside);
        Assert.False(warning.enabled);
        Assert.Equal(0f, hud.WarningPulse);
        // The next radius lies inside the present one and shows on the sea.
        Assert.InRange(rt.Environment.nextZoneRadius, gm.minRadial, gm.zoneRadial - 1f);

        // Four units past the radius on the +x side puts the player just outside, with the way
        // back pointing left, at about -90 degrees.
        Player(gm).transform.position = new Vector3(gm.zoneRadial + 4f, 0f, 0f);
        host.Step(1);
        Assert.True(hud.Outside);
        Assert.True(warning.enabled && panel.enabled);
        Assert.Equal("返回安全区", warning.text);
        Assert.InRange(hud.WarningPulse, 0.1f, 1f);
        // The centre is to the left on screen (a ship off the view's middle sees it a little skewed).
        Assert.InRange(hud.BackAngle, -95f, -85f);

        Player(gm).transform.position = new Vector3(0f, 0f, -(gm.zoneRadial + 4f));
        host.Step(1);
        Assert.InRange(hud.BackAngle, -5f, 5f); // and now straight up

        // Back at the centre, one frame must be enough to hide both the text and its panel.
        Player(gm).transform.position = Vector3.Zero;
        host.Step(1);
        Assert.False(warning.enabled || panel.enabled);
    }

    [Fact]
    public void Sinkings_fill_the_kill_feed_newest_on_top_and_fade_away()
    {
        var (rt, host, gm, _) = Arena();
        var bots = Bots(gm);
        var player = Player(gm);
        string second = bots[1].name;
        // No shell is fired here, so the killer's name is set by hand; the player's ship carries
        // the stored nickname, hence "Ahab" in the line below. The damage of 1000 is far more than
        // a ship can take.
        bots[0].killerName = player.name;
        bots[0].DoDamage(1000f);
        // The two seconds between the sinkings give the lines different ages, so that they fade
        // one after the other.
        host.StepSeconds(2f);
        bots[1].DoDamage(1000f); // no shot: lost to the zone
        host.Step(1);

        var line0 = rt.Find("killFeed0")!.GetComponent<Text>()!;
        var line1 = rt.Find("killFeed1")!.GetComponent<Text>()!;
        Assert.Equal(second + " 沉没", line0.text);
        Assert.StartsWith("Ahab 击沉 玩家#", line1.text);
        // The player's own kill stands out.
        Assert.Equal(BattleHud.FeedMine.WithAlpha(1f), line1.color);
        Assert.Equal(BattleHud.FeedColour.WithAlpha(1f), line0.color);
        Assert.True(line1.fontSize > line0.fontSize);
        Assert.False(rt.Find("killFeed2")!.GetComponent<Text>()!.enabled);

        // The older line is now about 5.5 seconds old, inside the fade that starts at 4.5, and the
        // newer about 3.5. One second more takes the older past 6, and two after that take the
        // newer past it.
        host.StepSeconds(3.5f); // the first is fading, the second not yet
        Assert.True(line1.enabled);
        Assert.InRange(line1.color.a, 0.01f, 0.99f);
        Assert.Equal(1f, line0.color.a, 3);
        host.StepSeconds(1f);
        Assert.False(line1.enabled);
        Assert.True(line0.enabled);
        host.StepSeconds(2f);
        Assert.False(line0.enabled);
    }

    [Fact]
    public void Arenas_on_parallel_threads_sink_their_ships_without_touching_each_other()
    {
        // Tests run side by side, each with its own runtime: a sinking must use nothing another shares.
        const int Threads = 8;
        // A clash between threads depends on timing and may not show in a single run, so the whole
        // trial is repeated with new arenas.
        for (int round = 0; round < 6; round++)
        {
            var arenas = new (Runtime rt, GameHost host, GameManager gm, BattleHud hud)[Threads];
            Parallel.For(0, Threads, i => arenas[i] = Arena("Ahab" + i));
            var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // No thread passes the barrier until all eight have reached it, so the sinkings
            // overlap instead of running one after another.
            using var together = new Barrier(Threads);
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
            {
                var (rt, host, gm, _) = arenas[i];
                // The arena may have been built on another pool thread, so its runtime is made
                // current on this one before its ships are touched.
                rt.MakeCurrent();
                var ships = gm.allPlayers.Select(s => s!.GetComponent<Controll>()!).ToList();
                together.SignalAndWait();
                foreach (var c in ships)
                {
                    // The colliders are collected before the damage, because the check afterwards
                    // needs the very ones the living ship had.
                    var spheres = new List<SphereCollider>();
                    c.Model!.GetComponentsInChildren(spheres);
                    // The exception is caught and noted with its arena, so that the remaining
                    // ships are still sunk and one report shows all failures.
                    try { c.DoDamage(1000f); }
                    catch (Exception e) { failures.Enqueue($"arena {i}: {e.GetType().Name}: {e.Message}"); }
                    if (spheres.Any(s => !s.destroyed)) failures.Enqueue($"arena {i}: {c.name} kept a collider");
                }
                host.Step(1);
                // Exceptions inside a frame are counted by the runtime, so the count has to be
                // read for them to fail the test.
                if (rt.ExceptionCount != 0) failures.Enqueue($"arena {i}: {rt.ExceptionCount} exceptions in frames");
            });
            Assert.Empty(failures);
            // Every ship was sunk, the player's included, so the feed holds one line per ship up
            // to its limit. More or fewer would mean lines lost or gone to another arena's feed.
            foreach (var (_, _, gm, _) in arenas) Assert.Equal(Math.Min(gm.allPlayers.Length, BattleFeed.SinkingsKept), gm.Feed.SinkingCount);
        }
    }

    [Fact]
    public void Hits_and_heals_raise_numbers_from_the_ship_that_fade_away()
    {
        var (rt, host, gm, _) = Arena();
        var bot = Bots(gm)[0];
        var player = Player(gm);
        // The query runs afresh at each use, so it sees the texts of the present frame. It filters
        // on enabled, so a number that is hidden but still in the list does not count.
        IEnumerable<TextMesh> Shown() => rt.Render.Texts.Where(t => t.gameObject.name == "hpNumber" && t.enabled);

        host.Step(1);
        Assert.Empty(Shown());
        bot.DoDamage(12f);
        player.DoDamage(7f);
        host.Step(1);
        var hit = Assert.Single(Shown(), t => t.text == "-12");
        Assert.Equal(BattleHud.Damage.WithAlpha(1f), hit.color);
        Assert.True(hit.transform.position.Y > bot.transform.position.Y + 2f);
        Assert.Equal(BattleHud.DamageToMe.WithAlpha(1f), Assert.Single(Shown(), t => t.text == "-7").color);
        float y0 = hit.transform.position.Y;
        host.StepSeconds(0.5f);
        Assert.True(Shown().Single(t => t.text == "-12").transform.position.Y > y0);
        // With the half second before, the numbers are now about 1.2 seconds old and must be gone;
        // the later waits of 1.2 seconds clear the screen in the same way.
        host.StepSeconds(0.7f);
        Assert.Empty(Shown());

        // A heal shows what it restored, in green; at full health it restores nothing and shows nothing.
        bot.DoDamage(-5f);
        host.Step(1);
        Assert.Equal(BattleHud.Heal.WithAlpha(1f), Assert.Single(Shown(), t => t.text == "+5").color);
        host.StepSeconds(1.2f);
        // The bot lost 12 and got 5 back, so 7 are missing: a heal of 50 restores and shows only
        // +7. The next heal of 50 finds full health and shows nothing.
        bot.DoDamage(-50f);
        host.Step(1);
        Assert.Single(Shown(), t => t.text == "+7");
        host.StepSeconds(1.2f);
        bot.DoDamage(-50f);
        host.Step(1);
        Assert.Empty(Shown());
    }
}
