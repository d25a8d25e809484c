using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

/// <summary>
/// Saved progress in a small SQLite database. Reads come from a copy loaded at open. Writes go to a
/// writer thread, so the frame never waits for the disk or for another program holding the database;
/// a write that fails stays queued and is tried again at the next write, every few seconds and at exit.
/// The store holds a lock on its folder for its whole life, so two copies of the game never write
/// over each other's progress. Nothing here throws at the game.
/// </summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IPreferenceBatching, IDisposable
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
        /// <summary>The most a file of changes kept at exit may hold; anything bigger is not such a file.</summary>
        public int UnsavedMaxBytes = 16 * 1024 * 1024;
        /// <summary>Runs between the steps of replacing a damaged file; a test copies the folder there, as a stop would leave it.</summary>
        public Action<string>? RecoveryStep;
        /// <summary>Runs on the writer thread before each commit; a test throws from it to simulate a fault.</summary>
        public Action<SqliteConnection>? BeforeCommit;
    }

    private const string KindInt = "int";
    private const string KindText = "text";
    private const string NewSuffix = ".new";

    // Where a link in place of the database leads, once followed.
    private string path = "";
    // The folder the game was given: its lock and the file of changes kept at exit live here.
    private readonly string dataDir = "";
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
            dataDir = Path.GetDirectoryName(path)!;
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
            {
                string named = string.Join(", ", left.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
                if (KeepUnsaved(left, out string error))
                    log.Debug($"progress: could not save {left.Count} changed values before exit ({w.LastError}); kept them in {UnsavedPath} " +
                              $"for the next start: {named}");
                else
                    log.Debug($"progress: could not save {left.Count} changed values before exit ({w.LastError}), nor keep them in " +
                              $"{UnsavedPath} ({error}); lost: {named}");
            }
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
        if (writer == null || (unsaved.Count == 0 && rowsUnsaved.Count == 0)) return;
        writer.Submit(unsaved, values, rowsUnsaved);
        unsaved.Clear();
        rowsUnsaved.Clear();
    }
}
