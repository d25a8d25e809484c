/*
 * Tests the recording of the last battle from end to end: written during play, replayed to the
 * same state hash, watched from the results screen, and refused when unusable. PlayedBattle plays
 * one battle once and shares its report and recording text with the tests, which cut or edit that
 * text to make their own files. Most tests run the whole program and read its JSON report; the
 * later ones build a Runtime, BattleRecorder, LastBattleFile or BattleViewer directly. The state
 * hash is the common yardstick: a replay is right when it ends on the hash the match ended on.
 */
using System.Numerics;
using System.Text.Json;
using Broadside.Desktop;
using Broadside.Desktop.Replays;
using Broadside.Desktop.Windowing;
using Broadside.Platform;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>One autoplay battle played by the program, whose last-battle recording the tests below take apart.</summary>
public sealed class PlayedBattle : IDisposable
{
    private readonly TempFolders temp = new("broadside-lastbattle-");
    public readonly string Data, Text;
    public readonly JsonElement Report;

    /// <summary>
    /// Runs once for the whole class. A failed run throws here, so the tests report a failed setup
    /// instead of odd results from a missing file.
    /// </summary>
    public PlayedBattle()
    {
        Data = temp.New();
        string report = Path.Combine(Data, "r.json");
        int code = Program.Run(["--headless", "--autoplay", "--scene", "1", "--seed", "3", "--matches", "1", "--data-dir", Data, "--report", report]);
        if (code != 0) throw new InvalidOperationException($"the battle run exited {code}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The document is disposed at the end of the constructor, and only a clone outlives it.
        Report = doc.RootElement.Clone();
        Text = File.ReadAllText(Path.Combine(Data, BattleRecorder.FileName));
    }

    public string NewFolder() => temp.New();

    public void Dispose() => temp.Dispose();
}

/// <summary>
/// Every arena battle is kept as last-battle.replay, plays back to the hash the match ended on, and can be
/// watched again from the results screen without touching the game being played.
/// </summary>
public sealed class LastBattleTests(PlayedBattle played) : IClassFixture<PlayedBattle>, IDisposable
{
    /// <summary>
    /// Folders for one test, removed after it; the fixture's folder lasts as long as the class.
    /// </summary>
    private readonly TempFolders temp = new("broadside-lastbattle-");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Runs the program in this process and returns its exit code with the report. The data folder
    /// and report path are added to the arguments, so a caller must not pass them as well.
    /// </summary>
    private static (int code, JsonElement report) Run(string data, params string[] args)
    {
        // A fresh name each time, so two runs in one data folder do not overwrite each other's
        // report.
        string report = Path.Combine(data, "report-" + Guid.NewGuid().ToString("N") + ".json");
        int code = Program.Run([.. args, "--data-dir", data, "--report", report]);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (code, doc.RootElement.Clone());
    }

    /// <summary>
    /// A negative index counts from the end: with two matches, -1 reads entry 1. A report without
    /// matches throws.
    /// </summary>
    private static string? MatchHash(JsonElement report, int i = -1)
    {
        var m = report.GetProperty("matches");
        return m[i < 0 ? m.GetArrayLength() + i : i].GetProperty("state_hash").GetString();
    }

