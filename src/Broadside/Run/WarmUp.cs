using Broadside.Desktop.Rendering;
using Broadside.Desktop.Replays;
using Broadside.Desktop.Windowing;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Scenes.Art;

namespace Broadside.Desktop.Run;

/// <summary>
/// Builds the first scene once on a throwaway runtime of its own, on a loader thread, while the main
/// thread opens the data folder and the window; a second thread compiles the desktop program's code
/// and then the game's meanwhile, so neither the first frame's drawing nor a screen first seen in play
/// waits for the compiler. The art it makes lands in the shared mesh and sprite
/// caches and the builders and behaviours get compiled, so the real build, on the main thread, is
/// quick. The throwaway has its own clock, random numbers, memory-only progress and no host, so
/// nothing of it reaches the game.
/// </summary>
public static class WarmUp
{
    /// <param name="window">Whether a window will draw the game: only then is the drawing code compiled ahead.</param>
    public static Task Start(string? scene, bool stress, bool window = true) => Start(scene, stress ? StressSize.Default : null, window);

    /// <param name="stress">The stress battle's load, or null for a run without it.</param>
    public static Task Start(string? scene, StressSize? stress, bool window = true)
    {
        if (window) CompileAhead();
        // The art the first scenes draw from is painted on a few more threads meanwhile: the scene's
        // build finds it made, or waits for the piece being made.
        var art = ArtJobs();
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var painters = new Task[threads + 1];
        for (int k = 0; k < threads; k++)
        {
            int first = k;
            painters[k] = Task.Run(() =>
            {
                for (int i = first; i < art.Length; i += threads) Paint(art[i]);
            });
        }
        painters[threads] = Task.Run(() => Build(scene, stress));
        return Task.WhenAll(painters);
    }

    /// <summary>The hulls, captains and icons of the menu and the battles, largest first.</summary>
    private static Action[] ArtJobs()
    {
        var jobs = new List<Action>();
        for (int i = 0; i < Hulls.Designs.Length; i++)
        {
            int n = i;
            jobs.Add(() => { Hulls.HullMesh(n); Hulls.StripeMesh(n); Hulls.WakeMesh(n); });
            jobs.Add(() => Icons.Hull(n));
        }
        for (int i = 0; i < Captains.Designs.Length; i++)
        {
            int n = i;
            jobs.Add(() => Captains.FigureMesh(n));
            jobs.Add(() => Icons.Captain(n));
        }
        for (int i = 0; i < Icons.SkillCount; i++)
        {
            int n = i;
            jobs.Add(() => Icons.Skill(n));
        }
        jobs.Add(() => { _ = Icons.Crosshair; _ = Icons.Skull; _ = Icons.ShipMark; _ = Icons.Pause; _ = Icons.Slow; });
        jobs.Add(() => { _ = Icons.Speaker; _ = Icons.UpArrow; _ = Icons.Heart; _ = Icons.Speed; _ = Icons.CannonIcon; });
        jobs.Add(() => { _ = Icons.MineIcon; _ = Icons.Coin; _ = Icons.Home; _ = Icons.WhiteBar; _ = Icons.Ring; _ = Icons.Round; });
        return jobs.ToArray();
    }

    private static void Paint(Action job)
    {
        // A fault here shows again, and is reported, when the scene asks for the piece.
        try { job(); }
        catch (Exception) { }
    }

    private static void Build(string? scene, StressSize? stress)
    {
        try
        {
            var rt = new Runtime(1);
            SceneCatalog.RegisterAll(rt);
            FixtureScene.Register(rt);
            if (stress is { } size) Stress.Register(rt, size);
            if (scene != null && rt.Scenes.Has(scene)) rt.StartSceneOverride = scene;
            rt.LoadSceneNow(Runtime.StartScene);
            FixtureScene.LoadIfAsked(rt, scene);
            rt.Tick(GameHost.DefaultFrame);
            Rehearse(rt);
            // The window draws the art's small meshes merged: their merged form is made here too.
            foreach (var m in MeshCache.All()) MergedMeshes.MakeReady(m);
        }
        catch (Exception)
        {
            // A fault here shows again, and is reported, when the main thread builds the scene.
        }
    }

