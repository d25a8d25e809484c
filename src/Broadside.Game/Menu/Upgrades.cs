using System.Globalization;
using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;
using ZEBAdManager;

namespace Broadside.Menu;

/// <summary>One row of the hull shop's stats panel: the stat's value, its price and the upgrade arrow.</summary>
public sealed class ButtonUpgrade : Behaviour
{
    public string PrefName = "";
    public int Price;
    public int MaxLevel;
    public int numberPlus;
    public GameObject? upgradeArrow;
    public GameObject? bgPrice;
    public GameObject? tPrice;
    public GameObject? ico;
    public int FromV;

    // What the row set-up found for the selected hull, so the per-frame check needs no look-ups.
    [NonCopied] private float baseValue;
    [NonCopied] private int maxCount;
    [NonCopied] private bool warned;
    [NonCopied] private string? statKey;
    [NonCopied] private int statHull = -1;
    [NonCopied] private GameObject? fullMark;
    [NonCopied] private Image? back;
    [NonCopied] private Color backColour;
    [NonCopied] private int shownState = -1;

    /// <summary>How much of its colour a row at its limit keeps: it reads as done, not for sale.</summary>
    public const float FullDim = 0.45f;

    protected override void Awake() => SetUp();

    public bool IsCount => PrefName is ProgressKeys.Cannons or ProgressKeys.Cnippel or ProgressKeys.BackMine;

    /// <summary>"Ship" + the selected hull + this row's suffix; made again only when the selection changes, so frames allocate nothing.</summary>
    public string StatKey
    {
        get
        {
            int n = Prefs.GetInt(ProgressKeys.CurShips);
            if (statKey == null || n != statHull) { statKey = ProgressKeys.ShipStat(n, PrefName); statHull = n; }
            return statKey;
        }
    }

    /// <summary>Row set-up: the value shown, the limit of the count stats, and the child parts.</summary>
    public void SetUp()
    {
        int level = Prefs.GetInt(StatKey);
        ReadBase();
        if (IsCount) MaxLevel = maxCount;
        FromV = ValueAt(level);
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            switch (go.name)
            {
                case "t_count":
                    SetText(go, IsCount
                        ? FromV.ToString(CultureInfo.InvariantCulture) + " / " + MaxLevel.ToString(CultureInfo.InvariantCulture)
                        : FromV.ToString(CultureInfo.InvariantCulture));
                    break;
                case "upgradeArrow": upgradeArrow = go; break;
                case "BgPrice": bgPrice = go; break;
                case "ico": ico = go; break;
                case "t_price":
                    tPrice = go;
                    SetText(go, Price.ToString(CultureInfo.InvariantCulture));
                    break;
                case "t_full": fullMark = go; break;
            }
        }
        if (back == null && GetComponent<Image>() is { } image) { back = image; backColour = image.color; }
        shownState = -1;
        if (warned) return;
        if (numberPlus > 0 && level / numberPlus > MaxLevel)
        {
            warned = true;
            Log.Debug($"upgrades: \"{StatKey}\" holds {level}, above the limit of {MaxLevel} steps of {numberPlus}; no more steps are sold");
        }
        else if (Price < 0 || numberPlus <= 0)
        {
            warned = true;
            Log.Debug($"upgrades: the {PrefName} row has the price {Price} and the step {numberPlus}; it sells nothing");
        }
    }

    private void ReadBase()
    {
        var mm = Find("MenuManager")?.GetComponent<MenuManager>();
        var ship = mm?.Manager?.ShipController?.GetComponent<Controll>();
        var hulls = mm?.HullModels ?? Array.Empty<GameObject>();
        int n = Prefs.GetInt(ProgressKeys.CurShips);
        var model = n >= 0 && n < hulls.Length ? hulls[n].GetComponent<OnModelShip>() : null;
        (baseValue, maxCount) = PrefName switch
        {
            ProgressKeys.MaxHp => (ship?.maxHp ?? 0f, 0),
            ProgressKeys.Damage => (ship?.damage ?? 0f, 0),
            ProgressKeys.Speed => (ship?.speed ?? 0f, 0),
            ProgressKeys.Cannons => (ship?.cannons ?? 0, model?.maxCannons ?? 0),
            ProgressKeys.Cnippel => (ship?.cnippelCount ?? 0, model?.maxCnippel ?? 0),
            ProgressKeys.BackMine => (ship?.backMineCount ?? 0, model?.maxBackMine ?? 0),
            _ => (0f, 0),
        };
    }

    /// <summary>
    /// The value the player's ship gets at a stored level: base plus level for the plain stats; for the
    /// counts, what a battle fits (cut to the hull's mounts, and no chain-shot or mines at level 0).
    /// </summary>
    public int ValueAt(int level)
    {
        if (!IsCount) return (int)(baseValue + level);
        if (PrefName != ProgressKeys.Cannons && level < 1) return 0;
        return (int)Math.Min((long)baseValue + level, maxCount);
    }

    /// <summary>Whether one more step is allowed at this level: within the limit, and for a count it adds something.</summary>
    public bool StepAllowed(int level)
    {
        if (numberPlus <= 0 || Price < 0) return false;
        if (level / numberPlus >= MaxLevel) return false;
        return !IsCount || ValueAt(level + numberPlus) > ValueAt(level);
    }

    /// <summary>A row with a step for sale but not enough gold: it looks off, yet a tap says why.</summary>
    public bool Affordable => Prefs.GetInt(ProgressKeys.Gold) >= Price;

    /// <summary>Whether no step is left at the stored level: the row shows it is full instead of a price.</summary>
    public bool Full => !StepAllowed(Prefs.GetInt(StatKey));

    protected override void Update()
    {
        bool full = Full;
        bool on = !full && Affordable;
        var arrow = upgradeArrow?.GetComponent<Image>();
        if (arrow != null) arrow.enabled = on;
        var button = GetComponent<Button>();
        if (button != null)
        {
            // Off rows do not light up under the pointer; one short of gold still hears the tap.
            button.interactable = !full;
            button.transition = on;
        }
        int state = full ? 1 : 0;
        if (state == shownState) return;
        shownState = state;
        // A full row: the price pill gives way to the mark, and the row dims.
        if (bgPrice != null) bgPrice.SetActive(!full);
        if (tPrice?.GetComponent<Text>() is { } price) price.enabled = !full;
        if (fullMark?.GetComponent<Text>() is { } mark) mark.enabled = full;
        if (back != null) back.color = full ? backColour.WithAlpha(backColour.a * FullDim) : backColour;
    }

    public void UpgradeThis()
    {
        var mm = Find("MenuManager")?.GetComponent<MenuManager>();
        var canvas = Find("Canvas");
        if (mm?.UpgradeWindow == null || canvas == null) { Log.Debug("upgrades: no window template or no Canvas"); return; }
        if (Full) return;
        if (!Affordable)
        {
            mm.Click();
            mm.InfoText(GameStrings.NotEnoughGold, 0);
            return;
        }
        var go = mm.PlaceUnder(mm.UpgradeWindow, canvas);
        go.name = "UpgradeWindow";
        var w = go.GetComponent<UpgradeWindow>();
        if (w != null)
        {
            var wi = w.ico?.GetComponent<Image>();
            var ri = ico?.GetComponent<Image>();
            if (wi != null && ri != null) wi.sprite = ri.sprite;
            w.Price = Price;
            w.vFrom = FromV;
            w.vCount = numberPlus;
            w.MaxLevel = MaxLevel;
            w.PrefName = StatKey;
            w.statName = LabelText;
            w.row = this;
            w.Fill();
        }
        mm.Click();
    }

    /// <summary>The stat's name as the row shows it.</summary>
    public string LabelText => transform.Find("label")?.gameObject.GetComponent<Text>()?.text ?? "";

    private static void SetText(GameObject go, string s)
    {
        var t = go.GetComponent<Text>();
        if (t != null) t.text = s;
    }
}

