/*
 * Checks what the GameManager has done by the time its scene is loaded: the arena name, the stored
 * match count, the ships, the banner and the developer switch. Arena.Start builds the scene and
 * loads it, so most tests only read the results and step no frames. Values the manager reads at
 * start must go in through StoredBefore, because setting them after Start would be too late.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Match;

public class GameManagerSetUpTests
{
    /// <summary>
    /// Scene "0" is run as the tutorial, so it gets no name and leaves the stored match count at 0.
    /// </summary>
    [Theory]
    [InlineData("1", "ice", 1)]
    [InlineData("2", "summer", 1)]
    [InlineData("3", "storm", 1)]
    [InlineData("0", "", 0)]
    public void Set_up_names_the_arena_and_counts_matches_outside_the_tutorial(string scene, string levelName, int added)
    {
        var a = Arena.Start(x => { x.Scene = scene; x.Tutorial = scene == "0"; });
        Assert.Equal(levelName, a.Gm.levelName);
        Assert.Equal(added, a.Rt.Prefs.GetInt("level_count"));
        Assert.Equal("等级 0", a.TextOf("textLevel"));
    }

    [Fact]
    public void The_match_count_at_its_top_stays_there_instead_of_wrapping_to_a_negative_count()
    {
        // The stored count is in place before loading, so the set-up has to add a match to a
        // number that cannot grow.
        var a = Arena.Start(x => x.StoredBefore["level_count"] = int.MaxValue);
        Assert.Equal(int.MaxValue, a.Rt.Prefs.GetInt("level_count"));
    }

    [Fact]
    public void Every_spawn_point_gets_one_ship_and_only_the_first_is_the_players()
    {
        var a = Arena.Start(x => x.SpawnPoints = 5);
        var ships = a.Ships;
        Assert.Equal(5, ships.Length);
        Assert.Equal(5, a.Gm.numerPlayers);
        Assert.Equal(5, a.Gm.shipsSpawned);
        Assert.Equal("5", a.TextOf("t_players"));
        Assert.Equal(ships, a.Gm.allPlayers);
        Assert.Empty(a.Rt.FindGameObjectsWithTag("Respawn"));
        // The fixture puts the points at x = 0, 60, 120, 180 and 240, so five distinct values mean
        // that no two ships share a point.
        Assert.Equal(5, ships.Select(s => s.transform.position.X).Distinct().Count());
        Assert.Single(ships, s => !s.GetComponent<Controll>()!.Bot);
        Assert.False(a.Gm.Character!.GetComponent<Controll>()!.Bot);
        Assert.NotNull(a.Gm.Character.GetComponent<SetShipSettings>());
        Assert.All(ships.Where(s => s != a.Gm.Character), s => Assert.NotNull(s.GetComponent<SetShipSettingsBot>()));
        // Bots are marked after their bars woke; on the first frame the bars still hide the reload.
        a.Host.Step(1);
        // A bar hides its reload part by moving the holder far up, past y = 900, not by switching
        // it off. That must hold for the bots' bars and not for the player's.
        foreach (var bar in a.Rt.Objects.Where(o => o.name == "InfoBar" && o.IsAlive()).Select(o => o.GetComponent<InfoBar>()!))
            Assert.Equal(bar.parnt != a.Gm.Character, bar.atkDelay!.transform.parent!.localPosition.Y > 900f);
    }

    [Fact]
    public void The_players_spawn_point_is_drawn_at_random()
    {
        var seen = new HashSet<float>();
        // Each seed gives one repeatable draw among four points. Asking for three different
        // positions in twelve draws leaves room for an unlucky run but fails a fixed choice.
        for (int seed = 1; seed <= 12; seed++)
            seen.Add(Arena.Start(seed: seed).Gm.Character!.transform.position.X);
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public void Battle_scene_swaps_to_the_battle_banner_and_menu_scene_to_the_menu_banner()
    {
        var battle = Arena.Start();
        Assert.Equal(("ban", true), battle.Ads!.ShowBannerAble);
        Assert.Equal("ban", battle.Ads.currentBanner);

        var menu = Arena.Start(x => { x.GameScene = false; x.Scene = "Menu2"; });
        Assert.Equal(("ban1", true), menu.Ads!.ShowBannerAble);
        // Outside a battle the manager spawns nothing and leaves the counters alone.
        Assert.Empty(menu.Ships);
        Assert.Equal(0, menu.Rt.Prefs.GetInt("level_count"));
        // With no ships at all a battle would count as decided, so the end timer staying at 0
        // shows that the end check is off here too.
        menu.Host.Step(200);
        Assert.Equal(0f, menu.Gm.timerEnd);
    }

    /// <summary>
    /// Any stored value other than 0 becomes 1, so even -3 switches it on.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(-3, 1)]
    public void Stored_developer_flag_sets_the_full_level_switch(int stored, int grandExp)
    {
        var a = Arena.Start(x => x.StoredBefore["Exp"] = stored);
        Assert.Equal(grandExp, a.Gm.grandExp);
    }
}
