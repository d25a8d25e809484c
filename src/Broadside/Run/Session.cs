using Broadside.Ads;
using Broadside.Desktop.Files;
using Broadside.Desktop.Replays;
using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Desktop.Run;

/// <summary>One run of the game: its start, the recording made or played, the frame limits and the crash file.</summary>
public sealed class Session(Runtime rt, Options o, string dataDir, int seed, string? scene, bool stress, Replay? replay, HostHooks? hooks, Task? warm = null)
{
    private ReplayRecorder? recorder;
    public readonly Replay? Replay = replay;
    /// <summary>Records each arena battle (and seeds it); none while a single battle is played back.</summary>
    public BattleRecorder? Battles;
    /// <summary>The single battle being played back, for --replay of a last-battle recording.</summary>
    public BattlePlayback? Playback;
    /// <summary>The last battle in the data folder, offered by the results screen.</summary>
    public LastBattleFile? LastBattle;

    /// <summary>A viewing of the last battle the results screen asked for since the last call, or none.</summary>
    public BattleViewer? TakeWatch()
    {
        var r = LastBattle?.Take();
        return r == null ? null : new BattleViewer(rt, r, Path.Combine(AppContext.BaseDirectory, "assets"));
    }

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
            rt.UiScaleOverride = Replay.Start.UiScale;
        }
        if (o.Record != null)
            recorder = new ReplayRecorder(o.Record, new ReplayStart(seed, scene, rt.Autoplay, stress, rt.Device.ScreenWidth, rt.Device.ScreenHeight, rt.Device.SystemLanguage, rt.Prefs.Snapshot()) { Ads = Program.AdArgs(o), StressSize = o.StressSize, UiScale = rt.Settings.UiScale, Texts = rt.Strings.Language });
        WarmUp.Finish(warm, rt);
        rt.LoadSceneNow(Runtime.StartScene);
        FixtureScene.LoadIfAsked(rt, scene);
        AdShowcase.LoadIfAsked(rt, scene);
    }

    /// <summary>The frame time of the next frame: the recorded one when playing back (with its input put in place), else the host's.</summary>
    public float FrameTime(float hostDt)
    {
        int frame = Ticks++;
        if (Playback != null) return Playback.FrameTime();
        if (Replay != null) return Replay.Apply(rt, frame);
        if (hooks?.BeforeFrame != null) hostDt = hooks.BeforeFrame(rt, frame);
        recorder?.Capture(rt, hostDt);
        Battles?.Capture(hostDt);
        return hostDt;
    }

    /// <summary>Frames the game has run (a window paused while out of focus draws frames without running them).</summary>
    public int Ticks { get; private set; }

    /// <summary>Nobody at the window: the pilot flies, or a recording plays.</summary>
    public bool Unattended => rt.Autoplay || Replay != null || o.Gallery != null;

    public void AfterFrame() => hooks?.AfterFrame?.Invoke(rt);

    /// <summary>A replay ends where its recording ended (or earlier at --frames); other runs at their limits.</summary>
    public bool Done(int frames)
    {
        if (Playback != null) return Playback.Done || (o.Frames is { } pf && frames >= pf);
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
