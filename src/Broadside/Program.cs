using System.Text.Json;
using Broadside.Ads;
using Broadside.Desktop.Audio;
using Broadside.Desktop.Files;
using Broadside.Desktop.Replays;
using Broadside.Desktop.Run;
using Broadside.Desktop.Windowing;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.Scenes;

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
            Say($"broadside: {error}");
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
            Say($"broadside: no scene named '{TextClip.Quote(o.Scene, 32)}'. Scenes: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}");
            return 2;
        }
        foreach (var (what, path) in new[] { ("report", o.Report), ("screenshot", o.Screenshot), ("recording", o.Record) })
        {
            if (path == null || OutputFile.CanWrite(path, out var why)) continue;
            Say($"broadside: cannot write the {what} to '{TextClip.Path(path)}': {why}.");
            return 2;
        }

        if (o.Gallery != null) return RunGallery(o);

        // The first scene's art is made on a loader thread while the data folder and the window open
        // (a run refused from here on leaves it unfinished: it writes nothing).
        var warm = o.Prints || o.Replay != null ? null : WarmUp.Start(o.Stress ? Stress.Scene : o.Scene, o.Stress ? o.StressSize : null, window: !o.Headless);

        Replay? replay = null;
        if (o.Replay != null)
        {
            try { replay = Replay.Load(o.Replay); }
            catch (ReplayFormatException e)
            {
                Say($"broadside: {TextClip.Quote(e.Message, 240)}");
                return 2;
            }
        }
        if (o.DataDir != null && !o.Prints && !OutputFile.CanBeFolder(o.DataDir, out var folderWhy))
        {
            Say($"broadside: cannot use the data folder '{TextClip.Path(o.DataDir)}': {folderWhy}.");
            return 2;
        }
        // A window that cannot open is found out before the data folder, the log or the lock is made.
        if (!o.Headless && !o.Prints && !GameWindow.DisplayAvailable())
        {
            if (DataFolder.InUse(o.DataDir, out var busy))
            {
                Say(AlreadyRunning(busy!));
                return ExitAlreadyRunning;
            }
            Say(Window.NoDisplay);
            return 1;
        }

        int seed = replay?.Start.Seed ?? o.Seed ?? Options.FreshSeed();
        var rt = new Runtime(seed);
        // Named in the log, the report and any recording, so a run with a drawn seed can be played again.
        rt.Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"seed {seed}"));
        // A replay starts from the progress it was recorded with, in memory: the player's own stays untouched.
        var store = DataFolder.Open(o.DataDir, rt.Log, readOnly: o.Prints || replay != null, createFolder: !o.Prints, out var folder, out var folderError);
        if (store == null)
        {
            Say($"broadside: {folderError}");
            return 2;
        }
        if (store.Problem == SaveProblem.AlreadyRunning)
        {
            // The copy that holds the folder owns it, its log file included: this one writes nothing.
            Say(AlreadyRunning(folder ?? ""));
            if (!o.Headless && !o.Prints) SaveNotice.ShowAlone(folder ?? "", o.Frames, NoticeStrings(o, folder, rt.Log));
            return ExitAlreadyRunning;
        }
        if (o.PrintStats)
        {
            Console.WriteLine(MatchStats.From(store).ToJson());
            store.Dispose();
            return 0;
        }
        if (o.PrintPrefs)
        {
            Console.WriteLine(JsonSerializer.Serialize(store.Snapshot(), new JsonSerializerOptions { WriteIndented = true }));
            store.Dispose();
            return 0;
        }
        // Without a data folder, files the run writes (crash notes, screenshots) go to the temporary folder.
        string dataDir = folder ?? Path.GetTempPath();
        // A read-only folder (or progress file) is promised to stay as it is: its log is not appended to.
        bool folderTakesWrites = folder != null && RegularFile.FolderWritable(folder) && (replay != null || store.Problem != SaveProblem.ReadOnly);
        if (folder != null && !folderTakesWrites) rt.Log.Debug($"log: {folder} is read-only (the folder or its progress file), so nothing in it is changed; the log goes to standard error");
        using var logFile = folderTakesWrites ? new LogFile(folder!) : null;
        if (logFile is { IsOpen: true })
        {
            // Lines of the store's opening come first, then the rest as it is logged.
            foreach (var line in rt.Log.Lines) logFile.Write(line);
            rt.Log.Line += logFile.Write;
        }
        // The debug log goes to the log file; standard error gets it only when asked for, or when there is no file.
        if (o.Verbose || logFile is not { IsOpen: true })
        {
            foreach (var line in rt.Log.Lines) Console.Error.WriteLine(line);
            rt.Log.Line += static line => Console.Error.WriteLine(line);
        }
        rt.Prefs = replay != null ? Session.PrefsOf(replay.Start) : store;
        // The record lives with the progress it must agree with; a replay keeps its own in memory.
        if (replay == null) rt.Records = store;
        rt.WallClock = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        rt.Settings = DataFolder.OpenSettings(o.DataDir != null ? folder : null, rt.Log);
        // A battle played back changes settings of its own (the controls overlay's first showing): in memory only.
        if (replay?.Start.Battle != null) rt.Settings = BattlePlayback.InMemoryCopy(rt.Settings, rt.Log);
        // A replay's events happened once already, when it was recorded.
        if (replay == null && folderTakesWrites) rt.Analytics = new AnalyticsFile(folder!, rt.Log);
        // The texts follow the system language, so a replay plays in the language it was recorded in.
        rt.Device.SystemLanguage = replay?.Start.Language ?? DeviceInfo.LanguageOf(System.Globalization.CultureInfo.CurrentUICulture.Name);
        // The command line over the recording's and the player's choice; without any, the system's language.
        rt.SetLanguage(o.Lang ?? replay?.Start.Texts ?? rt.Settings.Language ?? Languages.OfSystem(rt.Device.SystemLanguage));
        rt.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"), rt.Log);
        bool stress = replay?.Start.Stress ?? o.Stress;
        rt.Autoplay = replay?.Start.Autoplay ?? o.Autoplay;
        rt.AutoShop = o.Shop;
        SceneCatalog.RegisterAll(rt);
        FixtureScene.Register(rt);
        AdShowcase.Register(rt);
        if (stress) Stress.Register(rt, replay?.Start.StressSize ?? o.StressSize);
        rt.AutoWatch = o.WatchReplays;
        // A replay plays with the ad options it was recorded with.
        SetUpAds(rt, replay == null ? o : Options.Parse(replay.Start.Ads.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _) ?? new Options());
        string? scene = replay != null ? replay.Start.Scene : stress ? Stress.Scene : o.Scene;
        if (scene != null)
        {
            if (!rt.Scenes.Has(scene))
            {
                Say($"broadside: no scene named '{TextClip.Quote(scene, 32)}'. Scenes: {string.Join(", ", rt.Scenes.Names.Order(StringComparer.Ordinal))}");
                store.Dispose();
                return 2;
            }
            rt.StartSceneOverride = scene;
        }

        var run = new RunResult { Seed = seed };
        var session = new Session(rt, o, dataDir, seed, scene, stress, replay, hooks, warm);
        if (replay?.Start.Battle != null)
        {
            string? why = LastBattleFile.Foreign(replay.Start);
            if (why != null) rt.Log.Debug($"replay: {o.Replay} {why}; it may not play as it was recorded");
            session.Playback = new BattlePlayback(rt, replay);
        }
        else
        {
            // Every battle is seeded on its own; only a run of the player's own keeps its last one, and
            // not in a folder the run must leave as it found it.
            bool keep = replay == null && store.Problem is not (SaveProblem.ReadOnly or SaveProblem.NotStored);
            session.Battles = new BattleRecorder(rt, keep ? folder : null);
            if (replay == null && folder != null)
            {
                session.LastBattle = new LastBattleFile(rt, folder) { Recorder = session.Battles };
                rt.LastBattle = session.LastBattle;
            }
        }
        int code;
        bool recorded = true;
        try { code = o.Headless ? RunHeadless(rt, o, run, session) : new Window(rt, o, dataDir, run, session).Run(); }
        finally { recorded = session.EndRecording(); }
        // A recording asked for and not written is a failed run, as a report that cannot be written is.
        if (!recorded && code == 0) code = 1;
        run.StateHash = session.Playback?.FinalHash ?? Match.StateHash.Text(rt);
        if (session.Playback is { RecordedHash: { } recordedHash } pb && pb.FinalHash != recordedHash)
            Console.Error.WriteLine($"broadside: the battle ended on {pb.FinalHash}; when it was played it ended on {recordedHash}");
        if (o.Report != null && !Report.TryWrite(o.Report, rt, run, out var reportError))
        {
            Say($"broadside: cannot write the report '{TextClip.Path(o.Report)}': {TextClip.Quote(reportError, 120)}");
            code = 1;
        }
        store.Dispose();
        return code;
    }

    /// <summary>The texts for the notice of a copy that must not play: its settings are only read, never written.</summary>
    private static Localizer NoticeStrings(Options o, string? folder, GameLog log)
    {
        var chosen = o.Lang ?? DataFolder.OpenSettings(o.DataDir != null ? folder : null, log).Language;
        return new Localizer(log, chosen ?? Languages.OfSystem(DeviceInfo.LanguageOf(System.Globalization.CultureInfo.CurrentUICulture.Name)));
    }

    /// <summary>
    /// The screen gallery: a fresh game in a window of each size, with progress and settings in memory
    /// (the player's own are never read or changed); the log goes to the data folder asked for, or beside the pictures.
    /// </summary>
    private static int RunGallery(Options o)
    {
        string dataDir = Path.GetFullPath(o.DataDir ?? o.Gallery!);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"broadside: cannot use the data folder '{TextClip.Path(dataDir)}': {TextClip.Quote(e.Message, 120)}");
            return 2;
        }
        using var logFile = new LogFile(dataDir);
        return Gallery.Run(o, (rt, driver) =>
        {
            rt.Log.Line += logFile.Write;
            if (o.Verbose) rt.Log.Line += static line => Console.Error.WriteLine(line);
            rt.Prefs = GalleryScript.Profile();
            rt.Settings = new GameSettings(rt.Log) { ShowFps = true, ControlsShown = true };
            rt.Device.SystemLanguage = DeviceInfo.LanguageOf("zh-CN");
            rt.SetLanguage(o.Lang ?? Language.Chinese);
            rt.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"), rt.Log);
            SceneCatalog.RegisterAll(rt);
            FixtureScene.Register(rt);
            AdShowcase.Register(rt);
            SetUpAds(rt, o);
            rt.StartSceneOverride = "Menu";
            var session = new Session(rt, o, dataDir, o.Seed ?? 1, "Menu", false, null, driver.Hooks);
            return new Window(rt, o, dataDir, new RunResult(), session, driver).Run();
        }, Console.Error);
    }

    /// <summary>
    /// Writes generated files into a folder and lists them. A folder that cannot be written is a bad
    /// argument like any other (exit code 2), said in one line, not a crash.
    /// </summary>
    private static int WriteFiles(string dir, string what, Func<string, IReadOnlyList<string>> write)
    {
        string? why = null;
        try
        {
            var kind = RegularFile.KindOf(dir);
            if (kind is not (FileKind.Missing or FileKind.Directory)) why = $"it is {RegularFile.Describe(kind)}, not a folder";
            else
            {
                foreach (var path in write(dir)) Console.WriteLine(path);
                return 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = TextClip.Quote(e.Message, 120);
        }
        Say($"broadside: cannot write the {what} into '{TextClip.Path(dir)}': {why}");
        return 2;
    }

    private static string AlreadyRunning(string folder)
        => $"broadside: the game is already running with the data folder {TextClip.Path(folder)}; this copy exits without writing anything.";

    /// <summary>One line on standard error, never longer than a terminal's few lines.</summary>
    private static void Say(string line) => Console.Error.WriteLine(TextClip.Bytes(line, MaxLineBytes));

    public const int MaxLineBytes = 300;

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
                // Without a window a viewing of the last battle plays to its end between two frames.
                if (session.TakeWatch() is { } viewer)
                {
                    viewer.RunToEnd();
                    run.Viewings.Add(viewer.Finish());
                }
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
