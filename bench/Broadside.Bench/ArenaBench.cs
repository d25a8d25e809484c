using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Broadside.Battle;
using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Bench;

/// <summary>A real arena match, started the way the program starts one, flown by the autopilot.</summary>
public static class ArenaMatch
{
    public const string Scene = "1";

    /// <param name="ships">Spawn points of the ice arena; one ship starts on each.</param>
    /// <param name="spread">Scales the zone (and with it spawn ring, islands and waypoints): 2 gives four times the sea.</param>
    public static Runtime Create(int ships, int seed = 1, float spread = 1f)
    {
        var rt = new Runtime(seed) { Autoplay = true };
        SceneCatalog.RegisterAll(rt);
        // The same arena with as many spawn points as ships; the islands keep clear of them as usual.
        var ice = Arenas.Ice;
        var tuning = ice with { Spawns = ships, StartRadial = ice.StartRadial * spread, MinRadial = ice.MinRadial * spread };
        rt.Scenes.Register(Scene, r => Arenas.Build(r, tuning));
        rt.StartSceneOverride = Scene;
        rt.LoadSceneNow(Runtime.StartScene);
        if (rt.SceneName != Scene) throw new InvalidOperationException($"start-up ended in '{rt.SceneName}', not the arena");
        return rt;
    }

    public static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Tick(GameHost.DefaultFrame);
    }

    public static int Count<T>(Runtime rt) where T : Component
    {
        int n = 0;
        foreach (var go in rt.Objects) if (!go.IsTemplate && go.activeInHierarchy && go.GetComponent<T>() != null) n++;
        return n;
    }

    /// <summary>No more volleys and no more barrels: what is left is the cost of sailing, steering and looking.</summary>
    public static void Silence(Runtime rt)
    {
        foreach (var go in rt.Objects)
        {
            if (go.GetComponent<Controll>() is { } c) c.attackDelay = float.MaxValue;
            if (go.GetComponent<BoxRespawn>() is { } b) b.enabled = false;
            if (go.GetComponent<HpRespawn>() is { } h) h.enabled = false;
        }
    }

    /// <summary>The first broadside cannon of a ship: neither the chain shot nor the stern mine.</summary>
    public static OnCannon? BroadsideCannon(GameObject ship)
    {
        var cannons = ship.transform.Find("Cannons");
        if (cannons == null) return null;
        for (int i = 0; i < cannons.childCount; i++)
            if (cannons.GetChild(i).gameObject.GetComponent<OnCannon>() is { Cnippel: false, BackMine: false } c) return c;
        return null;
    }

    /// <summary>The ball template the ships' broadside cannons fire.</summary>
    public static GameObject BallTemplate(Runtime rt)
    {
        var gm = rt.Find("GameManager")?.GetComponent<Match.GameManager>() ?? throw new InvalidOperationException("no match manager");
        return BroadsideCannon(gm.ShipController!)?.bullet ?? throw new InvalidOperationException("no broadside cannon");
    }

    /// <summary>
    /// Shots in flight far from every ship and island, slow and level so none sinks during the run:
    /// a grid 3 units apart, so the density stays the same whatever the count.
    /// </summary>
    public static void SpawnShots(Runtime rt, int count)
    {
        var ball = BallTemplate(rt);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(300f + 3f * (i % side), 1.7f, 300f + 3f * (i / side));
            var shot = rt.Instantiate(ball, p, MathUtil.Euler(0f, 90f * (i % 4), 0f));
            var b = shot.GetComponent<Bullet>()!;
            b.speed = 0.05f;      // half a unit a second
            b.bulletGravity = 0f; // level flight: it never reaches the water
            b.Damage = 1f;
        }
    }
}

