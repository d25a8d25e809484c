/*
 * Runs the hull and captain shop of the menu, from filling the grids to taking the gold. FillGrid
 * places one button per model and hands it an icon, a price and a preference key. A press previews
 * the item, then either stores it as the selection, if owned, or loads it into the ButtonBuy
 * panel, whose TryBuy charges for it. The parts share their state through Prefs: 1 under an item's
 * key means owned, CurShips and CurCapitan hold the selected indexes, and Gold is the purse.
 * MenuChecks puts stored selections back in order when they don't fit the lists or the ownership
 * flags.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.SceneUtils;

namespace Broadside.Menu;

/// <summary>Builds the hull or captain grid from the match manager's model lists when the menu starts.</summary>
public sealed class FillGrid : Behaviour
{
    public GameObject? buttonTemplate;
    public bool Ships;
    public bool Capitan;
    public int numberToCreate;

    protected override void Start() => Populate();

    public void Populate()
    {
        var mm = Find("MenuManager")?.GetComponent<MenuManager>();
        if (mm == null || buttonTemplate == null) { Log.Debug("FillGrid: no menu manager or no button template"); return; }
        // The model list sets the count here, so a number entered on the component only stands
        // when neither flag is set.
        if (Ships) numberToCreate = mm.HullModels.Length;
        if (Capitan) numberToCreate = mm.CaptainModels.Length;
        for (int n = 0; n < numberToCreate; n++)
        {
            // In the grid's own frame: the grid may be lifted out of sight right now.
            var b = mm.PlaceUnder(buttonTemplate, gameObject);
            var gb = b.GetComponent<OnGridButton>();
            if (gb == null) { Log.Debug("FillGrid: the button template has no OnGridButton"); return; }
            string key;
            if (Ships)
            {
                var model = mm.HullModels[n].GetComponent<OnModelShip>();
                gb.icon = model?.Icon;
                gb.price = model?.Price ?? 0;
                gb.Ship = true;
                key = ProgressKeys.Ship(n);
            }
            else if (Capitan)
            {
                var data = mm.CaptainModels[n].GetComponent<CharacterIcon>();
                gb.icon = data?.Icon;
                gb.price = data?.Price ?? 0;
                gb.Capitan = true;
                key = ProgressKeys.Capitan(n);
            }
            else continue;
            // Icon, price and the Ship or Capitan flag must be set before this call, which draws
            // the icon and the tag from them.
            gb.SetButtonElements(key, n);
            b.name = key;
            // The stored selection is an index into the same list, so the button with that number
            // is the one tinted.
            if (n == Prefs.GetInt(Ships ? ProgressKeys.CurShips : ProgressKeys.CurCapitan)) Paint(b, MenuManager.Selected);
        }
    }

    private static void Paint(GameObject go, Color c)
    {
        var img = go.GetComponent<Image>();
        if (img != null) img.color = c;
    }
}

/// <summary>One button of a shop grid: icon, price tag, and for hulls the cannon capacity.</summary>
public sealed class OnGridButton : Behaviour
{
    public GameObject? Icon;
    public GameObject? Price;
    public GameObject? CannonPanel;
    public GameObject? MaxCannon;
    public int price;
    public Sprite? icon;
    public bool Ship;
    public bool Capitan;
    public int Num;
    public string prefName = "";
    public bool buy;
    public float timer;

    [NonCopied] private MenuManager? mm;
    /// <summary>
    /// The found manager is kept while it is alive; after that, or when none was found, the next
    /// use looks it up again.
    /// </summary>
    private MenuManager? MM => mm.IsAlive() ? mm : mm = Find("MenuManager")?.GetComponent<MenuManager>();

    public void SetButtonElements(string PrefName, int num)
    {
        Num = num;
        prefName = PrefName;
        var img = Icon?.GetComponent<Image>();
        if (img != null) img.sprite = icon;
        var t = Price?.GetComponent<Text>();
        // Zero is an ordinary price and shows as 0; a negative one marks an item that is not for
        // sale and shows a dash.
        if (t != null) t.text = price >= 0 ? price.ToString(CultureInfo.InvariantCulture) : "—";
        if (price < 0) Log.Debug($"shop: {prefName} has the price {price}; it is not for sale");
        if (Prefs.GetInt(PrefName) == 1)
        {
            DestroyTag();
            buy = true;
        }
        // The parent's name decides this, not the Ship flag, so the button must already sit in its
        // grid. Under any other parent the cannon panel is hidden.
        if (transform.parent?.gameObject.name == "ContentShip")
        {
            var hulls = MM?.HullModels;
            var model = hulls != null && Num >= 0 && Num < hulls.Length ? hulls[Num].GetComponent<OnModelShip>() : null;
            var mt = MaxCannon?.GetComponent<Text>();
            if (mt != null && model != null) mt.text = model.maxCannons.ToString(CultureInfo.InvariantCulture);
        }
        else CannonPanel?.SetActive(false);
    }

    private void DestroyTag()
    {
        // The tag is the parent of the price text, so removing it takes the text along with
        // whatever else hangs there.
        var tag = Price?.transform.parent?.gameObject;
        if (tag != null) Destroy(tag);
    }

    protected override void Update()
    {
        timer += Time.deltaTime;
        // Owned items and those not for sale stay out of the search for the cheapest price.
        if (timer <= MenuManager.ArrowDelay || buy || price < 0) return;
        var m = MM;
        if (m == null) return;
        // Each button lowers the shared minimum if its own price is less, so update order does not
        // matter: prices of 500, 300 and 800 leave 300.
        if (Ship && price < m.minShipPrice) m.minShipPrice = price;
        if (Capitan && price < m.minCapitanPrice) m.minCapitanPrice = price;
    }

    public void ButtonPress()
    {
        var m = MM;
        if (m == null) return;
        m.Click();
        // Ownership only decides whether the selection is stored. An item not yet owned is still
        // shown and highlighted, but CurShips or CurCapitan keeps its old value.
        bool owned = Prefs.GetInt(prefName) != 0;
        if (Ship)
        {
            m.RespShip(Num);
            m.RefreshShipColor(Num);
            if (owned) Prefs.SetInt(ProgressKeys.CurShips, Num);
        }
        if (Capitan)
        {
            m.RespCapitan(Num);
            m.RefreshCapitanColor(Num);
            if (owned) Prefs.SetInt(ProgressKeys.CurCapitan, Num);
        }
        if (!owned)
        {
            m.ButtonBuy?.SetActive(true);
            if (Ship) m.StatsShip?.SetActive(false);
            var panel = m.ButtonBuy?.GetComponent<ButtonBuy>();
            if (panel == null) return;
            panel.PrefName = prefName;
            panel.Price = price;
            panel.skin_name = Ship ? "ship" : "capitan";
            panel.SetPrice();
        }
        else
        {
            m.ButtonBuy?.SetActive(false);
            if (Ship)
            {
                m.StatsShip?.SetActive(true);
                m.RefreshRows();
            }
        }
    }

    /// <summary>
    /// Turns this button into an owned, selected one. It stores the selection but not the ownership
    /// flag, which has to be written elsewhere.
    /// </summary>
    public void DelPrice()
    {
        var m = MM;
        if (m != null)
        {
            // The minimum can only fall in Update, so it is reset here; the buttons still for sale
            // then bring it down to the cheapest of them. Setting buy below keeps this one out.
            if (Ship) m.minShipPrice = MenuManager.NoPrice;
            if (Capitan) m.minCapitanPrice = MenuManager.NoPrice;
        }
        DestroyTag();
        buy = true;
        if (Ship)
        {
            // Stored before the rows are refreshed, because an upgrade row builds its stat key
            // from CurShips.
            Prefs.SetInt(ProgressKeys.CurShips, Num);
            m?.StatsShip?.SetActive(true);
            m?.RefreshRows();
        }
        if (Capitan) Prefs.SetInt(ProgressKeys.CurCapitan, Num);
    }
}

/// <summary>The buy panel: the item on offer and its price.</summary>
public sealed class ButtonBuy : Behaviour
{
    public GameObject? textPrice;
    public string PrefName = "";
    public string skin_name = "";
    public int Price;
    /// <summary>The buy button: greyed while the gold does not reach the price, though a tap still says why.</summary>
    public GameObject? buyButton;

    /// <summary>The buy button's fill while the gold falls short.</summary>
    public static readonly Color Disabled = Color.Hex(0x5b6675);

    [NonCopied] private Image? buyImage;
    [NonCopied] private Color buyColour;
    /// <summary>
    /// Starts at -1, which matches neither state, so the first Update with an image always applies
    /// the look.
    /// </summary>
    [NonCopied] private int shownState = -1;

    /// <summary>Whether the gold reaches the price of the item on offer.</summary>
    public bool Affordable => Price >= 0 && Prefs.GetInt(ProgressKeys.Gold) >= Price;

    protected override void Update()
    {
        if (buyImage == null)
        {
            buyImage = buyButton?.GetComponent<Image>();
            if (buyImage == null) return;
            // Taken before the first repaint, so this is the button's normal colour and not the
            // grey one.
            buyColour = buyImage.color;
        }
        int state = Affordable ? 1 : 0;
        if (state == shownState) return;
        shownState = state;
        buyImage.color = state == 1 ? buyColour : Disabled;
        var button = buyButton!.GetComponent<Button>();
        // Greyed, it does not light up under the pointer.
        if (button != null) button.transition = state == 1;
    }

    public void SetPrice()
    {
        var t = textPrice?.GetComponent<Text>();
        if (t != null) t.text = Price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Checks the price, then ownership, then gold, and each refusal returns before anything is
    /// written.
    /// </summary>
    public void TryBuy()
    {
        var mm = Find("MenuManager")?.GetComponent<MenuManager>();
        if (mm == null) return;
        if (Price < 0 || PrefName.Length == 0)
        {
            // A negative price would pay the player for taking the item.
            Log.Debug($"shop: {PrefName} with the price {Price} cannot be bought");
            mm.Click();
            return;
        }
        if (Prefs.GetInt(PrefName) == 1)
        {
            Log.Debug($"shop: {PrefName} is owned already; nothing is charged");
            gameObject.SetActive(false);
            return;
        }
        // Gold equal to the price is enough: at a price of 300, 299 is refused and 300 passes.
        if (Prefs.GetInt(ProgressKeys.Gold) < Price)
        {
            mm.Click();
            mm.InfoText(GameStrings.NotEnoughGold, 0);
            return;
        }
        Find("s_coins")?.GetComponent<AudioSource>()?.Play();
        // Read ahead of the charge, since the purchase record takes the gold both before and after
        // it.
        int before = Prefs.GetInt(ProgressKeys.Gold);
        // The item, its price and the record's spending reach the disk together or not at all.
        using (var batch = (Prefs as IPreferenceBatching)?.BeginBatch())
        {
            // SetGold takes a change, not a total, hence the minus. If the store offers no
            // batching, batch is null and these calls simply run ungrouped.
            mm.BuySkin(PrefName, skin_name);
            Runtime.Records.Spent(Price);
            mm.SetGold(-Price);
        }
        Runtime.Stats.AddPurchase(new PurchaseRecord(PrefName, Price, before, Prefs.GetInt(ProgressKeys.Gold)));
    }
}

/// <summary>Checks of stored selections the menu shows from.</summary>
public static class MenuChecks
{
    /// <summary>
    /// A stored hull or captain outside the lists, or one not owned, is put back to the first, which
    /// every player owns; nothing else changes.
    /// </summary>
    public static void RepairSelection(IPreferenceStore prefs, int hulls, int captains, GameLog log)
    {
        Repair(prefs, ProgressKeys.CurShips, ProgressKeys.ShipPrefix, hulls, log);
        Repair(prefs, ProgressKeys.CurCapitan, ProgressKeys.CapitanPrefix, captains, log);
    }

    private static void Repair(IPreferenceStore prefs, string key, string prefix, int count, GameLog log)
    {
        int n = prefs.GetInt(key);
        bool inRange = n >= 0 && n < count;
        // Index 0 passes without a look at its flag. With five hulls, a stored 3 passes only if
        // hull 3 is flagged 1, and a stored 7 fails whatever the flags say.
        if (inRange && (n == 0 || prefs.GetInt(prefix + n.ToString(CultureInfo.InvariantCulture)) == 1)) return;
        // An empty list has no first item to fall back on, so the stored value stays.
        if (count == 0) return;
        log.Debug($"menu: \"{key}\" holds {n}, which is {(inRange ? "not owned" : "out of range")}; the first is selected");
        prefs.SetInt(key, 0);
        // The first item is flagged as owned too, so the shop treats the new selection as bought.
        prefs.SetInt(prefix + "0", 1);
    }
}
