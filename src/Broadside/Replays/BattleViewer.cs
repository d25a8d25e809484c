using Broadside.Battle;
using Broadside.Desktop.Run;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Desktop.Replays;

/// <summary>
/// A battle watched again from the results screen: a runtime of its own, started from the recording's
/// progress in memory, with no analytics and no ads, so nothing of the game being played is touched.
/// Pause, speed and the ship the view follows are the viewer's; the battle itself only takes its recording.
/// </summary>
public sealed class BattleViewer
{
    public readonly Runtime View;
    public readonly BattlePlayback Playback;
    private readonly Runtime main;

    public static readonly int[] Speeds = { 1, 2, 4 };
    public bool Paused;
    /// <summary>Recorded frames played per frame shown.</summary>
    public int Speed { get; private set; } = 1;
    /// <summary>The ship the view follows; none follows as the battle was played (the player's camera).</summary>
    public GameObject? Followed { get; private set; }

    public BattleViewer(Runtime main, Replay replay, string assets)
    {
        this.main = main;
        var start = replay.Start;
        View = new Runtime(1, Session.PrefsOf(start), new ResourceStore(assets, new GameLog()));
        View.Device.SystemLanguage = start.Language ?? main.Device.SystemLanguage;
        View.Device.ScreenWidth = start.ScreenWidth;
        View.Device.ScreenHeight = start.ScreenHeight;
        View.Autoplay = start.Autoplay;
        // The battle's buttons stand where the player's UI scale put them.
        View.UiScaleOverride = start.UiScale;
        SceneCatalog.RegisterAll(View);
        Program.SetUpAds(View, new Options());
        Playback = new BattlePlayback(View, replay);
        View.LoadSceneNow(Runtime.StartScene);
        main.MakeCurrent();
        main.Log.Debug($"replay: watching the last battle again ({replay.Frames} frames of scene {start.Scene})");
        screen = main.Find("RewardScene");
        progressBefore = ProgressFingerprint(main);
    }

    /// <summary>The viewer's controls over a battle the program itself plays back (--replay in the window): there is no game behind it.</summary>
    public BattleViewer(Runtime view, BattlePlayback playback)
    {
        View = main = view;
        Playback = playback;
    }

    /// <summary>Whether a game waits behind the viewing (watched from its results screen).</summary>
    public bool HasGame => !ReferenceEquals(View, main);

    private readonly GameObject? screen;
    private readonly string? progressBefore;

    /// <summary>
    /// A digest of the progress database's files once every save has landed, or none for progress kept
    /// in memory: the same digest before and after a viewing shows it changed nothing.
    /// </summary>
    public static string? ProgressFingerprint(Runtime rt)
    {
        if (rt.Prefs is not SqlitePreferenceStore { IsPersistent: true } store) return null;
        store.WaitForSaves(TimeSpan.FromSeconds(5));
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var suffix in new[] { "", "-wal", "-journal" })
        {
            var file = store.DatabasePath + suffix;
            try
            {
                if (!File.Exists(file)) continue;
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(suffix));
                sha.AppendData(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable: " + e.Message; }
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    public bool Done => Playback.Done;

    /// <summary>Recorded frames between two moves of the view to the next ship when nobody is at the window; 0 never moves it.</summary>
    public int AutoCycleFrames;

    /// <summary>Nobody at the window: the fastest speed, and the view moves from ship to ship by itself.</summary>
    public void RunUnattended()
    {
        SetSpeed(Speeds[^1]);
        AutoCycleFrames = 600;
    }

    /// <summary>Plays the frames of one shown frame: none while paused, more at a higher speed.</summary>
    public void Step()
    {
        if (Paused) { View.Audio.Clear(); main.MakeCurrent(); return; }
        for (int i = 0; i < Speed && !Playback.Done; i++)
        {
            View.Audio.Clear();
            View.Tick(Playback.FrameTime());
            if (AutoCycleFrames > 0 && Playback.Frame % AutoCycleFrames == 0) Cycle(1);
        }
        main.MakeCurrent();
    }

    /// <summary>Plays to the end at once (an unattended run without a window).</summary>
    public void RunToEnd()
    {
        while (!Playback.Done)
        {
            View.Tick(Playback.FrameTime());
            View.Audio.Clear();
        }
        main.MakeCurrent();
    }

    /// <summary>Says in the log how it ended (on the recorded hash or not) and returns what the report keeps of it.</summary>
    public ViewingRecord Finish()
    {
        var record = new ViewingRecord(Playback.Frame, Playback.FinalHash, Playback.RecordedHash,
            screen.IsAlive() && ReferenceEquals(main.Find("RewardScene"), screen), ProgressFingerprint(main) == progressBefore);
        string end = Playback.FinalHash;
        if (Playback.RecordedHash == null) main.Log.Debug($"replay: back on the results screen; the battle ended on {end}");
        else if (Playback.Matches) main.Log.Debug($"replay: back on the results screen; the battle ended on {end}, as it did when played");
        else main.Log.Debug($"replay: back on the results screen; the battle ended on {end}, but it ended on {Playback.RecordedHash} when played");
        main.MakeCurrent();
        return record;
    }

    public void SetSpeed(int speed) => Speed = Array.IndexOf(Speeds, speed) >= 0 ? speed : 1;

    /// <summary>The next faster speed, round to 1x after the fastest.</summary>
    public void CycleSpeed() => Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];

    /// <summary>Ships afloat, the player's first.</summary>
    public List<GameObject> Ships()
    {
        var list = new List<GameObject>();
        var gm = View.Find("GameManager")?.GetComponent<GameManager>();
        if (gm == null) return list;
        if (gm.Character.IsAlive() && gm.Character!.GetComponent<Controll>() is { IsDead: false }) list.Add(gm.Character);
        foreach (var s in gm.allPlayers)
            if (s.IsAlive() && s != gm.Character && s!.GetComponent<Controll>() is { IsDead: false }) list.Add(s);
        return list;
    }

    /// <summary>Follows the next (or previous) ship afloat; past the last it goes back to the battle's own camera.</summary>
    public void Cycle(int step)
    {
        var ships = Ships();
        if (ships.Count == 0) { Followed = null; return; }
        int at = Followed.IsAlive() ? ships.IndexOf(Followed!) : -1;
        // -1 stands for the battle's own camera, before the first ship.
        int n = ships.Count + 1;
        int next = ((at + 1 + step) % n + n) % n - 1;
        Followed = next < 0 ? null : ships[next];
    }

    /// <summary>The followed ship, or none once it has sunk (the view goes back to the battle's camera).</summary>
    public GameObject? FollowedAfloat()
    {
        if (Followed.IsAlive() && Followed!.GetComponent<Controll>() is { IsDead: false }) return Followed;
        Followed = null;
        return null;
    }
}
