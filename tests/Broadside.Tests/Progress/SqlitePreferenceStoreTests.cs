/*
 * Tests the SQLite-backed preference store against real files in a temporary folder. A typical
 * test fills a store, disposes it so that its writes reach the file and its hold on the folder
 * ends, then reopens the file or queries it over a separate connection. The recovery tests add a
 * step in between: they damage the closed file, remember its bytes, and check both what the next
 * open salvages and that the damaged bytes survive under a numbered name. The folder and the log
 * are shared by the stores a test opens, so the order of opening, closing and damaging matters
 * throughout.
 */
using System.Buffers.Binary;
using Broadside.Platform;
using Broadside.Progress;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Broadside.Tests.Progress;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case,
    /// including each row of a theory, a folder and database of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-progress-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stores made through Open() in one test append to this same log, so a check on its lines
    /// covers the earlier opens as well.
    /// </summary>
    private readonly GameLog log = new();
    // Bounds the waits for the writer thread; no test measures time with it.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    private string DbPath => Path.Combine(dir, SqlitePreferenceStore.FileName);

    public SqlitePreferenceStoreTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Runs after the test method has returned and its using locals are disposed. A store or
    /// connection still open at this point would make the delete fail on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The caller must dispose the result before opening again: while one store holds the folder, a
    /// second one reports AlreadyRunning and keeps its values in memory.
    /// </summary>
    private SqlitePreferenceStore Open() => new(DbPath, log);

    private object? Sql(string sql) => Sql(DbPath, sql);

    /// <summary>Runs a statement on the file through a connection of its own, as another program would.</summary>
    private static object? Sql(string path, string sql)
    {
        // Without pooling, disposing really closes the file, so later steps can overwrite, copy or
        // delete it. The default open mode creates a missing file, which the foreign database
        // cases depend on.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Gives the first column of the first row, or null when there is no row. SQLite integers
        // arrive as long, which is why callers compare with 1L and not 1.
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Values_survive_a_reopen_with_keys_told_apart_by_case()
    {
        using (var s = Open())
        {
            s.SetInt("Gold", 120);
            s.SetInt("gold", -7);
            s.SetString("GOLD", "text");
            s.SetInt("Extremes", int.MinValue);
            s.SetInt("Extremes2", int.MaxValue);
            s.SetInt("Changed", 1);
            // Writing a text over a number must replace the kind as well as the value: after the
            // reopen GetInt gives 0 for this key, not the earlier 1.
            s.SetString("Changed", "now a text");
        }
        using var r = Open();
        Assert.Equal(120, r.GetInt("Gold"));
        Assert.Equal(-7, r.GetInt("gold"));
        Assert.Equal("text", r.GetString("GOLD"));
        Assert.Equal(int.MinValue, r.GetInt("Extremes"));
        Assert.Equal(int.MaxValue, r.GetInt("Extremes2"));
        Assert.Equal("now a text", r.GetString("Changed"));
        Assert.Equal(0, r.GetInt("Changed"));
        Assert.True(r.HasKey("gold"));
        Assert.False(r.HasKey("GoLd"));
        Assert.Equal(0, r.GetInt("GoLd"));
        Assert.Equal("", r.GetString("GoLd"));
        Assert.True(r.IsPersistent);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Odd_keys_and_texts_come_back_unchanged()
    {
        // Each entry aims at one way text can be spoiled on its way through SQL: quotes that would
        // end a literal, a key shaped like a parameter name, and a zero character at which a
        // C-style string would stop.
        var odd = new Dictionary<string, string>
        {
            [""] = "empty key",
            ["Nickname"] = new string('船', 10_000),
            ["emoji 🏴‍☠️"] = "⚓🌊 ship",
            ["quote'key\""] = "Robert'); DROP TABLE prefs;--",
            ["$key"] = "  spaces, \ttab and\nnewline  ",
            ["nul"] = "a\0b",
            ["blank"] = "",
        };
        using (var s = Open())
            foreach (var (k, v) in odd) s.SetString(k, v);

        using var r = Open();
        foreach (var (k, v) in odd) Assert.Equal(v, r.GetString(k));
        // The loop above can't tell a stored empty text from a missing key, since both read as "".
        // The count shows that "blank" was really written and that no key was merged with another.
        Assert.Equal(odd.Count, r.Snapshot().Count);
    }

    /// <summary>
    /// Each action creates the file at the given path, where nothing exists yet. In all of these
    /// cases no value is expected back, unlike the cases in DamageAroundTheTable.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "garbage", p => File.WriteAllBytes(p, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "text", p => File.WriteAllText(p, "Gold=100\nNickname=Ann\n") },
        { "foreign database", p => Sql(p, "CREATE TABLE scores (name TEXT, points INTEGER)") },
        { "wrong columns", p => Sql(p, "CREATE TABLE prefs (k TEXT, v TEXT)") },
        { "broken page", BreakTablePage },
    };

    // A real progress file whose table page is overwritten, as a torn disk write would leave it.
    private static void BreakTablePage(string path)
    {
        // Fifty texts of 200 characters need over 10,000 bytes, so the table can't fit in one
        // 4096-byte page and its root has to point to further pages.
        using (var s = new SqlitePreferenceStore(path, new GameLog()))
            for (int i = 0; i < 50; i++) s.SetString("key" + i, new string('x', 200));
        var bytes = File.ReadAllBytes(path);
        // Page 2 starts at byte 4096. Its first 8 bytes stay, so it still looks like a table page
        // with a cell count, but bytes 4104 to 4695, where its pointers to other pages begin,
        // become nonsense.
        for (int i = 4096 + 8; i < 4096 + 600 && i < bytes.Length; i++) bytes[i] = 0xA5;
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_kept_aside_and_the_game_starts_afresh(string what, Action<string> damage)
    {
        damage(DbPath);
        // Must be read before the store opens, because opening puts a new database at this path.
        byte[] original = File.ReadAllBytes(DbPath);

        using (var s = Open())
        {
            Assert.Empty(s.Snapshot());
            Assert.True(s.IsPersistent, what);
            s.SetInt("Gold", 9);
        }

        Assert.Equal(original, File.ReadAllBytes(DbPath + ".damaged-1"));
        Assert.Contains(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(".damaged-1", StringComparison.Ordinal));
        // Reopening shows that the replacement is a proper database on disk and that the value
        // written after the recovery was saved to it.
        using var r = Open();
        Assert.Equal(9, r.GetInt("Gold"));
    }

    /// <summary>A progress file as a few battles leave it: the first-run block and some counters, with its log folded in.</summary>
    private Dictionary<string, object> RealFile()
    {
        using (var s = Open())
        {
            ProgressRules.MenuCreate(s, new GameRandom(5));
            ProgressRules.MenuStart(s);
            s.SetInt("level_count", 12);
            s.SetString("Nickname", "玩家 ship");
        }
        // Moves everything from the write-ahead log into the main file and empties the log.
        // Otherwise the damage done by the tests could miss the data, or be covered by intact
        // pages in the log.
        Sql("PRAGMA wal_checkpoint(TRUNCATE)");
        using var r = Open();
        // Copies the values out before r is disposed on return, which also frees the folder for
        // the store that the test opens next.
        return r.Snapshot().ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
    }

    private static void Overwrite(string path, long at, byte[] bytes)
    {
        // FileMode.Open keeps the existing content, so only the bytes from the given position on
        // are replaced and the rest of the file stays as it was.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.Position = at;
        f.Write(bytes);
    }

    // Damage that leaves the table itself readable: every value must come back.
    public static TheoryData<string, Action<string>> DamageAroundTheTable => new()
    {
        // Passes the quick check: only the index loses a row.
        { "last byte cut", p => { using var f = new FileStream(p, FileMode.Open); f.SetLength(f.Length - 1); } },
        { "index page zeroed", p => Overwrite(p, 2 * 4096, new byte[4096]) },
        { "first page zeroed", p => Overwrite(p, 0, new byte[4096]) },
        { "header overwritten", p => Overwrite(p, 0, Enumerable.Range(0, 100).Select(i => (byte)(i * 91 + 7)).ToArray()) },
    };

    /// <summary>
    /// SQLite numbers pages from 1, so page n starts at (n - 1) * 4096: offset 0 is the page with
    /// the file header and schema, 4096 the table's root, and 2 * 4096 the index on page 3. The
    /// table page is spared in these cases, so the test can demand every value even when the schema
    /// is gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageAroundTheTable))]
    public void Damage_is_found_at_open_and_every_value_still_readable_is_kept_in_a_new_file(string what, Action<string> damage)
    {
        var held = RealFile();
        damage(DbPath);
        byte[] damaged = File.ReadAllBytes(DbPath);

        using (var s = Open())
        {
            // Both sides are sorted because a dictionary promises no order. The comparison then
            // covers keys, values and their types.
            Assert.Equal(held.OrderBy(p => p.Key, StringComparer.Ordinal), s.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.Equal(held.Count, s.SalvagedValues);
            Assert.Equal(DbPath + ".damaged-1", s.DamagedCopy);
            Assert.Equal(SaveProblem.None, s.Problem);
            s.SetInt("Gold", 77);
        }

        Assert.Equal(damaged, File.ReadAllBytes(DbPath + ".damaged-1"));
        Assert.Single(log.Lines, l => l.Contains($"kept the {held.Count} values", StringComparison.Ordinal) && l.Contains(".damaged-1", StringComparison.Ordinal));
        // The integrity check also compares the index with the table, so it would notice a new
        // file that had inherited the mismatch. It runs while no store is open.
        Assert.Equal("ok", Sql("PRAGMA integrity_check"));
        // Marks the end of the log so far, so that the last check looks only at what the second
        // open writes. That open must find a healthy file and repair nothing.
        int seen = log.Lines.Count;
        using var again = Open();
        Assert.Equal(77, again.GetInt("Gold"));
        Assert.Equal(held["level_count"], again.GetInt("level_count"));
        Assert.Null(again.DamagedCopy);
        Assert.False(File.Exists(DbPath + ".damaged-2"), what);
        Assert.DoesNotContain(log.Lines.Skip(seen), l => l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stop_at_any_step_of_replacing_a_damaged_file_loses_nothing_and_overwrites_no_copy()
    {
        var held = RealFile();
        using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length - 1);
        byte[] damaged = File.ReadAllBytes(DbPath);
        // The folder as a stop at each step would leave it.
        var stops = new List<(string step, string folder)>();
        // The callback runs in the middle of the recovery, so copying the folder there freezes the
        // state that a crash at that step would leave. The lock file is left out because the store
        // being opened is holding it.
        var tuning = new SqlitePreferenceStore.Tuning
        {
            RecoveryStep = step =>
            {
                // These copies lie outside the test's own folder, so Dispose doesn't reach them
                // and the finally block has to delete them.
                string copy = Path.Combine(Path.GetTempPath(), "broadside-stop-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(copy);
                foreach (var f in Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != SqlitePreferenceStore.LockFileName))
                    File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
                stops.Add((step, copy));
            },
        };
        // The recovery happens in the constructor, so opening and closing at once is enough to
        // collect the stops.
        new SqlitePreferenceStore(DbPath, log, readOnly: false, tuning).Dispose();

        try
        {
            // The message prints the store's log, which tells why a recovery took a different path
            // when the number of steps is not two.
            Assert.True(stops.Count == 2, string.Join("\n", log.Lines));
            foreach (var (step, folder) in stops)
            {
                string db = Path.Combine(folder, SqlitePreferenceStore.FileName);
                // Must be noted before the store opens, since its recovery makes a .damaged-1 copy
                // when there is none.
                bool copied = File.Exists(db + ".damaged-1");
                using (var s = new SqlitePreferenceStore(db, new GameLog()))
                    Assert.Equal(held.OrderBy(p => p.Key, StringComparer.Ordinal), s.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
                Assert.Equal(damaged, File.ReadAllBytes(db + ".damaged-1"));
                // If the stop came before the copy was made, the new recovery creates .damaged-1
                // and no second file. If it came after, the database is still the damaged one and
                // .damaged-1 is taken, so the repeated copy goes to .damaged-2.
                Assert.Equal(copied, File.Exists(db + ".damaged-2"));
                Assert.False(File.Exists(db + ".new"), step);
            }
        }
        finally
        {
            foreach (var (_, folder) in stops) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("new file written")]
    [InlineData("damaged file copied aside")]
    public void Values_kept_from_a_damaged_file_reach_the_disk_through_the_writer_when_the_new_file_cannot_be_put_in_place(string failsAfter)
    {
        var held = RealFile();
        using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length - 1);
        byte[] damaged = File.ReadAllBytes(DbPath);
        // The exception stands for a disk that fails right after the named step. The name must
        // match the store's step text exactly, or nothing fails and the check for the "cannot
        // write a new file" line breaks.
        var tuning = new SqlitePreferenceStore.Tuning { RecoveryStep = step => { if (step == failsAfter) throw new IOException("disk full"); } };

        using (var s = new SqlitePreferenceStore(DbPath, log, readOnly: false, tuning))
        {
            Assert.Equal(held.Count, s.Snapshot().Count);
            Assert.Equal(held.Count, s.SalvagedValues);
            Assert.Equal(DbPath + ".damaged-1", s.DamagedCopy);
            // The salvaged values are only in memory after the failed replacement. Waiting here
            // shows that the writer thread gets them to disk without any further Set call.
            Assert.True(s.WaitForSaves(Guard));
        }
        Assert.Contains(log.Lines, l => l.Contains("cannot write a new file", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(DbPath + ".damaged-1"));
        // Holds for both rows of the theory: a copy made before the failure is used and not made
        // again, and a half-finished new file is cleared away.
        Assert.False(File.Exists(DbPath + ".damaged-2"));
        Assert.False(File.Exists(DbPath + ".new"));
        using var r = Open();
        Assert.Equal(held.OrderBy(p => p.Key, StringComparer.Ordinal), r.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void A_key_left_twice_by_a_broken_index_comes_back_once_with_its_later_value()
    {
        using (var s = Open())
        {
            s.SetInt("Exp", 10);
            s.SetInt("Gold", 5);
        }
        // Hides the index, adds a second row for the key, then puts the index back without that row.
        const string plain = "CREATE TABLE prefs (key TEXT NOT NULL, kind TEXT NOT NULL, int_value INTEGER, text_value TEXT)";
        // The table's declaration and the index's root page must be read first, because the next
        // statement removes both from the schema.
        string keyed = (string)Sql("SELECT sql FROM sqlite_master WHERE name = 'prefs'")!;
        long indexRoot = (long)Sql("SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_prefs_1'")!;
        // With the key constraint gone from the schema, SQLite accepts a second 'Exp' row and
        // doesn't update the index, whose pages remain in the file.
        Sql($"PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = '{plain}' WHERE name = 'prefs'; " +
            "DELETE FROM sqlite_master WHERE name = 'sqlite_autoindex_prefs_1'");
        // Needs a call of its own: each call opens a new connection, which reads the edited schema
        // afresh.
        Sql("INSERT INTO prefs VALUES ('Exp', 'int', 25, NULL)");
        Sql($"PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = '{keyed}' WHERE name = 'prefs'; " +
            $"INSERT INTO sqlite_master VALUES ('index', 'sqlite_autoindex_prefs_1', 'prefs', {indexRoot}, NULL)");
        // NOT INDEXED forces a scan of the table. A lookup through the index would find only the
        // first row, as the second was never entered there.
        Assert.Equal(2L, Sql("SELECT count(*) FROM prefs NOT INDEXED WHERE key = 'Exp'"));

        using (var s = Open())
        {
            Assert.Equal(25, s.GetInt("Exp"));
            Assert.Equal(5, s.GetInt("Gold"));
            // Counts keys and not rows: three rows were in the table, but the two for 'Exp' become
            // one value, with the later 25 winning over 10.
            Assert.Equal(2, s.SalvagedValues);
        }
        Assert.Equal(1L, Sql("SELECT count(*) FROM prefs NOT INDEXED WHERE key = 'Exp'"));
        Assert.Equal(25L, Sql("SELECT int_value FROM prefs WHERE key = 'Exp'"));
    }

    [Fact]
    public void Rows_past_a_broken_table_page_are_still_kept()
    {
        // Enough values for the table to span several pages.
        using (var s = Open())
            for (int i = 0; i < 120; i++) s.SetString("key" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), new string('x', 100));
        Sql("PRAGMA wal_checkpoint(TRUNCATE)");
        // The leaf of the first rows: the left child of the first cell of the table's root page (page 2).
        var bytes = File.ReadAllBytes(DbPath);
        const int root = 4096;
        // In SQLite's file format, 0x05 marks an inner table page, which holds pointers to other
        // pages. If the table fitted in one page, the offsets read below would mean something
        // else.
        Assert.Equal(0x05, bytes[root]);
        // Bytes 3 and 4 hold the number of cells. Each cell points to one child and the page
        // header to one more, so 3 cells mean 4 leaves.
        int leaves = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(root + 3)) + 1;
        // The header of an inner page takes 12 bytes, and the list of cell offsets follows it. A
        // cell starts with the 4-byte page number of its left child.
        int firstCell = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(root + 12));
        long firstLeaf = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(root + firstCell));
        Assert.True(leaves >= 3);
        // Page numbers start at 1, so leaf page 4, for example, begins at byte 3 * 4096 = 12288.
        // The whole page is overwritten, which makes its rows unrecoverable.
        Overwrite(DbPath, (firstLeaf - 1) * 4096, Enumerable.Repeat((byte)0xA5, 4096).ToArray());

        using var r = Open();
        var kept = r.Snapshot();
        // One leaf's share of the rows may be lost, plus 10 because leaves don't fill evenly. With
        // 4 leaves that is 120 - 30 - 10 = 80 at least; the upper limit of 119 proves that the
        // damage really cost something.
        Assert.InRange(kept.Count, 120 - 120 / (int)leaves - 10, 119);
        Assert.All(kept, p => Assert.Equal(new string('x', 100), p.Value));
        // The last row inserted lies in the last leaf, so finding it shows that reading went on
        // beyond the broken page.
        Assert.Contains("key119", kept.Keys);
        Assert.Equal(kept.Count, r.SalvagedValues);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_written_shows_what_can_still_be_read_and_stays_untouched()
    {
        var held = RealFile();
        using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length - 1);
        // Taken after the damage and before the open, so any copy, new file or repair made by the
        // read-only store would show up as a difference.
        var before = FolderState();

        using (var s = new SqlitePreferenceStore(DbPath, log, readOnly: true))
        {
            Assert.Equal(SaveProblem.ReadOnly, s.Problem);
            Assert.Equal(held["level_count"], s.GetInt("level_count"));
            Assert.Equal(held.Count, s.SalvagedValues);
        }
        Assert.Equal(before, FolderState());
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_copy()
    {
        File.WriteAllText(DbPath, "first damaged file, long enough to not be a database header");
        Open().Dispose();
        // The first open left .damaged-1 in the folder, so the second recovery has to move on to
        // the next free number.
        File.WriteAllText(DbPath, "second damaged file, also not a database at all, honestly");
        Open().Dispose();

        Assert.Equal("first damaged file, long enough to not be a database header", File.ReadAllText(DbPath + ".damaged-1"));
        Assert.Equal("second damaged file, also not a database at all, honestly", File.ReadAllText(DbPath + ".damaged-2"));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_touches_nothing()
    {
        using var first = Open();
        first.SetInt("level_count", 5);
        // The writer must be idle before the folder is recorded, or a late save by the first store
        // would look like a change made by the second.
        Assert.True(first.WaitForSaves(Guard));
        var before = FolderState();

        using (var second = Open())
        {
            Assert.Equal(SaveProblem.AlreadyRunning, second.Problem);
            Assert.False(second.IsPersistent);
            second.SetInt("level_count", 1);
            second.SetString("Nickname", "other");
        }

        Assert.Equal(before, FolderState());
        Assert.Single(log.Lines, l => l.Contains("already running", StringComparison.Ordinal));
        // The refused store must not have disturbed the first one, which can still save. The
        // level_count of 5 read below also shows that the second store's 1 stayed in memory.
        first.SetInt("Gold", 7);
        Assert.True(first.WaitForSaves(Guard));
        Assert.Equal(5L, Sql("SELECT int_value FROM prefs WHERE key = 'level_count'"));
        Assert.Equal(7L, Sql("SELECT int_value FROM prefs WHERE key = 'Gold'"));
    }

    [Fact]
    public void The_folder_is_free_again_once_the_first_copy_has_closed()
    {
        Open().Dispose();
        using var again = Open();
        Assert.Equal(SaveProblem.None, again.Problem);
        Assert.True(again.IsPersistent);
    }

    private string FolderState() => FolderState(dir);

    /// <summary>Each entry of the folder with its bytes (the locked lock file by size and time), to show that nothing was written.</summary>
    internal static string FolderState(string dir) => string.Join("\n", Directory.GetFileSystemEntries(dir).Order(StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) + " " + (Directory.Exists(f) ? "folder"
            : Path.GetFileName(f) == SqlitePreferenceStore.LockFileName ? $"{new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}"
            : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))));

    [Fact]
    public void First_run_reaches_the_file_all_at_once()
    {
        using var s = Open();
        using (var batch = s.BeginBatch())
        {
            s.SetInt("firstStart12", 1);
            s.SetInt("Ship0", 1);
            // Returns true even with the batch open, because the held values don't count as
            // waiting saves. The missing file also shows that opening a store alone doesn't create
            // the database.
            Assert.True(s.WaitForSaves(Guard));
            Assert.False(File.Exists(DbPath)); // nothing is handed to the writer before the batch closes
        }
        Assert.True(s.WaitForSaves(Guard));
        Assert.Equal(1L, Sql("SELECT int_value FROM prefs WHERE key = 'firstStart12'"));
        Assert.Equal(1L, Sql("SELECT int_value FROM prefs WHERE key = 'Ship0'"));
    }

    [Fact]
    public void First_run_block_written_through_the_database_reads_back_the_same()
    {
        IReadOnlyDictionary<string, object> written;
        using (var s = Open())
        {
            ProgressRules.MenuCreate(s, new GameRandom(3));
            ProgressRules.MenuStart(s);
            // The snapshot is used after the store is disposed, so it has to stay readable without
            // it.
            written = s.Snapshot();
        }
        using var r = Open();
        Assert.Equal(written.OrderBy(p => p.Key, StringComparer.Ordinal), r.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
        // On a store that already holds the first-run block, MenuCreate returns false, so progress
        // read back from the file isn't taken for a new game.
        Assert.False(ProgressRules.MenuCreate(r, new GameRandom(3)));
    }

    [Theory]
    [InlineData("file/sub/progress.db")]
    [InlineData("")]
    public void Unusable_path_leaves_a_working_store_in_memory(string under)
    {
        // An ordinary file where a folder is needed makes the path unusable for any user, which
        // file permissions would not do for an administrator.
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");

        // The empty path is passed on as it is, since combining it with dir would give the folder
        // itself and test something else.
        using var s = new SqlitePreferenceStore(under.Length > 0 ? Path.Combine(dir, under) : "", log);
        s.SetInt("Gold", 3);

        Assert.False(s.IsPersistent);
        Assert.Equal(3, s.GetInt("Gold"));
        Assert.Contains(log.Lines, l => l.Contains("in memory", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/Broadside")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Broadside")]
    [InlineData("", "/home/u", "/home/u/.local/share/Broadside")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/Broadside")]
    public void Data_folder_follows_xdg_data_home_when_it_is_absolute(string? xdg, string home, string expected)
    {
        // On Windows the case returns early and counts as passed, since these expectations are
        // written for Unix paths and their separators.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, SqlitePreferenceStore.UnixDataDir(xdg, home));
    }
}
