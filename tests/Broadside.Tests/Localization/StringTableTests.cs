/*
 * Checks the string tables themselves and the rules by which a Localizer reads them, without
 * opening a scene. The first tests compare the declared keys in GameStrings with the Chinese and
 * English resources. The later ones cover lookup, fallback and logging, ordinals, default
 * nicknames and the choice from the system language. Fallback needs entries that are missing, so
 * MemoryTable stands in for the resources there.
 */
using System.Collections;
using System.Globalization;
using System.Resources;
using System.Text.RegularExpressions;
using Broadside.Localization;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Localization;

public partial class StringTableTests
{
    /// <summary>
    /// Shared by the tests of this class, which only read from them; a test that needs its log or
    /// another table makes its own Localizer.
    /// </summary>
    private static readonly Localizer Zh = new(new GameLog(), Language.Chinese);
    private static readonly Localizer En = new(new GameLog(), Language.English);

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorted, because a translation may use its placeholders in another order: "{0} {1}" and "{1}
    /// {0}" agree. Repeats are kept, so "{0}{0}" does not agree with "{0}".
    /// </summary>
    private static string[] Holes(string s) => Placeholder().Matches(s).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_key_has_a_chinese_and_an_english_text_with_the_same_placeholders()
    {
        // Faults are gathered so that one run names every bad key.
        var faults = new List<string>();
        foreach (var k in GameStrings.All)
        {
            if (!Zh.Has(k, Language.Chinese) || Zh[k].Length == 0) faults.Add($"{k}: no Chinese text");
            // Has is needed because a missing English entry reads as the Chinese text, which would
            // look present. For the same reason the placeholder check below does not report such a
            // key a second time.
            if (!En.Has(k, Language.English)) faults.Add($"{k}: no English text");
            else if (En[k].Length == 0 && !GameStrings.EmptyInEnglish.Contains(k.Name)) faults.Add($"{k}: empty English text");
            if (!Holes(Zh[k]).SequenceEqual(Holes(En[k]))) faults.Add($"{k}: placeholders {string.Join("", Holes(Zh[k]))} against {string.Join("", Holes(En[k]))}");
        }
        Assert.Empty(faults);
    }

