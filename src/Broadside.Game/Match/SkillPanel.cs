using Broadside.Battle;
using Broadside.Localization;
using Broadside.Platform;

namespace Broadside.Match;

/// <summary>The level-up panel: deals three different skill cards and applies the one chosen.</summary>
public sealed class SkillPanel : Behaviour
{
    public Sprite?[] SkillIco = Array.Empty<Sprite?>();
    public string[] skillText = Array.Empty<string>();
    public GameObject? Character;
    public GameObject?[] SkillObject = Array.Empty<GameObject?>();
    public int[] SkillNum = Array.Empty<int>();

    /// <summary>The nine skill labels, by skill number.</summary>
    public static readonly TextKey[] Labels =
    {
        GameStrings.SkillDoubleShot, GameStrings.SkillTripleShot, GameStrings.SkillReload, GameStrings.SkillShotSpeed, GameStrings.SkillAccuracy,
        GameStrings.SkillRange, GameStrings.SkillSpeed, GameStrings.SkillMobility, GameStrings.SkillDamage,
    };

    /// <summary>Plain names of the skills for the run report, by skill number.</summary>
    public static readonly string[] ReportNames =
    {
        "double_shot", "triple_shot", "reload", "shot_speed", "accuracy", "range", "speed", "mobility", "damage",
    };

    /// <summary>Draws per card before the next free number is taken, so dealing ends whatever the icons.</summary>
    public const int MaxDraws = 16;

    [NonCopied] private bool closed;

    protected override void Awake()
    {
        if (skillText.Length < Labels.Length) skillText = new string[Labels.Length];
        for (int i = 0; i < Labels.Length; i++) skillText[i] = Strings[Labels[i]];
        Character = Find("GameManager")?.GetComponent<GameManager>()?.Character;
        if (SkillNum.Length < 3) SkillNum = new int[3];

        var c0 = Card(0);
        var c1 = Card(1);
        var c2 = Card(2);
        if (c0 == null || c1 == null || c2 == null)
        {
            Log.Debug("SkillPanel: a card is missing; the panel deals to the cards it has");
        }
        SkillNum[0] = c0?.SetSkill() ?? -1;
        SkillNum[1] = c1 != null ? Deal(c1, SkillNum[0], SkillNum[0]) : -1;
        SkillNum[2] = c2 != null ? Deal(c2, SkillNum[0], SkillNum[1]) : -1;
    }

    private SkillRandom? Card(int i) =>
        i < SkillObject.Length && SkillObject[i].IsAlive() ? SkillObject[i]!.GetComponent<SkillRandom>() : null;

    // Draws until the card differs from both numbers; after MaxDraws the next free number is taken,
    // and when none is free (too few icons) the card keeps its last draw.
    private static int Deal(SkillRandom card, int a, int b)
    {
        int r = card.SetSkill();
        for (int tries = 1; tries < MaxDraws && (r == a || r == b); tries++) r = card.SetSkill();
        if (r != a && r != b) return r;
        int free = card.NextFree(r, a, b);
        if (free >= 0) card.Show(free);
        return card.numSkill;
    }

    /// <summary>Applies a skill to the player's ship and closes the panel.</summary>
    public void SkillEffect(int numSkill)
    {
        if (closed) return; // two cards pressed in one frame choose once
        closed = true;
        Find("s_select2")?.GetComponent<AudioSource>()?.Play();
        var ship = Character.IsAlive() ? Character.GetComponent<Controll>() : null;
        if (ship != null && numSkill >= 0 && numSkill < Labels.Length)
        {
            Apply(ship, numSkill);
            Runtime.Stats.SkillPicked(ReportNames[numSkill]);
        }
        var root = transform.parent?.gameObject ?? gameObject;
        Destroy(root);
    }

    /// <summary>The skill table: each change, then its bound.</summary>
    public static void Apply(Controll ship, int numSkill)
    {
        switch (numSkill)
        {
            case 0: ship.numberShots = 2; break;
            case 1: ship.numberShots = 3; break;
            case 2: ship.attackDelay -= 0.5f; if (ship.attackDelay < 1f) ship.attackDelay = 1f; break;
            case 3: ship.bulletSpeed += 0.3f; if (ship.bulletSpeed > 3f) ship.bulletSpeed = 3f; break;
            case 4: ship.accuracy -= 3f; if (ship.accuracy < 0.2f) ship.accuracy = 0.2f; break;
            case 5: ship.attackRange += 2f; ship.SetAttackRange(); break;
            case 6: ship.speed += 1.5f; if (ship.speed > 15f) ship.speed = 15f; break;
            case 7: ship.mobility += 3f; if (ship.mobility > 20f) ship.mobility = 20f; break;
            case 8: ship.damage *= 1.12f; break;
        }
    }
}

/// <summary>One card of the skill panel.</summary>
public sealed class SkillRandom : Behaviour
{
    public GameObject? skillPic;
    public GameObject? skillText;
    public int numSkill;
    public Sprite?[] SkillIco = Array.Empty<Sprite?>();
    public string[] skillDescription = Array.Empty<string>();
    public int maxSkills;
    public GameObject? sklObj;

    /// <summary>Deals a random skill to this card, weighted by the shots per volley, and returns it.</summary>
    public int SetSkill()
    {
        int s = Refresh();
        int low = Lowest(s);
        // Too few icons to deal from: the card stays empty and choosing it changes nothing.
        int r = maxSkills > low ? Random.R(low, maxSkills) : -1;
        if (r == 1 && s == 1) r = 0;
        Show(r);
        return r;
    }

    /// <summary>Shows skill r on the card and makes it the card's skill.</summary>
    public void Show(int r)
    {
        numSkill = r;
        var img = skillPic?.GetComponent<Image>();
        if (img != null) img.sprite = r >= 0 && r < SkillIco.Length ? SkillIco[r] : null;
        var text = skillText?.GetComponent<Text>();
        if (text != null) text.text = r >= 0 && r < skillDescription.Length ? skillDescription[r] ?? "" : "";
    }

    /// <summary>The first number after r, round the icons, that this card may be dealt and that is neither a nor b; -1 when none is.</summary>
    public int NextFree(int r, int a, int b)
    {
        int s = Refresh();
        int low = Lowest(s);
        for (int k = 1; k <= maxSkills; k++)
        {
            int c = ((r + k) % maxSkills + maxSkills) % maxSkills;
            if (c < low || (c == 1 && s == 1) || c == a || c == b) continue;
            return c;
        }
        return -1;
    }

    public void ButtonPressed() => sklObj?.GetComponent<SkillPanel>()?.SkillEffect(numSkill);

    // Copies the panel's icons and labels and returns the player's shots per volley.
    private int Refresh()
    {
        sklObj = transform.parent?.gameObject;
        var panel = sklObj?.GetComponent<SkillPanel>();
        if (panel != null)
        {
            SkillIco = panel.SkillIco;
            skillDescription = panel.skillText;
        }
        maxSkills = SkillIco.Length;
        // The panel took the manager's ship at its creation; a card on its own asks the manager.
        var hero = panel != null ? panel.Character : Find("GameManager")?.GetComponent<GameManager>()?.Character;
        return hero.IsAlive() ? hero.GetComponent<Controll>()?.numberShots ?? 0 : 0;
    }

    private static int Lowest(int s) => s >= 3 ? 2 : s == 2 ? 1 : 0;
}
