/*
 * Reads a text recording into a header and a sparse list of per-frame input changes, then feeds
 * that input to a runtime one frame at a time. Load gets the file's text under a size limit and
 * hands its lines to Parse, which checks order and ranges and builds the object; Apply then walks
 * the entries and carries forward whatever an entry leaves out. The place in the entries only
 * moves forward, so one instance serves one playing, with frame numbers that never go back.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Broadside.Desktop.Run;
using Broadside.Localization;
using Broadside.Platform;

namespace Broadside.Desktop.Replays;

/// <summary>A recording read back: its start, and the input of every frame up to its end.</summary>
public sealed class Replay
{
    public required ReplayStart Start { get; init; }
    /// <summary>
    /// Taken from the end line, not from the number of entries: with a last entry at frame 90 and
    /// an end of 120, frames 91 to 119 play on the carried state.
    /// </summary>
    public required int Frames { get; init; }
    /// <summary>
    /// Strictly ascending by frame, which Parse enforces and Apply relies on. The flags say which
    /// lasting fields the line named, so a written zero differs from a field left out.
    /// </summary>
    private readonly List<(int frame, FrameInput input, Changed changed)> entries = new();
    /// <summary>
    /// Index of the first entry not yet applied.
    /// </summary>
    private int next;
    private FrameInput state;

    /// <summary>
    /// Only values that last from frame to frame have a flag. Presses, releases, keys and typed
    /// text need none, because Apply clears them before each frame.
    /// </summary>
    [Flags]
    private enum Changed { None = 0, Dt = 1, Screen = 2, Axes = 4, Held = 8, Pointer = 16, Scale = 32 }

    /// <summary>
    /// Far above any real recording (an hour of play is a few megabytes); a larger file is junk, refused
    /// before it is read whole into memory.
    /// </summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Reads and checks a whole recording; any fault comes as one <see cref="ReplayFormatException"/>.</summary>
    public static Replay Load(string path, long maxBytes = MaxBytes)
    {
        string shown = TextClip.Path(path);
        // Only a regular file: a device such as /dev/full reads for ever, and a FIFO blocks the opening.
        switch (RegularFile.TryRead(path, maxBytes, out var data, out var why))
        {
            case ReadStatus.Missing: throw new ReplayFormatException($"cannot read the replay '{shown}': there is no such file");
            case ReadStatus.TooLarge: throw new ReplayFormatException($"the replay '{shown}' is more than any recording ({maxBytes} bytes at most)");
            case ReadStatus.NotRegular or ReadStatus.Failed: throw new ReplayFormatException($"cannot read the replay '{shown}': {why}");
        }
        var lines = new List<string>();
        // Blank lines are kept in the list, so the line numbers in Parse's messages match the
        // file.
        using (var reader = new StringReader(RegularFile.Text(data)))
            for (var line = reader.ReadLine(); line != null; line = reader.ReadLine()) lines.Add(line);
        // Parse knows no path, so its message is wrapped here with the file's name.
        try { return Parse(lines); }
        catch (ReplayFormatException e) { throw new ReplayFormatException($"the replay '{shown}' is not usable: {e.Message}"); }
    }

    public static Replay Parse(IReadOnlyList<string> lines)
    {
        int ln = 0;
        // Captures ln, so the message names the line the loop is on at the moment of the fault.
        ReplayFormatException Bad(string why) => new($"line {ln}: {why}");
        if (lines.Count == 0) throw new ReplayFormatException("it is empty");
        var head = lines[0].Split(' ');
        if (head.Length != 2 || head[0] != ReplayRecorder.Magic) throw new ReplayFormatException("it is not a replay file");
        if (head[1] != "1" && head[1] != ReplayRecorder.Version.ToString(CultureInfo.InvariantCulture))
            throw new ReplayFormatException($"it is version {TextClip.Quote(head[1])}; this program plays versions 1 to {ReplayRecorder.Version}");
        // These values stand when their header line is absent. Header lines may come in any order,
        // and a repeated one replaces the earlier.
        int seed = 1, sw = 1280, sh = 720;
        string? scene = null, language = null;
        float uiScale = 1f;
        string ads = "";
        Language? texts = null;
        bool autoplay = false, stress = false, inFrames = false;
        var stressSize = StressSize.Default;
        // Null until the end line is read, which also makes it the mark that only blank lines may
        // follow.
        int? end = null;
        int? battleSeed = null;
        Clocks clocks = default;
        bool clocked = false, controls = false;
        string? game = null, hash = null;
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        var list = new List<(int, FrameInput, Changed)>();
        // Starting at -1 admits frame 0 first and refuses negative frame numbers.
        int lastFrame = -1;
        for (ln = 2; ln <= lines.Count; ln++)
        {
            var line = lines[ln - 1];
            if (line.Length == 0) continue;
            if (end != null) throw Bad("text after the end line");
            var p = line.Split(' ');
            try
            {
                if (!inFrames)
                {
                    switch (p[0])
                    {
                        // The length guards send a known word with the wrong number of parts to
                        // the default case, so it is reported as an unknown header.
                        case "seed" when p.Length == 2: seed = Int(p[1]); break;
                        case "scene" when p.Length == 2: scene = ReplayRecorder.Unhex(p[1]); break;
                        case "autoplay" when p.Length == 1: autoplay = true; break;
                        case "stress" when p.Length == 1: stress = true; break;
                        case "stress" when p.Length == 3:
                            stress = true;
                            stressSize = new StressSize(Int(p[1]), Int(p[2]));
                            if (stressSize.Ships is < 2 or > StressSize.MostShips || stressSize.Shots is < 0 or > StressSize.MostShots) throw Bad("a stress size out of range");
                            break;
                        case "lang" when p.Length == 2: language = ReplayRecorder.Unhex(p[1]); break;
                        case "ads" when p.Length == 2: ads = ReplayRecorder.Unhex(p[1]); break;
                        case "texts" when p.Length == 2 && Languages.TryParse(p[1], out var l): texts = l; break;
                        case "screen" when p.Length == 3: sw = Int(p[1]); sh = Int(p[2]); break;
                        // A scale out of range is pulled to the nearest limit, where a stress size
                        // out of range refuses the file.
                        case "uiscale" when p.Length == 2: uiScale = Math.Clamp(Float(p[1]), GameSettings.MinUiScale, GameSettings.MaxUiScale); break;
                        case "pref" when p.Length == 4 && p[1] == "i": prefs[ReplayRecorder.Unhex(p[2])] = Int(p[3]); break;
                        case "pref" when p.Length == 4 && p[1] == "s": prefs[ReplayRecorder.Unhex(p[2])] = ReplayRecorder.Unhex(p[3]); break;
                        case "battle" when p.Length == 2: battleSeed = Int(p[1]); break;
                        case "clock" when p.Length == 7:
                            clocks = new Clocks(Float(p[1]), Float(p[2]), Float(p[3]), Int(p[4]), Float(p[5]), Float(p[6]));
                            clocked = true;
                            break;
                        case "controls" when p.Length == 1: controls = true; break;
                        case "game" when p.Length == 2: game = ReplayRecorder.Unhex(p[1]); break;
                        case "hash" when p.Length == 2: hash = ReplayRecorder.Unhex(p[1]); break;
                        // One way: from the next line on, the first part must be a frame number or
                        // "end".
                        case "frames" when p.Length == 1: inFrames = true; break;
                        default: throw Bad($"unknown header '{TextClip.Quote(p[0])}'");
                    }
                    continue;
                }
                if (p[0] == "end" && p.Length == 2)
                {
                    end = Int(p[1]);
                    // The end is a count, so it must exceed the last index: after frame 119 the
                    // smallest end is 120. With no frame lines, 0 passes.
                    if (end <= lastFrame) throw Bad($"the end {end} comes before frame {lastFrame}");
                    continue;
                }
                int frame = Int(p[0]);
                if (frame <= lastFrame) throw Bad($"frame {frame} does not come after frame {lastFrame}");
                lastFrame = frame;
                var fi = new FrameInput();
                var ch = Changed.None;
                for (int i = 1; i < p.Length; i++)
                {
                    int eq = p[i].IndexOf('=');
                    // Refuses a part with no '=' or no name before it, including the empty part a
                    // doubled or trailing space leaves.
                    if (eq <= 0) throw Bad($"'{TextClip.Quote(p[i])}' is not a field");
                    string k = p[i][..eq], v = p[i][(eq + 1)..];
                    switch (k)
                    {
                        case "dt": fi.Dt = Float(v); ch |= Changed.Dt; break;
                        case "scr": { var (a, b) = Pair(v); fi.ScreenWidth = Int(a); fi.ScreenHeight = Int(b); ch |= Changed.Screen; break; }
                        case "ax": { var (a, b) = Pair(v); fi.Horizontal = Float(a); fi.Vertical = Float(b); ch |= Changed.Axes; break; }
                        case "held": fi.PointerHeld = v == "1"; ch |= Changed.Held; break;
                        case "ptr": { var (a, b) = Pair(v); fi.Pointer = new Vector2(Float(a), Float(b)); ch |= Changed.Pointer; break; }
                        // The field's presence is what counts for press and rel; the value is not
                        // read.
                        case "press": fi.Pressed = true; break;
                        case "rel": fi.Released = true; break;
                        // A bit mask in which bit k is the key numbered k: 5 puts keys 0 and 2
                        // down.
                        case "keys": fi.Keys = Int(v); break;
                        case "typed": fi.Typed = ReplayRecorder.Unhex(v); break;
                        case "ts": fi.TimeScale = Float(v); ch |= Changed.Scale; break;
                        default: throw Bad($"unknown field '{TextClip.Quote(k)}'");
                    }
                }
                // Later lines may omit dt, as the last one carries on.
                if (list.Count == 0 && (ch & Changed.Dt) == 0) throw Bad("the first frame has no frame time");
                list.Add((frame, fi, ch));
            }
            catch (FormatException) { throw Bad($"'{TextClip.Quote(line)}' does not read"); }
            catch (OverflowException) { throw Bad($"'{TextClip.Quote(line)}' does not read"); }
        }
        if (!inFrames) throw new ReplayFormatException("it is truncated: no frames");
        if (end == null) throw new ReplayFormatException("it is truncated: no end line");
        BattleStart? battle = null;
        // The battle line decides whether this is a battle. The hash may be missing and stays
        // null, leaving nothing to compare the ending with.
        if (battleSeed != null)
        {
            if (!clocked || game == null || scene == null) throw new ReplayFormatException("its battle has no clock, game version or scene");
            battle = new BattleStart(battleSeed.Value, clocks, controls, game, hash);
        }
        var r = new Replay { Start = new ReplayStart(seed, scene, autoplay, stress, sw, sh, language, prefs) { Ads = ads, StressSize = stressSize, Battle = battle, UiScale = uiScale, Texts = texts }, Frames = end.Value };
        r.entries.AddRange(list);
        // What plays before the first entry: the header's screen size, the default frame time, and
        // NaN so the runtime keeps its own time scale until a ts field comes.
        r.state = new FrameInput { ScreenWidth = sw, ScreenHeight = sh, Dt = GameHost.DefaultFrame, TimeScale = float.NaN };
        return r;
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    private static float Float(string s)
    {
        float f = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Refuses NaN and infinity, including a number too large for a float, which parses to
        // infinity instead of throwing. The FormatException becomes a message naming the line in
        // Parse.
        return float.IsFinite(f) ? f : throw new FormatException();
    }
    private static (string, string) Pair(string s)
    {
        // Splits at the first comma; in "1,2,3" the second half is "2,3", which the number parsers
        // then refuse.
        int c = s.IndexOf(',');
        if (c < 0) throw new FormatException();
        return (s[..c], s[(c + 1)..]);
    }

    /// <summary>Puts the recorded input of the given frame (frames are played in order) into the runtime; returns its frame time.</summary>
    public float Apply(Runtime rt, int frame)
    {
        state.Pressed = state.Released = false;
        state.Keys = 0;
        state.Typed = null;
        // Also takes in entries of frames that were skipped, so their lasting values are not lost.
        while (next < entries.Count && entries[next].frame <= frame)
        {
            var (f, e, ch) = entries[next++];
            if ((ch & Changed.Dt) != 0) state.Dt = e.Dt;
            if ((ch & Changed.Screen) != 0) { state.ScreenWidth = e.ScreenWidth; state.ScreenHeight = e.ScreenHeight; }
            if ((ch & Changed.Axes) != 0) { state.Horizontal = e.Horizontal; state.Vertical = e.Vertical; }
            if ((ch & Changed.Held) != 0) state.PointerHeld = e.PointerHeld;
            if ((ch & Changed.Pointer) != 0) state.Pointer = e.Pointer;
            if ((ch & Changed.Scale) != 0) state.TimeScale = e.TimeScale;
            // Edges count only on their own frame: if frame 15 is asked for after 10, a press at
            // 12 is dropped while a pointer move at 12 holds.
            if (f == frame) { state.Pressed = e.Pressed; state.Released = e.Released; state.Keys = e.Keys; state.Typed = e.Typed; }
        }
        state.Apply(rt);
        return state.Dt;
    }
}
