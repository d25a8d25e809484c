using System.Globalization;
using System.Text;
using System.Text.Json;
using Broadside.Platform;

namespace Broadside.Desktop.Files;

/// <summary>
/// Keeps analytics records as JSON lines in a file of the data folder, one object per record:
/// {"time": UTC time, "event": name, "params": {entries in their order}}. Nothing leaves the machine.
/// A file that does not read as such lines is renamed aside (analytics.jsonl.damaged-N) and a new one
/// begun, so one bad line never spoils what follows.
/// </summary>
public sealed class AnalyticsFile : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    private readonly string path;
    private readonly GameLog log;
    private readonly Func<DateTimeOffset> clock;
    private bool writeFailed;

    public AnalyticsFile(string dataDir, GameLog log, Func<DateTimeOffset>? clock = null)
    {
        path = Path.Combine(dataDir, FileName);
        this.log = log;
        this.clock = clock ?? (static () => DateTimeOffset.UtcNow);
        if (!IsSound(path)) SetAside();
    }

    public string FilePath => path;

    public void Deliver(AnalyticsEvent e)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", clock().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var (k, v) in e.Entries)
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, v?.ToString());
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            buffer.WriteTo(f);
            writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics never stop a game: say so once and drop the record.
            if (!writeFailed) log.Debug($"analytics: cannot write {path} ({ex.Message}); records are dropped");
            writeFailed = true;
        }
    }

    /// <summary>Whether the file is absent or holds only JSON objects, one a line.</summary>
    public static bool IsSound(string file)
    {
        if (!File.Exists(file)) return true;
        try
        {
            using var reader = new StreamReader(file, new UTF8Encoding(false, throwOnInvalidBytes: true));
            // Line by line within a bound: one endless line (a file filled with junk) would otherwise be
            // read whole into one string and stop the game at start for want of memory.
            var buffer = new char[16 * 1024];
            var line = new StringBuilder();
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != '\n')
                    {
                        if (line.Length >= MaxLineLength) return false;
                        line.Append(buffer[i]);
                        continue;
                    }
                    if (!IsRecordLine(line)) return false;
                    line.Clear();
                }
            }
            return IsRecordLine(line);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; } // unreadable now: leave it be
    }

    /// <summary>Longest line a sound file holds; a record is a few hundred characters.</summary>
    public const int MaxLineLength = 64 * 1024;

    private static bool IsRecordLine(StringBuilder line)
    {
        if (line.Length == 0 || (line.Length == 1 && line[0] == '\r')) return true;
        using var doc = JsonDocument.Parse(line.ToString());
        return doc.RootElement.ValueKind == JsonValueKind.Object;
    }

    private void SetAside()
    {
        for (int n = 1; n < 10000; n++)
        {
            string target = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                log.Debug($"analytics: {path} was damaged; kept as {target}, a new file begins");
                return;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Debug($"analytics: {path} is damaged and cannot be renamed ({e.Message}); new records are added after it");
                return;
            }
        }
    }
}
