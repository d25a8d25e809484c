/*
 * Checks the autopilot in a two-ship arena, at two levels. One test runs whole frames and looks at
 * the effects: the pointer is held, the ships draw closer and the auto-attack button is clicked.
 * The others place the ships by hand and call Heading directly without stepping, so nothing moves
 * between set-up and answer. Heading gives a flat direction whose X is world x and whose Y is
 * world z.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Match;

public class AutopilotTests
{
    /// <summary>
    /// The foe's speed is set to 0, so the gap can close only through the hero's own movement. The
    /// button must be clicked exactly once in the six seconds, because a second click would switch
    /// auto attack off again.
    /// </summary>
    [Fact]
    public void Pilot_closes_on_the_nearest_enemy_through_the_stick_and_switches_auto_attack_on_once()
    {
        var a = Arena.Start(x => { x.SpawnPoints = 2; x.ShipSpeed = 6f; x.Spacing = 70f; });
        a.Rt.CreateObject("Autopilot").AddComponent<Autopilot>().huntBelowShare = 1f;
        var hero = a.Gm.Character!;
        var foe = a.Ships.Single(s => s != hero);
        foe.GetComponent<Controll>()!.speed = 0f;
        a.Host.Step(2);
        float before = Vector3.Distance(hero.transform.position, foe.transform.position);
        a.Host.StepSeconds(6f);
        Assert.True(a.Rt.Input.PointerHeld);
        Assert.True(Vector3.Distance(hero.transform.position, foe.transform.position) < before - 10f);
        var button = a.Rt.Find("ButtonAuto")!.GetComponent<Button>()!;
        Assert.Equal(1, button.ClickCount);
        Assert.Equal(1, a.Rt.Prefs.GetInt("Auto"));
        Assert.True(hero.GetComponent<Controll>()!.AutoAttack);
    }

    /// <summary>
    /// No frame has run, so the zone still has its starting radius. A threshold of 1 already allows
    /// hunting at that size, while 0.45 does not. The foe lies 25 units along +z, so closing in
    /// shows as a positive Y.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.45f, false)]
    public void Pilot_keeps_clear_of_enemies_while_the_zone_is_wide_and_hunts_once_it_has_closed_in(float huntBelowShare, bool closes)
    {
        var a = Arena.Start(x => { x.SpawnPoints = 2; x.StartRadial = 100f; });
        var hero = a.Gm.Character!;
        var foe = a.Ships.Single(s => s != hero);
        hero.transform.position = new Vector3(-10f, 0f, 0f);
        foe.transform.position = new Vector3(-10f, 0f, 25f);
        var pilot = a.Rt.CreateObject("Autopilot").AddComponent<Autopilot>();
        pilot.huntBelowShare = huntBelowShare;
        var dir = pilot.Heading(hero, hero.GetComponent<Controll>()!, a.Gm);
        Assert.Equal(closes, dir.Y > 0.5f);
    }

    [Theory]
    [InlineData(90f, 0f, 150f, 0f)]   // enemy outside the zone: stay in
    [InlineData(0f, 95f, 0f, 130f)]
    public void Pilot_turns_back_inside_the_zone_whatever_it_chases(float hx, float hz, float ex, float ez)
    {
        var a = Arena.Start(x => { x.SpawnPoints = 2; x.StartRadial = 100f; });
        var hero = a.Gm.Character!;
        var foe = a.Ships.Single(s => s != hero);
        hero.transform.position = new Vector3(hx, 0f, hz);
        foe.transform.position = new Vector3(ex, 0f, ez);
        var pilot = a.Rt.CreateObject("Autopilot").AddComponent<Autopilot>();
        var dir = pilot.Heading(hero, hero.GetComponent<Controll>()!, a.Gm);
        // The way home is from the ship to the zone's centre at the origin: for (90, 0) it is (-1,
        // 0). A dot product above 0.9 allows a unit heading to stray about 25 degrees from it.
        var home = -Vector2.Normalize(new Vector2(hx, hz));
        Assert.True(Vector2.Dot(dir, home) > 0.9f);
    }

    [Fact]
    public void Pilot_steers_off_an_island_dead_ahead()
    {
        var a = Arena.Start(x => x.SpawnPoints = 2);
        var hero = a.Gm.Character!;
        var foe = a.Ships.Single(s => s != hero);
        hero.transform.position = Vector3.Zero;
        hero.transform.rotation = Quaternion.Identity;
        foe.transform.position = new Vector3(0f, 0f, 60f);
        var rock = a.Rt.CreateObject("Island");
        // The rock covers z from 5 to 11, straight between the ship at the origin and the foe at z
        // = 60. Either side is a valid way round, hence the absolute X below.
        rock.transform.position = new Vector3(0f, 0f, 8f);
        rock.AddComponent<SphereCollider>().radius = 3f;
        var pilot = a.Rt.CreateObject("Autopilot").AddComponent<Autopilot>();
        var dir = pilot.Heading(hero, hero.GetComponent<Controll>()!, a.Gm);
        Assert.True(MathF.Abs(dir.X) > 0.9f);
    }
}
