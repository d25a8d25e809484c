namespace Broadside.Platform;

/// <summary>
/// The player's record of matches, kept beside the saved progress. Each change is handed over with the
/// progress writes around it: wrapped in the same batch as those writes, it reaches storage in the same
/// transaction, so the record and the gold can never disagree.
/// </summary>
public interface IMatchRecords
{
    /// <summary>A match has started; returns its id.</summary>
    long Started(int arena, int hull, long time);
    /// <summary>The match has ended with this place and these kills after so many seconds.</summary>
    void Ended(long id, int place, int kills, float seconds);
    /// <summary>The results screen paid the reward; the balance is now <paramref name="goldAfter"/>.</summary>
    void Paid(long id, int reward, int goldAfter);
    /// <summary>Gold spent in the menu (hulls, captains, upgrades).</summary>
    void Spent(int gold);
    /// <summary>Every match kept, oldest first.</summary>
    IReadOnlyList<PlayedMatch> Matches { get; }
    long GoldSpent { get; }
    /// <summary>Why the record is not shown (a table written by a newer version), or none.</summary>
    string? Unavailable { get; }
}

/// <summary>A record kept in memory only: tests, replays and runs without a data folder.</summary>
public sealed class MemoryMatchRecords : IMatchRecords
{
    private readonly List<PlayedMatch> matches = new();
    private long nextId = 1;

    public long Started(int arena, int hull, long time)
    {
        var m = new PlayedMatch(nextId++, time, arena, hull);
        matches.Add(m);
        return m.Id;
    }

    public void Ended(long id, int place, int kills, float seconds) =>
        Change(id, m => m with { Place = place, Kills = kills, Seconds = seconds });

    public void Paid(long id, int reward, int goldAfter) => Change(id, m => m with { Reward = reward, GoldAfter = goldAfter });

    public void Spent(int gold) => GoldSpent += Math.Max(0, gold);

    public IReadOnlyList<PlayedMatch> Matches => matches;
    public long GoldSpent { get; private set; }
    public string? Unavailable => null;

    private void Change(long id, Func<PlayedMatch, PlayedMatch> f)
    {
        int i = matches.FindIndex(m => m.Id == id);
        if (i >= 0) matches[i] = f(matches[i]);
    }
}
