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
    /// <summary>With <see cref="On"/>: also the time of each behaviour type's fixed steps and updates, at a clock read per call.</summary>
    public bool ByType;
    private readonly long[] ticks = new long[(int)FrameSection.Count];
    private readonly Dictionary<(Type, bool), TypeTime> types = new();

    /// <summary>Time and calls of one behaviour type's fixed steps or updates.</summary>
    public sealed class TypeTime
    {
        public long Ticks;
        public long Calls;
        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    internal long TypeStart() => Stopwatch.GetTimestamp();

    internal void AddType(Behaviour b, bool fixedStep, long start)
    {
        long now = Stopwatch.GetTimestamp();
        var key = (b.GetType(), fixedStep);
        if (!types.TryGetValue(key, out var t)) types[key] = t = new TypeTime();
        t.Ticks += now - start;
        t.Calls++;
    }

    /// <summary>Behaviour types by time spent, most first: name, whether fixed steps, and the figures.</summary>
    public List<(string Name, bool FixedStep, TypeTime Time)> Types()
    {
        var list = types.Select(kv => (kv.Key.Item1.Name, kv.Key.Item2, kv.Value)).ToList();
        list.Sort((a, b) => b.Item3.Ticks.CompareTo(a.Item3.Ticks));
        return list;
    }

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

    public void Reset()
    {
        Array.Clear(ticks);
        types.Clear();
    }
}
