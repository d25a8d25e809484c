using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.SceneUtils;
using Xunit;

namespace Broadside.Tests.Battle;

/// <summary>Ships' labels and numbers in a crowded battle: clear of the HUD, of each other and of hulls.</summary>
public class LabelSpacingTests
{
    static (Runtime rt, GameHost host, GameManager gm) Arena(int w = 1280, int h = 720)
    {
        var rt = new Runtime(9);
        rt.Device.ScreenWidth = w;
        rt.Device.ScreenHeight = h;
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow("2");
        var host = new GameHost(rt);
        host.Step(2);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        foreach (var s in gm.allPlayers) s!.GetComponent<Controll>()!.speed = 0f;
        host.StepSeconds(3f); // the camera settles on the player
        return (rt, host, gm);
    }

    static List<Controll> Ships(GameManager gm) => gm.allPlayers.Where(s => s.IsAlive()).Select(s => s!.GetComponent<Controll>()!).ToList();

    /// <summary>The point on the sea under a screen point.</summary>
    static Vector3 SeaUnder(Runtime rt, Vector2 screen)
    {
        var (o, d) = rt.Physics.ScreenPointToRay(rt.Render.MainCamera!, screen);
        return o + d * (-o.Y / d.Y);
    }

    static UiRect RectOf(Runtime rt, string name) => rt.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>Bars on screen now (a hidden one is lifted far above the sea), one per ship.</summary>
    static List<(Controll ship, UiRect bar)> Bars(Runtime rt, GameManager gm)
    {
        var view = new HudMath.ScreenProjection(rt.Render.MainCamera!, rt.Device.ScreenWidth, rt.Device.ScreenHeight);
        var bars = new List<(Controll, UiRect)>();
        foreach (var c in Ships(gm))
            if (c.Bar is { } b && b.transform.position.Y < 100f && ScreenAudit.BarRect(view, b) is { } r) bars.Add((c, r));
        return bars;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Labels_piled_on_the_hud_and_on_each_other_are_moved_apart_and_off_the_panels(int w, int h)
    {
        var (rt, host, gm) = Arena(w, h);
        var player = gm.Character!.GetComponent<Controll>()!;
        var bots = Ships(gm).Where(c => c != player).ToList();
        var hud = new[] { "counters", "minimap", "ButtonHome", "levelBack", "ButtonFire", "ButtonAuto" }.Select(n => (n, RectOf(rt, n))).ToList();
        // Under the counters, the pause button, the minimap and the level panel, and three on the player.
        var spots = new List<Vector2>();
        foreach (var (_, r) in hud.Take(4)) spots.Add(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f + 90f * h / 720f));
        var here = player.transform.position;
        for (int i = 0; i < bots.Count; i++)
        {
            var at = i < spots.Count ? SeaUnder(rt, spots[i]) : here + new Vector3(0.5f * (i - spots.Count), 0f, 0.4f * (i - spots.Count));
            bots[i].transform.position = new Vector3(at.X, bots[i].transform.position.Y, at.Z);
        }
        host.Step(2);

        var bars = Bars(rt, gm);
        Assert.Contains(bars, b => b.ship == player);
        Assert.Equal(Vector3.Zero, player.Bar!.Shift); // the player's own label stays over the ship
        Assert.True(bars.Count >= 4, $"only {bars.Count} bars shown");
        foreach (var (ship, bar) in bars)
        {
            foreach (var (name, panel) in hud) Assert.False(LayoutAudit.Meets(bar, panel), $"{ship.name}'s bar {bar} lies on {name} {panel}");
            foreach (var (other, b2) in bars) if (other != ship) Assert.False(LayoutAudit.Meets(bar, b2), $"{ship.name}'s bar {bar} (shift {ship.Bar!.Shift}) lies on {other.name}'s {b2} (shift {other.Bar!.Shift})" );
        }
        // Labels go back over their ships once there is room.
        foreach (var (b, i) in bots.Select((b, i) => (b, i))) b.transform.position = here + new Vector3(40f * (i % 3 - 1), 0f, 300f + 30f * i);
        bots[0].transform.position = here + new Vector3(14f, 0f, 0f);
        host.Step(2);
        Assert.Equal(Vector3.Zero, bots[0].Bar!.Shift);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void An_edge_marker_moves_in_off_a_label_at_the_screen_edge()
    {
        var (rt, host, gm) = Arena();
        var player = gm.Character!.GetComponent<Controll>()!;
        var bots = Ships(gm).Where(c => c != player).ToList();
        var here = player.transform.position;
        foreach (var b in bots) b.transform.position = here + new Vector3(0f, 0f, 500f);
        // One ship just inside the right edge, another beyond it at the same height: its marker would sit on the label.
        var inside = SeaUnder(rt, new Vector2(1280f - 40f, 460f));
        bots[0].transform.position = new Vector3(inside.X, bots[0].transform.position.Y, inside.Z);
        var beyond = SeaUnder(rt, new Vector2(1280f + 200f, 370f));
        bots[1].transform.position = new Vector3(beyond.X, bots[1].transform.position.Y, beyond.Z);
        host.Step(2);
        var hud = rt.Find("Canvas")!.GetComponent<BattleHud>()!;
        Assert.Equal(1, hud.MarkCount);
        var m = hud.Marks[0];
        float s = BattleHud.MarkerSize;
        var marker = new UiRect(m.At.X - s, m.At.Y - s, 2 * s, 2 * s);
        foreach (var (ship, bar) in Bars(rt, gm)) Assert.False(LayoutAudit.Meets(marker, bar), $"the marker {marker} lies on {ship.name}'s bar {bar}");
        Assert.InRange(m.Angle, 80f, 100f); // still pointing right
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(0f)]
    [InlineData(45f)]
    public void A_number_rises_beside_its_ship_off_the_hull_whichever_way_the_ship_lies(float yaw)
    {
        var (rt, host, gm) = Arena();
        var player = gm.Character!.GetComponent<Controll>()!;
        player.transform.rotation = MathUtil.Euler(0f, yaw, 0f);
        host.Step(1);
        player.DoDamage(5f); // as the zone deals it
        host.Step(1);
        var view = new HudMath.ScreenProjection(rt.Render.MainCamera!, 1280, 720);
        var hull = ScreenAudit.HullRect(view, player)!.Value;
        var number = rt.Render.Texts.Where(t => t.gameObject.name == "hpNumber" && t.enabled && t.text == "-5")
            .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
        var at = view.ToScreen(number.transform.position, out _);
        // A generous box round the figure: three glyphs of at most 30 pixels.
        var box = new UiRect(at.X - 45f, at.Y - 18f, 90f, 36f);
        Assert.False(LayoutAudit.Meets(box, hull), $"the number {box} sits on the hull {hull}");
    }
}
