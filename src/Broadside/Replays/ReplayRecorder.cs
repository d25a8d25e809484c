using System.Globalization;
using System.Text;
using Broadside.Desktop.Files;
using Broadside.Localization;
using Broadside.Platform;

namespace Broadside.Desktop.Replays;

/// <summary>
/// Writes a recording as the run goes: a header (version, seed, options, screen, saved progress),
/// then one line for each frame whose input differs from the frame before, then "end N". The file
/// is text, one record a line, floats written so they read back to the same bits.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    public const string Magic = "broadside-replay";
    /// <summary>Version 2 adds the time scale of each frame and the start of a single battle; version 1 still plays.</summary>
    public const int Version = 2;
    private readonly TextWriter w;
    private readonly string? path;
    private readonly char[] buf = new char[64];
    private FrameInput last;
    private bool finished;
    private readonly bool ownsWriter = true;
    public int Frames { get; private set; }

    public ReplayRecorder(string path, ReplayStart start)
    {
        this.path = Path.GetFullPath(path);
        OutputFile.MakeFolderFor(this.path);
        w = new StreamWriter(new FileStream(this.path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        WriteHeader(w, start);
        last = new FrameInput { Dt = float.NaN, ScreenWidth = -1, TimeScale = float.NaN };
    }

    /// <summary>Records the frames only, into a writer of the caller's (memory): the header is written when the recording is kept (<see cref="WriteHeader"/>).</summary>
    public ReplayRecorder(TextWriter frames)
    {
        w = frames;
        ownsWriter = false;
        last = new FrameInput { Dt = float.NaN, ScreenWidth = -1, TimeScale = float.NaN };
    }

    /// <summary>The header of a recording: version, seed, options, screen, saved progress, and for one battle where it starts.</summary>
    public static void WriteHeader(TextWriter w, ReplayStart start)
    {
        w.Write($"{Magic} {Version}\n");
        w.Write(string.Create(CultureInfo.InvariantCulture, $"seed {start.Seed}\n"));
        if (start.Scene != null) w.Write($"scene {Hex(start.Scene)}\n");
        if (start.Autoplay) w.Write("autoplay\n");
        if (start.Stress && start.StressSize.IsDefault) w.Write("stress\n");
        else if (start.Stress) w.Write(string.Create(CultureInfo.InvariantCulture, $"stress {start.StressSize.Ships} {start.StressSize.Shots}\n"));
        if (start.Language != null) w.Write($"lang {Hex(start.Language)}\n");
        if (start.Ads.Length > 0) w.Write($"ads {Hex(start.Ads)}\n");
        if (start.Texts is { } texts) w.Write($"texts {Languages.Code(texts)}\n");
        w.Write(string.Create(CultureInfo.InvariantCulture, $"screen {start.ScreenWidth} {start.ScreenHeight}\n"));
        if (start.UiScale != 1f) w.Write(string.Create(CultureInfo.InvariantCulture, $"uiscale {start.UiScale:0.##}\n"));
        if (start.Battle is { } b)
        {
            var c = b.Clocks;
            w.Write(string.Create(CultureInfo.InvariantCulture, $"battle {b.Seed}\n"));
            w.Write(string.Create(CultureInfo.InvariantCulture, $"clock {c.Time:R} {c.Unscaled:R} {c.Fixed:R} {c.Frame} {c.Accumulator:R} {c.Scale:R}\n"));
            if (b.ControlsShown) w.Write("controls\n");
            w.Write($"game {Hex(b.Game)}\n");
            if (b.Hash != null) w.Write($"hash {Hex(b.Hash)}\n");
        }
        foreach (var (k, v) in start.Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (v is int n) w.Write(string.Create(CultureInfo.InvariantCulture, $"pref i {Hex(k)} {n}\n"));
            else w.Write($"pref s {Hex(k)} {Hex(v?.ToString() ?? "")}\n");
        }
        w.Write("frames\n");
    }

    /// <summary>Notes the input the runtime is about to see in its next frame.</summary>
    public void Capture(Runtime rt, float dt)
    {
        var now = FrameInput.Read(rt, dt);
        var typed = rt.Input.Typed;
        bool any = false;
        void Field(string name) { if (!any) { WriteInt(Frames); any = true; } w.Write(' '); w.Write(name); w.Write('='); }
        if (BitConverter.SingleToInt32Bits(now.Dt) != BitConverter.SingleToInt32Bits(last.Dt)) { Field("dt"); WriteFloat(now.Dt); }
        if (now.ScreenWidth != last.ScreenWidth || now.ScreenHeight != last.ScreenHeight) { Field("scr"); WriteInt(now.ScreenWidth); w.Write(','); WriteInt(now.ScreenHeight); }
        if (!Same(now.Horizontal, last.Horizontal) || !Same(now.Vertical, last.Vertical)) { Field("ax"); WriteFloat(now.Horizontal); w.Write(','); WriteFloat(now.Vertical); }
        if (now.PointerHeld != last.PointerHeld) { Field("held"); w.Write(now.PointerHeld ? '1' : '0'); }
        if (!Same(now.Pointer.X, last.Pointer.X) || !Same(now.Pointer.Y, last.Pointer.Y)) { Field("ptr"); WriteFloat(now.Pointer.X); w.Write(','); WriteFloat(now.Pointer.Y); }
        if (now.Pressed) { Field("press"); w.Write('1'); }
        if (now.Released) { Field("rel"); w.Write('1'); }
        if (now.Keys != 0) { Field("keys"); WriteInt(now.Keys); }
        if (typed.Length > 0) { Field("typed"); w.Write(Hex(typed.ToString())); }
        if (!Same(now.TimeScale, last.TimeScale)) { Field("ts"); WriteFloat(now.TimeScale); }
        if (any) w.Write('\n');
        last = now;
        Frames++;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private void WriteInt(int v)
    {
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
        if (finished) return;
        finished = true;
        w.Write("end ");
        WriteInt(Frames);
        w.Write('\n');
        w.Flush();
        if (ownsWriter) w.Dispose();
    }

    /// <summary>The recording as it stands, ended after the frames captured so far.</summary>
    public string SoFar()
    {
        if (!finished) w.Flush();
        if (path == null) return w.ToString() + (finished ? "" : string.Create(CultureInfo.InvariantCulture, $"end {Frames}\n"));
        // Recorded into a FIFO or a device, there is nothing to read back (reading might wait for ever).
        if (RegularFile.KindOf(path) != FileKind.Regular) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s, Encoding.UTF8);
        var text = r.ReadToEnd();
        return finished ? text : text + string.Create(CultureInfo.InvariantCulture, $"end {Frames}\n");
    }

    public void Dispose() => Finish();

    internal static string Hex(string s) => Convert.ToHexString(Encoding.UTF8.GetBytes(s));
    internal static string Unhex(string s) => Encoding.UTF8.GetString(Convert.FromHexString(s));
}
