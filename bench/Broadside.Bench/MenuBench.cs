using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Bench;

/// <summary>The main menu in steady state (previews turning, grids and rows checking their prices): time and bytes per frame.</summary>
public static class MenuQuick
{
    public static void Run()
    {
        const int warmup = 600, frames = 3000;
        var rt = new Runtime(1);
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow("Menu");
        rt.Prefs.SetInt("Gold", 900);
        for (int i = 0; i < warmup; i++) rt.Tick(GameHost.DefaultFrame);
        var f = FrameFigures.Measure(rt, frames);
        Console.WriteLine("main menu:");
        Console.WriteLine($"  behaviours {rt.BehaviourCount}, frames {frames}, frames that allocate {f.AllocatingFrames}, exceptions {rt.ExceptionCount}");
        Console.WriteLine($"  {f.MsPerFrame:F4} ms/frame, {f.BytesPerFrame:F1} bytes/frame");
    }
}
