/*
 * Tests the upgrade rows of the hull screen and the window that sells the steps. A row reads the
 * level stored for the selected hull, under a key such as Ship0maxHp, and shows value, price or
 * full mark; a tap opens the window, and BuyThis pays for one step and raises that level. Count,
 * Lit, Part and Shown read the visible parts by name, and the hull screen is opened with
 * ButtonMenu before the rows are used. Levels are stored in points and not in steps, so two steps
 * of ten hit points store 20.
 */
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class UpgradeTests
{
    private static string Count(MenuFixture f, string stat) => f.Obj("row_" + stat).transform.Find("t_count")!.gameObject.GetComponent<Text>()!.text;
    /// <summary>
    /// Reads the upgrade arrow and the button's lit state together, as both should say whether a
    /// step can be bought now. A row that reports false for both can still receive a tap, which is
    /// how it explains a lack of gold.
    /// </summary>
    private static (bool arrow, bool button) Lit(MenuFixture f, string stat)
    {
        var row = f.Obj("row_" + stat);
        var b = row.GetComponent<Button>()!;
        // Lit: it takes the tap and lights up under the pointer.
        return (row.transform.Find("upgradeArrow")!.gameObject.GetComponent<Image>()!.enabled, b.interactable && b.transition);
    }
    private static T Part<T>(MenuFixture f, string stat, string part) where T : Component
        => f.Obj("row_" + stat).transform.Find(part)!.gameObject.GetComponent<T>()!;
    /// <summary>
    /// Returns the window's three texts as strings: the present value, the value after one step,
    /// and the price.
    /// </summary>
    private static (string from, string to, string price) Shown(UpgradeWindow w)
        => (w.t_from!.GetComponent<Text>()!.text, w.t_to!.GetComponent<Text>()!.text, w.price!.GetComponent<Text>()!.text);

    [Fact]
    public void The_rows_show_the_selected_hulls_values_with_the_counts_cut_to_its_mounts()
    {
        // Hull 2: six broadside mounts, three chain-shot, three mines; first-run levels 80 hp, 6 damage, 2 cannons.
        var f = new MenuFixture(p => { p.SetInt("Ship2", 1); p.SetInt("CurShips", 2); p.SetInt("Ship2cannons", 6); p.SetInt("Ship2cnippel", 1); });
        f.Mm.ButtonMenu("Ships");
        // The shown value is a base plus the stored level: 100 + 80 gives 180 hit points, and 10 +
        // 6 gives 16 damage.
        Assert.Equal("180", Count(f, "maxHp"));
        Assert.Equal("16", Count(f, "damage"));
        Assert.Equal("4", Count(f, "speed"));
        Assert.Equal("6 / 6", Count(f, "cannons")); // base 2 + level 6, cut to the six mounts
        Assert.Equal("2 / 3", Count(f, "cnippel"));
        Assert.Equal("0 / 3", Count(f, "backMine")); // level 0: a battle fits no mines
    }

    [Fact]
    public void With_gold_one_below_the_price_the_row_is_off_a_tap_says_so_and_an_open_window_refuses_without_a_change()
    {
        // The step costs 100, so 99 is the highest amount that must still be refused.
        var f = new MenuFixture(p => p.SetInt("Gold", 99));
        f.Mm.ButtonMenu("Ships");
        f.Host.Step(1);
        Assert.Equal((false, false), Lit(f, "maxHp"));
        // The tap still lands, says why, and opens nothing.
        f.Get<Button>("row_maxHp").Click();
        Assert.Null(f.Window);
        Assert.Equal("金币不足", f.TextOf("t_info"));
        Assert.Equal((99, 0), (f.Gold, f.Rt.Prefs.GetInt("Ship0maxHp")));

        f.Rt.Prefs.SetInt("Gold", 100);
        // The row picks up the new gold on a frame, without the screen being opened again.
        f.Host.Step(1);
        Assert.Equal((true, true), Lit(f, "maxHp"));
        f.Row("maxHp").UpgradeThis();
        // The gold goes while the window is open: it refuses.
        f.Rt.Prefs.SetInt("Gold", 99);
        // The price is checked against the gold held at the moment of buying and not at the moment
        // of opening. A refusal leaves the window open.
        f.Window!.BuyThis();
        Assert.Equal((99, 0), (f.Gold, f.Rt.Prefs.GetInt("Ship0maxHp")));
        Assert.NotNull(f.Window);
    }

    /// <summary>
    /// The outcomes a tap on a row can have: the window opens, the not-enough-gold message appears,
    /// or neither happens because the row is full.
    /// </summary>
    public enum Tap { OpensWindow, NotEnoughGold, Nothing }

    [Theory]
    [InlineData("maxHp", 0, 100, false, Tap.OpensWindow)]
    [InlineData("maxHp", 0, 99, false, Tap.NotEnoughGold)]
    [InlineData("maxHp", 400, 5000, true, Tap.Nothing)]      // forty steps of ten: the limit
    [InlineData("maxHp", 390, 5000, false, Tap.OpensWindow)] // one step short of it
    [InlineData("cannons", 1, 5000, true, Tap.Nothing)]      // 2 / 2: hull 0's mounts are filled
    [InlineData("cannons", 1, 0, true, Tap.Nothing)]         // full says more than short of gold
    [InlineData("cnippel", 0, 249, false, Tap.NotEnoughGold)]
    public void A_row_shows_a_price_while_a_step_is_for_sale_and_is_marked_full_at_its_limit(string stat, int level, int gold, bool full, Tap tap)
    {
        // The full mark depends on level and mounts alone. With cannons filled and 0 gold the row
        // is marked full, and the tap does not complain about gold.
        var f = new MenuFixture(p => { p.SetInt("Gold", gold); p.SetInt("Ship0" + stat, level); });
        f.Mm.ButtonMenu("Ships");
        f.Host.Step(1);
        var row = f.Obj("row_" + stat);
        // The full mark and the price take turns: when one shows, the other and its background are
        // hidden.
        Assert.Equal(full, Part<Text>(f, stat, "t_full").enabled);
        Assert.Equal("满级", Part<Text>(f, stat, "t_full").text);
        Assert.Equal(!full, Part<Text>(f, stat, "t_price").enabled);
        Assert.Equal(!full, row.transform.Find("BgPrice")!.gameObject.activeInHierarchy);
        // A full row is dimmed against one that still sells.
        var back = row.GetComponent<Image>()!.color.a;
        // The comparison row must not be full itself. Damage serves when maxHp is under test, and
        // maxHp serves for the other stats.
        var other = f.Obj(stat == "maxHp" ? "row_damage" : "row_maxHp").GetComponent<Image>()!.color.a;
        Assert.Equal(full, back < other * 0.6f);

        f.Get<Button>("row_" + stat).Click();
        Assert.Equal(tap == Tap.OpensWindow, f.Window != null);
        Assert.Equal(tap == Tap.NotEnoughGold, f.TextOf("t_info") == "金币不足");
        // Whatever the tap leads to, it costs nothing; gold is spent by BuyThis.
        Assert.Equal(gold, f.Gold);
    }

    [Fact]
    public void The_window_names_the_stat_of_the_row_that_opened_it()
    {
        var f = new MenuFixture(p => p.SetInt("Gold", 1000));
        f.Mm.ButtonMenu("Ships");
        foreach (var (stat, name) in new[] { ("maxHp", "生命"), ("speed", "速度"), ("backMine", "尾雷") })
        {
            f.Get<Button>("row_" + stat).Click();
            var w = f.Window!;
            Assert.Equal(name, w.t_name!.GetComponent<Text>()!.text);
            // The window is closed and a frame run before the next row is tapped, so that f.Window
            // is then the one this row opened.
            w.CancelButton(0);
            f.Host.Step(1);
        }
    }

    [Fact]
    public void Two_purchases_from_one_window_add_two_steps_show_each_step_and_refresh_the_rows()
    {
        var f = new MenuFixture(p => p.SetInt("Gold", 1000));
        f.Mm.ButtonMenu("Ships");
        f.Get<Button>("row_maxHp").Click();
        var w = f.Window!;
        Assert.Equal("Ship0maxHp", w.PrefName);
        Assert.Equal(("100", "110", "100"), Shown(w));
        // The banner is allowed while the window is open and withdrawn when it is cancelled.
        Assert.Equal(("ban1", true), f.Ads.ShowBannerAble);
        w.BuyThis();
        Assert.Equal(("110", "120", "100"), Shown(w));
        Assert.Equal("110", Count(f, "maxHp"));
        w.BuyThis();
        Assert.Equal(("120", "130", "100"), Shown(w));
        // Two steps of 10 are stored as 20, and two payments of 100 take 1000 down to 800.
        Assert.Equal((20, 800), (f.Rt.Prefs.GetInt("Ship0maxHp"), f.Gold));
        Assert.Equal("120", Count(f, "maxHp"));
        Assert.Equal("800", f.TextOf("t_gold"));
        // The second record starts from the 900 that the first one left, so each purchase is
        // logged with its own amounts.
        Assert.Equal(new[] { (1000, 900), (900, 800) }, f.Rt.Stats.Purchases.Select(p => (p.gold_before, p.gold_after)));
        w.CancelButton(0);
        Assert.Equal(("ban1", false), f.Ads.ShowBannerAble);
        f.Host.Step(1);
        Assert.Null(f.Window);
    }

    [Theory]
    [InlineData(390, 1000, true)]  // the step that reaches the limit of 40 steps of 10
    [InlineData(0, 150, true)]     // the step that leaves less gold than the price
    [InlineData(0, 1000, false)]
    public void The_window_closes_itself_after_the_last_allowed_or_the_last_affordable_step(int level, int gold, bool closes)
    {
        // Level 390 plus 10 reaches the limit of 400, and 150 gold less 100 leaves 50, too little
        // for another step; both close the window. From 1000 gold 900 remains, so the window stays
        // for a further purchase.
        var f = new MenuFixture(p => { p.SetInt("Gold", gold); p.SetInt("Ship0maxHp", level); });
        f.Mm.ButtonMenu("Ships");
        f.Row("maxHp").UpgradeThis();
        f.Window!.BuyThis();
        f.Host.Step(1);
        Assert.Equal(closes, f.Window == null);
        Assert.Equal(level + 10, f.Rt.Prefs.GetInt("Ship0maxHp"));
    }

    [Fact]
    public void A_count_step_that_would_add_nothing_is_not_sold()
    {
        // Hull 0 has two broadside mounts; base 2 + level 1 already fills them.
        var f = new MenuFixture(p => p.SetInt("Gold", 5000));
        f.Mm.ButtonMenu("Ships");
        f.Host.Step(1);
        Assert.Equal("2 / 2", Count(f, "cannons"));
        Assert.Equal((false, false), Lit(f, "cannons"));
        f.Get<Button>("row_cannons").Click();
        Assert.Null(f.Window);
        // Neither gold nor level moves: the stored level is still the 1 that the hull starts with.
        Assert.Equal((5000, 1), (f.Gold, f.Rt.Prefs.GetInt("Ship0cannons")));
        // Chain-shot: none fitted at level 0, one after the step, which fills hull 0's single mount.
        f.Row("cnippel").UpgradeThis();
        var w = f.Window!;
        Assert.Equal(("0", "1"), (Shown(w).from, Shown(w).to));
        w.BuyThis();
        f.Host.Step(1);
        Assert.Null(f.Window);
        // The chain-shot step costs 250, so 4750 remains. The window closes although there is
        // plenty of gold, because the only mount is now filled.
        Assert.Equal(("1 / 1", 4750), (Count(f, "cnippel"), f.Gold));
    }

    [Fact]
    public void A_stored_level_above_the_limit_shows_a_sane_row_logs_once_and_sells_nothing()
    {
        var f = new MenuFixture(p => { p.SetInt("Gold", 5000); p.SetInt("Ship0damage", 999); });
        f.Mm.ButtonMenu("Ships");
        f.Host.Step(1);
        // The stored level is shown as it is, 10 + 999 = 1009, and is not cut back to the limit;
        // what the limit stops is the sale.
        Assert.Equal("1009", Count(f, "damage"));
        Assert.Equal((false, false), Lit(f, "damage"));
        // The screen has been opened and a frame has run, and still one warning is expected, so
        // refreshing the row must not repeat it.
        Assert.Single(f.Rt.Log.Lines, l => l.Contains("above the limit", StringComparison.Ordinal));
        Assert.Equal(5000, f.Gold);
    }

    [Fact]
    public void The_window_keeps_the_hull_it_was_opened_for()
    {
        var f = new MenuFixture(p => { p.SetInt("Gold", 1000); p.SetInt("Ship3", 1); });
        f.Mm.ButtonMenu("Ships");
        f.Row("damage").UpgradeThis();
        var w = f.Window!;
        // Another owned hull is selected while the window for hull 0 is open.
        f.Grid("Ship3").ButtonPress();
        Assert.Equal(3, f.Rt.Prefs.GetInt("CurShips"));
        w.BuyThis();
        // The step goes to the key the window was opened with. Ship0damage rises from 0 to 1,
        // while the hull selected since then keeps its 8.
        Assert.Equal((1, 8), (f.Rt.Prefs.GetInt("Ship0damage"), f.Rt.Prefs.GetInt("Ship3damage")));
    }
}
