using System.Globalization;
using System.Reflection;
using System.Text;
using Broadside.Desktop.Replays;
using Broadside.Platform;

namespace Broadside.Desktop.Files;

/// <summary>
/// The crash file: written into the data folder when an exception escapes the frame loop, so a
/// player can send it and a developer can play the run back up to the failing frame.
/// </summary>
public static class Crash
{
    // Apart from 2 (bad command line) and 3 (the data folder is in use by another copy).
    public const int ExitCode = 4;
    public const int LogLines = 200;

    public static string Version =>
        typeof(Crash).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Crash).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Writes the crash file and returns its path, or null (with a line on stderr) when even that fails.</summary>
    public static string? Write(string dataDir, Runtime rt, int seed, Exception e, ReplayRecorder? recording)
    {
        var now = DateTime.UtcNow;
        var sb = new StringBuilder();
        sb.AppendLine("Broadside crash report");
        sb.AppendLine(CultureInfo.InvariantCulture, $"time: {now:yyyy-MM-dd HH:mm:ss.fff} UTC");
        sb.AppendLine(CultureInfo.InvariantCulture, $"version: {Version}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"seed: {seed}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"scene: {rt.SceneName}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"frame: {rt.Time.frameCount}");
        sb.AppendLine();
        sb.AppendLine("exception:");
        sb.AppendLine(e.ToString());
        sb.AppendLine();
        var lines = rt.Log.Lines;
        int from = Math.Max(0, lines.Count - LogLines);
        sb.AppendLine(CultureInfo.InvariantCulture, $"last {lines.Count - from} log lines:");
        for (int i = from; i < lines.Count; i++) sb.AppendLine(lines[i]);
        if (recording != null)
        {
            sb.AppendLine();
            sb.AppendLine("replay so far (save the lines below as a file and pass it to --replay):");
            try { sb.Append(recording.SoFar()); }
            catch (Exception re) when (re is IOException or UnauthorizedAccessException) { sb.AppendLine($"(the recording could not be read back: {re.Message})"); }
        }
        try
        {
            Directory.CreateDirectory(dataDir);
            string stem = Path.Combine(dataDir, $"crash-{now:yyyyMMdd-HHmmss}");
            string path = stem + ".txt";
            for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}.txt";
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
            return path;
        }
        catch (Exception we) when (we is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"broadside: the crash file could not be written: {we.Message}");
            Console.Error.WriteLine(sb.ToString());
            return null;
        }
    }
}
