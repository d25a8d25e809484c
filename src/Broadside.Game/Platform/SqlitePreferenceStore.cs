using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

/// <summary>A store that can send a group of writes to storage together, all or none.</summary>
public interface IPreferenceBatching
{
    /// <summary>Writes until the returned handle is disposed reach storage in one transaction.</summary>
    IDisposable BeginBatch();
}

/// <summary>Why saved progress is not reaching the disk right now (None: it is).</summary>
public enum SaveProblem
{
    None,
    /// <summary>Another copy of the game holds the data folder; this one must not touch it.</summary>
    AlreadyRunning,
    /// <summary>No usable folder or database: progress lives in memory for this run only.</summary>
    NotStored,
    /// <summary>The folder or the file cannot be written: progress is shown, nothing is saved.</summary>
    ReadOnly,
    DiskFull,
    /// <summary>Another program holds the database; saves wait and are retried.</summary>
    Busy,
    WriteFailed,
}

/// <summary>
/// Saved progress in a small SQLite database. Reads come from a copy loaded at open. Writes go to a
/// writer thread, so the frame never waits for the disk or for another program holding the database;
/// a write that fails stays queued and is tried again at the next write, every few seconds and at exit.
/// The store holds a lock on its folder for its whole life, so two copies of the game never write
/// over each other's progress. Nothing here throws at the game.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IPreferenceBatching, IDisposable
{
    public const string FileName = "progress.db";
    public const string LockFileName = "progress.lock";
    public const string AppFolder = "Broadside";
    /// <summary>How long opening waits for another program holding the database (before the first frame).</summary>
    public const int OpenBusyTimeoutMs = 2000;

    /// <summary>Timings of the writer; tests shorten them or inject failures.</summary>
    internal sealed class Tuning
    {
        /// <summary>How long one write waits for a database another program holds (on the writer thread).</summary>
        public int WriterBusyMs = 500;
        /// <summary>Pause before a failed write is tried again when no new write comes.</summary>
        public int RetryMs = 2000;
        /// <summary>How long closing waits for the saves still queued.</summary>
        public int ExitWaitMs = 3000;
        /// <summary>Runs on the writer thread before each commit; a test throws from it to simulate a fault.</summary>
        public Action<SqliteConnection>? BeforeCommit;
    }

    private const string KindInt = "int";
    private const string KindText = "text";
    private const string NewSuffix = ".new";

    private readonly string path = "";
    private readonly GameLog log;
    private readonly Tuning tuning;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // Keys changed during a batch, handed to the writer when it closes.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private FileStream? folderLock;
    private Writer? writer;
    private SaveProblem openProblem;
    private int batchDepth;

    public SqlitePreferenceStore(string databasePath, GameLog log, bool readOnly = false)
        : this(databasePath, log, readOnly, new Tuning()) { }

    internal SqlitePreferenceStore(string databasePath, GameLog log, bool readOnly, Tuning tuning)
    {
        this.log = log;
        this.tuning = tuning;
        try
        {
            path = Path.GetFullPath(databasePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            path = databasePath;
            NotStored($"\"{databasePath}\" is not a usable path ({e.Message})");
            return;
        }
        Open(readOnly);
    }

    private SqlitePreferenceStore(GameLog log)
    {
        this.log = log;
        tuning = new Tuning();
        openProblem = SaveProblem.NotStored;
    }

    /// <summary>A store with no folder behind it: progress lasts for this run only (the caller logs why).</summary>
    public static SqlitePreferenceStore InMemory(GameLog log) => new(log);

    /// <summary>True while writes go to the database file; false when the store runs from memory only.</summary>
    public bool IsPersistent => writer != null;

    /// <summary>What keeps progress from the disk now; read every frame by the window's notice.</summary>
    public SaveProblem Problem => writer?.Problem ?? openProblem;

    /// <summary>Where a damaged file found at open was kept, or null.</summary>
    public string? DamagedCopy { get; private set; }

    public string DatabasePath => path;

    /// <summary>The user's data folder for the game, or null (with the folder that was tried) when there is no home folder.</summary>
    public static string? DefaultDataDir(out string tried)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (OperatingSystem.IsWindows())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Rooted(Path.Combine(roaming.Length > 0 ? roaming : home, AppFolder), out tried);
        }
        if (OperatingSystem.IsMacOS())
            return Rooted(Path.Combine(home, "Library", "Application Support", AppFolder), out tried);
        return Rooted(UnixDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home), out tried);
    }

    // Without a home folder the path comes out relative; it must not land in the working directory.
    private static string? Rooted(string dir, out string tried)
    {
        tried = Path.IsPathRooted(dir) ? dir : "~" + Path.DirectorySeparatorChar + dir + " (no home folder)";
        return Path.IsPathRooted(dir) ? dir : null;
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

    /// <summary>Waits (bounded) until every write handed over so far is on disk; false if some are still waiting.</summary>
    public bool WaitForSaves(TimeSpan timeout) => writer == null || writer.WaitIdle(timeout);

    /// <summary>Writes what is queued within a bounded wait, names in the log what could not be written, and frees the folder.</summary>
    public void Dispose()
    {
        batchDepth = 0;
        HandOver();
        var w = writer;
        writer = null;
        if (w != null)
        {
            openProblem = w.Problem;
            var left = w.Stop(tuning.ExitWaitMs);
            if (left.Count > 0)
                log.Debug($"progress: could not save {left.Count} changed values before exit ({w.LastError}); lost: " +
                          string.Join(", ", left.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        }
        folderLock?.Dispose();
        folderLock = null;
    }

    private sealed class Batch(SqlitePreferenceStore store) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (store.batchDepth > 0 && --store.batchDepth == 0) store.HandOver();
        }
    }

    private void Write(string key, object value)
    {
        values[key] = value;
        if (writer == null) return;
        unsaved.Add(key);
        if (batchDepth == 0) HandOver();
    }

    private void HandOver()
    {
        if (writer == null || unsaved.Count == 0) return;
        writer.Submit(unsaved, values);
        unsaved.Clear();
    }

    // ---------- opening ----------

    private void NotStored(string why)
    {
        openProblem = SaveProblem.NotStored;
        log.Debug($"progress: {why}; progress is kept in memory only and nothing will be saved");
    }

    private void Open(bool readOnly)
    {
        bool askedReadOnly = readOnly;
        string dir = Path.GetDirectoryName(path)!;
        if (readOnly && !Directory.Exists(dir))
        {
            openProblem = SaveProblem.ReadOnly;
            return;
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            NotStored($"cannot use the data folder {dir} ({e.Message})");
            return;
        }

        if (!readOnly)
        {
            var locked = LockFolder(dir);
            if (locked == LockResult.HeldByAnother)
            {
                openProblem = SaveProblem.AlreadyRunning;
                log.Debug($"progress: the game is already running with the data folder {dir}; this copy writes nothing");
                return;
            }
            readOnly = locked == LockResult.FolderReadOnly || !Writable(dir, null);
        }

        if (Directory.Exists(path))
            SetAside("a folder stands where the database file should be", readOnly);
        else if (File.Exists(path) && new FileInfo(path).Length == 0 && !HasLog())
            SetAside("the file is empty", readOnly);

        if (!readOnly && File.Exists(path) && !Writable(dir, path)) readOnly = true;
        if (readOnly)
        {
            LoadCopy();
            if (openProblem == SaveProblem.NotStored) return;
            openProblem = SaveProblem.ReadOnly;
            if (!askedReadOnly) log.Debug($"progress: {path} cannot be written; progress is shown but nothing will be saved");
            return;
        }

        MendLeftovers();
        SqliteConnection? conn = null;
        var problem = SaveProblem.None;
        if (File.Exists(path))
        {
            conn = OpenExisting(out problem);
            if (conn == null && openProblem == SaveProblem.NotStored) return;
        }
        writer = new Writer(this, conn, problem);
    }

    private enum LockResult { Held, HeldByAnother, FolderReadOnly }

    private LockResult LockFolder(string dir)
    {
        string lockPath = Path.Combine(dir, LockFileName);
        try
        {
            folderLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return LockResult.Held;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return LockResult.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: take the lock through an existing file if there is one, so a copy
            // that can write still sees this one; without it nothing here writes anyway.
            try
            {
                if (File.Exists(lockPath)) folderLock = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (IOException e2) when (IsSharingViolation(e2))
            {
                return LockResult.HeldByAnother;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return LockResult.FolderReadOnly;
        }
    }

    // EWOULDBLOCK from flock on Linux and macOS, a sharing violation on Windows.
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Whether the folder takes new files (and the file, when given, opens for writing).</summary>
    private static bool Writable(string dir, string? file)
    {
        try
        {
            if (file != null)
            {
                using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                return true;
            }
            string probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool HasLog()
    {
        var wal = new FileInfo(path + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    /// <summary>A damaged database found at open: kept aside under a new name, and the game starts afresh.</summary>
    private void SetAside(string why, bool readOnly)
    {
        string? aside = readOnly ? null : MoveAside();
        if (aside == null)
        {
            NotStored($"{path} is damaged ({why}) and could not be replaced");
            return;
        }
        DamagedCopy = aside;
        log.Debug($"progress: {path} was damaged ({why}); kept it as {aside} and started afresh");
    }

    /// <summary>Opens the file for the writer and loads it; null when the writer must connect later (or must not write).</summary>
    private SqliteConnection? OpenExisting(out SaveProblem problem)
    {
        problem = SaveProblem.None;
        var c = NewConnection(path, SqliteOpenMode.ReadWrite, OpenBusyTimeoutMs);
        try
        {
            c.Open();
            Prepare(c, ours: true, OpenBusyTimeoutMs);
            Load(c);
            return c;
        }
        catch (Exception e) when (e is SqliteException or DamagedException)
        {
            c.Dispose();
            values.Clear();
            if (IsDamage(e))
            {
                SetAside(Describe(e), readOnly: false);
                return null; // the writer creates a fresh file with the first save
            }
            // Busy, full or failing: the progress is read through a copy, and the writer gets through
            // later. Only progress that was read may be written back, never a fresh start over it.
            log.Debug($"progress: cannot open {path} for writing ({Describe(e)}); reading it through a copy and trying again later");
            LoadCopy();
            problem = Classify(e, this);
            return null;
        }
    }

    /// <summary>Reads a file that must not be touched through a copy in the temporary folder, log included.</summary>
    private void LoadCopy()
    {
        if (!File.Exists(path)) return;
        string tmp = Path.Combine(Path.GetTempPath(), "broadside-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(tmp);
            string copy = Path.Combine(tmp, FileName);
            File.Copy(path, copy);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
            using var c = NewConnection(copy, SqliteOpenMode.ReadWrite, OpenBusyTimeoutMs);
            c.Open();
            Prepare(c, ours: false, OpenBusyTimeoutMs);
            Load(c);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or DamagedException)
        {
            values.Clear();
            NotStored($"cannot read {path} ({Describe(e)})");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(tmp, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A start on a read-only file by an older build could leave the log or its index file read-only;
    /// once the database is writable again they would keep every save failing.
    /// </summary>
    private void MendLeftovers()
    {
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            string f = path + suffix;
            if (!File.Exists(f) || Writable("", f)) continue;
            try
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(f, File.GetUnixFileMode(f) | UnixFileMode.UserWrite | UnixFileMode.UserRead);
                else
                    File.SetAttributes(f, File.GetAttributes(f) & ~FileAttributes.ReadOnly);
                log.Debug($"progress: made the leftover {f} writable again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The index is rebuilt from the log; the log itself holds saves and is never deleted.
                if (suffix == "-shm") TryDelete(f);
                else log.Debug($"progress: {f} is read-only ({e.Message}); saving may fail");
            }
        }
        // A fresh file being set up when a previous run stopped.
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) TryDelete(path + NewSuffix + suffix, quiet: true);
    }

    // The command timeout is how long the provider itself retries a busy database (whole seconds).
    private static SqliteConnection NewConnection(string file, SqliteOpenMode mode, int busyMs) => new(new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = Math.Max(1, busyMs / 1000),
    }.ToString());

    /// <summary>Checks that the file is a progress database; on our own file also sets it up for writing.</summary>
    private void Prepare(SqliteConnection c, bool ours, int busyMs)
    {
        Exec(c, $"PRAGMA busy_timeout = {busyMs.ToString(CultureInfo.InvariantCulture)}");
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
        if (!ours) return;

        // Only a file known to be ours is changed: the journal mode is set after the checks. WAL keeps
        // the file sound when the game is killed mid-write and lets other programs read meanwhile.
        Exec(c, "PRAGMA journal_mode = WAL");
        Exec(c, "PRAGMA synchronous = FULL");
        // A small log: on a nearly full disk it must not grow to megabytes between checkpoints.
        Exec(c, "PRAGMA wal_autocheckpoint = 16");
        Exec(c, "PRAGMA journal_size_limit = 65536");
        if (tables.Count == 0)
            Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, int_value INTEGER, text_value TEXT)");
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
            return; // no table yet: a file whose first save never finished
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

    /// <summary>Renames the damaged file or folder (and its write-ahead log) to the first free progress.db.damaged-n.</summary>
    private string? MoveAside()
    {
        for (int n = 1; n < 10000; n++)
        {
            string target = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target) || File.Exists(target + "-wal")) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target))
            {
                continue;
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

    private void TryDelete(string file, bool quiet = false)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) log.Debug($"progress: cannot delete {file} ({e.Message})");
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

    private static int Code(Exception e) => e is SqliteException s ? s.SqliteErrorCode & 0xFF : -1;

    private static SaveProblem Classify(Exception e, SqlitePreferenceStore store) => Code(e) switch
    {
        13 => SaveProblem.DiskFull,
        5 or 6 => SaveProblem.Busy,
        // SQLite reports a log or index file it cannot grow as a plain I/O error.
        10 when store.LittleRoom() => SaveProblem.DiskFull,
        _ when e is IOException io && ((io.HResult & 0xFFFF) is 28 or 112 || store.LittleRoom()) => SaveProblem.DiskFull, // ENOSPC, ERROR_DISK_FULL
        _ => SaveProblem.WriteFailed,
    };

    private bool LittleRoom()
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace < 512 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static string Describe(Exception e) => e is SqliteException s
        ? $"SQLite error {s.SqliteErrorCode.ToString(CultureInfo.InvariantCulture)}: {s.Message}"
        : e.Message;

    private sealed class DamagedException(string message) : Exception(message);

    // ---------- the writer ----------

    /// <summary>
    /// Owns the connection once the store is open and writes on its own thread. Queued values are
    /// merged by key, so a later save always carries the newest value of each key and the file only
    /// ever moves from one state the game was in to a later one.
    /// </summary>
    private sealed class Writer
    {
        private readonly SqlitePreferenceStore store;
        private readonly object gate = new();
        private readonly Thread thread;
        private Dictionary<string, object> pending = new(StringComparer.Ordinal);
        private Dictionary<string, object> inFlight = new(StringComparer.Ordinal);
        private SqliteConnection? conn;
        private int pendingChanges, inFlightChanges;
        private long submitted;
        private bool writing, stopping;
        private long stopAt;
        private volatile SaveProblem problem;
        private volatile string lastError = "";

        public Writer(SqlitePreferenceStore store, SqliteConnection? conn, SaveProblem problem)
        {
            this.store = store;
            this.conn = conn;
            this.problem = problem;
            if (conn != null)
            {
                // Opened on the frame thread with the start-up wait; from here on this thread waits instead.
                try { Exec(conn, $"PRAGMA busy_timeout = {store.tuning.WriterBusyMs.ToString(CultureInfo.InvariantCulture)}"); }
                catch (SqliteException) { }
            }
            thread = new Thread(Run) { IsBackground = true, Name = "progress writer" };
            thread.Start();
        }

        public SaveProblem Problem => problem;
        public string LastError => lastError;

        public void Submit(HashSet<string> keys, Dictionary<string, object> values)
        {
            lock (gate)
            {
                foreach (var k in keys) pending[k] = values[k];
                pendingChanges += keys.Count;
                submitted++;
                Monitor.PulseAll(gate);
            }
        }

        public bool WaitIdle(TimeSpan timeout)
        {
            long until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            lock (gate)
            {
                while (pending.Count > 0 || writing)
                {
                    long left = until - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
                }
                return problem == SaveProblem.None;
            }
        }

        /// <summary>Asks the thread to write what is left and finish; returns what could not be written.</summary>
        public Dictionary<string, object> Stop(int waitMs)
        {
            lock (gate)
            {
                stopping = true;
                stopAt = Environment.TickCount64 + waitMs;
                Monitor.PulseAll(gate);
            }
            // The busy wait of one try can run past the deadline.
            thread.Join(waitMs + 2 * Math.Max(1000, store.tuning.WriterBusyMs) + 1000);
            lock (gate)
            {
                var left = new Dictionary<string, object>(pending, StringComparer.Ordinal);
                if (writing) foreach (var (k, v) in inFlight) left.TryAdd(k, v);
                return left;
            }
        }

        private void Run()
        {
            while (true)
            {
                long seen;
                lock (gate)
                {
                    while (pending.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (pending.Count == 0) break;
                    (pending, inFlight) = (inFlight, pending);
                    inFlightChanges = pendingChanges;
                    pendingChanges = 0;
                    writing = true;
                    seen = submitted;
                }

                var error = TryCommit(inFlight);
                SaveProblem before = problem;
                int landed = 0;
                lock (gate)
                {
                    if (error == null)
                    {
                        landed = inFlightChanges;
                        problem = SaveProblem.None;
                    }
                    else
                    {
                        // Newer values queued meanwhile win over the ones that failed.
                        foreach (var (k, v) in inFlight) pending.TryAdd(k, v);
                        pendingChanges += inFlightChanges;
                        problem = Classify(error, store);
                    }
                    inFlight.Clear();
                    writing = false;
                    Monitor.PulseAll(gate);
                }

                if (error == null)
                {
                    if (before != SaveProblem.None)
                        Log($"progress: saving to {store.path} works again; {landed} changes that had waited are saved");
                    continue;
                }
                lastError = Describe(error);
                if (problem != before)
                    Log($"progress: could not save to {store.path} ({lastError}); changes are kept and tried again");

                lock (gate)
                {
                    if (stopping)
                    {
                        long left = stopAt - Environment.TickCount64;
                        if (left <= 0) break;
                        Monitor.Wait(gate, (int)Math.Min(left, 200));
                    }
                    else if (submitted == seen)
                    {
                        Monitor.Wait(gate, store.tuning.RetryMs); // a new write or the retry time, whichever comes first
                    }
                }
            }
            Close();
        }

        // A log handler that throws (standard error closed, say) must not end this thread and the game with it.
        private void Log(string line)
        {
            try { store.log.Debug(line); }
            catch (Exception) { }
        }

        private Exception? TryCommit(Dictionary<string, object> batch)
        {
            try
            {
                conn ??= Connect();
                store.tuning.BeforeCommit?.Invoke(conn);
                Commit(conn, batch);
                return null;
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 13 && conn != null)
            {
                // A full disk: moving the log into the database lets it shrink, which may be the room
                // the next commit needs.
                try
                {
                    Exec(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
                    store.tuning.BeforeCommit?.Invoke(conn);
                    Commit(conn, batch);
                    return null;
                }
                catch (Exception e2)
                {
                    Close();
                    return e2;
                }
            }
            catch (Exception e)
            {
                // Whatever goes wrong here is a failed save to retry: an exception escaping this
                // thread would end the whole game.
                // Busy: the connection is fine, try again later. Anything else: reopen at the next try.
                if (Code(e) is not (5 or 6)) Close();
                return e;
            }
        }

        /// <summary>Opens the database for writing, creating it (fully set up, then renamed into place) when there is none.</summary>
        private SqliteConnection Connect()
        {
            string file = store.path;
            if (!File.Exists(file))
            {
                string fresh = file + NewSuffix;
                foreach (var suffix in new[] { "", "-wal", "-shm" }) store.TryDelete(fresh + suffix, quiet: true);
                using (var n = NewConnection(fresh, SqliteOpenMode.ReadWriteCreate, store.tuning.WriterBusyMs))
                {
                    n.Open();
                    store.Prepare(n, ours: true, store.tuning.WriterBusyMs);
                }
                // A killed first start leaves no empty database file, which would read as damaged.
                File.Move(fresh, file, overwrite: false);
            }
            var c = NewConnection(file, SqliteOpenMode.ReadWrite, store.tuning.WriterBusyMs);
            try
            {
                c.Open();
                store.Prepare(c, ours: true, store.tuning.WriterBusyMs);
                return c;
            }
            catch
            {
                c.Dispose();
                throw;
            }
        }

        private static void Commit(SqliteConnection c, Dictionary<string, object> batch)
        {
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
            var pKey = cmd.Parameters.Add("$key", SqliteType.Text);
            var pKind = cmd.Parameters.Add("$kind", SqliteType.Text);
            var pInt = cmd.Parameters.Add("$int", SqliteType.Integer);
            var pText = cmd.Parameters.Add("$text", SqliteType.Text);
            foreach (var (key, v) in batch)
            {
                pKey.Value = key;
                pKind.Value = v is int ? KindInt : KindText;
                pInt.Value = v is int i ? i : DBNull.Value;
                pText.Value = v is string s ? s : DBNull.Value;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }

        private void Close()
        {
            try { conn?.Dispose(); }
            catch (SqliteException) { }
            conn = null;
        }
    }
}