    public static TheoryData<string, string[]> Battles() => new()
    {
        // Straight into the arena: the battle starts before the first frame, on clocks at zero.
        { "arena", ["--autoplay", "--scene", "2", "--seed", "9", "--matches", "1"] },
        // By the menu and the tutorial: the battle starts on clocks well under way, mid fixed step.
        { "from the start", ["--autoplay", "--seed", "4", "--matches", "1"] },
        // An ad channel whose level-up interstitials pause the game mid-battle.
        { "with ad pauses", ["--autoplay", "--scene", "3", "--seed", "2", "--matches", "1", "--channel", "HUAWEI"] },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_kept_battle_plays_back_headless_to_the_state_hash_the_match_ended_on(string _, string[] args)
    {
        string data = temp.New();
        var (code, report) = Run(data, ["--headless", .. args]);
        Assert.Equal(0, code);
        string? hash = MatchHash(report);
        // A 64-bit hash as 16 lowercase hex digits. This also keeps a missing hash from matching
        // another missing one below.
        Assert.Matches("^[0-9a-f]{16}$", hash);

        string file = Path.Combine(data, BattleRecorder.FileName);
        Assert.True(File.Exists(file));
        // The temporary name must be gone once the battle is kept.
        Assert.False(File.Exists(file + ".tmp"));
        // The replay gets a data folder of its own, so it has none of the first run's saved
        // progress to lean on.
        var (code2, replayed) = Run(temp.New(), "--headless", "--replay", file);
        Assert.Equal(0, code2);
        Assert.Equal(hash, replayed.GetProperty("state_hash").GetString());
        Assert.Equal(hash, MatchHash(replayed));
    }

    [Fact]
    public void A_persons_uneven_frames_and_input_play_back_to_the_same_hash()
    {
        // A fixed seed makes the key presses and frame lengths the same in every run of the test.
        var draw = new Random(5);
        var hooks = new Broadside.Desktop.Run.HostHooks
        {
            BeforeFrame = (rt, frame) =>
            {
                var i = rt.Input;
                float t = frame / 60f;
                i.Horizontal = MathF.Sin(t * 0.3f);
                i.Vertical = MathF.Cos(t * 0.2f);
                i.PointerHeld = frame % 500 < 420;
                i.PointerPosition = new Vector2(200f + 80f * MathF.Sin(t), 520f);
                // A press about once in 30 frames, at uneven distances.
                if (draw.Next(30) == 0) i.SetKeyDown(Key.Space);
                // The returned value is the frame's length: 0.6 to 1.4 times 1/60 s, so about 10
                // to 23 ms.
                return 1f / 60f * (0.6f + 0.8f * (float)draw.NextDouble());
            },
        };
        string data = temp.New(), report = Path.Combine(data, "r.json");
        // Frames average 1/60 s, so 40000 of them make about 667 seconds of play. A match has to
        // end within that, or there is no entry 0 to read below.
        Assert.Equal(0, Program.Run(["--headless", "--scene", "1", "--seed", "8", "--frames", "40000", "--data-dir", data, "--report", report], hooks));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        string? hash = MatchHash(doc.RootElement, 0);
        Assert.NotNull(hash);

        var (code, replayed) = Run(temp.New(), "--headless", "--replay", Path.Combine(data, BattleRecorder.FileName));
        Assert.Equal(0, code);
        Assert.Equal(hash, replayed.GetProperty("state_hash").GetString());
    }

    [Fact]
    public void A_battle_seeded_otherwise_ends_elsewhere_and_the_program_says_so()
    {
        // The hash would prove nothing if any start played to it: change the battle's seed alone.
        string file = Path.Combine(temp.New(), BattleRecorder.FileName);
        var seedLine = played.Text.Split('\n').First(l => l.StartsWith("battle ", StringComparison.Ordinal));
        // Only the seed line changes. The recorded end hash stays in the file, and that is what
        // the program compares with.
        File.WriteAllText(file, played.Text.Replace(seedLine + "\n", "battle 12345\n"));
        string data = temp.New(), report = Path.Combine(data, "r.json");
        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--replay", file, "--data-dir", data, "--report", report]);
        // A replay that ends elsewhere is reported on stderr but is not a failed run.
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.NotEqual(MatchHash(played.Report), doc.RootElement.GetProperty("state_hash").GetString());
        Assert.Contains("when it was played it ended on " + MatchHash(played.Report), stderr);
    }

    [Fact]
    public void Watching_from_the_results_screen_comes_back_to_it_and_changes_nothing_of_the_game()
    {
        // The same run with and without watching: every match, the progress, the ad requests and the
        // analytics records agree.
        string[] args = ["--headless", "--autoplay", "--scene", "1", "--seed", "6", "--matches", "2", "--channel", "VIVO"];
        // Separate folders, so both runs start without saved progress and their analytics can be
        // compared.
        string watchedData = temp.New(), plainData = temp.New();
        var (code, watched) = Run(watchedData, [.. args, "--watch-replays"]);
        var (code2, plain) = Run(plainData, args);
        Assert.Equal((0, 0), (code, code2));

        // Two matches are played but one viewing is expected, and the hashes below tie it to the
        // first match.
        var viewing = Assert.Single(watched.GetProperty("replays_watched").EnumerateArray());
        Assert.True(viewing.GetProperty("same_screen").GetBoolean());
        Assert.True(viewing.GetProperty("progress_unchanged").GetBoolean());
        Assert.Equal(MatchHash(watched, 0), viewing.GetProperty("end_hash").GetString());
        Assert.Equal(MatchHash(watched, 0), viewing.GetProperty("recorded_hash").GetString());
        Assert.Empty(plain.GetProperty("replays_watched").EnumerateArray());
        // Compared as JSON text, so order and number format have to agree as well as the values.
        foreach (var part in new[] { "matches", "prefs", "ads", "scenes" })
            Assert.Equal(plain.GetProperty(part).ToString(), watched.GetProperty(part).ToString());
        // Two empty lists would be equal too, so there must be some events first.
        Assert.NotEmpty(EventNames(plainData));
        Assert.Equal(EventNames(plainData), EventNames(watchedData));
    }

    [Fact]
    public void In_the_window_the_autopilot_watches_from_the_results_screen_and_comes_back_to_it()
    {
        // Needs a display (xvfb-run -a). The first 600 frames of the battle keep the viewing short.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string data = temp.New(), report = Path.Combine(data, "r.json");
        var lines = played.Text.Split('\n');
        int at = Array.IndexOf(lines, "frames");
        // Frame lines begin with their number. Taking stops at the first one numbered 600 or more,
        // or at the first line that is no frame, such as the end line.
        var frames = lines.Skip(at + 1).TakeWhile(l => l.Length > 0 && char.IsDigit(l[0]) && int.Parse(l.Split(' ')[0]) < 600);
        // The header is kept up to and including the "frames" line, and a new end line closes the
        // shortened battle, since a recording without one is refused.
        File.WriteAllText(Path.Combine(data, BattleRecorder.FileName), string.Join('\n', [.. lines.Take(at + 1), .. frames, "end 600", ""]));
        // Starts on the results screen, so the prepared file is offered at once and no battle has
        // to be played first.
        string[] args = ["--autoplay", "--watch-replays", "--scene", "Reward", "--frames", "300", "--data-dir", data, "--report", report];
        var (code, _, stderr) = ProgramProcess.Run(args);
        // On the virtual screen a window now and then dies of a native fault as it opens: once more then.
        if (code == 139 && !File.Exists(report)) (code, _, stderr) = ProgramProcess.Run(args);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var viewing = Assert.Single(doc.RootElement.GetProperty("replays_watched").EnumerateArray());
        // The viewing ran to the new end line and not just part of the way.
        Assert.Equal(600, viewing.GetProperty("frames").GetInt32());
        Assert.True(viewing.GetProperty("same_screen").GetBoolean());
        Assert.True(viewing.GetProperty("progress_unchanged").GetBoolean());
        // Only the first two scenes are compared; what the autopilot opens afterwards is left
        // open.
        Assert.Equal(["firstScene", "Reward"], doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).Take(2));
    }

