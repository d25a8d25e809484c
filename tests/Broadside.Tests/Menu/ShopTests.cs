/*
 * Drives the shop through its grid buttons and the buy panel, then checks gold, ownership,
 * selection and the records of a sale. Pressing a grid item selects it when it is owned and
 * otherwise opens the panel; a click on ButtonTryBuy then attempts the purchase. Gold, ownership
 * and the current item live in the preferences, so the tests set them up before the menu is built
 * and read the results from there. Some visible effects are checked after a step, because the menu
 * refreshes them as frames run.
 */
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class ShopTests
{
    /// <summary>
    /// Asks whether the tag is alive and not whether the reference is null, because a destroyed
    /// object can still be referenced.
    /// </summary>
    private static bool HasTag(OnGridButton b) => b.Price.IsAlive();

    [Fact]
    public void The_grids_list_every_model_with_its_price_and_show_the_owned_first_items_without_a_tag_and_highlighted()
    {
        var f = new MenuFixture();
        var mm = f.Mm;
        Assert.Equal(6, mm.ContentShip!.transform.childCount);
        Assert.Equal(11, mm.ContentCapitan!.transform.childCount);
        // Index 0 of both grids is owned from the start: it has no tag and carries the selected
        // colour. The others show their price as text.
        foreach (var (prefix, n) in new[] { ("Ship", 6), ("Capitan", 11) })
            for (int i = 0; i < n; i++)
            {
                var b = f.Grid(prefix + i);
                Assert.Equal(i != 0, HasTag(b));
                Assert.Equal(i == 0, b.buy);
                if (i == 0) Assert.Equal(MenuManager.Selected, f.Get<Image>(prefix + i).color);
                else Assert.Equal(b.price.ToString(), b.Price!.GetComponent<Text>()!.text);
                Assert.Equal(prefix == "Ship", b.CannonPanel!.ActiveSelf);
            }
        Assert.Equal("6", f.Grid("Ship2").MaxCannon!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void An_unowned_hull_opens_the_buy_panel_in_place_of_the_stats_and_an_owned_one_brings_the_stats_back()
    {
        var f = new MenuFixture();
        var mm = f.Mm;
        mm.ButtonMenu("Ships");
        f.Grid("Ship1").ButtonPress();
        Assert.True(mm.ButtonBuy!.activeInHierarchy);
        Assert.False(mm.StatsShip!.ActiveSelf);
        var panel = mm.ButtonBuy.GetComponent<ButtonBuy>()!;
        Assert.Equal(("Ship1", 800, "ship", "800"), (panel.PrefName, panel.Price, panel.skin_name, panel.textPrice!.GetComponent<Text>()!.text));
        // Looking at an unowned hull does not select it: CurShips stays 0 while the panel offers
        // Ship1.
        Assert.Equal(0, f.Rt.Prefs.GetInt("CurShips"));
        f.Grid("Ship0").ButtonPress();
        Assert.False(mm.ButtonBuy.ActiveSelf);
        Assert.True(mm.StatsShip.ActiveSelf);
    }

    [Theory]
    [InlineData("Ship", 1, 800, "ship")]
    [InlineData("Capitan", 3, 1000, "capitan")]
    public void Buying_with_exactly_the_price_owns_and_selects_the_item_and_records_the_unlock(string prefix, int n, int price, string kind)
    {
        // Gold equal to the price is the lowest amount that must succeed, and it leaves exactly 0.
        var f = new MenuFixture(p => p.SetInt("Gold", price));
        var mm = f.Mm;
        mm.ButtonMenu(prefix == "Ship" ? "Ships" : "Capitan");
        var b = f.Grid(prefix + n);
        b.ButtonPress();
        f.Get<Button>("ButtonTryBuy").Click();
        string cur = prefix == "Ship" ? "CurShips" : "CurCapitan";
        Assert.Equal((0, 1, n), (f.Gold, f.Rt.Prefs.GetInt(prefix + n), f.Rt.Prefs.GetInt(cur)));
        Assert.Equal("0", f.TextOf("t_gold"));
        Assert.False(mm.ButtonBuy!.ActiveSelf);
        Assert.True(b.buy);
        // Ownership is checked straight after the click, the disappearance of the price tag after
        // one more frame.
        f.Host.Step(1);
        Assert.False(HasTag(b));
        if (prefix == "Ship") Assert.True(mm.StatsShip!.ActiveSelf);
        var e = Assert.Single(f.Analytics.Events, x => x.Name == "skin_unlock");
        Assert.Equal(new object[] { kind, prefix + n, "common", "specific_currency" }, e.Entries.Select(p => p.Value).ToArray());
        Assert.Equal(price, Assert.Single(f.Rt.Stats.Purchases).price);
    }

    [Fact]
    public void Clicks_on_the_buy_button_within_one_frame_charge_the_price_once()
    {
        var f = new MenuFixture(p => p.SetInt("Gold", 2400));
        f.Mm.ButtonMenu("Ships");
        f.Grid("Ship1").ButtonPress();
        var buy = f.Get<Button>("ButtonTryBuy");
        // No frame runs between the clicks, and 2400 gold would pay for three hulls at 800. A
        // repeated charge would therefore show; one sale leaves 1600 and a single purchase record.
        for (int i = 0; i < 5; i++) buy.Click();
        f.Host.Step(1);
        Assert.Equal((1600, 1), (f.Gold, f.Rt.Prefs.GetInt("Ship1")));
        Assert.Single(f.Rt.Stats.Purchases);
    }

    [Fact]
    public void Without_enough_gold_the_buy_panel_is_greyed_says_so_on_a_tap_and_changes_nothing()
    {
        // One coin short of the 800 that Ship1 costs.
        var f = new MenuFixture(p => p.SetInt("Gold", 799));
        var mm = f.Mm;
        mm.ButtonMenu("Ships");
        f.Grid("Ship1").ButtonPress();
        f.Host.Step(1);
        var buy = f.Get<Button>("ButtonTryBuy");
        var fill = buy.GetComponent<Image>()!;
        // The panel looks disabled but still takes the click, which is what lets it answer with
        // the not-enough-gold message.
        Assert.Equal((ButtonBuy.Disabled, false), (fill.color, buy.transition));
        buy.Click();
        Assert.Equal((799, 0, 0), (f.Gold, f.Rt.Prefs.GetInt("Ship1"), f.Rt.Prefs.GetInt("CurShips")));
        Assert.Equal("金币不足", f.TextOf("t_info"));
        Assert.True(mm.ButtonBuy!.activeInHierarchy);
        Assert.DoesNotContain(f.Analytics.Events, x => x.Name == "skin_unlock");
        // With the gold there it is the main action again.
        f.Rt.Prefs.SetInt("Gold", 800);
        f.Host.Step(1);
        Assert.Equal((Broadside.Scenes.Art.Palette.ButtonGreen, true), (fill.color, buy.transition));
    }

    [Fact]
    public void The_cheapest_unowned_price_follows_the_purchases_and_is_gone_once_the_last_hull_is_bought()
    {
        // Hulls 1 to 4 are owned along with hull 0, which leaves Ship5 at 9500 as the cheapest and
        // last one. Buying it takes 20000 down to 10500.
        var f = new MenuFixture(p => { for (int i = 1; i < 5; i++) p.SetInt("Ship" + i, 1); p.SetInt("Gold", 20000); });
        var mm = f.Mm;
        f.Host.StepSeconds(0.6f);
        Assert.Equal(9500, mm.minShipPrice);
        mm.ButtonMenu("Ships");
        f.Grid("Ship5").ButtonPress();
        f.Get<Button>("ButtonTryBuy").Click();
        f.Host.StepSeconds(0.2f);
        // With nothing left to buy, the minimum becomes the NoPrice marker and the arrow that
        // hints at an affordable hull goes out.
        Assert.Equal(MenuManager.NoPrice, mm.minShipPrice);
        Assert.False(mm.uaS1!.ActiveSelf);
        Assert.Equal(10500, f.Gold);
    }

    [Fact]
    public void A_negative_price_sells_nothing_and_pays_nothing()
    {
        var f = new MenuFixture(p => p.SetInt("Gold", 50));
        var mm = f.Mm;
        mm.ButtonMenu("Ships");
        var b = f.Grid("Ship1");
        // Subtracting a price of -500 would raise 50 gold to 550, so the sale must be refused
        // outright and leave both gold and ownership as they were.
        b.price = -500;
        b.ButtonPress();
        f.Get<Button>("ButtonTryBuy").Click();
        Assert.Equal((50, 0), (f.Gold, f.Rt.Prefs.GetInt("Ship1")));
        Assert.True(f.Rt.Log.Contains("cannot be bought"));
        f.Host.StepSeconds(0.7f);
        // The bad price is also left out of the minimum: neither -500 nor Ship1's former 800 is
        // reported, but the next hull's 2000.
        Assert.Equal(2000, mm.minShipPrice);
    }
}
