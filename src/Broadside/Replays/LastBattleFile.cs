using Broadside.Desktop.Windowing;
using Broadside.Platform;

namespace Broadside.Desktop.Replays;

/// <summary>
/// The recording of the last battle in the data folder, as the results screen sees it: usable only when
/// it reads whole, holds one arena battle and was made by this version of the game (another version may
/// play the same input differently). Anything else hides the offer, with one line in the log.
/// </summary>
public sealed class LastBattleFile(Runtime rt, string folder) : ILastBattle
{
    public string Path { get; } = System.IO.Path.Combine(folder, BattleRecorder.FileName);

    /// <summary>The recording asked for by the results screen, until the host takes it.</summary>
    public Replay? Requested { get; private set; }

    /// <summary>The recorder that keeps the battles here, if any: a file it has just kept is known whole without reading it.</summary>
    public BattleRecorder? Recorder { get; init; }

    // Asked as the results screen opens: reading and parsing the whole file there held that frame.
    public bool CanWatch => Recorder?.Kept is { } kept && kept.Path == Path && kept.StillThere() || Check(Path, rt.Log) != null;

    // Read afresh for each viewing: a replay keeps its place in its frames as it plays.
    public void Watch() => Requested = Check(Path, rt.Log);

    public Replay? Take()
    {
        var r = Requested;
        Requested = null;
        return r;
    }

    /// <summary>The recording at <paramref name="path"/> if it is a usable battle of this game; otherwise null and one log line saying why.</summary>
    public static Replay? Check(string path, GameLog log)
    {
        if (!File.Exists(path))
        {
            log.Debug($"replay: no last battle to watch ({path} does not exist)");
            return null;
        }
        Replay replay;
        try { replay = Replay.Load(path); }
        catch (ReplayFormatException e)
        {
            log.Debug($"replay: the last battle cannot be watched: {e.Message}");
            return null;
        }
        string? why = Foreign(replay.Start);
        if (why != null)
        {
            log.Debug($"replay: the last battle cannot be watched: {path} {why}");
            return null;
        }
        return replay;
    }

    /// <summary>Why a recording is not a battle this game can play again, or null when it is.</summary>
    public static string? Foreign(ReplayStart start)
    {
        if (start.Battle is not { } b) return "is the recording of a whole run, not of one battle";
        if (start.Scene == null || !BattleRecorder.IsArena(start.Scene)) return $"names the scene '{start.Scene}', which is not an arena";
        if (b.Game != AppInfo.Version) return $"was made by version {b.Game} of the game, not {AppInfo.Version}";
        return null;
    }
}
