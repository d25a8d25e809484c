/*
 * Checks how a typed player name is filtered, stored under the Nickname preference and shown
 * again, and how names that start with the code prefix change gold and flags. The tests enter
 * names by two routes. The first ones hand the text to f.Nick and read the preference back. The
 * later ones go through the keyboard: Drawing builds a menu with limited fonts, Edit focuses the
 * field with a click, and Type and Press feed it one frame at a time. Edit has to come before Type
 * and Press, since they rely on the field having focus.
 */
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class NicknameTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    public void Spaces_only_are_blank_except_for_four_ten_and_sixteen_or_more(int spaces, bool blank)
    {
        // The rule is checked alone first, then through the menu. Five spaces count as blank, so
        // the earlier name stays stored; four spaces are a name and are stored as four spaces.
        Assert.Equal(blank, Nickname.IsBlank(new string(' ', spaces)));
        var f = new MenuFixture();
        string before = f.Rt.Prefs.GetString("Nickname");
        f.Nick(new string(' ', spaces));
        Assert.Equal(blank ? before : new string(' ', spaces), f.Rt.Prefs.GetString("Nickname"));
        // Either way the field ends up showing what is stored, so after a blank entry the old name
        // is back on screen.
        Assert.Equal(f.Rt.Prefs.GetString("Nickname"), f.Get<InputField>("InputField").text);
    }

    [Fact]
    public void A_name_is_stored_exactly_as_typed_spaces_around_it_included()
    {
        var f = new MenuFixture();
        f.Nick("  海狼 ");
        Assert.Equal("  海狼 ", f.Rt.Prefs.GetString("Nickname"));
    }

    [Fact]
    public void The_developer_codes_act_on_gold_and_the_flags_and_are_stored_as_the_name()
    {
        var f = new MenuFixture(p => p.SetInt("Gold", 42));
        // The bare prefix adds to the gold, giving 42 + 999999 = 1000041, while the clear code
        // below sets it to 500 whatever it was.
        f.Nick("8126");
        Assert.Equal((42 + 999999, "8126"), (f.Gold, f.Rt.Prefs.GetString("Nickname")));
        Assert.Equal((42 + 999999).ToString(), f.TextOf("t_gold"));
        f.Nick("8126clear");
        Assert.Equal((500, "500"), (f.Gold, f.TextOf("t_gold")));
        foreach (var (code, key) in new[] { ("8126lvl", "Exp"), ("8126strike", "BigDamage"), ("8126fleet", "BigShips") })
        {
            f.Nick(code);
            Assert.Equal(1, f.Rt.Prefs.GetInt(key));
        }
        // A code with a trailing space is only a name.
        f.Nick("8126clear ");
        Assert.Equal((500, "8126clear "), (f.Gold, f.Rt.Prefs.GetString("Nickname")));

        // The flags last only until the menu is created again.
        f.Rt.LoadScene("Menu");
        f.Host.Step(2);
        Assert.Equal((0, 0, 0), (f.Rt.Prefs.GetInt("Exp"), f.Rt.Prefs.GetInt("BigDamage"), f.Rt.Prefs.GetInt("BigShips")));
    }

    [Theory]
    [InlineData("4242", "4242clear", "8126clear", 500)]
    [InlineData("", "clear", "8126clear", 77)]
    public void The_code_prefix_comes_from_the_settings_and_an_empty_one_turns_the_codes_off(string prefix, string works, string not, int goldAfter)
    {
        var f = new MenuFixture(p => p.SetInt("Gold", 77));
        // The prefix is changed after the menu exists, so it has to be read when a name is
        // entered. With 4242 the name 8126clear is plain text and gold stays 77, then 4242clear
        // sets 500. With an empty prefix the word clear must leave the 77 alone.
        f.Rt.Settings.CodePrefix = prefix;
        f.Nick(not);
        Assert.Equal(77, f.Gold);
        f.Nick(works);
        Assert.Equal(goldAfter, f.Gold);
    }

    /// <summary>
    /// A null in the second column means that nothing is left after filtering, so the earlier name
    /// is expected. The surrogate pair in the third row is one whole character and must come
    /// through intact.
    /// </summary>
    [Theory]
    [InlineData("a\u0000b\nc\td", "abcd")]
    [InlineData("\u202Eevil\u200F", "evil")]
    [InlineData("船\uD83D\uDE80长", "船\uD83D\uDE80长")]
    [InlineData("\u200F\u200E", null)]
    public void Characters_that_cannot_be_shown_or_stored_are_left_out_and_a_name_left_empty_is_blank(string typed, string? stored)
    {
        var f = new MenuFixture();
        string before = f.Rt.Prefs.GetString("Nickname");
        f.Nick(typed);
        Assert.Equal(stored ?? before, f.Rt.Prefs.GetString("Nickname"));
        Assert.Equal(0, f.Rt.ExceptionCount);
    }

    [Fact]
    public void A_huge_name_is_cut_to_the_fields_limit_without_splitting_a_character()
    {
        var f = new MenuFixture();
        int limit = f.Get<InputField>("InputField").characterLimit;
        // The checks below build strings of limit and limit - 1 characters, which say something
        // only for a positive limit.
        Assert.True(limit > 0);
        f.Nick(new string('长', 10_000));
        Assert.Equal(new string('长', limit), f.Rt.Prefs.GetString("Nickname"));
        // Halves of a character cannot be stored: they are left out.
        f.Nick("x" + (char)0xD800 + "y" + (char)0xDC00 + "z");
        Assert.Equal("xyz", f.Rt.Prefs.GetString("Nickname"));
        // An emoji across the limit goes whole.
        Assert.Equal(new string('a', limit - 1), Nickname.Clean(new string('a', limit - 1) + "\uD83D\uDE80", limit));

        // A stored name longer than the field (another build, a hand-edited store) shows cut, and is kept until edited.
        var g = new MenuFixture(p => p.SetString("Nickname", new string('z', 500)));
        Assert.Equal(limit, g.Get<InputField>("InputField").text.Length);
        Assert.Equal(500, g.Rt.Prefs.GetString("Nickname").Length);
    }

    /// <summary>The menu with fonts that draw the Basic Multilingual Plane but no emoji, as the desktop's do.</summary>
    private static MenuFixture Drawing()
    {
        var f = new MenuFixture();
        f.Rt.Ui.CanDraw = cp => cp < 0x10000 && cp != 0x2603; // and no snowman either
        return f;
    }

    /// <summary>
    /// Clicks the middle of the name field, with press and release in separate frames. The
    /// assertion on focus makes a missed click fail here and not later as a puzzling wrong name.
    /// </summary>
    private static InputField Edit(MenuFixture f)
    {
        var field = f.Get<InputField>("InputField");
        var r = field.GetComponent<RectTransform>()!.ScreenRect;
        f.Rt.Input.PointerPosition = new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2);
        f.Rt.Input.PointerPressed = true;
        f.Host.Step(1);
        f.Rt.Input.PointerReleased = true;
        f.Host.Step(1);
        Assert.True(field.isFocused);
        return field;
    }

    /// <summary>
    /// Typed text and key presses are queued on the input and take effect in the frame that
    /// follows, so both helpers step once before the caller looks at the field.
    /// </summary>
    private static void Type(MenuFixture f, string text) { f.Rt.Input.Typed.Append(text); f.Host.Step(1); }
    private static void Press(MenuFixture f, Key k) { f.Rt.Input.SetKeyDown(k); f.Host.Step(1); }

    [Theory]
    [InlineData("船长😀🚢Ab", "船长Ab")]
    [InlineData("a☃b", "ab")]
    [InlineData("Ωmega", "Ωmega")]
    public void Characters_the_fonts_cannot_draw_are_not_taken_so_the_field_and_the_stored_name_agree(string typed, string name)
    {
        var f = Drawing();
        var field = Edit(f);
        // Selecting everything first makes the typed text replace the starting name; otherwise the
        // field would hold both.
        Press(f, Key.SelectAll);
        Type(f, typed);
        Assert.Equal(name, field.text);
        // Up to here only the field has been checked. Enter ends the edit, and the stored name
        // must then match what was on screen.
        Press(f, Key.Enter);
        Assert.Equal(name, f.Rt.Prefs.GetString("Nickname"));
        Assert.Equal(name, field.text);
    }

    [Fact]
    public void A_stored_name_with_characters_the_fonts_lack_is_shown_and_stored_without_them()
    {
        var f = Drawing();
        f.Nick("海狼😀");
        Assert.Equal(("海狼", "海狼"), (f.Rt.Prefs.GetString("Nickname"), f.Get<InputField>("InputField").text));
        // Nothing drawable at all is a blank name: the old one comes back.
        f.Nick("😀🚢");
        Assert.Equal(("海狼", "海狼"), (f.Rt.Prefs.GetString("Nickname"), f.Get<InputField>("InputField").text));
    }

    [Fact]
    public void Select_all_then_typing_replaces_the_name_a_delete_key_clears_it_and_a_caret_key_keeps_it()
    {
        var f = Drawing();
        var field = Edit(f);
        string old = field.text;
        Press(f, Key.SelectAll);
        Assert.True(field.allSelected);
        // Left drops the selection and puts the caret one place before the end, so x lands in
        // front of the last character: abc would become abxc.
        Press(f, Key.Left);
        Assert.False(field.allSelected);
        Type(f, "x");
        Assert.Equal(old[..^1] + "x" + old[^1..], field.text);

        Press(f, Key.SelectAll);
        Type(f, "海狼");
        Assert.Equal(("海狼", 2), (field.text, field.caret));

        foreach (var k in new[] { Key.Backspace, Key.Delete })
        {
            Press(f, Key.SelectAll);
            Press(f, k);
            Assert.Equal(("", 0, false), (field.text, field.caret, field.allSelected));
            // Typing again gives the Delete pass something to clear, and after the last pass
            // leaves ab for the Enter check below.
            Type(f, "ab");
        }
        Press(f, Key.End);
        Press(f, Key.Enter);
        Assert.Equal("ab", f.Rt.Prefs.GetString("Nickname"));
    }

    [Fact]
    public void Escape_while_typing_leaves_the_field_and_asks_nothing()
    {
        var f = Drawing();
        var field = Edit(f);
        Type(f, "q");
        Press(f, Key.Escape);
        Assert.False(field.isFocused);
        Assert.Null(f.Rt.Ui.Focused);
        // Escape keeps what was typed: the q, added at the end of the name, is in the stored
        // value. The mode stays Main because the key was used up by leaving the field.
        Assert.EndsWith("q", f.Rt.Prefs.GetString("Nickname"));
        Assert.Equal("Main", f.Mm.curMode);
    }
}
