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
    // Something not ours stands at the path (a FIFO, a device, a dangling link): records are dropped.
    private bool off;

    public AnalyticsFile(string dataDir, GameLog log, Func<DateTimeOffset>? clock = null)
    {
        path = Path.Combine(dataDir, FileName);
        this.log = log;
        this.clock = clock ?? (static () => DateTimeOffset.UtcNow);
        if (!Ours()) return;
        if (!IsSound(path)) SetAside();
    }

    /// <summary>Whether the path is free or a regular file; anything else is left as it is, said once.</summary>
    private bool Ours()
    {
        if (off) return false;
        var kind = RegularFile.KindOf(path);
        if (kind is FileKind.Missing or FileKind.Regular) return true;
        off = true;
        log.Debug($"analytics: {path} is left as it is (it is {RegularFile.Describe(kind)}, not a regular file); records are dropped this run");
        return false;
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
        // Looked at each time: opening a FIFO that took the file's place would stop the game.
        if (!Ours()) return;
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

    /// <summary>
    /// Whether the file is absent or holds only JSON objects, one a line. A file past
    /// <see cref="MaxCheckedBytes"/> is judged by its last lines, so a long history never slows the start.
    /// </summary>
    public static bool IsSound(string file)
    {
        if (RegularFile.KindOf(file) != FileKind.Regular) return true;
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            bool partFirst = false;
            if (f.Length > MaxCheckedBytes)
            {
                f.Seek(-TailBytes, SeekOrigin.End);
                partFirst = true; // the first line read is the end of one cut in two
            }
            var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
            var line = new MemoryStream();
            var chunk = new byte[16 * 1024];
            long left = MaxCheckedBytes;
            bool first = true;
            int n;
            while (left > 0 && (n = f.Read(chunk, 0, (int)Math.Min(chunk.Length, left))) > 0)
            {
                left -= n;
                for (int i = 0; i < n; i++)
                {
                    if (chunk[i] != (byte)'\n')
                    {
                        // Line by line within a bound: one endless line (a file filled with junk) is damage, not a record.
                        if (line.Length >= MaxLineLength * 4L) return false;
                        line.WriteByte(chunk[i]);
                        continue;
                    }
                    if (!(partFirst && first) && !IsRecordLine(line, strict, first && !partFirst)) return false;
                    first = false;
                    line.SetLength(0);
                }
            }
            return (partFirst && first) || IsRecordLine(line, strict, first && !partFirst);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; } // unreadable now: leave it be
    }

    /// <summary>Longest line a sound file holds; a record is a few hundred characters.</summary>
    public const int MaxLineLength = 64 * 1024;
    /// <summary>Most of the file read at start; a larger one is judged by its last <see cref="TailBytes"/>.</summary>
    public const long MaxCheckedBytes = 8L << 20;
    public const long TailBytes = 256L << 10;

    private static bool IsRecordLine(MemoryStream bytes, UTF8Encoding strict, bool fileStart)
    {
        var span = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (fileStart && span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        string line = strict.GetString(span);
        if (line.Length == 0 || line == "\r") return true;
        if (line.Length > MaxLineLength) return false;
        using var doc = JsonDocument.Parse(line);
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
