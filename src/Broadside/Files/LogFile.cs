using System.Globalization;
using System.Text;
using Broadside.Platform;

namespace Broadside.Desktop.Files;

/// <summary>
/// The game's log in the data folder (broadside.log), appended to by every run. A file grown past
/// <see cref="RotateAt"/> moves to broadside.log.1 at start-up; one run writes at most <see cref="RunLimit"/>.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "broadside.log";
    public const long RotateAt = 1 << 20;
    public const long RunLimit = 4 << 20;
    private StreamWriter? writer;
    private long written;

    public LogFile(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        // A FIFO would hold the start until someone reads it, a device link swallows the log or fills it with errors.
        var kind = RegularFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            Console.Error.WriteLine($"broadside: no log file ('{TextClip.Path(path)}' is {RegularFile.Describe(kind)}, not a regular file; it is left as it is)");
            return;
        }
        try
        {
            if (kind == FileKind.Regular && new FileInfo(path).Length > RotateAt) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            Write("--- run started " + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC ---");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays on without a log file; the reason is the one line that reaches standard error.
            Console.Error.WriteLine($"broadside: no log file ({TextClip.Quote(e.Message, 160)})");
            writer = null;
        }
    }

    /// <summary>Whether lines reach the file; when not, the caller sends them to standard error.</summary>
    public bool IsOpen => writer != null;

    public void Write(string line)
    {
        if (writer == null) return;
        try
        {
            written += line.Length + 1;
            if (written > RunLimit)
            {
                writer.WriteLine("--- log full for this run ---");
                Dispose();
                return;
            }
            writer.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk: the line is lost from the file, later ones try again once there is room.
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ObjectDisposedException)
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
    }
}
