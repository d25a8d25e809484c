using Broadside.Match;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Battle;

/// <summary>The player's loadout from the stored stat levels of the selected hull.</summary>
public sealed class SetShipSettings : Behaviour
{
    protected override void Awake()
    {
        var ship = GetComponent<Controll>();
        if (ship == null)
        {
            Log.Debug($"Loadout on '{name}' found no ship controller.");
            Destroy(this);
            return;
        }
        var hulls = ship.Manager?.skinShip ?? Array.Empty<GameObject>();
        int n = Loadouts.StoredHull(Prefs, hulls.Length, Log);
        int S(string stat) => Loadouts.StoredLevel(Prefs, ProgressKeys.ShipStat(n, stat), stat, Log);

        ship.maxHp += S(ProgressKeys.MaxHp);
        ship.speed += S(ProgressKeys.Speed);
        ship.mobility = ship.speed;
        ship.cannons = Loadouts.Add(ship.cannons, S(ProgressKeys.Cannons));
        int chain = S(ProgressKeys.Cnippel);
        if (chain >= 1)
        {
            ship.cnippel = true;
            ship.cnippelCount = Loadouts.Add(ship.cnippelCount, chain);
        }
        int mines = S(ProgressKeys.BackMine);
        if (mines >= 1)
        {
            ship.backMine = true;
            ship.backMineCount = Loadouts.Add(ship.backMineCount, mines);
        }
        ship.damage += S(ProgressKeys.Damage);
        ship.bulletSpeed += ship.speed / 10f;
        if (ship.bulletSpeed < 0.9f) ship.bulletSpeed = 0.9f;

        ship.SetShipSkin(n);
        ship.SetCapitanSkin(Prefs.GetInt(ProgressKeys.CurCapitan));
        Destroy(this);
    }
}

/// <summary>A bot's loadout derived from the player's ship and the matches played.</summary>
public sealed class SetShipSettingsBot : Behaviour
{
    protected override void Awake()
    {
        var ship = GetComponent<Controll>();
        if (ship == null)
        {
            Log.Debug($"Bot loadout on '{name}' found no ship controller.");
            Destroy(this);
            return;
        }
        var manager = ship.Manager;
        var player = manager?.Character.IsAlive() == true ? manager.Character.GetComponent<Controll>() : null;
        if (player == null)
        {
            // Without a player's ship the bot measures itself against the template it was copied from.
            Log.Debug($"Bot loadout on '{name}': no player's ship; the template's stats serve as the measure.");
            player = ship;
        }

        var (b, extra, c) = Loadouts.BotFactors(Prefs.GetInt(ProgressKeys.LevelCount), Log);
        float P;

        P = player.maxHp; ship.maxHp = P + Random.U(-P / 3f, b * P / 4f);
        // The bound may sit below 2 (a player's ship with one cannon): the bot then gets 2, as at exactly 2.
        ship.cannons = Random.R(2, Math.Max(Loadouts.Add(player.cannons, extra), 2));
        ship.cnippel = Random.value > 0.5f;
        if (ship.cnippel) ship.cnippelCount = Random.R(1, 6);
        ship.backMine = Random.value > 0.5f;
        if (ship.backMine) ship.backMineCount = Random.R(1, 6);
        P = player.accuracy; ship.accuracy = P + Random.U(-P / 3f, b * P / 4f);
        P = player.damage; ship.damage = b * (P + Random.U(-P / 2f, P / 10f));
        P = player.attackDelay; ship.attackDelay = c * (P + Random.U(0.2f * P, 0.8f * P));
        P = player.speed; ship.speed = P - Random.U(P / (b + 5f), P / (b + 0.8f));
        P = player.mobility; ship.mobility = P + Random.U(-P / 3f, P / (8f * b));
        P = player.attackRange; ship.attackRange = P + Random.U(-b * P / 4f, P / 4f);
        P = player.bulletSpeed; ship.bulletSpeed = P - Random.U(0.21f * P, 0.35f * P);

        var hulls = manager?.skinShip ?? Array.Empty<GameObject>();
        int playerHull = Loadouts.StoredHull(Prefs, hulls.Length, Log);
        int h = Random.R(0, playerHull + 4);
        if (Prefs.GetInt(ProgressKeys.StartCounts) <= 3)
        {
            if (h < 2) h = Random.R(0, 2);
            else if (manager != null && manager.numBigShips < 4) manager.numBigShips += 1;
            else h = Random.R(0, 2);
        }
        if (Prefs.GetInt(ProgressKeys.BigShips) != 0) h = Random.R(2, 7);
        ship.SetShipSkin(Math.Min(h, hulls.Length - 1));
        ship.SetCapitanSkin(Random.R(0, manager?.skinCapitan.Length ?? 0));

        if (Prefs.GetInt(ProgressKeys.BigDamage) != 0)
        {
            ship.maxHp *= 3f;
            ship.damage *= 1.2f;
        }
        Destroy(this);
    }
}

/// <summary>The harmless tutorial ship.</summary>
public sealed class SetShipSettingsTutorial : Behaviour
{
    protected override void Awake()
    {
        var ship = GetComponent<Controll>();
        if (ship == null)
        {
            Log.Debug($"Tutorial loadout on '{name}' found no ship controller.");
            Destroy(this);
            return;
        }
        ship.cannons = 0;
        ship.cnippel = false;
        ship.backMine = false;
        ship.accuracy = 10f;
        ship.damage = 0f;
        ship.attackDelay = 9999f;
        ship.maxHp = 65f;
        ship.speed = 1.5f;
        ship.mobility = 6f;
        ship.attackRange = 15f;
        ship.SetShipSkin(2);
        ship.SetCapitanSkin(Random.R(0, ship.Manager?.skinCapitan.Length ?? 0));
        Destroy(this);
    }
}

