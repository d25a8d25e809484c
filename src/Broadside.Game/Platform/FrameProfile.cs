using System.Diagnostics;

namespace Broadside.Platform;

/// <summary>Parts of a frame the profile keeps apart.</summary>
public enum FrameSection { Behaviours, Physics, HitTests, Triggers, Ui, RenderLists, Removals, Count }

/// <summary>
/// Where a frame's time goes, per system, for the benchmark. Off by default: then each mark is one
/// branch and no clock is read, so the game's own frames pay nothing for it.
/// </summary>
public sealed class FrameProfile
{
    public bool On;
    private readonly long[] ticks = new long[(int)FrameSection.Count];

    internal long Start() => On ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="mark"/> to the section and returns the new mark.</summary>
    internal long Add(FrameSection s, long mark)
    {
        if (!On) return 0;
        long now = Stopwatch.GetTimestamp();
        ticks[(int)s] += now - mark;
        return now;
    }

    public double Milliseconds(FrameSection s) => ticks[(int)s] * 1000.0 / Stopwatch.Frequency;

    public void Reset() => Array.Clear(ticks);
}
