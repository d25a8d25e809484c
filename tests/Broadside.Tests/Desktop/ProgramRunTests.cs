/*
 * Starts the built program as a child process and judges it by what is visible from outside: exit
 * code, standard output, standard error and the files it leaves. Runs that play are given a data
 * folder under a temporary one, so they do not share saved progress. Reports are read back as
 * JSON, and two small decoders here check WAV and PNG output without using the program's own code
 * to read it. Tests that need Linux, /dev/full or a display return early where it is missing, and
 * then count as passed.
 */
using System.IO.Compression;
using System.Text.Json;
using Broadside.Desktop;
using Broadside.Desktop.Audio;
using Xunit;
using Xunit.Abstractions;

namespace Broadside.Tests.Desktop;

/// <summary>Runs the built program as a user would, headless and (with a display) in a window.</summary>
public sealed class ProgramRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolders temp = new("broadside-test-");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A run that does not end within the time limit of ProgramProcess.Run throws, which fails the
    /// test instead of hanging it.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args) => ProgramProcess.Run(args);

    private string TempDir() => temp.New();

    private const string WindowScene = "sandbox";

    [Fact]
    public void A_headless_run_hands_over_to_the_scene_asked_for_and_writes_its_report()
    {
        var dir = TempDir();
        var report = Path.Combine(dir, "r.json");
        string scene = WindowScene;
        var (code, _, stderr) = Run("--headless", "--scene", scene, "--frames", "30", "--seed", "5", "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(30, r.GetProperty("frames").GetInt32());
        // The whole list is compared, so the start scene must hand over straight to the requested
        // one, with nothing before, between or after.
        Assert.Equal(new[] { "firstScene", scene }, r.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        // A headless run has no frame times to report; the window test below expects an object in
        // the same place.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("frame_ms").ValueKind);
        Assert.Equal(JsonValueKind.Object, r.GetProperty("prefs").ValueKind);
        Assert.Equal(JsonValueKind.Array, r.GetProperty("matches").ValueKind);
    }

    [Fact]
    public void A_channel_run_loads_its_records_shows_the_battle_banner_and_reports_the_ads()
    {
        var dir = TempDir();
        var report = Path.Combine(dir, "r.json");
        var (code, _, stderr) = Run("--headless", "--channel", "HUAWEI", "--scene", "1", "--frames", "90", "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var ads = doc.RootElement.GetProperty("ads");
        Assert.Equal("HUAWEI", ads.GetProperty("channel").GetString());
        // No pause held and a time scale of 1 together say that no ad has left the game stopped
        // when the report is written.
        Assert.Equal((5, 3, 0, 1.0), (ads.GetProperty("records").GetInt32(), ads.GetProperty("slots").GetInt32(), ads.GetProperty("pauses_held").GetInt32(), ads.GetProperty("time_scale").GetDouble()));
        Assert.Equal(2, ads.GetProperty("calls").GetProperty("initBanner").GetInt32());
        var ban = ads.GetProperty("keys").GetProperty("ban");
        Assert.Equal("showBanner", ban.GetProperty("kind").GetString());
        // Counts here are kept per key: initBanner was called twice in all, but the "ban" key was
        // shown once.
        Assert.Equal(1, ban.GetProperty("shown").GetProperty("showBanner").GetInt32());
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--scene", "no-such-scene", "--headless")]
    [InlineData("--whatever")]
    [InlineData("--channel", "GOOGLE", "--headless")]
    public void Bad_options_exit_with_code_2_and_a_message_without_a_stack_trace(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("broadside:", stderr);
        // .NET starts each stack frame line with "   at ", so this text would betray an unhandled
        // exception.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("--report", "folder")]
    [InlineData("--report", "through-a-file")]
    [InlineData("--screenshot", "folder")]
    public void An_output_that_cannot_be_written_is_refused_in_one_line_before_anything_runs(string option, string kind)
    {
        var dir = TempDir();
        var plain = Path.Combine(dir, "plain");
        File.WriteAllText(plain, "");
        // "folder" aims at the temporary folder itself; the other kind aims at plain/out.json,
        // where "plain" is a regular file and so can hold nothing.
        string target = kind == "folder" ? dir : Path.Combine(plain, "out.json");
        var data = Path.Combine(dir, "data");
        // No --headless is passed, yet no display is needed, because the refusal has to come
        // before a window is opened.
        var (code, _, stderr) = Run("--frames", "5", option, target, "--data-dir", data);
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("broadside: cannot write the ", lines[0]);
        Assert.False(Directory.Exists(data), "the run had started: the data folder was made");
    }

    [Fact]
    public void A_recording_that_cannot_be_written_whole_fails_the_run()
    {
        // A full disk lets the file open and refuses the writes.
        if (!File.Exists("/dev/full")) return;
        var dir = TempDir();
        var (code, _, stderr) = Run("--headless", "--frames", "30", "--record", "/dev/full", "--data-dir", Path.Combine(dir, "data"));
        // Code 1 marks a run that started and then failed; code 2 is for options refused
        // beforehand.
        Assert.Equal(1, code);
        Assert.Contains("the recording could not be finished", stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a second copy on a folder in use shows its notice in a window too
    public void Without_a_display_a_window_run_says_so_and_exits_instead_of_crashing(bool folderInUse)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        // A null value makes ProgramProcess remove the variable, so the child cannot fall back to
        // Wayland, and DISPLAY names a server that is not expected to exist.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = ":4242", ["WAYLAND_DISPLAY"] = null, ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config") };
        Directory.CreateDirectory(data);
        // Opening the store in the test process first makes the data folder count as in use when
        // the child starts. It must stay open until the child has exited, which the using
        // declaration ensures.
        using var holder = folderInUse ? new Broadside.Platform.SqlitePreferenceStore(Path.Combine(data, Broadside.Platform.SqlitePreferenceStore.FileName), new Broadside.Platform.GameLog()) : null;
        var (code, _, stderr) = ProgramProcess.Run(new[] { "--frames", "5", "--data-dir", data }, noDisplay);
        Assert.True(code == (folderInUse ? Program.ExitAlreadyRunning : 1), $"exit {code}: {stderr}");
        if (!folderInUse) Assert.Contains("could not open a window", stderr);
    }

    [Fact]
    public void Normal_play_keeps_the_debug_log_off_standard_error_and_verbose_brings_it_back()
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var (code, _, stderr) = Run("--headless", "--autoplay", "--frames", "900", "--data-dir", data);
        Assert.True(code == 0, stderr);
        // Standard error must be empty although the run did log: the next lines find the same
        // messages in the log file.
        Assert.Equal("", stderr.Trim());
        var log = File.ReadAllText(Path.Combine(data, "broadside.log"));
        Assert.Contains("run started", log);

        // A damaged analytics file is sure to be logged as it is set aside.
        File.WriteAllText(Path.Combine(data, "analytics.jsonl"), "{broken");
        // Reuses the folder of the first run with the analytics file broken in between, so there
        // is certain to be a message for --verbose to show.
        var (code2, _, stderr2) = Run("--headless", "--autoplay", "--frames", "60", "--data-dir", data, "--verbose");
        Assert.Equal(0, code2);
        Assert.Contains("analytics.jsonl was damaged", stderr2);
        // The damaged file is kept under a numbered name, not deleted.
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl.damaged-1")));
    }

    [Fact]
    public void Print_prefs_prints_the_store_as_json()
    {
        var dir = TempDir();
        // Nothing has been saved in this folder, so an empty store must still print a JSON object.
        var (code, stdout, stderr) = Run("--print-prefs", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void Print_stats_agrees_with_the_report_of_the_matches_played_and_leaves_the_folder_as_it_was()
    {
        var dir = TempDir();
        var report = Path.Combine(dir, "run.json");
        var (code, _, stderr) = Run("--headless", "--autoplay", "--matches", "2", "--seed", "5", "--data-dir", dir, "--report", report);
        Assert.True(code == 0, stderr);
        // Taken after the playing process has exited, so any later difference in the bytes comes
        // from --print-stats alone.
        var before = File.ReadAllBytes(Path.Combine(dir, "progress.db"));
        var (code2, stdout, stderr2) = Run("--print-stats", "--data-dir", dir);
        Assert.True(code2 == 0, stderr2);
        using var stats = JsonDocument.Parse(stdout);
        using var run = JsonDocument.Parse(File.ReadAllText(report));
        var matches = run.RootElement.GetProperty("matches").EnumerateArray().ToList();
        var s = stats.RootElement;
        Assert.Equal(matches.Count, s.GetProperty("matches").GetInt32());
        // A win is a match finished in place 1: places 1 and 4 in the report must give one win in
        // the statistics.
        Assert.Equal(matches.Count(m => m.GetProperty("place").GetInt32() == 1), s.GetProperty("wins").GetInt32());
        Assert.Equal(matches.Sum(m => m.GetProperty("kills").GetInt32()), s.GetProperty("kills").GetInt32());
        Assert.Equal(matches.Sum(m => m.GetProperty("reward").GetInt32()), s.GetProperty("gold_earned").GetInt32());
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "progress.db")));
    }

    [Fact]
    public void Version_prints_the_version_and_exits_0()
    {
        var (code, stdout, stderr) = Run("--version");
        Assert.True(code == 0, stderr);
        // Anchored only at the start, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^Broadside \d+\.\d+\.\d+", stdout);
    }

    [Fact]
    public void Dump_sounds_writes_every_sound_and_music_loop_as_a_valid_audible_wav()
    {
        var dir = Path.Combine(TempDir(), "sounds");
        var (code, stdout, stderr) = Run("--dump-sounds", dir);
        Assert.True(code == 0, stderr);
        // The list is built from the enums and the sounds are made again in this process, so a new
        // sound or theme is covered without editing the test.
        var expected = Enum.GetValues<Synth.Kind>().Select(k => (Synth.FileName(k), Synth.Rate, Synth.Make(k).Length))
            .Concat(Enum.GetValues<Music.Theme>().Select(t => (Music.FileName(t), Music.Rate, Music.Make(t).Length)));
        foreach (var (name, rate, length) in expected)
        {
            var path = Path.Combine(dir, name + ".wav");
            Assert.Contains(path, stdout);
            var (fileRate, samples) = ReadWav(File.ReadAllBytes(path));
            Assert.Equal(rate, fileRate);
            Assert.Equal(length, samples.Length);
            // Dividing by 32768 puts the loudness on a scale from 0 to 1; the limit of 0.02 is
            // about 655 in sample units.
            double rms = Math.Sqrt(samples.Average(x => (double)x * x)) / 32768.0;
            Assert.True(rms > 0.02, $"{name} is (nearly) silent: rms {rms:F4}");
        }
        // A leftover .tmp file would mean that a sound was written under a temporary name and
        // never moved into place.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>Reads a mono 16-bit PCM WAV by walking its chunks, as any player would.</summary>
    private static (int rate, short[] samples) ReadWav(byte[] b)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own 8-byte header: a file of 1044 bytes must say 1036.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        int pos = 12, rate = 0;
        short[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int len = BitConverter.ToInt32(b, pos + 4);
            // Keeps the chunk inside the file, so the copy and the step to the next chunk cannot
            // run past the end.
            Assert.InRange(len, 0, b.Length - pos - 8);
            if (id == "fmt ")
            {
                Assert.Equal(1, BitConverter.ToInt16(b, pos + 8));   // PCM
                Assert.Equal(1, BitConverter.ToInt16(b, pos + 10));  // mono
                rate = BitConverter.ToInt32(b, pos + 12);
                // Bytes per second are rate times one channel times two bytes, so 44100 must give
                // 88200.
                Assert.Equal(rate * 2, BitConverter.ToInt32(b, pos + 16));
                Assert.Equal(16, BitConverter.ToInt16(b, pos + 22));
            }
            else if (id == "data")
            {
                Assert.True(rate > 0, "data before fmt");
                samples = new short[len / 2];
                // BlockCopy counts in bytes, not elements, hence len here and len / 2 for the
                // array.
                Buffer.BlockCopy(b, pos + 8, samples, 0, len);
            }
            // Chunks are padded to an even length that the size field does not include: a length
            // of 5 moves on by 8 + 5 + 1 = 14.
            pos += 8 + len + (len & 1);
        }
        Assert.NotNull(samples);
        return (rate, samples!);
    }

    [Fact]
    public void The_window_draws_the_sandbox_and_saves_a_screenshot_that_is_not_blank()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        string scene = WindowScene;
        var dir = TempDir();
        string shot = Path.Combine(dir, "shot.png"), report = Path.Combine(dir, "r.json");
        var (code, _, stderr) = Run("--scene", scene, "--frames", "120", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        var scenes = r.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToList();
        // Only the first scene is pinned, and the requested one may come anywhere in the list,
        // unlike in the headless test.
        Assert.Equal(new[] { "firstScene" }, scenes.Take(1));
        Assert.Contains(scene, scenes);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(JsonValueKind.Object, r.GetProperty("frame_ms").ValueKind);
        Assert.True(File.Exists(shot));
        Assert.True(CountColours(File.ReadAllBytes(shot)) > 50, "the screenshot is (nearly) one flat colour");
        // The sound device is looked for here; on a machine without one the sound library must not
        // print its own complaints.
        Assert.Equal("", stderr.Trim());
    }

    /// <summary>Distinct colours of an 8-bit RGB or RGBA PNG (enough of a decoder for our own screenshots).</summary>
    private static int CountColours(byte[] png)
    {
        // Skips the 8-byte PNG signature.
        int pos = 8, width = 0, height = 0, channels = 0;
        // The compressed image may be split over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // PNG integers are big-endian, so they are put together by hand instead of with
            // BitConverter, which follows the machine's order.
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (data[0] << 24) | (data[1] << 16) | (data[2] << 8) | data[3];
                height = (data[4] << 24) | (data[5] << 16) | (data[6] << 8) | data[7];
                Assert.Equal(8, data[8]);
                // Colour type 2 is RGB with 3 bytes a pixel, 6 is RGBA with 4; palette and grey
                // images are refused because the row code below cannot read them.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // 12 is the length, type and checksum fields at 4 bytes each; the checksum is not
            // verified.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Starts as zeros, which is what PNG prescribes as the row above the first. After each row
        // the two buffers swap, so the row just decoded becomes prev.
        var prev = new byte[stride];
        var row = new byte[stride];
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte that is not part of the stride.
            int filter = z.ReadByte();
            z.ReadExactly(row);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left neighbours, one whole pixel apart and already
                // decoded; those outside the image count as 0. Decoding must therefore run from
                // left to right and top to bottom.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // These are the distances for the Paeth filter (4), which picks the neighbour
                // nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20, c = 15,
                // p is 15 and the distances are 5, 5 and 0, so c is chosen.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int pred = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The sum wraps at 256 as PNG requires: 250 + 10 becomes 4.
                row[i] = (byte)(row[i] + pred);
            }
            // Looks at every fourth pixel of a row and ignores alpha, so the result is a lower
            // bound on the distinct colours, enough to tell a drawn scene from a flat one.
            for (int x = 0; x < width; x += 4)
                colours.Add(row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2]);
            (prev, row) = (row, prev);
        }
        return colours.Count;
    }
}