/// <summary>The upgrade window: the value before and after one step, and the price.</summary>
public sealed class UpgradeWindow : Behaviour
{
    public GameObject? t_from;
    public GameObject? t_to;
    public GameObject? ico;
    public GameObject? price;
    public int vFrom;
    public int vCount;
    public string PrefName = "";
    public int Price;
    public int MaxLevel;
    /// <summary>The text that names the stat beside its icon.</summary>
    public GameObject? t_name;
    /// <summary>The stat's name, from the row that opened the window.</summary>
    public string statName = "";
    /// <summary>The row that opened the window; it knows the stat's value at a level.</summary>
    [NonCopied] public ButtonUpgrade? row;

    private MenuManager? MM => Find("MenuManager")?.GetComponent<MenuManager>();

    public void Fill()
    {
        var ads = MivoAdManager.Instance;
        if (ads != null) ads.ShowBannerAble = ("ban1", true);
        int to = vFrom + vCount;
        if (row.IsAlive()) to = row.ValueAt(Prefs.GetInt(PrefName) + vCount);
        SetText(t_from, vFrom);
        SetText(t_to, to);
        SetText(price, Price);
        if (t_name?.GetComponent<Text>() is { } name) name.text = statName;
    }

    public void BuyThis()
    {
        var mm = MM;
        int gold = Prefs.GetInt(ProgressKeys.Gold);
        if (gold < Price)
        {
            mm?.Click();
            return;
        }
        int level = Prefs.GetInt(PrefName);
        if (Price < 0 || vCount <= 0 || (row.IsAlive() ? !row.StepAllowed(level) : level / vCount >= MaxLevel))
        {
            // Sold out or not for sale: nothing is charged.
            Log.Debug($"upgrades: no step of \"{PrefName}\" is for sale at level {level}");
            mm?.Click();
            CancelButton(0);
            return;
        }
        Find("s_coins")?.GetComponent<AudioSource>()?.Play();
        using (var batch = (Prefs as IPreferenceBatching)?.BeginBatch())
        {
            Runtime.Records.Spent(Price);
            if (mm != null) mm.SetGold(-Price);
            else ProgressRules.ChangeGold(Prefs, -Price, Log);
            Prefs.SetInt(PrefName, Loadouts.Add(level, vCount));
        }
        Runtime.Stats.AddPurchase(new PurchaseRecord(PrefName, Price, gold, Prefs.GetInt(ProgressKeys.Gold)));
        vFrom = row.IsAlive() ? row.ValueAt(Prefs.GetInt(PrefName)) : vFrom + vCount;
        Fill();
        mm?.RefreshRows();
        int now = Prefs.GetInt(PrefName);
        bool more = row.IsAlive() ? row.StepAllowed(now) : now / vCount < MaxLevel;
        if (!(more && Prefs.GetInt(ProgressKeys.Gold) >= Price)) CancelButton(0);
    }

    public void CancelButton(int id)
    {
        _ = id;
        var ads = MivoAdManager.Instance;
        if (ads != null) ads.ShowBannerAble = ("ban1", false);
        MM?.Click();
        Destroy(gameObject);
    }

    private static void SetText(GameObject? go, int v)
    {
        var t = go?.GetComponent<Text>();
        if (t != null) t.text = v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Marks an object of the menu scene; does nothing.</summary>
public sealed class OnButtonUpgrade : Behaviour { }
