using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

public sealed partial class SqlitePreferenceStore
{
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
}
