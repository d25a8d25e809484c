using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Menu;

/// <summary>
/// Drives the menu for unattended runs through the same handlers the buttons call: with the shop on it
/// first buys the cheapest affordable hull, captain or upgrade, then it starts the next match. Each
/// step waits a moment, so the screens are seen (and the menu tour can follow) as a player's would.
/// While the menu tour runs it follows the tour's hints: the hull shop, then an upgrade window.
/// </summary>
public sealed class MenuAutopilot : Behaviour
{
    public float stepDelay = 0.5f;
    [NonCopied] private float clock;
    [NonCopied] private int stage;
    [NonCopied] private Action? buy;
    [NonCopied] private bool touring;

    protected override void Update()
    {
        if (!Runtime.Autoplay) return;
        clock += Time.deltaTime;
        if (clock < stepDelay) return;
        clock = 0f;
        var mm = Find("MenuManager")?.GetComponent<MenuManager>();
        if (mm == null) return;
        switch (stage++)
        {
            case 0:
                if (Runtime.AutoShop && Cheapest(mm, out string screen) is { } act)
                {
                    mm.ButtonMenu(screen);
                    buy = act;
                }
                else if (TourRunning())
                {
                    mm.ButtonMenu("Ships");
                    touring = true;
                }
                break;
            case 1:
                if (buy != null) buy();
                else if (touring) FirstUpgradeRow(mm)?.UpgradeThis();
                break;
            case 2:
                // A window left open by the last purchase (or the tour) is closed as a player would.
                Find("UpgradeWindow")?.GetComponent<UpgradeWindow>()?.CancelButton(0);
                if (buy != null || touring) mm.ButtonMenu("Menu");
                break;
            case 3:
                mm.StartGame();
                break;
        }
    }

    private bool TourRunning()
    {
        var tour = Runtime.FindObjectOfType<TutorialMenu>();
        return tour.IsAlive() && tour.step == 1;
    }

    /// <summary>The first stats row whose upgrade window may open; the tour only needs the window.</summary>
    private static ButtonUpgrade? FirstUpgradeRow(MenuManager mm)
    {
        if (!mm.StatsShip.IsAlive()) return null;
        foreach (var child in mm.StatsShip.transform.children)
            if (child.gameObject.GetComponent<ButtonUpgrade>() is { } row) return row;
        return null;
    }

    /// <summary>The purchase of the cheapest item the gold pays for, and the screen it is made on; none when nothing is affordable.</summary>
    private Action? Cheapest(MenuManager mm, out string screen)
    {
        int gold = Prefs.GetInt(ProgressKeys.Gold);
        int best = int.MaxValue;
        Action? act = null;
        screen = "Ships";
        foreach (var (content, name) in new[] { (mm.ContentShip, "Ships"), (mm.ContentCapitan, "Capitan") })
        {
            if (!content.IsAlive()) continue;
            foreach (var child in content.transform.children)
            {
                var b = child.gameObject.GetComponent<OnGridButton>();
                if (b == null || b.buy || Prefs.GetInt(b.prefName) != 0 || b.price < 0 || b.price > gold || b.price >= best) continue;
                best = b.price;
                screen = name;
                act = () =>
                {
                    b.ButtonPress();
                    mm.ButtonBuy?.GetComponent<ButtonBuy>()?.TryBuy();
                };
            }
        }
        if (mm.StatsShip.IsAlive())
            foreach (var child in mm.StatsShip.transform.children)
            {
                var row = child.gameObject.GetComponent<ButtonUpgrade>();
                if (row == null || row.Price > gold || row.Price >= best || !row.StepAllowed(Prefs.GetInt(row.StatKey))) continue;
                best = row.Price;
                screen = "Ships";
                act = () =>
                {
                    row.UpgradeThis();
                    Find("UpgradeWindow")?.GetComponent<UpgradeWindow>()?.BuyThis();
                };
            }
        return act;
    }
}
