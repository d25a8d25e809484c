/*
 * Follows the match record through its life: an entry is added when an arena match starts, gets
 * its place at the end and its reward when the results pay out. KeyRig runs the real scenes and
 * lets the tests work menus by button name or key, so the entries come from play in the first
 * test. The last test writes an entry by hand through Started, Ended and Paid, in that order and
 * tied by the returned id, to get known figures on the record screen.
 */
using Broadside.Localization;
using Broadside.Match;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.Tests.Scenes;
using Xunit;

namespace Broadside.Tests.Match;

public class MatchRecordTests
{
    [Fact]
    public void An_arena_match_is_kept_from_its_start_and_the_results_pay_it_once()
    {
        // A fixed wall clock lets the entry's start time be compared exactly.
        var k = new KeyRig("1", settings: rt => rt.WallClock = () => 1_800_000_000);
        var rec = k.Rt.Records;
        Assert.Single(rec.Matches);
        Assert.Equal(1, k.Rt.Prefs.GetInt(ProgressKeys.LevelCount));
        var m = rec.Matches[0];
        // The place is null until the match ends, which tells a match still running from a
        // finished one.
        Assert.Equal((1, 0, 1_800_000_000L, (int?)null), (m.Arena, m.Hull, m.Time, m.Place));

        var gm = k.Obj("GameManager").GetComponent<GameManager>()!;
        // Setting the end timer above zero brings the match to its finish without any sinking. The
        // place is then whatever the manager stores, so the checks below compare against the
        // preferences rather than a fixed number.
        gm.timerEnd = 0.01f;
        k.Host.StepUntil(() => k.Rt.SceneName == "Reward", 600);
        k.Host.Step(2);
        // The entry is read from the list again, so the checks do not depend on whether ending a
        // match changes the entry or replaces it.
        m = rec.Matches[0];
        Assert.Equal(k.Rt.Prefs.GetInt(ProgressKeys.Place), m.Place);
        Assert.Equal(RewardScene.Reward(m.Place!.Value), m.Reward);
        Assert.Equal(k.Rt.Prefs.GetInt(ProgressKeys.Gold), m.GoldAfter);
        Assert.True(m.Seconds > 0f);

        // The results seen again pay the gold (as they always have) but the record's match only once.
        k.Rt.LoadScene("Reward");
        k.Host.Step(3);
        Assert.Single(rec.Matches);
        Assert.Equal(RewardScene.Reward(m.Place!.Value), rec.Matches[0].Reward);
    }

    [Fact]
    public void The_tutorial_is_not_a_match_of_the_record_and_playing_it_again_leaves_the_rotation_alone()
    {
        var k = new KeyRig("Menu");
        // Both counters get values that a wrongly counted start would change: an arena match
        // raises the level count, as the test above shows with its 1, and the rotation must stay
        // at 3.
        k.Rt.Prefs.SetInt(ProgressKeys.StartCounts, 3);
        k.Rt.Prefs.SetInt(ProgressKeys.LevelCount, 7);
        k.Choose("ButtonSettings");
        k.Choose("ButtonTutorial");
        k.Host.StepUntil(() => k.Rt.SceneName == "0", 600);
        Assert.Equal("0", k.Rt.SceneName);
        k.Host.Step(5);
        Assert.Empty(k.Rt.Records.Matches);
        Assert.Equal((3, 7), (k.Rt.Prefs.GetInt(ProgressKeys.StartCounts), k.Rt.Prefs.GetInt(ProgressKeys.LevelCount)));
    }

    [Fact]
    public void The_record_screen_shows_a_friendly_word_before_the_first_match_and_the_figures_after()
    {
        var k = new KeyRig("Menu");
        k.Choose("ButtonRecord");
        var panel = k.Rt.FindObjectOfType<RecordPanel>()!;
        Assert.True(panel.empty!.activeInHierarchy);
        Assert.False(panel.content!.activeInHierarchy);
        Assert.Equal(k.Rt.Strings[GameStrings.RecEmpty], panel.emptyText!.text);
        k.Press(Key.Escape);
        Assert.False(panel.gameObject.activeInHierarchy);

        // One win at place 1, paid 160 to reach 460 gold. One win in one match gives the 100%, and
        // hull 4 is shown as ship 5 because the screen counts hulls from one.
        long id = k.Rt.Records.Started(2, 4, 0);
        k.Rt.Records.Ended(id, 1, 3, 80f);
        k.Rt.Records.Paid(id, 160, 460);
        // The same panel object is opened a second time, so it has to read the record on opening
        // and not keep its earlier empty state.
        k.Choose("ButtonRecord");
        Assert.True(panel.content!.activeInHierarchy);
        Assert.False(panel.empty!.activeInHierarchy);
        Assert.Equal("1", panel.values[0]!.text);
        Assert.Equal("100%", panel.values[2]!.text);
        Assert.Equal("战舰 5：1 场，胜 1 场", panel.hullRows[0]!.text);
        Assert.Single(panel.placeBars, b => b!.gameObject.activeSelf);
        Assert.True(panel.placeBars[^1]!.gameObject.activeSelf); // the latest stands on the right
        Assert.Equal(0, k.Rt.ExceptionCount);
    }
}
