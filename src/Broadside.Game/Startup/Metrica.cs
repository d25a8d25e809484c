using Broadside.Platform;

namespace Broadside.Startup;

/// <summary>
/// The analytics object: lives for the whole run, hands over to the main menu, and builds the event
/// records that the runtime's analytics sink receives.
/// </summary>
public sealed class Metrica : Behaviour
{
    protected override void Awake()
    {
        // Single: a second copy goes away at once.
        if (Runtime.Singletons.TryGetValue(typeof(Metrica), out var o) && o is Metrica other && other != this && other.IsAlive())
        {
            DestroyImmediate(gameObject);
            return;
        }
        Runtime.Singletons[typeof(Metrica)] = this;
        Runtime.DontDestroyOnLoad(gameObject);
        Runtime.LoadScene("Menu");
    }

    public void level_start(int level_number, string level_name, int level_count)
    {
        _ = level_number;
        Runtime.Analytics.Deliver(new AnalyticsEvent("level_start", LevelEntries(level_name, level_count)));
    }

    public void level_finish(int level_number, string level_name, int level_count, string winlose, int progress, int timer, int continues)
    {
        _ = level_number;
        var e = LevelEntries(level_name, level_count);
        e.Add(new("result", winlose ?? ""));
        e.Add(new("progress", winlose == "win" ? 100 : progress));
        e.Add(new("time", timer));
        e.Add(new("continue", continues));
        Runtime.Analytics.Deliver(new AnalyticsEvent("level_finish", e));
    }

    public void skin_unlock(string skin_type, string skin_name, string skin_rarity, string unlock_type)
    {
        Runtime.Analytics.Deliver(new AnalyticsEvent("skin_unlock", new List<KeyValuePair<string, object>>
        {
            new("skin_type", skin_type ?? ""),
            new("skin_name", skin_name ?? ""),
            new("skin_rarity", skin_rarity ?? ""),
            new("unlock_type", unlock_type ?? ""),
        }));
    }

    /// <summary>The battle tutorial's step record; it needs no analytics object in the scene.</summary>
    public static void TutorialStep(Runtime rt, string stepName)
        => rt.Analytics.Deliver(new AnalyticsEvent("tutorial", new List<KeyValuePair<string, object>> { new("step_name", stepName) }));

    private static List<KeyValuePair<string, object>> LevelEntries(string level_name, int level_count) => new()
    {
        new("level_name", level_name ?? ""),
        new("level_count", level_count),
        new("level_diff", "easy"),
        new("level_loop", 1),
        new("level_random", 1),
        new("level_type", "normal"),
        new("game_mode", "classic"),
    };
}
