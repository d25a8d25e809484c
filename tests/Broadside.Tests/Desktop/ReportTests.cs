using System.Text.Json;
using Broadside.Desktop;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

public class ReportTests
{
    [Fact]
    public void The_report_holds_frames_scenes_exceptions_prefs_and_matches()
    {
        var rt = new Runtime(3);
        rt.Scenes.Register("firstScene", static _ => { });
        rt.LoadSceneNow("firstScene");
        rt.Prefs.SetInt("Coins", 40);
        rt.Prefs.SetString("Name", "玩家#7");
        rt.Stats.BeginMatch();
        rt.Stats.SkillPicked("range");
        rt.Stats.AddMatch(new MatchRecord("2", 1, 4, 8, 6, 93.456f));
        rt.Stats.SkillPicked("damage"); // chosen while the end of the match was running
        rt.Stats.RewardPaid(160);
        rt.Stats.AddMatch(new MatchRecord("3", 4, 0, 8, 0, 20f));
        var run = new RunResult { Frames = 12 };

        using var ms = new MemoryStream();
        Report.Write(ms, rt, run);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var r = doc.RootElement;
        Assert.Equal(12, r.GetProperty("frames").GetInt32());
        Assert.Equal("firstScene", r.GetProperty("scenes")[0].GetString());
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("frame_ms").ValueKind);
        Assert.Equal(40, r.GetProperty("prefs").GetProperty("Coins").GetInt32());
        Assert.Equal("玩家#7", r.GetProperty("prefs").GetProperty("Name").GetString());
        var m = r.GetProperty("matches")[0];
        Assert.Equal("2", m.GetProperty("scene").GetString());
        Assert.Equal(1, m.GetProperty("place").GetInt32());
        Assert.Equal(4, m.GetProperty("kills").GetInt32());
        Assert.Equal(8, m.GetProperty("ships").GetInt32());
        Assert.Equal(6, m.GetProperty("level").GetInt32());
        Assert.Equal(93.46, m.GetProperty("duration_s").GetDouble(), 2);
        Assert.Equal(160, m.GetProperty("reward").GetInt32());
        Assert.Equal(new[] { "range", "damage" }, m.GetProperty("skills").EnumerateArray().Select(e => e.GetString()));
        // A match whose results screen has not been shown yet has no reward.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("matches")[1].GetProperty("reward").ValueKind);
    }

    [Theory]
    [InlineData(0.50, 50)]
    [InlineData(0.99, 99)]
    [InlineData(1.00, 100)]
    [InlineData(0.001, 1)]
    public void Percentiles_use_the_nearest_rank(double q, float expected)
    {
        var sorted = Enumerable.Range(1, 100).Select(i => (float)i).ToArray();
        Assert.Equal(expected, Report.Percentile(sorted, q));
    }
}
