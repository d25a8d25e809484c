/*
 * Follows the guided tour of the menu, which appears when StartCounts is 1 and TutorMenu is not
 * yet set. The tour gives 300 gold, points at the hull button in step 1, moves to step 2 when the
 * hull screen opens, and ends when an upgrade window stays open past its opening moments. Ending
 * it sets TutorMenu and raises StartCounts, which decides what the start button leads to. Further
 * tests check where the first hint lies on several screen sizes and on which screens it shows.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Menu;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Menu;

public class TutorialMenuTests
{
    /// <summary>
    /// Gives null when no living tour object exists, so a finished tour reads the same as one that
    /// was never made.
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
        // These 0.4 s carry the step past its first 0.3 s, so the next window counts although the
        // earlier one did not.
        f.Host.StepSeconds(0.4f);
        Assert.True(Tour(f).IsAlive());
        f.Row("maxHp").UpgradeThis();
        f.Host.Step(2);
        Assert.Null(Tour(f));
        // Completion is recorded twice: TutorMenu keeps the tour from running again, and
        // StartCounts goes from 1 to 2 so that the next match gets level 2.
        Assert.Equal((1, 2), (f.Rt.Prefs.GetInt("TutorMenu"), f.Rt.Prefs.GetInt("StartCounts")));
        Assert.Contains(f.Analytics.Events, e => e.Name == "tutorial" && (string?)e["step_name"] == "06_item_upgraded");

        // The next match is the summer arena, and the tour never comes back.
        f.Mm.ButtonMenu("Menu");
        f.Get<Button>("ButtonStart").Click();
        Assert.Equal("2", f.Get<Broadside.Match.MiniTutor>("MiniTutor").level);
        var again = new MenuFixture(p => { p.SetInt("StartCounts", 1); p.SetInt("TutorMenu", 1); });
        // The object is kept in a variable because only its tour component goes away. With
        // TutorMenu set, the object stays with its first hint hidden and no gold is given.
        var left = Tour(again)!;
        again.Host.Step(2);
        Assert.Null(left.GetComponent<TutorialMenu>());
        Assert.False(left.transform.Find("step1")!.gameObject.activeInHierarchy);
        Assert.Equal(0, again.Gold);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_first_hint_points_at_the_hull_button_with_its_own_pointer_and_leaves_the_ship_on_its_pedestal_free(int w, int h)
    {
        var f = new MenuFixture(p => p.SetInt("StartCounts", 1));
        // The size is set before any rectangle is read, and Rect lays the screen out again, so the
        // positions below belong to this size.
        f.Rt.Device.ScreenWidth = w;
        f.Rt.Device.ScreenHeight = h;
        var tour = Tour(f)!.GetComponent<TutorialMenu>()!;
        var bubble = Rect(f, tour.step1!.transform.Find("bubble")!.gameObject);
        var pointer = Rect(f, tour.step1.transform.Find("pointer")!.gameObject);
        var ships = Rect(f, f.Obj("ButtonShips"));
        // Beside 战舰 and level with it, and not the affordability arrow's sprite.
        Assert.InRange(pointer.x, ships.x + ships.width, ships.x + ships.width + 40);
        Assert.InRange(pointer.y + pointer.height / 2, ships.y, ships.y + ships.height);
        Assert.NotEqual(f.Obj("upgradeArrowS1").GetComponent<Image>()!.sprite, tour.step1.transform.Find("pointer")!.gameObject.GetComponent<Image>()!.sprite);
        // Nor does the hint lie over a button of the screen.
        foreach (var name in new[] { "ButtonShips", "ButtonCannons", "ButtonCapitan", "ButtonStart", "ButtonYinsi", "ButtonShiling", "ButtonKefu" })
        {
            var b = Rect(f, f.Obj(name));
            // Two rectangles overlap when, on both axes, each starts before the other ends. Edges
            // that merely touch pass: a hint from 100 to 200 beside a button starting at 200 fails
            // the strict comparison.
            Assert.False(bubble.x < b.x + b.width && b.x < bubble.x + bubble.width && bubble.y < b.y + b.height && b.y < bubble.y + bubble.height, $"the hint {bubble} lies over {name} {b}");
        }

        // The ship turns: every heading it shows over a few seconds stays clear of the hint and the pointer.
        var cam = f.Rt.Render.MainCamera!;
        var stand = f.Obj("ShipStand");
        var renderers = new List<MeshRenderer>();
        // Twelve samples 1.7 s apart cover about 20 s of the ship's turning. The projection and
        // the list of renderers are renewed for each sample.
        for (int i = 0; i < 12; i++)
        {
            f.Host.StepSeconds(1.7f);
            var view = new HudMath.ScreenProjection(cam, w, h);
            stand.GetComponentsInChildren(renderers);
            foreach (var mr in renderers)
            {
                if (mr.mesh == null || !mr.gameObject.activeInHierarchy) continue;
                var m = mr.transform.LocalToWorld;
                foreach (var v in mr.mesh.vertices)
                {
                    // Each vertex goes from mesh space to the world and then to screen pixels,
                    // where it must lie outside both rectangles.
                    var at = view.ToScreen(Vector3.Transform(v, m), out _);
                    foreach (var (what, r) in new[] { ("hint", bubble), ("pointer", pointer) })
                        Assert.False(r.Contains(at), $"the ship's {mr.gameObject.name} at {at} lies under the {what} {r}");
                }
            }
        }
        // The hint has to be up still after all that time, or the clear view above would prove
        // nothing.
        Assert.True(tour.step1.ActiveSelf);
    }

    [Fact]
    public void The_first_hint_shows_only_on_the_main_screen_where_its_button_is()
    {
        var f = new MenuFixture(p => p.SetInt("StartCounts", 1));
        var tour = Tour(f)!.GetComponent<TutorialMenu>()!;
        // The main screen is visited twice to show that the hint comes back. Opening the cannon or
        // captain screen hides it but leaves the tour at step 1.
        foreach (var (mode, shown) in new[] { ("Cannons", false), ("Menu", true), ("Capitan-", false), ("Menu", true) })
        {
            f.Mm.ButtonMenu(mode);
            f.Host.Step(1);
            Assert.True(shown == tour.step1!.ActiveSelf, $"after {mode}");
            Assert.Equal(1, tour.step);
        }
    }

    private static UiRect Rect(MenuFixture f, GameObject go)
    {
        // The layout is run first so that ScreenRect matches the current screen size and
        // visibility.
        f.Rt.Ui.Layout();
        return go.GetComponent<RectTransform>()!.ScreenRect;
    }
}
