using System.Diagnostics;
using System.Text.Json;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.Scenes;
using Raylib_cs;

namespace Broadside.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>The whole program; <paramref name="hooks"/> stand in for a person at the window in tests.</summary>
    public static int Run(string[] args, HostHooks? hooks = null)
    {
        var o = Options.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine($"broadside: {error}");
            return 2;
        }
        var scenes = KnownScenes();
        if (o.Help) { Console.WriteLine(Options.HelpText(scenes)); return 0; }
        if (o.Version) { Console.WriteLine($"Broadside {AppInfo.Version}"); return 0; }
        if (o.DumpSounds != null) return WriteFiles(o.DumpSounds, "sounds", Wav.DumpAll);
        if (o.WriteIcon != null) return WriteFiles(o.WriteIcon, "icon", Icon.WriteFiles);
        // Everything the command line got wrong is said before anything runs or is written.
        if (o.Scene != null && !scenes.Contains(o.Scene))
        {
            Console.Error.WriteLine($"broadside: no scene named '{o.Scene}'. Scenes: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}");
            return 2;
        }
        foreach (var (what, path) in new[] { ("report", o.Report), ("screenshot", o.Screenshot), ("recording", o.Record) })
        {
            if (path == null || OutputFile.CanWrite(path, out var why)) continue;
            Console.Error.WriteLine($"broadside: cannot write the {what} to '{path}': {why}.");
            return 2;
        }

        // The first scene's art is made on a loader thread while the data folder and the window open.
        var warm = o.PrintPrefs || o.Replay != null ? null : WarmUp.Start(o.Stress ? Stress.Scene : o.Scene, o.Stress, window: !o.Headless);

        Replay? replay = null;
        if (o.Replay != null)
        {
            try { replay = Replay.Load(o.Replay); }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"broadside: {e.Message}");
                return 2;
            }
        }
        int seed = replay?.Start.Seed ?? o.Seed;
        var rt = new Runtime(seed);
        // A replay starts from the progress it was recorded with, in memory: the player's own stays untouched.
        var store = DataFolder.Open(o.DataDir, rt.Log, readOnly: o.PrintPrefs || replay != null, createFolder: !o.PrintPrefs, out var folder, out var folderError);
        if (store == null)
        {
            Console.Error.WriteLine($"broadside: {folderError}");
            return 2;
        }
        if (store.Problem == SaveProblem.AlreadyRunning)
        {
            // The copy that holds the folder owns it, its log file included: this one writes nothing.
            Console.Error.WriteLine($"broadside: the game is already running with the data folder {folder}; this copy exits without writing anything.");
            if (!o.Headless && !o.PrintPrefs) SaveNotice.ShowAlone(folder ?? "", o.Frames);
            return ExitAlreadyRunning;
        }
        if (o.PrintPrefs)
        {
            Console.WriteLine(JsonSerializer.Serialize(store.Snapshot(), new JsonSerializerOptions { WriteIndented = true }));
            store.Dispose();
            return 0;
        }
        // Without a data folder, files the run writes (crash notes, screenshots) go to the temporary folder.
        string dataDir = folder ?? Path.GetTempPath();
        using var logFile = folder != null ? new LogFile(folder) : null;
        if (logFile != null)
        {
            // Lines of the store's opening come first, then the rest as it is logged.
            foreach (var line in rt.Log.Lines) logFile.Write(line);
            rt.Log.Line += logFile.Write;
        }
        // The debug log goes to the log file; standard error gets it only when asked for, or when there is no file.
        if (o.Verbose || logFile == null)
        {
            foreach (var line in rt.Log.Lines) Console.Error.WriteLine(line);
            rt.Log.Line += static line => Console.Error.WriteLine(line);
        }
        rt.Prefs = replay != null ? Session.PrefsOf(replay.Start) : store;
        rt.Settings = DataFolder.OpenSettings(o.DataDir != null ? folder : null, rt.Log);
        // A replay's events happened once already, when it was recorded.
        if (replay == null && folder != null) rt.Analytics = new AnalyticsFile(folder, rt.Log);
        // The texts follow the system language, so a replay plays in the language it was recorded in.
        rt.Device.SystemLanguage = replay?.Start.Language ?? DeviceInfo.LanguageOf(System.Globalization.CultureInfo.CurrentUICulture.Name);
        rt.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"), rt.Log);
        bool stress = replay?.Start.Stress ?? o.Stress;
        rt.Autoplay = replay?.Start.Autoplay ?? o.Autoplay;
        rt.AutoShop = o.Shop;
        SceneCatalog.RegisterAll(rt);
        FixtureScene.Register(rt);
        AdShowcase.Register(rt);
        if (stress) Stress.Register(rt);
        // A replay plays with the ad options it was recorded with.
        SetUpAds(rt, replay == null ? o : Options.Parse(replay.Start.Ads.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _) ?? new Options());
        string? scene = replay != null ? replay.Start.Scene : stress ? Stress.Scene : o.Scene;
        if (scene != null)
        {
            if (!rt.Scenes.Has(scene))
            {
                Console.Error.WriteLine($"broadside: no scene named '{scene}'. Scenes: {string.Join(", ", rt.Scenes.Names.Order(StringComparer.Ordinal))}");
                store.Dispose();
                return 2;
            }
            rt.StartSceneOverride = scene;
        }

        var run = new RunResult();
        var session = new Session(rt, o, dataDir, seed, scene, stress, replay, hooks, warm);
        int code;
        bool recorded = true;
        try { code = o.Headless ? RunHeadless(rt, o, run, session) : new Window(rt, o, dataDir, run, session).Run(); }
        finally { recorded = session.EndRecording(); }
        // A recording asked for and not written is a failed run, as a report that cannot be written is.
        if (!recorded && code == 0) code = 1;
        run.StateHash = Match.StateHash.Text(rt);
        if (o.Report != null && !Report.TryWrite(o.Report, rt, run, out var reportError))
        {
            Console.Error.WriteLine($"broadside: cannot write the report '{o.Report}': {reportError}");
            code = 1;
        }
        store.Dispose();
        return code;
    }

    /// <summary>Writes generated files into a folder and lists them; a folder that cannot be written is an error, not a crash.</summary>
    private static int WriteFiles(string dir, string what, Func<string, IReadOnlyList<string>> write)
    {
        try
        {
            foreach (var path in write(dir)) Console.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"broadside: cannot write the {what} into '{dir}': {e.Message}");
            return 1;
        }
    }

    /// <summary>Exit code of a copy started on a data folder another copy of the game is using.</summary>
    public const int ExitAlreadyRunning = 3;

    /// <summary>The ad options as command-line words, for a recording; empty when they are the defaults.</summary>
    public static string AdArgs(Options o)
    {
        var words = new List<string>();
        if (o.Channel != ZEBType.Channel.NONE) words.AddRange(new[] { "--channel", o.Channel.ToString() });
        if (o.AdLog) words.Add("--ad-log");
        if (o.HostFail.Count > 0) words.AddRange(new[] { "--host-fail", string.Join(",", o.HostFail.Order(StringComparer.Ordinal)) });
        if (o.HostDelay != new Options().HostDelay) words.AddRange(new[] { "--host-delay", o.HostDelay.ToString("R", System.Globalization.CultureInfo.InvariantCulture) });
        return string.Join(" ", words);
    }

    /// <summary>The channel and log of the start-up scene's ad manager, and our stand-in for the phone's host.</summary>
    public static void SetUpAds(Runtime rt, Options o)
    {
        var ads = AdSettings.Of(rt);
        ads.channel = o.Channel;
        ads.isLog = o.AdLog;
        var host = new DesktopAdHost(rt) { AnswerDelay = o.HostDelay };
        host.Fail.UnionWith(o.HostFail);
        rt.Host = host;
    }

    /// <summary>The scene names the game registers, for --help and for checking --scene.</summary>
    public static HashSet<string> KnownScenes()
    {
        var scratch = new Runtime();
        SceneCatalog.RegisterAll(scratch);
        FixtureScene.Register(scratch);
        AdShowcase.Register(scratch);
        return new HashSet<string>(scratch.Scenes.Names, StringComparer.Ordinal);
    }

    private static int RunHeadless(Runtime rt, Options o, RunResult run, Session session)
    {
        try
        {
            session.Begin();
            while (!session.Done(run.Frames))
            {
                rt.Tick(session.FrameTime(GameHost.DefaultFrame));
                rt.Audio.Clear();
                run.CountFrame();
                session.AfterFrame();
            }
            return 0;
        }
        catch (Exception e)
        {
            run.CrashFile = session.WriteCrash(e);
            return Crash.ExitCode;
        }
    }

    /// <summary>Whether a frame or match limit has been reached.</summary>
    public static bool Done(Runtime rt, Options o, int frames)
        => (o.Frames is { } f && frames >= f) || (o.Matches is { } m && rt.Stats.SettledMatches >= m);
}

