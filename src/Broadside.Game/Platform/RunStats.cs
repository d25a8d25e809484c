namespace Broadside.Platform;

/// <summary>One finished match, for the run report.</summary>
public sealed record MatchRecord(string scene, int place, int kills, int ships, int level, float duration_s);

/// <summary>What a run did, for the report of the program.</summary>
public sealed class RunStats
{
    public readonly List<MatchRecord> Matches = new();
    /// <summary>Raised when a match has stored its place.</summary>
    public event Action<MatchRecord>? MatchEnded;
    public void AddMatch(MatchRecord m) { Matches.Add(m); MatchEnded?.Invoke(m); }
}
