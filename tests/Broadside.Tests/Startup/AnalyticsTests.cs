/*
 * Checks the names, entry order and values of the events that Metrica sends to the runtime's
 * analytics sink. Start installs an in-memory sink before loading a small scene that holds the
 * component, then the tests call Metrica directly and read the sink's events back. Every test
 * starts with a new runtime and sink, so event indexes and counts begin from zero.
 */
using Broadside.Platform;
using Broadside.Startup;
using Xunit;

namespace Broadside.Tests.Startup;

public class AnalyticsTests
{
    private static (Runtime rt, MemoryAnalytics sink, Metrica metrica) Start()
    {
        var rt = new Runtime(1);
        var sink = new MemoryAnalytics();
        rt.Analytics = sink;
        rt.Scenes.Register("firstScene", static r => r.CreateObject("AppMetrica").AddComponent<Metrica>());
        // Metrica leads on to Menu, so that scene has to exist even though it is empty here.
        rt.Scenes.Register("Menu", static _ => { });
        rt.LoadSceneNow("firstScene");
        return (rt, sink, rt.Find("AppMetrica")!.GetComponent<Metrica>()!);
    }

    /// <summary>
    /// Keeps the recorded order, so comparing two results checks the sequence of keys as well as
    /// their presence.
    /// </summary>
    private static string[] Keys(AnalyticsEvent e) => e.Entries.Select(p => p.Key).ToArray();

    [Fact]
    public void Level_start_and_finish_carry_their_fixed_entries_in_order()
    {
        var (_, sink, m) = Start();
        // The first argument, 9, shows up in none of the values expected below; the name and the
        // count, "ice" and 4, lead the entries.
        m.level_start(9, "ice", 4);
        m.level_finish(9, "storm", 12, "lose", 37, 95, 2);
        var start = sink.Events[0];
        Assert.Equal("level_start", start.Name);
        Assert.Equal(new[] { "level_name", "level_count", "level_diff", "level_loop", "level_random", "level_type", "game_mode" }, Keys(start));
        Assert.Equal(new object[] { "ice", 4, "easy", 1, 1, "normal", "classic" }, start.Entries.Select(p => p.Value).ToArray());
        var finish = sink.Events[1];
        Assert.Equal("level_finish", finish.Name);
        // Finish repeats the start keys before its own four, so a key added to one event must be
        // added to the other.
        Assert.Equal(Keys(start).Concat(new[] { "result", "progress", "time", "continue" }), Keys(finish));
        Assert.Equal("storm", finish["level_name"]);
        Assert.Equal("lose", finish["result"]);
        Assert.Equal(95, finish["time"]);
        Assert.Equal(2, finish["continue"]);
    }

    /// <summary>
    /// The match on the result is exact, including case: "win" turns 37 into 100, while "Win"
    /// leaves it at 37.
    /// </summary>
    [Theory]
    [InlineData("win", 37, 100)]
    [InlineData("lose", 37, 37)]
    [InlineData("Win", 37, 37)]
    [InlineData("", 0, 0)]
    public void Level_finish_records_full_progress_only_for_a_win(string winlose, int progress, int recorded)
    {
        var (_, sink, m) = Start();
        m.level_finish(1, "ice", 1, winlose, progress, 10, 0);
        Assert.Equal(recorded, sink.Events.Single()["progress"]);
    }

    [Fact]
    public void Skin_unlock_keeps_what_the_shop_passes_and_no_sink_means_no_record_kept()
    {
        var (rt, sink, m) = Start();
        m.skin_unlock("ship", "Ship3", "common", "specific_currency");
        var e = sink.Events.Single();
        Assert.Equal("skin_unlock", e.Name);
        Assert.Equal(new object[] { "ship", "Ship3", "common", "specific_currency" }, e.Entries.Select(p => p.Value).ToArray());

        // The default sink drops records: the game runs the same without one.
        rt.Analytics = NoAnalytics.Instance;
        m.skin_unlock("ship", "Ship4", "common", "specific_currency");
        // The old sink still holding one event shows that Metrica looks up the runtime's current
        // sink at each call instead of keeping the one it started with.
        Assert.Single(sink.Events);
    }
}
