namespace Broadside.Platform;

/// <summary>One finished match, for the run report.</summary>
public sealed record MatchRecord(string scene, int place, int kills, int ships, int level, float duration_s)
{
    /// <summary>Gold the results screen paid for this match; none until it has been shown.</summary>
    public int? reward { get; set; }
    /// <summary>The battle's fingerprint on its last frame (see the match's state hash); none until the battle scene has been left.</summary>
    public string? state_hash { get; set; }
    /// <summary>Skills the player chose in this match, in order (also those chosen after the end began).</summary>
    public IReadOnlyList<string> skills { get; internal set; } = Array.Empty<string>();
}

/// <summary>One purchase in the menu: what was bought, its price, and the gold before and after.</summary>
public sealed record PurchaseRecord(string item, int price, int gold_before, int gold_after, int after_matches = 0);

/// <summary>What a run did, for the report of the program.</summary>
public sealed class RunStats
{
    public readonly List<MatchRecord> Matches = new();
    // Room for the skills of a long match up front: a pick in play must not grow the list.
    private const int SkillsRoom = 32;
    private List<string> currentSkills = new(SkillsRoom);
    /// <summary>Raised when a match has stored its place.</summary>
    public event Action<MatchRecord>? MatchEnded;

    /// <summary>A battle scene has started: skills chosen from now on belong to its match.</summary>
    public void BeginMatch() => currentSkills = new List<string>(SkillsRoom);

    public void SkillPicked(string skill) => currentSkills.Add(skill);

    /// <summary>Skills chosen since the last battle scene started.</summary>
    public IReadOnlyList<string> CurrentSkills => currentSkills;

    public void AddMatch(MatchRecord m)
    {
        // A second end without a new start must not share the first match's list.
        if (Matches.Count > 0 && ReferenceEquals(Matches[^1].skills, currentSkills)) currentSkills = new List<string>(SkillsRoom);
        m.skills = currentSkills;
        Matches.Add(m);
        MatchEnded?.Invoke(m);
    }

    /// <summary>The results screen paid for the last match (once; a second visit is not a second match).</summary>
    public void RewardPaid(int reward)
    {
        if (Matches.Count > 0 && Matches[^1].reward == null) Matches[^1].reward = reward;
    }

    /// <summary>Matches whose results screen has paid.</summary>
    public int SettledMatches
    {
        get
        {
            int n = 0;
            foreach (var m in Matches) if (m.reward != null) n++;
            return n;
        }
    }
    public readonly List<PurchaseRecord> Purchases = new();
    /// <summary>Keeps a purchase, noting how many matches had finished when it was made.</summary>
    public void AddPurchase(PurchaseRecord p) => Purchases.Add(p with { after_matches = Matches.Count });
}