    /// <summary>Each analytics record without its time.</summary>
    private static List<string> EventNames(string data) => File.ReadLines(Path.Combine(data, "analytics.jsonl")).Select(l =>
    {
        // Two runs never share times, so only the event's name and parameters are kept for
        // comparing.
        var e = JsonDocument.Parse(l).RootElement;
        return e.GetProperty("event").GetString() + " " + e.GetProperty("params");
    }).ToList();

    [Fact]
    public void The_viewer_pauses_plays_faster_and_moves_the_view_round_the_ships_and_back()
    {
        var main = new Runtime(1);
        var viewer = new BattleViewer(main, Replay.Parse(played.Text.Split('\n')), Path.Combine(AppContext.BaseDirectory, "assets"));
        // Making the viewer must leave the game's runtime as the current one, or the game would go
        // on with the battle's.
        Assert.Same(main, Runtime.Current);
        while (!viewer.Playback.Started) viewer.Step();
        viewer.Paused = true;
        viewer.Step();
        // A step while paused plays nothing, so playback still stands at its first frame.
        Assert.Equal(0, viewer.Playback.Frame);
        viewer.Paused = false;
        viewer.SetSpeed(4);
        viewer.Step();
        // At speed 4 one step plays four frames, from 0 to 4.
        Assert.Equal(4, viewer.Playback.Frame);
        viewer.SetSpeed(3);
        // A speed of 3 is not taken over; the viewer goes to 1 instead of staying at 4.
        Assert.Equal(1, viewer.Speed);

        var ships = viewer.Ships();
        Assert.True(ships.Count > 2);
        Assert.Null(viewer.Followed);
        // The choices form a ring: the free view, then the ships in order. One step back from the
        // free view is the last ship, and one step on from there is the free view again.
        viewer.Cycle(-1);
        Assert.Same(ships[^1], viewer.Followed);
        viewer.Cycle(1);
        Assert.Null(viewer.Followed);
        // From the free view, as many steps as there are ships end on the last one: with 5 ships,
        // the fifth step reaches index 4.
        for (int i = 0; i < ships.Count; i++) viewer.Cycle(1);
        Assert.Same(ships[^1], viewer.Followed);

        // Where the view looks changes nothing of the battle: it still ends on its hash.
        viewer.RunToEnd();
        Assert.True(viewer.Playback.Matches);
        Assert.Equal(MatchHash(played.Report), viewer.Playback.FinalHash);
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "missing", "does not exist" },
        { "empty", "it is empty" },
        { "damaged", "not a replay file" },
        { "truncated", "no end line" },
        { "whole run", "not of one battle" },
        { "other version", "was made by version 0.9" },
        { "not an arena", "not an arena" },
    };

