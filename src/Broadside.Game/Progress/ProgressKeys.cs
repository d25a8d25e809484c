using System.Globalization;

namespace Broadside.Progress;

/// <summary>
/// Every preference key the game stores. These texts are the saved format: a store written by one
/// build must be read by the next, so they never change (irregular spellings included).
/// </summary>
public static class ProgressKeys
{
    public const string FirstStart = "firstStart12";
    public const string Gold = "Gold";
    public const string CurShips = "CurShips";
    public const string CurCapitan = "CurCapitan";
    public const string StartCounts = "StartCounts";
    public const string LevelCount = "level_count";
    public const string Nickname = "Nickname";
    public const string Auto = "Auto";
    public const string Sounds = "Sounds";
    public const string Exp = "Exp";
    public const string BigDamage = "BigDamage";
    public const string BigShips = "BigShips";
    public const string Fs = "Fs";
    public const string As = "As";
    public const string TutorMenu = "TutorMenu";
    public const string Place = "place";
    public const string Kills = "kills";

    public const string ShipPrefix = "Ship";
    public const string CapitanPrefix = "Capitan";

    public const string MaxHp = "maxHp";
    public const string Damage = "damage";
    public const string Speed = "speed";
    public const string Cannons = "cannons";
    public const string Cnippel = "cnippel";
    public const string BackMine = "backMine";

    /// <summary>The six stat suffixes, in the order the first run writes them.</summary>
    public static readonly IReadOnlyList<string> StatSuffixes = [MaxHp, Damage, Speed, Cannons, Cnippel, BackMine];

    public const int HullCount = 6;
    public const int CaptainCount = 11;

    /// <summary>The arena rotation runs 1, 2, 3; 0 is the tutorial before the first match.</summary>
    public const int FirstArena = 1;
    public const int LastArena = 3;

    public const string NicknamePrefix = "玩家";
    public const int NicknameNumberMin = 32341;
    /// <summary>Exclusive upper bound of the nickname number.</summary>
    public const int NicknameNumberEnd = 99898;

    /// <summary>First-run stat levels, hull by hull, in the order of <see cref="StatSuffixes"/>.</summary>
    private static readonly int[,] firstRunStats =
    {
        { 0, 0, 0, 1, 0, 0 },
        { 30, 4, 0, 2, 0, 0 },
        { 80, 6, 0, 2, 0, 0 },
        { 130, 8, 0, 3, 0, 0 },
        { 180, 10, 0, 4, 0, 0 },
        { 250, 10, 0, 4, 0, 0 },
    };

    /// <summary>"Ship" + n: ownership of hull n.</summary>
    public static string Ship(int n) => ShipPrefix + Index(n);

    /// <summary>"Capitan" + n: ownership of captain n.</summary>
    public static string Capitan(int n) => CapitanPrefix + Index(n);

    /// <summary>"Ship" + n + suffix: the stat level of hull n, e.g. "Ship3maxHp".</summary>
    public static string ShipStat(int n, string suffix) => ShipPrefix + Index(n) + suffix;

    /// <summary>First-run level of one stat of one hull; 0 for a hull or suffix outside the table.</summary>
    public static int FirstRunStatLevel(int hull, string suffix)
    {
        int s = IndexOfSuffix(suffix);
        if (hull < 0 || hull >= HullCount || s < 0) return 0;
        return firstRunStats[hull, s];
    }

    private static int IndexOfSuffix(string suffix)
    {
        for (int i = 0; i < StatSuffixes.Count; i++)
            if (string.Equals(StatSuffixes[i], suffix, StringComparison.Ordinal)) return i;
        return -1;
    }

    // Plain decimal whatever the user's culture: the key text must be the same on every machine.
    private static string Index(int n) => n.ToString(CultureInfo.InvariantCulture);
}
