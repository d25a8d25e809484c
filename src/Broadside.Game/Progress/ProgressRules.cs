using System.Globalization;
using Broadside.Platform;

namespace Broadside.Progress;

/// <summary>The rules on saved progress that more than one screen applies.</summary>
public static class ProgressRules
{
    /// <summary>
    /// Run on every creation of the menu: clears the developer flags, and on a fresh store writes the
    /// first-run state. Returns true when the first-run state was written.
    /// </summary>
    public static bool MenuCreate(IPreferenceStore prefs, GameRandom random)
    {
        // All or nothing: a first run cut short must not leave the guard set without the rest.
        using var batch = (prefs as IPreferenceBatching)?.BeginBatch();

        ResetDeveloperFlags(prefs);
        if (prefs.GetInt(ProgressKeys.FirstStart) != 0) return false;

        prefs.SetInt(ProgressKeys.FirstStart, 1);
        prefs.SetInt(ProgressKeys.CurShips, 0);
        prefs.SetInt(ProgressKeys.LevelCount, 0);
        prefs.SetInt(ProgressKeys.StartCounts, 0);

        prefs.SetString(ProgressKeys.Nickname, NewNickname(random));

        prefs.SetInt(ProgressKeys.Auto, 0);

        for (int n = 0; n < ProgressKeys.HullCount; n++)
            prefs.SetInt(ProgressKeys.Ship(n), n == 0 ? 1 : 0);
        for (int n = 0; n < ProgressKeys.CaptainCount; n++)
            prefs.SetInt(ProgressKeys.Capitan(n), n == 0 ? 1 : 0);

        prefs.SetInt(ProgressKeys.Gold, 0);

        for (int n = 0; n < ProgressKeys.HullCount; n++)
            foreach (var suffix in ProgressKeys.StatSuffixes)
                prefs.SetInt(ProgressKeys.ShipStat(n, suffix), ProgressKeys.FirstRunStatLevel(n, suffix));

        ResetDeveloperFlags(prefs);
        return true;
    }

    /// <summary>Run when the menu starts, after its creation: creates "Fs" and "As" when absent.</summary>
    public static void MenuStart(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(ProgressKeys.Fs)) prefs.SetInt(ProgressKeys.Fs, 0);
        if (!prefs.HasKey(ProgressKeys.As)) prefs.SetInt(ProgressKeys.As, 1);
    }

    /// <summary>"玩家" and a five-digit number.</summary>
    public static string NewNickname(GameRandom random) =>
        ProgressKeys.NicknamePrefix +
        random.R(ProgressKeys.NicknameNumberMin, ProgressKeys.NicknameNumberEnd).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The rotation value whose scene the next match loads: 0 (tutorial) or 1 to 3. A stored value
    /// outside that range (a damaged or hand-edited store) counts as the first arena.
    /// </summary>
    public static int CurrentArena(IPreferenceStore prefs, GameLog? log = null)
    {
        int v = prefs.GetInt(ProgressKeys.StartCounts);
        if (v >= 0 && v <= ProgressKeys.LastArena) return v;
        log?.Debug($"progress: \"{ProgressKeys.StartCounts}\" holds {v}, outside 0 to 3; using arena {ProgressKeys.FirstArena}");
        return ProgressKeys.FirstArena;
    }

    /// <summary>
    /// Moves the arena rotation on: 0 to 1, 1 to 2, 2 to 3, 3 back to 1. Returns the stored value.
    /// </summary>
    public static int AdvanceArenaRotation(IPreferenceStore prefs, GameLog? log = null)
    {
        int current = prefs.GetInt(ProgressKeys.StartCounts);
        // A value below 0 would otherwise creep up through scenes that do not exist (and through the
        // tutorial again); anything out of range restarts the cycle.
        if (current < 0 || current > ProgressKeys.LastArena)
            log?.Debug($"progress: \"{ProgressKeys.StartCounts}\" held {current}, outside 0 to 3; the rotation restarts at {ProgressKeys.FirstArena}");
        int next = ArenaAfter(current);
        prefs.SetInt(ProgressKeys.StartCounts, next);
        return next;
    }

    /// <summary>The arena that follows <paramref name="arena"/> in the rotation 1, 2, 3, 1; 1 for anything else.</summary>
    public static int ArenaAfter(int arena) => arena is >= ProgressKeys.FirstArena and < ProgressKeys.LastArena ? arena + 1 : ProgressKeys.FirstArena;

    /// <summary>
    /// Adds amount (negative for prices) to "Gold". Returns true when the gold changed and its label
    /// needs refreshing; a zero amount writes nothing. The sum stops at the ends of the 32-bit range
    /// instead of wrapping round to the opposite sign.
    /// </summary>
    public static bool ChangeGold(IPreferenceStore prefs, int amount, GameLog? log = null)
    {
        if (amount == 0) return false;
        AddGold(prefs, amount, int.MinValue, log);
        return true;
    }

    /// <summary>
    /// Pays a match reward into "Gold". A low place pays a negative amount, but the balance stops at 0
    /// and at int.MaxValue. Returns the stored gold.
    /// </summary>
    public static int PayReward(IPreferenceStore prefs, int reward, GameLog? log = null)
        => AddGold(prefs, reward, 0, log);

    /// <summary>Adds amount to "Gold", the sum held between floor and int.MaxValue (logged when it is held); returns the stored gold.</summary>
    private static int AddGold(IPreferenceStore prefs, int amount, int floor, GameLog? log)
    {
        long sum = (long)prefs.GetInt(ProgressKeys.Gold) + amount;
        int gold = (int)Math.Clamp(sum, floor, int.MaxValue);
        if (gold != sum) log?.Debug($"progress: gold would reach {sum}; kept at {gold}");
        prefs.SetInt(ProgressKeys.Gold, gold);
        return gold;
    }

    private static void ResetDeveloperFlags(IPreferenceStore prefs)
    {
        prefs.SetInt(ProgressKeys.Exp, 0);
        prefs.SetInt(ProgressKeys.BigDamage, 0);
        prefs.SetInt(ProgressKeys.BigShips, 0);
    }

    /// <summary>
    /// The highest stored level the shop can reach for a stat, so a battle never plays more than that;
    /// counted stats (cannons, chain shot, mines) have none here, since the hull's mounts bound them.
    /// </summary>
    public static int StatCeiling(string suffix) => suffix switch
    {
        ProgressKeys.MaxHp => 400,
        ProgressKeys.Damage => 20,
        ProgressKeys.Speed => 3,
        _ => int.MaxValue,
    };
}
