/*
 * Tests how key and pad bindings and the UI scale are changed, saved and read back from the
 * settings file. The file-based tests open settings on one path, change them or write the JSON by
 * hand, then check the values, the log lines, or a second open of the same path. The refusal test
 * instead works on a bare set of bindings and counts its change events. A fresh temporary folder
 * per test case keeps the cases apart.
 */
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public sealed class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, each InlineData row included, so the random
    /// name gives every row its own settings file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-keys-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(dir, GameSettings.FileName);

    public KeyBindingsTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_key_in_use_swaps_the_two_actions_and_every_change_is_saved_at_once_until_a_reset()
    {
        var s = GameSettings.Open(File_, new GameLog());
        var b = s.Bindings;
        // Fire starts on Space and Pause on Escape, so the swap leaves Pause holding Space. The
        // result names the action that lost the key, not the one that was set.
        Assert.Equal(new KeyBindings.Result(KeyBindings.Outcome.Swapped, BoundAction.Pause), b.SetKey(BoundAction.Fire, "Escape"));
        Assert.Equal(("Escape", "Space"), (b.Key(BoundAction.Fire), b.Key(BoundAction.Pause)));
        Assert.Equal(new KeyBindings.Result(KeyBindings.Outcome.Swapped, BoundAction.Card3), b.SetPad(BoundAction.Fire, "B"));
        Assert.Equal(("B", "RB"), (b.Pad(BoundAction.Fire), b.Pad(BoundAction.Card3)));
        // A pad-less action takes a button, and the one it took it from is left without (its old one was none).
        Assert.Equal(KeyBindings.Outcome.Swapped, b.SetPad(BoundAction.Screenshot, "Back").Outcome);
        Assert.Equal("", b.Pad(BoundAction.Overlay));

        // Nothing here asks for a save, so the second open can match only if each setter had
        // already written the file.
        var again = GameSettings.Open(File_, new GameLog()).Bindings;
        foreach (var a in KeyBindings.Actions) Assert.Equal((b.Key(a), b.Pad(a)), (again.Key(a), again.Pad(a)));

        b.Reset();
        Assert.True(GameSettings.Open(File_, new GameLog()).Bindings.IsDefault);
    }

    [Theory]
    [InlineData("Tab", KeyBindings.Outcome.Refused)]      // moves the focus on every screen
    [InlineData("LeftSuper", KeyBindings.Outcome.Refused)] // the system's own
    [InlineData("Up", KeyBindings.Outcome.Refused)]
    [InlineData("Enter", KeyBindings.Outcome.Refused)]
    [InlineData("Flux", KeyBindings.Outcome.Unknown)]
    [InlineData("", KeyBindings.Outcome.Unknown)]
    [InlineData("Space", KeyBindings.Outcome.Unchanged)]
    public void A_key_the_game_keeps_or_does_not_know_is_refused_and_nothing_changes(string key, KeyBindings.Outcome outcome)
    {
        var b = new KeyBindings();
        int changes = 0;
        // Space is already Fire's key, so that row counts as no change and must stay as quiet as
        // the refused ones.
        b.Changed += () => changes++;
        Assert.Equal(outcome, b.SetKey(BoundAction.Fire, key).Outcome);
        Assert.True(b.IsDefault);
        Assert.Equal(0, changes);
    }

    [Theory]
    // Each bad entry costs its own action only: the default, one log line.
    [InlineData("""{"fire":{"key":"Flux"}}""", "fire", "Space", 1)]
    [InlineData("""{"fire":{"key":""}}""", "fire", "Space", 1)]
    [InlineData("""{"fire":{"key":null}}""", "fire", "Space", 1)]
    [InlineData("""{"fire":{"key":7}}""", "fire", "Space", 1)]
    [InlineData("""{"fire":{"key":"Tab"}}""", "fire", "Space", 1)]
    [InlineData("""{"fire":{"key":"K"},"pause":{"key":"K"}}""", "pause", "Escape", 1)]      // the later of two on one key
    [InlineData("""{"fire":{"key":"K"},"card1":{"key":"Q"},"pause":{"key":"Q"}}""", "fire", "K", 1)]
    [InlineData("""{"fire":{"key":"Escape"},"pause":{"key":"Escape"}}""", "pause", "", 1)] // its default is in use too: none
    [InlineData("""{"fire":{"key":"K"}}""", "fire", "K", 0)]
    [InlineData("""{"fire":"Space"}""", "fire", "Space", 0)]
    [InlineData("[1,2]", "fire", "Space", 1)]
    public void A_hand_edited_binding_that_cannot_be_used_falls_back_to_the_default_for_that_action_alone(string bindings, string action, string key, int logLines)
    {
        // With two dollar signs, single braces are plain JSON and double braces mark the inserted
        // value.
        File.WriteAllText(File_, $$"""{"masterVolume":0.5,"bindings":{{bindings}}}""");
        var log = new GameLog();
        var s = GameSettings.Open(File_, log);
        var a = KeyBindings.Actions.Single(x => KeyBindings.JsonName(x) == action);
        // When both actions ask for Escape, Fire gets it first; Pause cannot fall back to its own
        // default, Escape, and ends with no key.
        Assert.Equal(key, s.Bindings.Key(a));
        // The volume next to the bindings must survive, even when the bindings are an array
        // instead of an object.
        Assert.Equal(0.5f, s.MasterVolume);
        Assert.Equal(logLines, log.Lines.Count);
        // Whatever the file held, no two actions share a key.
        var keys = KeyBindings.Actions.Select(s.Bindings.Key).Where(k => k.Length > 0).ToList();
        // Actions without a key are filtered out first, as several of them may be empty at once.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal("B", s.Bindings.Pad(BoundAction.Card3));
    }

    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 1.5f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(1.24f, 1.2f)]
    [InlineData(float.NaN, 1f)]
    public void The_ui_scale_keeps_to_its_range_in_tenths(float set, float expected)
    {
        var s = GameSettings.Open(File_, new GameLog());
        s.UiScale = set;
        // The setter pulls a number to the nearest limit, so 2 becomes 1.5 and 0.5 becomes 0.8,
        // and rounds 1.24 to 1.2; NaN gives 1.
        Assert.Equal(expected, s.UiScale, 3);
        Assert.Equal(expected, GameSettings.Open(File_, new GameLog()).UiScale, 3);
    }

    [Theory]
    [InlineData("3")]
    [InlineData("\"big\"")]
    [InlineData("0.2")]
    public void A_ui_scale_out_of_range_in_the_file_gives_the_default_with_a_log_line(string value)
    {
        File.WriteAllText(File_, $$"""{"uiScale":{{value}}}""");
        var log = new GameLog();
        // Unlike the setter, loading does not clamp: 3 in the file gives 1, not 1.5.
        Assert.Equal(1f, GameSettings.Open(File_, log).UiScale);
        Assert.Single(log.Lines, l => l.Contains("uiScale", StringComparison.Ordinal));
    }
}
