/*
 * Checks the level-up skill panel of a match: which skills it deals, what a choice does to the
 * player's ship, and how panels stack, close and are picked by the autopilot. Start builds an
 * arena and gives its game manager the panel template; LevelUp then forces one level and returns
 * the panel just added to the canvas, and Cards reads its card components. Choices are made
 * through SkillEffect or a card's button, and the host is stepped before a chosen panel is
 * expected to be gone. The last test loads the real arena scene instead of using Start.
 */
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Scenes.Art;
using Xunit;

namespace Broadside.Tests.Match;

public class SkillPanelTests
{
    /// <summary>An arena with the real panel template, a select sound and a player's ship firing <paramref name="shots"/> per volley.</summary>
    private static (Arena a, Controll ship, AudioSource sound) Start(int shots = 1, Action<SkillPanel>? template = null, float shipSpeed = 0f)
    {
        var a = Arena.Start(x => { x.SpawnPoints = 3; x.ShipSpeed = shipSpeed; });
        var sound = a.Rt.CreateObject("s_select2").AddComponent<AudioSource>();
        sound.clip = new AudioClip("select");
        a.Gm.SkillPanel = BattleScreen.SkillPanelTemplate(a.Rt);
        // The template is altered before the first step and before a level is gained, so every
        // panel opened from it later carries the change.
        template?.Invoke(a.Gm.SkillPanel.GetComponentInChildren<SkillPanel>()!);
        a.Host.Step(1);
        var ship = a.Gm.Character!.GetComponent<Controll>()!;
        // Set on the spawned ship, which is read from the manager only after the step. The dealing
        // rules look at this count, so it must be in place before the first LevelUp.
        ship.numberShots = shots;
        return (a, ship, sound);
    }

    /// <summary>One level-up, as a kill at level 0 gives it; returns the new panel.</summary>
    private static SkillPanel LevelUp(Arena a)
    {
        // Experience goes back to zero first, so each call gains the same amount whatever an
        // earlier one left over. The hundred-panel test counts on exactly one level per call.
        a.Gm.exp = 0f;
        a.Gm.GetExp(1000f);
        var canvas = a.Rt.Find("Canvas")!.transform;
        // The newest panel is found as the canvas's last child, so nothing else may join the
        // canvas between the level-up and this read.
        return canvas.children[^1].gameObject.GetComponentInChildren<SkillPanel>()!;
    }

    /// <summary>
    /// Follows the order of SkillObject, so card i belongs to SkillNum[i]; the dealing test pairs
    /// the two by position.
    /// </summary>
    private static SkillRandom[] Cards(SkillPanel p) => p.SkillObject.Select(c => c!.GetComponent<SkillRandom>()!).ToArray();