/// <summary>Stand-ins for a person at the window, for tests: the input and frame time before each frame, and a step after it.</summary>
public sealed class HostHooks
{
    /// <summary>Sets the input of the given frame and returns its frame time, as the window would.</summary>
    public Func<Runtime, int, float>? BeforeFrame;
    public Action<Runtime>? AfterFrame;
}

/// <summary>One run of the game: its start, the recording made or played, the frame limits and the crash file.</summary>
public sealed class Session(Runtime rt, Options o, string dataDir, int seed, string? scene, bool stress, Replay? replay, HostHooks? hooks, Task? warm = null)
{
    private ReplayRecorder? recorder;
    public readonly Replay? Replay = replay;

    public static IPreferenceStore PrefsOf(ReplayStart start)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in start.Prefs)
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, v as string ?? "");
        }
        return store;
    }

    /// <summary>Loads the first scene, once the screen size is known; a recording starts here.</summary>
    public void Begin()
    {
        if (Replay != null)
        {
            rt.Device.ScreenWidth = Replay.Start.ScreenWidth;
            rt.Device.ScreenHeight = Replay.Start.ScreenHeight;
        }
        if (o.Record != null)
            recorder = new ReplayRecorder(o.Record, new ReplayStart(seed, scene, rt.Autoplay, stress, rt.Device.ScreenWidth, rt.Device.ScreenHeight, rt.Device.SystemLanguage, rt.Prefs.Snapshot()) { Ads = Program.AdArgs(o) });
        WarmUp.Finish(warm, rt);
        rt.LoadSceneNow(Runtime.StartScene);
        FixtureScene.LoadIfAsked(rt, scene);
        AdShowcase.LoadIfAsked(rt, scene);
    }

    /// <summary>The frame time of the next frame: the recorded one when playing back (with its input put in place), else the host's.</summary>
    public float FrameTime(float hostDt)
    {
        int frame = Ticks++;
        if (Replay != null) return Replay.Apply(rt, frame);
        if (hooks?.BeforeFrame != null) hostDt = hooks.BeforeFrame(rt, frame);
        recorder?.Capture(rt, hostDt);
        return hostDt;
    }

    /// <summary>Frames the game has run (a window paused while out of focus draws frames without running them).</summary>
    public int Ticks { get; private set; }

    /// <summary>Nobody at the window: the pilot flies, or a recording plays.</summary>
    public bool Unattended => rt.Autoplay || Replay != null;

    public void AfterFrame() => hooks?.AfterFrame?.Invoke(rt);

    /// <summary>A replay ends where its recording ended (or earlier at --frames); other runs at their limits.</summary>
    public bool Done(int frames)
    {
        if (Replay != null) return Ticks >= Replay.Frames || (o.Frames is { } f && frames >= f);
        if (rt.Host is DesktopAdHost { QuitRequested: true }) return true;
        if (!Program.Done(rt, o, frames)) return false;
        // At the last match an ad may still be up: let it close (as an unattended run does), so the
        // run ends with the game running and no pause held; at most a few seconds.
        if (o.Frames is { } limit && frames >= limit) return true;
        if (AdReport.Settled(rt)) return true;
        adWaitStart ??= rt.Time.unscaledTime;
        return rt.Time.unscaledTime - adWaitStart.Value > AdReport.MaxWaitSeconds;
    }

    private float? adWaitStart;

    public string? WriteCrash(Exception e)
    {
        var path = Crash.Write(dataDir, rt, seed, e, recorder);
        EndRecording();
        Console.Error.WriteLine($"broadside: the game stopped on an error: {e.GetType().Name}: {e.Message}");
        if (path != null) Console.Error.WriteLine($"broadside: details are in {path}");
        return path;
    }

    /// <summary>Finishes the recording; false when it could not be written whole.</summary>
    public bool EndRecording()
    {
        try { recorder?.Finish(); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"broadside: the recording could not be finished: {e.Message}");
            return false;
        }
        return true;
    }
}

