using System.Globalization;
using System.Text;
using Broadside.Desktop.Windowing;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Desktop.Replays;

/// <summary>
/// Records every arena battle in memory while it is played and keeps it as <see cref="FileName"/> in the
/// data folder when the battle scene is left. A battle starts its random numbers from a seed of its own,
/// drawn from the run's as its scene is built, so the recording needs only that seed, the clocks, the
/// saved progress of that moment and the input of each frame to play the battle again to the bit.
/// </summary>
public sealed class BattleRecorder
{
    public const string FileName = "last-battle.replay";
    /// <summary>A battle of more real time than this is not kept: it would only grow the memory.</summary>
    public const float MaxSeconds = 20f * 60f;

    private readonly Runtime rt;
    private readonly string? folder;
    private ReplayStart? start;
    // Kept from battle to battle, and made at start room for a battle of several minutes (a few tens of
    // bytes a frame), so recording one allocates nothing while it is played; a longer one grows it once.
    private readonly MemoryStream frames = new(1 << 19);
    private readonly StreamWriter writer;
    private ReplayRecorder? recorder;
    private float seconds;
    private int matchesAtStart;
    private bool tooLong;

    /// <param name="folder">Where the recording is kept; none records nothing (the battle is still seeded the same way).</param>
    public BattleRecorder(Runtime rt, string? folder)
    {
        this.rt = rt;
        this.folder = folder;
        writer = new StreamWriter(frames, Utf8, 1 << 12, leaveOpen: true);
        // Its byte buffer comes with the first flush of more than a few hundred characters (smaller ones
        // are encoded on the stack): one now, at start, so none comes in the middle of a battle.
        writer.Write(new string(' ', 1024));
        writer.Flush();
        rt.SceneBuilding += OnBuilding;
        rt.SceneEnding += OnEnding;
    }

    public static bool IsArena(string scene) => Array.Exists(Arenas.All, a => a.Scene == scene);

    /// <summary>
    /// The file this recorder last kept, with the size and time it was written at: while the file still
    /// shows both it is that battle, whole, and need not be read again to be offered.
    /// </summary>
    public KeptFile? Kept { get; private set; }

    public sealed record KeptFile(string Path, long Length, DateTime WrittenUtc)
    {
        /// <summary>Whether the file at the path is still the one kept.</summary>
        public bool StillThere()
        {
            try
            {
                var info = new FileInfo(Path);
                return info.Exists && info.Length == Length && info.LastWriteTimeUtc == WrittenUtc;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>Whether a battle is being recorded right now.</summary>
    public bool Recording => recorder != null;

    private void OnBuilding(string scene)
    {
        if (!IsArena(scene)) return;
        int seed = rt.Random.R(1, int.MaxValue);
        rt.Random.Reseed(seed);
        matchesAtStart = rt.Stats.Matches.Count;
        if (folder == null) return;
        start = new ReplayStart(0, scene, rt.Autoplay, false, rt.Device.ScreenWidth, rt.Device.ScreenHeight, rt.Device.SystemLanguage, rt.Prefs.Snapshot())
        {
            // Played again without ads (the channel NONE): the time scale of each frame carries their pauses.
            Battle = new BattleStart(seed, rt.ClockState, rt.Settings.ControlsShown, AppInfo.Version, null),
            UiScale = rt.UiScaleOverride ?? rt.Settings.UiScale,
        };
        writer.Flush();
        frames.SetLength(0);
        recorder = new ReplayRecorder(writer);
        seconds = 0f;
        tooLong = false;
    }

    /// <summary>Notes the input of the frame about to run, while a battle is on.</summary>
    public void Capture(float dt)
    {
        if (recorder == null) return;
        seconds += MathF.Max(0f, dt);
        if (seconds > MaxSeconds)
        {
            rt.Log.Debug($"replay: the battle has run past {MaxSeconds / 60f:0} minutes; it is not recorded any further and will not be kept");
            Drop();
            tooLong = true;
            return;
        }
        recorder.Capture(rt, dt);
    }

    private static readonly UTF8Encoding Utf8 = new(false);

    private void Drop()
    {
        recorder?.Finish();
        recorder = null;
        start = null;
    }

    private void OnEnding(string scene)
    {
        if (!IsArena(scene)) return;
        string hash = StateHash.Text(rt);
        if (rt.Stats.Matches.Count > matchesAtStart) rt.Stats.Matches[^1].state_hash = hash;
        if (folder == null) return;
        var path = Path.Combine(folder, FileName);
        if (tooLong)
        {
            // The file would hold an older battle than the one just played.
            TryDelete(path);
            Kept = null;
            tooLong = false;
            return;
        }
        if (recorder == null || start == null) return;
        recorder.Finish();
        var header = new StringWriter(CultureInfo.InvariantCulture);
        ReplayRecorder.WriteHeader(header, start with { Battle = start.Battle! with { Hash = hash } });
        int count = recorder.Frames;
        Drop();
        Keep(path, header.ToString(), count);
    }

    private void Keep(string path, string header, int count)
    {
        // Written aside and renamed into place, so the file is either the old battle or the new one, whole.
        string temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(Utf8.GetBytes(header));
                frames.WriteTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            var info = new FileInfo(path);
            Kept = new KeptFile(path, info.Length, info.LastWriteTimeUtc);
            rt.Log.Debug($"replay: the battle is kept in {path} ({count} frames)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Debug($"replay: the battle could not be kept in {path}: {e.Message}");
            TryDelete(temp);
        }
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Debug($"replay: could not remove {path}: {e.Message}");
        }
    }
}
