/*
 * Plays matches in the Arena fixture, changes the GameManager directly and compares its fields,
 * the screen texts, stored preferences and loaded scenes with worked figures. Time moves only when
 * a test steps the host, so frame counts stand for durations: 60 default frames make about one
 * second. Values a test sets before a step are what the manager sees in the next frame, which is
 * why the order of sinking, setting timers and stepping matters. The InfoPlane tests at the end do
 * without the fixture and wire up a bare Runtime and GameHost themselves.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Match;

public class ExperienceTests
{
    /// <summary>
    /// The gain is multiplied by a factor that falls with the level: the rows fit 1 − 0.06 × level
    /// with a floor of 0.4, reached at level 10. So level 14 with 50 stored gains 100 × 0.4 and
    /// shows 90. Reaching 100 gives one level and sets experience to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 100f, 0, 1, 0f)]     // a kill at level 0 is exactly one level
    [InlineData(0, 0f, 40f, 0, 0, 40f)]     // a barrel
    [InlineData(1, 0f, 100f, 0, 1, 94f)]
    [InlineData(10, 0f, 100f, 0, 10, 40f)]  // the multiplier bottoms out at 0.4
    [InlineData(10, 0f, 40f, 0, 10, 16f)]
    [InlineData(14, 50f, 100f, 0, 14, 90f)]
    [InlineData(0, 90f, 40f, 0, 1, 0f)]     // 130: the excess is dropped
    [InlineData(3, 0f, 1f, 1, 4, 0f)]       // developer flag: any gain is a level
    [InlineData(2, 50f, float.NaN, 0, 2, 50f)] // a broken gain is ignored, not a free level
    public void Experience_turns_into_levels_with_the_level_multiplier(int level, float exp, float gain, int grand, int levelAfter, float expAfter)
    {
        // Level, experience and developer flag are written straight into the manager before the
        // gain, so each row starts from an exact state without playing up to it.
        var a = Arena.Start();
        a.Gm.level = level;
        a.Gm.exp = exp;
        a.Gm.grandExp = grand;
        var fanfare = Broadside.Scenes.UiKit.Sound(a.Rt, "s_levelUp", "levelup");
        a.Gm.GetExp(gain);
        Assert.Equal(levelAfter, a.Gm.level);
        // The fanfare plays once per level gained, so a row without a level expects 0 plays.
        Assert.Equal(levelAfter - level, fanfare.PlayCount);
        Assert.Equal(expAfter, a.Gm.exp, 3);
        bool levelled = levelAfter > level;
        // The label is rewritten only by a level-up. A row that starts at level 10 and gains none
        // therefore still reads level 0, because setting the field directly does not touch the
        // text.
        Assert.Equal(levelled ? "等级 " + levelAfter : "等级 0", a.TextOf("textLevel"));
        // A level-up also asks for an advert under the key "game". The key may be absent
        // altogether when nothing was requested, hence TryGetValue.
        Assert.Equal(levelled, ZEBAdManager.AdStats.Of(a.Rt).keys.TryGetValue("game", out var game) && game.requests > 0);
    }

    [Fact]
    public void Each_level_up_opens_another_skill_panel_under_the_canvas()
    {
        // The first gain fills level 0 exactly. The second is worth 200 × 0.94 = 188, which still
        // buys only one level because the excess over 100 is dropped, so two gains give two
        // panels.
        var a = Arena.Start();
        a.Gm.GetExp(100f);
        a.Gm.GetExp(200f); // 188 at level 1
        var canvas = a.Rt.Find("Canvas")!.transform;
        var panels = canvas.children.Where(c => c.gameObject.name == "SkillPanel").ToList();
        Assert.Equal(2, panels.Count);
        // Position zero and scale one show that parenting a panel to the canvas left no offset or
        // stretch on it.
        Assert.All(panels, p => { Assert.Equal(Vector3.Zero, p.localPosition); Assert.Equal(Vector3.One, p.localScale); });
        Assert.Equal(2, a.Gm.level);
        Assert.Contains("GameManager: experience multiplier 0.94", a.Rt.Log.Lines);
    }

    [Fact]
    public void Level_up_without_a_skill_panel_template_still_levels()
    {
        // Without the template there is nothing to open, yet the level must still be counted and
        // no exception may reach the runtime.
        var a = Arena.Start(x => x.WithSkillPanel = false);
        a.Gm.GetExp(100f);
        Assert.Equal(1, a.Gm.level);
        Assert.Equal(0, a.Rt.ExceptionCount);
    }

    [Fact]
    public void Tutorial_ignores_experience_and_never_ends_by_itself()
    {
        // A single ship would decide an arena match at once, so one spawn point makes this a
        // strict check that the tutorial does not end by that rule.
        var a = Arena.Start(x => { x.Scene = "0"; x.Tutorial = true; x.SpawnPoints = 1; });
        a.Gm.GetExp(100f);
        Assert.Equal(0, a.Gm.level);
        a.Host.Step(400);
        Assert.False(a.Gm.endStart);
        Assert.Equal("0", a.Rt.SceneName);
        // LevelFinish is called once while scene "1" is not registered and again after it is. Only
        // the state after the next frame is checked: the tutorial leads to "1" and stores no
        // place.
        a.Gm.LevelFinish("EndTutorial");
        a.Rt.Scenes.Register("1", static _ => { });
        a.Gm.LevelFinish("EndTutorial");
        a.Host.Step(1);
        Assert.Equal("1", a.Rt.SceneName);
        Assert.False(a.Rt.Prefs.HasKey("place"));
    }

    /// <summary>
    /// A fill change takes 1/3 s, so ten frames of 1/60 s cover half of it: from 0 towards 0.6 the
    /// bar shows 0.3. A new target then starts from that shown 0.3, not from the abandoned 0.6, and
    /// is at 0.15 after ten more frames.
    /// </summary>
    [Fact]
    public void Bar_animates_to_a_new_fill_in_a_third_of_a_second_from_what_it_shows()
    {
        var a = Arena.Start();
        var image = a.Rt.Find("levelProgress")!.GetComponent<Image>()!;
        var bar = a.Rt.Find("levelProgress")!.GetComponent<LevelProgress>()!;
        a.Host.Step(30);
        bar.SetFill(0.6f);
        a.Host.Step(10, 1f / 60f);
        Assert.Equal(0.3f, image.fillAmount, 3);
        bar.SetFill(0f);
        Assert.Equal(0.3f, bar.curFillStart, 3);
        a.Host.Step(10);
        Assert.Equal(0.15f, image.fillAmount, 3);
        a.Host.Step(30);
        Assert.Equal(0f, image.fillAmount, 3);
    }
}

/// <summary>
/// Covers how a match is decided, what is stored at that moment and when the results scene follows.
/// </summary>
public class MatchEndTests
{
    // A real sinking: the ship object itself goes only at the end of the frame.
    private static void Sink(GameObject ship) => ship.GetComponent<Controll>()!.DoDamage(1e6f);

    /// <summary>
    /// The place is the number of ships afloat at the decisive moment, the player's own included.
    /// With 6 ships and 2 bots sunk before him he comes 4th; with 5 ships and 2 bots sunk after him
    /// in the same frame he is still 5th. Without his sinking, the match is decided when he is the
    /// last one left, at place 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true, 0, 10)]
    [InlineData(6, 0, true, 0, 6)]
    [InlineData(6, 2, true, 0, 4)]
    [InlineData(3, 0, true, 0, 3)]
    [InlineData(2, 0, true, 0, 2)]
    [InlineData(5, 0, true, 2, 5)]
    [InlineData(3, 0, true, 2, 3)]
    [InlineData(3, 2, false, 0, 1)]
    [InlineData(1, 0, false, 0, 1)]
    public void Place_counts_the_ships_afloat_when_the_match_is_decided(int ships, int botsSunk, bool playerSunk, int botsSunkAfter, int place)
    {
        var a = Arena.Start(x => x.SpawnPoints = ships);
        a.Host.Step(1);
        // ToList fixes the list of bots before any is sunk, so Take and Skip below refer to the
        // same ships.
        var bots = a.Ships.Where(s => s != a.Gm.Character).ToList();
        foreach (var bot in bots.Take(botsSunk)) Sink(bot);
        if (playerSunk) Sink(a.Gm.Character!);
        // Sinkings after the player's, before the manager notices the end, do not lift his place.
        foreach (var bot in bots.Skip(botsSunk).Take(botsSunkAfter)) Sink(bot);
        // The manager notices the end in this frame. The sinkings above all happen between two
        // frames, so only their order can tell them apart.
        a.Host.Step(1);
        Assert.True(a.Gm.endStart);
        Assert.Equal(place, a.Rt.Prefs.GetInt("place"));
        var record = Assert.Single(a.Rt.Stats.Matches);
        // The statistics must hold one match, with the same place that went into the preferences
        // and the number of ships at the start, not of those left.
        Assert.Equal(("1", place, 0, ships, 0), (record.scene, record.place, record.kills, record.ships, record.level));
    }

    [Fact]
    public void Results_follow_about_two_and_a_half_seconds_after_the_end_and_the_result_is_stored_once()
    {
        // One ship means the match is won in the first frame, which gives a fixed starting point
        // for timing the wait.
        var a = Arena.Start(x => x.SpawnPoints = 1);
        a.Host.Step(1);
        Assert.Equal(1, a.Rt.Prefs.GetInt("place"));
        // This kill comes after the result was stored. The screen shows it, but the stored count
        // checked at the end stays 0.
        a.Gm.SetKills(1);
        Assert.Equal("1", a.TextOf("t_kills"));
        // 140 frames are about 2.33 s, still short of the wait; 12 more bring it to about 2.53 s,
        // just past 2.5 s.
        a.Host.Step(140);
        Assert.Equal("1", a.Rt.SceneName);
        a.Host.Step(12);
        Assert.Equal("Reward", a.Rt.SceneName);
        Assert.Equal(0, a.Rt.Prefs.GetInt("kills"));
        Assert.Single(a.Rt.Stats.Matches);
        Assert.Single(a.Rt.LoadedScenes, s => s == "Reward");
    }

    [Fact]
    public void Leaving_through_the_pause_menu_stores_the_place_and_loads_results_in_the_same_frame()
    {
        var a = Arena.Start(x => x.SpawnPoints = 7);
        a.Host.Step(2);
        // The leave flag together with an end timer already beyond 2.5 s lets one frame do both
        // jobs: store the place, 7 with all ships afloat, and load the results.
        a.Gm.leave = 1;
        a.Gm.timerEnd = 2.51f;
        a.Host.Step(1);
        Assert.Equal(7, a.Rt.Prefs.GetInt("place"));
        Assert.Equal("Reward", a.Rt.SceneName);
    }

    /// <summary>
    /// With no ship to count, the stored place is 2, so an empty arena does not count as a win. The
    /// missing spawn points show up in the log instead of as an exception.
    /// </summary>
    [Fact]
    public void Arena_without_spawn_points_ends_at_once_with_place_two()
    {
        var a = Arena.Start(x => x.SpawnPoints = 0);
        a.Host.Step(1);
        Assert.Equal(2, a.Rt.Prefs.GetInt("place"));
        Assert.Equal(0, a.Rt.ExceptionCount);
        Assert.True(a.Rt.Log.Contains("Respawn"));
    }

    [Fact]
    public void Missing_screen_objects_are_logged_once_and_the_match_plays_on()
    {
        // These are the objects the manager looks up by name. Leaving them all out at once makes
        // each later call run into at least one gap.
        string[] missing = { "Canvas", "levelProgress", "textLevel", "t_kills", "t_players", "textAuto", "Textaaa", "ButtonAuto", "_PivotEnemy" };
        var a = Arena.Start(x => { foreach (var m in missing) x.Omit.Add(m); x.SpawnPoints = 3; });
        a.Host.Step(30);
        // SetPlayers needs 't_players' again after 30 frames of play, so the single log line
        // expected below shows that a repeated lookup does not repeat the message.
        a.Gm.SetPlayers(0);
        a.Gm.SetKills(1);
        a.Gm.GetExp(100f);
        a.Gm.CheckAuto();
        a.Host.Step(30);
        Assert.Equal(1, a.Gm.level);
        Assert.DoesNotContain(a.Rt.Log.Lines, l => l.Contains("Exception in GameManager"));
        Assert.Single(a.Rt.Log.Lines, l => l.Contains("'t_players' is missing"));
    }
}

public class ZoneTests
{
    /// <summary>
    /// The zone stops at the first value not above the minimum, so it may overshoot by up to one
    /// frame's step. At speed 90 a step is 1.5: from 30 it passes 21 and ends at 19.5, within 18.5
    /// to 20.
    /// </summary>
    [Theory]
    [InlineData(30f, 20f, 90f)]
    [InlineData(25f, 24f, 30f)]
    public void Zone_shrinks_to_its_first_value_at_or_below_the_minimum_and_scales_with_it(float start, float min, float speed)
    {
        var a = Arena.Start(x => { x.StartRadial = start; x.MinRadial = min; x.SpeedZone = speed; x.SpawnPoints = 2; });
        Assert.Equal(start, a.Gm.zoneRadial);
        // The zone in play is a copy, so shrinking it leaves the template's scale alone.
        Assert.NotSame(a.ZoneTemplate, a.Gm.dangeonZone);
        // Two seconds are more than either row needs, so the radius has come to rest before it is
        // read.
        a.Host.Step(120);
        float r = a.Gm.zoneRadial;
        Assert.InRange(r, min - speed / 60f - 1e-3f, min);
        var scale = new Vector3(r, 1f, r);
        Assert.Equal(scale, a.Gm.dangeonZone!.transform.localScale);
        Assert.Equal(scale, a.Rt.Find("_PivotEnemy")!.transform.localScale);
    }

    /// <summary>
    /// A start radius of 10 is already below the minimum of 20, so no shrinking step runs. The
    /// scale is written only by such a step, which is why the template's 3, 1, 3 remains and not
    /// 10, 1, 10.
    /// </summary>
    [Fact]
    public void Zone_that_starts_at_its_minimum_keeps_the_templates_scale()
    {
        var a = Arena.Start(x => { x.StartRadial = 10f; x.MinRadial = 20f; x.SpawnPoints = 2; });
        a.Host.Step(60);
        Assert.Equal(10f, a.Gm.zoneRadial);
        Assert.Equal(new Vector3(3f, 1f, 3f), a.Gm.dangeonZone!.transform.localScale);
    }
}

public class AutoAttackButtonTests
{
    /// <summary>
    /// Only a stored 1 means on; 7 counts as off just like 0. The ship, the label and three colours
    /// must all agree with that one reading.
    /// </summary>
    [Theory]
    [InlineData(1, true, "开")]
    [InlineData(0, false, "关")]
    [InlineData(7, false, "关")]
    public void Stored_setting_drives_the_ship_and_the_button(int stored, bool on, string label)
    {
        var a = Arena.Start(x => x.SpawnPoints = 2);
        a.Rt.Prefs.SetInt("Auto", stored);
        a.Gm.CheckAuto();
        var colour = on ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0.25f, 0f, 1f);
        Assert.Equal(on, a.Gm.Character!.GetComponent<Controll>()!.AutoAttack);
        Assert.Equal(label, a.TextOf("textAuto"));
        Assert.Equal(colour, a.Rt.Find("textAuto")!.GetComponent<Text>()!.color);
        Assert.Equal(colour, a.Rt.Find("Textaaa")!.GetComponent<Text>()!.color);
        Assert.Equal(colour, a.Rt.Find("ButtonAuto")!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Button_toggles_and_stores_the_setting_and_does_nothing_once_the_ship_is_gone()
    {
        var a = Arena.Start(x => x.SpawnPoints = 2);
        a.Host.Step(1);
        var button = a.Rt.Find("ButtonAuto")!.GetComponent<Button>()!;
        button.Click();
        Assert.Equal(1, a.Rt.Prefs.GetInt("Auto"));
        Assert.True(a.Gm.Character!.GetComponent<Controll>()!.AutoAttack);
        button.Click();
        Assert.Equal(0, a.Rt.Prefs.GetInt("Auto"));
        // DestroyImmediate removes the ship at once, not at the end of the frame, so the clicks
        // that follow already find it gone. Without a ship, the setting must stay 0 and the label
        // off.
        a.Rt.DestroyImmediate(a.Gm.Character);
        button.Click();
        a.Gm.ButtonFire();
        Assert.Equal(0, a.Rt.Prefs.GetInt("Auto"));
        Assert.Equal("关", a.TextOf("textAuto"));
    }
}

public class InfoPlaneTests
{
    /// <summary>
    /// At speed 2 the strip grows by 1/30 a frame: 15 frames give 0.5, and after 35 it is held at
    /// 1. It is still full about 1.78 s after the call and at 0 by about 2.08 s. That gap is too
    /// short for folding back at speed 2, so it disappears in one go.
    /// </summary>
    [Fact]
    public void Strip_unfolds_holds_for_about_a_second_and_a_half_then_vanishes()
    {
        var rt = new Runtime(1);
        var go = rt.CreateObject("InfoText");
        var textGo = rt.CreateObject("t_info", go.transform);
        var text = textGo.AddComponent<Text>();
        var plane = go.AddComponent<InfoPlane>();
        // The text object and the colours are assigned before the first frame runs, as ShowText
        // needs both.
        plane.t_info = textGo;
        plane.ColorTemplate = new[] { new Color(1f, 0f, 0f) };
        plane.speed = 2f;
        var host = new GameHost(rt);
        host.Step(1);
        plane.ShowText("金币不足", 0);
        Assert.Equal("金币不足", text.text);
        Assert.Equal(new Color(1f, 0f, 0f), text.color);
        host.Step(15, 1f / 60f);
        Assert.Equal(0.5f, go.transform.localScale.Y, 3);
        host.Step(20);
        Assert.Equal(1f, go.transform.localScale.Y);
        host.StepSeconds(1.2f);
        Assert.Equal(1f, go.transform.localScale.Y);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, go.transform.localScale.Y);

        // The template holds one colour, so index 5 is out of range. The call must log that and go
        // on without an exception.
        plane.ShowText("x", 5);
        host.Step(1);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.True(rt.Log.Contains("no colour 5"));
    }
}
