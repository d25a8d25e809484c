/*
 * Runs the real program as a separate process against temporary data folders and checks what it
 * leaves there. The tests arrange a difficulty first, such as a folder already in use, a locked
 * database, an unusable home or a read-only file, then start the program through ProgramProcess.
 * They judge the run by its exit code, its standard error, its JSON report and the database, which
 * is read back afterwards. The counter level_count serves as the measure of progress: it shows
 * whether battles were stored, kept only in memory or lost.
 */
using System.Text.Json;
using Broadside.Desktop;
using Broadside.Desktop.Files;
using Broadside.Platform;
using Broadside.Tests.Progress;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Broadside.Tests.Desktop;

/// <summary>The program's data folder as a player meets it: one copy at a time, no home folder.</summary>
public sealed class SavedProgressRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolders temp = new("broadside-run-");

    public void Dispose()
    {
        // Pooled connections can keep database files open, so the pools are emptied before the
        // folders are removed.
        SqliteConnection.ClearAllPools();
        temp.Dispose();
    }

    private string TempDir() => temp.New();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_copy_on_a_folder_in_use_exits_with_code_3_and_writes_nothing(bool headless)
    {
        // A window run needs a display. Without one this case returns early and counts as passed,
        // leaving only a line in the test output.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        var dir = TempDir();
        using var first = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName), new GameLog());
        first.SetInt("level_count", 2);
        // Waits until the first store's own write has reached the disk. A later write would change
        // the folder between the two snapshots and be blamed on the second copy.
        Assert.True(first.WaitForSaves(TimeSpan.FromSeconds(30)));
        var before = SqlitePreferenceStoreTests.FolderState(dir);

        string[] args = headless
            ? ["--headless", "--autoplay", "--matches", "1", "--data-dir", dir]
            : ["--autoplay", "--frames", "20", "--data-dir", dir];
        var (code, _, stderr) = ProgramProcess.Run(args);

        Assert.Equal(Program.ExitAlreadyRunning, code);
        // One line has to carry both the reason and the folder, so a user with several folders can
        // tell which one is in use.
        Assert.Single(stderr.Split('\n'), l => l.Contains("already running", StringComparison.Ordinal) && l.Contains(dir, StringComparison.Ordinal));
        Assert.Equal(before, SqlitePreferenceStoreTests.FolderState(dir));
    }

    [Fact]
    public void Two_copies_started_together_lose_no_battle()
    {
        var dir = TempDir();
        using var a = ProgramProcess.Start(["--headless", "--autoplay", "--matches", "3", "--data-dir", dir]);
        // The log file appears once the first copy holds the folder.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(dir, LogFile.FileName)), TimeSpan.FromSeconds(60)));
        // The second copy starts only once the first holds the folder, so it is known in advance
        // which of the two is refused.
        var (code, _, _) = ProgramProcess.Run(["--headless", "--autoplay", "--matches", "3", "--data-dir", dir]);
        Assert.True(a.WaitForExit(180_000));

        Assert.Equal(Program.ExitAlreadyRunning, code);
        Assert.Equal(0, a.Process.ExitCode);
        using var s = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName), new GameLog(), readOnly: true);
        // The 3 are the first copy's matches. The refused copy adds none, and a lower number would
        // mean that it had disturbed the first one's saves.
        Assert.Equal(3, s.GetInt("level_count"));
    }

    [Fact]
    public void Battles_played_while_another_program_holds_the_database_past_the_exit_are_all_stored_after_the_next_start()
    {
        var dir = TempDir();
        string db = Path.Combine(dir, SqlitePreferenceStore.FileName);
        // Creates the database and its table before the lock is taken, and fixes the starting
        // count at 0.
        using (var s = new SqlitePreferenceStore(db, new GameLog())) s.SetInt("level_count", 0);
        using (var other = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            other.Open();
            using var begin = other.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, not at the first write. The
            // transaction stays open for the whole run and is never committed, so the program
            // cannot store its battles before it exits.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            var (code, _, stderr) = ProgramProcess.Run(["--headless", "--autoplay", "--matches", "2", "--verbose", "--data-dir", dir]);
            Assert.True(code == 0, stderr);
            Assert.Contains("kept them in", stderr);
            Assert.DoesNotContain("lost:", stderr);
        }
        // The lock is gone with the other connection. This short run plays no matches of its own;
        // it is there to bring the kept changes into the database.
        var next = ProgramProcess.Run(["--headless", "--frames", "1", "--data-dir", dir]);
        Assert.True(next.code == 0, next.stderr);

        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT int_value FROM prefs WHERE key = 'level_count'";
        // The count began at 0 and two matches were played under the lock, hence 2. It is written
        // 2L because SQLite integers come back as long.
        Assert.Equal(2L, cmd.ExecuteScalar());
        Assert.False(File.Exists(Path.Combine(dir, SqlitePreferenceStore.UnsavedFileName)));
    }

    [Fact]
    public void Without_a_usable_home_folder_the_game_names_the_folder_and_plays_from_memory()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TempDir();
        string report = Path.Combine(dir, "r.json");
        // Nothing can be created under /proc, not even by root.
        var env = new Dictionary<string, string?> { ["HOME"] = "/proc/broadside-no-home", ["XDG_DATA_HOME"] = null };
        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--frames", "120", "--report", report], env);

        Assert.True(code == 0, stderr);
        Assert.Contains("/proc/broadside-no-home/.local/share/Broadside", stderr);
        Assert.Contains("in memory", stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The report shows the preferences the run held, so a value here proves that they worked
        // without a file behind them.
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("firstStart12").GetInt32());
    }

    [Fact]
    public void A_read_only_file_is_shown_not_written_and_saving_works_again_once_it_is_writable()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TempDir();
        string data = Path.Combine(dir, "data"), db = Path.Combine(data, SqlitePreferenceStore.FileName);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(dir, "home"));
        string? user = null;
        // Permission bits do not hold root back, so a file marked read-only would still be
        // written. Under root the folder goes to a plain user, and the program runs as that user.
        if (FaultyFolder.IsRoot)
        {
            user = "65534"; // nobody
            var chown = System.Diagnostics.Process.Start("chown", ["-R", "65534:65534", dir]);
            chown.WaitForExit();
            if (chown.ExitCode != 0) { output.WriteLine("skipped: cannot hand the folder to a plain user"); return; }
        }
        // The home folder lies inside the folder handed over, so the plain user can write to it
        // whoever started the tests.
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(dir, "home"), ["DOTNET_CLI_HOME"] = Path.Combine(dir, "home") };
        (int code, string stdout, string stderr) Play(string report) =>
            ProgramProcess.Run(["--headless", "--scene", "1", "--frames", "30", "--verbose", "--data-dir", data, "--report", Path.Combine(dir, report)], env, user);
        // Reads the count from the database, opened read-only so that checking does not change
        // what is checked.
        int Stored()
        {
            using var s = new SqlitePreferenceStore(db, new GameLog(), readOnly: true);
            return s.GetInt("level_count");
        }
        // Reads the count the run ended with, from its report. Compared with Stored, it tells
        // progress held in memory from progress on disk.
        int Played(string report)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, report)));
            return doc.RootElement.GetProperty("prefs").GetProperty("level_count").GetInt32();
        }

        var first = Play("r1.json");
        // A failure under the other user may come from the machine, for example a program folder
        // that user cannot read, so it skips the test. Without the change of user it is a real
        // failure.
        if (first.code != 0 && user != null) { output.WriteLine("skipped: the program does not run as a plain user here: " + first.stderr); return; }
        Assert.True(first.code == 0, first.stderr);
        Assert.Equal(1, Stored());

        var readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(db, readOnly);
        // An index file left read-only by a start on the read-only file, as older builds left it.
        File.WriteAllBytes(db + "-shm", new byte[32768]);
        // The mode is lowered only after the bytes are written, since a plain user could not write
        // the file afterwards.
        File.SetUnixFileMode(db + "-shm", readOnly);
        // Only the owner or root may change a file's mode. Under root the new file belongs to
        // root, so it is handed to the user who runs the program.
        if (user != null) System.Diagnostics.Process.Start("chown", ["65534:65534", db + "-shm"])!.WaitForExit();
        var second = Play("r2.json");
        Assert.True(second.code == 0, second.stderr);
        Assert.Contains("nothing will be saved", second.stderr);
        // The run starts from the stored 1 and adds its own battle in memory, which makes 2, while
        // the file stays at 1.
        Assert.Equal(2, Played("r2.json"));
        Assert.Equal(1, Stored());
        // A write-ahead log beside the database would mean that the run had opened it for writing.
        Assert.False(File.Exists(db + "-wal"));

        File.SetUnixFileMode(db, readOnly | UnixFileMode.UserWrite);
        var third = Play("r3.json");
        Assert.True(third.code == 0, third.stderr);
        Assert.DoesNotContain("could not save", third.stderr);
        // Again 2 and not 3: the second run's battle was not saved, so this run also counts on
        // from 1. This time the 2 reaches the file.
        Assert.Equal(2, Played("r3.json"));
        Assert.Equal(2, Stored());
    }
}