    private static HashSet<string> Names(CultureInfo culture)
    {
        // With tryParents off, a lookup for "en" cannot fall back to the invariant table, which
        // holds the Chinese texts and would hide a missing English one.
        var set = GameStrings.Table.GetResourceSet(culture, createIfNotExists: true, tryParents: false)!;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in set) names.Add((string)e.Key);
        return names;
    }

    [Fact]
    public void Both_tables_hold_exactly_the_declared_keys()
    {
        var declared = GameStrings.All.Select(k => k.Name).ToHashSet(StringComparer.Ordinal);
        Assert.Equal(declared.Count, GameStrings.All.Count); // no key declared twice
        Assert.Equal(declared.Order(StringComparer.Ordinal), Names(CultureInfo.InvariantCulture).Order(StringComparer.Ordinal));
        Assert.Equal(declared.Order(StringComparer.Ordinal), Names(CultureInfo.GetCultureInfo("en")).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void English_texts_hold_no_chinese_but_the_name_of_chinese_itself()
    {
        // The entry naming Chinese is exempt, since each language is named in its own script
        // whichever language is in use.
        var faults = GameStrings.All.Where(k => k != GameStrings.LanguageChinese && En[k].Any(TextAudit.IsCjk)).Select(k => $"{k}: {En[k]}").ToArray();
        Assert.Empty(faults);
        Assert.Equal("中文", En[GameStrings.LanguageChinese]);
        Assert.Equal("English", Zh[GameStrings.LanguageEnglish]);
    }

    [Theory]
    [InlineData(Language.Chinese, "开始战斗", "等级 7", "金币不足")]
    [InlineData(Language.English, "Start battle", "Level 7", "Not enough gold")]
    public void A_key_reads_in_the_language_asked_for(Language language, string start, string level, string gold)
    {
        var s = new Localizer(new GameLog(), language);
        Assert.Equal((start, level, gold), (s[GameStrings.StartBattle], s.Format(GameStrings.Level, 7), s[GameStrings.NotEnoughGold]));
    }

    /// <summary>A table of two cultures held in memory, for entries that the shipped tables never lack.</summary>
    private sealed class MemoryTable(Dictionary<string, string> chinese, Dictionary<string, string>? english) : ResourceManager
    {
        /// <summary>
        /// Only "en" gets the English set; any other culture gets the Chinese one. A null set
        /// stands for a table that does not exist, and the Localizer must cope with it.
        /// </summary>
        public override ResourceSet? GetResourceSet(CultureInfo culture, bool createIfNotExists, bool tryParents)
            => culture.Name == "en" ? (english == null ? null : new ResourceSet(new Reader(english))) : new ResourceSet(new Reader(chinese));

        private sealed class Reader(Dictionary<string, string> d) : IResourceReader
        {
            /// <summary>
            /// ResourceSet reads its entries through an IDictionaryEnumerator, which a Hashtable
            /// supplies. Entry order is lost, but lookups go by key.
            /// </summary>
            public IDictionaryEnumerator GetEnumerator() => new Hashtable(d).GetEnumerator();
            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
            public void Close() { }
            public void Dispose() { }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no English table at all
    public void A_missing_english_entry_shows_the_chinese_text_and_is_logged_once(bool englishTable)
    {
        var log = new GameLog();
        var table = new MemoryTable(new() { ["A"] = "甲", ["B"] = "乙" }, englishTable ? new() { ["A"] = "Alpha" } : null);
        var s = new Localizer(log, Language.English, table);
        Assert.Equal(englishTable ? "Alpha" : "甲", s[new TextKey("A")]);
        // Read three times, to show that the fallback works on each read while the log gets a
        // single line.
        for (int i = 0; i < 3; i++) Assert.Equal("乙", s[new TextKey("B")]);
        Assert.Single(log.Lines, l => l.Contains("'B'", StringComparison.Ordinal));
        // Has reports the table itself and stays false even though the indexer has just given a
        // text.
        Assert.False(s.Has(new TextKey("B"), Language.English));
        Assert.Equal("C", s[new TextKey("C")]); // in neither table: its name, logged as well
        Assert.Single(log.Lines, l => l.Contains("'C'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(99, "99th")]
    [InlineData(111, "111th")]
    public void Places_read_as_english_ordinals_and_stay_plain_numbers_in_chinese(int place, string english)
    {
        // The last digit decides, except that 11, 12 and 13 take "th", also at the end of a larger
        // number: 21 gives "21st" but 111 gives "111th".
        Assert.Equal(english, En.Place(place));
        Assert.Equal(place.ToString(CultureInfo.InvariantCulture), Zh.Place(place));
    }

    [Theory]
    [InlineData("玩家12345", "Player12345")]
    [InlineData("玩家99898", "Player99898")]
    [InlineData("玩家1234", "玩家1234")]    // not the form the game gives: typed by the player
    [InlineData("玩家123456", "玩家123456")]
    [InlineData("玩家12a45", "玩家12a45")]
    [InlineData("我是玩家12345", "我是玩家12345")]
    [InlineData("Captain", "Captain")]
    [InlineData("", "")]
    public void Only_a_default_nickname_reads_in_english(string stored, string english)
    {
        // The whole name must be 玩家 followed by exactly five digits. Four or six digits, a letter
        // among them or text in front leave it as stored.
        Assert.Equal(english, En.ShownName(stored));
        Assert.Equal(stored, Zh.ShownName(stored));
    }

    /// <summary>
    /// Only "English" leads to English; other systems, an unknown one included, start in Chinese.
    /// </summary>
    [Theory]
    [InlineData("English", Language.English)]
    [InlineData("ChineseSimplified", Language.Chinese)]
    [InlineData("ChineseTraditional", Language.Chinese)]
    [InlineData("French", Language.Chinese)]
    [InlineData("Unknown", Language.Chinese)]
    public void Without_a_choice_the_system_language_decides(string system, Language expected)
        => Assert.Equal(expected, Languages.OfSystem(system));
}
