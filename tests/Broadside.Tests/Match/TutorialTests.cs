/*
 * Runs the tutorial scene from its first frame to the scene that follows: step panels, hidden
 * enemy, zone warning, the sinking of either ship, the way out to the menu and a run by the
 * autopilot. The nested Tutorial class loads the scene into its own runtime, records analytics and
 * finds objects by name. Tests set the stick, step the host, then read the stage, the visible
 * panels and the recorded steps. The stage goes from 1 to 2 at the first stick movement and to 3
 * when the enemy sinks, and each change records one more step.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Match;

/// <summary>The real tutorial scene "0", stepped with a fixed clock and a scripted stick.</summary>
public class TutorialTests
{
    /// <summary>
    /// One run of the tutorial with its own runtime, so tests share no game state. The constructor
    /// loads the scene but steps no frame, which lets a test set the screen size or the stick
    /// before the first one.
    /// </summary>
    private sealed class Tutorial
    {
        public readonly Runtime Rt;
        public readonly GameHost Host;
        public readonly MemoryAnalytics Sink = new();
        public Tutorial(bool autoplay = false)
        {
            Rt = new Runtime(11) { Autoplay = autoplay };
            // Set before the scene loads, so that the opening step is recorded too.
            Rt.Analytics = Sink;
            SceneCatalog.RegisterAll(Rt);
            Rt.LoadSceneNow("0");
            Host = new GameHost(Rt);
        }
        /// <summary>
        /// Looked up by name at each read, so after the scene reloads it gives the new manager; a
        /// reference kept from before would still point to the old one.
        /// </summary>
        public TutorialManager Manager => Rt.Find("TutorialManager")!.GetComponent<TutorialManager>()!;
        public GameManager Gm => Rt.Find("GameManager")!.GetComponent<GameManager>()!;
        /// <summary>
        /// False for an object that does not exist as well as for one switched off, itself or
        /// through a parent. STEP1 is destroyed when passed, so both cases occur.
        /// </summary>
        public bool Shown(string name) => Rt.Find(name) is { } go && go.activeInHierarchy;
        /// <summary>
        /// Keeps the order of recording and drops events of other names, so a test can compare the
        /// whole sequence.
        /// </summary>
        public string[] Steps => Sink.Events.Where(e => e.Name == "tutorial").Select(e => (string)e["step_name"]!).ToArray();
        /// <summary>
        /// The pointer counts as held while either axis is off zero, so Stick(0, 0) lets go.
        /// </summary>
        public void Stick(float h, float v) { Rt.Input.PointerHeld = h != 0 || v != 0; Rt.Input.Horizontal = h; Rt.Input.Vertical = v; }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_kill_feed_runs_under_the_step_panels_not_beneath_them(int w, int h)
    {
        var t = new Tutorial();
        t.Rt.Device.ScreenWidth = w;
        t.Rt.Device.ScreenHeight = h;
        t.Host.Step(2);
        var panel = t.Rt.Find("STEP1")!.GetComponent<RectTransform>()!.ScreenRect;
        for (int i = 0; i < BattleFeed.SinkingsKept; i++)
        {
            var line = t.Rt.Find("killFeed" + i)!.GetComponent<RectTransform>()!.ScreenRect;
            // Screen y grows downwards: the line must start at or beyond the panel's lower edge,
            // and the next check keeps its own lower edge within the screen height.
            Assert.True(line.y >= panel.y + panel.height, $"feed line {i} at {line} runs under the panel {panel}");
            Assert.True(line.y + line.height <= h, $"feed line {i} at {line} is off the screen");
        }
    }

    [Fact]
    public void The_enemy_stays_hidden_until_the_player_first_moves_then_step_two_shows()
    {
        var t = new Tutorial();
        var enemy = t.Manager.EnemyShip!;
        Assert.True(t.Gm.Tutorial);
        // Thirty steps without the stick show that time alone does not pass the first stage.
        t.Host.Step(30);
        Assert.Equal(1, t.Manager.stage);
        Assert.False(enemy.activeInHierarchy);
        // Its floating bar sails apart from it and must not give it away.
        var bar = enemy.GetComponent<Controll>()!.infoBar!;
        Assert.False(bar.activeInHierarchy);
        Assert.True(t.Shown("STEP1"));
        Assert.False(t.Shown("STEP2") || t.Shown("STEP3") || t.Shown("STEPSUNK"));
        Assert.Equal(new[] { "01_start_tutorial" }, t.Steps);

        // A partial push on one axis is enough to count as the first movement.
        t.Stick(0.4f, 0f);
        t.Host.Step(2);
        Assert.Equal(2, t.Manager.stage);
        Assert.True(enemy.activeInHierarchy);
        Assert.True(bar.activeInHierarchy);
        Assert.False(t.Manager.STEP1.IsAlive());
        Assert.True(t.Shown("STEP2"));
        Assert.Equal(new[] { "01_start_tutorial", "02_movement_completed" }, t.Steps);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Outside_the_zone_the_warning_shows_on_screen_clear_of_every_step_panel(int w, int h)
    {
        var t = new Tutorial();
        t.Rt.Device.ScreenWidth = w;
        t.Rt.Device.ScreenHeight = h;
        t.Host.Step(2);
        var hud = t.Rt.Find("Canvas")!.GetComponent<BattleHud>()!;
        var text = t.Rt.Find("zoneWarningText")!.GetComponent<Text>()!;
        var m = t.Manager;
        var panels = new[] { m.STEP1!, m.STEP2!, m.STEP3!, m.sunkPanel! };
        // Puts the ship four units beyond the zone's radius directly, so a single step is enough
        // for the warning to appear.
        t.Gm.Character!.transform.position = new Vector3(TutorialScene.ZoneRadius + 4f, 0f, 0f);
        t.Host.Step(1);
        Assert.True(hud.Outside);
        Assert.True(text.enabled);
        // Every panel at once, as each may be up while the ship strays.
        foreach (var p in panels) p.SetActive(true);
        // Laid out by hand, so the rectangles of the panels just switched on are current without
        // running another game step.
        t.Rt.Ui.Layout();
        var warning = t.Rt.Find("zoneWarning")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(warning.x >= 0 && warning.y >= 0 && warning.x + warning.width <= w && warning.y + warning.height <= h, $"warning {warning} off a {w}x{h} screen");
        foreach (var p in panels)
        {
            var r = p.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles are apart when one ends before the other begins on at least one axis.
            // Touching counts as apart: a warning from x 100 with width 200 ends at 300 and clears
            // a panel that starts at 300.
            bool apart = warning.x + warning.width <= r.x || r.x + r.width <= warning.x || warning.y + warning.height <= r.y || r.y + r.height <= warning.y;
            Assert.True(apart, $"warning {warning} under {p.name} {r}");
        }
    }

    [Fact]
    public void The_enemy_is_the_harmless_tutorial_ship()
    {
        var t = new Tutorial();
        t.Stick(0f, 1f);
        t.Host.Step(3);
        var enemy = t.Manager.EnemyShip!.GetComponent<Controll>()!;
        Assert.True(enemy.Bot);
        Assert.Equal(0, enemy.cannons);
        Assert.Equal(0f, enemy.damage);
        Assert.False(enemy.cnippel || enemy.backMine);
    }

    [Fact]
    public void The_enemy_sails_turned_but_its_bar_lies_level_like_the_players()
    {
        var t = new Tutorial();
        var enemy = t.Manager.EnemyShip!;
        // The quarter turn gives the bar check its meaning: a bar that turned with its ship would
        // not match the player's.
        Assert.Equal(90f, enemy.transform.eulerAngles.Y, 1f);
        t.Stick(0f, 1f);
        t.Host.Step(3);
        var enemyBar = enemy.GetComponent<Controll>()!.infoBar!.transform.rotation;
        var playerBar = t.Gm.Character!.GetComponent<Controll>()!.infoBar!.transform.rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. For unit
        // quaternions 0.9999 allows about 1.6 degrees between the bars; a quarter turn would give
        // about 0.71.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(enemyBar, playerBar)) > 0.9999f, $"{enemyBar} against {playerBar}");
    }

    [Fact]
    public void A_stick_already_held_on_the_first_frame_passes_the_first_step_in_that_frame()
    {
        var t = new Tutorial();
        t.Stick(0f, -1f);
        // A single frame has to record the start and then the movement, in that order, although
        // the stick was never seen at rest.
        t.Host.Step(1);
        Assert.Equal(2, t.Manager.stage);
        Assert.Equal(new[] { "01_start_tutorial", "02_movement_completed" }, t.Steps);
    }

    [Fact]
    public void Sinking_the_enemy_shows_the_last_step_and_the_first_arena_loads_a_little_over_two_seconds_later()
    {
        var t = new Tutorial();
        t.Stick(1f, 0f);
        t.Host.Step(2);
        var enemy = t.Manager.EnemyShip!;
        enemy.GetComponent<Controll>()!.DoDamage(1000f);
        t.Host.Step(2);
        Assert.Equal(3, t.Manager.stage);
        Assert.True(t.Shown("STEP3"));
        Assert.False(t.Shown("STEP2"));
        Assert.Equal(new[] { "01_start_tutorial", "02_movement_completed", "03_attack_completed" }, t.Steps);
        // No experience in the tutorial, and its match never ends by itself with one ship afloat.
        Assert.Equal(0, t.Gm.level);
        // The wait is held between two limits: still in the tutorial after 1.9 seconds, in the
        // arena within 30 more steps.
        t.Host.StepSeconds(1.9f);
        Assert.Equal("0", t.Rt.SceneName);
        Assert.True(t.Host.StepUntil(() => t.Rt.SceneName == "1", 30));
        Assert.DoesNotContain("Reward", t.Rt.LoadedScenes);
    }

    [Fact]
    public void A_player_whose_ship_sinks_gets_the_tutorial_again()
    {
        var t = new Tutorial();
        t.Stick(1f, 0f);
        t.Host.Step(5);
        t.Gm.Character!.GetComponent<Controll>()!.DoDamage(10000f);
        t.Host.Step(2);
        Assert.True(t.Shown("STEPSUNK"));
        Assert.False(t.Shown("STEP2"));
        Assert.Equal("0", t.Rt.SceneName);
        // The scene reloads under the same name, so SceneName cannot show it; the number of loaded
        // scenes can.
        Assert.True(t.Host.StepUntil(() => t.Rt.LoadedScenes.Count == 2, 200));
        Assert.Equal(new[] { "0", "0" }, t.Rt.LoadedScenes);
        // The fresh tutorial starts at its first step with a new ship.
        t.Stick(0f, 0f);
        // The stick had to be let go first, because a held one passes the first step in the first
        // frame and the stage would read 2.
        t.Host.Step(2);
        Assert.Equal(1, t.Manager.stage);
        Assert.True(t.Gm.Character.IsAlive());
        Assert.False(t.Shown("STEPSUNK"));
    }

    [Fact]
    public void Leaving_through_the_pause_menu_goes_back_to_the_menu_without_a_result()
    {
        var t = new Tutorial();
        t.Stick(1f, 0f);
        t.Host.Step(5);
        // Found by its component among all objects, so the test does not depend on the pause
        // menu's object name.
        var pause = t.Rt.Objects.Select(o => o.GetComponent<PrefabCanvas>()).First(p => p != null)!;
        pause.ButtonPress("ButtonHome");
        pause.ButtonPress("ButtonExit");
        Assert.True(t.Host.StepUntil(() => t.Rt.SceneName != "0", 5));
        Assert.Equal("Menu", t.Rt.SceneName);
        Assert.DoesNotContain("Reward", t.Rt.LoadedScenes);
    }

    [Fact]
    public void The_autopilot_walks_the_whole_tutorial_into_the_first_arena()
    {
        var t = new Tutorial(autoplay: true);
        // The limit is 5400 steps, which is 90 seconds at 60 steps a second; an autopilot that
        // gets stuck fails here instead of running on.
        Assert.True(t.Host.StepUntil(() => t.Rt.SceneName == "1", 60 * 90));
        Assert.Equal(new[] { "01_start_tutorial", "02_movement_completed", "03_attack_completed" }, t.Steps);
        Assert.Equal(0, t.Rt.ExceptionCount);
    }
}
