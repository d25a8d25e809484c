namespace Broadside.Platform;

/// <summary>One analytics record: an event name and its entries in their fixed order (texts or ints).</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Entries)
{
    /// <summary>The value under a key, or null.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var (k, v) in Entries) if (k == key) return v;
            return null;
        }
    }
}

/// <summary>
/// Where analytics records go. The game only hands records over; a host decides where they are kept
/// (the desktop program keeps them in a file in the data folder). Nothing is sent off the machine.
/// </summary>
public interface IAnalyticsSink
{
    void Deliver(AnalyticsEvent e);
}

/// <summary>Drops every record: the default when the host has no sink of its own.</summary>
public sealed class NoAnalytics : IAnalyticsSink
{
    public static readonly NoAnalytics Instance = new();
    public void Deliver(AnalyticsEvent e) { }
}

/// <summary>Keeps records in memory, for tests and headless runs.</summary>
public sealed class MemoryAnalytics : IAnalyticsSink
{
    public readonly List<AnalyticsEvent> Events = new();
    public int MaxKept = 10000;

    public void Deliver(AnalyticsEvent e)
    {
        if (Events.Count >= MaxKept) Events.RemoveRange(0, MaxKept / 2);
        Events.Add(e);
    }
}
