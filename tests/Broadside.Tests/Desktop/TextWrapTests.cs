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
    [InlineData("欢迎来到。我们", 45, new[] { "欢迎来", "到。我们" })]   // a full stop never starts a line
    [InlineData("金币不「足」", 45, new[] { "金币不", "「足」" })]   // an opening mark never ends one
    [InlineData("等级 10", 45, new[] { "等级", "10" })]
    [InlineData("a\nb", 45, new[] { "a", "b" })]
    [InlineData("a\n\nb", 45, new[] { "a", "", "b" })]
    [InlineData("long text here", 0, new[] { "long text here" })] // no box width: no wrapping
    [InlineData("", 45, new[] { "" })]
    public void Texts_wrap_at_spaces_and_between_cjk_characters(string text, float maxWidth, string[] expected)
        => Assert.Equal(expected, Wrap(text, maxWidth));

    // Every character is 10 wide at size 10 (1 per unit of size); lines are 1.2 sizes apart.
    [Theory]
    [InlineData("Close", 100, 40, 10, 10)]            // fits as it is
    [InlineData("Continue", 60, 40, 10, 7.29)]        // one word too wide: smaller until it fits
    [InlineData("Leave battle", 80, 12, 10, 6.56)]    // two words, room for one line only
    [InlineData("Leave battle", 80, 40, 10, 10)]      // room for two lines: it wraps instead
    [InlineData("Pause in the background", 10, 10, 10, 4)] // never below the least size
    [InlineData("Level 3", 0, 0, 10, 10)]             // a box without size sets no limit
    public void A_text_too_big_for_its_box_shrinks_in_steps_until_it_fits(string text, float width, float height, float size, float expected)
    {
        var lines = new List<(int start, int length)>();
        float got = TextWrap.Fit(text, static _ => 1f, width, height, size, 4f, 1.2f, lines);
        Assert.Equal(expected, got, 2);
        if (got > 4f) Assert.True(TextWrap.Fits(text, lines, static _ => 1f, width, height, 1.2f * got, got, got));
    }
}
