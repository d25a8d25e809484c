/*
 * Keeps the history of played matches and the running total of gold spent, in memory first and
 * then in SQLite. LoadMatches fills the list from the file, and TakeRecord lays changes kept in
 * the side file over it, so it has to come second. During play, Started, Ended, Paid and Spent
 * change the in-memory state and queue the whole new record in rowsUnsaved. WriteRecords later
 * stores a handed-over batch inside the caller's transaction. A reason in recordUnavailable stops
 * the queueing, while the in-memory list goes on working.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

/// <summary>
/// The record of matches in the progress database: a table of its own beside the preferences, created
/// when the first match is kept (so an older file only ever gains it) and written by the same writer in
/// the same transaction as the preference writes handed over with it. A table marked as written by a
/// newer version, or one with other columns, is read as none and never written.
/// </summary>
public sealed partial class SqlitePreferenceStore : IMatchRecords
{
    /// <summary>The version of the matches table this build writes.</summary>
    public const int MatchesVersion = 1;
    /// <summary>
    /// Record keys begin with a NUL character, which is how TakeRecord tells them from preference
    /// keys when both come back from the side file.
    /// </summary>
    private const string RowKeyPrefix = "\0match:";
    private const string SpentKey = "\0spent";
    private const int MaxRowLines = 10;

    /// <summary>
    /// The order matters: LoadMatches selects the columns in this order and ReadMatch picks the
    /// values by position, so 4 is place and 8 is gold_after.
    /// </summary>
    private static readonly string[] MatchColumns = { "id", "time", "arena", "hull", "place", "kills", "seconds", "reward", "gold_after" };

    /// <summary>
    /// Kept in ascending id order: loading sorts by id, Started appends the highest id so far, and
    /// TakeRecord sorts again after adding.
    /// </summary>
    private readonly List<PlayedMatch> matchList = new();
    // Record changes waiting for the next hand-over, by key, so the newest state of a row wins.
    private readonly Dictionary<string, object> rowsUnsaved = new(StringComparer.Ordinal);
    private long nextMatchId = 1;
    private long goldSpent;
    /// <summary>
    /// Null while the record may be written, which includes a file that has no tables yet;
    /// otherwise the reason it may not, which QueueRecord and TakeRecord check.
    /// </summary>
    private string? recordUnavailable;

    /// <summary>The spending total as the writer stores it.</summary>
    private sealed record SpentTotal(long Value);

    public IReadOnlyList<PlayedMatch> Matches => matchList;
    public long GoldSpent => goldSpent;
    public string? Unavailable => recordUnavailable;

    /// <summary>
    /// Returns the id that Ended and Paid need later. The match is listed and queued at once with
    /// only its start data, so one that never ends still has a row.
    /// </summary>
    public long Started(int arena, int hull, long time)
    {
        var m = new PlayedMatch(nextMatchId++, time, arena, hull);
        matchList.Add(m);
        QueueRecord(RowKeyPrefix + m.Id.ToString(CultureInfo.InvariantCulture), m);
        return m.Id;
    }

    /// <summary>
    /// Negative lengths become 0, and so do NaN and infinity, which ReadMatch would refuse at the
    /// next load. Place and kills are taken as given.
    /// </summary>
    public void Ended(long id, int place, int kills, float seconds) =>
        ChangeMatch(id, m => m with { Place = place, Kills = kills, Seconds = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f });

    /// <summary>
    /// Touches only its own two fields, so it may come before or after Ended without undoing it.
    /// </summary>
    public void Paid(long id, int reward, int goldAfter) => ChangeMatch(id, m => m with { Reward = reward, GoldAfter = goldAfter });

    public void Spent(int gold)
    {
        // Zero and negative amounts change nothing, so the total never falls here.
        if (gold <= 0) return;
        goldSpent += gold;
        // The new total is queued, not the amount: after spending 30 and then 20 from zero, the
        // one pending entry says 50, and writing it twice does no harm.
        QueueRecord(SpentKey, new SpentTotal(goldSpent));
    }

    private void ChangeMatch(long id, Func<PlayedMatch, PlayedMatch> f)
    {
        // An id that is not in the list is ignored without a log line.
        int i = matchList.FindIndex(m => m.Id == id);
        if (i < 0) return;
        // Replaces the record instead of altering it, so a record already handed to the writer
        // keeps the state it had.
        matchList[i] = f(matchList[i]);
        QueueRecord(RowKeyPrefix + id.ToString(CultureInfo.InvariantCulture), matchList[i]);
    }

    private void QueueRecord(string key, object record)
    {
        // Without a writer, or with an unusable record, the change lives only in memory for this
        // run.
        if (writer == null || recordUnavailable != null) return;
        rowsUnsaved[key] = record;
        // Inside a batch the change stays in rowsUnsaved with the other pending ones; outside one
        // it is handed over at once.
        if (batchDepth == 0) HandOver();
    }

    /// <summary>A record change as one line of text, for the side file of changes unsaved at exit; none for a preference.</summary>
    internal static string? RecordText(object v)
    {
        static string N(int? x) => x is { } i ? i.ToString(CultureInfo.InvariantCulture) : "";
        // A match always gives ten fields, with empty text for null. Match 7 begun at time 1000 in
        // arena 2 with hull 0, 3 kills, 61.5 seconds and no place, reward or balance gives
        // "m|7|1000|2|0||3|61.5||". TakeRecord relies on this count and order.
        return v switch
        {
            PlayedMatch m => string.Join('|', "m", m.Id.ToString(CultureInfo.InvariantCulture), m.Time.ToString(CultureInfo.InvariantCulture),
                N(m.Arena), N(m.Hull), N(m.Place), N(m.Kills), m.Seconds.ToString("R", CultureInfo.InvariantCulture), N(m.Reward), N(m.GoldAfter)),
            SpentTotal t => "s|" + t.Value.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    /// <summary>
    /// Takes a record change kept in the side file back into the record (and, when the file can be
    /// written, queues it with the preferences it was kept with); false for a preference's key.
    /// </summary>
    private bool TakeRecord(string key, object value, bool canWrite)
    {
        if (!key.StartsWith('\0')) return false;
        var parts = (value as string ?? "").Split('|');
        static long? L(string s) => long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : null;
        // Gives a boxed long because ReadMatch accepts no other integer type. Empty or unparsable
        // text becomes DBNull, which ReadMatch allows for place, reward and balance but refuses
        // elsewhere.
        static object I(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? (long)i : DBNull.Value;
        if (key == SpentKey && parts is ["s", var sv] && L(sv) is { } spent && spent >= 0)
        {
            // The larger total wins: a side file saying 300 cannot lower a loaded 500.
            goldSpent = Math.Max(goldSpent, spent);
            if (canWrite && recordUnavailable == null) rowsUnsaved[SpentKey] = new SpentTotal(goldSpent);
            return true;
        }
        // Text that is no number becomes NaN, which ReadMatch turns down.
        double seconds = parts.Length == 10 && double.TryParse(parts[7], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : double.NaN;
        // Goes through ReadMatch so that side file lines meet the same range checks as database
        // rows.
        var m = parts.Length == 10 && parts[0] == "m"
            ? ReadMatch(new object[] { L(parts[1]) is { } id ? id : DBNull.Value, L(parts[2]) is { } t ? t : DBNull.Value, I(parts[3]), I(parts[4]), I(parts[5]), I(parts[6]), seconds, I(parts[8]), I(parts[9]) }, out _)
            : null;
        // A damaged spending line ends up here too. The answer is still true, because the key
        // belongs to the record and must not be taken for a preference.
        if (m == null)
        {
            log.Debug("progress: skipped a kept change of the record of matches that does not read");
            return true;
        }
        // The kept change replaces the loaded match with the same id.
        int at = matchList.FindIndex(x => x.Id == m.Id);
        if (at >= 0) matchList[at] = m;
        else
        {
            matchList.Add(m);
            matchList.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        }
        // With the next id at 10, a kept match 12 moves it to 13, so a new match cannot take over
        // its row.
        nextMatchId = Math.Max(nextMatchId, m.Id + 1);
        // Only queued here; unlike QueueRecord, this does not call HandOver.
        if (canWrite && recordUnavailable == null) rowsUnsaved[key] = m;
        return true;
    }

    /// <summary>Reads the record kept in the file; called with the preferences at open.</summary>
    private void LoadMatches(SqliteConnection c)
    {
        matchList.Clear();
        try
        {
            if (!RecordTablesUsable(c, out recordUnavailable))
            {
                // No reason means the table does not exist yet: there is nothing to read, and the
                // first match may still create it.
                if (recordUnavailable != null) log.Debug($"progress: the record of matches in {path} {recordUnavailable}; it is left alone and not shown");
                return;
            }
            using (var cmd = c.CreateCommand())
            {
                // Asks the table, not the list, so ids of rows skipped below count as well. If row
                // 8 is unreadable, the next match gets 9 and the upsert cannot overwrite row 8. An
                // empty table yields no long and leaves the next id alone.
                cmd.CommandText = "SELECT max(id) FROM matches WHERE typeof(id) = 'integer'";
                if (cmd.ExecuteScalar() is long max) nextMatchId = max + 1;
            }
            int skipped = 0;
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT " + string.Join(", ", MatchColumns) + " FROM matches ORDER BY id";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var values = new object[MatchColumns.Length];
                    r.GetValues(values);
                    // A skipped row stays in the file; it is only missing from the list.
                    if (ReadMatch(values, out var why) is { } m) { matchList.Add(m); continue; }
                    if (++skipped <= MaxRowLines) log.Debug($"progress: skipped a match in the record ({why})");
                }
            }
            // With 13 bad rows, ten are logged one by one and this line reports 3 more.
            if (skipped > MaxRowLines) log.Debug($"progress: skipped {skipped - MaxRowLines} more unreadable matches in the record");
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT value FROM record_totals WHERE name = 'gold_spent'";
                if (cmd.ExecuteScalar() is long spent && spent >= 0) goldSpent = spent;
            }
        }
        catch (SqliteException e)
        {
            // A failure in any of these reads drops the rows already listed, and the reason set
            // next keeps this run from queueing record changes.
            matchList.Clear();
            recordUnavailable = "cannot be read";
            log.Debug($"progress: the record of matches in {path} cannot be read ({e.Message}); it is left alone and not shown");
        }
    }

    /// <summary>
    /// Whether the record tables are absent (usable: they are made with the first match) or ours; the
    /// reason when they come from a newer version or another program.
    /// </summary>
    private static bool RecordTablesUsable(SqliteConnection c, out string? why)
    {
        why = null;
        var tables = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Contains("record_versions"))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT version FROM record_versions WHERE name = 'matches'";
            var v = cmd.ExecuteScalar();
            // An equal or lower version passes. This comes before the test for the table itself,
            // so a newer version mark is respected even when matches is absent.
            if (v is long version && version > MatchesVersion) { why = $"was written by a newer version (table version {version})"; return false; }
            if (v != null && v is not long) { why = "has an unreadable version"; return false; }
        }
        // False with a null reason, which LoadMatches treats as absent but usable.
        if (!tables.Contains("matches")) return false;
        // SQLite column names ignore case, so the comparison does too.
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('matches')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        // Extra columns are accepted; only a missing one makes the table foreign.
        foreach (var need in MatchColumns)
            if (!columns.Contains(need)) { why = $"is not this game's (no column {need})"; return false; }
        return true;
    }

    /// <summary>One stored row as a match, or none (with why) when it is damaged or not one of ours.</summary>
    internal static PlayedMatch? ReadMatch(object[] v, out string why)
    {
        // Microsoft.Data.Sqlite delivers INTEGER values as long, so text, reals and NULL all fail
        // here.
        static long? Int(object o) => o is long l ? l : null;
        why = "";
        if (Int(v[0]) is not { } id) { why = "its id is not a number"; return null; }
        string at = "match " + id.ToString(CultureInfo.InvariantCulture);
        if (Int(v[1]) is not { } time || time < 0) { why = at + ": no start time"; return null; }
        if (Int(v[2]) is not { } arena || arena < Broadside.Progress.ProgressKeys.FirstArena || arena > Broadside.Progress.ProgressKeys.LastArena) { why = at + ": no arena 1 to 3"; return null; }
        if (Int(v[3]) is not { } hull || hull < 0 || hull >= Broadside.Progress.ProgressKeys.HullCount) { why = at + ": no hull 0 to 5"; return null; }
        int? place = null;
        if (v[4] is not DBNull)
        {
            if (Int(v[4]) is not { } p || p < 1 || p > 999) { why = at + ": a place that is no place"; return null; }
            place = (int)p;
        }
        if (Int(v[5]) is not { } kills || kills < 0 || kills > 9999) { why = at + ": kills out of range"; return null; }
        // A whole number is accepted as a length too; anything else becomes NaN and fails the next
        // check.
        double seconds = v[6] is double d ? d : v[6] is long sl ? sl : double.NaN;
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > 86400) { why = at + ": a length out of range"; return null; }
        int? reward = null, goldAfter = null;
        if (v[7] is not DBNull)
        {
            if (Int(v[7]) is not { } rw || rw < -100_000 || rw > 100_000) { why = at + ": a reward out of range"; return null; }
            reward = (int)rw;
        }
        if (v[8] is not DBNull)
        {
            // The upper limit keeps the cast to int below from overflowing.
            if (Int(v[8]) is not { } g || g < 0 || g > int.MaxValue) { why = at + ": a balance out of range"; return null; }
            goldAfter = (int)g;
        }
        return new PlayedMatch(id, time, (int)arena, (int)hull)
        {
            Place = place, Kills = (int)kills, Seconds = (float)seconds, Reward = reward, GoldAfter = goldAfter,
        };
    }

    /// <summary>Writes the record changes of a batch inside its transaction; the tables are made on first use.</summary>
    private static void WriteRecords(SqliteConnection c, SqliteTransaction tx, Dictionary<string, object> batch)
    {
        bool any = false;
        // A batch of preferences alone leaves the file without record tables.
        foreach (var v in batch.Values) if (v is PlayedMatch or SpentTotal) { any = true; break; }
        if (!any) return;
        void Exec(string sql)
        {
            using var cmd = c.CreateCommand();
            // Microsoft.Data.Sqlite refuses a command that does not name the connection's open
            // transaction.
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        Exec("CREATE TABLE IF NOT EXISTS record_versions (name TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL)");
        // An existing version row is kept, so a newer version's mark is not lowered and the check
        // below can see it.
        Exec($"INSERT OR IGNORE INTO record_versions (name, version) VALUES ('matches', {MatchesVersion.ToString(CultureInfo.InvariantCulture)})");
        Exec("CREATE TABLE IF NOT EXISTS matches (id INTEGER PRIMARY KEY, time INTEGER NOT NULL, arena INTEGER NOT NULL, hull INTEGER NOT NULL, " +
             "place INTEGER, kills INTEGER NOT NULL DEFAULT 0, seconds REAL NOT NULL DEFAULT 0, reward INTEGER, gold_after INTEGER)");
        Exec("CREATE TABLE IF NOT EXISTS record_totals (name TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)");
        // Checked inside the transaction: a newer build may have taken the file over since it was opened.
        if (!RecordTablesUsable(c, tx)) return;

        using var row = c.CreateCommand();
        row.Transaction = tx;
        // The first write of an id inserts the row; later ones update only the results, leaving
        // time, arena and hull as first stored.
        row.CommandText = "INSERT INTO matches (id, time, arena, hull, place, kills, seconds, reward, gold_after) " +
                          "VALUES ($id, $time, $arena, $hull, $place, $kills, $seconds, $reward, $gold) " +
                          "ON CONFLICT (id) DO UPDATE SET place = excluded.place, kills = excluded.kills, seconds = excluded.seconds, " +
                          "reward = excluded.reward, gold_after = excluded.gold_after";
        var pId = row.Parameters.Add("$id", SqliteType.Integer);
        var pTime = row.Parameters.Add("$time", SqliteType.Integer);
        var pArena = row.Parameters.Add("$arena", SqliteType.Integer);
        var pHull = row.Parameters.Add("$hull", SqliteType.Integer);
        var pPlace = row.Parameters.Add("$place", SqliteType.Integer);
        var pKills = row.Parameters.Add("$kills", SqliteType.Integer);
        var pSeconds = row.Parameters.Add("$seconds", SqliteType.Real);
        var pReward = row.Parameters.Add("$reward", SqliteType.Integer);
        var pGold = row.Parameters.Add("$gold", SqliteType.Integer);
        foreach (var v in batch.Values)
        {
            if (v is SpentTotal s)
            {
                using var t = c.CreateCommand();
                t.Transaction = tx;
                t.CommandText = "INSERT INTO record_totals (name, value) VALUES ('gold_spent', $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value";
                t.Parameters.AddWithValue("$v", s.Value);
                t.ExecuteNonQuery();
                continue;
            }
            // Preference values in the same batch are passed over.
            if (v is not PlayedMatch m) continue;
            pId.Value = m.Id;
            pTime.Value = m.Time;
            pArena.Value = m.Arena;
            pHull.Value = m.Hull;
            pPlace.Value = m.Place is { } p ? p : DBNull.Value;
            pKills.Value = m.Kills;
            pSeconds.Value = (double)m.Seconds;
            pReward.Value = m.Reward is { } rw ? rw : DBNull.Value;
            pGold.Value = m.GoldAfter is { } g ? g : DBNull.Value;
            row.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The check at write time: on false WriteRecords returns without an exception, leaving out the
    /// record rows only. A missing version row counts as unusable here, as WriteRecords has just
    /// made sure there is one.
    /// </summary>
    private static bool RecordTablesUsable(SqliteConnection c, SqliteTransaction tx)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT version FROM record_versions WHERE name = 'matches'";
        if (cmd.ExecuteScalar() is not long version || version > MatchesVersion) return false;
        cmd.CommandText = "SELECT count(*) FROM pragma_table_info('matches') WHERE name IN ('" + string.Join("', '", MatchColumns) + "')";
        return cmd.ExecuteScalar() is long n && n == MatchColumns.Length;
    }
}
