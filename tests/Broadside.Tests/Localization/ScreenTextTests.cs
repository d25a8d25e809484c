/*
 * Drives whole scenes through a GameHost and holds the texts they contain against the string
 * tables. Walk opens a scene with Open, presses its buttons and keys, and takes snapshots with
 * Texts along the way, because later steps replace earlier texts. TableCheck is built once per
 * language from GameStrings and KeyNames and then judges each text. A last test feeds it known
 * good and bad texts, so that a check that accepts everything would be noticed. Texts also serves
 * the language switch tests.
 */
using System.Text.RegularExpressions;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.Scenes;
using Xunit;

namespace Broadside.Tests.Localization;

/// <summary>
/// The screens walked in each language: every text they draw comes from the string tables (or is a
/// number, a sign, a name), and an English screen shows no Chinese but the name of Chinese itself.
/// </summary>
public partial class ScreenTextTests
{
    /// <summary>Every text of the scene, shown or not, and of the templates given, with where it sits.</summary>
    internal static List<(string where, string text)> Texts(Runtime rt, params GameObject?[] templates) => Texts(rt, false, templates);

    /// <summary>The texts of the scene, only those on screen when <paramref name="shownOnly"/> is set.</summary>
    internal static List<(string where, string text)> Texts(Runtime rt, bool shownOnly, params GameObject?[] templates)
    {
        var found = new List<(string, string)>();
        void Add(GameObject go)
        {
            // A destroyed object may still be in the list, so it is skipped. Hidden ones are
            // dropped only when shownOnly is set.
            if (go.destroyed || (shownOnly && !go.activeInHierarchy)) return;
            foreach (var c in go.components)
            {
                if (c.destroyed) continue;
                switch (c)
                {
                    case Text t: found.Add((Path(go), t.text)); break;
                    // An input field gives two entries, its content and its placeholder, since
                    // both can be drawn.
                    case InputField f: found.Add((Path(go), f.text)); found.Add((Path(go) + " (placeholder)", f.placeholder)); break;
                    case TextMesh m: found.Add((Path(go), m.text)); break;
                }
            }
        }
        foreach (var go in rt.Objects) Add(go);
        foreach (var t in templates)
        {
            // Templates are fields of the menu that may be empty, so null is allowed. They are
            // read with all their children.
            if (t == null) continue;
            var all = new List<Transform>();
            t.GetComponentsInChildren(all);
            foreach (var tr in all) Add(tr.gameObject);
        }
        return found;
    }

    /// <summary>
    /// Climbs from the object to its root and turns the names round, giving a path such as
    /// "SettingsPanel/languageZh/Text". Callers match on the end of it, so renaming objects can
    /// break them. Within this class the name hides System.IO.Path.
    /// </summary>
    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// Whether a text comes from the tables of the language: a whole entry or a key's name, an entry with
    /// its {0}, {1}... filled by texts that come from the tables in turn (or by numbers and signs), an entry
    /// followed by a number (a default name), or such texts joined by " / ".
    /// </summary>
    internal sealed class TableCheck
    {
        /// <summary>
        /// Entries without placeholders go into both whole and prefixes; those with placeholders
        /// become patterns in forms.
        /// </summary>
        private readonly HashSet<string> whole = new(StringComparer.Ordinal);
        private readonly List<Regex> forms = new();
        private readonly List<string> prefixes = new();

        public TableCheck(Localizer strings)
        {
            foreach (var k in GameStrings.All)
            {
                // Comes applies the same change of "*" to a line break and the same trimming to
                // the drawn text; the two must stay alike or entries no longer match.
                string t = strings[k].Replace("*", "\n", StringComparison.Ordinal).Trim();
                // Regex.Escape turns "{" into "\{", which Hole would not recognise in the form
                // wanted, so that is undone before the holes are replaced. "Level {0}" thus ends
                // as "^Level\ (.+?)$". Singleline lets a hole span line breaks.
                if (Hole().IsMatch(t)) forms.Add(new Regex("^" + Hole().Replace(Regex.Escape(t).Replace("\\{", "{", StringComparison.Ordinal), "(.+?)") + "$", RegexOptions.Singleline));
                else if (t.Length > 0) { whole.Add(t); prefixes.Add(t); }
            }
            foreach (var n in KeyNames.Keys.Concat(KeyNames.Pads).Concat(KeyNames.FixedKeys).Concat(KeyNames.FixedPads)) whole.Add(KeyNames.Label(n, strings));
        }

