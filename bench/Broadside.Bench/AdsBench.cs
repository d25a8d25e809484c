using BenchmarkDotNet.Attributes;
using Broadside.Ads;
using Broadside.Platform;
using Broadside.Scenes;
using ZEBAdManager;
using ZEBType;

namespace Broadside.Bench;

/// <summary>
/// The ad path in steady state: the channel's records loaded from the game's assets, the desktop host
/// stand-in, a banner up, cool-down and refresh countdowns running, and nothing requested.
/// </summary>
public static class AdScene
{
    public static string Assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Broadside.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "assets");
    }

    public static Runtime Create(Channel channel)
    {
        var rt = new Runtime(1);
        rt.Resources = new ResourceStore(Assets(), rt.Log);
        rt.Autoplay = true;
        rt.Log.MaxKept = 100;
        rt.Host = new DesktopAdHost(rt);
        AdContent.Register(rt);
        AdSettings.Of(rt).channel = channel;
        rt.Scenes.Register("firstScene", static r => AdContent.Manager(r).setBannerIntervalTime = 600f);
        rt.LoadSceneNow("firstScene");
        var m = MivoAdManager.Instance!;
        m.ShowBannerAble = ("ban", true);
        foreach (var key in new[] { "main", "res", "game", "main", "res", "game" }) m.ShowAD(key);
        // Long enough for delays, answers and the unattended closes to settle; the second "main" puts
        // back a refresh that a later placement of the first round may have stopped.
        for (int i = 0; i < 900; i++)
        {
            rt.Tick(GameHost.DefaultFrame);
            if (i == 300) m.ShowAD("main");
        }
        return rt;
    }
}

/// <summary>One frame of the ad path with nothing requested.</summary>
[MemoryDiagnoser]
public class AdFrame
{
    private Runtime rt = null!;

    [Params(Channel.HUAWEI, Channel.XIAOMI, Channel.OPPO)]
    public Channel Channel;

    [GlobalSetup]
    public void Setup() => rt = AdScene.Create(Channel);

    [Benchmark]
    public void Frame() => rt.Tick(GameHost.DefaultFrame);
}

public static class AdQuick
{
    private static int Requests(Runtime rt) => AdStats.Of(rt).keys.Values.Sum(k => k.requests);

    public static void Run()
    {
        Console.WriteLine("ad path, nothing requested (banner up, countdowns running):");
        foreach (var ch in Enum.GetValues<Channel>())
        {
            var rt = AdScene.Create(ch);
            var m = MivoAdManager.Instance!;
            int before = Requests(rt);
            var f = FrameFigures.Measure(rt, 3000);
            int asked = Requests(rt) - before;
            Console.WriteLine($"  {ch,-7} records {m.showAdList.Count}, cool-downs {m.CDTimePool.Count}, refreshes {m.adRefreshPool.Count}, banner {m.currentBanner ?? "none"}, requests in the window {asked}: " +
                $"{f.BytesPerFrame:F1} bytes/frame, {f.AllocatingFrames} allocating frames of {f.Frames}, {f.MsPerFrame * 1000:F2} us/frame, exceptions {rt.ExceptionCount}");
        }
    }
}