/// <summary>What the run measured, for the report.</summary>
public sealed class RunResult
{
    public int Frames;
    public bool Windowed;
    /// <summary>Frame-to-frame times of the window, in milliseconds.</summary>
    public readonly List<float> FrameMs = new(1 << 14);
    /// <summary>Time spent in input, update and drawing (without the wait for the frame rate).</summary>
    public readonly List<float> WorkMs = new(1 << 14);
    /// <summary>The same work split by part: the game's tick, sound, the start of drawing, the sea, meshes, effects, texts, the HUD and the UI.</summary>
    public FrameParts Parts = new(0);

    /// <summary>Room for the frames a run is limited to, so the lists never grow (and never allocate) while it plays.</summary>
    public void Reserve(int frames)
    {
        int n = Math.Clamp(frames + 1, 1, 1 << 20);
        FrameMs.EnsureCapacity(n);
        WorkMs.EnsureCapacity(n);
        Parts = new FrameParts(n);
    }
    public string? Screenshot;
    /// <summary>Managed bytes allocated per frame after warm-up (the first 60 frames are left out).</summary>
    public long AllocStart = -1;
    public int AllocStartFrame;
    public double AllocPerFrame;
    /// <summary>Collections per generation when the warm-up ended, so the report can tell start-up's from the play's.</summary>
    public readonly int[] GcAtStart = new int[GC.MaxGeneration + 1];

