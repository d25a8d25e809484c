using Broadside.Desktop.Rendering;
using Xunit;

namespace Broadside.Tests.Desktop;

public class TextWrapTests
{
    // Every character is 10 wide, so a box of 45 holds four of them.
    private static string[] Wrap(string text, float maxWidth)
    {
        var lines = new List<(int start, int length)>();
        TextWrap.Lines(text, static _ => 10f, maxWidth, lines);
        return lines.Select(l => text.Substring(l.start, l.length)).ToArray();
    }

    [Theory]
    [InlineData("abc", 45, new[] { "abc" })]
    [InlineData("ab cd ef", 45, new[] { "ab", "cd", "ef" })]
    [InlineData("abcdefgh ij", 45, new[] { "abcdefgh", "ij" })]   // a word wider than the box stays whole
    [InlineData("金币不足金币", 45, new[] { "金币不足", "金币" })]   // CJK breaks between characters
    [InlineData("等级 10", 45, new[] { "等级", "10" })]
    [InlineData("a\nb", 45, new[] { "a", "b" })]
    [InlineData("a\n\nb", 45, new[] { "a", "", "b" })]
    [InlineData("long text here", 0, new[] { "long text here" })] // no box width: no wrapping
    [InlineData("", 45, new[] { "" })]
    public void Texts_wrap_at_spaces_and_between_cjk_characters(string text, float maxWidth, string[] expected)
        => Assert.Equal(expected, Wrap(text, maxWidth));
}
