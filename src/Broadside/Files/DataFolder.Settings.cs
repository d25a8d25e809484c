using Broadside.Platform;

namespace Broadside.Desktop.Files;

/// <summary>The data folder's settings file; the progress store is opened in DataFolder.cs.</summary>
public static partial class DataFolder
{
    /// <summary>The settings file: in the user's configuration folder, or beside the progress when a data folder is given.</summary>
    public static GameSettings OpenSettings(string? dataDir, GameLog log)
    {
        string dir;
        try { dir = dataDir ?? GameSettings.DefaultDir(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            log.Debug($"settings: no configuration folder ({e.Message}); settings are kept in memory only");
            return new GameSettings(log);
        }
        return GameSettings.Open(Path.Combine(dir, GameSettings.FileName), log);
    }
}
