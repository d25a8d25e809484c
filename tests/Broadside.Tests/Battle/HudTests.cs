/*
 * Checks the battle display pieces that accompany a ship or the camera: the info bar, the enemy
 * arrow, the moving and zooming camera, the position follower and a model part that goes with its
 * ship. The tests build a small scene in a Runtime and advance it with GameHost.Step, because
 * following, filling and self-removal show only after a frame has run. InfoBarTests takes its
 * scene from Spawn, while the second class assembles its objects by hand. Ship controllers are
 * switched off, so a test sets the ship's state itself. Hidden pieces are moved to a height of 999
 * and stay alive, so position tells whether they show.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Tests.Match;
using Xunit;

namespace Broadside.Tests.Battle;

public class InfoBarTests
{
    /// <summary>A spawned ship whose own controller is held still, with its bar.</summary>
    private static (Runtime rt, GameHost host, GameObject ship, InfoBar bar) Spawn(bool bot = false)
    {
        var rt = new Runtime(11);
        var template = Arena.ShipTemplate(rt);
        // Both settings go on the template before it is copied: the bar has already acted on Bot
        // by the time Instantiate returns, so setting it on the copy would be too late.
        var c = template.GetComponent<Controll>()!;
        c.enabled = false;
        c.Bot = bot;
        var ship = rt.Instantiate(template, new Vector3(5f, 0f, 7f), Quaternion.Identity);
        // The bar is looked up by name in the whole scene because it is no longer a child of the
        // ship at this point.
        var bar = rt.Find("InfoBar")!.GetComponent<InfoBar>()!;
        return (rt, new GameHost(rt), ship, bar);
    }

    /// <summary>
    /// The sprite's colour before SetHp has changed it, which the "unchanged" rows expect to find
    /// again.
    /// </summary>
    private static readonly Color White = Color.White;

    /// <summary>
    /// The bands go by the fraction cur / max: up to 0.2 is red, up to 0.5 amber, above that green.
    /// At zero or below the colour is left alone. The text drops the fraction toward zero, so -3.7
    /// reads "-3" and -0.5 reads "0", while the fill keeps its sign: -3.7 / 100 = -0.037.
    /// </summary>
    [Theory]
    [InlineData(100f, 20f, "20", 0.2f, "red")]
    [InlineData(100f, 20.5f, "20", 0.205f, "amber")]
    [InlineData(100f, 50f, "50", 0.5f, "amber")]
    [InlineData(100f, 50.1f, "50", 0.501f, "green")]
    [InlineData(100f, 0f, "0", 0f, "unchanged")]
    [InlineData(100f, -3.7f, "-3", -0.037f, "unchanged")]
    [InlineData(100f, -0.5f, "0", -0.005f, "unchanged")]
    [InlineData(2000f, 1023.9f, "1023", 0.51195f, "green")]
    [InlineData(2000f, 1024f, "1024", 0.512f, "green")]
    [InlineData(1e12f, 1e12f, "1000000000000", 1f, "green")]
    [InlineData(0f, 30f, "30", 0f, "red")] // no maximum: an empty bar, not an endless one
    public void Hit_points_show_as_a_whole_number_a_fill_and_a_colour_band(float max, float cur, string text, float fill, string band)
    {
        var (_, _, _, bar) = Spawn();
        bar.SetHp(max, cur);
        Assert.Equal(text, bar.t_hp1!.GetComponent<TextMesh>()!.text);
        // The number is drawn by two text objects, which must be kept equal.
        Assert.Equal(text, bar.t_hp2!.GetComponent<TextMesh>()!.text);
        Assert.Equal(fill, bar.hp!.transform.localScale.X, 4);
        var want = band switch
        {
            "red" => new Color(1f, 0f, 0f),
            "amber" => new Color(1f, 0.8f, 0f),
            "green" => new Color(0f, 1f, 0f),
            _ => White,
        };
        Assert.Equal(want, bar.hpSprite!.GetComponent<SpriteRenderer>()!.color);
    }

    [Fact]
    public void A_new_maximum_is_picked_up_by_the_next_call()
    {
        var (_, _, _, bar) = Spawn();
        bar.SetHp(100f, 50f);
        // The fill must use the maximum passed with this call: 50 / 200 = 0.25, where a remembered
        // 100 would leave it at 0.5.
        bar.SetHp(200f, 50f);
        Assert.Equal(0.25f, bar.hp!.transform.localScale.X, 4);
    }

    [Fact]
    public void Reload_indicator_fills_over_the_reload_and_then_stays_full()
    {
        var (_, host, _, bar) = Spawn();
        bar.SetAttackDelay(2f);
        // 50 steps of 0.02 s make 1 s, half of the 2 s reload. The 100 steps below bring the total
        // to 3 s, past the end, so the fill has to stop at 1.
        host.Step(50, 0.02f);
        Assert.Equal(0.5f, bar.atkDelay!.transform.localScale.X, 3);
        host.Step(100, 0.02f);
        Assert.Equal(1f, bar.atkDelay.transform.localScale.X, 4);
    }

    [Fact]
    public void A_bot_bar_hides_its_reload_indicator_and_never_fills_it()
    {
        var (_, host, _, bar) = Spawn(bot: true);
        // It is the indicator's parent that gets moved away, and this holds before the first step.
        Assert.Equal(999f, bar.atkDelay!.transform.parent!.localPosition.Y);
        bar.SetAttackDelay(1f);
        host.Step(30);
        Assert.Equal(0f, bar.atkDelay.transform.localScale.X);
    }

    [Fact]
    public void Bar_leaves_its_ship_at_spawn_follows_it_and_goes_with_it()
    {
        var (rt, host, ship, bar) = Spawn();
        Assert.Null(bar.transform.parent);
        Assert.Same(bar.gameObject, ship.GetComponent<Controll>()!.infoBar);
        // The ship is both moved and turned, to show that the bar copies the position but keeps
        // its own upright rotation.
        ship.transform.position = new Vector3(-20f, 0f, 3f);
        ship.transform.rotation = MathUtil.Euler(0f, 90f, 0f);
        host.Step(1);
        Assert.Equal(ship.transform.position, bar.transform.position);
        Assert.Equal(Quaternion.Identity, bar.transform.rotation);
        // The slow icon is placed relative to the bar: parked while slowEffectTime is zero, at the
        // bar's origin while it is positive.
        Assert.Equal(new Vector3(0f, 999f, 0f), bar.slowIco!.transform.localPosition);
        ship.GetComponent<Controll>()!.slowEffectTime = 1f;
        host.Step(1);
        Assert.Equal(Vector3.Zero, bar.slowIco.transform.localPosition);
        // The bar is not a child of the ship, so destroying the ship does not take it along; it
        // has to notice the loss in the next step.
        rt.DestroyImmediate(ship);
        host.Step(1);
        Assert.False(bar.IsAlive());
    }

    [Fact]
    public void Bot_names_are_six_digit_numbers_in_range()
    {
        var (_, _, _, bar) = Spawn();
        // The name is random, so many draws are checked. Both ends of the range have six digits,
        // so no padding is involved.
        for (int i = 0; i < 200; i++)
        {
            var n = bar.RandomNickname();
            var m = Regex.Match(n, "^玩家#(\\d{6})$");
            Assert.True(m.Success, n);
            Assert.InRange(int.Parse(m.Groups[1].Value), 113111, 983408);
        }
    }

    /// <summary>
    /// An int stands for a name of that many letters, and a null in the second column means "cut to
    /// MaxNickLength". In the last row 31 digits and a character of two UTF-16 units make 33 units;
    /// both units must go together, leaving 31.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("船长", "船长")]
    [InlineData(200, null)]
    [InlineData("two\nlines\r\t", "twolines")]                       // a break would stack the name over the bar
    [InlineData("\u202Eevil\u202C\u200F船", "evil船")]                 // direction marks draw as nothing or boxes
    [InlineData("lone halves", "abc")]                                  // halves of a character (an attribute cannot hold them)
    [InlineData("1234567890123456789012345678901\uD83D\uDE80", "1234567890123456789012345678901")] // never half of one at the cut
    public void Names_show_on_both_texts_and_huge_ones_are_cut(object? given, string? shown)
    {
        var (rt, _, _, bar) = Spawn();
        // The "lone halves" marker is swapped here for a string with two unpaired surrogates, of
        // which only a, b and c may remain.
        string? name = given switch { int len => new string('W', len), "lone halves" => "a\uD800b\uDC00c", _ => (string?)given };
        bar.setNick(name!);
        var t1 = bar.t_name1!.GetComponent<TextMesh>()!.text;
        Assert.Equal(t1, bar.t_name2!.GetComponent<TextMesh>()!.text);
        Assert.Equal(shown ?? new string('W', InfoBar.MaxNickLength), t1);
        if (shown == null) Assert.True(rt.Log.Contains("cut"));
    }
}

public class ArrowCameraAndFollowerTests
{
    [Fact]
    public void Enemy_arrow_is_parked_without_a_target_and_points_at_one_once_taken()
    {
        var rt = new Runtime(2);
        var host = new GameHost(rt);
        var ship = rt.CreateObject("Me");
        var ctrl = ship.AddComponent<Controll>();
        ctrl.enabled = false;
        ship.transform.position = new Vector3(10f, 0f, 10f);
        ship.transform.rotation = MathUtil.Euler(0f, 200f, 0f);
        var arrow = rt.CreateObject("Arrow", ship.transform);
        arrow.AddComponent<EnemyArrow>();
        // The first step detaches the arrow from the ship and, with no target set, parks it.
        host.Step(1);
        Assert.Null(arrow.transform.parent);
        Assert.Equal(new Vector3(0f, 999f, 0f), arrow.transform.position);

        var foe = rt.CreateObject("Foe");
        foe.transform.position = new Vector3(20f, 0f, 20f);
        ctrl.targetPlayer = foe;
        host.Step(1);
        Assert.Equal(ship.transform.position, arrow.transform.position);
        // From (10, 10) to (20, 20) on the ground is equally far along X and Z, which is a heading
        // of 45 degrees. The ship's own heading of 200 must not be added to it.
        Assert.Equal(45f, arrow.transform.eulerAngles.Y, 2);
        Assert.Equal(0f, arrow.transform.eulerAngles.X, 2);

        rt.DestroyImmediate(ship);
        host.Step(1);
        Assert.False(arrow.IsAlive());
    }

    [Fact]
    public void A_bots_arrow_removes_itself()
    {
        var rt = new Runtime(2);
        var ship = rt.CreateObject("Bot");
        var ctrl = ship.AddComponent<Controll>();
        ctrl.enabled = false;
        ctrl.Bot = true;
        var arrow = rt.CreateObject("Arrow", ship.transform);
        arrow.AddComponent<EnemyArrow>();
        // Bot is set before this first step, in which the arrow decides whether to stay.
        new GameHost(rt).Step(1);
        Assert.False(arrow.IsAlive());
    }

    [Fact]
    public void Camera_closes_a_tenth_of_the_gap_per_physics_step_at_speed_five_and_never_turns()
    {
        var rt = new Runtime(2);
        var cam = rt.CreateObject("Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.rotation = MathUtil.Euler(55f, 0f, 0f);
        var follow = cam.AddComponent<CameraMovement>();
        follow.speed = 5f;
        var hero = rt.CreateObject("Hero");
        hero.transform.position = new Vector3(0f, 0f, 100f);
        follow.hero = hero;
        var host = new GameHost(rt);
        host.Step(1, 0.02f);
        // The goal lies at an offset of (0, 78, -51.5) from the hero, who stands at Z 100. A step
        // covers speed * time = 5 * 0.02 = 0.1 of the remaining gap, so from the origin the camera
        // reaches 0.1 of the goal, then 0.1 + 0.9 * 0.1 = 0.19.
        var goal = new Vector3(0f, 78f, 48.5f);
        Assert.True(Vector3.Distance(goal * 0.1f, cam.transform.position) < 1e-3f);
        host.Step(1, 0.02f);
        Assert.True(Vector3.Distance(goal * 0.19f, cam.transform.position) < 1e-3f);
        Assert.Equal(55f, cam.transform.eulerAngles.X, 3);
    }

    /// <summary>
    /// The second value is the direction of the zoom: -1 shrinks the view from 60 to 40, 1 widens
    /// it to 80.
    /// </summary>
    [Theory]
    [InlineData(40f, -1f)]
    [InlineData(80f, 1f)]
    public void Zoom_runs_at_seven_a_second_and_stops_exactly_on_its_goal(float goal, float correct)
    {
        var rt = new Runtime(2);
        var go = rt.CreateObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 60f;
        var follow = go.AddComponent<CameraMovement>();
        var host = new GameHost(rt);
        host.Step(1, 0.02f);
        follow.SetFieldView(new Vector2(goal, correct));
        // One second moves the size by 7, to 53 or 67. The 13 left need about 1.9 s, so the 4 s
        // below run well past the goal; the exact comparison then requires the size to be set to
        // the goal and not left a fraction beyond it.
        host.Step(50, 0.02f);
        Assert.Equal(60f + 7f * correct, cam.orthographicSize, 2);
        host.Step(200, 0.02f);
        Assert.Equal(goal, cam.orthographicSize);
        Assert.False(follow.doview);
    }

    [Fact]
    public void Follower_keeps_to_its_former_parent_and_stays_put_when_it_goes()
    {
        var rt = new Runtime(2);
        var host = new GameHost(rt);
        var owner = rt.CreateObject("Owner");
        var child = rt.CreateObject("Wake", owner.transform);
        var follower = child.AddComponent<PosToPos>();
        host.Step(1);
        Assert.Null(child.transform.parent);
        owner.transform.position = new Vector3(3f, 0f, 4f);
        owner.transform.rotation = MathUtil.Euler(0f, 90f, 0f);
        host.Step(1);
        Assert.Equal(new Vector3(3f, 0f, 4f), child.transform.position);
        Assert.Equal(Quaternion.Identity, child.transform.rotation);
        rt.DestroyImmediate(owner);
        // With its owner gone the follower component removes itself, but the object it sat on
        // stays alive at the last position.
        host.Step(2);
        Assert.True(child.IsAlive());
        Assert.False(follower.IsAlive());
        Assert.Equal(new Vector3(3f, 0f, 4f), child.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Model_part_goes_at_once_outside_battle_and_with_its_ship_in_battle(bool battle)
    {
        var rt = new Runtime(2);
        var host = new GameHost(rt);
        rt.CreateObject("GameManager").AddComponent<GameManager>().GameScene = battle;
        var ship = rt.CreateObject("Ship");
        var body = rt.CreateObject("Body", ship.transform);
        var model = rt.CreateObject("Model", body.transform);
        var part = rt.CreateObject("Flag", model.transform);
        part.AddComponent<DelParentNull>();
        // GameScene is set before this first step because the part reads it then: outside battle
        // it is already gone afterwards.
        host.Step(1);
        Assert.Equal(battle, part.IsAlive());
        if (!battle) return;
        // Detaching the model keeps the part out of the ship's hierarchy, so its removal below
        // must come from DelParentNull and not from the destruction of a parent.
        model.transform.SetParent(null, true); // the wreck's model outlives the ship
        rt.DestroyImmediate(ship);
        host.Step(1);
        Assert.False(part.IsAlive());
        Assert.True(model.IsAlive());
    }
}
