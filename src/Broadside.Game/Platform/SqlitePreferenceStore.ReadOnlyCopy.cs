using Microsoft.Data.Sqlite;

namespace Broadside.Platform;

public sealed partial class SqlitePreferenceStore
{
    /// <summary>
    /// Reads a file that must not be touched through a copy in the temporary folder, log included; a
    /// damaged one (when <paramref name="salvage"/>) shows what can still be read from it.
    /// </summary>
    private void LoadCopy(bool salvage)
    {
        if (!File.Exists(path)) return;
        string tmp = TempFolder("read");
        try
        {
            string copy = CopyInto(tmp);
            using var c = NewConnection(copy, SqliteOpenMode.ReadWrite, OpenBusyTimeoutMs);
            c.Open();
            Prepare(c, ours: false, OpenBusyTimeoutMs);
            Load(c);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or DamagedException)
        {
            values.Clear();
            if (!salvage || !IsDamage(e) || !ShowSalvaged(Describe(e))) NotStored($"cannot read {path} ({Describe(e)})");
        }
        finally
        {
            DropTempFolder(tmp);
        }
    }

    private static string TempFolder(string kind) =>
        Path.Combine(Path.GetTempPath(), "broadside-" + kind + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>Copies the file and its log into the folder <paramref name="tmp"/>, made here; the copy's path.</summary>
    private string CopyInto(string tmp)
    {
        Directory.CreateDirectory(tmp);
        string copy = Path.Combine(tmp, FileName);
        File.Copy(path, copy);
        if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
        return copy;
    }

    /// <summary>Closes what still holds the copy open, then removes the folder; a folder that stays is left to the system.</summary>
    private static void DropTempFolder(string tmp)
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(tmp, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private bool ShowSalvaged(string why)
    {
        var found = SalvageRows();
        if (found == null || found.Values.Count == 0) return false;
        foreach (var (k, v) in found.Values) values[k] = v;
        SalvagedValues = found.Values.Count;
        log.Debug($"progress: {path} is damaged ({why}) and cannot be replaced; showing the {found.Values.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)} " +
                  $"values that could still be read ({found.Describe()})");
        return true;
    }
}