    /// <summary>
    /// A battle's first level-up and first sinking, played here on the throwaway: the code they run
    /// (the skill panel, the kill feed, the sinking) is compiled before play, not in the frame where
    /// they first happen, where it cost the stress battle a frame of 4 to 5 ms more.
    /// </summary>
    private static void Rehearse(Runtime rt)
    {
        SineAndCosine();
        var gm = rt.Find("GameManager")?.GetComponent<Broadside.Match.GameManager>();
        if (gm == null) return;
        gm.GetExp(1000f);
        foreach (var go in rt.Objects)
        {
            if (go.GetComponent<Broadside.Battle.Controll>() is not { Bot: true } bot) continue;
            bot.DoDamage(1e6f);
            break;
        }
        for (int i = 0; i < 3; i++) rt.Tick(GameHost.DefaultFrame);
    }

    /// <summary>
    /// The runtime's optimised rotation from angles calls a vector sine and cosine (over doubles four
    /// wide) that nothing calls before: it was compiled, 3 to 6 ms, in the frame the optimised rotation
    /// came in. Run once here instead; a runtime without that method skips it.
    /// </summary>
    private static void SineAndCosine()
    {
        try
        {
            var math = typeof(System.Runtime.Intrinsics.Vector128).Assembly.GetType("System.Runtime.Intrinsics.VectorMath");
            var method = math?.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                .FirstOrDefault(m => m.Name == "SinCosSingle" && m.GetGenericArguments().Length == 4 && m.GetParameters().Length == 1);
            method?.MakeGenericMethod(typeof(System.Runtime.Intrinsics.Vector128<float>), typeof(System.Runtime.Intrinsics.Vector128<int>),
                typeof(System.Runtime.Intrinsics.Vector256<double>), typeof(System.Runtime.Intrinsics.Vector256<long>))
                .Invoke(null, [System.Runtime.Intrinsics.Vector128.Create(0.5f)]);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
            or System.Reflection.TargetInvocationException or MemberAccessException) { }
    }

    /// <summary>
    /// Compiles every method of this program ahead of its first call, then every one of the game's: the
    /// window's opening and the menu leave the processor idle meanwhile. Left to its first call, the
    /// code of a screen seen for the first time (the results after the first battle) was compiled in
    /// the frame it opened. Its thread asks for a low priority (where the system grants one), so the
    /// frames it shares the processor with keep theirs.
    /// </summary>
    private static void CompileAhead()
    {
        var thread = new Thread(() =>
        {
            AheadCompiler.Compile(typeof(WarmUp).Assembly);
            AheadCompiler.Compile(typeof(Runtime).Assembly);
            BattleHeader();
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "compile ahead" };
        thread.Start();
    }

    /// <summary>
    /// A kept battle's header, written once to nowhere: its sorting of the saved progress runs library
    /// code made for those types only, which no compiling ahead reaches, and which otherwise was
    /// compiled as the first results screen opened.
    /// </summary>
    private static void BattleHeader()
    {
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal) { ["b"] = 1, ["a"] = "a" };
        var start = new ReplayStart(1, "1", false, false, 1, 1, "en", prefs)
        {
            Battle = new BattleStart(1, default, false, AppInfo.Version, null),
        };
        try { ReplayRecorder.WriteHeader(TextWriter.Null, start with { Battle = start.Battle with { Hash = "0" } }); }
        catch (Exception e) when (e is IOException or FormatException) { }
    }

    /// <summary>Waits for the warm-up; the first scene is then built from warm caches.</summary>
    public static void Finish(Task? warm, Runtime rt)
    {
        try { warm?.Wait(); }
        catch (AggregateException) { }
        // A warm-up not yet begun runs inside the wait, on this thread, and leaves its runtime current.
        rt.MakeCurrent();
    }
}
