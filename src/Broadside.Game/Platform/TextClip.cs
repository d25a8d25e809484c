using System.Text;

namespace Broadside.Platform;

/// <summary>
/// Outside text quoted in a message or a log line: a few dozen characters at most, on one line. A
/// damaged file can hold a line of megabytes, and a name may hold breaks, control characters or half
/// a surrogate pair.
/// </summary>
public static class TextClip
{
    public const int Default = 40;

    /// <summary>The start of the text, "..." where it was cut, control characters and half pairs as '?'.</summary>
    public static string Quote(string? s, int max = Default)
    {
        if (string.IsNullOrEmpty(s)) return "";
        bool cut = s.Length > max;
        int end = cut ? max : s.Length;
        // Never half a character at the cut.
        if (cut && end > 0 && char.IsHighSurrogate(s[end - 1])) end--;
        return Clean(s, 0, end, null, cut ? "..." : null);
    }

    /// <summary>A path clipped at its start, where it is least telling: "...folder/file.json".</summary>
    public static string Path(string? s, int max = 80)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (s.Length <= max) return Clean(s, 0, s.Length, null, null);
        int start = s.Length - max;
        if (char.IsLowSurrogate(s[start])) start++;
        return Clean(s, start, s.Length, "...", null);
    }

    /// <summary>A whole line kept within <paramref name="maxBytes"/> of UTF-8, cut between characters, "..." where cut.</summary>
    public static string Bytes(string line, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(line) <= maxBytes) return line;
        int bytes = 3, i = 0;
        while (i < line.Length)
        {
            int step = char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]) ? 2 : 1;
            int size = Encoding.UTF8.GetByteCount(line.AsSpan(i, step));
            if (bytes + size > maxBytes) break;
            bytes += size;
            i += step;
        }
        return line[..i] + "...";
    }

    private static string Clean(string s, int start, int end, string? before, string? after)
    {
        var sb = new StringBuilder(end - start + 6);
        sb.Append(before);
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
                continue;
            }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' ? '?' : c);
        }
        sb.Append(after);
        return sb.ToString();
    }
}
