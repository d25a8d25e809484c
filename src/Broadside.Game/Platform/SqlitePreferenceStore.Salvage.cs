using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

public sealed partial class SqlitePreferenceStore
{
    // Every file this game creates holds one table, made first in a fresh database, so its root is page 2.
    private const int PrefsRootPage = 2;
    // Bounds the work on a file damaged in many places; past it the rest of the table is given up.
    private const int MaxBadSpots = 256;
    private const string CreatePrefs =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, int_value INTEGER, text_value TEXT)";
    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    /// <summary>What could still be read from a damaged file.</summary>
    private sealed class Salvaged
    {
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
        /// <summary>Rows read, unreadable values among them, and places where reading failed and was stepped over.</summary>
        public int Rows, BadValues, BadSpots;
        public bool HeaderMended;

        public string Describe() =>
            $"{Rows.ToString(CultureInfo.InvariantCulture)} rows read, {BadValues.ToString(CultureInfo.InvariantCulture)} of them unreadable, " +
            $"{BadSpots.ToString(CultureInfo.InvariantCulture)} unreadable places stepped over" + (HeaderMended ? ", file header mended" : "");
    }

    /// <summary>How many values were kept from a damaged file at open, or null when none was found.</summary>
    public int? SalvagedValues { get; private set; }

    /// <summary>
    /// A damaged database found at open: what can still be read goes into a new file, which takes the
    /// damaged one's place once a copy of that is kept aside. False when nothing could be kept and the
    /// game starts afresh (or, when even that fails, from memory).
    /// </summary>
    private bool Recover(string why)
    {
        var found = SalvageRows();
        if (found == null || found.Values.Count == 0)
        {
            if (found != null) log.Debug($"progress: nothing could be read from the damaged {path} ({found.Describe()})");
            SetAside(why, readOnly: false);
            return false;
        }
        string fresh = path + NewSuffix;
        string? aside = null;
        try
        {
            WriteFresh(fresh, found.Values);
            tuning.RecoveryStep?.Invoke("new file written");
            aside = CopyAside();
            if (aside == null) throw new IOException("no free name to keep the damaged file under");
            tuning.RecoveryStep?.Invoke("damaged file copied aside");
            File.Move(fresh, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" }) TryDelete(fresh + suffix, quiet: true);
            // The values stay in memory and the writer makes the new file with its first save.
            log.Debug($"progress: cannot write a new file for what was read from the damaged {path} ({Describe(e)})");
            if (aside == null)
            {
                SetAside(why, readOnly: false);
            }
            else
            {
                // The copy aside is whole, log included: the damaged file itself may go.
                TryDelete(path);
                if (File.Exists(path)) NotStored($"{path} is damaged ({why}) and could not be replaced");
                else DamagedCopy = aside;
            }
            if (openProblem == SaveProblem.NotStored) return false;
            foreach (var (k, v) in found.Values)
            {
                values[k] = v;
                unsaved.Add(k);
            }
            SalvagedValues = found.Values.Count;
            return false;
        }
        DamagedCopy = aside;
        SalvagedValues = found.Values.Count;
        log.Debug($"progress: {path} was damaged ({why}); kept the {found.Values.Count.ToString(CultureInfo.InvariantCulture)} values " +
                  $"that could still be read ({found.Describe()}) in a new file, and the damaged file as {aside}");
        return true;
    }

    /// <summary>A new database holding the given values, complete on disk before it is renamed into place.</summary>
    private static void WriteFresh(string fresh, Dictionary<string, object> rows)
    {
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
            if (File.Exists(fresh + suffix)) File.Delete(fresh + suffix);
        using var n = NewConnection(fresh, SqliteOpenMode.ReadWriteCreate, OpenBusyTimeoutMs);
        n.Open();
        // A plain journal leaves one self-contained file once closed; the writer turns on the log later.
        Exec(n, "PRAGMA journal_mode = DELETE");
        Exec(n, "PRAGMA synchronous = FULL");
        Exec(n, CreatePrefs);
        Writer.Commit(n, rows);
    }

    /// <summary>
    /// Copies the damaged file to the first free progress.db.damaged-n (the original stays in place until
    /// the new file replaces it, so a stop at any moment loses nothing) and moves its log beside the copy.
    /// </summary>
    private string? CopyAside()
    {
        for (int n = 1; n < 10000; n++)
        {
            string target = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target) || File.Exists(target + "-wal")) continue;
            try
            {
                File.Copy(path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue;
            }
            using (var f = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.Read)) f.Flush(flushToDisk: true);
            // A stale log must not be replayed into the new database; the index file is rebuilt.
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", target + "-wal", overwrite: false);
            TryDelete(path + "-shm");
            return target;
        }
        return null;
    }

    /// <summary>
    /// Reads every row of the table that can still be read from a damaged file, through a copy in the
    /// temporary folder: from the table itself in row order, never through its index (which may be what
    /// is broken), stepping over whatever fails to read. A file whose header or first page is damaged
    /// gets those mended from what every file of ours holds. Null when the file holds no progress table.
    /// </summary>
    private Salvaged? SalvageRows()
    {
        string tmp = TempFolder("salvage");
        try
        {
            string copy = CopyInto(tmp);
            var found = Scan(copy, out bool schemaRead);
            // A readable schema without the table is another program's database: nothing of ours in it.
            if (found == null && !schemaRead && MendHeader(copy, out bool tableAtRoot))
            {
                if (tableAtRoot) AddPrefsSchema(copy);
                found = Scan(copy, out _);
                if (found != null) found.HeaderMended = true;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"progress: cannot read the damaged {path} for what it still holds ({e.Message})");
            return null;
        }
        finally
        {
            DropTempFolder(tmp);
        }
    }

    /// <summary>Reads the table row by row; null (schemaRead: whether the schema could be read) when there is no table to read.</summary>
    private static Salvaged? Scan(string file, out bool schemaRead)
    {
        schemaRead = false;
        using var c = NewConnection(file, SqliteOpenMode.ReadWrite, 1000);
        try
        {
            c.Open();
            var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM pragma_table_info('prefs')";
                using var r = cmd.ExecuteReader();
                while (r.Read()) columns.Add(r.GetString(0));
            }
            schemaRead = true;
            if (!new[] { "key", "kind", "int_value", "text_value" }.All(columns.Contains)) return null;
        }
        catch (SqliteException)
        {
            return null;
        }

        var found = new Salvaged();
        long after = long.MinValue;
        while (!ReadFrom(c, ref after, found))
        {
            if (++found.BadSpots > MaxBadSpots) break;
            long? next = NextReadable(c, after);
            if (next == null) break;
            after = next.Value;
        }
        return found;
    }

    private const string ScanSql =
        "SELECT rowid, key, kind, int_value, text_value FROM prefs NOT INDEXED WHERE rowid > $after ORDER BY rowid";

    /// <summary>Reads on from the row after <paramref name="after"/>; true at the end of the table, false where a row fails to read.</summary>
    private static bool ReadFrom(SqliteConnection c, ref long after, Salvaged found)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = ScanSql;
            cmd.Parameters.AddWithValue("$after", after);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                long id = r.GetInt64(0);
                object rawKey = r.GetValue(1), kind = r.GetValue(2), iv = r.GetValue(3), tv = r.GetValue(4);
                if (id <= after) continue;
                after = id;
                found.Rows++;
                // A broken index can leave a key twice; the later row is the later save.
                if (rawKey is string key && ValueOf(kind, iv, tv) is { } v) found.Values[key] = v;
                else found.BadValues++;
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The nearest start past a place that fails to read: steps of growing length until a start reads
    /// again, then halving back to the first start that does. Null when nothing past it reads.
    /// </summary>
    private static long? NextReadable(SqliteConnection c, long bad)
    {
        long good;
        long step = 1;
        while (true)
        {
            long s = bad > long.MaxValue - step ? long.MaxValue : bad + step;
            if (Readable(c, s))
            {
                good = s;
                break;
            }
            if (s == long.MaxValue) return null;
            bad = s;
            step = step > long.MaxValue / 2 ? long.MaxValue : step * 2;
        }
        while (good - bad > 1)
        {
            long mid = bad + (good - bad) / 2;
            if (Readable(c, mid)) good = mid;
            else bad = mid;
        }
        return good;
    }

    /// <summary>Whether the first row after the given row id reads whole (or there is none).</summary>
    private static bool Readable(SqliteConnection c, long after)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = ScanSql + " LIMIT 1";
            cmd.Parameters.AddWithValue("$after", after);
            using var r = cmd.ExecuteReader();
            if (r.Read()) for (int i = 0; i < 5; i++) r.GetValue(i);
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException or FormatException)
        {
            return false;
        }
    }

    private static object? ValueOf(object kind, object iv, object tv) =>
        kind is KindInt && iv is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l
        : kind is KindText && tv is string s ? s
        : null;

    /// <summary>
    /// Puts back, on the copy, what the file header holds in every file of ours (the format text, page
    /// size, UTF-8, no free list) and makes a first page that no longer reads an empty schema page.
    /// False when the file is too short to hold a table. <paramref name="tableAtRoot"/>: page 2 still
    /// starts like a table page.
    /// </summary>
    private static bool MendHeader(string file, out bool tableAtRoot)
    {
        tableAtRoot = false;
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        long length = f.Length;
        if (length < 2 * 512) return false;
        var head = new byte[108];
        f.ReadExactly(head);
        int size = PageSizeOf(f, length, head);
        if (size == 0) return false;

        SqliteMagic.CopyTo(head, 0);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(16), (ushort)(size == 65536 ? 1 : size));
        head[18] = head[19] = (byte)(File.Exists(file + "-wal") ? 2 : 1);
        head[20] = 0;
        head[21] = 64;
        head[22] = 32;
        head[23] = 32;
        // The page count is trusted only while the change counter matches the copy of it at 92.
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(28), (uint)(length / size));
        head.AsSpan(24, 4).CopyTo(head.AsSpan(92));
        head.AsSpan(32, 8).Clear();
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(44), 4);
        head.AsSpan(52, 4).Clear();
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(56), 1);
        head.AsSpan(64, 4).Clear();
        if (head[100] is not (0x0D or 0x05))
        {
            head.AsSpan(100, 8).Clear();
            head[100] = 0x0D;
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(105), (ushort)(size == 65536 ? 0 : size));
        }
        f.Position = 0;
        f.Write(head);
        f.Position = (long)size * (PrefsRootPage - 1);
        tableAtRoot = f.ReadByte() is 0x0D or 0x05;
        return true;
    }

    /// <summary>The page size: ours first, then the header's, then any other whose page 2 starts like a page; 0 when none fits.</summary>
    private static int PageSizeOf(FileStream f, long length, byte[] head)
    {
        int stated = head[16] << 8 | head[17];
        if (stated == 1) stated = 65536;
        int[] tries = [4096, stated, 1024, 2048, 8192, 16384, 32768, 65536, 512];
        foreach (int size in tries)
        {
            if (size < 512 || size > 65536 || (size & (size - 1)) != 0 || length % size != 0 || length < 2L * size) continue;
            f.Position = size;
            if (f.ReadByte() is 0x02 or 0x05 or 0x0A or 0x0D) return size;
        }
        return length % 4096 == 0 ? 4096 : 0;
    }

    /// <summary>Names the table at its root page when the mended schema lost it.</summary>
    private static void AddPrefsSchema(string file)
    {
        using var c = NewConnection(file, SqliteOpenMode.ReadWrite, 1000);
        try
        {
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'";
                if (cmd.ExecuteScalar() is long n && n > 0) return;
            }
            Exec(c, "PRAGMA writable_schema = ON");
            // Without the key's index: the copy is only read, by scanning the table.
            Exec(c, "INSERT INTO sqlite_master (type, name, tbl_name, rootpage, sql) VALUES ('table', 'prefs', 'prefs', " +
                    PrefsRootPage.ToString(CultureInfo.InvariantCulture) + ", 'CREATE TABLE prefs (key TEXT, kind TEXT, int_value INTEGER, text_value TEXT)')");
        }
        catch (SqliteException) { }
    }
}
