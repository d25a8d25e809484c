using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Scenes.Art;
using Xunit;

namespace Broadside.Tests.Battle;

/// <summary>How a battle reads on screen: wakes, marks on the water, the zone wall and panels that make way.</summary>
public class BattleLookTests
{
    static (Runtime rt, GameHost host, GameManager gm) Arena(string scene = "2")
    {
        var rt = new Runtime(5);
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow(scene);
        var host = new GameHost(rt);
        host.Step(2);
        return (rt, host, rt.Find("GameManager")!.GetComponent<GameManager>()!);
    }

    static MeshRenderer WakeOf(GameObject ship)
    {
        var wakes = new List<ShipWake>();
        ship.GetComponentsInChildren(wakes);
        return Assert.Single(wakes).GetComponent<MeshRenderer>()!;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.29f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(2f, 0.5f, 0.775f)]
    [InlineData(4f, 1f, 1f)]
    [InlineData(20f, 1.6f, 1f)]
    public void A_wake_grows_with_speed_and_vanishes_below_a_crawl(float speed, float length, float width)
    {
        var s = ShipWake.Stretch(speed, fullSpeed: 4f, minSpeed: 0.3f, maxStretch: 1.6f);
        Assert.Equal(length, s.X, 3);
        Assert.Equal(width, s.Y, 3);
    }

    [Fact]
    public void Only_a_ship_under_way_leaves_a_wake()
    {
        var (rt, host, gm) = Arena();
        var player = gm.Character!;
        var bot = gm.allPlayers.First(s => s != player)!;
        host.StepSeconds(2f);
        // The player has not touched the stick: no wake. Bots always sail.
        Assert.False(WakeOf(player).enabled);
        Assert.True(WakeOf(bot).enabled);
        // Its length follows the speed it really makes.
        float botSpeed = bot.GetComponent<Controll>()!.speed;
        Assert.Equal(botSpeed / 4f, WakeOf(bot).transform.localScale.X, 1);

        rt.Input.PointerHeld = true;
        rt.Input.Vertical = 1f;
        host.StepSeconds(0.3f);
        float early = WakeOf(player).transform.localScale.X;
        host.StepSeconds(1.5f);
        Assert.True(WakeOf(player).enabled);
        Assert.True(WakeOf(player).transform.localScale.X > early);

        rt.Input.PointerHeld = false;
        rt.Input.Vertical = 0f;
        host.StepSeconds(4f);
        Assert.False(WakeOf(player).enabled);
    }

    [Fact]
    public void Marks_on_the_water_are_drawn_over_the_swell()
    {
        var (rt, _, gm) = Arena("3");
        bool OnWater(string name) => rt.Objects.Where(o => o.name == name).All(o => o.GetComponent<MeshRenderer>()!.onWater);
        foreach (var name in new[] { "MovementArrow", "EnemyArrow", "attackRange", "Foam" })
        {
            Assert.Contains(rt.Objects, o => o.name == name);
            Assert.True(OnWater(name), name);
        }
        Assert.All(gm.allPlayers, s => Assert.True(WakeOf(s!).onWater));
        // Ships, islands and the zone wall stand up out of the water and keep the depth test.
        Assert.False(gm.dangeonZone!.GetComponent<MeshRenderer>()!.onWater);
    }

    [Fact]
    public void The_zone_wall_is_only_upright_band_with_no_flat_pieces()
    {
        var m = Props.ZoneWall;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var n = Vector3.Normalize(Vector3.Cross(m.vertices[m.triangles[i + 1]] - a, m.vertices[m.triangles[i + 2]] - a));
            Assert.True(MathF.Abs(n.Y) < 1e-3f, $"triangle {i / 3} lies flat");
        }
    }

    /// <summary>Puts a ship where its hull shows at a screen point, then lets its bar follow.</summary>
    static void PlaceAtScreen(Runtime rt, GameHost host, GameObject ship, Vector2 screen)
    {
        var cam = rt.Render.MainCamera!;
        var (o, d) = rt.Physics.ScreenPointToRay(cam, screen);
        var onSea = o + d * (-o.Y / d.Y);
        ship.transform.position = onSea;
        host.Step(1);
        var shown = HudMath.WorldToScreen(cam, ship.transform.position, 1280, 720, out _);
        Assert.InRange(Vector2.Distance(shown, screen), 0f, 3f);
    }

    [Theory]
    [InlineData(180f, 150f, true)]   // hull below the panel, name and bar behind it
    [InlineData(180f, 50f, true)]    // hull behind it too
    [InlineData(180f, 300f, false)]  // well clear
    [InlineData(600f, 60f, false)]   // level with it, beside it
    public void The_level_panel_makes_way_for_a_ship_label_behind_it(float x, float y, bool behind)
    {
        var (rt, host, gm) = Arena();
        var back = rt.Find("levelBack")!;
        var clearance = back.GetComponent<PanelClearance>()!;
        var bot = gm.allPlayers.First(s => s != gm.Character)!;
        // Only this bot, held still, can be behind the panel; the camera settles on the player first.
        foreach (var s in gm.allPlayers.Where(s => s != bot && s != gm.Character)) s!.transform.position = new Vector3(500f, 0f, 500f);
        bot.GetComponent<Controll>()!.speed = 0f;
        host.StepSeconds(4f);
        PlaceAtScreen(rt, host, bot, new Vector2(x, y));
        Assert.Equal(behind, clearance.LabelBehind(back.GetComponent<RectTransform>()!.ScreenRect));

        host.StepSeconds(0.5f);
        var text = rt.Find("textLevel")!.GetComponent<Text>()!;
        if (behind)
        {
            Assert.Equal(clearance.clearAlpha, clearance.alpha, 3);
            Assert.True(text.color.a < 0.3f);
        }
        else Assert.Equal(1f, text.color.a, 3);
    }
}
