using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Desktop.Replays;

/// <summary>
/// Plays the recording of one battle in a runtime: the start-up scene hands straight over to the arena,
/// whose build starts from the recorded seed and clocks; from then on each frame takes its recorded input.
/// The results are not played: the battle ends where its scene was left.
/// </summary>
public sealed class BattlePlayback
{
    public readonly Replay Replay;
    private readonly Runtime rt;
    private readonly BattleStart battle;
    private readonly string scene;
    private int frame;

    /// <summary>Frames of the start-up scene before the arena must have loaded; more means the recording does not fit this game.</summary>
    public const int MaxLeadFrames = 600;
    private int lead;

    public BattlePlayback(Runtime rt, Replay replay)
    {
        battle = replay.Start.Battle ?? throw new ArgumentException("not the recording of a battle", nameof(replay));
        scene = replay.Start.Scene!;
        Replay = replay;
        this.rt = rt;
        rt.StartSceneOverride = scene;
        rt.Settings.ControlsShown = battle.ControlsShown;
        // The results are not part of the battle: nothing is paid or shown after it.
        rt.Scenes.Register("Reward", static _ => { });
        rt.SceneBuilding += OnBuilding;
        rt.SceneEnding += OnEnding;
    }

    /// <summary>Whether the arena has been built and the recorded frames are playing.</summary>
    public bool Started { get; private set; }
    /// <summary>Recorded frames played so far.</summary>
    public int Frame => frame;
    /// <summary>The state hash the battle ended on here; none until it has.</summary>
    public string? EndHash { get; private set; }
    /// <summary>The hash the battle ended on when it was played; none in a recording without one.</summary>
    public string? RecordedHash => battle.Hash;
    public string Scene => scene;

    private void OnBuilding(string name)
    {
        if (Started || name != scene) return;
        Started = true;
        rt.Random.Reseed(battle.Seed);
        rt.ClockState = battle.Clocks;
    }

    private void OnEnding(string name)
    {
        if (!Started || name != scene || EndHash != null) return;
        EndHash = StateHash.Text(rt);
        if (rt.Stats.Matches.Count > 0) rt.Stats.Matches[^1].state_hash = EndHash;
    }

    /// <summary>The frame time of the next frame, its recorded input put in place (the start-up scene's frames run with none).</summary>
    public float FrameTime()
    {
        if (!Started)
        {
            lead++;
            return GameHost.DefaultFrame;
        }
        return Replay.Apply(rt, frame++);
    }

    /// <summary>The battle has ended (or its frames have run out, or its arena never came).</summary>
    public bool Done => EndHash != null || (Started && frame >= Replay.Frames) || lead > MaxLeadFrames;

    /// <summary>The hash to judge the playback by: where the battle ended, or the state after the last frame.</summary>
    public string FinalHash => EndHash ?? StateHash.Text(rt);

    /// <summary>The settings in memory, for a playback whose changes must not reach the settings file.</summary>
    public static GameSettings InMemoryCopy(GameSettings s, GameLog log) => new(log)
    {
        MasterVolume = s.MasterVolume, EffectsVolume = s.EffectsVolume, MusicVolume = s.MusicVolume,
        Fullscreen = s.Fullscreen, VSync = s.VSync, ShowFps = s.ShowFps, PauseOnFocusLoss = s.PauseOnFocusLoss,
        Window = s.Window, ControlsShown = s.ControlsShown, CodePrefix = s.CodePrefix,
    };

    /// <summary>Whether it ended where the recording says the battle ended.</summary>
    public bool Matches => RecordedHash != null && FinalHash == RecordedHash;
}
