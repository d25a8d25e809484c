/*
 * Records the input of a run frame by frame as a small text file and plays it back into a runtime.
 * ReplayRecorder reads the runtime's input through FrameInput.Read in each Capture and writes only
 * what differs from the frame before. Replay.Parse turns those lines into sparse entries, and
 * Replay.Apply merges them back into one running state that FrameInput.Apply writes to the
 * runtime. The writer and the parser share the format constants and the hex helpers, so a change
 * to one side needs the matching change on the other. Frames must be captured and applied in
 * rising order, since both sides rely on the state left by the previous frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Broadside.Platform;

namespace Broadside.Desktop;

/// <summary>
/// What the host hands the runtime before one frame: the frame time, the screen size and the input
/// state. Axes, pointer and held state last until they change; presses, releases, keys and typed text
/// are edges of their frame only.
/// </summary>
public struct FrameInput
{
    public float Dt;
    public int ScreenWidth, ScreenHeight;
    public float Horizontal, Vertical;
    public bool PointerHeld;
    public Vector2 Pointer;
    public bool Pressed, Released;
    public int Keys;
    public string? Typed;

    /// <summary>
    /// Leaves Typed null; Capture takes the typed text straight from the runtime's buffer, so no
    /// string is built on frames without typing.
    /// </summary>
    public static FrameInput Read(Runtime rt, float dt)
    {
        var i = rt.Input;
        int keys = 0;
        // Key number k becomes bit k, so keys 0 and 3 down give 1 + 8 = 9. This needs Key values
        // that run from 0 without gaps and number at most 32, because an int shift count wraps at
        // 32.
        for (int k = 0; k < KeyCount; k++) if (i.GetKeyDown((Key)k)) keys |= 1 << k;
        return new FrameInput
        {
            Dt = dt, ScreenWidth = rt.Device.ScreenWidth, ScreenHeight = rt.Device.ScreenHeight,
            Horizontal = i.Horizontal, Vertical = i.Vertical, PointerHeld = i.PointerHeld, Pointer = i.PointerPosition,
            Pressed = i.PointerPressed, Released = i.PointerReleased, Keys = keys,
        };
    }

    /// <summary>Puts this frame's state into the runtime, as the desktop input would have.</summary>
    public readonly void Apply(Runtime rt)
    {
        var i = rt.Input;
        rt.Device.ScreenWidth = ScreenWidth;
        rt.Device.ScreenHeight = ScreenHeight;
        i.Horizontal = Horizontal;
        i.Vertical = Vertical;
        i.PointerHeld = PointerHeld;
        i.PointerPosition = Pointer;
        i.PointerPressed = Pressed;
        i.PointerReleased = Released;
        // Sets every key, down or not, so a key from the frame before does not stay down.
        for (int k = 0; k < KeyCount; k++) i.SetKeyDown((Key)k, (Keys & (1 << k)) != 0);
        // Cleared even when nothing was typed, or the previous frame's text would be seen again.
        i.Typed.Clear();
        if (Typed != null) i.Typed.Append(Typed);
    }

    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
}

/// <summary>The options and saved progress a replay starts from.</summary>
public sealed record ReplayStart(int Seed, string? Scene, bool Autoplay, bool Stress, int ScreenWidth, int ScreenHeight, string? Language, IReadOnlyDictionary<string, object> Prefs)
{
    /// <summary>The ad options of the run (channel, log, host failures and delay) as command-line words; empty for none.</summary>
    public string Ads { get; init; } = "";
}

/// <summary>
/// Writes a recording as the run goes: a header (version, seed, options, screen, saved progress),
/// then one line for each frame whose input differs from the frame before, then "end N". The file
/// is text, one record a line, floats written so they read back to the same bits.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>
    /// Parse compares both constants with the first line. Raise Version when the line format or the
    /// order of the Key values changes, since the keys field stores bare bit positions.
    /// </summary>
    public const string Magic = "broadside-replay";
    public const int Version = 1;
    private readonly StreamWriter w;
    private readonly string path;
    /// <summary>
    /// Shared scratch space for WriteInt and WriteFloat, which spares a string per number; it also
    /// means one recorder must not be used from two threads at once.
    /// </summary>
    private readonly char[] buf = new char[64];
    private FrameInput last;
    private bool finished;
    /// <summary>
    /// Counts captured frames, and so is also the zero-based number of the frame the next Capture
    /// writes.
    /// </summary>
    public int Frames { get; private set; }

    public ReplayRecorder(string path, ReplayStart start)
    {
        this.path = Path.GetFullPath(path);
        OutputFile.MakeFolderFor(this.path);
        // Sharing for reading lets SoFar open the same file while this writer still holds it.
        w = new StreamWriter(new FileStream(this.path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        w.WriteLine($"{Magic} {Version}");
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {start.Seed}"));
        // Free text goes out as hex because Parse splits lines at spaces: "a b" becomes 612062,
        // which stays one word whatever it contains.
        if (start.Scene != null) w.WriteLine($"scene {Hex(start.Scene)}");
        if (start.Autoplay) w.WriteLine("autoplay");
        if (start.Stress) w.WriteLine("stress");
        if (start.Language != null) w.WriteLine($"lang {Hex(start.Language)}");
        if (start.Ads.Length > 0) w.WriteLine($"ads {Hex(start.Ads)}");
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screen {start.ScreenWidth} {start.ScreenHeight}"));
        // Ordinal order makes the same saved progress give the same lines, whatever order the
        // dictionary yields.
        foreach (var (k, v) in start.Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The letter i or s keeps the type, so an int is loaded as an int again; a value of
            // another type is written as its text and loads as a string.
            if (v is int n) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pref i {Hex(k)} {n}"));
            else w.WriteLine($"pref s {Hex(k)} {Hex(v?.ToString() ?? "")}");
        }
        w.WriteLine("frames");
        // Values no ordinary frame has, so the first capture writes its frame time and screen
        // size. The other fields start at zero, as they do in a loaded Replay, and need no line
        // until they change.
        last = new FrameInput { Dt = float.NaN, ScreenWidth = -1 };
    }

    /// <summary>Notes the input the runtime is about to see in its next frame.</summary>
    public void Capture(Runtime rt, float dt)
    {
        var now = FrameInput.Read(rt, dt);
        var typed = rt.Input.Typed;
        bool any = false;
        // Writes the frame number before the first field only, so a frame without changes leaves
        // no line. Frame 12 with a moved axis and a press gives "12 ax=0.5,0 press=1".
        void Field(string name) { if (!any) { WriteInt(Frames); any = true; } w.Write(' '); w.Write(name); w.Write('='); }
        if (BitConverter.SingleToInt32Bits(now.Dt) != BitConverter.SingleToInt32Bits(last.Dt)) { Field("dt"); WriteFloat(now.Dt); }
        if (now.ScreenWidth != last.ScreenWidth || now.ScreenHeight != last.ScreenHeight) { Field("scr"); WriteInt(now.ScreenWidth); w.Write(','); WriteInt(now.ScreenHeight); }
        if (!Same(now.Horizontal, last.Horizontal) || !Same(now.Vertical, last.Vertical)) { Field("ax"); WriteFloat(now.Horizontal); w.Write(','); WriteFloat(now.Vertical); }
        if (now.PointerHeld != last.PointerHeld) { Field("held"); w.Write(now.PointerHeld ? '1' : '0'); }
        if (!Same(now.Pointer.X, last.Pointer.X) || !Same(now.Pointer.Y, last.Pointer.Y)) { Field("ptr"); WriteFloat(now.Pointer.X); w.Write(','); WriteFloat(now.Pointer.Y); }
        // Presses, releases, keys and text are written whenever present, not compared with the
        // last frame: a press in two frames running is two events, and playback drops each after
        // its own frame.
        if (now.Pressed) { Field("press"); w.Write('1'); }
        if (now.Released) { Field("rel"); w.Write('1'); }
        if (now.Keys != 0) { Field("keys"); WriteInt(now.Keys); }
        if (typed.Length > 0) { Field("typed"); w.Write(Hex(typed.ToString())); }
        if (any) w.Write('\n');
        last = now;
        Frames++;
    }

    /// <summary>
    /// Compares bits, not values, so a change from 0 to -0 is recorded and an unchanged NaN is not
    /// taken for a change.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private void WriteInt(int v)
    {
        // The result is not checked because the longest int, -2147483648, takes 11 of the 64
        // characters.
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        w.Write(buf, 0, n);
    }

    private void WriteFloat(float v)
    {
        v.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        w.Write(buf, 0, n);
    }

    /// <summary>Ends the recording after the frames captured so far; further captures are not written.</summary>
    public void Finish()
    {
        // Makes a second call harmless, as when Finish is followed by Dispose; without it the end
        // line would be written to a closed writer.
        if (finished) return;
        finished = true;
        w.Write("end ");
        // The number is a count, one past the last frame: frames 0, 1 and 2 end with "end 3". A
        // file that never got this line is refused by Parse as truncated.
        WriteInt(Frames);
        w.Write('\n');
        w.Flush();
        w.Dispose();
    }

    /// <summary>The recording as it stands, ended after the frames captured so far.</summary>
    public string SoFar()
    {
        // Pushes buffered lines to the file before it is read back; after Finish the writer is
        // already closed and the file complete.
        if (!finished) w.Flush();
        // Must allow others to write, because the recorder's own write handle may still be open.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s, Encoding.UTF8);
        var text = r.ReadToEnd();
        // While recording goes on, the end line is added only to the returned text, so the file
        // can still grow.
        return finished ? text : text + string.Create(CultureInfo.InvariantCulture, $"end {Frames}\n");
    }

    public void Dispose() => Finish();

    internal static string Hex(string s) => Convert.ToHexString(Encoding.UTF8.GetBytes(s));
    internal static string Unhex(string s) => Encoding.UTF8.GetString(Convert.FromHexString(s));
}

/// <summary>A recording that does not read: missing, truncated, another version, frames out of order.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>A recording read back: its start, and the input of every frame up to its end.</summary>
public sealed class Replay
{
    public required ReplayStart Start { get; init; }
    /// <summary>
    /// Taken from the end line, not from the number of entries, since frames without changes have
    /// no entry.
    /// </summary>
    public required int Frames { get; init; }
    private readonly List<(int frame, FrameInput input, Changed changed)> entries = new();
    /// <summary>
    /// Index of the first entry not yet applied. It only moves forward, so a Replay plays through
    /// once; load it again to start over.
    /// </summary>
    private int next;
    private FrameInput state;

    /// <summary>
    /// Tells a field that is absent from one recorded as zero: "ax=0,0" recentres the axes, while
    /// no ax field keeps them where they were. Edge fields need no flag, as absent simply means
    /// none.
    /// </summary>
    [Flags]
    private enum Changed { None = 0, Dt = 1, Screen = 2, Axes = 4, Held = 8, Pointer = 16 }

    /// <summary>
    /// Far above any real recording (an hour of play is a few megabytes); a larger file is junk, refused
    /// before it is read whole into memory.
    /// </summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Reads and checks a whole recording; any fault comes as one <see cref="ReplayFormatException"/>.</summary>
    public static Replay Load(string path, long maxBytes = MaxBytes)
    {
        string[] lines;
        try
        {
            // A missing file throws here, as an IOException that the catch below turns into a
            // ReplayFormatException. The size refusal passes that filter untouched, since it is
            // none of the listed types.
            long size = new FileInfo(path).Length;
            if (size > maxBytes)
                throw new ReplayFormatException($"the replay '{path}' is {size} bytes, more than any recording ({maxBytes} at most)");
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        { throw new ReplayFormatException($"cannot read the replay '{path}': {e.Message}"); }
        // Parse knows only line numbers, so its message is wrapped to add the path.
        try { return Parse(lines); }
        catch (ReplayFormatException e) { throw new ReplayFormatException($"the replay '{path}' is not usable: {e.Message}"); }
    }

    public static Replay Parse(IReadOnlyList<string> lines)
    {
        // Captured by Bad and used as the loop variable below, so each message carries the
        // one-based number of the line being read.
        int ln = 0;
        ReplayFormatException Bad(string why) => new($"line {ln}: {why}");
        if (lines.Count == 0) throw new ReplayFormatException("it is empty");
        var head = lines[0].Split(' ');
        if (head.Length != 2 || head[0] != ReplayRecorder.Magic) throw new ReplayFormatException("it is not a replay file");
        if (head[1] != ReplayRecorder.Version.ToString(CultureInfo.InvariantCulture))
            throw new ReplayFormatException($"it is version {head[1]}; this program plays version {ReplayRecorder.Version}");
        // Values used when the header has no such line.
        int seed = 1, sw = 1280, sh = 720;
        string? scene = null, language = null;
        string ads = "";
        bool autoplay = false, stress = false, inFrames = false;
        int? end = null;
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        var list = new List<(int, FrameInput, Changed)>();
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
                    // A word with the wrong number of parts falls through to the default, so "seed
                    // 5 6" is refused as an unknown header. When a header is repeated, the later
                    // one wins.
                    switch (p[0])
                    {
                        case "seed" when p.Length == 2: seed = Int(p[1]); break;
                        case "scene" when p.Length == 2: scene = ReplayRecorder.Unhex(p[1]); break;
                        case "autoplay" when p.Length == 1: autoplay = true; break;
                        case "stress" when p.Length == 1: stress = true; break;
                        case "lang" when p.Length == 2: language = ReplayRecorder.Unhex(p[1]); break;
                        case "ads" when p.Length == 2: ads = ReplayRecorder.Unhex(p[1]); break;
                        case "screen" when p.Length == 3: sw = Int(p[1]); sh = Int(p[2]); break;
                        case "pref" when p.Length == 4 && p[1] == "i": prefs[ReplayRecorder.Unhex(p[2])] = Int(p[3]); break;
                        case "pref" when p.Length == 4 && p[1] == "s": prefs[ReplayRecorder.Unhex(p[2])] = ReplayRecorder.Unhex(p[3]); break;
                        case "frames" when p.Length == 1: inFrames = true; break;
                        default: throw Bad($"unknown header '{p[0]}'");
                    }
                    continue;
                }
                if (p[0] == "end" && p.Length == 2)
                {
                    end = Int(p[1]);
                    // The end may lie far beyond the last entry, but not on it: after frame 7 the
                    // lowest end is 8. With no entries lastFrame is -1, so "end 0" passes.
                    if (end <= lastFrame) throw Bad($"the end {end} comes before frame {lastFrame}");
                    continue;
                }
                int frame = Int(p[0]);
                // Strictly rising numbers are what lets Apply walk the entries with one forward
                // index. The start at -1 also refuses negative frames.
                if (frame <= lastFrame) throw Bad($"frame {frame} does not come after frame {lastFrame}");
                lastFrame = frame;
                var fi = new FrameInput();
                var ch = Changed.None;
                for (int i = 1; i < p.Length; i++)
                {
                    int eq = p[i].IndexOf('=');
                    // Catches both a missing equals sign (-1) and an empty name (0).
                    if (eq <= 0) throw Bad($"'{p[i]}' is not a field");
                    string k = p[i][..eq], v = p[i][(eq + 1)..];
                    switch (k)
                    {
                        case "dt": fi.Dt = Float(v); ch |= Changed.Dt; break;
                        case "scr": { var (a, b) = Pair(v); fi.ScreenWidth = Int(a); fi.ScreenHeight = Int(b); ch |= Changed.Screen; break; }
                        case "ax": { var (a, b) = Pair(v); fi.Horizontal = Float(a); fi.Vertical = Float(b); ch |= Changed.Axes; break; }
                        case "held": fi.PointerHeld = v == "1"; ch |= Changed.Held; break;
                        case "ptr": { var (a, b) = Pair(v); fi.Pointer = new Vector2(Float(a), Float(b)); ch |= Changed.Pointer; break; }
                        case "press": fi.Pressed = true; break;
                        case "rel": fi.Released = true; break;
                        case "keys": fi.Keys = Int(v); break;
                        case "typed": fi.Typed = ReplayRecorder.Unhex(v); break;
                        default: throw Bad($"unknown field '{k}'");
                    }
                }
                // The recorder's first line has a frame time, so its absence here means a damaged
                // file.
                if (list.Count == 0 && (ch & Changed.Dt) == 0) throw Bad("the first frame has no frame time");
                list.Add((frame, fi, ch));
            }
            catch (FormatException) { throw Bad($"'{line}' does not read"); }
            catch (OverflowException) { throw Bad($"'{line}' does not read"); }
        }
        if (!inFrames) throw new ReplayFormatException("it is truncated: no frames");
        if (end == null) throw new ReplayFormatException("it is truncated: no end line");
        var r = new Replay { Start = new ReplayStart(seed, scene, autoplay, stress, sw, sh, language, prefs) { Ads = ads }, Frames = end.Value };
        r.entries.AddRange(list);
        // The state that holds until the first entry is reached.
        r.state = new FrameInput { ScreenWidth = sw, ScreenHeight = sh, Dt = GameHost.DefaultFrame };
        return r;
    }

    /// <summary>
    /// Allows a sign but no spaces or separators; a number too large throws OverflowException,
    /// which Parse reports as an unreadable line.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    private static float Float(string s)
    {
        float f = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing accepts "NaN" and turns "1e99" into infinity without throwing, so both are
        // refused here before they can reach the runtime.
        return float.IsFinite(f) ? f : throw new FormatException();
    }
    private static (string, string) Pair(string s)
    {
        // Splits at the first comma only; "1,2,3" gives "1" and "2,3", and the second part then
        // fails as a number.
        int c = s.IndexOf(',');
        if (c < 0) throw new FormatException();
        return (s[..c], s[(c + 1)..]);
    }

    /// <summary>Puts the recorded input of the given frame (frames are played in order) into the runtime; returns its frame time.</summary>
    public float Apply(Runtime rt, int frame)
    {
        // Edges belong to one frame and are dropped first; axes, pointer, held state, screen and
        // frame time carry over in state.
        state.Pressed = state.Released = false;
        state.Keys = 0;
        state.Typed = null;
        // Also catches up when frames were skipped. With entries at 0 and 5, a first call for
        // frame 7 applies the lasting changes of both.
        while (next < entries.Count && entries[next].frame <= frame)
        {
            var (f, e, ch) = entries[next++];
            if ((ch & Changed.Dt) != 0) state.Dt = e.Dt;
            if ((ch & Changed.Screen) != 0) { state.ScreenWidth = e.ScreenWidth; state.ScreenHeight = e.ScreenHeight; }
            if ((ch & Changed.Axes) != 0) { state.Horizontal = e.Horizontal; state.Vertical = e.Vertical; }
            if ((ch & Changed.Held) != 0) state.PointerHeld = e.PointerHeld;
            if ((ch & Changed.Pointer) != 0) state.Pointer = e.Pointer;
            // Edges count only on their exact frame, so a press at frame 5 is not replayed late at
            // frame 7.
            if (f == frame) { state.Pressed = e.Pressed; state.Released = e.Released; state.Keys = e.Keys; state.Typed = e.Typed; }
        }
        // Writes the whole state, not just the changes, so whatever live input was in the runtime
        // is overwritten on every call.
        state.Apply(rt);
        return state.Dt;
    }
}
