/*
 * Checks that the shipped Latin and CJK fonts can draw the game's texts, and that texts are loaded
 * when the program starts. Two questions are kept apart: whether either font file maps a
 * character, asked of TtfCmap, and whether the character is in the set loaded at start, asked of
 * FontSet.TableText. Texts come from literals, the string table, and scenes and overlays built in
 * a Runtime without a window. The last tests look at the font files themselves and at how TtfCmap
 * refuses bad data.
 */
using Broadside.Desktop.Rendering;
using Broadside.Localization;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public class FontCoverageTests
{
    /// <summary>
    /// The fonts are read from the test's own output folder, so they must be copied there by the
    /// build.
    /// </summary>
    private static readonly string FontsDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Theory]
    [InlineData("等级 ")]
    [InlineData("开")]
    [InlineData("关")]
    [InlineData("失败")]
    [InlineData("金币不足")]
    [InlineData("玩家")]
    [InlineData("0123456789#")]
    public void Every_character_of_the_game_texts_has_a_glyph_in_one_of_the_shipped_fonts(string text)
    {
        var latin = TtfCmap.Load(Path.Combine(FontsDir, FontSet.LatinFile));
        var cjk = TtfCmap.Load(Path.Combine(FontsDir, FontSet.CjkFile));
        // One font having the character is enough. Nothing is skipped here, not even control
        // characters, so a caller has to strip what draws no glyph.
        var missing = text.Where(c => !latin.Has(c) && !cjk.Has(c)).ToArray();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Language.Chinese)]
    [InlineData(Language.English)]
    public void Every_character_of_every_string_table_entry_has_a_glyph_in_one_of_the_shipped_fonts(Language language)
    {
        var latin = TtfCmap.Load(Path.Combine(FontsDir, FontSet.LatinFile));
        var cjk = TtfCmap.Load(Path.Combine(FontsDir, FontSet.CjkFile));
        var strings = new Localizer(new GameLog(), language);
        // Control characters such as line breaks draw nothing and are passed over. A miss is
        // listed with its key and code, so a missing 等 would read "key: U+7B49".
        var missing = GameStrings.All.SelectMany(k => strings[k].Where(c => !char.IsControl(c) && !latin.Has(c) && !cjk.Has(c)).Select(c => $"{k}: U+{(int)c:X4}")).ToArray();
        Assert.Empty(missing);
    }

    public static IEnumerable<object[]> ContentTexts()
    {
        // One case for each panel, with title and body run together, so a failure points to a
        // panel.
        foreach (var p in Broadside.Scenes.TutorialScene.Panels) yield return new object[] { string.Concat(p.Title) + string.Concat(p.Body) };
    }

    /// <summary>
    /// Asterisks and line breaks are taken out first, because the check this hands over to skips
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContentTexts))]
    public void Every_character_of_the_hint_cards_and_tutorial_panels_in_every_language_has_a_glyph(string text)
        => Every_character_of_the_game_texts_has_a_glyph_in_one_of_the_shipped_fonts(text.Replace("*", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));

    [Fact]
    public void Every_text_of_the_main_menu_and_its_windows_has_a_glyph()
    {
        var rt = new Broadside.Platform.Runtime(1);
        Broadside.Scenes.SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow("Menu");
        var mm = rt.Find("MenuManager")!.GetComponent<Broadside.Menu.MenuManager>()!;
        var texts = new List<Broadside.Platform.Text>();
        // Only objects without a parent are asked, since each call already covers everything below
        // its root.
        foreach (var root in rt.Objects.Where(o => o.transform.parent == null)) root.GetComponentsInChildren(texts);
        mm.UpgradeWindow!.GetComponentsInChildren(texts);
        var all = string.Concat(texts.Select(t => t.text)) + rt.Find("InputField")!.GetComponent<Broadside.Platform.InputField>()!.placeholder;
        // Proves that the menu's texts were gathered at all; an empty string would pass both
        // checks below.
        Assert.Contains("开始战斗", all);
        var latin = TtfCmap.Load(Path.Combine(FontsDir, FontSet.LatinFile));
        var cjk = TtfCmap.Load(Path.Combine(FontsDir, FontSet.CjkFile));
        Assert.Empty(all.Where(c => !char.IsControl(c) && !latin.Has(c) && !cjk.Has(c)).Distinct());
        // Loaded at start: no font reload when a shop or a window opens.
        string atStart = FontSet.TableText();
        // Only characters above U+2E80, where the CJK blocks begin, are held against the set
        // loaded at start.
        Assert.Empty(all.Where(c => c > 0x2e80 && !atStart.Contains(c)).Distinct());
    }

    [Fact]
    public void Every_line_of_the_controls_overlay_has_a_glyph_loaded_at_start()
    {
        var rt = new Broadside.Platform.Runtime(1);
        var lines = Broadside.Scenes.ControlsOverlay.BattleLines(new KeyBindings(), rt.Strings).Concat(Broadside.Scenes.ControlsOverlay.MenuLines(new KeyBindings(), rt.Strings));
        var texts = new List<Broadside.Platform.Text>();
        Broadside.Scenes.ControlsOverlay.Create(rt).gameObject.GetComponentsInChildren(texts);
        var all = string.Concat(lines.Select(l => l.Action + l.Keyboard + l.Gamepad)) + string.Concat(texts.Select(t => t.text));
        var latin = TtfCmap.Load(Path.Combine(FontsDir, FontSet.LatinFile));
        var cjk = TtfCmap.Load(Path.Combine(FontsDir, FontSet.CjkFile));
        Assert.Empty(all.Where(c => !char.IsControl(c) && !latin.Has(c) && !cjk.Has(c)).Distinct());
        // A glyph in the font file is not enough: the overlay's Chinese must also be in the set
        // loaded at start.
        Assert.Empty(all.Where(c => c > 0x2e80 && !FontSet.TableText().Contains(c)).Distinct());
    }

    // Texts that appear in play without being any text of the scene when it loads: the window takes
    // the scene's texts at the scene change, these it must load with the fonts.
    public static IEnumerable<object[]> TextsOpenedInPlay()
    {
        // Each case carries a function instead of a text, because the text can only be built once
        // the test has made its Runtime.
        yield return new object[] { "loading card", (Func<Broadside.Platform.Runtime, string>)(rt => TextsUnder(Broadside.Scenes.LoadingHint.Template(rt))) };
        yield return new object[] { "tutorial translations", (Func<Broadside.Platform.Runtime, string>)(rt => Translations(rt, "0")) };
    }

    private static string TextsUnder(Broadside.Platform.GameObject root)
    {
        var texts = new List<Broadside.Platform.Text>();
        root.GetComponentsInChildren(texts);
        return string.Concat(texts.Select(t => t.text));
    }

    /// <summary>
    /// Loads the scene into the given runtime and joins the four translation fields of each object
    /// that has the component; objects without it are dropped.
    /// </summary>
    private static string Translations(Broadside.Platform.Runtime rt, string scene)
    {
        Broadside.Scenes.SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow(scene);
        return string.Concat(rt.Objects.Select(o => o.GetComponent<Broadside.SceneUtils.translateLanguages>())
            .Where(t => t != null).Select(t => t!.rus + t.France + t.Vietnam + t.Brazil));
    }

    // One character the fonts lack reloads a whole font in the frame it first shows: a stutter in play.
    [Theory]
    [MemberData(nameof(TextsOpenedInPlay))]
    public void Every_character_of_a_text_opened_in_play_is_loaded_with_the_fonts_at_start(string what, Func<Broadside.Platform.Runtime, string> texts)
    {
        var all = texts(new Broadside.Platform.Runtime(1));
        // An empty text would pass the check below without testing anything, so the case name is
        // reported instead.
        Assert.False(string.IsNullOrEmpty(all), what);
        var loaded = FontSet.TableText() + string.Concat(Broadside.Desktop.Windowing.Window.StartTexts());
        // The limit is the end of printable ASCII, so accented Latin and Cyrillic letters count
        // here too. The window's start texts are added to the table because both are loaded with
        // the fonts.
        Assert.Empty(all.Where(c => c > 0x7e && !loaded.Contains(c)).Distinct());
    }

    [Fact]
    public void The_latin_font_covers_printable_ascii_and_the_cjk_font_covers_what_it_lacks()
    {
        var latin = TtfCmap.Load(Path.Combine(FontsDir, FontSet.LatinFile));
        var cjk = TtfCmap.Load(Path.Combine(FontsDir, FontSet.CjkFile));
        // From '!' (33) to '~' (126); the space at 32 is left out.
        for (int c = 33; c < 127; c++) Assert.True(latin.Has(c), $"U+{c:X4}");
        Assert.False(latin.Has('等'));
        Assert.True(cjk.Has('等'));
        Assert.False(cjk.Has(0x10FFF0)); // a private-use plane point no font maps
    }

    [Fact]
    public void Each_font_ships_with_its_licence_text()
    {
        foreach (var f in new[] { FontSet.LatinFile, FontSet.CjkFile })
            Assert.True(File.Exists(Path.Combine(FontsDir, Path.GetFileNameWithoutExtension(f) + ".LICENSE.txt")), f);
    }

    [Fact]
    public void A_font_collection_or_a_damaged_file_is_refused_with_a_clear_error()
    {
        var ttc = new byte[64];
        "ttcf"u8.CopyTo(ttc);
        // The tag is followed by zeros only, so the first four bytes alone have to lead to the
        // message about a collection.
        Assert.Contains("collection", Assert.Throws<InvalidDataException>(() => new TtfCmap(ttc)).Message);
        // Assert.Throws takes the exact type only, so an index error from reading past the five
        // bytes would fail the test.
        Assert.Throws<InvalidDataException>(() => new TtfCmap(new byte[5]));
    }
}
