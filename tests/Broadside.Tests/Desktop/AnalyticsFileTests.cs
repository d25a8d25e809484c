using System.Text.Json;
using Broadside.Desktop.Files;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-analytics-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset At = new(2026, 5, 1, 12, 30, 0, TimeSpan.Zero);

    public AnalyticsFileTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    private string FilePath => Path.Combine(dir, AnalyticsFile.FileName);

    private static AnalyticsEvent Step(string name) => new("tutorial", new List<KeyValuePair<string, object>> { new("step_name", name) });

    [Fact]
    public void Records_are_appended_as_one_json_object_a_line_across_runs()
    {
        new AnalyticsFile(dir, new GameLog(), () => At).Deliver(Step("01_start_tutorial"));
        var again = new AnalyticsFile(dir, new GameLog(), () => At);
        again.Deliver(new AnalyticsEvent("level_start", new List<KeyValuePair<string, object>> { new("level_name", "ice"), new("level_count", 3) }));
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("tutorial", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("2026-05-01T12:30:00.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("01_start_tutorial", first.RootElement.GetProperty("params").GetProperty("step_name").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(3, second.RootElement.GetProperty("params").GetProperty("level_count").GetInt32());
    }

    [Theory]
    [InlineData("{\"event\":\"tutorial\"}\n{\"event\":\"tuto")]
    [InlineData("not json at all")]
    [InlineData("[1,2]\n")]
    [InlineData("endless line")]   // junk without line breaks, past any record's length
    public void A_damaged_file_is_set_aside_whole_and_a_new_one_begins(string damaged)
    {
        if (damaged == "endless line") damaged = "{\"event\":\"" + new string('x', AnalyticsFile.MaxLineLength) + "\"}";
        File.WriteAllText(FilePath, damaged);
        File.WriteAllText(FilePath + ".damaged-1", "an older one");
        var log = new GameLog();
        var sink = new AnalyticsFile(dir, log, () => At);
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged-2"));
        Assert.Equal("an older one", File.ReadAllText(FilePath + ".damaged-1"));
        Assert.False(File.Exists(FilePath));
        Assert.True(log.Contains("damaged"));
        sink.Deliver(Step("02_movement_completed"));
        Assert.Single(File.ReadAllLines(FilePath));
    }

    [Fact]
    public void An_unwritable_place_drops_records_with_one_log_line()
    {
        var log = new GameLog();
        var sink = new AnalyticsFile(Path.Combine(dir, "missing", "deeper"), log, () => At);
        sink.Deliver(Step("a"));
        sink.Deliver(Step("b"));
        Assert.Single(log.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
    }
}
