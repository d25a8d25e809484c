/*
 * Drives AnalyticsFile against real files in a temporary folder: appending across runs, setting
 * damaged files aside, and dropping records where writing is impossible. Constructing the sink
 * inspects whatever already lies at FilePath, and Deliver then appends one line per event, so the
 * tests prepare the file before the constructor and look at the disk after each of the two steps.
 * A fixed clock makes the written time predictable, and the GameLog shows what was reported.
 */
using System.Text.Json;
using Broadside.Desktop.Files;
using Broadside.Platform;
using Broadside.Tests.Platform;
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
        // A second sink on the same folder plays the part of the next run; it must accept the
        // sound file left by the first and add to it.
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
        // An attribute argument must be a constant, so the marker is swapped here for the real
        // content. The result is well-formed JSON, 12 characters longer than MaxLineLength.
        if (damaged == "endless line") damaged = "{\"event\":\"" + new string('x', AnalyticsFile.MaxLineLength) + "\"}";
        File.WriteAllText(FilePath, damaged);
        // With number 1 taken, the damaged file has to move to number 2 and leave the older copy
        // unchanged.
        File.WriteAllText(FilePath + ".damaged-1", "an older one");
        var log = new GameLog();
        var sink = new AnalyticsFile(dir, log, () => At);
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".damaged-2"));
        Assert.Equal("an older one", File.ReadAllText(FilePath + ".damaged-1"));
        // The constructor only moves the damaged file away; the new one appears with the first
        // delivered record.
        Assert.False(File.Exists(FilePath));
        Assert.True(log.Contains("damaged"));
        sink.Deliver(Step("02_movement_completed"));
        Assert.Single(File.ReadAllLines(FilePath));
    }

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void A_fifo_a_socket_or_a_link_to_a_device_is_left_alone_and_records_are_dropped_with_one_line(string kind, bool afterStart)
    {
        // Where these kinds of file cannot be made, the case passes without checking anything.
        if (!OddFiles.Supported) return;
        if (!afterStart) OddFiles.Make(FilePath, kind);
        var log = new GameLog();
        AnalyticsFile? sink = null;
        // Opening a fifo can wait until something opens its other end, so both the constructor and
        // Deliver run under a guard that turns a hang into a failed assertion.
        Assert.True(OddFiles.FinishesWithoutBlocking(() => sink = new AnalyticsFile(dir, log, () => At), FilePath, FilePath + ".fifo"), "the start blocked");
        // Taking the file's place while the game runs.
        if (afterStart) OddFiles.Make(FilePath, kind);
        string before = OddFiles.Describe(FilePath);
        Assert.True(OddFiles.FinishesWithoutBlocking(() => { sink!.Deliver(Step("a")); sink.Deliver(Step("b")); }, FilePath, FilePath + ".fifo"), "a record blocked");

        Assert.Equal(before, OddFiles.Describe(FilePath));
        // Two records are delivered, yet the warning may appear only once, whether the odd file
        // was met at the start or at the first record.
        Assert.Single(log.Lines, l => l.Contains("left as it is", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    public static TheoryData<string, bool> OddKinds()
    {
        // Each kind is tried as present before the start; two are also tried as appearing
        // afterwards, when the constructor's check has already passed and Deliver must notice by
        // itself.
        var d = new TheoryData<string, bool>();
        foreach (var k in OddFiles.Kinds) d.Add(k, false);
        d.Add("fifo", true);
        d.Add("link to /dev/full", true);
        return d;
    }

    [Theory]
    [InlineData(false)]   // a long sound history is kept
    [InlineData(true)]    // and so is one with damage far back, before the part looked at
    public void A_long_file_is_judged_by_its_last_lines(bool damagedEarly)
    {
        var line = "{\"time\":\"2026-05-01T12:30:00.000Z\",\"event\":\"tutorial\",\"params\":{\"step_name\":\"01\"}}\n";
        using (var w = new StreamWriter(FilePath))
        {
            if (damagedEarly) w.Write("{\"event\":\"tuto\n");
            // Writes at least 1 MiB more than MaxCheckedBytes, which leaves the broken first line
            // outside the checked tail. The line is plain ASCII, so its length in characters
            // equals its bytes, and the long counter keeps the product from overflowing.
            for (long n = 0; n * line.Length < AnalyticsFile.MaxCheckedBytes + (1 << 20); n++) w.Write(line);
        }
        long size = new FileInfo(FilePath).Length;
        new AnalyticsFile(dir, new GameLog(), () => At).Deliver(Step("02"));
        // Growth proves that the record joined the existing history; a file set aside would have
        // left a much smaller new one.
        Assert.True(File.Exists(FilePath) && new FileInfo(FilePath).Length > size);

        // A cut last line is seen however long the file.
        File.AppendAllText(FilePath, "{\"event\":\"tu");
        // Construction alone must find the cut line; nothing is delivered.
        new AnalyticsFile(dir, new GameLog(), () => At);
        Assert.False(File.Exists(FilePath));
        Assert.True(File.Exists(FilePath + ".damaged-1"));
    }

    [Fact]
    public void An_unwritable_place_drops_records_with_one_log_line()
    {
        var log = new GameLog();
        // Neither folder of this path exists, so writing fails. The constructor and both
        // deliveries must swallow that without throwing.
        var sink = new AnalyticsFile(Path.Combine(dir, "missing", "deeper"), log, () => At);
        sink.Deliver(Step("a"));
        sink.Deliver(Step("b"));
        Assert.Single(log.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
    }
}
