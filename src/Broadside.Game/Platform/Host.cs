namespace Broadside.Platform;

/// <summary>
/// The host activity that owns the ad SDK on a phone. On the desktop a stand-in of our own takes the
/// calls, keeps them for inspection, and can be told to answer them.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls a host method by name with its arguments.</summary>
    void Call(string method, params object?[] args);
    /// <summary>Reads a static text field of a host class, or empty.</summary>
    string GetStatic(string className, string field);
}

public sealed class DesktopHostActivity : IHostActivity
{
    public readonly List<(string method, object?[] args)> Calls = new();
    public readonly Dictionary<string, string> Statics = new(StringComparer.Ordinal);
    public void Call(string method, params object?[] args)
    {
        if (Calls.Count > 1000) Calls.RemoveRange(0, 500);
        Calls.Add((method, args));
    }
    public string GetStatic(string className, string field)
        => Statics.TryGetValue(className + "." + field, out var v) ? v : "";
}
