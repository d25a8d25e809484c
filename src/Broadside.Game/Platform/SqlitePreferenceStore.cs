using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

/// <summary>A store that can send a group of writes to storage together, all or none.</summary>
public interface IPreferenceBatching
{
    /// <summary>Writes until the returned handle is disposed reach storage in one transaction.</summary>
    IDisposable BeginBatch();
}

/// <summary>
/// Saved progress in a small SQLite database. Reads come from a copy loaded at open; every write is
/// committed at once. Nothing here throws at the game: a damaged file is moved aside and the game
/// starts afresh, a failing write is logged and kept in memory until a later write gets through.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IPreferenceBatching, IDisposable
{
    public const string FileName = "progress.db";
    public const string AppFolder = "Broadside";
    /// <summary>How long a write waits for another copy of the game holding the database.</summary>
    public const int BusyTimeoutMs = 5000;

    private const string KindInt = "int";
    private const string KindText = "text";

    private readonly string path;
    private readonly GameLog log;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // Keys changed in memory but not yet on disk (during a batch, or after a failed write).
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private SqliteConnection? conn;
    private int batchDepth;
    private bool failing;

    public SqlitePreferenceStore(string databasePath, GameLog log)
    {
        this.log = log;
        try
        {
            path = Path.GetFullPath(databasePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            path = databasePath;
            log.Debug($"progress: \"{databasePath}\" is not a usable path ({e.Message}); progress is kept in memory only");
            return;
        }
        Open();
    }

    /// <summary>True while writes go to the database file; false when the store runs from memory only.</summary>
    public bool IsPersistent => conn != null;

    /// <summary>The user's data folder for the game.</summary>
    public static string DefaultDataDir()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (OperatingSystem.IsWindows())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(roaming.Length > 0 ? roaming : home, AppFolder);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolder);
        return UnixDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    internal static string UnixDataDir(string? xdgDataHome, string home)
    {
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppFolder);
    }

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public bool HasKey(string key) => values.ContainsKey(key);

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value ?? "");

    public IDisposable BeginBatch()
    {
        batchDepth++;
        return new Batch(this);
    }

    public void Dispose()
    {
        batchDepth = 0;
        Flush();
        conn?.Dispose();
        conn = null;
    }

    private sealed class Batch(SqlitePreferenceStore store) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (store.batchDepth > 0 && --store.batchDepth == 0) store.Flush();
        }
    }

    private void Write(string key, object value)
    {
        values[key] = value;
        if (conn == null) return;
        unsaved.Add(key);
        if (batchDepth == 0) Flush();
    }

    private void Flush()
    {
        if (conn == null || unsaved.Count == 0) return;
        try
        {
            using var tx = conn.BeginTransaction();
            using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
            var pKey = cmd.Parameters.Add("$key", SqliteType.Text);
            var pKind = cmd.Parameters.Add("$kind", SqliteType.Text);
            var pInt = cmd.Parameters.Add("$int", SqliteType.Integer);
            var pText = cmd.Parameters.Add("$text", SqliteType.Text);
            foreach (var key in unsaved)
            {
                var v = values[key];
                pKey.Value = key;
                pKind.Value = v is int ? KindInt : KindText;
                pInt.Value = v is int i ? i : DBNull.Value;
                pText.Value = v is string s ? s : DBNull.Value;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            unsaved.Clear();
            if (failing) log.Debug($"progress: saving to {path} works again");
            failing = false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            // Keep the values in memory and try again with the next write; log once per failing spell.
            if (!failing) log.Debug($"progress: could not save to {path} ({Describe(e)}); changes are kept in memory");
            failing = true;
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Debug($"progress: cannot create the folder of {path} ({e.Message}); progress is kept in memory only");
            return;
        }

        for (int attempt = 0; ; attempt++)
        {
            var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000,
            }.ToString());
            try
            {
                c.Open();
                Prepare(c);
                Load(c);
                conn = c;
                return;
            }
            catch (Exception e) when (e is SqliteException or DamagedException)
            {
                c.Dispose();
                values.Clear();
                if (!IsDamage(e))
                {
                    log.Debug($"progress: cannot open {path} ({Describe(e)}); progress is kept in memory only");
                    return;
                }
                string? aside = attempt == 0 ? MoveAside() : null;
                if (aside == null)
                {
                    log.Debug($"progress: {path} is damaged ({Describe(e)}) and could not be replaced; progress is kept in memory only");
                    return;
                }
                log.Debug($"progress: {path} was damaged ({Describe(e)}); kept it as {aside} and started afresh");
            }
        }
    }

    private void Prepare(SqliteConnection c)
    {
        Exec(c, $"PRAGMA busy_timeout = {BusyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            string result = check.ExecuteScalar() as string ?? "";
            if (result != "ok") throw new DamagedException("integrity check: " + result);
        }

        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Contains("prefs"))
        {
            var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
            foreach (var need in new[] { "key", "kind", "int_value", "text_value" })
                if (!columns.Contains(need)) throw new DamagedException($"table prefs has no column {need}");
        }
        else if (tables.Count > 0)
        {
            throw new DamagedException("not a progress database (no table prefs)");
        }

        // Only a file known to be ours is changed: the journal mode is set after the checks.
        try
        {
            // WAL lets a second copy of the game read while this one writes.
            Exec(c, "PRAGMA journal_mode = WAL");
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            log.Debug($"progress: {path} stays in its journal mode ({Describe(e)})");
        }
        Exec(c, "PRAGMA synchronous = FULL");
        if (tables.Count == 0)
        {
            try
            {
                Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, int_value INTEGER, text_value TEXT)");
            }
            catch (SqliteException e) when (!IsDamage(e))
            {
                // A read-only folder: play on from memory; the writes will log their failure.
                log.Debug($"progress: cannot create the table in {path} ({Describe(e)})");
            }
        }
    }

    private void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        SqliteDataReader r;
        try
        {
            r = cmd.ExecuteReader();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 1)
        {
            return; // no table: the read-only case above
        }
        using (r)
        {
            while (r.Read())
            {
                object rawKey = r.GetValue(0), kind = r.GetValue(1), iv = r.GetValue(2), tv = r.GetValue(3);
                if (rawKey is not string key)
                {
                    log.Debug("progress: skipped a stored row without a text key");
                    continue;
                }
                if (kind is KindInt && iv is long l && l >= int.MinValue && l <= int.MaxValue)
                    values[key] = (int)l;
                else if (kind is KindText && tv is string s)
                    values[key] = s;
                else
                    log.Debug($"progress: ignored the unreadable stored value of \"{key}\" ({kind}, {iv}, {tv})");
            }
        }
    }

    /// <summary>Renames the damaged file (and its write-ahead log) to the first free progress.db.damaged-n.</summary>
    private string? MoveAside()
    {
        for (int n = 1; n < 10000; n++)
        {
            string target = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || File.Exists(target + "-wal")) continue;
            try
            {
                File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // another copy of the game took this name first
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Debug($"progress: cannot rename {path} ({e.Message})");
                return null;
            }
            // A stale log must not be replayed into the fresh database; the index file is rebuilt.
            TryMove(path + "-wal", target + "-wal");
            TryDelete(path + "-shm");
            return target;
        }
        return null;
    }

    private void TryMove(string from, string to)
    {
        try
        {
            if (File.Exists(from)) File.Move(from, to, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"progress: cannot move {from} ({e.Message})");
            TryDelete(from);
        }
    }

    private void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"progress: cannot delete {file} ({e.Message})");
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB mean the file itself is bad; anything else (busy, locked,
    // read-only, cannot open) leaves it alone.
    private static bool IsDamage(Exception e) =>
        e is DamagedException || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is 11 or 26);

    private static string Describe(Exception e) => e is SqliteException s
        ? $"SQLite error {s.SqliteErrorCode.ToString(CultureInfo.InvariantCulture)}: {s.Message}"
        : e.Message;

    private sealed class DamagedException(string message) : Exception(message);
}
