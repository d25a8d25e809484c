using Broadside.Desktop;
using Broadside.Desktop.Files;
using Broadside.Desktop.Replays;
using Broadside.Desktop.Run;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>An error that escapes the frame loop leaves a crash file, a non-zero exit and the saved progress as it was.</summary>
public sealed class CrashFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static HostHooks FailAt(int frame) => new()
    {
        AfterFrame = rt =>
        {
            rt.Log.Debug($"frame {rt.Time.frameCount} done");
            if (rt.Time.frameCount == frame) throw new InvalidOperationException("the sea ran dry");
        },
    };

    [Fact]
    public void A_crash_writes_the_time_version_seed_scene_frame_stack_log_and_the_replay_so_far()
    {
        string data = Path.Combine(dir, "data"), rec = Path.Combine(dir, "run.replay");
        int code = Program.Run(["--headless", "--autoplay", "--scene", "1", "--seed", "9", "--frames", "1000", "--record", rec, "--data-dir", data], FailAt(300));
        Assert.Equal(Crash.ExitCode, code);

        var file = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        var text = File.ReadAllText(file);
        Assert.Contains("time: ", text);
        Assert.Contains("version: ", text);
        Assert.Contains("seed: 9", text);
        Assert.Contains("scene: 1", text);
        Assert.Contains("frame: 300", text);
        Assert.Contains("InvalidOperationException: the sea ran dry", text);
        Assert.Contains("   at ", text);
        Assert.Contains("frame 300 done", text);
        Assert.DoesNotContain("frame 100 done", text); // only the last 200 log lines

        // The replay in the crash file, and the recording itself, play up to the failing frame.
        var lines = text.Split('\n');
        int from = Array.FindIndex(lines, l => l.StartsWith(ReplayRecorder.Magic, StringComparison.Ordinal));
        Assert.True(from > 0, "no replay in the crash file");
        Assert.Equal(300, Replay.Parse(lines[from..]).Frames);
        Assert.Equal(300, Replay.Load(rec).Frames);
    }

    [Fact]
    public void Progress_saved_before_a_crash_is_intact_afterwards()
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        using (var store = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.FileName), new GameLog()))
            store.SetInt("Gold", 777);
        // The arena counts the match as it starts, so the crash comes after a write of the game's own.
        Assert.Equal(Crash.ExitCode, Program.Run(["--headless", "--scene", "1", "--frames", "1000", "--data-dir", data], FailAt(120)));
        using var after = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.FileName), new GameLog());
        Assert.Equal(777, after.GetInt("Gold"));
        Assert.True(after.GetInt("level_count") >= 1);
    }
}
