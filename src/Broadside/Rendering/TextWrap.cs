namespace Broadside.Desktop.Rendering;

/// <summary>Line breaking for UI texts.</summary>
public static class TextWrap
{
    /// <summary>
    /// Splits a text into lines at its line breaks and, where a line is wider than maxWidth, before the
    /// word or CJK character that would overflow it; a word wider than the box stays whole. Spaces at a
    /// wrap are dropped. A maxWidth of 0 or less never wraps. Each width is multiplied by
    /// <paramref name="scale"/> (widths given at size 1, scale the size).
    /// </summary>
    public static void Lines(ReadOnlySpan<char> s, Func<char, float> width, float maxWidth, List<(int start, int length)> lines, float scale = 1f)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int nl = s[start..].IndexOf('\n');
            int end = nl < 0 ? s.Length : start + nl;
            int lineStart = start, lastBreak = -1;
            float w = 0f;
            for (int i = start; i < end; i++)
            {
                char c = s[i];
                if (IsCjk(c) && i > lineStart && BreaksBefore(s, i)) lastBreak = i;
                float cw = width(c) * scale;
                if (maxWidth > 0f && w + cw > maxWidth + 0.5f && i > lineStart && c != ' ')
                {
                    int cut = lastBreak > lineStart ? lastBreak : -1;
                    if (cut > 0)
                    {
                        int keep = cut;
                        while (keep > lineStart && s[keep - 1] == ' ') keep--;
                        lines.Add((lineStart, keep - lineStart));
                        lineStart = cut;
                        w = 0f;
                        for (int k = lineStart; k < i; k++) w += width(s[k]) * scale;
                        lastBreak = IsCjk(c) && i > lineStart && BreaksBefore(s, i) ? i : -1;
                    }
                }
                w += cw;
                if (c == ' ') lastBreak = i + 1;
            }
            lines.Add((lineStart, end - lineStart));
            if (nl < 0) return;
            start = end + 1;
        }
    }

    /// <summary>
    /// Whether wrapped lines fit a box: none wider than it, and the block no taller (the last line counted
    /// by its glyphs, not its line gap). Half a pixel of slack, as the wrap itself allows; a box side of
    /// 0 or less sets no limit that way.
    /// </summary>
    public static bool Fits(ReadOnlySpan<char> s, List<(int start, int length)> lines, Func<char, float> width, float maxWidth, float maxHeight, float lineHeight, float glyphHeight, float scale = 1f)
    {
        if (lines.Count == 0) return true;
        if (maxHeight > 0f && (lines.Count - 1) * lineHeight + glyphHeight > maxHeight + 0.5f) return false;
        if (maxWidth <= 0f) return true;
        foreach (var (start, length) in lines)
        {
            float w = 0f;
            foreach (char c in s.Slice(start, length)) w += width(c) * scale;
            if (w > maxWidth + 0.5f) return false;
        }
        return true;
    }

    /// <summary>
    /// The size a text takes in a box: its own, or smaller in steps of a tenth until its wrapped lines fit
    /// (the longer words of one language in a box laid out for the other), but never below
    /// <paramref name="minSize"/>. Widths are given at size 1; <paramref name="lineHeight"/> is the line
    /// height per unit of size. Leaves the lines of the size returned in <paramref name="lines"/>.
    /// </summary>
    public static float Fit(ReadOnlySpan<char> s, Func<char, float> unitWidth, float maxWidth, float maxHeight, float size, float minSize, float lineHeight, List<(int start, int length)> lines)
    {
        minSize = MathF.Min(minSize, size);
        while (true)
        {
            Lines(s, unitWidth, maxWidth, lines, size);
            if (size <= minSize || Fits(s, lines, unitWidth, maxWidth, maxHeight, lineHeight * size, size, size)) return size;
            size = MathF.Max(minSize, size * 0.9f);
        }
    }

    // Closing marks never start a line and opening ones never end one: the character beside them moves with them.
    private const string NoLineStart = "。，、；：！？）」』】〉》”’…—·%．,.;:!?)]}";
    private const string NoLineEnd = "（「『【〈《“‘([{";

    private static bool BreaksBefore(ReadOnlySpan<char> s, int i) => NoLineStart.IndexOf(s[i]) < 0 && NoLineEnd.IndexOf(s[i - 1]) < 0;

    private static bool IsCjk(char c) => c >= 0x2E80 && !char.IsSurrogate(c);
}