        public bool Comes(string text, int depth = 0)
        {
            string t = text.Replace("*", "\n", StringComparison.Ordinal).Trim();
            // Text without letters, such as "12/40", needs no entry. Chinese characters count as
            // letters, so they are checked.
            if (!t.Any(char.IsLetter) || whole.Contains(t)) return true;
            // Single key letters run together, as the steering keys read (WASD).
            if (t.Length <= 4 && t.All(c => c is >= 'A' and <= 'Z')) return true;
            // Bounds the recursion: past depth 3 only the tests above can accept a text.
            if (depth > 3) return false;
            // Group 0 is the whole match and is skipped; each filled hole must pass in turn. In
            // "Player#123456 sank Player12345" the two names go back through Comes.
            foreach (var f in forms)
                if (f.Match(t) is { Success: true } m && m.Groups.Values.Skip(1).All(g => Comes(g.Value, depth + 1))) return true;
            // Accepts "Player12345" through the entry "Player", as "12345" has no letters. "Leave
            // the battle now" would fail behind an entry "Leave", since letters follow.
            foreach (var p in prefixes)
                if (t.StartsWith(p, StringComparison.Ordinal) && !t[p.Length..].Any(char.IsLetter)) return true;
            return t.Contains(" / ", StringComparison.Ordinal) && t.Split(" / ").All(part => Comes(part, depth + 1));
        }
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Hole();

    /// <summary>
    /// Builds the whole check for one text; for many texts keep one TableCheck, as the screen test
    /// does.
    /// </summary>
    internal static bool FromTables(Localizer strings, string text) => new TableCheck(strings).Comes(text);

    private static Runtime Open(Language language, string scene)
    {
        var rt = new Runtime(5);
        SceneCatalog.RegisterAll(rt);
        // The language is chosen before the scene loads, so its texts are made in that language
        // from the start.
        rt.SetLanguage(language);
        if (scene != "Menu") rt.StartSceneOverride = scene;
        rt.LoadSceneNow(Runtime.StartScene);
        return rt;
    }

    /// <summary>Each screen brought to where its texts show: panels opened, a level gained, a match lost.</summary>
    private static List<(string where, string text)> Walk(Language language, string scene)
    {
        var rt = Open(language, scene);
        var host = new GameHost(rt);
        var texts = new List<(string, string)>();
        switch (scene)
        {
            case "Menu":
            {
                host.Step(2);
                var mm = rt.Find("MenuManager")!.GetComponent<MenuManager>()!;
                rt.Prefs.SetInt(ProgressKeys.Gold, 150);
                mm.ButtonMenu("-Ships-");
                host.Step(2);
                rt.Find("row_" + ProgressKeys.MaxHp)!.GetComponent<Button>()!.Click();
                host.Step(2);
                // Taken while the upgrade window is open, before it is closed and the captains
                // page replaces the view.
                texts.AddRange(Texts(rt));
                rt.Find("ButtonClose")?.GetComponent<Button>()?.Click();
                mm.ButtonMenu("Capitan-");
                host.Step(2);
                var grid = mm.ContentCapitan!.transform;
                grid.children[^1].gameObject.GetComponent<Button>()!.Click();
                host.Step(2);
                rt.Find("ButtonTryBuy")!.GetComponent<Button>()!.Click(); // too dear: not enough gold
                host.Step(2);
                texts.AddRange(Texts(rt));
                mm.ButtonMenu("Menu");
                rt.Find("ButtonSettings")!.GetComponent<Button>()!.Click();
                host.Step(2);
                // The window and the small tutorial are passed as templates so that their texts
                // are checked even if the scene's object list lacks them.
                texts.AddRange(Texts(rt, mm.UpgradeWindow, mm.miniTutor));
                rt.Find("SettingsPanel")!.SetActive(false);
                mm.StartGame();
                host.Step(2);
                break;
            }
            case "Reward":
                rt.Prefs.SetInt(ProgressKeys.Place, 4);
                // Open has already loaded this scene once. It is loaded again because the place
                // must be stored before the scene builds its texts; place 4 gives the defeat
                // screen.
                rt.LoadSceneNow("Reward");
                host.Step(2);
                break;
            default:
            {
                rt.Autoplay = true;
                host.Step(240);
                var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
                // Enough experience for the level-up texts, which are collected before F1 and
                // Escape bring the controls and the pause.
                gm.GetExp(500f);
                host.Step(3);
                texts.AddRange(Texts(rt));
                rt.Input.SetKeyDown(Key.F1);
                host.Step(2);
                rt.Input.SetKeyDown(Key.Escape);
                host.Step(2);
                break;
            }
        }
        // Collects what the last steps left: the loading text after StartGame, the reward screen,
        // or the controls and pause texts.
        texts.AddRange(Texts(rt));
        return texts;
    }

