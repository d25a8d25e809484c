/*
 * Checks the figures that MatchStats.From derives from a record of matches and the texts
 * RecordPanel makes of them in Chinese and English. Records fills an in-memory record through the
 * calls Started, Ended and Paid, so no database is involved. The expected numbers can be worked
 * out by hand from the rows in each test.
 */
using Broadside.Localization;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Progress;
using Xunit;

namespace Broadside.Tests.Progress;

public class MatchStatsTests
{
    /// <summary>
    /// A null place leaves the match started but never ended, and a null reward leaves it unpaid.
    /// </summary>
    private static MemoryMatchRecords Records(params (int arena, int hull, int? place, int kills, float s, int? reward, int? gold)[] ms)
    {
        var r = new MemoryMatchRecords();
        foreach (var m in ms)
        {
            long id = r.Started(m.arena, m.hull, 0);
            if (m.place is { } p) r.Ended(id, p, m.kills, m.s);
            if (m.reward is { } rw) r.Paid(id, rw, m.gold ?? 0);
        }
        return r;
    }

    [Fact]
    public void The_figures_count_every_match_started_and_average_only_those_that_ended()
    {
        var r = Records(
            (1, 0, 1, 5, 120f, 160, 160),
            (2, 3, 4, 1, 60f, 80, 240),
            (3, 3, null, 0, 0f, null, null), // cut short: played, but no place
            (1, 3, 12, 0, 30f, -40, 200));
        r.Spent(75);
        var s = MatchStats.From(r);
        Assert.Equal((4, 3, 1, 6), (s.Matches, s.Finished, s.Wins, s.Kills));
        Assert.Equal(1, s.BestPlace);
        // Averages and rates divide by the three matches that ended, not the four started: (1 + 4
        // + 12) / 3 is shown as 5.7, and one win in three as 33%.
        Assert.Equal(17f / 3f, s.AveragePlace!.Value, 3);
        Assert.Equal(160 + 80 - 40, s.GoldEarned);
        Assert.Equal(75, s.GoldSpent);
        Assert.Equal(210.0, s.SecondsAtSea, 3);
        Assert.Equal(120f, s.LongestSurvival);
        // A hull row holds the hull, its matches and its wins. Hull 3 counts three matches because
        // the one cut short is included.
        Assert.Equal(new[] { new MatchStats.HullRow(0, 1, 1), new MatchStats.HullRow(3, 3, 0) }, s.Hulls);
        Assert.Equal(new[] { 1, 4, 12 }, s.LastPlaces);
        Assert.Equal(new[] { 160, 240, 200 }, s.GoldBalance);
        Assert.Equal(new[] { "4", "1", "33%", "6", "第 1 名", "5.7", "200", "75", "3 分 30 秒", "2 分 0 秒" }, RecordPanel.Figures(s, new Localizer(new GameLog())));
        Assert.Equal(new[] { "4", "1", "33%", "6", "1st", "5.7", "200", "75", "3 min 30 s", "2 min 0 s" }, RecordPanel.Figures(s, new Localizer(new GameLog(), Language.English)));
    }

    [Fact]
    public void The_charts_keep_the_latest_thirty_and_nothing_played_reads_as_empty()
    {
        var many = Records(Enumerable.Range(0, 45).Select(i => (1, 0, (int?)(i % 5 + 1), 0, 10f, (int?)100, (int?)(i * 10))).ToArray());
        var s = MatchStats.From(many);
        Assert.Equal(MatchStats.ChartMatches, s.LastPlaces.Count);
        Assert.Equal(440, s.GoldBalance[^1]);
        // The balances run 0, 10, up to 440 over 45 matches; the latest thirty begin at index 15,
        // which is 150.
        Assert.Equal(150, s.GoldBalance[0]);
        var none = MatchStats.From(new MemoryMatchRecords());
        Assert.True(none.Empty);
        Assert.Null(none.BestPlace);
        Assert.Contains("\"matches\": 0", none.ToJson());
    }

    /// <summary>
    /// Seconds are rounded before they are split, so 59.6 becomes a full minute. From an hour on
    /// the seconds are dropped: 3725 is 1 h 2 min and 5 s.
    /// </summary>
    [Theory]
    [InlineData(0, "0 秒", "0 s")]
    [InlineData(59.6, "1 分 0 秒", "1 min 0 s")]
    [InlineData(3725, "1 小时 2 分", "1 h 2 min")]
    public void Times_read_in_minutes_and_hours(double seconds, string shown, string english)
    {
        Assert.Equal(shown, RecordPanel.Duration(seconds, new Localizer(new GameLog())));
        Assert.Equal(english, RecordPanel.Duration(seconds, new Localizer(new GameLog(), Language.English)));
    }
}
