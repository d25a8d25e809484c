/*
 * Records runs of the program, plays the files back and compares the state hashes in the two JSON
 * reports; equal hashes mean the playback ended where the recording did. Most of these runs go
 * through RunProgram, which starts the program inside the test process with a report and data
 * folder named after the run. Other tests give texts or files straight to Replay.Parse and
 * Replay.Load, to check single rules of the format and the refusal of damaged input. The files
 * made through PathOf live in one temporary folder, created by the constructor and removed by
 * Dispose.
 */
using System.Numerics;
using System.Text.Json;
using Broadside.Desktop;
using Broadside.Desktop.Replays;
using Broadside.Desktop.Run;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>Recordings made by the program play back to the same battle, and damaged ones are refused.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has an empty folder and file
    /// names may repeat between tests.
    /// </summary>
    public ReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; the folder then stays behind
        // instead of failing a test that passed. Other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>Runs the program in this process and returns its exit code and report.</summary>
    private (int code, JsonElement report) RunProgram(string name, HostHooks? hooks, params string[] args)
    {
        // The name keeps runs apart: "a" writes a.json and uses the folder a-data. Two runs of one
        // test under the same name would share saved progress, and the second would no longer
        // start fresh.
        string report = PathOf(name + ".json");
        int code = Program.Run([.. args, "--report", report, "--data-dir", PathOf(name + "-data")], hooks);
        // Reading the report throws if the program wrote none, so tests that expect a refusal call
        // Program.Run themselves. The clone is needed because the document is disposed on return,
        // and its elements cannot be read after that.
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (code, doc.RootElement.Clone());
    }

    private static string Hash(JsonElement report) => report.GetProperty("state_hash").GetString()!;

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void A_replay_plays_in_the_language_it_was_recorded_in_unless_told_otherwise(string recorded)
    {
        string rec = PathOf("lang-" + recorded + ".replay");
        Assert.Equal(0, RunProgram("lang-rec-" + recorded, null, "--headless", "--scene", "Menu", "--frames", "30", "--lang", recorded, "--record", rec).code);
        Assert.Contains("texts " + recorded, File.ReadAllText(rec));
        // No language is given here. With both en and zh as rows, a fixed default could not pass
        // the two of them, so the value has to come from the recording.
        Assert.Equal(recorded, RunProgram("lang-play-" + recorded, null, "--headless", "--replay", rec).report.GetProperty("language").GetString());
        string flipped = recorded == "en" ? "zh" : "en";
        Assert.Equal(flipped, RunProgram("lang-told-" + recorded, null, "--headless", "--replay", rec, "--lang", flipped).report.GetProperty("language").GetString());
    }

    /// <summary>
    /// A person at the window: frame times that wander around 60 a second, the stick dragged about,
    /// taps, and now and then the fire key, all from a seeded draw of its own.
    /// </summary>
    private static HostHooks Person(int seed)
    {
        // The same seed gives the same person, as long as the draws below keep their order: one
        // Next and then one NextDouble in each frame.
        var draw = new Random(seed);
        return new HostHooks
        {
            BeforeFrame = (rt, frame) =>
            {
                var i = rt.Input;
                // Nominal time, counted as if each frame took a sixtieth of a second, so the
                // stick's path depends on the frame number alone and not on the uneven lengths
                // returned below.
                float t = frame / 60f;
                i.Horizontal = MathF.Sin(t * 0.7f);
                i.Vertical = MathF.Cos(t * 0.45f);
                // Held for 500 frames, then let go for 100, over and over.
                i.PointerHeld = frame % 600 < 500;
                i.PointerPosition = new Vector2(200f + 100f * MathF.Sin(t), 500f);
                // Taps start at frames 0, 97, 194 and so on, and each is let go five frames later,
                // as at 102 for the one at 97.
                if (frame % 97 == 0) i.PointerPressed = true;
                if (frame % 97 == 5) i.PointerReleased = true;
                if (draw.Next(40) == 0) i.SetKeyDown(Key.Space);
                // The screen changes size midway, so the recording has to carry more than the size
                // it started with.
                if (frame == 3000) { rt.Device.ScreenWidth = 1600; rt.Device.ScreenHeight = 900; }
                // The returned value is the length of the frame: 0.6 to 1.4 sixtieths of a second,
                // or about 10 to 23.3 ms.
                return 1f / 60f * (0.6f + 0.8f * (float)draw.NextDouble());
            },
        };
    }

    [Fact]
    public void A_recording_with_a_persons_input_and_uneven_frames_replays_headless_to_the_same_state_after_10000_frames()
    {
        string rec = PathOf("window.replay");
        var (code, recorded) = RunProgram("recorded", Person(11), "--headless", "--scene", "2", "--seed", "7", "--frames", "10000", "--record", rec);
        Assert.Equal(0, code);
        Assert.Equal(10000, recorded.GetProperty("frames").GetInt32());

        // Neither hooks, scene nor seed are passed this time, so all of them can only come from
        // the recording.
        var (code2, replayed) = RunProgram("replayed", null, "--headless", "--replay", rec);
        Assert.Equal(0, code2);
        Assert.Equal(10000, replayed.GetProperty("frames").GetInt32());
        Assert.Equal(Hash(recorded), Hash(replayed));
        // The hash speaks for the end state; the list of scenes also checks the way there.
        Assert.Equal(recorded.GetProperty("scenes").ToString(), replayed.GetProperty("scenes").ToString());
    }

    [Fact]
    public void A_recording_made_in_the_window_replays_headless_to_the_same_state()
    {
        // Needs a display (xvfb-run -a); without one there is no window to record in.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string rec = PathOf("real-window.replay"), report = PathOf("real-window.json");
        string[] args = ["--autoplay", "--scene", "1", "--seed", "4", "--frames", "240", "--record", rec, "--report", report, "--data-dir", PathOf("win-data")];
        // Run as a process of its own, so a native fault ends the child and not the test run. Exit
        // code 139 is 128 plus signal 11, a segmentation fault, and a missing report shows that
        // the run did not get to its end.
        var (code, _, stderr) = ProgramProcess.Run(args);
        // On the virtual screen a window now and then dies of a native fault as it opens, before any
        // frame and whatever the build: once more then.
        if (code == 139 && !File.Exists(report)) (code, _, stderr) = ProgramProcess.Run(args);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var windowed = JsonDocument.Parse(File.ReadAllText(report));
        // Makes sure the recording really came from a window; otherwise the comparison below would
        // be between two headless runs.
        Assert.True(windowed.RootElement.GetProperty("windowed").GetBoolean());

        var (code2, replayed) = RunProgram("real-window-replayed", null, "--headless", "--replay", rec);
        Assert.Equal(0, code2);
        Assert.Equal(Hash(windowed.RootElement), Hash(replayed));
    }

    [Fact]
    public void Two_headless_runs_with_the_same_seed_end_in_the_same_state_and_another_seed_does_not()
    {
        string[] args = ["--headless", "--autoplay", "--scene", "1", "--frames", "10000"];
        // Each run has its own name and so its own data folder; sharing one would let the second
        // start from the progress of the first.
        var a = RunProgram("a", null, [.. args, "--seed", "5"]).report;
        var b = RunProgram("b", null, [.. args, "--seed", "5"]).report;
        var c = RunProgram("c", null, [.. args, "--seed", "6"]).report;
        Assert.Equal(Hash(a), Hash(b));
        // Guards against a hash that is the same for every battle, which would pass the check
        // above without proving anything.
        Assert.NotEqual(Hash(a), Hash(c));
    }

    [Fact]
    public void Runs_without_a_seed_draw_their_own_and_the_reported_seed_gives_the_same_new_player_again()
    {
        // The menu's first visit names the new player.
        string[] args = ["--headless", "--scene", "Menu", "--frames", "30"];
        // Both runs get new data folders, so each one is a first visit and has to draw a name.
        var a = RunProgram("fresh-a", null, args).report;
        var b = RunProgram("fresh-b", null, args).report;
        int seed = a.GetProperty("seed").GetInt32();
        // Two draws of 2^31 coincide about once in two thousand million runs.
        Assert.NotEqual(seed, b.GetProperty("seed").GetInt32());
        string Nick(JsonElement r) => r.GetProperty("prefs").GetProperty("Nickname").GetString()!;
        // The two nicknames are not compared with each other, as different seeds may draw the same
        // five digits.
        Assert.Matches("^玩家[0-9]{5}$", Nick(a));

        var again = RunProgram("fresh-again", null, [.. args, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]).report;
        Assert.Equal(seed, again.GetProperty("seed").GetInt32());
        Assert.Equal(Nick(a), Nick(again));
        // The seed is also in the log of the run's data folder, so a run can be repeated without
        // its report.
        Assert.Contains($"seed {seed}", File.ReadAllText(Path.Combine(PathOf("fresh-a-data"), "broadside.log")));
    }

    [Fact]
    public void A_replay_plays_with_the_progress_it_was_recorded_with_and_leaves_the_players_own_alone()
    {
        string rec = PathOf("gold.replay");
        var (code, recorded) = RunProgram("rec", null, "--headless", "--autoplay", "--scene", "1", "--frames", "600", "--record", rec);
        Assert.Equal(0, code);
        // A replay into a data folder with progress of its own must neither read nor change it.
        string data = PathOf("own-data");
        // The block closes the store before the program opens the same database.
        using (var store = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.FileName), new GameLog()))
            store.SetInt("Gold", 4321);
        string report = PathOf("own.json");
        // RunProgram would pick a folder by name, and this run must use the one prepared above, so
        // the program is called directly.
        Assert.Equal(0, Program.Run(["--headless", "--replay", rec, "--report", report, "--data-dir", data]));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(Hash(recorded), Hash(doc.RootElement));
        using var after = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.FileName), new GameLog());
        Assert.Equal(4321, after.GetInt("Gold"));
        // Gold alone could survive a replay that saved other progress; a missing level_count shows
        // that this key was not written either.
        Assert.False(after.HasKey("level_count"));
    }

    [Fact]
    public void A_replay_plays_with_the_ad_channel_and_host_failures_it_was_recorded_with()
    {
        string rec = PathOf("ads.replay");
        var (code, recorded) = RunProgram("ads-rec", null, "--headless", "--autoplay", "--scene", "1", "--frames", "1500", "--channel", "VIVO", "--host-fail", "reward", "--record", rec);
        Assert.Equal(0, code);
        // Played without the channel or the failure option, so both must be read from the file.
        var (code2, replayed) = RunProgram("ads-play", null, "--headless", "--replay", rec);
        Assert.Equal(0, code2);
        Assert.Equal(Hash(recorded), Hash(replayed));
        Assert.Equal("VIVO", replayed.GetProperty("ads").GetProperty("channel").GetString());
        Assert.Equal(recorded.GetProperty("ads").ToString(), replayed.GetProperty("ads").ToString());
        // A channel that contradicts the recording is refused with code 2, unlike the language,
        // which may be overridden.
        Assert.Equal(2, Program.Run(["--headless", "--replay", rec, "--channel", "OPPO"]));
    }

    [Fact]
    public void A_stress_battle_of_another_size_replays_at_that_size_to_the_same_state()
    {
        string rec = PathOf("stress.replay");
        var (code, recorded) = RunProgram("stress-rec", null, "--headless", "--stress-ships", "4", "--stress-shots", "40", "--frames", "400", "--record", rec);
        Assert.Equal(0, code);
        // Reading by lines makes this match a whole line, so "stress 4 400" would not pass.
        Assert.Contains("stress 4 40", File.ReadAllLines(rec));
        Assert.Equal(new StressSize(4, 40), Replay.Load(rec).Start.StressSize);
        var (code2, replayed) = RunProgram("stress-play", null, "--headless", "--replay", rec);
        Assert.Equal(0, code2);
        Assert.Equal(Hash(recorded), Hash(replayed));
        var (_, other) = RunProgram("stress-other", null, "--headless", "--stress-ships", "6", "--stress-shots", "40", "--frames", "400");
        Assert.NotEqual(Hash(recorded), Hash(other));
    }

    /// <summary>
    /// A header, then "frames", then lines holding a frame number and the fields that change there,
    /// and the total length at the end. Frames without a line keep the earlier values; 0.016666668
    /// is a sixtieth of a second as a float.
    /// </summary>
    private const string Good = "broadside-replay 1\nseed 3\nscreen 1280 720\nframes\n0 dt=0.016666668 scr=1280,720\n5 ax=0.5,-0.25 held=1\n9 press=1\nend 20\n";

    [Fact]
    public void A_well_formed_recording_reads_back_its_start_length_and_input()
    {
        // The final line break leaves an empty last piece after the split, which Parse has to
        // accept.
        var r = Replay.Parse(Good.Split('\n'));
        Assert.Equal(3, r.Start.Seed);
        Assert.Equal(20, r.Frames);
        var rt = new Runtime();
        // Applies frames 0 to 8 in turn. The line at 5 sets the axis and the hold, which still
        // stand at 8, while the press belongs to 9.
        for (int f = 0; f < 9; f++) r.Apply(rt, f);
        Assert.Equal(0.5f, rt.Input.Horizontal);
        Assert.True(rt.Input.PointerHeld);
        Assert.False(rt.Input.PointerPressed);
        // Apply returns the frame's length. It was given only at frame 0 and still holds at frame
        // 9.
        Assert.Equal(GameHost.DefaultFrame, r.Apply(rt, 9));
        Assert.True(rt.Input.PointerPressed);
        r.Apply(rt, 10);
        Assert.False(rt.Input.PointerPressed); // an edge lasts its own frame only
        Assert.Equal(-0.25f, rt.Input.Vertical);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.3f)]
    public void A_recording_keeps_the_ui_scale_it_was_made_at_since_every_click_lands_by_the_layout(float scale)
    {
        string file = Path.Combine(Path.GetTempPath(), "broadside-scale-" + Guid.NewGuid().ToString("N") + ".replay");
        try
        {
            // The block closes the recorder before the file is loaded.
            using (var rec = new ReplayRecorder(file, new ReplayStart(1, "Menu", false, false, 1280, 720, null, new Dictionary<string, object>()) { UiScale = scale }))
            {
                rec.Capture(new Runtime(), GameHost.DefaultFrame);
                // Ends the recording; a file without its end line is refused as truncated.
                rec.Finish();
            }
            // Compared to three decimals, as the scale has been through text.
            Assert.Equal(scale, Replay.Load(file).Start.UiScale, 3);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The second string is a piece of the expected message. Frame numbers must rise, so 4 after 9
    /// is refused, and the end may not come before the last frame, as 5 does after 9. NaN parses as
    /// a float in .NET, yet it is refused as a frame length.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("hello\n", "not a replay file")]
    [InlineData("broadside-replay 7\nseed 1\nframes\nend 3\n", "version 7")]
    [InlineData("broadside-replay 1\nseed 1\nframes\n0 dt=0.016666668\n4 held=1\n", "truncated")]
    [InlineData("broadside-replay 1\nseed 1\nscreen 1280 720\n", "truncated")]
    [InlineData("broadside-replay 1\nseed 1\nframes\n0 dt=0.016666668\n9 held=1\n4 held=0\nend 12\n", "frame 4 does not come after frame 9")]
    [InlineData("broadside-replay 1\nseed 1\nframes\n0 dt=0.016666668\n9 held=1\nend 5\n", "the end 5 comes before frame 9")]
    [InlineData("broadside-replay 1\nseed x\nframes\nend 3\n", "does not read")]
    [InlineData("broadside-replay 1\nseed 1\nframes\n0 dt=NaN\nend 3\n", "does not read")]
    [InlineData("broadside-replay 1\nseed 1\nframes\n0 warp=9\nend 3\n", "unknown field")]
    [InlineData("broadside-replay 1\nseed 1\nstress 99 10\nframes\nend 3\n", "out of range")]
    public void A_damaged_recording_is_refused_with_a_reason(string text, string reason)
    {
        // Splitting an empty string gives one empty line, not none, so the empty file is passed as
        // an empty list.
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text.Length == 0 ? [] : text.Split('\n')));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("broadside-replay 1\nseed 1\nframes\n0 dt=0.016666668\n")]
    [InlineData("broadside-replay 3\nseed 1\nframes\nend 3\n")]
    public void The_program_exits_with_code_2_on_a_missing_or_damaged_recording(string? text)
    {
        string rec = PathOf("bad.replay");
        // With null no file is written, which makes the row for a missing recording.
        if (text != null) File.WriteAllText(rec, text);
        Assert.Equal(2, Program.Run(["--headless", "--replay", rec, "--data-dir", PathOf("bad-data")]));
    }

    [Fact]
    public void A_file_larger_than_any_recording_is_refused_before_it_is_read()
    {
        string rec = PathOf("huge.replay");
        // The 4096 spaces alone exceed the limit of 1024 passed below. Header and end are in
        // order, so the size is the reason for the refusal.
        File.WriteAllText(rec, "broadside-replay 1\nseed 1\nframes\n" + new string(' ', 4096) + "\nend 3\n");
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Load(rec, 1024));
        Assert.Contains("more than any recording", e.Message);
    }
}