    [Theory]
    [InlineData(1, new[] { 0, 2, 3, 4, 5, 6, 7, 8 })] // one shot: never triple
    [InlineData(2, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })] // two: never double again
    [InlineData(3, new[] { 2, 3, 4, 5, 6, 7, 8 })]    // three and more: neither
    [InlineData(5, new[] { 2, 3, 4, 5, 6, 7, 8 })]
    public void Each_panel_deals_three_different_skills_by_the_shots_per_volley_and_shows_each(int shots, int[] allowed)
    {
        var (a, _, _) = Start(shots);
        var seen = new HashSet<int>();
        // 150 deals of three give 450 numbers, enough for each of at most eight allowed ones to
        // turn up, which the check after the loop demands.
        for (int i = 0; i < 150; i++)
        {
            var panel = LevelUp(a);
            var nums = panel.SkillNum.Take(3).ToArray();
            Assert.Equal(3, nums.Distinct().Count());
            Assert.All(nums, n => Assert.Contains(n, allowed));
            foreach (var (card, n) in Cards(panel).Zip(nums))
            {
                Assert.Equal(n, card.numSkill);
                Assert.Same(Icons.Skill(n), card.skillPic!.GetComponent<Image>()!.sprite);
                Assert.Equal(card.Runtime.Strings[SkillPanel.Labels[n]], card.skillText!.GetComponent<Text>()!.text);
            }
            seen.UnionWith(nums);
            // Removes the panel's root at once, without a step, so that 150 panels do not pile up
            // on the canvas.
            a.Rt.DestroyImmediate(panel.transform.parent!.gameObject);
        }
        // The check inside the loop bars forbidden numbers; this one demands that no allowed
        // number is missing. The allowed lists must be in ascending order, because seen is sorted
        // before the comparison.
        Assert.Equal(allowed, seen.Order());
        var last = LevelUp(a);
        Assert.Equal(SkillPanel.Labels.Select(l => last.Runtime.Strings[l]), last.skillText.Take(9));
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, false)] // numbers 0 and 1, and 1 counts as 0: one number to deal
    [InlineData(3, 3, false)] // from three shots on only number 2
    [InlineData(2, 3, false)] // nothing at all to deal
    [InlineData(4, 1, true)]  // 0, 2, 3: exactly enough
    [InlineData(9, 1, true)]
    public void Dealing_ends_whatever_the_icons_and_keeps_cards_apart_where_it_can(int icons, int shots, bool distinct)
    {
        // The same picture fills every slot, since only the array's length matters here: it limits
        // which skill numbers can be dealt.
        var (a, _, _) = Start(shots, p => p.SkillIco = Enumerable.Repeat(Icons.Skill(0), icons).ToArray());
        for (int i = 0; i < 40; i++)
        {
            var panel = LevelUp(a);
            var nums = panel.SkillNum.Take(3).ToArray();
            // -1 is accepted for a card that got no skill. With 0 icons the range is -1 to -1,
            // with 4 icons it is -1 to 3.
            Assert.All(nums, n => Assert.InRange(n, -1, Math.Max(icons - 1, -1)));
            if (distinct) Assert.Equal(3, nums.Distinct().Count());
            a.Rt.DestroyImmediate(panel.transform.parent!.gameObject);
        }
        Assert.Equal(0, a.Rt.ExceptionCount);
    }

    [Theory]
    [InlineData(0, "numberShots", 1f, 2f, "double_shot")]
    [InlineData(1, "numberShots", 2f, 3f, "triple_shot")]
    [InlineData(2, "attackDelay", 2f, 1.5f, "reload")]
    [InlineData(2, "attackDelay", 1.3f, 1f, "reload")]
    [InlineData(2, "attackDelay", 0.8f, 1f, "reload")]   // the floor lengthens a reload already below it
    [InlineData(3, "bulletSpeed", 1f, 1.3f, "shot_speed")]
    [InlineData(3, "bulletSpeed", 3.5f, 3f, "shot_speed")]
    [InlineData(4, "accuracy", 5f, 2f, "accuracy")]
    [InlineData(4, "accuracy", 2f, 0.2f, "accuracy")]
    [InlineData(5, "attackRange", 30f, 32f, "range")]
    [InlineData(6, "speed", 5f, 6.5f, "speed")]
    [InlineData(6, "speed", 14f, 15f, "speed")]
    [InlineData(7, "mobility", 19f, 20f, "mobility")]
    [InlineData(8, "damage", 10f, 11.2f, "damage")]
    [InlineData(9, "damage", 10f, 10f, null)]             // outside the table: nothing changes
    [InlineData(-1, "damage", 10f, 10f, null)]
    public void A_chosen_skill_changes_the_ship_within_its_bound_and_the_panel_closes(int skill, string field, float before, float after, string? reported)
    {
        var (a, ship, sound) = Start();
        var f = typeof(Controll).GetField(field)!;
        // The table holds floats while a field may be of another type, such as int; SetValue would
        // throw on a mismatch, so the value is converted to the field's own type first.
        f.SetValue(ship, Convert.ChangeType(before, f.FieldType));
        var panel = LevelUp(a);
        var root = panel.transform.parent!.gameObject;
        panel.SkillEffect(skill);
        panel.SkillEffect(skill); // a second press in the same frame chooses nothing more
        // A skill takes its step and then stops at its bound: damage 10 times 1.12 is 11.2, while
        // bulletSpeed 3.5 comes back to 3. The second press must not add another step.
        Assert.Equal(after, Convert.ToSingle(f.GetValue(ship)), 4);
        // Two presses give one sound. A number outside the table plays it and closes the panel
        // too, but reports no skill.
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(reported == null ? Array.Empty<string>() : new[] { reported }, a.Rt.Stats.CurrentSkills);
        a.Host.Step(1);
        Assert.False(root.IsAlive());
    }

    [Fact]
    public void Damage_picks_compound()
    {
        var (a, ship, _) = Start();
        ship.damage = 10f;
        LevelUp(a).SkillEffect(8);
        LevelUp(a).SkillEffect(8);
        // The second pick multiplies the damage already raised: 10 × 1.12 × 1.12 = 12.544. Adding
        // 1.2 twice would give 12.4.
        Assert.Equal(12.544f, ship.damage, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pressing_a_card_applies_its_skill_unless_the_ship_has_sunk(bool sunk)
    {
        var (a, ship, sound) = Start();
        var panel = LevelUp(a);
        var card = Cards(panel)[1];
        var f = typeof(Controll).GetFields().First(x => x.Name == "damage");
        float damage = ship.damage = 10f;
        // The ship goes while the panel is still open, so the press finds nothing to change. It
        // must still play the sound and close the panel, but report no skill.
        if (sunk) a.Rt.DestroyImmediate(ship.gameObject);
        card.gameObject.GetComponent<Button>()!.Click();
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(sunk ? 0 : 1, a.Rt.Stats.CurrentSkills.Count);
        if (!sunk) Assert.Equal(SkillPanel.ReportNames[card.numSkill], a.Rt.Stats.CurrentSkills[0]);
        // The dealt skill varies, and only number 8 touches damage. Dividing by 1.12 in that case
        // brings 11.2 back to 10, so one check serves every card; a sunk ship's field can still be
        // read and must be unchanged.
        Assert.Equal(damage, (float)f.GetValue(ship)! / (card.numSkill == 8 && !sunk ? 1.12f : 1f), 4);
        a.Host.Step(1);
        Assert.False(panel.IsAlive());
    }

    [Fact]
    public void Quick_levels_open_panels_on_top_of_each_other_while_the_match_goes_on()
    {
        var (a, ship, _) = Start(shipSpeed: 6f);
        // ToList runs the three level-ups once; a lazy sequence would level up again each time it
        // was read.
        var panels = Enumerable.Range(0, 3).Select(_ => LevelUp(a)).ToList();
        float zone = a.Gm.zoneRadial;
        var from = ship.transform.position;
        a.Rt.Input.PointerHeld = true;
        a.Rt.Input.Vertical = 1f;
        a.Host.Step(60);
        Assert.All(panels, p => Assert.True(p.IsAlive()));
        // A time scale of 1, a shrinking zone and a ship that has moved together show that open
        // panels do not pause the match.
        Assert.Equal(1f, a.Rt.Time.timeScale);
        Assert.True(a.Gm.zoneRadial < zone);
        Assert.True((ship.transform.position - from).Length() > 1f);
        // Each closes on its own: choosing on the top one leaves the others open.
        panels[2].SkillEffect(3);
        a.Host.Step(1);
        Assert.Equal(new[] { true, true, false }, panels.Select(p => p.IsAlive()));
    }

    [Fact]
    public void A_hundred_panels_opened_and_closed_leave_no_object_behind()
    {
        var (a, _, _) = Start();
        a.Host.Step(2);
        int before = a.Rt.Objects.Count;
        for (int i = 0; i < 100; i++)
        {
            var panel = LevelUp(a);
            Cards(panel)[i % 3].gameObject.GetComponent<Button>()!.Click();
            // Steps only after i = 0, 10, 20 and so on, so up to ten chosen panels wait between
            // steps and LevelUp must still find the newest.
            if (i % 10 == 0) a.Host.Step(1);
        }
        a.Host.Step(1);
        Assert.Equal(100, a.Gm.level);
        Assert.Equal(before, a.Rt.Objects.Count);
    }

    [Fact]
    public void Unattended_runs_pick_a_card_shortly_after_a_real_arena_opens_its_panel()
    {
        var rt = new Runtime(5) { Autoplay = true };
        SceneCatalog.RegisterAll(rt);
        rt.LoadSceneNow("1");
        var host = new GameHost(rt);
        host.Step(1);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        gm.GetExp(100f);
        var panel = rt.FindObjectOfType<SkillPanel>()!;
        Assert.All(Cards(panel), c => Assert.NotNull(c.skillPic!.GetComponent<Image>()!.sprite));
        // Half the delay must leave the panel open; the full delay after it makes 1.5 delays in
        // all, by which time the pick has been made.
        host.StepSeconds(BattleScreen.AutoPickDelay * 0.5f);
        Assert.True(panel.IsAlive());
        host.StepSeconds(BattleScreen.AutoPickDelay);
        Assert.False(panel.IsAlive());
        Assert.Single(rt.Stats.CurrentSkills);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
