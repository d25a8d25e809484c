/*
 * Starts the real program with odd files, odd arguments or missing means and checks that it ends
 * in a plain, predictable way. Each test builds its case in a temporary folder, runs the program
 * through ProgramProcess and looks at the exit code, standard error and what is on disk. Refused
 * arguments are expected to end with code 2 and a run that fails later with code 1. OneLine holds
 * the shared rule for the message of a refusal.
 */
using System.Text;
using Broadside.Desktop;
using Broadside.Desktop.Files;
using Broadside.Platform;
using Broadside.Tests.Platform;
using Broadside.Tests.Progress;
using Xunit;
using Xunit.Abstractions;

namespace Broadside.Tests.Desktop;

/// <summary>The start of the program with odd files in its folders and odd command lines, as a user meets them.</summary>
public sealed class StartFaultTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolders temp = new("broadside-start-");

    public void Dispose() => temp.Dispose();

    /// <summary>The one line a refused command line leaves on standard error.</summary>
    private static string OneLine(string stderr)
    {
        // Empty pieces are dropped so that the final line break does not count as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("broadside: ", line);
        // The prefix takes 11 bytes, so 12 demands at least some text after it. The upper limit
        // counts UTF-8 bytes, not characters: one 海 takes three.
        Assert.InRange(Encoding.UTF8.GetByteCount(line), 12, 300);
        return line;
    }

    public static TheoryData<string, string> OddFilesInTheFolder()
    {
        var d = new TheoryData<string, string>();
        // Three file names with five kinds each give 15 cases.
        foreach (var name in new[] { GameSettings.FileName, AnalyticsFile.FileName, LogFile.FileName })
            foreach (var kind in new[] { "fifo", "link to /dev/zero", "link to /dev/full", "socket", "link loop" })
                d.Add(name, kind);
        return d;
    }

    [Theory]
    [MemberData(nameof(OddFilesInTheFolder))]
    public void A_fifo_a_socket_or_a_device_link_among_the_files_read_at_start_neither_stops_nor_hangs_the_start(string name, string kind)
    {
        // Where odd files cannot be made, the case returns early and counts as passed.
        if (!OddFiles.Supported) return;
        var data = Path.Combine(temp.New(), "data");
        Directory.CreateDirectory(data);
        string odd = Path.Combine(data, name);
        OddFiles.Make(odd, kind);
        // Taken before the run and compared after it, so a start that replaced or removed the odd
        // file is caught.
        string before = OddFiles.Describe(odd);

        // A start that blocks on a FIFO ends in the guard's TimeoutException.
        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--autoplay", "--scene", "1", "--frames", "120", "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(before, OddFiles.Describe(odd));
        // When the log itself is the odd file, the warning has nowhere to go but standard error.
        // For the other files it is expected in the log.
        if (name == LogFile.FileName) Assert.Contains("no log file", stderr);
        else Assert.Contains("left as it is", File.ReadAllText(Path.Combine(data, LogFile.FileName)));
    }

    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("socket")]
    [InlineData("missing")]
    public void A_replay_that_is_no_regular_file_is_refused_in_one_plain_line(string what)
    {
        var dir = temp.New();
        // Device paths are used as they stand; the other kinds become a path in the temporary
        // folder. For "missing" nothing is made there, so the path leads nowhere.
        string rec = what.StartsWith('/') ? what : Path.Combine(dir, "rec.replay");
        if (what.StartsWith('/') && !File.Exists(what)) return;
        if (what is "fifo" or "socket")
        {
            if (!OddFiles.Supported) return;
            OddFiles.Make(rec, what);
        }
        if (what == "folder") Directory.CreateDirectory(rec);
        var data = Path.Combine(dir, "data");

        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--replay", rec, "--data-dir", data]);

        Assert.Equal(2, code);
        var line = OneLine(stderr);
        Assert.Contains("replay", line);
        // .NET adds "Parameter" and the argument's name to the text of its argument exceptions, so
        // the word would show that a raw exception message had reached the user.
        Assert.DoesNotContain("Parameter", line);
        // The replay has to be refused before the data folder is created.
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData(5 << 20)]
    [InlineData(200)]
    public void A_replay_with_a_long_bad_line_quotes_only_its_start(int length)
    {
        var dir = temp.New();
        string rec = Path.Combine(dir, "long.replay");
        File.WriteAllText(rec, "broadside-replay 1\nseed 1\nframes\n0 dt=0.016666668\n1 " + new string('q', length) + "\nend 3\n");

        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--replay", rec, "--data-dir", Path.Combine(dir, "data")]);

        Assert.Equal(2, code);
        var line = OneLine(stderr);
        Assert.Contains("line 5", line);
        // The dots show that the quote was cut. OneLine's limit of 300 bytes holds even for the
        // case of 5,242,880 characters.
        Assert.Contains("qqqq...", line);
    }

    /// <summary>
    /// Each row is a whole command line with a value that is too long, out of range or unprintable:
    /// line breaks, control characters, an escape sequence, half a surrogate pair. Printed as they
    /// are, such values would break the rule of one short line.
    /// </summary>
    public static TheoryData<string[]> LongOrOddValues() => new()
    {
        { ["--frames", new string('9', 5000) + "x"] },
        { ["--" + new string('z', 5000)] },
        { ["--scene", new string('海', 3000), "--headless"] },
        { ["--channel", "GOO\nGLE"] },
        { ["--seed", "-" + new string('9', 400)] },
        { ["--host-fail", new string(',', 900) + "banner\r\nall"] },
        { ["--host-delay", "1e999999"] },
        { ["--report", Path.Combine("/proc", new string('r', 3000), "r.json"), "--headless"] },
        { ["--data-dir", "/proc/" + new string('d', 200) + "/\u0001data", "--headless"] },
        { ["--headless", "--whatever\u001b[31m" + char.ConvertFromUtf32(0x1F6A2) + "\ud800"] },
    };

    /// <summary>
    /// With discovery enumeration off, the rows are not expanded into separate test cases
    /// beforehand, so their very long and malformed strings need not pass through the test runner
    /// as case data.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongOrOddValues), DisableDiscoveryEnumeration = true)]
    public void A_refused_command_line_says_so_in_one_short_line_and_writes_nothing(string[] args)
    {
        var cwd = temp.New();
        // This folder is only named, not created. If it exists after the run, the program made it.
        var home = Path.Combine(cwd, "home");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null };

        var (code, _, stderr) = ProgramProcess.Run(args, env);

        Assert.Equal(2, code);
        // The returned line is not needed; the checks inside OneLine are the test.
        OneLine(stderr);
        Assert.False(Directory.Exists(home), "the refused run made the user's folders");
    }

    [Theory]
    [InlineData("--dump-sounds")]
    [InlineData("--write-icon")]
    public void Writing_sounds_or_the_icon_onto_a_file_is_a_bad_argument(string option)
    {
        var dir = temp.New();
        string file = Path.Combine(dir, "taken");
        File.WriteAllText(file, "kept");

        var (code, _, stderr) = ProgramProcess.Run([option, file]);

        Assert.Equal(2, code);
        Assert.Contains("not a folder", OneLine(stderr));
        // The refusal must also leave the existing file's content alone.
        Assert.Equal("kept", File.ReadAllText(file));
    }

    [Fact]
    public void Without_a_display_a_window_run_writes_nothing_at_all()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = temp.New();
        var data = Path.Combine(dir, "data");
        var home = Path.Combine(dir, "home");
        // Names a display number where no server is expected, and gives no Wayland display to fall
        // back on.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = ":4242", ["WAYLAND_DISPLAY"] = null, ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null };

        // The first run names its data folder and the second leaves it to the default under HOME.
        // Together they cover both places that are checked for new folders below.
        foreach (var args in new[] { new[] { "--frames", "5", "--data-dir", data }, ["--frames", "5"] })
        {
            var (code, _, stderr) = ProgramProcess.Run(args, noDisplay);
            Assert.Equal(1, code);
            Assert.Contains("could not open a window", OneLine(stderr));
        }
        Assert.False(Directory.Exists(data), "the data folder was made");
        Assert.False(Directory.Exists(home), "the user's folders were made");

        // Printing the saved progress or the record needs no window.
        foreach (var print in new[] { "--print-prefs", "--print-stats" })
        {
            var (code, stdout, stderr) = ProgramProcess.Run([print, "--data-dir", data], noDisplay);
            Assert.True(code == 0, print + ": " + stderr);
            // The data folder does not exist at this point, so printing must give a JSON object
            // even with nothing saved.
            Assert.StartsWith("{", stdout.TrimStart());
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_in_one_line()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/dev/full"))
        {
            output.WriteLine("skipped: no display or no /dev/full (run under xvfb-run -a)");
            return;
        }
        var dir = temp.New();
        // /dev/full can be opened, but writing to it fails as on a full disk, so the error comes
        // only when the picture is written. The config folder is moved so that the run does not
        // touch the user's own.
        var (code, _, stderr) = ProgramProcess.Run(["--scene", "sandbox", "--frames", "10", "--mute", "--screenshot", "/dev/full", "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config") });
        Assert.Equal(1, code);
        Assert.Contains("cannot write the screenshot", stderr);
        // Counts only the program's own lines, since a window run may have other output on
        // standard error.
        Assert.Single(stderr.Split('\n'), l => l.StartsWith("broadside:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_only_folder_with_writable_files_is_left_as_it_is_and_its_log_goes_to_standard_error()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = temp.New();
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string? user = null;
        if (FaultyFolder.IsRoot)
        {
            // Root writes anywhere: a plain user owns the folder and its files.
            user = "65534";
            var chown = System.Diagnostics.Process.Start("chown", ["-R", "65534:65534", dir])!;
            chown.WaitForExit();
            if (chown.ExitCode != 0) { output.WriteLine("skipped: cannot hand the folder to a plain user"); return; }
        }
        // HOME lies inside the folder that was handed over, so the plain user is able to write
        // there.
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(dir, "home"), ["DOTNET_CLI_HOME"] = Path.Combine(dir, "home") };
        string[] args = ["--headless", "--autoplay", "--scene", "1", "--frames", "60", "--data-dir", data];
        // The first run fills the folder while it is still writable. The second then meets files
        // it could write in a folder it cannot change.
        var first = ProgramProcess.Run(args, env, user);
        if (first.code != 0 && user != null) { output.WriteLine("skipped: the program does not run as a plain user here: " + first.stderr); return; }
        Assert.True(first.code == 0, first.stderr);
        Assert.True(File.Exists(Path.Combine(data, LogFile.FileName)));
        // Without write permission on the folder, existing files can still be changed, but none
        // can be created, renamed or deleted in it.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            var before = SqlitePreferenceStoreTests.FolderState(data);
            var second = ProgramProcess.Run(args, env, user);
            Assert.True(second.code == 0, second.stderr);
            Assert.Equal(before, SqlitePreferenceStoreTests.FolderState(data));
            Assert.Contains("read-only", second.stderr);
            Assert.Contains("nothing will be saved", second.stderr);
        }
        finally
        {
            // Runs even when a check fails, because the files in the folder cannot be deleted
            // during cleanup until it is writable again.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
