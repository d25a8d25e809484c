// Runtime frame benchmark. Full run: dotnet run -c Release --project bench/Broadside.Bench
// Figures in a minute:                 dotnet run -c Release --project bench/Broadside.Bench -- --quick
// Arena match figures:                 dotnet run -c Release --project bench/Broadside.Bench -- --quick arena
// Main menu figures:                  dotnet run -c Release --project bench/Broadside.Bench -- --quick menu
// One arena case for a profiler:       dotnet run -c Release --project bench/Broadside.Bench -- --quick soak 48 0 quiet [trace]
// Arena match under the harness:       dotnet run -c Release --project bench/Broadside.Bench -- --filter '*ArenaFrame*'
// Ad path, nothing requested:          dotnet run -c Release --project bench/Broadside.Bench -- --quick ads
//                        (harness)     dotnet run -c Release --project bench/Broadside.Bench -- --filter '*AdFrame*'
// Start-up check of saved progress:    dotnet run -c Release --project bench/Broadside.Bench -- --quick progress
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Broadside.Bench;
using Broadside.Platform;

if (args.Contains("--quick"))
{
    int soak = Array.IndexOf(args, "soak");
    if (soak >= 0) ArenaQuick.Soak(args[(soak + 1)..]);
    else if (args.Contains("arena")) ArenaQuick.Run();
    else if (args.Contains("menu")) MenuQuick.Run();
    else if (args.Contains("ads")) AdQuick.Run();
    else if (args.Contains("progress")) ProgressQuick.Run();
    else Quick.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(RuntimeFrame).Assembly).Run(args);

namespace Broadside.Bench
{
    /// <summary>One runtime frame of the benchmark scene, in steady state.</summary>
    [MemoryDiagnoser]
    public class RuntimeFrame
    {
        private Runtime rt = null!;

        /// <summary>With a battle-sized UI and meshes on the wanderers.</summary>
        [Params(false, true)]
        public bool Extras;

        [GlobalSetup]
        public void Setup()
        {
            rt = BenchScene.Create(extras: Extras);
            for (int i = 0; i < 600; i++) rt.Tick(GameHost.DefaultFrame);
        }

        [Benchmark]
        public void Frame() => rt.Tick(GameHost.DefaultFrame);
    }

    /// <summary>Figures in a minute, without the benchmark harness: time and managed bytes per frame.</summary>
    public static class Quick
    {
        public static void Run()
        {
            Run(false, BenchScene.Wanderers, "behaviours and trigger spheres:");
            Run(true, BenchScene.Wanderers, "with UI and meshes:");
            // The same density over a four times larger square: a linear step costs about four times as much.
            Run(false, BenchScene.Wanderers * 4, "four times the spheres, same density:");
        }

        private static void Run(bool extras, int wanderers, string title)
        {
            const int warmup = 600, frames = 3000;
            var rt = BenchScene.Create(extras: extras, wanderers: wanderers);
            for (int i = 0; i < warmup; i++) rt.Tick(GameHost.DefaultFrame);
            long entriesBefore = BenchScene.Entries(rt);
            int stepsBefore = rt.Physics.StepCount;
            var f = FrameFigures.Measure(rt, frames);
            Console.WriteLine(title);
            Console.WriteLine($"  behaviours {rt.BehaviourCount}, colliders {rt.Physics.ColliderCount}, frames {frames}, physics steps {rt.Physics.StepCount - stepsBefore}, trigger entries {BenchScene.Entries(rt) - entriesBefore}, exceptions {rt.ExceptionCount}");
            Console.WriteLine($"  {f.MsPerFrame:F4} ms/frame, {f.BytesPerFrame:F1} bytes/frame");
        }
    }
}
