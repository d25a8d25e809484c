using System.Globalization;
using System.Text;
using Broadside.Desktop.Files;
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
    public const int Version = 1;
    private readonly StreamWriter w;
    private readonly string path;
    private readonly char[] buf = new char[64];
    private FrameInput last;
    private bool finished;
    public int Frames { get; private set; }

    public ReplayRecorder(string path, ReplayStart start)
    {
        this.path = Path.GetFullPath(path);
        OutputFile.MakeFolderFor(this.path);
        w = new StreamWriter(new FileStream(this.path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        w.WriteLine($"{Magic} {Version}");
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {start.Seed}"));
        if (start.Scene != null) w.WriteLine($"scene {Hex(start.Scene)}");
        if (start.Autoplay) w.WriteLine("autoplay");
        if (start.Stress && start.StressSize.IsDefault) w.WriteLine("stress");
        else if (start.Stress) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stress {start.StressSize.Ships} {start.StressSize.Shots}"));
        if (start.Language != null) w.WriteLine($"lang {Hex(start.Language)}");
        if (start.Ads.Length > 0) w.WriteLine($"ads {Hex(start.Ads)}");
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screen {start.ScreenWidth} {start.ScreenHeight}"));
        foreach (var (k, v) in start.Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (v is int n) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pref i {Hex(k)} {n}"));
            else w.WriteLine($"pref s {Hex(k)} {Hex(v?.ToString() ?? "")}");
        }
        w.WriteLine("frames");
        last = new FrameInput { Dt = float.NaN, ScreenWidth = -1 };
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
        w.Dispose();
    }

    /// <summary>The recording as it stands, ended after the frames captured so far.</summary>
    public string SoFar()
    {
        if (!finished) w.Flush();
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
