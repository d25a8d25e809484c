/*
 * Fills a Runtime and a RunResult by hand, lets Report.Write turn them into JSON in memory and
 * reads the figures back, so no battle has to be played. Matches, purchases and rewards go in
 * through the runtime's Stats and saved values through its Prefs, while frame times are noted in
 * the RunResult one frame after another. Percentile is tested directly, on numbers whose rank is
 * easy to see.
 */
using System.Text.Json;
using Broadside.Desktop.Run;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public class ReportTests
{
    [Fact]
    public void The_report_holds_frames_scenes_exceptions_prefs_and_matches()
    {
        var rt = new Runtime(3);
        // The scene builds nothing, so no game code runs that could raise the exception count.
        rt.Scenes.Register("firstScene", static _ => { });
        rt.LoadSceneNow("firstScene");
        rt.Prefs.SetInt("Coins", 40);
        rt.Prefs.SetString("Name", "玩家#7");
        rt.Stats.BeginMatch();
        rt.Stats.SkillPicked("range");
        rt.Stats.AddMatch(new MatchRecord("2", 1, 4, 8, 6, 93.456f));
        // A skill picked after AddMatch still joins the match just added, and so does the reward
        // below. Both must therefore come before the second AddMatch, which would otherwise
        // receive them.
        rt.Stats.SkillPicked("damage"); // chosen while the end of the match was running
        rt.Stats.RewardPaid(160);
        rt.Stats.AddMatch(new MatchRecord("3", 4, 0, 8, 0, 20f));
        var run = new RunResult { Frames = 12 };

        using var ms = new MemoryStream();
        Report.Write(ms, rt, run);
        // ToArray takes all the written bytes whatever the stream's position, so no rewind is
        // needed.
        using var doc = JsonDocument.Parse(ms.ToArray());
        var r = doc.RootElement;
        Assert.Equal(12, r.GetProperty("frames").GetInt32());
        Assert.Equal("firstScene", r.GetProperty("scenes")[0].GetString());
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        // No frame time was noted in this run, and the report says null instead of zero.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("frame_ms").ValueKind);
        Assert.Equal(40, r.GetProperty("prefs").GetProperty("Coins").GetInt32());
        Assert.Equal("玩家#7", r.GetProperty("prefs").GetProperty("Name").GetString());
        var m = r.GetProperty("matches")[0];
        Assert.Equal("2", m.GetProperty("scene").GetString());
        Assert.Equal(1, m.GetProperty("place").GetInt32());
        Assert.Equal(4, m.GetProperty("kills").GetInt32());
        Assert.Equal(8, m.GetProperty("ships").GetInt32());
        Assert.Equal(6, m.GetProperty("level").GetInt32());
        // Both sides are rounded to two places, so 93.456 and 93.46 would each pass.
        Assert.Equal(93.46, m.GetProperty("duration_s").GetDouble(), 2);
        Assert.Equal(160, m.GetProperty("reward").GetInt32());
        Assert.Equal(new[] { "range", "damage" }, m.GetProperty("skills").EnumerateArray().Select(e => e.GetString()));
        // A match whose results screen has not been shown yet has no reward.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("matches")[1].GetProperty("reward").ValueKind);
    }

    [Fact]
    public void The_report_lists_gold_what_is_owned_the_levels_of_every_hull_and_the_purchases()
    {
        var rt = new Runtime(3);
        rt.Prefs.SetInt("Gold", 250);
        // The number after the prefix is the index, and Capitan10 checks that it is read whole and
        // not as 1.
        foreach (var k in new[] { "Ship0", "Ship3", "Capitan0", "Capitan10" }) rt.Prefs.SetInt(k, 1);
        // An upgrade's key is the hull's key followed by the upgrade's name. It begins like a
        // hull's key but must not add an entry to the owned hulls, which stay 0 and 3.
        rt.Prefs.SetInt("Ship3damage", 9);
        // Item, price, gold before and gold after: 400 less 150 leaves the 250 saved above.
        rt.Stats.AddPurchase(new PurchaseRecord("Ship3damage", 150, 400, 250));
        using var ms = new MemoryStream();
        Report.Write(ms, rt, new RunResult());
        using var doc = JsonDocument.Parse(ms.ToArray());
        var r = doc.RootElement;
        Assert.Equal(250, r.GetProperty("gold").GetInt32());
        Assert.Equal(new[] { 0, 3 }, r.GetProperty("owned").GetProperty("hulls").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(new[] { 0, 10 }, r.GetProperty("owned").GetProperty("captains").EnumerateArray().Select(e => e.GetInt32()));
        // Six hulls are listed although only two are owned.
        Assert.Equal(6, r.GetProperty("upgrades").EnumerateObject().Count());
        Assert.Equal(9, r.GetProperty("upgrades").GetProperty("3").GetProperty("damage").GetInt32());
        var p = r.GetProperty("purchases")[0];
        Assert.Equal(("Ship3damage", 150, 400, 250), (p.GetProperty("item").GetString(), p.GetProperty("price").GetInt32(),
            p.GetProperty("gold_before").GetInt32(), p.GetProperty("gold_after").GetInt32()));
    }

    [Theory]
    [InlineData(0.50, 50)]
    [InlineData(0.99, 99)]
    [InlineData(1.00, 100)]
    [InlineData(0.001, 1)]
    public void Percentiles_use_the_nearest_rank(double q, float expected)
    {
        // With the values 1 to 100 in order, each value equals its rank. A share of 0.001 gives
        // 0.1, which has to round up to rank 1, as there is no rank 0.
        var sorted = Enumerable.Range(1, 100).Select(i => (float)i).ToArray();
        Assert.Equal(expected, Report.Percentile(sorted, q));
    }

    /// <summary>
    /// The longest frame is looked for after the first second of the run and of its scene; the first
    /// second of a later scene is a scene change, and the run's own start counts as neither.
    /// </summary>
    [Fact]
    public void The_longest_frame_and_the_longest_scene_change_are_told_apart()
    {
        var run = new RunResult { Windowed = true };
        // Room for all 400 frames is reserved before the first one is noted.
        run.Reserve(400);
        run.Parts.On = true;
        int loads = 2;
        string scene = "Menu";
        for (int f = 1; f <= 400; f++)
        {
            // The load count and the scene name change together at frame 200, which marks the
            // start of a new scene.
            if (f == 200) { loads = 3; scene = "1"; }
            // Frame 3 falls in the run's start, 150 is ordinary play in the menu, 201 comes just
            // after the change and 320 is well into the new scene. The 7 ms at 150 must lose to
            // the 12 ms at 320.
            float work = f switch { 3 => 90f, 150 => 7f, 201 => 30f, 320 => 12f, _ => 1f };
            run.Parts.Begin();
            run.Parts.End(Broadside.Desktop.Rendering.FrameParts.Part.Tick);
            run.Parts.EndFrame();
            // NoteWork is not handed the frame number, so Frames is set first. The parts are
            // closed before it too, so that the longest frame can name its part; only Tick is
            // marked here.
            run.Frames = f;
            run.NoteWork(work, loads, scene);
        }
        Assert.Equal((12f, 320, "1"), (run.Longest.WorkMs, run.Longest.Frame, run.Longest.Scene));
        // The 90 ms at frame 3 is the longest of all, yet it appears in neither figure.
        Assert.Equal((30f, 201, "1"), (run.LongestSceneChange.WorkMs, run.LongestSceneChange.Frame, run.LongestSceneChange.Scene));
        Assert.Equal("tick", run.Longest.Part);

        using var ms = new MemoryStream();
        // The runtime is a new one, so the frame figures below can only come from the run.
        Report.Write(ms, new Runtime(1), run);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var longest = doc.RootElement.GetProperty("longest_frame");
        Assert.Equal(12, longest.GetProperty("work_ms").GetDouble());
        Assert.Equal("1", longest.GetProperty("scene").GetString());
        Assert.Equal("tick", longest.GetProperty("part").GetString());
        Assert.Equal(201, doc.RootElement.GetProperty("longest_scene_change").GetProperty("frame").GetInt32());
        // The steady figures leave out the start (90 ms) and the scene change (30 ms).
        Assert.Equal(12, doc.RootElement.GetProperty("steady_work_ms").GetProperty("max").GetDouble());
    }
}