/// <summary>Wall time, managed bytes, frames that allocated at all, and objects created over a stretch of frames.</summary>
public readonly record struct FrameFigures(int Frames, double Ms, long Bytes, int AllocatingFrames, long Created)
{
    public double MsPerFrame => Ms / Frames;
    public double BytesPerFrame => (double)Bytes / Frames;
    public double GameSecondsPerWallSecond => Frames * GameHost.DefaultFrame / (Ms / 1000.0);

    public static FrameFigures Measure(Runtime rt, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int id0 = Probe(rt);
        int allocating = 0;
        var sw = new Stopwatch();
        long b0 = GC.GetAllocatedBytesForCurrentThread(), last = b0;
        sw.Start();
        for (int i = 0; i < frames; i++)
        {
            rt.Tick(GameHost.DefaultFrame);
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != last) allocating++;
            last = now;
        }
        sw.Stop();
        int id1 = Probe(rt);
        return new FrameFigures(frames, sw.Elapsed.TotalMilliseconds, last - b0, allocating, id1 - id0 - 1);
    }

    // Object ids count up, so two probes bracket how many objects the frames created.
    private static int Probe(Runtime rt)
    {
        var go = rt.CreateObject("probe");
        int id = go.Id;
        rt.DestroyImmediate(go);
        return id;
    }
}

/// <summary>The arena figures in about a minute.</summary>
public static class ArenaQuick
{
    const int Warmup = 600, Frames = 3000;

    public static void Run()
    {
        // A first pass unreported: the code must reach its optimised tier before anything is timed.
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        try { Suite(); }
        finally { Console.SetOut(stdout); }
        Suite();
    }

    private static void Suite()
    {
        // 1. A whole 12-ship match as played: volleys, hits, barrels, sinkings.
        var battle = Case("arena 1, 12 ships, autopilot, as played:", Played(12));

        // Where the time of the same match goes, system by system (a second run with the profile on).
        Where(Played(12), "arena 1, 12 ships, as played: time per frame by system");
        ByType(Played(12), "arena 1, 12 ships, as played: behaviours by type (clock read around each call)");

        // Bytes a single broadside shot costs (the ball and its muzzle flash), fired from the player's cannons.
        Console.WriteLine($"  one shot (ball and muzzle flash): {BytesPerShot(12, reused: true):F0} bytes from the pools, {BytesPerShot(12):F0} bytes made afresh");

        // 2. The quiet phase of the same match: no volleys, no barrels; nothing is created.
        var quiet12 = Case("arena 1, 12 ships, quiet (no volleys, no barrels):", Quiet(12));

        // 3. Ships: 12 against 48, both as played and quiet.
        var battle48 = Case("arena 1, 48 ships, as played:", Played(48));
        var quiet48 = Case("arena 1, 48 ships, quiet:", Quiet(48));
        // Four times the ships on four times the sea: the density of the 12-ship match.
        var quietWide48 = Case("arena 1 at twice the radius, 48 ships, quiet:", Quiet(48, spread: 2f));

        // 4. Shots in flight: 100 against 1,000 on top of the quiet 12-ship match.
        var shots = new Dictionary<int, FrameFigures>();
        foreach (int n in new[] { 100, 1000 })
        {
            var rs = Quiet(12, shots: n);
            shots[n] = Case($"arena 1, 12 ships quiet, {n} shots in flight:", rs);
            int left = ArenaMatch.Count<Bullet>(rs);
            if (left < n) Console.WriteLine($"  warning: only {left} of the {n} shots still fly");
        }

        Console.WriteLine("scaling (frame cost ratios):");
        Console.WriteLine($"  48 / 12 ships, as played: {battle48.MsPerFrame / battle.MsPerFrame:F2}");
        Console.WriteLine($"  48 / 12 ships, quiet:     {quiet48.MsPerFrame / quiet12.MsPerFrame:F2}");
        Console.WriteLine($"  48 / 12 ships, quiet, same density: {quietWide48.MsPerFrame / quiet12.MsPerFrame:F2}");
        Console.WriteLine($"  1000 / 100 shots (whole frame): {shots[1000].MsPerFrame / shots[100].MsPerFrame:F2}");
        double per100 = (shots[100].MsPerFrame - quiet12.MsPerFrame) / 100, per1000 = (shots[1000].MsPerFrame - quiet12.MsPerFrame) / 1000;
        Console.WriteLine($"  cost per shot: {per100 * 1000:F2} us at 100, {per1000 * 1000:F2} us at 1000 (ratio {per1000 / per100:F2})");
    }

