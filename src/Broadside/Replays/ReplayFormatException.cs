namespace Broadside.Desktop.Replays;

/// <summary>A recording that does not read: missing, truncated, another version, frames out of order.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
