/*
 * Drives SqlitePreferenceStore through saves that fail and checks what becomes of the changes. The
 * store takes a write in memory at once and a writer thread saves it later, so a test sets up a
 * fault, writes, and waits on WaitForSaves or Problem before it looks at the database. Faults come
 * from an InjectedFault that throws before the commit, a second connection holding a lock, planted
 * files, links and pipes, or the mounts and permissions of FaultyFolder. Changes that cannot be
 * saved at exit go to a side file beside the database, which the next start takes up.
 */
using System.Runtime.InteropServices;
using Broadside.Platform;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Broadside.Tests.Progress;

/// <summary>Saved progress when the disk fills, another program holds the database, or the folder is read-only.</summary>
public sealed class SavingFaultTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-faults-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog log = new();
    /// <summary>
    /// What must be released before the folder can go, such as mounts, changed permissions and a
    /// store left open on purpose.
    /// </summary>
    private readonly List<IDisposable> undo = new();
    // Bounds the waits for the writer thread and for a frame loop run on a task; no test measures time.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    private string DbPath => Path.Combine(dir, SqlitePreferenceStore.FileName);

    public void Dispose()
    {
        // Undone in reverse order, and before the delete, because a mounted or read-only folder
        // cannot be removed. A guard that a test has already disposed is harmless here, since its
        // second Dispose does nothing.
        for (int i = undo.Count - 1; i >= 0; i--) undo[i].Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private SqlitePreferenceStore Open(SqlitePreferenceStore.Tuning? tuning = null)
    {
        // The folder is made here and not in a constructor, so a test that plants something before
        // the first Open has to create it itself.
        Directory.CreateDirectory(dir);
        return new SqlitePreferenceStore(DbPath, log, readOnly: false, tuning ?? new SqlitePreferenceStore.Tuning());
    }

    /// <summary>
    /// Reads through a fresh read-only store, with a log of its own so that its lines do not upset
    /// the counts on the shared log. Such a store also shows the values of a side file left behind,
    /// so use InDatabase to see what the database alone holds.
    /// </summary>
    private Dictionary<string, object> Stored()
    {
        using var s = new SqlitePreferenceStore(DbPath, new GameLog(), readOnly: true);
        return s.Snapshot().ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
    }

    /// <summary>A writer that fails with the given SQLite error while <see cref="Failing"/> is set, and counts its tries.</summary>
    private sealed class InjectedFault
    {
        /// <summary>
        /// Set by the test and read by the writer thread, hence volatile.
        /// </summary>
        public volatile bool Failing;
        public readonly SemaphoreSlim Tries = new(0);
        /// <summary>
        /// The SQLite result code to fail with. 13 means that the disk is full; any other value is
        /// thrown with the message for a locked database.
        /// </summary>
        public int Code = 13;

        /// <summary>
        /// With the default retry of an hour the timer stays out of a test, so a new try needs
        /// another write or the exit. Tests about the timer pass a short time instead.
        /// </summary>
        public SqlitePreferenceStore.Tuning Tuning(int retryMs = 3_600_000, int exitWaitMs = 3000) => new()
        {
            RetryMs = retryMs,
            ExitWaitMs = exitWaitMs,
            BeforeCommit = _ =>
            {
                // The flag is read before the try is announced, so a test woken by Tries can
                // change Failing without altering the outcome of that try.
                bool fail = Failing;
                Tries.Release();
                if (fail) throw new SqliteException(Code == 13 ? "database or disk is full" : "database is locked", Code);
            },
        };

        /// <summary>Waits until the writer has tried (and, while failing, failed) n more times.</summary>
        public void WaitTries(int n)
        {
            // Each wait uses up one announced try, including those made before the call. If none
            // comes within Guard the test fails instead of hanging.
            for (int i = 0; i < n; i++) Assert.True(Tries.Wait(Guard), "the writer never tried");
        }
    }

    /// <summary>
    /// In the "exit" case nothing is written after space returns, so closing the store has to save
    /// everything that is waiting.
    /// </summary>
    [Theory]
    [InlineData("a later write")]
    [InlineData("exit")]
    public void A_full_disk_keeps_every_change_and_all_of_it_lands_once_space_returns(string whenBack)
    {
        var fault = new InjectedFault();
        var expected = new Dictionary<string, object>(StringComparer.Ordinal);
        using (var s = Open(fault.Tuning()))
        {
            s.SetInt("Gold", 1);
            Assert.True(s.WaitForSaves(Guard));

            fault.Failing = true;
            s.SetInt("Gold", 2);
            // The writer thread sets Problem some time after the write, so it is polled.
            Assert.True(SpinWait.SpinUntil(() => s.Problem == SaveProblem.DiskFull, Guard));
            for (int i = 0; i < 10; i++)
            {
                s.SetInt("level_count", i);
                s.SetString("Nickname", "n" + i);
            }
            using (s.BeginBatch())
            {
                // Gold is written a second time while the earlier value 2 is still waiting; the
                // later value 3 must win.
                s.SetInt("Ship3", 1);
                s.SetInt("Gold", 3);
            }
            Assert.Equal(3, s.GetInt("Gold"));
            Assert.Equal(SaveProblem.DiskFull, s.Problem);
            // One line for the whole trouble, however many writes have failed since it began.
            Assert.Single(log.Lines, l => l.Contains("could not save", StringComparison.Ordinal));

            fault.Failing = false;
            if (whenBack == "a later write")
            {
                s.SetInt("Auto", 1);
                Assert.True(s.WaitForSaves(Guard));
                Assert.Equal(SaveProblem.None, s.Problem);
            }
            // Taken from memory before the store closes. In the "exit" case these values are not
            // yet in the database.
            foreach (var (k, v) in s.Snapshot()) expected[k] = v;
        }

        // Sorted on both sides because the order of a dictionary means nothing.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), Stored().OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("lost", StringComparison.Ordinal));
        if (whenBack == "a later write") Assert.Contains(log.Lines, l => l.Contains("works again", StringComparison.Ordinal));
    }

    private string UnsavedPath => Path.Combine(dir, SqlitePreferenceStore.UnsavedFileName);

    /// <summary>The rows of the database file itself, read as another program would.</summary>
    private Dictionary<string, object?> InDatabase()
    {
        var rows = new Dictionary<string, object?>(StringComparer.Ordinal);
        // A read-only connection cannot create the file and would throw, so a missing database
        // counts as no rows.
        if (!File.Exists(DbPath)) return rows;
        using var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // A row has its value in one of the two columns, and coalesce picks the one that is
        // filled. Integers arrive as long here, so the checks compare with 3L, while a store's
        // snapshot gives int.
        cmd.CommandText = "SELECT key, coalesce(int_value, text_value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetValue(1);
        return rows;
    }

    /// <summary>Holds the database as another program would: readers go on, every writer waits.</summary>
    private SqliteConnection HoldDatabase()
    {
        var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // IMMEDIATE takes the write lock at once, without needing a write. The lock lasts until
        // the transaction is committed or the connection is disposed.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return other;
    }

    [Theory]
    [InlineData("held by another program")]
    [InlineData("disk full")]
    public void Saves_that_still_fail_at_exit_are_kept_beside_the_database_and_land_at_the_next_start(string why)
    {
        using (var s = Open())
        {
            s.SetInt("level_count", 3);
            s.SetInt("Gold", 1);
        }
        // Only one of the two faults is active in each case: either the hook throws or the other
        // connection holds the lock.
        var fault = new InjectedFault { Failing = why == "disk full" };
        var other = why == "held by another program" ? HoldDatabase() : null;
        var tuning = fault.Tuning(exitWaitMs: 300);
        // The writer gives up on the lock after 50 ms, well within the 300 ms that the exit may
        // wait, so the exit has time to keep the changes elsewhere.
        tuning.WriterBusyMs = 50;
        using (var s = Open(tuning))
        {
            s.SetInt("level_count", 4);
            s.SetString("Nickname", "玩家12345");
        }
        var kept = Assert.Single(log.Lines, l => l.Contains("kept them in", StringComparison.Ordinal));
        Assert.Contains("level_count=4", kept);
        Assert.Contains("Nickname=玩家12345", kept);
        Assert.DoesNotContain(log.Lines, l => l.Contains("lost", StringComparison.Ordinal));
        // The database still has the old value, which proves that the 4 seen by the next run comes
        // from the side file.
        Assert.Equal(3L, InDatabase()["level_count"]);

        // The next run still cannot save: the kept changes are shown at once and kept again with its own.
        using (var s = Open(tuning))
        {
            Assert.Equal(4, s.GetInt("level_count"));
            Assert.Equal("玩家12345", s.GetString("Nickname"));
            s.SetInt("Gold", 2);
            Assert.True(File.Exists(UnsavedPath));
        }
        Assert.Equal(3L, InDatabase()["level_count"]);

        // Disposing the connection rolls back its open transaction and so frees the lock.
        other?.Dispose();
        fault.Failing = false;
        using (var s = Open())
        {
            Assert.Equal(4, s.GetInt("level_count"));
            Assert.Equal(2, s.GetInt("Gold"));
            // Nothing is written in this run; the kept changes are saved without a new write to
            // prompt it.
            Assert.True(s.WaitForSaves(Guard));
        }
        var stored = InDatabase();
        Assert.Equal(4L, stored["level_count"]);
        Assert.Equal(2L, stored["Gold"]);
        Assert.Equal("玩家12345", stored["Nickname"]);
        Assert.False(File.Exists(UnsavedPath));
        // The trailing star also catches a temporary or set-aside copy, such as one ending in .tmp
        // or .damaged-1.
        Assert.Empty(Directory.GetFiles(dir, SqlitePreferenceStore.UnsavedFileName + "*"));
    }

    [Fact]
    public void Saves_that_can_be_neither_written_nor_kept_at_exit_are_named_in_the_log_and_the_exit_wait_is_bounded()
    {
        Directory.CreateDirectory(UnsavedPath + ".tmp"); // stands where the side file is written first
        var fault = new InjectedFault { Failing = true };
        using (var s = Open(fault.Tuning(exitWaitMs: 300)))
        {
            s.SetInt("level_count", 4);
            s.SetString("Nickname", "玩家12345");
        }
        var lost = Assert.Single(log.Lines, l => l.Contains("lost:", StringComparison.Ordinal));
        Assert.Contains("level_count=4", lost);
        Assert.Contains("Nickname=玩家12345", lost);
        // Neither the database nor the side file got the changes, so the log line is the one place
        // where they remain.
        Assert.False(InDatabase().ContainsKey("level_count"));
        Assert.False(File.Exists(UnsavedPath));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Side files that are not ours to apply. Each makes its file and says whether this machine could.</summary>
    public static TheoryData<string> BadSideFiles => new()
    {
        "damaged byte", "cut short", "foreign text", "huge", "wrong shape", "number too big", "empty",
        "folder", "link to /dev/zero", "link to a file", "pipe",
    };

    /// <summary>
    /// Returns false where the system cannot make this kind of file, and the test then ends early
    /// with a note in its output.
    /// </summary>
    private bool MakeBadSideFile(string what)
    {
        string f = UnsavedPath;
        // A valid side file to be spoiled. Its gold of 999 differs from the 5 in the database, so
        // a file applied by mistake shows up in the checks.
        var good = SqlitePreferenceStore.FormatUnsaved(new Dictionary<string, object> { ["Gold"] = 999, ["Nickname"] = "x" });
        // Puts a correct header and SHA-256 hash before any body. The reader then cannot refuse
        // the file for its hash and must judge the content itself.
        byte[] Signed(string body)
        {
            var b = System.Text.Encoding.UTF8.GetBytes(body);
            return [.. System.Text.Encoding.ASCII.GetBytes("broadside-unsaved 1 " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(b)) + "\n"), .. b];
        }
        switch (what)
        {
            // Flips a single bit near the end; the length stays the same, so the hash has to
            // reveal it.
            case "damaged byte": good[^3] ^= 0x20; File.WriteAllBytes(f, good); break;
            case "cut short": File.WriteAllBytes(f, good[..^5]); break;
            case "foreign text": File.WriteAllText(f, "Gold=999\n"); break;
            // The extra 4096 bytes take the file past the limit of 2048 that the test sets with
            // UnsavedMaxBytes.
            case "huge": File.WriteAllBytes(f, [.. good, .. new byte[4096]]); break;
            case "wrong shape": File.WriteAllBytes(f, Signed("{\"values\":[{\"key\":1,\"int\":2}]}")); break;
            // Well-formed and correctly hashed, but 99999999999 is beyond the largest int,
            // 2147483647.
            case "number too big": File.WriteAllBytes(f, Signed("{\"values\":[{\"key\":\"Gold\",\"int\":99999999999}]}")); break;
            case "empty": File.WriteAllBytes(f, []); break;
            // The folder is given something inside, since an empty one would be easier to remove
            // or replace.
            case "folder": Directory.CreateDirectory(Path.Combine(f, "inside")); break;
            case "link to /dev/zero":
                if (OperatingSystem.IsWindows()) return false;
                File.CreateSymbolicLink(f, "/dev/zero");
                break;
            case "link to a file":
                File.WriteAllBytes(Path.Combine(dir, "elsewhere"), good);
                File.CreateSymbolicLink(f, Path.Combine(dir, "elsewhere"));
                break;
            case "pipe":
                // 0x180 is octal 600, read and write for the owner; C# has no octal literals.
                // Opening a pipe for reading blocks until someone writes to it, which is the hang
                // this case looks for.
                if (!OperatingSystem.IsLinux() || mkfifo(f, 0x180) != 0) return false;
                break;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(BadSideFiles))]
    public async Task A_side_file_that_is_not_ours_is_ignored_with_one_line_and_kept_aside(string what)
    {
        using (var s = Open())
        {
            s.SetInt("Gold", 5);
            s.SetString("Nickname", "Ann");
        }
        if (!MakeBadSideFile(what)) { output.WriteLine($"skipped: cannot make a {what} here"); return; }

        // Times out (and fails) if reading the file blocks.
        var store = await Task.Run(() => Open(new SqlitePreferenceStore.Tuning { UnsavedMaxBytes = 2048 })).WaitAsync(Guard);
        using (store)
        {
            Assert.Equal(5, store.GetInt("Gold"));
            Assert.Equal("Ann", store.GetString("Nickname"));
            Assert.Equal(SaveProblem.None, store.Problem);
            // A refused side file must not stop saving, so an ordinary write has to reach the
            // database afterwards.
            store.SetInt("Gold", 6);
            Assert.True(store.WaitForSaves(Guard));
        }
        Assert.Single(log.Lines, l => l.Contains("ignored", StringComparison.Ordinal) && l.Contains(SqlitePreferenceStore.UnsavedFileName, StringComparison.Ordinal));
        // File.Exists is false for a folder, so both kinds are checked to be sure the name is free
        // again.
        Assert.False(File.Exists(UnsavedPath) || Directory.Exists(UnsavedPath));
        // LinkTarget reads the link itself, so a link that was set aside counts whatever it points
        // to.
        Assert.True(Path.Exists(UnsavedPath + ".damaged-1") || new FileInfo(UnsavedPath + ".damaged-1").LinkTarget != null);
        // The link alone is moved; the file it points to stays where it was.
        if (what == "link to a file") Assert.True(File.Exists(Path.Combine(dir, "elsewhere")));
        Assert.Equal(6L, InDatabase()["Gold"]);
    }

    [Fact]
    public void A_side_file_is_not_read_by_a_copy_refused_for_a_folder_in_use_and_only_shown_by_a_read_only_start()
    {
        using (var s = Open()) s.SetInt("Gold", 5);
        File.WriteAllBytes(UnsavedPath, SqlitePreferenceStore.FormatUnsaved(new Dictionary<string, object> { ["Gold"] = 8 }));
        byte[] side = File.ReadAllBytes(UnsavedPath);

        // The read-only store shows 8 from the side file over the 5 in the database, and the byte
        // comparison after it proves that the side file was left as it was.
        using (var ro = new SqlitePreferenceStore(DbPath, log, readOnly: true))
            Assert.Equal(8, ro.GetInt("Gold"));
        Assert.Equal(side, File.ReadAllBytes(UnsavedPath));
        using (var first = Open())
        using (var second = Open())
        {
            // The first store has the folder, so the second is refused. Applying the side file and
            // removing it is left to the first.
            Assert.Equal(SaveProblem.AlreadyRunning, second.Problem);
            Assert.Equal(8, first.GetInt("Gold"));
            Assert.True(first.WaitForSaves(Guard));
        }
        Assert.Equal(8L, InDatabase()["Gold"]);
        Assert.False(File.Exists(UnsavedPath));
    }

    [Fact]
    public void The_retry_timer_lands_a_failed_save_without_another_write()
    {
        var fault = new InjectedFault { Failing = true };
        using var s = Open(fault.Tuning(retryMs: 50));
        s.SetInt("Gold", 8);
        // The test makes one write and no more, so the save that succeeds after Failing is cleared
        // must come from the 50 ms timer.
        fault.WaitTries(2);
        fault.Failing = false;
        Assert.True(s.WaitForSaves(Guard));
        Assert.Equal(SaveProblem.None, s.Problem);
        Assert.Equal(8, Stored()["Gold"]);
    }

    /// <summary>Writes a value every frame, as a busy battle writes its counters.</summary>
    private sealed class Saver : Behaviour
    {
        public int frames;
        protected override void Update()
        {
            frames++;
            Prefs.SetInt("frames", frames);
            if (frames % 7 == 0) Prefs.SetString("Nickname", "n" + frames);
        }
    }

    [Fact]
    public async Task A_database_held_by_another_program_never_stalls_the_frames_and_every_save_lands_once_released()
    {
        using (var s = Open())
        {
            s.SetInt("level_count", 1);
            Assert.True(s.WaitForSaves(Guard));
        }
        // A writer that would wait ten minutes for the lock: a frame that waited for the database
        // could not finish before the other program lets go, which only happens after the frames ran.
        var store = Open(new SqlitePreferenceStore.Tuning { WriterBusyMs = 600_000 });
        // Kept in undo and not in a using, so the store is closed after the other connection,
        // which is disposed when the method ends. Closing it while the lock is still held, as
        // after a failed check, would run into the exit wait.
        undo.Add(store);
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        var rt = new Runtime(1, store);
        rt.Scenes.Register("saving", static r => r.CreateObject("saver").AddComponent<Saver>());
        rt.LoadSceneNow("saving");
        var host = new GameHost(rt);
        // Times out (and fails) if a frame waited for the database another program holds.
        await Task.Run(() => host.Step(600)).WaitAsync(Guard);
        Assert.Equal(600, rt.Prefs.GetInt("frames"));
        // A wait of zero only asks whether changes are pending. They must be, because the other
        // program still holds the lock.
        Assert.False(store.WaitForSaves(TimeSpan.Zero));

        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        Assert.True(store.WaitForSaves(Guard));
        var stored = Stored();
        Assert.Equal(600, stored["frames"]);
        // The nickname changes on every seventh frame, and the last multiple of 7 up to 600 is
        // 595.
        Assert.Equal("n595", stored["Nickname"]);
        Assert.Equal(1, stored["level_count"]);
    }

    [Fact]
    public void A_start_while_another_program_holds_the_database_shows_the_progress_and_saves_later()
    {
        using (var s = Open())
        {
            s.SetInt("level_count", 3);
        }
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // EXCLUSIVE is stricter than IMMEDIATE: outside WAL mode it shuts out readers as well
            // as writers.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        // Short times let the writer give up on the lock and try again quickly, so the save lands
        // soon after the other program commits.
        using var store = Open(new SqlitePreferenceStore.Tuning { WriterBusyMs = 100, RetryMs = 50 });
        Assert.Equal(3, store.GetInt("level_count"));
        store.SetInt("level_count", 4);
        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        Assert.True(store.WaitForSaves(Guard));
        Assert.Equal(4, Stored()["level_count"]);
    }

    [Fact]
    public void A_read_only_folder_shows_the_progress_and_writes_nothing()
    {
        using (var s = Open())
        {
            s.SetInt("level_count", 6);
            s.SetString("Nickname", "玩家54321");
        }
        var guard = FaultyFolder.ReadOnly(dir);
        if (guard == null) { output.WriteLine("skipped: cannot make a read-only folder here"); return; }
        undo.Add(guard);
        // Taken once the folder is read-only, so the comparison below covers just what the store
        // does in it.
        var before = FolderState();

        using (var s = Open())
        {
            Assert.Equal(SaveProblem.ReadOnly, s.Problem);
            Assert.Equal(6, s.GetInt("level_count"));
            Assert.Equal("玩家54321", s.GetString("Nickname"));
            s.SetInt("level_count", 7);
            // The new value counts for this run in memory; the reopen at the end finds the old 6.
            Assert.Equal(7, s.GetInt("level_count"));
        }

        Assert.Equal(before, FolderState());
        Assert.Contains(log.Lines, l => l.Contains("nothing will be saved", StringComparison.Ordinal));
        // Released early so that the next Open can write. The same guard is also in undo, where
        // disposing it again has no effect.
        guard.Dispose();
        using var after = Open();
        Assert.Equal(SaveProblem.None, after.Problem);
        Assert.Equal(6, after.GetInt("level_count"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("empty file")]
    [InlineData("pipe")]
    public async Task A_folder_an_empty_file_or_a_pipe_in_place_of_the_database_is_set_aside_like_a_damaged_file(string what)
    {
        Directory.CreateDirectory(dir);
        if (what == "folder") Directory.CreateDirectory(Path.Combine(DbPath, "inside"));
        else if (what == "pipe") { if (!OperatingSystem.IsLinux() || mkfifo(DbPath, 0x180) != 0) return; }
        else File.WriteAllBytes(DbPath, []);

        // A start that only reads must not open it either; times out (and fails) if it blocks.
        var readOnly = await Task.Run(() => new SqlitePreferenceStore(DbPath, new GameLog(), readOnly: true)).WaitAsync(Guard);
        readOnly.Dispose();
        // A read-only start leaves the odd file where it is; setting it aside is left to the
        // writable start below.
        Assert.False(Path.Exists(DbPath + ".damaged-1"));

        var store = await Task.Run(() => Open()).WaitAsync(Guard);
        using (var s = store)
        {
            Assert.Equal(SaveProblem.None, s.Problem);
            Assert.Equal(DbPath + ".damaged-1", s.DamagedCopy);
            s.SetInt("Gold", 4);
        }
        // Directory.Exists confirms that the folder was moved as a folder, not replaced by a file
        // of that name.
        Assert.True(what == "folder" ? Directory.Exists(DbPath + ".damaged-1") : Path.Exists(DbPath + ".damaged-1"));
        Assert.Single(log.Lines, l => l.Contains("was damaged", StringComparison.Ordinal) && l.Contains(".damaged-1", StringComparison.Ordinal));
        Assert.Equal(4, Stored()["Gold"]);
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("/dev/zero")]
    [InlineData("missing")]
    [InlineData("loop")]
    [InlineData("folder")]
    [InlineData("empty file")]
    public async Task A_link_in_place_of_the_database_to_no_file_with_progress_is_left_alone_and_the_run_says_it_saves_nothing(string to)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(dir);
        // "missing" points into a folder that does not exist, and "loop" names a second link that
        // will point back to the database path, so following it never arrives.
        string target = to switch
        {
            "missing" => Path.Combine(dir, "gone", "progress.db"),
            "loop" => Path.Combine(dir, "other"),
            "folder" => Directory.CreateDirectory(Path.Combine(dir, "a folder")).FullName,
            "empty file" => Path.Combine(dir, "empty"),
            _ => to,
        };
        // Made before the database path exists, which works because a symbolic link may point to
        // nothing.
        if (to == "loop") File.CreateSymbolicLink(target, DbPath);
        if (to == "empty file") File.WriteAllBytes(target, []);
        File.CreateSymbolicLink(DbPath, target);

        // Times out (and fails) if the open reads a device that never ends.
        var store = await Task.Run(() => Open()).WaitAsync(Guard);
        using (store)
        {
            Assert.Equal(SaveProblem.NotAFile, store.Problem);
            Assert.False(store.IsPersistent);
            store.SetInt("Gold", 4);
            // The run goes on with its values in memory even though none of them will be stored.
            Assert.Equal(4, store.GetInt("Gold"));
        }
        Assert.Equal(target, new FileInfo(DbPath).LinkTarget);
        Assert.Single(log.Lines, l => l.Contains("is a link", StringComparison.Ordinal) || l.Contains("a link to", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("nothing will be saved", StringComparison.Ordinal));
        // Nothing named after the database with a further ending may appear, so no .damaged copy
        // was made of the link.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir), f => Path.GetFileName(f).StartsWith(SqlitePreferenceStore.FileName + ".", StringComparison.Ordinal));
        // An empty plain file is set aside as damaged, but an empty file behind a link must stay
        // untouched.
        if (to == "empty file") Assert.Empty(File.ReadAllBytes(target));
    }

    [Fact]
    public void A_link_to_a_progress_file_elsewhere_is_followed_and_stays_a_link()
    {
        if (OperatingSystem.IsWindows()) return;
        string elsewhere = Path.Combine(dir, "synced");
        Directory.CreateDirectory(elsewhere);
        string real = Path.Combine(elsewhere, SqlitePreferenceStore.FileName);
        using (var s = new SqlitePreferenceStore(real, new GameLog())) s.SetInt("Gold", 3);
        File.CreateSymbolicLink(DbPath, real);

        using (var s = Open())
        {
            Assert.Equal(SaveProblem.None, s.Problem);
            Assert.Equal(3, s.GetInt("Gold"));
            s.SetInt("Gold", 9);
        }
        // The path must still be a link after a save; replacing it with a plain file would cut it
        // off from the real one, which is read next.
        Assert.Equal(real, new FileInfo(DbPath).LinkTarget);
        using var r = new SqlitePreferenceStore(real, new GameLog(), readOnly: true);
        Assert.Equal(9, r.GetInt("Gold"));
    }

    [Fact]
    public void A_full_small_filesystem_keeps_the_changes_and_lands_them_when_space_returns()
    {
        Directory.CreateDirectory(dir);
        var mount = FaultyFolder.Small(dir, 160);
        if (mount == null) { output.WriteLine("skipped: mounting a small filesystem needs root"); return; }
        undo.Add(mount);
        // Progress is written while there is still room, so the database exists before the
        // filesystem is filled.
        using (var s = Open()) ProgressRules(s);
        string filler = FaultyFolder.Fill(dir);

        var expected = new Dictionary<string, object>(StringComparer.Ordinal);
        // The hour-long retry means that freeing space alone changes nothing in this test; the
        // write of Gold after the delete prompts the new try.
        using (var s = Open(new SqlitePreferenceStore.Tuning { RetryMs = 3_600_000 }))
        {
            // Each value is over 200 characters long, so the writer has real data to place on a
            // disk without a free byte.
            for (int i = 0; i < 40; i++) s.SetString("Nickname", new string('x', 200) + i);
            s.SetInt("level_count", 9);
            Assert.True(SpinWait.SpinUntil(() => s.Problem == SaveProblem.DiskFull, Guard));

            File.Delete(filler);
            s.SetInt("Gold", 10);
            Assert.True(s.WaitForSaves(Guard));
            Assert.Equal(SaveProblem.None, s.Problem);
            foreach (var (k, v) in s.Snapshot()) expected[k] = v;
        }
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), Stored().OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    /// <summary>
    /// The method hides the class of the same name, so the calls inside need the full namespace.
    /// </summary>
    private static void ProgressRules(SqlitePreferenceStore s)
    {
        Broadside.Progress.ProgressRules.MenuCreate(s, new GameRandom(2));
        Broadside.Progress.ProgressRules.MenuStart(s);
    }

    private string FolderState() => SqlitePreferenceStoreTests.FolderState(dir);
}