    /// <summary>Milliseconds a frame spends in each system, over the measured stretch.</summary>
    public static void Where(Runtime rt, string title)
    {
        rt.Profile.Reset();
        rt.Profile.On = true;
        var f = FrameFigures.Measure(rt, Frames);
        rt.Profile.On = false;
        Console.WriteLine(title);
        double known = 0;
        for (var s = (FrameSection)0; s < FrameSection.Count; s++)
        {
            double ms = rt.Profile.Milliseconds(s) / f.Frames;
            known += ms;
            Console.WriteLine($"  {Label(s),-34} {ms * 1000,8:F2} us");
        }
        Console.WriteLine($"  {"(frame loop and clock)",-34} {(f.MsPerFrame - known) * 1000,8:F2} us of {f.MsPerFrame * 1000:F2} us");
    }

    /// <summary>
    /// The behaviours' share by type, from a third run that reads the clock around every call: the clock
    /// reads inflate the figures, so they rank the types rather than add up to the frame.
    /// </summary>
    public static void ByType(Runtime rt, string title, int top = 12)
    {
        rt.Profile.Reset();
        rt.Profile.On = rt.Profile.ByType = true;
        var f = FrameFigures.Measure(rt, Frames);
        rt.Profile.On = rt.Profile.ByType = false;
        Console.WriteLine(title);
        var types = rt.Profile.Types();
        for (int i = 0; i < types.Count && i < top; i++)
        {
            var (name, fixedStep, t) = types[i];
            string label = fixedStep ? name + " (fixed steps)" : name;
            Console.WriteLine($"  {label,-34} {t.Milliseconds / f.Frames * 1000,8:F2} us  {(double)t.Calls / f.Frames,6:F1} calls, {t.Milliseconds * 1e6 / Math.Max(1, t.Calls),6:F0} ns each");
        }
    }

    private static string Label(FrameSection s) => s switch
    {
        FrameSection.Behaviours => "behaviours (start, steps, updates)",
        FrameSection.Physics => "physics (grid, push-out)",
        FrameSection.HitTests => "hit tests (trigger pairs)",
        FrameSection.Triggers => "trigger callbacks",
        FrameSection.Ui => "UI (layout, pointer)",
        FrameSection.RenderLists => "rendering lists (visibility)",
        FrameSection.Removals => "removals and compaction",
        _ => s.ToString(),
    };

    /// <summary>A fresh match past its opening.</summary>
    private static Runtime Played(int ships, float spread = 1f)
    {
        var rt = ArenaMatch.Create(ships, spread: spread);
        ArenaMatch.Run(rt, Warmup);
        return rt;
    }

    /// <summary>A match past its opening, then silenced (with shots put in flight) and left to settle.</summary>
    private static Runtime Quiet(int ships, float spread = 1f, int shots = 0)
    {
        var rt = Played(ships, spread);
        ArenaMatch.Silence(rt);
        if (shots > 0) ArenaMatch.SpawnShots(rt, shots);
        ArenaMatch.Run(rt, 120);
        return rt;
    }

    private static FrameFigures Case(string title, Runtime rt)
    {
        var f = FrameFigures.Measure(rt, Frames);
        Console.WriteLine(title);
        Print(f, rt);
        return f;
    }

