/*
 * Pins down how TextClip shortens text. Quote keeps the start and turns control characters, line
 * separators and lone surrogates into question marks, Path keeps the end, and Bytes limits the
 * UTF-8 size. A cut is marked with three dots, which come on top of the limit in Quote and Path
 * but count within it in Bytes.
 */
using System.Text;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class TextClipTests
{
    [Theory]
    [InlineData("short", 40, "short")]
    [InlineData("abcdefghij", 4, "abcd...")]
    [InlineData("two\nlines\tand\u001b[31m", 40, "two?lines?and?[31m")]
    [InlineData("ab\ud83d\udea2cd", 3, "ab...")]            // never half a character at the cut
    [InlineData("\u2028x", 40, "?x")]
    [MemberData(nameof(HalfPairs), DisableDiscoveryEnumeration = true)]
    public void A_quote_is_one_short_line_of_whole_characters(string text, int max, string quoted)
        => Assert.Equal(quoted, TextClip.Quote(text, max));

    // Made when the test runs: the test list would store half pairs as replacement characters.
    public static TheoryData<string, int, string> HalfPairs => new()
    {
        { "a\ud800b\udc00c", 40, "a?b?c" },       // halves of pairs are no characters
        { "\udc00\ud800", 40, "??" },
    };

    [Fact]
    public void A_long_path_keeps_its_end()
    {
        string path = "/home/" + new string('d', 500) + "/settings.json";
        var shown = TextClip.Path(path, 40);
        // 40 characters kept from the end of the path, plus the three dots.
        Assert.Equal(43, shown.Length);
        Assert.StartsWith("...", shown);
        Assert.EndsWith("/settings.json", shown);
        Assert.Equal("/tmp/r.json", TextClip.Path("/tmp/r.json"));
    }

    [Theory]
    [InlineData("plain", 300)]
    [InlineData("海", 300)]
    [InlineData("\ud83d\udea2", 300)]
    [InlineData("x", 10)]
    public void A_line_is_cut_to_its_bytes_between_characters(string unit, int maxBytes)
    {
        string line = string.Concat(Enumerable.Repeat(unit, 400));
        var cut = TextClip.Bytes(line, maxBytes);
        // The range allows for unused bytes: with 300 bytes, 297 remain beside the dots, and
        // four-byte characters fill only 296 of them (74 of them), so the result has 299.
        Assert.InRange(Encoding.UTF8.GetByteCount(cut), maxBytes - 4, maxBytes);
        Assert.EndsWith("...", cut);
        Assert.StartsWith(cut[..^3], line, StringComparison.Ordinal);
        // The last character before the dots; a high surrogate here would be a pair split by the
        // cut.
        Assert.False(char.IsHighSurrogate(cut[^4]));
        Assert.Equal("short", TextClip.Bytes("short", maxBytes));
    }
}
