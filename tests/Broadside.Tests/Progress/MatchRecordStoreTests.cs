/*
 * Tests the record of matches that SqlitePreferenceStore keeps in the same database as the
 * preferences. A test plays matches through Play, disposes the store so that its changes reach the
 * file, then opens a new store or reads the rows with Sql, which goes around the store. Between
 * two opens the file may be altered to stand for damage, a newer version or an exit that could not
 * save. The rule behind the tests is that a match and the gold it paid are stored together.
 */
using Broadside.Platform;
using Broadside.Progress;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Broadside.Tests.Progress;

public sealed class MatchRecordStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-record-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the stores a test opens one after another, so a check for a single line counts
    /// over all of those opens.
    /// </summary>
    private readonly GameLog log = new();
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    private string DbPath => Path.Combine(dir, SqlitePreferenceStore.FileName);

    public MatchRecordStoreTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// Pooled connections keep the file open after they are closed, and Windows refuses to delete
    /// an open file, so the pools are cleared first.
    /// </summary>
    public void Dispose() { SqliteConnection.ClearAllPools(); Directory.Delete(dir, recursive: true); }

    private SqlitePreferenceStore Open(SqlitePreferenceStore.Tuning? t = null) => new(DbPath, log, readOnly: false, t ?? new SqlitePreferenceStore.Tuning());

    /// <summary>
    /// Runs on its own unpooled connection, so it sees only what has been committed. It returns the
    /// first column of the first row, integers as long (hence 1L in the checks), and null when
    /// there is no row.
    /// </summary>
    private object? Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>One match as the game keeps it: started with the match count, ended, paid with the gold.</summary>
    private static long Play(SqlitePreferenceStore s, int arena, int hull, int place, int kills, int reward)
    {
        long id;
        // Three batches for the three moments of a match. The id from Started ties the later two
        // to the same row, and each batch changes the record together with the preferences that
        // must agree with it.
        using (s.BeginBatch())
        {
            id = s.Started(arena, hull, 1_700_000_000);
            s.SetInt("level_count", s.GetInt("level_count") + 1);
        }
        using (s.BeginBatch())
        {
            s.Ended(id, place, kills, 95.5f);
            s.SetInt("place", place);
        }
        using (s.BeginBatch())
        {
            // The balance stops at zero: 50 gold and a reward of -80 leave 0. Paid gets this
            // limited balance, so the record and the Gold preference hold the same number.
            int gold = Math.Max(0, s.GetInt("Gold") + reward);
            s.SetInt("Gold", gold);
            s.Paid(id, reward, gold);
        }
        return id;
    }

    [Fact]
    public void Matches_survive_a_reopen_and_an_older_file_only_gains_the_table()
    {
        // A file from before the record: preferences only.
        using (var s = Open()) { s.SetInt("Gold", 40); s.SetString("Nickname", "old"); }
        // Saving preferences alone does not create the table.
        Assert.Null(Sql("SELECT name FROM sqlite_master WHERE name = 'matches'"));
        using (var s = Open())
        {
            Assert.Empty(s.Matches);
            Play(s, 1, 2, 1, 4, 160);
            Play(s, 2, 2, 3, 1, 95);
            // Spent only adds to the total spent and leaves the balance alone, so the test lowers
            // Gold itself.
            s.Spent(120);
            s.SetInt("Gold", s.GetInt("Gold") - 120);
        }
        using (var s = Open())
        {
            Assert.Equal("old", s.GetString("Nickname"));
            Assert.Equal(40 + 160 + 95 - 120, s.GetInt("Gold"));
            Assert.Equal(2, s.Matches.Count);
            var m = s.Matches[1];
            Assert.Equal((2, 2, 3, 1, 95, 40 + 160 + 95, 95.5f), (m.Arena, m.Hull, m.Place!.Value, m.Kills, m.Reward!.Value, m.GoldAfter!.Value, m.Seconds));
            Assert.Equal(120, s.GoldSpent);
            // New matches never take the id of one kept.
            Assert.Equal(3, Play(s, 3, 0, 2, 0, 110));
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("record", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case is an SQL assignment that puts one column out of range or gives it the wrong type.
    /// SQLite's flexible column types let text such as 'many' into the row.
    /// </summary>
    [Theory]
    [InlineData("arena = 9")]
    [InlineData("hull = -1")]
    [InlineData("place = 0")]
    [InlineData("kills = 'many'")]
    [InlineData("seconds = -3")]
    [InlineData("time = 'yesterday'")]
    public void A_damaged_row_is_skipped_with_one_log_line_and_the_rest_are_read(string damage)
    {
        using (var s = Open()) { Play(s, 1, 0, 1, 2, 160); Play(s, 2, 0, 2, 1, 110); Play(s, 3, 0, 1, 3, 160); }
        // The middle row is the one damaged, so reading must go on past it and not stop there.
        Sql("UPDATE matches SET " + damage + " WHERE id = 2");
        using var r = Open();
        Assert.Equal(new long[] { 1, 3 }, r.Matches.Select(m => m.Id));
        Assert.Single(log.Lines, l => l.Contains("skipped a match", StringComparison.Ordinal));
        Assert.Equal(4, Play(r, 1, 0, 1, 0, 160)); // past the damaged row, which is kept as it is
        Assert.Equal(1L, Sql("SELECT count(*) FROM matches WHERE id = 2"));
    }

    /// <summary>
    /// The first case raises the version noted for the table, the second renames a column so that
    /// the table no longer has the expected shape.
    /// </summary>
    [Theory]
    [InlineData("UPDATE record_versions SET version = 2 WHERE name = 'matches'")]
    [InlineData("ALTER TABLE matches RENAME COLUMN reward TO prize")]
    public void A_table_from_a_newer_version_or_another_program_is_left_alone_and_not_shown(string change)
    {
        using (var s = Open()) Play(s, 1, 0, 1, 2, 160);
        Sql(change);
        using (var s = Open())
        {
            Assert.Empty(s.Matches);
            Assert.NotNull(s.Unavailable);
            Assert.NotNull(MatchStats.From(s).Unavailable);
            // The calls that record the match must do no harm here: the row count stays at 1 while
            // level_count goes from 1 to 2.
            Play(s, 2, 0, 1, 1, 160);
            Assert.Equal(2, s.GetInt("level_count")); // the progress itself is saved as ever
        }
        Assert.Equal(1L, Sql("SELECT count(*) FROM matches"));
        Assert.Single(log.Lines, l => l.Contains("left alone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_commit_that_fails_takes_the_match_and_the_gold_with_it_and_both_land_on_the_retry()
    {
        bool fail = false;
        // The hook runs before each commit and reads the captured flag. The retry time of an hour
        // keeps the timer out of the test, so a later write has to bring the retry.
        var t = new SqlitePreferenceStore.Tuning
        {
            RetryMs = 3_600_000,
            BeforeCommit = _ => { if (fail) throw new SqliteException("database or disk is full", 13); },
        };
        using (var s = Open(t))
        {
            s.SetInt("Gold", 0);
            Assert.True(s.WaitForSaves(Guard));
            fail = true;
            Play(s, 1, 0, 1, 2, 160);
            Assert.False(s.WaitForSaves(TimeSpan.FromMilliseconds(1)));
            // The table is created in the same transaction as the first match, so a failed commit
            // leaves neither the table nor the new gold.
            Assert.Null(Sql("SELECT name FROM sqlite_master WHERE name = 'matches'"));
            Assert.Equal(0L, Sql("SELECT int_value FROM prefs WHERE key = 'Gold'"));
            fail = false;
            // Which key is written does not matter; the write makes the store try again, and the
            // changes still waiting are committed along with it.
            s.SetInt("Nickname2", 1);
            Assert.True(s.WaitForSaves(Guard));
        }
        Assert.Equal(160L, Sql("SELECT int_value FROM prefs WHERE key = 'Gold'"));
        Assert.Equal(160L, Sql("SELECT sum(reward) FROM matches"));
        Assert.Equal(1L, Sql("SELECT int_value FROM prefs WHERE key = 'level_count'"));
    }

    [Fact]
    public void Record_changes_kept_beside_the_database_at_exit_come_back_with_the_gold_they_were_kept_with()
    {
        using (var s = Open()) Play(s, 1, 0, 1, 2, 160);
        // What an exit that could not reach the database leaves: the second match and its gold.
        var paid = new PlayedMatch(2, 1_700_000_100, 2, 1) { Place = 3, Kills = 1, Seconds = 42.5f, Reward = 95, GoldAfter = 255 };
        // The match travels in the side file under a key that starts with a null character, which
        // sets it apart from preferences. The checks below make sure that such a key shows up
        // neither in the snapshot nor in the prefs table. The gold agrees with the record: 160 +
        // 95 = 255.
        File.WriteAllBytes(Path.Combine(dir, SqlitePreferenceStore.UnsavedFileName), SqlitePreferenceStore.FormatUnsaved(
            new Dictionary<string, object> { ["Gold"] = 255, ["level_count"] = 2, ["\0match:2"] = paid }));
        using (var s = Open())
        {
            Assert.Equal(new long[] { 1, 2 }, s.Matches.Select(m => m.Id));
            Assert.Equal(paid, s.Matches[1]);
            Assert.DoesNotContain(s.Snapshot().Keys, k => k.StartsWith('\0'));
            Assert.True(s.WaitForSaves(Guard));
        }
        Assert.Equal(255L, Sql("SELECT sum(reward) + 0 FROM matches") is long sum ? sum : 0L);
        Assert.Equal(255L, Sql("SELECT int_value FROM prefs WHERE key = 'Gold'"));
        Assert.Equal(0L, Sql("SELECT count(*) FROM prefs WHERE key LIKE '%match%'"));
    }

    [Fact]
    public void A_read_only_look_shows_the_record_and_writes_nothing()
    {
        using (var s = Open()) Play(s, 1, 0, 1, 2, 160);
        using var r = new SqlitePreferenceStore(DbPath, log, readOnly: true);
        Assert.Single(r.Matches);
        Assert.Equal(160, MatchStats.From(r).GoldEarned);
    }
}
