using System.Globalization;
using System.Text;
using Broadside.Platform;

namespace Broadside.Desktop;

/// <summary>The data folder and the preference store in it.</summary>
public static class DataFolder
{
    /// <summary>
    /// Opens the progress store of the folder asked for, or of the user's data folder. An unusable
    /// folder asked for on the command line is an error (null store, message in error); an unusable
    /// default folder leaves a store in memory, named in the log, so the game still plays.
    /// </summary>
    public static SqlitePreferenceStore? Open(string? asked, GameLog log, bool readOnly, out string? dataDir, out string? error)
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
            if (!readOnly) Directory.CreateDirectory(dir);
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

/// <summary>
/// Every log line also goes to broadside.log in the data folder, so a player can attach it to a bug
/// report. The previous run's log is kept beside it as broadside.previous.log; a run writes at most
/// <see cref="MaxBytes"/>.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "broadside.log";
    public const string PreviousFileName = "broadside.previous.log";
    public const long MaxBytes = 1 << 20;
    private const string CapNote = "[the log reached its size limit; later lines go to standard error only]";

    private readonly FileStream stream;
    private readonly GameLog log;
    private long written;
    private bool full;

    public string Path { get; }

    private LogFile(string path, FileStream stream, GameLog log)
    {
        Path = path;
        this.stream = stream;
        this.log = log;
    }

    /// <summary>Starts the log of this run (earlier lines of the run first); null, with a log line, if the folder cannot take it.</summary>
    public static LogFile? Start(string dataDir, GameLog log)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(dataDir, PreviousFileName), overwrite: true);
            // Unbuffered: a killed game loses no line, and a full disk fails the line without keeping it.
            var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
            var f = new LogFile(path, fs, log);
            f.Write("Broadside log, started " + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
            foreach (var line in log.Lines) f.Write(line);
            log.Line += f.Write;
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"The log file {path} cannot be written ({e.Message}); log lines go to standard error only");
            return null;
        }
    }

    private void Write(string line)
    {
        if (full) return;
        var bytes = Encoding.UTF8.GetBytes(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line + "\n");
        try
        {
            if (written + bytes.Length > MaxBytes - CapNote.Length - 1)
            {
                full = true;
                bytes = Encoding.UTF8.GetBytes(CapNote + "\n");
            }
            stream.Write(bytes);
            written += bytes.Length;
        }
        catch (IOException)
        {
            // A full disk: this line is lost from the file (it is on standard error); later ones try again.
        }
    }

    public void Dispose()
    {
        log.Line -= Write;
        stream.Dispose();
    }
}
