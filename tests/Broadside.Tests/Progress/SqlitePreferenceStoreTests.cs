using Broadside.Platform;
using Broadside.Progress;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Broadside.Tests.Progress;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-progress-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog log = new();

    private string DbPath => Path.Combine(dir, SqlitePreferenceStore.FileName);

    public SqlitePreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private SqlitePreferenceStore Open() => new(DbPath, log);

    private object? Sql(string sql) => Sql(DbPath, sql);

    /// <summary>Runs a statement on the file through a connection of its own, as another program would.</summary>
    private static object? Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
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
        Assert.Equal(odd.Count, r.Snapshot().Count);
    }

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
        using (var s = new SqlitePreferenceStore(path, new GameLog()))
            for (int i = 0; i < 50; i++) s.SetString("key" + i, new string('x', 200));
        var bytes = File.ReadAllBytes(path);
        for (int i = 4096 + 8; i < 4096 + 600 && i < bytes.Length; i++) bytes[i] = 0xA5;
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_kept_aside_and_the_game_starts_afresh(string what, Action<string> damage)
    {
        damage(DbPath);
        byte[] original = File.ReadAllBytes(DbPath);

        using (var s = Open())
        {
            Assert.Empty(s.Snapshot());
            Assert.True(s.IsPersistent, what);
            s.SetInt("Gold", 9);
        }

        Assert.Equal(original, File.ReadAllBytes(DbPath + ".damaged-1"));
        Assert.Contains(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(".damaged-1", StringComparison.Ordinal));
        using var r = Open();
        Assert.Equal(9, r.GetInt("Gold"));
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_copy()
    {
        File.WriteAllText(DbPath, "first damaged file, long enough to not be a database header");
        Open().Dispose();
        File.WriteAllText(DbPath, "second damaged file, also not a database at all, honestly");
        Open().Dispose();

        Assert.Equal("first damaged file, long enough to not be a database header", File.ReadAllText(DbPath + ".damaged-1"));
        Assert.Equal("second damaged file, also not a database at all, honestly", File.ReadAllText(DbPath + ".damaged-2"));
    }

    [Fact]
    public void Two_copies_of_the_game_writing_in_turn_both_save_and_leave_a_sound_file()
    {
        using (var a = Open())
        using (var b = Open())
        {
            for (int i = 0; i < 30; i++)
            {
                a.SetInt("A", i);
                b.SetInt("B", i);
                a.SetInt("Gold", i);
                b.SetString("Nickname", "B" + i);
            }
            Assert.Equal(29, a.GetInt("A"));
            Assert.Equal(29, b.GetInt("B"));
        }

        using var r = Open();
        Assert.Equal(29, r.GetInt("A"));
        Assert.Equal(29, r.GetInt("B"));
        Assert.Equal(29, r.GetInt("Gold"));
        Assert.Equal("B29", r.GetString("Nickname"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        Assert.Equal("wal", Sql("PRAGMA journal_mode"));
    }

    [Fact]
    public void Failed_write_is_logged_kept_in_memory_and_saved_by_the_next_write_that_succeeds()
    {
        using (var s = Open())
        {
            s.SetInt("Kept", 1);
            Sql("DROP TABLE prefs");

            s.SetInt("Gold", 55);
            s.SetString("Nickname", "Ann");
            Assert.Equal(55, s.GetInt("Gold"));
            Assert.Single(log.Lines, l => l.Contains("could not save", StringComparison.Ordinal));

            Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, int_value INTEGER, text_value TEXT)");
            s.SetInt("Auto", 1);
            Assert.Contains(log.Lines, l => l.Contains("works again", StringComparison.Ordinal));
        }

        using var r = Open();
        Assert.Equal(55, r.GetInt("Gold"));
        Assert.Equal("Ann", r.GetString("Nickname"));
        Assert.Equal(1, r.GetInt("Auto"));
        Assert.False(r.HasKey("Kept")); // dropped with the table
    }

    [Fact]
    public void First_run_reaches_the_file_all_at_once()
    {
        using var s = Open();
        using (var batch = s.BeginBatch())
        {
            s.SetInt("firstStart12", 1);
            s.SetInt("Ship0", 1);
            using var midway = Open();
            Assert.False(midway.HasKey("firstStart12"));
        }
        using var after = Open();
        Assert.Equal(1, after.GetInt("firstStart12"));
        Assert.Equal(1, after.GetInt("Ship0"));
    }

    [Fact]
    public void First_run_block_written_through_the_database_reads_back_the_same()
    {
        IReadOnlyDictionary<string, object> written;
        using (var s = Open())
        {
            ProgressRules.MenuCreate(s, new GameRandom(3));
            ProgressRules.MenuStart(s);
            written = s.Snapshot();
        }
        using var r = Open();
        Assert.Equal(written.OrderBy(p => p.Key, StringComparer.Ordinal), r.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.False(ProgressRules.MenuCreate(r, new GameRandom(3)));
    }

    [Theory]
    [InlineData("file/sub/progress.db")]
    [InlineData("")]
    public void Unusable_path_leaves_a_working_store_in_memory(string under)
    {
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");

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
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, SqlitePreferenceStore.UnixDataDir(xdg, home));
    }
}
