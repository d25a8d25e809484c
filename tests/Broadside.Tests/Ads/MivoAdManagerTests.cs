using Broadside.Platform;
using Xunit;
using ZEBAdManager;
using ZEBType;

namespace Broadside.Tests.Ads;

public class MivoAdManagerTests
{
    private static MivoAdManager Start(Runtime rt, Channel channel = Channel.HUAWEI, bool refresh = true, bool log = false)
    {
        rt.Scenes.Register("firstScene", r =>
        {
            var m = r.CreateObject("MivoAdManager").AddComponent<MivoAdManager>();
            m.channel = channel;
            m.isRefresh = refresh;
            m.isLog = log;
            m.placementKeys.AddRange(new[] { "ban", "ban1", "res" });
        });
        rt.Scenes.Register("Menu", static _ => { });
        rt.LoadSceneNow("firstScene");
        return MivoAdManager.Instance!;
    }

    [Fact]
    public void One_manager_per_runtime_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        var rt = new Runtime(1);
        var first = Start(rt);
        rt.LoadSceneNow("Menu");
        Assert.Same(first, MivoAdManager.Instance);
        var copy = rt.CreateObject("MivoAdManager").AddComponent<MivoAdManager>();
        Assert.False(copy.IsAlive());
        Assert.Same(first, MivoAdManager.Instance);

        var other = new Runtime(2);
        Assert.Null(MivoAdManager.Instance);
        var second = Start(other);
        Assert.NotSame(first, second);
        rt.MakeCurrent();
        Assert.Same(first, MivoAdManager.Instance);
    }

    [Theory]
    [InlineData(Channel.NONE, "res", true, 0)]
    [InlineData(Channel.HUAWEI, "res", false, 2)]
    [InlineData(Channel.VIVO, "nokey", false, 0)]   // no placement record: dropped, never queued
    public void Action_runs_inside_the_call_only_without_ads(Channel channel, string key, bool runsNow, int queued)
    {
        var ads = Start(new Runtime(1), channel);
        int ran = 0;
        ads.ShowAD(key, () => ran++);
        ads.ShowAD(key);
        Assert.Equal(runsNow ? 1 : 0, ran);
        Assert.Equal(queued, ads.requests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Log_lines_are_written_only_when_asked_for(bool isLog)
    {
        var rt = new Runtime(1);
        var ads = Start(rt, log: isLog);
        ads.ShowAD("res");
        Assert.Equal(isLog, rt.Log.Lines.Any(l => l.StartsWith("zeb:::", StringComparison.Ordinal)));
    }

    [Theory]
    // refresh on: a known key switches the current banner, an unknown key only stores the pair
    [InlineData(true, "ban1,on;ban,off", null, 1)]
    [InlineData(true, "ban1,off;ban,on", "ban", 1)]
    [InlineData(true, "ban,on;ban,on", "ban", 2)]
    [InlineData(true, "ban1,on;other,off", "ban1", 1)]
    // refresh off: nothing is shown or hidden
    [InlineData(false, "ban,on;ban1,off", null, 0)]
    public void Banner_switch_stores_the_last_pair_and_switches_only_known_keys_with_refresh_on(bool refresh, string calls, string? banner, int requests)
    {
        var ads = Start(new Runtime(1), refresh: refresh);
        (string?, bool) last = default;
        foreach (var call in calls.Split(';'))
        {
            var parts = call.Split(',');
            last = (parts[0], parts[1] == "on");
            ads.ShowBannerAble = last;
        }
        Assert.Equal(last, ads.ShowBannerAble);
        Assert.Equal(banner, ads.currentBanner);
        Assert.Equal(requests, ads.requests.Count);
    }
}
