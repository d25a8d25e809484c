using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

public sealed partial class SqlitePreferenceStore
{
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
        if (!FollowLink()) return;

        if (Directory.Exists(path))
            SetAside("a folder stands where the database file should be", readOnly);
        else if (File.Exists(path) && new FileInfo(path).Length == 0 && !HasLog())
            SetAside("the file is empty", readOnly);
        // An empty name here may be a pipe or a device: one that could not be moved aside is never opened.
        if (openProblem == SaveProblem.NotStored) return;

        if (!readOnly && File.Exists(path) && !Writable(dir, path)) readOnly = true;
        if (readOnly)
        {
            LoadCopy(salvage: true);
            if (openProblem == SaveProblem.NotStored) return;
            openProblem = SaveProblem.ReadOnly;
            if (!askedReadOnly) log.Debug($"progress: {path} cannot be written; progress is shown but nothing will be saved");
            ApplyUnsaved(canWrite: false);
            return;
        }

        MendLeftovers();
        SqliteConnection? conn = null;
        var problem = SaveProblem.None;
        if (File.Exists(path))
        {
            conn = OpenExisting(out problem, mayRecover: true);
            if (conn == null && openProblem == SaveProblem.NotStored) return;
        }
        writer = new Writer(this, conn, problem);
        ApplyUnsaved(canWrite: true);
        // Values kept from a damaged file that could not get a new file of their own.
        HandOver();
    }

    /// <summary>
    /// A link in place of the database is followed only to a file with something in it. A link to
    /// nothing, to a loop, to a folder, to a device or to an empty file is left as it stands (it may
    /// point at a drive that is not there now, or be meant to keep nothing): this run keeps progress in
    /// memory, says so on screen, and writes nothing through the link.
    /// </summary>
    private bool FollowLink()
    {
        string? link;
        try
        {
            link = new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            link = null;
        }
        if (link == null) return true;
        string? why = null;
        FileSystemInfo? target = null;
        try
        {
            target = File.ResolveLinkTarget(path, returnFinalTarget: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"a link that cannot be followed ({e.Message})";
        }
        if (why == null)
        {
            if (target == null) why = $"a link to {link}, which cannot be followed";
            else if (Directory.Exists(target.FullName)) why = $"a link to the folder {link}";
            else if (!target.Exists) why = $"a link to {link}, which does not exist";
            else if (target is not FileInfo file || file.Length == 0) why = $"a link to {target.FullName}, a device, a pipe or an empty file";
        }
        if (why != null)
        {
            openProblem = SaveProblem.NotAFile;
            log.Debug($"progress: {path} is {why}; it is left as it is, progress is kept in memory only and nothing will be saved");
            return false;
        }
        log.Debug($"progress: {path} is a link; the progress is kept in {target!.FullName}");
        path = target.FullName;
        return true;
    }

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
    private SqliteConnection? OpenExisting(out SaveProblem problem, bool mayRecover)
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
                // Once what could be read has its own new file, that file is opened as any other.
                if (mayRecover && Recover(Describe(e))) return OpenExisting(out problem, mayRecover: false);
                if (!mayRecover) SetAside(Describe(e), readOnly: false);
                return null; // the writer creates a fresh file with the first save
            }
            // Busy, full or failing: the progress is read through a copy, and the writer gets through
            // later. Only progress that was read may be written back, never a fresh start over it.
            log.Debug($"progress: cannot open {path} for writing ({Describe(e)}); reading it through a copy and trying again later");
            LoadCopy(salvage: false);
            problem = Classify(e, this);
            return null;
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
            // The full check: the quick one passes a file whose index lost rows, and saving into that
            // index then leaves a key twice.
            check.CommandText = "PRAGMA integrity_check(3)";
            var found = new List<string>();
            using (var r = check.ExecuteReader())
                while (r.Read()) found.Add(r.GetValue(0) as string ?? "");
            if (found is not ["ok"])
                throw new DamagedException("integrity check: " + string.Join("; ", found).Replace('\n', ' ').Replace("*** in database main *** ", "", StringComparison.Ordinal));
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
        if (tables.Count == 0) Exec(c, CreatePrefs);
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
        LoadMatches(c);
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
}
