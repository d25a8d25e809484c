/*
 * Switches language in a running menu or scene and checks that texts, stored nickname and settings
 * file follow as they should. Most menu tests start from a MenuFixture; those that need the
 * settings panel go through Menu(), which attaches a settings file in a temp folder and opens the
 * panel by its button. Texts are gathered with ScreenTextTests.Texts, and the Chinese ones are
 * recognised by TextAudit.IsCjk. Where a test steps the host, it does so to let the click or call
 * before it take effect.
 */
using Broadside.Localization;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.Scenes;
using Broadside.Tests.Menu;
using Xunit;

namespace Broadside.Tests.Localization;

public sealed class LanguageSwitchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder name of its own. The folder
    /// is created only in Menu(), which is why Dispose asks whether it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-lang-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    private MenuFixture Menu()
    {
        var f = new MenuFixture();
        Directory.CreateDirectory(dir);
        // The settings must be in place before the panel is opened and a language button clicked,
        // as the tests later read the choice back from this file.
        f.Rt.Settings = GameSettings.Open(Path.Combine(dir, GameSettings.FileName), f.Rt.Log);
        f.Get<Button>("ButtonSettings").Click();
        f.Host.Step(1);
        return f;
    }

    /// <summary>
    /// Hidden texts are included. The place is part of each string, so comparing two results also
    /// compares order and position.
    /// </summary>
    private static string[] Shown(MenuFixture f) => ScreenTextTests.Texts(f.Rt).Select(t => t.where + ": " + t.text).ToArray();

    [Fact]
    public void Choosing_english_in_the_settings_changes_every_text_at_once_saves_it_and_chinese_brings_back_the_very_same_texts()
    {
        var f = Menu();
        var chinese = Shown(f);
        // The stored name is the prefix plus digits. It is kept here to show that the switch
        // changes only how the name is displayed.
        string stored = f.Rt.Prefs.GetString(ProgressKeys.Nickname);
        Assert.Contains(chinese, t => t.EndsWith(": 开始战斗", StringComparison.Ordinal));

        f.Get<Button>("languageEn").Click();
        // No frame has run since the click: what the next frame draws is all English. (A panel not shown
        // redoes its own texts when it opens.)
        var english = ScreenTextTests.Texts(f.Rt, shownOnly: true);
        Assert.Empty(english.Where(t => t.text.Any(TextAudit.IsCjk) && !t.where.EndsWith("languageZh/Text", StringComparison.Ordinal)).Select(t => $"{t.where}: {t.text}"));
        Assert.Contains(english, t => t.text == "Start battle");
        Assert.Contains(english, t => t.where.EndsWith("toggle5/value5", StringComparison.Ordinal) && t.text == "On");
        Assert.Equal("Player" + stored[ProgressKeys.NicknamePrefix.Length..], f.Get<InputField>("InputField").text);
        Assert.Equal(SettingsPanel.Chosen, f.Get<Image>("languageEn").color);
        // Opening the file afresh shows that the choice reached the disk and not just the settings
        // object in memory.
        Assert.Equal(Language.English, GameSettings.Open(Path.Combine(dir, GameSettings.FileName), new GameLog()).Language);

        f.Get<Button>("languageZh").Click();
        // Equal only if each text, hidden ones too, returns to exactly what it was, in the same
        // order.
        Assert.Equal(chinese, Shown(f));
        Assert.Equal(stored, f.Rt.Prefs.GetString(ProgressKeys.Nickname));
        Assert.Equal(Language.Chinese, GameSettings.Open(Path.Combine(dir, GameSettings.FileName), new GameLog()).Language);
    }

    [Fact]
    public void A_window_opened_after_the_switch_comes_in_the_new_language()
    {
        var f = Menu();
        f.Get<Button>("languageEn").Click();
        f.Get<Button>("ButtonClose").Click();
        // The gold is set before the ships page is opened, and the upgrade window comes up only
        // after the language has changed, so its texts are made in English from the start.
        f.Rt.Prefs.SetInt(ProgressKeys.Gold, 500);
        f.Mm.ButtonMenu("-Ships-");
        f.Host.Step(1);
        f.Row(ProgressKeys.MaxHp).UpgradeThis();
        f.Host.Step(1);
        var window = ScreenTextTests.Texts(f.Rt).Where(t => t.where.Contains("UpgradeWindow", StringComparison.Ordinal)).Select(t => t.text).ToArray();
        // These two checks prove that the window was found. Without them the last one would also
        // pass on an empty list.
        Assert.Contains("Upgrade", window);
        Assert.Contains("Close", window);
        Assert.DoesNotContain(window, t => t.Any(TextAudit.IsCjk));
    }

    [Fact]
    public void A_message_still_showing_follows_the_switch()
    {
        var f = new MenuFixture();
        // Passing a key lets the strip look its text up again on a switch; the plain string passed
        // further down has no key to look up.
        f.Mm.InfoText(GameStrings.NotEnoughGold, 0);
        var strip = f.Get<Text>("t_info");
        Assert.Equal("金币不足", strip.text);
        f.Rt.SetLanguage(Language.English);
        Assert.Equal("Not enough gold", strip.text);
        f.Mm.InfoText("8126", 0); // a text of its own stays as it is
        f.Rt.SetLanguage(Language.Chinese);
        Assert.Equal("8126", strip.text);
    }

    [Theory]
    [InlineData(Language.English, "Player")]
    [InlineData(Language.Chinese, "玩家")]
    public void A_default_nickname_left_as_shown_keeps_its_stored_form_and_a_typed_one_is_stored_as_typed(Language language, string shownPrefix)
    {
        var f = new MenuFixture();
        f.Rt.SetLanguage(language);
        string stored = f.Rt.Prefs.GetString(ProgressKeys.Nickname);
        var field = f.Get<InputField>("InputField");
        Assert.Equal(shownPrefix + stored[ProgressKeys.NicknamePrefix.Length..], field.text);
        // Hands back the name exactly as the field shows it, as when a player confirms without
        // editing. In English that is the "Player" form, yet the store must keep the 玩家 form, or
        // the name would stop being a default one.
        f.Nick(field.text);
        Assert.Equal(stored, f.Rt.Prefs.GetString(ProgressKeys.Nickname));
        f.Nick("玩家54321");
        Assert.Equal("玩家54321", f.Rt.Prefs.GetString(ProgressKeys.Nickname));
        f.Nick("船长");
        Assert.Equal(("船长", "船长"), (f.Rt.Prefs.GetString(ProgressKeys.Nickname), field.text));
    }

    [Theory]
    [InlineData(Language.Chinese, "French", "Étape 1 : en route")]
    [InlineData(Language.Chinese, "Russian", "Шаг 1: в путь")]
    [InlineData(Language.Chinese, "English", "第一步：起航")]
    [InlineData(Language.Chinese, "ChineseSimplified", "第一步：起航")]
    [InlineData(Language.English, "French", "Step 1: set sail")]
    [InlineData(Language.English, "Vietnamese", "Step 1: set sail")]
    public void The_tutorial_follows_the_system_language_with_chinese_chosen_and_the_english_table_with_english(Language language, string system, string title)
    {
        var rt = new Runtime(3);
        // The system language is set before the scene is loaded. It matters only while Chinese is
        // chosen: French and Russian then get their own tutorial text, and an English system still
        // gets Chinese. With English chosen, a French system gets the English title.
        rt.Device.SystemLanguage = system;
        SceneCatalog.RegisterAll(rt);
        rt.SetLanguage(language);
        rt.LoadSceneNow("0");
        Assert.Equal(title, rt.Find("STEP1")!.transform.Find("Title")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_language()
    {
        var zh = new Runtime(1);
        var en = new Runtime(1);
        SceneCatalog.RegisterAll(zh);
        SceneCatalog.RegisterAll(en);
        en.SetLanguage(Language.English);
        // Both scenes load after the English switch, so a language shared between runtimes would
        // show up here as an English Chinese-side button.
        zh.LoadSceneNow("Reward");
        en.LoadSceneNow("Reward");
        Assert.Equal("主菜单", zh.Find("ButtonMainMenu")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Main menu", en.Find("ButtonMainMenu")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Switching_to_the_language_already_in_use_touches_nothing()
    {
        var f = new MenuFixture();
        int heard = 0;
        f.Rt.Strings.Changed += () => heard++;
        // The fixture starts in Chinese, so this call changes nothing and must not raise Changed,
        // which would make listeners redo their texts for no reason.
        f.Rt.SetLanguage(Language.Chinese);
        Assert.Equal(0, heard);
        f.Rt.SetLanguage(Language.English);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void The_count_of_chinese_drawn_leaves_out_the_players_own_name_and_the_chinese_button()
    {
        var f = Menu();
        f.Get<Button>("languageEn").Click();
        f.Host.Step(1);
        Assert.Equal(0, TextAudit.CjkGlyphs(f.Rt));
        f.Nick("船长");
        f.Host.Step(1);
        Assert.Equal(0, TextAudit.CjkGlyphs(f.Rt));
        // The name cut short in a line of its own still counts as the player's; another word does not.
        f.Mm.InfoText("船长… sank 船", 0);
        f.Host.Step(1);
        // The shortened 船长… is left out as the player's name, and the single 船 at the end is the
        // one that counts.
        Assert.Equal(1, TextAudit.CjkGlyphs(f.Rt));
        f.Get<Button>("languageZh").Click();
        f.Host.Step(1);
        // Shows that the counter does find Chinese, so the zeros above mean something.
        Assert.True(TextAudit.CjkGlyphs(f.Rt) > 20);
    }
}
