/*
 * Collects the code points a font covers by walking its bytes once, in the constructor. The table
 * directory leads to 'cmap', whose Unicode encoding records lead to subtables, and the two format
 * readers add what those map to one shared set. Has and Count answer from that set alone, so the
 * font bytes are not needed afterwards. Numbers are big-endian, and slicing past the end of the
 * data throws ArgumentOutOfRangeException rather than InvalidDataException.
 */
using System.Buffers.Binary;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Which characters a TrueType font maps to a glyph, read from its 'cmap' table (formats 4 and 12).
/// Lets the program pick a font per character and lets tests check coverage without a window.
/// </summary>
public sealed class TtfCmap
{
    /// <summary>
    /// The union of the subtables read: a character mapped by several counts once.
    /// </summary>
    private readonly HashSet<int> covered = new();

    public TtfCmap(byte[] font)
    {
        var d = font.AsSpan();
        if (d.Length < 12) throw new InvalidDataException("Too short for a font file.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == 0x74746366) throw new InvalidDataException("A font collection (.ttc) is not a single font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header; the table's offset, at
            // byte 8, counts from the start of the font.
            var rec = d.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) == 0x636d6170) { cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]); break; }
        }
        if (cmap < 0) throw new InvalidDataException("The font has no cmap table.");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        for (int i = 0; i < n; i++)
        {
            var rec = d.Slice(cmap + 4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // Other encodings number their characters differently, so their codes would be wrong
            // as code points.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[sub..]);
            if (format == 4) ReadFormat4(d[sub..]);
            else if (format == 12) ReadFormat12(d[sub..]);
        }
    }

    public static TtfCmap Load(string path) => new(File.ReadAllBytes(path));

    public bool Has(int codePoint) => covered.Contains(codePoint);
    public int Count => covered.Count;

    private void ReadFormat4(ReadOnlySpan<byte> t)
    {
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // The extra 2 skips a padding field after the end codes: with 3 segments the arrays start
        // at 14, 22, 28 and 34.
        int ends = 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]);
            int rangeAt = ranges + 2 * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            // 0xFFFF is left out because the closing segment uses it as an end mark.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 65536: character 65 with delta -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own place in the table, so the
                    // third character of a segment reads 4 bytes further on.
                    int at = rangeAt + range + 2 * (c - start);
                    if (at + 2 > t.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // Zero means no glyph and must be tested before delta is added, or a missing
                    // character would seem covered.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) covered.Add(c);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> t)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            var rec = t.Slice(16 + 12 * g, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(rec), end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // The upper bound also ends the loop when end is uint.MaxValue, where c <= end could
            // never fail. In a group starting at glyph 0 only the first character is skipped.
            for (uint c = start; c <= end && c < 0x110000; c++)
                if (glyph + (c - start) != 0) covered.Add((int)c);
        }
    }
}
