/*
 * Tests the layout audit on hand-placed rectangles, with no real screen behind them. The table
 * feeds one theory: each row gives a reason, the items on a 1280 by 720 screen and the faults
 * expected, written as the kind and the first item's name. Rows with an empty list matter as much
 * as the others, since they pin down what must not be reported. A separate test checks how excuses
 * filter findings.
 */
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class LayoutAuditTests
{
    /// <summary>
    /// The veil rows are sized from these, so they keep covering the whole screen if the numbers
    /// change.
    /// </summary>
    private const float W = 1280, H = 720;

    /// <summary>A UI item: its object id first in its chain, then its ancestors' ids.</summary>
    private static AuditItem Ui(string name, AuditRole role, float x, float y, float w, float h, int order, bool opaque = true, params int[] chain)
        => new(name, role, new UiRect(x, y, w, h), order) { Chain = chain, Opaque = opaque };

    /// <summary>
    /// The box is the room the text is given and the ink is where its letters land. Ink from x 90
    /// to 310 in a box from 100 to 300 is reported as clipped.
    /// </summary>
    private static AuditItem Text(string name, UiRect box, UiRect ink, int order, params int[] chain)
        => new(name, AuditRole.Text, box, order) { Ink = ink, Chain = chain };

    /// <summary>
    /// World items carry a group in place of a chain. Items of one group may overlap, as a ship's
    /// name and bar do in group 7; the same overlap between labels of groups 7 and 8 is a fault.
    /// </summary>
    private static AuditItem World(string name, AuditRole role, float x, float y, float w, float h, int group)
        => new(name, role, new UiRect(x, y, w, h), group: group);

    /// <summary>
    /// The numbers sit close to the limits. Button a ends at x 300: b starting at 280 overlaps it
    /// by 20, while b starting at 301 is clear. The panel from 1200 to 1400 passes the right edge
    /// at 1280. Chains tell an item's own parts from strangers: the label with chain 2, 1 belongs
    /// to button 1, so the ring with chain 1 may surround it, but the ring with chain 5, 3 may not
    /// touch the label with chain 4, 3, which only shares the parent.
    /// </summary>
    public static TheoryData<string, AuditItem[], string[]> Cases() => new()
    {
        // A text wider than its own box is clipped, and spills out of the button that holds it.
        { "clipped", new[] { Ui("btn", AuditRole.Button, 100, 100, 200, 60, 0, true, 1), Text("btn/label", new(100, 100, 200, 60), new(90, 110, 220, 30), 1, 2, 1) }, new[] { "text-clipped:btn/label", "text-spills:btn/label" } },
        { "a name cut by its field", new[] { new AuditItem("field", AuditRole.Field, new UiRect(30, 60, 336, 50), 0) { Ink = new UiRect(42, 73, 380, 26), Chain = new[] { 1 } } }, new[] { "text-clipped:field" } },
        { "text fits", new[] { Ui("btn", AuditRole.Button, 100, 100, 200, 60, 0, true, 1), Text("btn/label", new(100, 100, 200, 60), new(120, 110, 160, 30), 1, 2, 1) }, new string[0] },
        // Reaching past one edge is cut; a backdrop past both is not; wholly off screen is put away.
        { "cut by the edge", new[] { Ui("panel", AuditRole.Box, 1200, 100, 200, 100, 0, true, 1) }, new[] { "off-screen:panel" } },
        { "backdrop wider than the screen", new[] { Ui("veil", AuditRole.Box, -10, -10, W + 20, H + 20, 0, true, 1) }, new string[0] },
        { "slid off the screen", new[] { Ui("a", AuditRole.Button, 2000, 100, 200, 60, 0, true, 1), Ui("b", AuditRole.Button, 2050, 100, 200, 60, 1, true, 2) }, new string[0] },
        // Two buttons side by side may touch (within the slack) but not overlap.
        { "buttons overlap", new[] { Ui("a", AuditRole.Button, 100, 100, 200, 60, 0, true, 1), Ui("b", AuditRole.Button, 280, 100, 200, 60, 1, true, 2) }, new[] { "overlap:a" } },
        { "buttons touch", new[] { Ui("a", AuditRole.Button, 100, 100, 200, 60, 0, true, 1), Ui("b", AuditRole.Button, 301, 100, 200, 60, 1, true, 2) }, new string[0] },
        // A panel drawn later over part of a text covers it; over all of it, the text is hidden by a veil.
        { "partly covered", new[] { Text("feed", new(20, 100, 400, 30), new(20, 100, 380, 30), 0, 1), Ui("step", AuditRole.Box, 250, 90, 780, 128, 1, true, 2) }, new[] { "covered:feed" } },
        { "hidden under a veil", new[] { Text("menu", new(20, 100, 400, 30), new(20, 100, 380, 30), 0, 1), Ui("veil", AuditRole.Box, 0, 0, W, H, 1, true, 2), Ui("ok", AuditRole.Button, 500, 300, 200, 80, 2, true, 3, 2) }, new string[0] },
        { "see-through panel over a text", new[] { Text("t", new(20, 100, 400, 30), new(20, 100, 380, 30), 0, 1), Ui("tint", AuditRole.Box, 250, 90, 300, 128, 1, false, 2) }, new string[0] },
        // World labels: over a HUD panel, over each other (parts of one ship may overlap).
        { "label under the minimap", new[] { World("label:a", AuditRole.WorldLabel, 1100, 120, 90, 20, 7), Ui("minimap", AuditRole.Box, 1080, 100, 180, 180, 0, true, 1) }, new[] { "label-over-hud:label:a" } },
        { "two ships' labels", new[] { World("label:a", AuditRole.WorldLabel, 500, 300, 90, 20, 7), World("label:b", AuditRole.WorldLabel, 540, 310, 90, 20, 8) }, new[] { "labels-overlap:label:a" } },
        { "one ship's name and bar", new[] { World("label:a", AuditRole.WorldLabel, 500, 300, 90, 20, 7), World("bar:a", AuditRole.WorldLabel, 500, 315, 90, 12, 7) }, new string[0] },
        // A number on a hull is a fault; names over hulls and hulls over hulls are not.
        { "number on a hull", new[] { World("hull:a", AuditRole.Hull, 500, 300, 80, 40, 7), World("number:1", AuditRole.WorldLabel, 520, 310, 30, 20, 99) }, new[] { "labels-overlap:hull:a" } },
        { "hulls close together", new[] { World("hull:a", AuditRole.Hull, 500, 300, 80, 40, 7), World("hull:b", AuditRole.Hull, 540, 310, 80, 40, 8), World("label:b", AuditRole.WorldLabel, 505, 305, 60, 20, 8) }, new string[0] },
        // Arrows on labels, rings on texts beside their button, overlays on buttons.
        { "arrow on a name", new[] { World("label:me", AuditRole.WorldLabel, 600, 230, 90, 20, 7), World("back-arrow", AuditRole.Marker, 610, 220, 64, 64, 0) }, new[] { "marker-over-label:back-arrow" } },
        { "ring on a label beside the field", new[] { Ui("field", AuditRole.Field, 30, 52, 336, 50, 1, true, 5, 3), Text("label", new(36, 22, 200, 30), new(36, 26, 40, 22), 0, 4, 3), new AuditItem("ring:field", AuditRole.Ring, new UiRect(16, 38, 364, 78), 9) { Ink = new UiRect(24, 46, 348, 62), Chain = new[] { 5, 3 } } }, new[] { "ring-over-label:ring:field" } },
        { "ring round its own text", new[] { Ui("btn", AuditRole.Button, 100, 100, 200, 60, 0, true, 1), Text("btn/label", new(100, 100, 200, 60), new(120, 110, 160, 30), 1, 2, 1), new AuditItem("ring:btn", AuditRole.Ring, new UiRect(86, 86, 228, 88), 9) { Ink = new UiRect(94, 94, 212, 72), Chain = new[] { 1 } } }, new string[0] },
        { "frame rate on a button", new[] { Ui("privacy", AuditRole.Button, 18, 650, 150, 52, 0, true, 1), World("frame-rate", AuditRole.Overlay, 11, 685, 70, 22, 0) }, new[] { "overlay-over-ui:frame-rate" } },
        { "frame rate on a veil", new[] { Ui("veil", AuditRole.Button, 0, 0, W, H, 0, true, 1), World("frame-rate", AuditRole.Overlay, 11, 685, 70, 22, 0) }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_layout_faults_of_a_screen_and_only_those(string why, AuditItem[] items, string[] expected)
    {
        // The second item of a finding is dropped and repeats are merged, so an item at fault
        // against several others counts once per kind. Both sides are sorted, so the order of the
        // findings does not matter. The expected list is not merged, so a name entered twice in a
        // row would fail it.
        var found = LayoutAudit.Check(items, W, H).Select(f => f.Kind + ":" + f.A).Distinct().Order().ToArray();
        // The reason plays no part in the check; it only tells which row failed.
        Assert.True(expected.Order().SequenceEqual(found), $"{why}: expected [{string.Join(", ", expected)}], found [{string.Join(", ", found)}]");
    }

    [Fact]
    public void An_excuse_covers_its_kind_between_its_two_items_either_way_round_and_nothing_else()
    {
        // The excuse names the panel without the number that follows # in the findings, and must
        // match all the same.
        var excuse = new AuditExcuse(LayoutAudit.Covered, "Overlay/Panel", "", "help asked for");
        var findings = new[]
        {
            new AuditFinding(LayoutAudit.Covered, "Canvas/Start#3", "Overlay/Panel#9"),
            new AuditFinding(LayoutAudit.Covered, "Overlay/Panel#9", "Canvas/Start#3"),
            new AuditFinding(LayoutAudit.Overlap, "Canvas/Start#3", "Overlay/Panel#9"),
            new AuditFinding(LayoutAudit.Covered, "Canvas/Start#3", "Canvas/Other#4"),
        };
        // The first two findings are the same pair in both orders and must go. The third has the
        // same pair but another kind, and the fourth the same kind without the panel, so both
        // stay, in their original order.
        Assert.Equal(findings[2..], LayoutAudit.Unexcused(findings, new[] { excuse }));
        // This looks at the audit's own list of excuses, so adding an entry there without a
        // written reason fails here.
        Assert.All(LayoutAudit.Excused, e => Assert.False(string.IsNullOrWhiteSpace(e.Reason)));
    }
}
