/*
 * Checks the ship model shown in the menu: which gun mounts remain on it, its scale, its seated
 * captain and the grid highlight that goes with it. RespShip rebuilds the model for a hull number,
 * and KeepsMount decides from a mount's name and the stored levels whether that mount stays. The
 * tests reach the result through MenuManager's public fields, so they depend on the names of the
 * model's child objects.
 */
using Broadside.Battle;
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class PreviewTests
{
    /// <summary>
    /// Returns the names of the mounts left under the model's CannonsPos. Ordinal sorting makes
    /// comparisons independent of child order and puts the numbered mounts before the named ones.
    /// </summary>
    private static string[] Mounts(MenuManager mm)
        => mm.modelShip!.GetComponent<OnModelShip>()!.CannonsPos!.transform.children.Select(c => c.gameObject.name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_fresh_hull_0_keeps_only_its_first_broadside_mount_at_its_preview_scale_with_the_captain_seated_and_shown_alone()
    {
        var f = new MenuFixture();
        var mm = f.Mm;
        // The whole list is compared, so a chain-shot or mine mount left over at level 0 would
        // fail here as well.
        Assert.Equal(new[] { "1" }, Mounts(mm));
        Assert.Equal(0.55f, mm.modelShip!.transform.localScale.X, 3);
        Assert.Single(mm.ShipResp!.transform.children);
        // The captain's place must belong to the model now on show, not to one that has been
        // replaced.
        Assert.Same(mm.modelShip.GetComponent<OnModelShip>()!.Capitan!.gameObject, mm.capitanPlace);
        Assert.Single(mm.capitanPlace!.transform.children);
        Assert.Single(mm.CapitanResp!.transform.children);
        Assert.Equal(System.Numerics.Vector3.Zero, mm.CapitanResp.transform.GetChild(0).localPosition);
    }

    [Theory]
    [InlineData(0, 0.55f)]
    [InlineData(1, 0.55f)]
    [InlineData(2, 0.4f)]
    [InlineData(3, 0.4f)]
    [InlineData(4, 0.35f)]
    [InlineData(5, 0.35f)]
    public void Each_hull_previews_at_its_scale_with_the_mounts_of_its_own_stored_levels(int hull, float scale)
    {
        // Level 7 is meant to exceed the chain-shot mounts, so all of them are expected below.
        // Cannon levels are left at their first-run values.
        var f = new MenuFixture(p => { p.SetInt("Ship" + hull + "cnippel", 7); p.SetInt("Ship" + hull + "backMine", 2); });
        var mm = f.Mm;
        // CurShips is not seeded, so the levels have to be looked up by the hull number passed in,
        // not by the selected hull.
        mm.RespShip(hull);
        Assert.Equal(scale, mm.modelShip!.transform.localScale.X, 3);
        var om = mm.modelShip.GetComponent<OnModelShip>()!;
        var names = Mounts(mm);
        // First-run cannon levels per hull: 1, 2, 2, 3, 4, 4.
        int cannons = new[] { 1, 2, 2, 3, 4, 4 }[hull];
        // Broadside mounts have plain numbers of one or two characters as names, which separates
        // them from the longer prefixed ones. At level 3 the expected names are "1", "2" and "3",
        // or fewer if the hull has fewer mounts.
        Assert.Equal(Enumerable.Range(1, Math.Min(cannons, om.maxCannons)).Select(n => n.ToString()).ToArray(), names.Where(n => n.Length <= 2).ToArray());
        Assert.Equal(om.maxCnippel, names.Count(n => n.StartsWith("cnippelCannon", StringComparison.Ordinal)));
        Assert.Equal(Math.Min(2, om.maxBackMine), names.Count(n => n.StartsWith("mineCannon", StringComparison.Ordinal)));
        // Rebuilt, never stacked.
        mm.RespShip(hull);
        // No frame is stepped between the two builds, so the old model must leave its parent at
        // once and not at the end of the frame.
        Assert.Single(mm.ShipResp!.transform.children);
        Assert.Single(mm.CapitanResp!.transform.children);
    }

    /// <summary>
    /// A prefix without a number counts as mount 1, so it needs level 1. Each kind looks only at
    /// its own level: "mineCannon2" goes at mine level 1 although the other two are 9. Names of
    /// neither form stay even at level 0.
    /// </summary>
    [Theory]
    [InlineData("cnippelCannon", 0, 1, 0, true)]
    [InlineData("cnippelCannon", 0, 0, 0, false)]
    [InlineData("cnippelCannon3", 0, 3, 0, true)]
    [InlineData("cnippelCannon4", 0, 3, 0, false)]
    [InlineData("mineCannon5", 0, 0, 5, true)]
    [InlineData("mineCannon2", 9, 9, 1, false)]
    [InlineData("3", 2, 0, 0, false)]
    [InlineData("3", 3, 0, 0, true)]
    [InlineData("10", 12, 0, 0, true)]
    [InlineData("Sail", 0, 0, 0, true)]
    [InlineData("flag", 0, 0, 0, true)]
    public void A_mount_stays_by_its_name_and_the_stored_levels(string name, int cannons, int cnippel, int mines, bool kept)
        => Assert.Equal(kept, MenuManager.KeepsMount(name, cannons, cnippel, mines));

    [Fact]
    public void Previewing_an_unowned_captain_seats_him_without_changing_the_selection_and_the_grids_highlight_the_pressed_item()
    {
        var f = new MenuFixture(p => p.SetInt("CurShips", 0));
        var mm = f.Mm;
        mm.ButtonMenu("Capitan");
        f.Grid("Capitan4").ButtonPress();
        Assert.Equal(0, f.Rt.Prefs.GetInt("CurCapitan"));
        Assert.Equal(MenuManager.Selected, f.Get<Image>("Capitan4").color);
        Assert.Equal(MenuManager.NotSelected, f.Get<Image>("Capitan0").color);
        // Opening the page again colours the grid from the stored selection, so the highlight
        // leaves the previewed captain and returns to number 0.
        mm.ButtonMenu("Capitan");
        Assert.Equal(MenuManager.Selected, f.Get<Image>("Capitan0").color);
    }

    [Fact]
    public void The_highlight_for_the_stored_hull_colours_its_button_and_every_other_child_as_not_selected()
    {
        var f = new MenuFixture(p => { p.SetInt("Ship2", 1); p.SetInt("CurShips", 2); });
        var mm = f.Mm;
        // This child has an Image but is no shop item, so the colouring has to cope with a name
        // that matches no hull.
        var extra = f.Rt.CreateObject("NotAButton", mm.ContentShip!.transform);
        extra.AddComponent<Image>().color = Color.White;
        // -1 names no hull, which makes the highlight fall back to the stored CurShips, 2 here.
        mm.RefreshShipColor(-1);
        foreach (var child in mm.ContentShip.transform.children)
            Assert.Equal(child.gameObject.name == "Ship2" ? MenuManager.Selected : MenuManager.NotSelected, child.gameObject.GetComponent<Image>()!.color);
    }
}