    public void CountFrame()
    {
        Frames++;
        if (Frames == 1 && !Windowed) { NoteFirstFrame(); NoteFirstGameFrame(); }
        if (Frames == 60)
        {
            Parts.ResetBytes();
            AllocStart = GC.GetAllocatedBytesForCurrentThread();
            AllocStartFrame = Frames;
            for (int g = 0; g < GcAtStart.Length; g++) GcAtStart[g] = GC.CollectionCount(g);
        }
        else if (AllocStart >= 0) AllocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - AllocStart) / (double)(Frames - AllocStartFrame);
    }
    public int DrawCalls, Triangles;
    /// <summary>Milliseconds from the start of the process to the end of the first frame (drawn, in a window).</summary>
    public double FirstFrameMs = -1;
    public string? StateHash;
    public string? CrashFile;

    /// <summary>Milliseconds from the start of the process to the end of the game's first frame (in a window the first frame is drawn before the scene is ready).</summary>
    public double FirstGameFrameMs = -1;

    public void NoteFirstFrame()
    {
        if (FirstFrameMs < 0) FirstFrameMs = SinceStart();
    }

    public void NoteFirstGameFrame()
    {
        if (FirstGameFrameMs < 0) FirstGameFrameMs = SinceStart();
    }

    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}

/// <summary>The data folder's settings file; the progress store is opened in DataFolder.cs.</summary>
public static partial class DataFolder
{
    /// <summary>The settings file: in the user's configuration folder, or beside the progress when a data folder is given.</summary>
    public static GameSettings OpenSettings(string? dataDir, GameLog log)
    {
        string dir;
        try { dir = dataDir ?? GameSettings.DefaultDir(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            log.Debug($"settings: no configuration folder ({e.Message}); settings are kept in memory only");
            return new GameSettings(log);
        }
        return GameSettings.Open(Path.Combine(dir, GameSettings.FileName), log);
    }
}

/// <summary>The run report as JSON.</summary>
public static class Report
{
    public static bool TryWrite(string path, Runtime rt, RunResult run, out string? error)
    {
        error = null;
        try
        {
            OutputFile.MakeFolderFor(Path.GetFullPath(path));
            using var stream = File.Create(path);
            Write(stream, rt, run);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public static void Write(Stream stream, Runtime rt, RunResult run)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", run.Frames);
        w.WriteBoolean("windowed", run.Windowed);
        w.WriteStartArray("scenes");
        foreach (var s in rt.LoadedScenes) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteNumber("exceptions", rt.ExceptionCount);
        w.WriteNumber("alloc_bytes_per_frame", Math.Round(run.AllocPerFrame, 1));
        w.WriteNumber("first_frame_ms", Math.Round(run.FirstFrameMs, 1));
        w.WriteNumber("first_game_frame_ms", Math.Round(run.FirstGameFrameMs, 1));
        w.WriteStartObject("gc");
        for (int g = 0; g <= GC.MaxGeneration; g++) w.WriteNumber("gen" + g, GC.CollectionCount(g));
        w.WriteEndObject();
        // The same after the first 60 frames: start-up (art, sounds, fonts) collects, play should not.
        w.WriteStartObject("gc_after_warmup");
        for (int g = 0; g <= GC.MaxGeneration; g++) w.WriteNumber("gen" + g, run.Frames >= 60 ? GC.CollectionCount(g) - run.GcAtStart[g] : 0);
        w.WriteEndObject();
        using (var self = Process.GetCurrentProcess()) w.WriteNumber("rss_mb", Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
        if (run.StateHash != null) w.WriteString("state_hash", run.StateHash);
        if (run.CrashFile != null) w.WriteString("crash_file", run.CrashFile);
        AdReport.Write(w, rt);
        WritePercentiles(w, "frame_ms", run.FrameMs, run.Windowed);
        WritePercentiles(w, "work_ms", run.WorkMs, run.Windowed);
        if (run.Windowed && run.Parts.Ms[0].Count > 0)
        {
            w.WriteStartObject("work_parts");
            for (int i = 0; i < FrameParts.Names.Length; i++) WritePercentiles(w, FrameParts.Names[i], run.Parts.Ms[i], true);
            w.WriteEndObject();
            // Where the bytes allocated per frame after warm-up come from.
            w.WriteStartObject("alloc_parts");
            int frames = Math.Max(1, run.Frames - run.AllocStartFrame);
            for (int i = 0; i < FrameParts.Names.Length; i++) w.WriteNumber(FrameParts.Names[i], Math.Round(run.Parts.Bytes[i] / (double)frames, 1));
            w.WriteEndObject();
        }
        if (run.Windowed)
        {
            w.WriteNumber("last_draw_calls", run.DrawCalls);
            w.WriteNumber("last_triangles", run.Triangles);
        }
        if (run.Screenshot != null) w.WriteString("screenshot", run.Screenshot);
        w.WriteStartObject("prefs");
        foreach (var (k, v) in rt.Prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (v is int i) w.WriteNumber(k, i);
            else w.WriteString(k, v?.ToString());
        }
        w.WriteEndObject();
        WriteProgress(w, rt.Prefs, rt.Stats);
        w.WriteStartArray("matches");
        foreach (var m in rt.Stats.Matches)
        {
            w.WriteStartObject();
            w.WriteString("scene", m.scene);
            w.WriteNumber("place", m.place);
            w.WriteNumber("kills", m.kills);
            w.WriteNumber("ships", m.ships);
            w.WriteNumber("level", m.level);
            w.WriteNumber("duration_s", MathF.Round(m.duration_s, 2));
            if (m.reward is { } reward) w.WriteNumber("reward", reward);
            else w.WriteNull("reward");
            w.WriteStartArray("skills");
            foreach (var skill in m.skills) w.WriteStringValue(skill);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Gold, what is owned, the stat levels of every hull, and the purchases of the run.</summary>
    private static void WriteProgress(Utf8JsonWriter w, IPreferenceStore prefs, RunStats stats)
    {
        w.WriteNumber("gold", prefs.GetInt(ProgressKeys.Gold));
        w.WriteStartObject("owned");
        w.WriteStartArray("hulls");
        for (int n = 0; n < ProgressKeys.HullCount; n++) if (prefs.GetInt(ProgressKeys.Ship(n)) == 1) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteStartArray("captains");
        for (int n = 0; n < ProgressKeys.CaptainCount; n++) if (prefs.GetInt(ProgressKeys.Capitan(n)) == 1) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartObject("upgrades");
        for (int n = 0; n < ProgressKeys.HullCount; n++)
        {
            w.WriteStartObject(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var s in ProgressKeys.StatSuffixes) w.WriteNumber(s, prefs.GetInt(ProgressKeys.ShipStat(n, s)));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartArray("purchases");
        foreach (var p in stats.Purchases)
        {
            w.WriteStartObject();
            w.WriteString("item", p.item);
            w.WriteNumber("price", p.price);
            w.WriteNumber("gold_before", p.gold_before);
            w.WriteNumber("gold_after", p.gold_after);
            w.WriteNumber("after_matches", p.after_matches);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WritePercentiles(Utf8JsonWriter w, string name, List<float> values, bool windowed)
    {
        if (!windowed || values.Count == 0) { w.WriteNull(name); return; }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(Percentile(sorted, 0.50), 2));
        w.WriteNumber("p95", Math.Round(Percentile(sorted, 0.95), 2));
        w.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 2));
        w.WriteNumber("max", Math.Round(sorted[^1], 2));
        w.WriteEndObject();
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static float Percentile(float[] sorted, double q)
    {
        if (sorted.Length == 0) return 0f;
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>Keeps the window's fullscreen, vsync and volume in step with the settings.</summary>
public sealed class WindowSettings(GameSettings settings)
{
    private bool? fullscreen, vsync;
    private float master = -1f;
    private bool hadFocus;

    public void Apply()
    {
        if (fullscreen != settings.Fullscreen)
        {
            // Borderless at the desktop's resolution: no video mode change, so switching back is safe.
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
            fullscreen = settings.Fullscreen;
        }
        if (vsync != settings.VSync)
        {
            if (settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = settings.VSync;
        }
        if (master != settings.MasterVolume && Raylib.IsAudioDeviceReady())
        {
            Raylib.SetMasterVolume(settings.MasterVolume);
            master = settings.MasterVolume;
        }
    }

    /// <summary>
    /// True while the game should stand still because the window lost focus. Only a window that has had
    /// focus can lose it: a display without a window manager never gives focus, and must not freeze the game.
    /// </summary>
    public bool PausedByFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) hadFocus = true;
        return settings.PauseOnFocusLoss && hadFocus && !focused;
    }
}

/// <summary>The game window: input, frame step, drawing, sound, screenshots.</summary>
public sealed class Window(Runtime rt, Options o, string dataDir, RunResult run, Session session)
{
    public int Run()
    {
        run.Windowed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = rt.Settings;
        if (!GameWindow.Open(settings.Window, settings.VSync ? ConfigFlags.VSyncHint : 0))
        {
            Console.Error.WriteLine("broadside: could not open a window (is a display available?). Try --headless.");
            return 1;
        }
        // Escape is the game's back key, and F12 is our own screenshot: keep raylib's hands off both.
        Raylib.SetExitKey(KeyboardKey.Null);
        DisableBuiltInCapture();
        // A frame at once, so the window never shows what was on the screen before it while fonts,
        // sounds and the first scene finish loading.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(LoadingColor);
        Raylib.EndDrawing();
        run.NoteFirstFrame();
        Raylib.SetTargetFPS(60);

        var volumes = new VolumeSettings { Muted = o.Mute };
        ISoundPlayer sound = OpenSound(volumes);

        var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), GameWindow.Scale(), HudDrawer.Texts);
        var renderer = new Renderer();
        // Shader and font problems show above; from here on raylib's warnings would only repeat
        // the failed built-in capture.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var ui = new UiDrawer(fonts, renderer);
        var hud = new HudDrawer(fonts);
        var input = new DesktopInput();
        var notice = new SaveNotice(rt.Prefs as SqlitePreferenceStore);
        int shotFrames = o.Frames ?? Options.DefaultScreenshotFrames;
        // Frame times only feed the report; kept without one, a long session would grow them without end.
        bool timed = o.Report != null;
        if (timed) run.Reserve(o.Frames ?? 1 << 14);
        var parts = run.Parts;
        parts.On = timed;
        int code = 0;

        // --fullscreen and --windowed set the fullscreen setting, so the game comes back the same way.
        if (o.Fullscreen is { } full) settings.Fullscreen = full;
        var shown = new WindowSettings(settings);
        shown.Apply();
        var windowPlace = new WindowTracker(settings);
        // A replay shows the game at the size it was recorded at: the layout and the clicks depend on it.
        if (session.Replay != null) Raylib.SetWindowSize(session.Replay.Start.ScreenWidth, session.Replay.Start.ScreenHeight);
        rt.Device.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        rt.Device.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        try
        {
            session.Begin();
            while (!Raylib.WindowShouldClose())
            {
                double start = clock.Elapsed.TotalMilliseconds;
                if (timed && run.Frames > 0) run.FrameMs.Add((float)(start - last));
                last = start;

                if (Raylib.IsKeyPressed(KeyboardKey.F11)) settings.Fullscreen = !settings.Fullscreen;
                shown.Apply();
                // Unattended runs never pause: nobody is there to bring the window back.
                bool paused = !session.Unattended && shown.PausedByFocus();
                parts.Begin();
                if (!paused)
                {
                    if (session.Replay == null)
                    {
                        rt.Device.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                        rt.Device.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                        input.Update(rt, rt.Autoplay);
                    }
                    rt.Tick(session.FrameTime(run.Frames == 0 ? GameHost.DefaultFrame : Raylib.GetFrameTime()));
                    session.AfterFrame();
                    rt.Audio.EffectsVolume = settings.EffectsVolume;
                }
                else rt.Audio.Clear();
                parts.End(FrameParts.Part.Tick);
                // The music streams on while the game stands still.
                volumes.Music = settings.MusicVolume;
                sound.Update(rt, Raylib.GetFrameTime());
                windowPlace.Track();
                run.CountFrame();
                parts.End(FrameParts.Part.Sound);

                Raylib.BeginDrawing();
                var sky = rt.Render.MainCamera != null ? Renderer.ToRl(rt.Environment.sky) : LoadingColor;
                Raylib.ClearBackground(sky);
                // Starting to draw waits while the last frame is still being put on the screen.
                parts.End(FrameParts.Part.Clear);
                ui.NoteTexts(rt);
                parts.End(FrameParts.Part.Texts);
                if (renderer.SetupView(rt)) renderer.Draw(rt, parts);
                ui.DrawWorldTexts(rt);
                parts.End(FrameParts.Part.Texts);
                hud.Draw(rt);
                parts.End(FrameParts.Part.Hud);
                ui.Draw(rt);
                FocusRing.Draw(rt);
                input.DrawStick();
                notice.Draw(fonts, (float)clock.Elapsed.TotalSeconds);
                ui.DrawOverlay(settings.ShowFps ? Raylib.GetFPS() : -1, paused);
                parts.End(FrameParts.Part.Ui);
                parts.EndFrame();
                run.DrawCalls = renderer.DrawCalls;
                run.Triangles = renderer.Triangles;

                bool shotNow = o.Screenshot != null && run.Frames >= shotFrames;
                if (shotNow) { Save(o.Screenshot!); run.Screenshot = Path.GetFullPath(o.Screenshot!); }
                else if (Raylib.IsKeyPressed(KeyboardKey.F12)) Save(Path.Combine(dataDir, "screenshots", $"broadside-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                if (timed) run.WorkMs.Add((float)(clock.Elapsed.TotalMilliseconds - start));
                Raylib.EndDrawing();
                if (run.Frames == 1) run.NoteFirstGameFrame();

                if (shotNow || session.Done(run.Frames)) break;
            }
        }
        catch (Exception e)
        {
            run.CrashFile = session.WriteCrash(e);
            ShowCrash(run.CrashFile);
            code = Crash.ExitCode;
        }

        windowPlace.Save();
        sound.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>The window's colour before a scene shows (and in scenes without a camera).</summary>
    private static readonly Raylib_cs.Color LoadingColor = new(24, 30, 44, 255);

    /// <summary>A short note in the window that the game has stopped, until a key or click (or a few seconds) closes it.</summary>
    private void ShowCrash(string? file)
    {
        bool unattended = o.Frames != null || o.Matches != null || o.Screenshot != null || session.Replay != null;
        var shown = Stopwatch.StartNew();
        double limit = unattended ? 1500 : 15000;
        // The error may have come in the middle of drawing the 3D view: back to the screen's own projection.
        Raylib.EndMode3D();
        while (!Raylib.WindowShouldClose() && shown.Elapsed.TotalMilliseconds < limit)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 30, 44, 255));
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int size = Math.Max(16, h / 30), x = w / 12, y = h / 3;
            Raylib.DrawText("Broadside has stopped because of an error.", x, y, size * 3 / 2, Raylib_cs.Color.RayWhite);
            Raylib.DrawText("Your saved progress is safe.", x, y + size * 3, size, Raylib_cs.Color.LightGray);
            if (file != null) Raylib.DrawText("Details: " + file, x, y + size * 5, Math.Max(12, size * 2 / 3), Raylib_cs.Color.LightGray);
            Raylib.DrawText("Press any key to close.", x, y + size * 7, size, Raylib_cs.Color.Gray);
            Raylib.EndDrawing();
            if (shown.Elapsed.TotalMilliseconds > 300 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
        }
    }

    /// <summary>
    /// Raylib saves its own F12 capture under the folder it read at start-up, which it keeps in the
    /// buffer that GetWorkingDirectory fills. Pointing that buffer at a folder that no longer exists
    /// makes its capture fail quietly, so only ours, in the data folder, is written.
    /// </summary>
    private void DisableBuiltInCapture()
    {
        var cwd = Directory.GetCurrentDirectory();
        var gone = Path.Combine(Path.GetTempPath(), "broadside-no-capture-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(gone);
            Directory.SetCurrentDirectory(gone);
            unsafe { _ = Raylib.GetWorkingDirectory(); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Debug($"Could not redirect the built-in F12 capture: {e.Message}");
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
            try { Directory.Delete(gone); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The sound device, or silence: with --mute the device is never opened, and without a working
    /// device no native sound object is made at all.
    /// </summary>
    private ISoundPlayer OpenSound(VolumeSettings volumes)
    {
        if (volumes.Muted) return new NullSoundPlayer();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            rt.Log.Debug("No audio device; sound is off.");
            return new NullSoundPlayer();
        }
        try { return new RaylibSoundPlayer(new SoundDirector(volumes), rt.Log); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            rt.Log.Debug($"Sound is off: {e.Message}");
            return new NullSoundPlayer();
        }
    }

    /// <summary>Saves what has been drawn this frame as a PNG at a full path (never the working directory).</summary>
    private void Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            OutputFile.MakeFolderFor(full);
            Rlgl.DrawRenderBatchActive();
            var img = GameWindow.CaptureFrame();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            rt.Log.Debug(ok ? $"Screenshot saved: {full}" : $"Screenshot could not be saved: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            rt.Log.Debug($"Screenshot could not be saved: {e.Message}");
        }
    }
}
