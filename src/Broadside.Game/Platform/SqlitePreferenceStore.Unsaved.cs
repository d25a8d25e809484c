using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Broadside.Platform;

public sealed partial class SqlitePreferenceStore
{
    /// <summary>
    /// Changes that could not reach the database before exit (another program held it past the exit
    /// wait, say) wait in this file beside it, and go in at the next start before anything reads the progress.
    /// </summary>
    public const string UnsavedFileName = "progress.unsaved";
    private const string UnsavedHead = "broadside-unsaved 1 ";

    private readonly object unsavedGate = new();
    // The file read at open, removed by the writer once its values are in the database.
    private string? unsavedToRemove;

    private string UnsavedPath => Path.Combine(dataDir, UnsavedFileName);

    /// <summary>
    /// Reads the changes a previous run could not save and lays them over the stored progress; when the
    /// database can be written they are handed to the writer, and the file goes once they are in. A file
    /// that is not ours, damaged, too big, a link or not a plain file is ignored with one line in the log
    /// (and kept aside when the folder can be written).
    /// </summary>
    private void ApplyUnsaved(bool canWrite)
    {
        string file = UnsavedPath;
        // Left by a run stopped while it wrote the file; the file itself is only ever renamed into place.
        if (canWrite) TryDelete(file + ".tmp", quiet: true);
        var kept = ReadUnsaved(file, out string? why);
        if (why != null)
        {
            string? aside = canWrite ? UnsavedAside(file) : null;
            log.Debug($"progress: ignored {file} ({why})" + (aside != null ? $"; kept it as {aside}" : ""));
            return;
        }
        if (kept == null || kept.Count == 0) return;
        foreach (var (k, v) in kept)
        {
            if (TakeRecord(k, v, canWrite)) continue; // a change of the record of matches, not a preference
            values[k] = v;
            if (canWrite) unsaved.Add(k);
        }
        log.Debug($"progress: took the {kept.Count.ToString(CultureInfo.InvariantCulture)} changes a previous run could not save from {file}" +
                  (canWrite ? "" : "; they are shown but cannot be saved now"));
        if (!canWrite) return;
        lock (unsavedGate) unsavedToRemove = file;
        HandOver();
    }

    /// <summary>The values in the file; null with no reason when there is no file, null with the reason when it cannot be used.</summary>
    private Dictionary<string, object>? ReadUnsaved(string file, out string? why)
    {
        why = null;
        try
        {
            var info = new FileInfo(file);
            if (info.LinkTarget != null) why = "a link, which is never followed";
            else if (Directory.Exists(file)) why = "a folder";
            else if (!info.Exists) return null;
            // A device, a pipe or a socket shows no size; none is ever opened.
            else if (info.Length == 0) why = "empty, or not a plain file";
            else if (info.Length > tuning.UnsavedMaxBytes) why = $"{info.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than such a file ever holds";
            if (why != null) return null;

            byte[] bytes;
            using (var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                bytes = new byte[(int)Math.Min(f.Length, tuning.UnsavedMaxBytes)];
                f.ReadExactly(bytes);
            }
            var parsed = ParseUnsaved(bytes, out why);
            return why == null ? parsed : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>The head line carries a hash of the rest, so a file damaged in any byte is told from ours.</summary>
    internal static Dictionary<string, object>? ParseUnsaved(byte[] bytes, out string? why)
    {
        why = null;
        int nl = Array.IndexOf(bytes, (byte)'\n');
        string head = nl > 0 && nl < 200 ? Encoding.ASCII.GetString(bytes, 0, nl) : "";
        if (!head.StartsWith(UnsavedHead, StringComparison.Ordinal))
        {
            why = "not a file of saved changes";
            return null;
        }
        var body = bytes.AsSpan(nl + 1);
        if (!string.Equals(head[UnsavedHead.Length..], Convert.ToHexString(SHA256.HashData(body)), StringComparison.OrdinalIgnoreCase))
        {
            why = "damaged: its contents do not match its check";
            return null;
        }
        var kept = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            foreach (var e in doc.RootElement.GetProperty("values").EnumerateArray())
            {
                string key = e.GetProperty("key").GetString() ?? throw new FormatException("a key that is not a text");
                if (e.TryGetProperty("int", out var i)) kept[key] = i.GetInt32();
                else kept[key] = e.GetProperty("text").GetString() ?? throw new FormatException("a value that is neither a number nor a text");
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            why = $"not a list of saved changes ({e.Message})";
            return null;
        }
        return kept;
    }

    internal static byte[] FormatUnsaved(IReadOnlyDictionary<string, object> left)
    {
        var body = new MemoryStream();
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            w.WriteStartArray("values");
            foreach (var (k, v) in left.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("key", Clean(k));
                if (v is int i) w.WriteNumber("int", i);
                else w.WriteString("text", Clean(v as string ?? RecordText(v) ?? ""));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var bytes = body.ToArray();
        var head = Encoding.ASCII.GetBytes(UnsavedHead + Convert.ToHexString(SHA256.HashData(bytes)) + "\n");
        return [.. head, .. bytes];
    }

    // A lone surrogate has no UTF-8 form; the database keeps it as U+FFFD, and so does this file.
    private static string Clean(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));

    /// <summary>Writes what could not be saved to the side file (a temporary name, flushed to disk, then renamed); false if that failed too.</summary>
    private bool KeepUnsaved(Dictionary<string, object> left, out string error)
    {
        error = "";
        string file = UnsavedPath, tmp = file + ".tmp";
        lock (unsavedGate)
        {
            // The writer must not remove the file read at open once this one stands in its place.
            unsavedToRemove = null;
            try
            {
                var bytes = FormatUnsaved(left);
                if (bytes.Length > tuning.UnsavedMaxBytes) throw new IOException($"{bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes is more than the next start reads");
                using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    f.Write(bytes);
                    f.Flush(flushToDisk: true);
                }
                File.Move(tmp, file, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                TryDelete(tmp, quiet: true);
                return false;
            }
        }
    }

    /// <summary>Called by the writer after each commit: the values read from the side file at open are in the database now.</summary>
    private void UnsavedLanded()
    {
        lock (unsavedGate)
        {
            if (unsavedToRemove == null) return;
            try
            {
                File.Delete(unsavedToRemove);
                unsavedToRemove = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again after the next save: left in place, it would bring back older values.
            }
        }
    }

    /// <summary>Moves a side file that cannot be used to the first free progress.unsaved.damaged-n; null when it stays.</summary>
    private string? UnsavedAside(string file)
    {
        for (int n = 1; n < 1000; n++)
        {
            string target = file + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null) continue;
            try
            {
                if (Directory.Exists(file) && new FileInfo(file).LinkTarget == null) Directory.Move(file, target);
                else File.Move(file, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
