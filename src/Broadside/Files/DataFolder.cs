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
                error = $"cannot use the data folder '{TextClip.Path(tried)}': {TextClip.Quote(e.Message, 120)}";
                return null;
            }
            log.Debug($"progress: cannot use the data folder {tried} ({e.Message}); progress is kept in memory only and nothing will be saved");
            return SqlitePreferenceStore.InMemory(log);
        }
        dataDir = dir;
        return new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.FileName), log, readOnly);
    }

    /// <summary>
    /// Whether another copy of the game holds the folder, found out without making or changing
    /// anything (the store's own check takes the lock, which makes its file): the folder, when
    /// it is there, is left as it was.
    /// </summary>
    public static bool InUse(string? asked, out string? dataDir)
    {
        dataDir = null;
        try
        {
            string? dir = asked ?? SqlitePreferenceStore.DefaultDataDir(out _);
            if (dir == null) return false;
            dataDir = Path.GetFullPath(dir);
            string lockPath = Path.Combine(dataDir, SqlitePreferenceStore.LockFileName);
            if (RegularFile.KindOf(lockPath) != FileKind.Regular) return false;
            using (new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None)) return false;
        }
        // EWOULDBLOCK from the lock on Linux and macOS, a sharing violation on Windows.
        catch (IOException e) when (e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021)) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }
}