/// <summary>On the root of each hull model: its mounts, maxima, icon and price.</summary>
public sealed class OnModelShip : Behaviour
{
    public int maxCannons;
    public int maxCnippel;
    public int maxBackMine;
    public Sprite? Icon;
    public int Price;
    public GameObject? CannonsPos;
    public Transform? Capitan;
    public Transform? cnippelCannon, cnippelCannon2, cnippelCannon3, cnippelCannon4, cnippelCannon5;
    public Transform? mineCannon, mineCannon2, mineCannon3, mineCannon4, mineCannon5;
    public Transform? c1, c2, c3, c4, c5, c6, c7, c8, c9, c10;

    /// <summary>Hands the hull's maxima to the ship and moves its cannons and captain onto the mounts.</summary>
    public void SetCannonsPos()
    {
        var ship = transform.parent?.parent?.gameObject.GetComponent<Controll>();
        if (ship == null)
        {
            Log.Debug($"Hull model '{name}' is not under a ship's body; its mounts are not used.");
            return;
        }
        ship.maxCannons = maxCannons;
        ship.maxCnippel = maxCnippel;
        ship.maxBackMine = maxBackMine;

        if (ship.Capitan.IsAlive() && Capitan != null) ship.Capitan.transform.position = Capitan.position;

        if (ship.Cannons.IsAlive())
        {
            foreach (var cannon in ship.Cannons.transform.children)
            {
                var mount = Mount(cannon.gameObject.name);
                if (mount != null && mount.gameObject.IsAlive()) cannon.position = mount.position;
            }
        }

        ship.Model = gameObject;
        if (CannonsPos != null) Destroy(CannonsPos);
        if (Capitan != null) Destroy(Capitan.gameObject);
    }

    private Transform? Mount(string cannonName) => cannonName switch
    {
        "cnippelCannon" => cnippelCannon,
        "cnippelCannon2" => cnippelCannon2,
        "cnippelCannon3" => cnippelCannon3,
        "cnippelCannon4" => cnippelCannon4,
        "cnippelCannon5" => cnippelCannon5,
        "mineCannon" => mineCannon,
        "mineCannon2" => mineCannon2,
        "mineCannon3" => mineCannon3,
        "mineCannon4" => mineCannon4,
        "mineCannon5" => mineCannon5,
        "1" => c1,
        "2" => c2,
        "3" => c3,
        "4" => c4,
        "5" => c5,
        "6" => c6,
        "7" => c7,
        "8" => c8,
        "9" => c9,
        "10" => c10,
        _ => null,
    };
}

/// <summary>Rules the loadouts share: safe indices from stored numbers and the bot strength factors.</summary>
internal static class Loadouts
{
    /// <summary>Index <paramref name="n"/> when it lies in [0, count), else 0 with a log line.</summary>
    public static int ValidIndex(int n, int count, string what, GameLog log)
    {
        if (n >= 0 && n < count) return n;
        log.Debug($"The {what} number {n} is out of range (0 to {count - 1}); using 0.");
        return 0;
    }

    /// <summary>The stored hull "CurShips", made a valid index into the hull models.</summary>
    public static int StoredHull(IPreferenceStore prefs, int hullCount, GameLog log)
    {
        int n = prefs.GetInt(ProgressKeys.CurShips);
        // With no hull models there is nothing to index; only a negative number is plainly wrong then.
        if (hullCount == 0) return n < 0 ? ValidIndex(n, 1, "stored hull", log) : n;
        return ValidIndex(n, hullCount, "stored hull", log);
    }

    /// <summary>
    /// A stored stat level; levels only grow from first-run values of 0 or more, so a negative one is
    /// damage and plays as 0 (a negative hit point level would sink the ship as it spawns). One above
    /// what the shop sells is damage too and plays at that ceiling (else a match might never end).
    /// </summary>
    public static int StoredLevel(IPreferenceStore prefs, string key, string suffix, GameLog log)
    {
        int level = prefs.GetInt(key);
        if (level < 0)
        {
            log.Debug($"Stored level \"{key}\" {level} is negative; using 0.");
            return 0;
        }
        int ceiling = ProgressRules.StatCeiling(suffix);
        if (level <= ceiling) return level;
        log.Debug($"Stored level \"{key}\" {level} is above the shop's {ceiling}; using {ceiling}.");
        return ceiling;
    }

    /// <summary>b, extra and c of the bot loadout for <paramref name="levelCount"/> arena matches started.</summary>
    public static (float b, int extra, int c) BotFactors(int levelCount, GameLog log)
    {
        int L = levelCount;
        if (L < 0)
        {
            // A negative count would make b negative and divide by zero in the speed draw.
            log.Debug($"Stored level_count {L} is negative; using 0.");
            L = 0;
        }
        float b = MathF.Min(L / 40 + 0.5f, 1f);
        int extra = L <= 5 ? 0 : L <= 10 ? 1 : 2;
        int c = Math.Max(2 - L / 20, 1);
        return (b, extra, c);
    }

    /// <summary>Adds without wrapping round, for counts read from a store that may hold anything.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