    public static TheoryData<string, Language> Screens()
    {
        var d = new TheoryData<string, Language>();
        foreach (var s in new[] { "Menu", "0", "1", "Reward" })
            foreach (var l in Languages.All) d.Add(s, l);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_a_screen_draws_comes_from_the_string_tables_of_its_language(string scene, Language language)
    {
        var texts = Walk(language, scene);
        var strings = new Localizer(new GameLog(), language);
        var check = new TableCheck(strings);
        // The walk reached the screens it meant to: these texts show only there.
        TextKey[] reached = scene switch
        {
            "Menu" => new[] { GameStrings.NotEnoughGold, GameStrings.UpgradeTitle, GameStrings.NotOwned, GameStrings.PauseOnFocusLoss, GameStrings.Loading },
            "Reward" => new[] { GameStrings.Defeat, GameStrings.TryAgain },
            "0" => new[] { GameStrings.TutorialStep1Title, GameStrings.Fire },
            _ => new[] { GameStrings.LevelUpTitle, GameStrings.ControlsTitle, GameStrings.PauseTitle },
        };
        var shown = texts.Select(t => t.text).ToHashSet(StringComparer.Ordinal);
        // Compares with the raw entry, so a key listed above must have no placeholder and must be
        // drawn alone. Without this check a walk that missed a panel would pass with fewer texts.
        Assert.Equal(Array.Empty<TextKey>(), reached.Where(k => !shown.Contains(strings[k])).ToArray());
        // Snapshots overlap, so the same fault can be found several times; Distinct reports it
        // once.
        Assert.Empty(texts.Where(t => !check.Comes(t.text)).Select(t => $"{t.where}: {t.text}").Distinct());
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("Reward")]
    public void An_english_screen_shows_no_chinese_but_the_language_button(string scene)
    {
        // Hidden texts are searched too, unlike after a switch at run time, because this scene was
        // loaded in English.
        var chinese = Walk(Language.English, scene).Where(t => t.text.Any(TextAudit.IsCjk) && !t.where.EndsWith("languageZh/Text", StringComparison.Ordinal));
        Assert.Empty(chinese.Select(t => $"{t.where}: {t.text}").Distinct());
    }

    [Fact]
    public void The_check_of_the_tables_finds_a_text_written_in_code()
    {
        var en = new Localizer(new GameLog(), Language.English);
        Assert.True(FromTables(en, "Level 12"));
        Assert.True(FromTables(en, "Player#123456 sank Player12345"));
        Assert.True(FromTables(en, "1st"[..1]));
        Assert.False(FromTables(en, "Leave the battle now"));
        // A Chinese text is no part of the English table, and below an English one is refused by a
        // Localizer made without a language.
        Assert.False(FromTables(en, "满级"));
        Assert.False(FromTables(new Localizer(new GameLog()), "Start battle"));
    }
}