    /// <summary>
    /// Builds each unusable recording from the good one, changing a single thing so that only the
    /// expected reason can apply. "missing" is not handled here, because its caller writes no file.
    /// </summary>
    private string BadFile(string kind)
    {
        var lines = played.Text.Split('\n');
        // Replaces each line that starts with the prefix and leaves the others. Scene and game
        // version are stored as hex of their UTF-8 bytes, so the new values have to be encoded in
        // the same way.
        string Swap(string prefix, string line) => string.Join('\n', lines.Select(l => l.StartsWith(prefix, StringComparison.Ordinal) ? line : l));
        return kind switch
        {
            "empty" => "",
            "damaged" => "\u0000\u00ff garbage",
            "truncated" => string.Join('\n', lines.Take(lines.Length / 2)) + "\n",
            "whole run" => string.Join('\n', lines.Where(l => !(l.StartsWith("battle ", StringComparison.Ordinal) || l.StartsWith("clock ", StringComparison.Ordinal)
                || l.StartsWith("game ", StringComparison.Ordinal) || l.StartsWith("hash ", StringComparison.Ordinal)))),
            "other version" => Swap("game ", "game " + Convert.ToHexString("0.9"u8)),
            "not an arena" => Swap("scene ", "scene " + Convert.ToHexString("Menu"u8)),
            _ => played.Text,
        };
    }

