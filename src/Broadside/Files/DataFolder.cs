using Broadside.Platform;

namespace Broadside.Desktop.Files;

/// <summary>The data folder and the preference store in it.</summary>
public static partial class DataFolder
{
    /// <summary>
    /// Opens the progress store of the folder asked for, or of the user's data folder. An unusable
    /// folder asked for on the command line is an error (null store, message in error); an unusable
    /// default folder leaves a store in memory, named in the log, so the game still plays.
    /// </summary>
    public static SqlitePreferenceStore? Open(string? asked, GameLog log, bool readOnly, bool createFolder, out string? dataDir, out string? error)
    {
        error = null;
        dataDir = null;
        string tried;
        string? dir = asked;
        if (dir == null)
        {
            dir = SqlitePreferenceStore.DefaultDataDir(out tried);
            if (dir == null)
            {
                log.Debug($"progress: cannot use the data folder {tried}; progress is kept in memory only and nothing will be saved");
                return SqlitePreferenceStore.InMemory(log);
            }
        }
        tried = dir;
        try
        {
            dir = Path.GetFullPath(dir);
            tried = dir;
            if (createFolder) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (asked != null)
            {
                error = $"cannot use the data folder '{tried}': {e.Message}";
                return null;
            }
            log.Debug($"progress: cannot use the data folder {tried} ({e.Message}); progress is kept in memory only and nothing will be saved");
            return SqlitePreferenceStore.InMemory(log);
        }
        dataDir = dir;
        return new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName), log, readOnly);
    }
}
