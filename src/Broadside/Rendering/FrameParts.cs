using System.Diagnostics;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Where a windowed frame's work goes, part by part, in milliseconds per frame for the report; the
/// lists are sized up front so timing a long run allocates nothing while it plays.
/// </summary>
public sealed class FrameParts
{
    public enum Part { Tick, Sound, Clear, Sea, Meshes, Effects, Texts, Hud, Ui, Count }

    /// <summary>The report's names of the parts, in the order of <see cref="Part"/>.</summary>
    public static readonly string[] Names = { "tick", "sound", "clear", "sea", "meshes", "effects", "texts", "hud", "ui" };

    public readonly List<float>[] Ms = new List<float>[(int)Part.Count];
    private long mark;
    public bool On;

    public FrameParts(int capacity = 1 << 14)
    {
        for (int i = 0; i < Ms.Length; i++) Ms[i] = new List<float>(capacity);
        // The names are made now: made when the first long frame after the warm-up is named, they
        // were that run's only bytes in play.
        _ = Names.Length;
    }

    public void Begin()
    {
        mark = Stopwatch.GetTimestamp();
        allocMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds the time since the last mark to a part (a part may come in several pieces a frame) and starts the next one.</summary>
    public void End(Part p)
    {
        long now = Stopwatch.GetTimestamp();
        sum[(int)p] += now - mark;
        mark = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Bytes[(int)p] += bytes - allocMark;
        allocMark = bytes;
    }

    /// <summary>Closes the frame: each part's time goes to its list.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < sum.Length; i++)
        {
            if (On) Ms[i].Add((float)(sum[i] * 1000.0 / Stopwatch.Frequency));
            sum[i] = 0;
        }
    }

    /// <summary>The name of the part that took longest in the last closed frame, or null when nothing was timed.</summary>
    public string? LongestPartOfLastFrame()
    {
        int best = -1;
        float most = -1f;
        for (int i = 0; i < Ms.Length; i++)
        {
            if (Ms[i].Count == 0) continue;
            float v = Ms[i][^1];
            if (v > most) { most = v; best = i; }
        }
        return best < 0 ? null : Names[best];
    }

    private readonly long[] sum = new long[(int)Part.Count];
    private long allocMark;

    /// <summary>Managed bytes each part allocated, from the frame <see cref="ResetBytes"/> was called on.</summary>
    public readonly long[] Bytes = new long[(int)Part.Count];

    public void ResetBytes() => Array.Clear(Bytes);
}