    /// <summary>
    /// One case run for a long while, for a profiler: soak SHIPS SHOTS [quiet] [trace] [frames=N]. With trace,
    /// every frame that allocates or creates an object afterwards is listed.
    /// </summary>
    public static void Soak(string[] args)
    {
        int ships = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        int shots = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var rt = ArenaMatch.Create(ships);
        ArenaMatch.Run(rt, Warmup);
        if (shots > 0 || args.Contains("quiet")) ArenaMatch.Silence(rt);
        ArenaMatch.SpawnShots(rt, shots);
        int logLines = rt.Log.Lines.Count;
        var framesArg = args.FirstOrDefault(a => a.StartsWith("frames=", StringComparison.Ordinal));
        int frames = framesArg == null ? 6000 : int.Parse(framesArg[7..], System.Globalization.CultureInfo.InvariantCulture);
        var f = FrameFigures.Measure(rt, frames);
        Print(f, rt);
        if (args.Contains("trace"))
        {
            int top = 0;
            foreach (var go in rt.Objects) top = Math.Max(top, go.Id);
            for (int i = 0; i < 3000; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                rt.Tick(GameHost.DefaultFrame);
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                int was = top;
                foreach (var go in rt.Objects)
                {
                    if (go.Id > was) Console.WriteLine($"  frame {i}: new object {go.name} (parent {go.transform.parent?.gameObject.name})");
                    top = Math.Max(top, go.Id);
                }
                if (b > 0) Console.WriteLine($"  frame {i}: {b} bytes");
            }
        }
        var lines = rt.Log.Lines;
        for (int i = logLines; i < lines.Count; i++) Console.WriteLine($"  log: {lines[i]}");
    }

    private static void Print(FrameFigures f, Runtime rt)
    {
        Console.WriteLine($"  scene '{rt.SceneName}', ships afloat {ArenaMatch.Count<Controll>(rt)}, shots {ArenaMatch.Count<Bullet>(rt)}, behaviours {rt.BehaviourCount}, colliders {rt.Physics.ColliderCount}, exceptions {rt.ExceptionCount}");
        Console.WriteLine($"  {f.Frames} frames: {f.MsPerFrame:F4} ms/frame, {f.GameSecondsPerWallSecond:F0} game s per wall s, {f.BytesPerFrame:F1} bytes/frame ({f.AllocatingFrames} frames allocated), {f.Created} objects created");
    }

    /// <summary>
    /// Managed bytes of one broadside shot, averaged over a few hundred. Fired outside a frame, the pools
    /// run dry and every shot is made afresh; fired a frame apart in a silenced match, each shot ends before
    /// the next and its storage is reused, as in play.
    /// </summary>
    public static double BytesPerShot(int ships, bool reused = false)
    {
        var rt = ArenaMatch.Create(ships);
        ArenaMatch.Run(rt, 60);
        var hero = rt.Find("GameManager")!.GetComponent<Match.GameManager>()!.Character!;
        var cannon = ArenaMatch.BroadsideCannon(hero);
        if (cannon == null) return double.NaN;
        if (reused) ArenaMatch.Silence(rt);
        cannon.DoShot();
        const int n = 500;
        GC.Collect();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            cannon.DoShot();
            if (!reused) continue;
            var objects = rt.Objects;
            for (int k = 0; k < objects.Count; k++)
                if (objects[k].GetComponent<Bullet>() != null || objects[k].name == "fx_muzzle") rt.Destroy(objects[k]);
            rt.Tick(GameHost.DefaultFrame);
        }
        return (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / n;
    }
}

/// <summary>Frames of an arena match under the benchmark harness: a fresh match per iteration, past its opening.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 10, invocationCount: 2000)]
public class ArenaFrame
{
    private Runtime rt = null!;

    [Params(12, 48)]
    public int Ships;

    [Params(false, true)]
    public bool Quiet;

    [IterationSetup]
    public void Setup()
    {
        rt = ArenaMatch.Create(Ships);
        ArenaMatch.Run(rt, 300);
        if (Quiet) { ArenaMatch.Silence(rt); ArenaMatch.Run(rt, 60); }
    }

    [Benchmark]
    public void Frame() => rt.Tick(GameHost.DefaultFrame);
}
