/*
 * Follows the guided tour of the menu from its start after the first battle to its end on an
 * upgrade window. StartCounts and TutorMenu decide whether it runs, and the TutorialMenu component
 * moves from step 1 to step 2 as the shop is opened.
 */
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class TutorialMenuTests
{
    /// <summary>
    /// Destroyed objects are filtered out, so null means that the tour has ended or was never
    /// there.
    /// </summary>
    private static GameObject? Tour(MenuFixture f) => f.Rt.Objects.FirstOrDefault(o => o.name == "TutorialMenu" && o.IsAlive());

    [Fact]
    public void On_the_first_visit_there_is_no_tour_and_no_gold()
    {
        var f = new MenuFixture();
        f.Host.Step(1);
        Assert.Null(Tour(f));
        Assert.Equal(0, f.Gold);
    }

    [Fact]
    public void After_the_opening_battle_the_tour_gives_gold_follows_the_shop_and_completes_on_an_upgrade_window()
    {
        var f = new MenuFixture(p => p.SetInt("StartCounts", 1));
        var tour = Tour(f)!.GetComponent<TutorialMenu>()!;
        // No frame is stepped first: building the menu already starts step 1, pays the 300 gold
        // and refreshes the gold text.
        Assert.Equal((1, 300, "300"), (tour.step, f.Gold, f.TextOf("t_gold")));
        Assert.True(tour.step1!.ActiveSelf);
        Assert.Contains(f.Analytics.Events, e => e.Name == "tutorial" && (string?)e["step_name"] == "04_start_tutorial_upgrade");

        f.Mm.ButtonMenu("-Ships-");
        f.Host.Step(1);
        Assert.Equal(2, tour.step);
        Assert.True(tour.step2!.ActiveSelf);
        Assert.False(tour.step1.ActiveSelf);

        // A window opened and closed within the first 0.3 s does not count.
        f.Row("maxHp").UpgradeThis();
        f.Host.Step(2);
        f.Window!.CancelButton(0);
        f.Host.StepSeconds(0.4f);
        Assert.True(Tour(f).IsAlive());
        // By now step 2 has lasted longer than 0.3 s, so the same action that was ignored above
        // completes the tour.
        f.Row("maxHp").UpgradeThis();
        f.Host.Step(2);
        Assert.Null(Tour(f));
        Assert.Equal((1, 2), (f.Rt.Prefs.GetInt("TutorMenu"), f.Rt.Prefs.GetInt("StartCounts")));
        Assert.Contains(f.Analytics.Events, e => e.Name == "tutorial" && (string?)e["step_name"] == "06_item_upgraded");

        // The next match is the summer arena, and the tour never comes back.
        f.Mm.ButtonMenu("Menu");
        f.Get<Button>("ButtonStart").Click();
        Assert.Equal("2", f.Get<Broadside.Match.MiniTutor>("MiniTutor").level);
        var again = new MenuFixture(p => { p.SetInt("StartCounts", 1); p.SetInt("TutorMenu", 1); });
        // With TutorMenu set the object remains but carries no TutorialMenu component, so the test
        // looks for the component and not for a missing object.
        var left = Tour(again)!;
        Assert.Null(left.GetComponent<TutorialMenu>());
        Assert.Equal(0, again.Gold);
    }
}
