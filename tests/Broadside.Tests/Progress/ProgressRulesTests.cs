/*
 * Pins down the rules for saved progress: what a first start writes, what later starts leave
 * alone, how the arena rotation moves and how gold changes. Each test fills an in-memory store,
 * calls the static ProgressRules methods on it and compares the stored values or the sequence of
 * writes. MenuCreate and MenuStart are called in that order, as one start of the menu, and the
 * result of MenuCreate tells whether it was a first run.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Broadside.Platform;
using Broadside.Progress;
using Xunit;

namespace Broadside.Tests.Progress;

/// <summary>
/// RecordingStore is used where the writes themselves matter, because a plain store cannot show a
/// key written twice or a write that changed nothing.
/// </summary>
public class ProgressRulesTests
{
    /// <summary>Remembers the order of writes on top of an ordinary store.</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        public readonly MemoryPreferenceStore Inner = new();
        public readonly List<string> Writes = new();
        public int GetInt(string key, int fallback = 0) => Inner.GetInt(key, fallback);
        public void SetInt(string key, int value) { Writes.Add(key); Inner.SetInt(key, value); }
        public string GetString(string key, string fallback = "") => Inner.GetString(key, fallback);
        public void SetString(string key, string value) { Writes.Add(key); Inner.SetString(key, value); }
        public bool HasKey(string key) => Inner.HasKey(key);
        public IReadOnlyDictionary<string, object> Snapshot() => Inner.Snapshot();
    }

    /// <summary>
    /// The order counts twice: it is the order in which a ship's values are written, and it names
    /// the columns of FirstRunLevels.
    /// </summary>
    private static readonly string[] Suffixes = ["maxHp", "damage", "speed", "cannons", "cnippel", "backMine"];

    /// <summary>
    /// One row for each ship from 0 to 5, with columns as in Suffixes; row 3, column 0 means that
    /// Ship3maxHp starts at 130.
    /// </summary>
    private static readonly int[][] FirstRunLevels =
    [
        [0, 0, 0, 1, 0, 0],
        [30, 4, 0, 2, 0, 0],
        [80, 6, 0, 2, 0, 0],
        [130, 8, 0, 3, 0, 0],
        [180, 10, 0, 4, 0, 0],
        [250, 10, 0, 4, 0, 0],
    ];

    [Fact]
    public void Fresh_store_gets_the_first_run_state_in_order_and_nothing_else()
    {
        var prefs = new RecordingStore();

        Assert.True(ProgressRules.MenuCreate(prefs, new GameRandom(5)));
        ProgressRules.MenuStart(prefs);

        // Exp, BigDamage and BigShips appear at the start and again near the end, so 68 writes
        // leave 65 distinct keys. The comparison is exact: a write that is added, dropped or moved
        // fails the test.
        var order = new List<string> { "Exp", "BigDamage", "BigShips", "firstStart12", "CurShips", "level_count", "StartCounts", "Nickname", "Auto" };
        for (int n = 0; n <= 5; n++) order.Add("Ship" + n);
        for (int n = 0; n <= 10; n++) order.Add("Capitan" + n);
        order.Add("Gold");
        for (int n = 0; n <= 5; n++) foreach (var s in Suffixes) order.Add("Ship" + n + s);
        order.AddRange(["Exp", "BigDamage", "BigShips", "Fs", "As"]);
        Assert.Equal(order, prefs.Writes);

        // The nickname is random, so it is taken from the store itself; its form has a test of its
        // own.
        var expected = new Dictionary<string, object>
        {
            ["Exp"] = 0, ["BigDamage"] = 0, ["BigShips"] = 0, ["firstStart12"] = 1, ["CurShips"] = 0,
            ["level_count"] = 0, ["StartCounts"] = 0, ["Auto"] = 0, ["Gold"] = 0, ["Fs"] = 0, ["As"] = 1,
            ["Nickname"] = prefs.GetString("Nickname"),
        };
        for (int n = 0; n <= 5; n++) expected["Ship" + n] = n == 0 ? 1 : 0;
        for (int n = 0; n <= 10; n++) expected["Capitan" + n] = n == 0 ? 1 : 0;
        for (int n = 0; n <= 5; n++)
            for (int s = 0; s < Suffixes.Length; s++) expected["Ship" + n + Suffixes[s]] = FirstRunLevels[n][s];
        // Both sides are sorted by ordinal key, so the order in which a store lists its entries
        // does not matter. An extra key fails the test as much as a missing one.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));

        // These keys must stay unwritten, so that readers get the fallback of 0 for them.
        foreach (var absent in new[] { "CurCapitan", "Sounds", "TutorMenu", "place", "kills" })
        {
            Assert.False(prefs.HasKey(absent));
            Assert.Equal(0, prefs.GetInt(absent));
        }
    }

    /// <summary>
    /// Any value other than 0 marks a store that has been started before, even a negative one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Existing_store_only_has_the_developer_flags_cleared(int firstStart)
    {
        var prefs = new MemoryPreferenceStore();
        // Fs and As hold the opposite of their first-run values of 0 and 1, so a first-run write
        // that slipped through would show.
        var before = new Dictionary<string, object>
        {
            ["firstStart12"] = firstStart, ["Gold"] = 480, ["CurShips"] = 3, ["Ship3"] = 1, ["Ship3maxHp"] = 200,
            ["StartCounts"] = 2, ["Nickname"] = "Ann", ["Fs"] = 1, ["As"] = 0,
            ["Exp"] = 1, ["BigDamage"] = 1, ["BigShips"] = 1,
        };
        foreach (var (k, v) in before)
            if (v is int i) prefs.SetInt(k, i); else prefs.SetString(k, (string)v);

        Assert.False(ProgressRules.MenuCreate(prefs, new GameRandom(1)));
        ProgressRules.MenuStart(prefs);

        // Only these three go from 1 to 0; gold, ships, nickname and rotation must come through
        // untouched.
        before["Exp"] = 0;
        before["BigDamage"] = 0;
        before["BigShips"] = 0;
        Assert.Equal(before.OrderBy(p => p.Key, StringComparer.Ordinal), prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void First_run_nickname_is_the_prefix_and_five_digits_in_range()
    {
        // The name comes from the random source, so many seeds are tried to cover the range rather
        // than a single lucky draw.
        for (int seed = 0; seed < 300; seed++)
        {
            var prefs = new MemoryPreferenceStore();
            ProgressRules.MenuCreate(prefs, new GameRandom(seed));
            string nick = prefs.GetString("Nickname");
            Assert.Matches(new Regex("^玩家[0-9]{5}$"), nick);
            // Skips the two characters of the prefix and parses the digits. Both limits below are
            // allowed values.
            int number = int.Parse(nick.AsSpan(2), CultureInfo.InvariantCulture);
            Assert.InRange(number, 32341, 99897);
        }
    }

    /// <summary>
    /// Stored 0 to 3 are the good values: 0 leads to 1 and 3 wraps to 1, so 0 is never reached
    /// again. Anything else restarts at 1 and is logged with the key's name.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 1, false)]
    [InlineData(7, 1, true)]
    [InlineData(-5, 1, true)]
    [InlineData(-1, 1, true)]
    [InlineData(int.MaxValue, 1, true)]
    public void Arena_rotation_cycles_one_to_three_and_restarts_from_bad_values(int stored, int next, bool logged)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("StartCounts", stored);
        var log = new GameLog();

        Assert.Equal(next, ProgressRules.AdvanceArenaRotation(prefs, log));
        Assert.Equal(next, prefs.GetInt("StartCounts"));
        Assert.Equal(logged, log.Contains("StartCounts"));
    }

    /// <summary>
    /// Reading accepts 0 as a real arena, whereas advancing never yields it. Only values outside 0
    /// to 3 are replaced by 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(-2, 1)]
    public void Arena_to_load_falls_back_to_the_first_arena_for_bad_values(int stored, int arena)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("StartCounts", stored);
        Assert.Equal(arena, ProgressRules.CurrentArena(prefs));
    }

    /// <summary>
    /// In the third row a plain int sum would pass the maximum by 90 and turn negative; it has to
    /// stop at the maximum. Gold may go below zero, down to the smallest int.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 150)]
    [InlineData(500, -120, 380)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    public void Gold_change_adds_the_amount_and_saturates_instead_of_wrapping(int gold, int amount, int after)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Gold", gold);

        // The result is true for any amount other than 0, even in the row where gold is already at
        // the maximum and does not change.
        Assert.True(ProgressRules.ChangeGold(prefs, amount));
        Assert.Equal(after, prefs.GetInt("Gold"));
    }

    [Fact]
    public void Zero_gold_change_writes_nothing_and_asks_for_no_refresh()
    {
        var prefs = new RecordingStore();
        // False tells the caller that nothing needs redrawing. The recording store would also
        // reveal a write of the same value.
        Assert.False(ProgressRules.ChangeGold(prefs, 0));
        Assert.Empty(prefs.Writes);
    }
}
