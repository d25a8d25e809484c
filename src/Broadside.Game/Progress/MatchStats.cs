using System.Text.Json;
using System.Text.Json.Nodes;
using Broadside.Platform;

namespace Broadside.Progress;

/// <summary>The figures of the player's record (战绩), worked out from the matches kept.</summary>
public sealed class MatchStats
{
    /// <summary>How many of the latest matches the charts show.</summary>
    public const int ChartMatches = 30;

    public readonly record struct HullRow(int Hull, int Matches, int Wins);

    public int Matches { get; private init; }
    /// <summary>Matches that reached their end (a place); the others were cut short.</summary>
    public int Finished { get; private init; }
    public int Wins { get; private init; }
    /// <summary>Wins among the finished matches, 0 to 1.</summary>
    public float WinRate => Finished == 0 ? 0f : (float)Wins / Finished;
    public int Kills { get; private init; }
    public int? BestPlace { get; private init; }
    public float? AveragePlace { get; private init; }
    /// <summary>The rewards the results screens paid, added up (a low place counts against it).</summary>
    public long GoldEarned { get; private init; }
    public long GoldSpent { get; private init; }
    public double SecondsAtSea { get; private init; }
    public float LongestSurvival { get; private init; }
    public IReadOnlyList<HullRow> Hulls { get; private init; } = Array.Empty<HullRow>();
    /// <summary>Places of the latest finished matches, oldest first.</summary>
    public IReadOnlyList<int> LastPlaces { get; private init; } = Array.Empty<int>();
    /// <summary>The gold balance after each of the latest paid matches, oldest first.</summary>
    public IReadOnlyList<int> GoldBalance { get; private init; } = Array.Empty<int>();
    public string? Unavailable { get; private init; }

    public bool Empty => Matches == 0;

    public static MatchStats From(IMatchRecords r)
    {
        var all = r.Matches;
        var finished = all.Where(m => m.Place != null).ToList();
        var hulls = new List<HullRow>();
        for (int h = 0; h < ProgressKeys.HullCount; h++)
        {
            int n = all.Count(m => m.Hull == h);
            if (n > 0) hulls.Add(new HullRow(h, n, all.Count(m => m.Hull == h && m.Place == 1)));
        }
        return new MatchStats
        {
            Matches = all.Count,
            Finished = finished.Count,
            Wins = finished.Count(m => m.Place == 1),
            Kills = all.Sum(m => m.Kills),
            BestPlace = finished.Count > 0 ? finished.Min(m => m.Place!.Value) : null,
            AveragePlace = finished.Count > 0 ? (float)finished.Average(m => m.Place!.Value) : null,
            GoldEarned = all.Sum(m => (long)(m.Reward ?? 0)),
            GoldSpent = r.GoldSpent,
            SecondsAtSea = all.Sum(m => (double)m.Seconds),
            LongestSurvival = all.Count > 0 ? all.Max(m => m.Seconds) : 0f,
            Hulls = hulls,
            LastPlaces = finished.TakeLast(ChartMatches).Select(m => m.Place!.Value).ToList(),
            GoldBalance = all.Where(m => m.GoldAfter != null).TakeLast(ChartMatches).Select(m => m.GoldAfter!.Value).ToList(),
            Unavailable = r.Unavailable,
        };
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The figures as JSON, for --print-stats.</summary>
    public string ToJson()
    {
        var o = new JsonObject
        {
            ["matches"] = Matches,
            ["finished"] = Finished,
            ["wins"] = Wins,
            ["win_rate"] = Math.Round(WinRate, 4),
            ["kills"] = Kills,
            ["best_place"] = BestPlace,
            ["average_place"] = AveragePlace is { } a ? Math.Round(a, 2) : null,
            ["gold_earned"] = GoldEarned,
            ["gold_spent"] = GoldSpent,
            ["seconds_at_sea"] = Math.Round(SecondsAtSea, 1),
            ["longest_survival_s"] = Math.Round(LongestSurvival, 1),
            ["hulls"] = new JsonArray(Hulls.Select(h => (JsonNode)new JsonObject { ["hull"] = h.Hull, ["matches"] = h.Matches, ["wins"] = h.Wins }).ToArray()),
            ["last_places"] = new JsonArray(LastPlaces.Select(p => (JsonNode)p).ToArray()),
            ["gold_balance"] = new JsonArray(GoldBalance.Select(g => (JsonNode)g).ToArray()),
        };
        if (Unavailable != null) o["unavailable"] = Unavailable;
        return o.ToJsonString(Indented);
    }
}
