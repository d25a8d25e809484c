namespace Broadside.Platform;

/// <summary>One finished match, for the run report.</summary>
public sealed record MatchRecord(string scene, int place, int kills, int ships, int level, float duration_s);

/// <summary>One purchase in the menu: what was bought, its price, and the gold before and after.</summary>
public sealed record PurchaseRecord(string item, int price, int gold_before, int gold_after, int after_matches = 0);

/// <summary>What a run did, for the report of the program.</summary>
public sealed class RunStats
{
    public readonly List<MatchRecord> Matches = new();
    /// <summary>Raised when a match has stored its place.</summary>
    public event Action<MatchRecord>? MatchEnded;
    public void AddMatch(MatchRecord m) { Matches.Add(m); MatchEnded?.Invoke(m); }
    public readonly List<PurchaseRecord> Purchases = new();
    /// <summary>Keeps a purchase, noting how many matches had finished when it was made.</summary>
    public void AddPurchase(PurchaseRecord p) => Purchases.Add(p with { after_matches = Matches.Count });
}
