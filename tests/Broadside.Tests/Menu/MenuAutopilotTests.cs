/*
 * Lets the menu run with Autoplay until scene "2" loads, then checks the gold, the purchases and
 * the exception count.
 */
using Xunit;

namespace Broadside.Tests.Menu;

public class MenuAutopilotTests
{
    /// <summary>
    /// The purchase costs 100: 950 becomes 850, while 99 is one short and stays. Without AutoShop
    /// even 950 is left alone.
    /// </summary>
    [Theory]
    [InlineData(false, 950, 950, null)]
    [InlineData(true, 950, 850, "Ship0maxHp")]
    [InlineData(true, 99, 99, null)]
    public void Unattended_the_menu_buys_the_cheapest_affordable_item_when_shopping_then_starts_the_match(bool shop, int gold, int after, string? bought)
    {
        var f = new MenuFixture(p => { p.SetInt("Gold", gold); p.SetInt("StartCounts", 2); p.SetInt("TutorMenu", 1); });
        f.Rt.Autoplay = true;
        f.Rt.AutoShop = shop;
        Assert.True(f.Host.StepUntil(() => f.Rt.SceneName == "2", 600));
        Assert.Equal(after, f.Gold);
        Assert.Equal(bought, f.Rt.Stats.Purchases.SingleOrDefault()?.item);
        Assert.Equal(0, f.Rt.ExceptionCount);
    }

    [Fact]
    public void Unattended_the_menu_walks_the_tour_to_an_upgrade_window_without_buying_then_starts_the_next_arena()
    {
        var f = new MenuFixture(p => { p.SetInt("Gold", 0); p.SetInt("StartCounts", 1); });
        f.Rt.Autoplay = true;
        Assert.True(f.Host.StepUntil(() => f.Rt.SceneName == "2", 600));
        // The tour itself brings the 300 gold, and the full sum remaining shows that nothing was
        // bought.
        Assert.Equal(300, f.Gold);
        Assert.Equal(1, f.Rt.Prefs.GetInt("TutorMenu"));
        Assert.Equal(0, f.Rt.ExceptionCount);
    }
}