    /// <summary>The results screen with the last battle of the folder offered, as the program sets it up.</summary>
    private static Runtime Results(string folder)
    {
        var rt = new Runtime(1);
        SceneCatalog.RegisterAll(rt);
        // Must be set before the scene loads, because the button is already there or missing when
        // LoadSceneNow returns.
        rt.LastBattle = new LastBattleFile(rt, folder);
        rt.LoadSceneNow("Reward");
        return rt;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_damaged_or_foreign_last_battle_hides_the_button_with_one_log_line(string kind, string reason)
    {
        string folder = temp.New();
        if (kind != "missing") File.WriteAllText(Path.Combine(folder, BattleRecorder.FileName), BadFile(kind));
        var rt = Results(folder);
        Assert.Null(rt.Find("b_replay"));
        // The screen itself was built, so the missing button is a decision and not a failed load.
        Assert.NotNull(rt.Find("ButtonMainMenu"));
        var lines = rt.Log.Lines.Where(l => l.StartsWith("replay:", StringComparison.Ordinal)).ToList();
        // Exactly one line, so the file is not complained about twice.
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
    }

    [Fact]
    public void A_usable_last_battle_shows_the_button_which_asks_the_host_to_play_it()
    {
        string folder = temp.New();
        File.WriteAllText(Path.Combine(folder, BattleRecorder.FileName), played.Text);
        var rt = Results(folder);
        var button = rt.Find("b_replay")?.GetComponent<Button>();
        Assert.NotNull(button);
        Assert.DoesNotContain(rt.Log.Lines, l => l.StartsWith("replay:", StringComparison.Ordinal));
        // The click starts nothing here; it leaves a request that the host collects with Take.
        button.Click();
        var last = (LastBattleFile)rt.LastBattle!;
        var replay = last.Take();
        Assert.NotNull(replay);
        Assert.Equal(AppInfo.Version, replay.Start.Battle!.Game);
        // Take hands the request over once, so a host that asks every frame does not start the
        // battle again.
        Assert.Null(last.Take());
    }

    [Theory]
    [InlineData("kept", true)]
    [InlineData("damaged since", false)]
    [InlineData("removed since", false)]
    public void A_battle_just_kept_is_offered_and_one_changed_since_is_read_again(string since, bool offered)
    {
        // The results screen takes the recorder's word for the file it has just kept; once the file has
        // changed under it, the file is read again and judged as any other.
        string data = temp.New();
        var rt = new Runtime(1);
        SceneCatalog.RegisterAll(rt);
        // The recorder has to exist before the arena loads, as recording starts with the battle.
        var recorder = new BattleRecorder(rt, data);
        var last = new LastBattleFile(rt, data) { Recorder = recorder };
        rt.LastBattle = last;
        rt.LoadSceneNow("1");
        for (int i = 0; i < 30; i++)
        {
            // Captured before the tick, so that the frame is recorded with the state and input it
            // is about to be played with.
            recorder.Capture(1f / 60f);
            rt.Tick(1f / 60f);
        }
        // Leaving the arena ends the recording and writes the file, even though the battle was not
        // fought out.
        rt.LoadSceneNow("Menu");
        Assert.NotNull(recorder.Kept);
        // What the recorder vouches for is what a full reading finds.
        Assert.NotNull(LastBattleFile.Check(last.Path, rt.Log));
        // Changed only after the recorder has vouched for it, so its word no longer fits the file.
        if (since == "damaged since") File.WriteAllText(last.Path, BadFile("truncated"));
        if (since == "removed since") File.Delete(last.Path);
        rt.LoadSceneNow("Reward");
        Assert.Equal(offered, rt.Find("b_replay") != null);
        // A damaged and a missing file are logged with different openings, so both are counted:
        // none when the battle is offered, one otherwise.
        Assert.Equal(offered ? 0 : 1, rt.Log.Lines.Count(l => l.StartsWith("replay: the last battle cannot", StringComparison.Ordinal) || l.StartsWith("replay: no last battle", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_battle_past_the_time_limit_is_not_kept_and_the_older_one_is_removed()
    {
        // Frames of two seconds each reach the limit after twenty minutes of a battle that has not ended.
        string data = temp.New();
        // An older recording lies in the folder beforehand, so its absence at the end shows that
        // it was removed.
        File.WriteAllText(Path.Combine(data, BattleRecorder.FileName), played.Text);
        var rt = new Runtime(1);
        SceneCatalog.RegisterAll(rt);
        var recorder = new BattleRecorder(rt, data);
        rt.LoadSceneNow("1");
        Assert.True(recorder.Recording);
        // With a limit of 1200 seconds this makes 602 captures, 2 more than are needed to reach
        // it. No tick runs between them, so the battle cannot end first.
        for (int i = 0; i < (int)(BattleRecorder.MaxSeconds / 2f) + 2; i++) recorder.Capture(2f);
        Assert.False(recorder.Recording);
        rt.LoadSceneNow("Reward");
        // Keeping the older file would offer a battle other than the one just played.
        Assert.False(File.Exists(Path.Combine(data, BattleRecorder.FileName)));
        Assert.Contains(rt.Log.Lines, l => l.Contains("past 20 minutes", StringComparison.Ordinal));
    }
}
