/*
 * Checks that the settings file can be missing, damaged, partly wrong, oversized or not a regular
 * file without stopping the game. Open reads what it can, puts defaults in place of the rest and
 * logs what it dropped; a changed property then writes the whole file through a temporary name
 * beside it. Most tests therefore write a file, open it, look at values and log lines, and change
 * one setting to see what is written back. Others use a GameSettings built without a path to test
 * the limits on single values. The folder that the file lives in is made before a test and removed
 * after it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Broadside.Localization;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own and parallel runs do not meet.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-settings-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(dir, GameSettings.FileName);

    public GameSettingsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that cannot be deleted is left behind; cleaning up must not turn a passing test
    /// into a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Without_a_file_the_defaults_hold_and_each_change_is_written_whole_at_once()
    {
        var log = new GameLog();
        var s = GameSettings.Open(File_, log);
        Assert.Equal((1f, 1f, false, true, false, true, "8126"),
            (s.MasterVolume, s.EffectsVolume, s.Fullscreen, s.VSync, s.ShowFps, s.PauseOnFocusLoss, s.CodePrefix));
        // Opening alone writes nothing and logs nothing, since a missing file is the normal first
        // start.
        Assert.False(File.Exists(File_));
        Assert.Empty(log.Lines);

        int changes = 0;
        s.Changed += () => changes++;
        s.MasterVolume = 0.25f;
        s.ShowFps = true;
        s.ShowFps = true; // no change, no write, no event
        // Three assignments but two events: the repeated ShowFps has the value already held.
        Assert.Equal(2, changes);
        // The temporary file must be gone once the change is written.
        Assert.False(File.Exists(File_ + ".tmp"));

        // A second instance reads from disk, which proves that the values were written and not
        // just held by the first one.
        var again = GameSettings.Open(File_, log);
        Assert.Equal((0.25f, true, true), (again.MasterVolume, again.ShowFps, again.VSync));
        using var doc = JsonDocument.Parse(File.ReadAllText(File_));
        // Every member but the window's, written once the window has been somewhere, and the language's,
        // written once the player has chosen one.
        Assert.Equal(GameSettings.Keys.All.Count - 2, doc.RootElement.EnumerateObject().Count());
    }

    [Theory]
    [InlineData("""{"x": -1200, "y": 40, "width": 1600, "height": 900, "maximized": true}""", true)]
    [InlineData("""{"x": 10, "y": 20, "width": 800, "height": 600}""", true)]
    [InlineData("""{"x": 10, "y": 20, "width": 0, "height": 600}""", false)]
    [InlineData("""{"x": 10, "y": 20, "width": 99999999, "height": 600}""", false)]
    [InlineData("""{"x": "left", "y": 20, "width": 800, "height": 600}""", false)]
    [InlineData("\"somewhere\"", false)]
    public void The_window_is_remembered_and_a_wrong_record_is_no_window_with_a_log_line(string window, bool read)
    {
        // The window text goes in as raw JSON, so a row can be an object, an object with a wrong
        // member, or a bare string.
        File.WriteAllText(File_, "{\"masterVolume\": 0.5, \"window\": " + window + "}");
        var log = new GameLog();
        var s = GameSettings.Open(File_, log);
        Assert.Equal(0.5f, s.MasterVolume);
        Assert.Equal(read, s.Window != null);
        // A wrong window costs one log line and nothing else; the volume beside it is still read
        // as 0.5.
        Assert.Equal(read ? 0 : 1, log.Lines.Count(l => l.Contains(GameSettings.Keys.Window)));
        if (!read) return;
        var before = s.Window!;
        // Moving the window by 5 and opening the file again shows that the record is written back
        // whole, from x -1200 to -1195 in the first row.
        s.Window = before with { X = before.X + 5 };
        Assert.Equal(before with { X = before.X + 5 }, GameSettings.Open(File_, log).Window);
    }

    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("too large")]   // read whole, a huge file would run the game out of memory at start
    public void A_damaged_file_gives_the_defaults_with_one_log_line_and_is_rewritten_at_the_next_change(string content)
    {
        // The padding alone is as long as the size limit, so the file is over it. Its content is
        // valid JSON with a volume of 0.5, so the default of 1 below shows that it was refused for
        // its size.
        if (content == "too large") content = "{\"masterVolume\": 0.5" + new string(' ', (int)GameSettings.MaxFileBytes) + "}";
        File.WriteAllText(File_, content);
        var log = new GameLog();
        var s = GameSettings.Open(File_, log);
        Assert.Equal((1f, true, "8126"), (s.MasterVolume, s.PauseOnFocusLoss, s.CodePrefix));
        Assert.Single(log.Lines);
        Assert.Equal(content, File.ReadAllText(File_)); // left alone until something changes

        s.VSync = false;
        var again = GameSettings.Open(File_, new GameLog());
        // The first change replaces the damaged content with a readable file that holds the change
        // and the defaults.
        Assert.False(again.VSync);
        Assert.Equal(1f, again.MasterVolume);
    }

    [Fact]
    public void A_partly_wrong_file_keeps_what_it_can_read_and_names_the_rest_in_one_line()
    {
        File.WriteAllText(File_, """
            { "masterVolume": "loud", "effectsVolume": 0.5, "vsync": false, "showFps": 3,
              "pauseOnFocusLoss": null, "fullscreen": true, "codePrefix": "ab\u0001", "windowWidth": 1600 }
            """);
        var log = new GameLog();
        var s = GameSettings.Open(File_, log);
        // Four members are wrong and fall back: masterVolume to 1, showFps to false,
        // pauseOnFocusLoss to true and codePrefix to 8126. The other three keep the values from
        // the file.
        Assert.Equal((1f, 0.5f, false, false, true, true, "8126"),
            (s.MasterVolume, s.EffectsVolume, s.VSync, s.ShowFps, s.PauseOnFocusLoss, s.Fullscreen, s.CodePrefix));
        var line = Assert.Single(log.Lines);
        foreach (var k in new[] { "masterVolume", "showFps", "pauseOnFocusLoss", "codePrefix" }) Assert.Contains(k, line);
        Assert.DoesNotContain("effectsVolume", line);

        // Rewritten whole, and a member this build does not know survives.
        s.ShowFps = true;
        using var doc = JsonDocument.Parse(File.ReadAllText(File_));
        Assert.Equal(1600, doc.RootElement.GetProperty("windowWidth").GetInt32());
        // The unreadable text loud is not carried over; the number in use is written in its place.
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("masterVolume").ValueKind);
    }

    /// <summary>
    /// The columns are the file's content, the dotted path to look up in the rewritten file, the
    /// JSON expected there (empty when the member must be absent), and a piece of the one log line,
    /// or null when nothing may be logged.
    /// </summary>
    [Theory]
    // A member named twice: the last one counts, at the top and inside the window.
    [InlineData("""{"vsync": true, "vsync": false}""", "vsync", "false", "vsync named more than once")]
    [InlineData("""{"window": {"x": 10, "y": 0, "width": 800, "height": 600, "x": 20}}""", "window.x", "20", "window.x named more than once")]
    [InlineData("""{"masterVolume": 0.25, "masterVolume": "loud"}""", "masterVolume", "1", "masterVolume named more than once")]
    // Half a surrogate pair is a wrong value like any other, in a value or in a name.
    [InlineData("""{"codePrefix": "\ud800", "showFps": true}""", "codePrefix", "\"8126\"", "codePrefix in")]
    [InlineData("""{"codePrefix": "12\udc0034"}""", "codePrefix", "\"8126\"", "codePrefix in")]
    [InlineData("""{"\ud800": 1, "showFps": true}""", "showFps", "true", "not valid text")]
    // Inside the bindings too: the last key named for an action counts, and half a pair is no key.
    [InlineData("""{"bindings": {"fire": {"key": "J"}, "fire": {"key": "K"}}}""", "bindings.fire.key", "\"K\"", "bindings.fire named more than once")]
    [InlineData("""{"bindings": {"fire": {"key": "\ud800"}}}""", "bindings.fire.key", "\"Space\"", "bindings.fire.key in")]
    // A member this build does not know is kept only when it can be written back as read.
    [InlineData("""{"extra": {"a": 1, "a": 2}, "showFps": true}""", "extra", "", "extra in")]
    [InlineData("""{"extra": ["\udfff"], "showFps": true}""", "extra", "", "extra in")]
    [InlineData("""{"extra": {"a": [1, {"b": "ok"}]}, "showFps": true}""", "extra", "{\"a\":[1,{\"b\":\"ok\"}]}", null)]
    public void Names_given_twice_take_the_last_value_and_bad_texts_fall_back_with_a_log_line(string content, string member, string kept, string? logged)
    {
        File.WriteAllText(File_, content);
        var log = new GameLog();
        // With masterVolume given as 0.25 and then as loud, the last value counts and is wrong, so
        // the result is the default 1 and not the earlier 0.25.
        var s = GameSettings.Open(File_, log);
        if (logged == null) Assert.Empty(log.Lines);
        else Assert.Single(log.Lines, l => l.Contains(logged, StringComparison.Ordinal));

        // What it kept, seen through the file it writes, which a strict reader takes whole.
        s.MusicVolume = 0.5f;
        var written = JsonNode.Parse(File.ReadAllText(File_))!.AsObject();
        Assert.Equal(written.Count, written.Select(m => m.Key).Distinct().Count());
        JsonNode? node = written;
        // Walks the path one name at a time. A missing member gives null, which the comparison
        // below turns into an empty string.
        foreach (var part in member.Split('.')) node = node?[part];
        Assert.Equal(kept, node?.ToJsonString() ?? "");
    }

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void A_fifo_a_socket_or_a_link_to_a_device_in_place_of_the_file_is_left_alone_and_the_defaults_hold(string kind)
    {
        if (!OddFiles.Supported) return;
        OddFiles.Make(File_, kind);
        // Taken before anything is opened, so that the check at the end can tell whether the
        // object at this path was replaced or altered.
        string before = OddFiles.Describe(File_);
        var log = new GameLog();
        GameSettings? s = null;
        // Opening a FIFO to read waits until someone writes to it, so a plain open would hang the
        // game at start. The call therefore runs under a helper that reports whether it finished.
        Assert.True(OddFiles.FinishesWithoutBlocking(() => s = GameSettings.Open(File_, log), File_, File_ + ".fifo"), "opening the settings blocked");
        Assert.Equal((1f, true, "8126"), (s!.MasterVolume, s.VSync, s.CodePrefix));
        Assert.True(log.Lines.Count(l => l.Contains(File_, StringComparison.Ordinal) && l.Contains("left as it is", StringComparison.Ordinal)) == 1, string.Join("\n", log.Lines));

        // A change holds in memory and nothing is written over what stands there.
        Assert.True(OddFiles.FinishesWithoutBlocking(() => s.ShowFps = true, File_));
        Assert.True(s.ShowFps);
        Assert.Equal(before, OddFiles.Describe(File_));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    /// <summary>
    /// Supplies the theory above with one case per kind; xUnit needs a public static member for
    /// this.
    /// </summary>
    public static TheoryData<string> OddKinds() => new(OddFiles.Kinds);

    [Fact]
    public void A_fifo_left_under_the_temporary_name_does_not_block_a_change()
    {
        if (!OddFiles.Supported) return;
        // The settings are saved through this name, and opening a FIFO to write waits for a
        // reader. Reading the change back afterwards shows that the save went through all the
        // same.
        OddFiles.Make(File_ + ".tmp", "fifo");
        var s = GameSettings.Open(File_, new GameLog());
        Assert.True(OddFiles.FinishesWithoutBlocking(() => s.ShowFps = true, File_ + ".tmp"), "the change blocked on the FIFO");
        Assert.True(GameSettings.Open(File_, new GameLog()).ShowFps);
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void Volumes_stay_between_silence_and_full(float given, float kept)
    {
        // Values outside 0 to 1 go to the nearer end: -3 becomes 0 and 7 becomes 1. NaN compares
        // false with both ends and would slip through a plain range check, so it is expected to
        // become 1.
        var s = new GameSettings(new GameLog()) { EffectsVolume = given };
        Assert.Equal(kept, s.EffectsVolume);
    }

    [Theory]
    [InlineData("\"en\"", Language.English, false)]
    [InlineData("\"zh\"", Language.Chinese, false)]
    [InlineData("\"fr\"", null, true)]
    [InlineData("\"\"", null, true)]
    [InlineData("7", null, true)]
    [InlineData("true", null, true)]
    [InlineData("null", null, true)]
    [InlineData("[\"en\"]", null, true)]
    public void The_language_is_read_when_it_is_one_of_the_two_and_otherwise_left_to_the_system_with_one_line(string json, Language? expected, bool logged)
    {
        Directory.CreateDirectory(dir);
        // The language is raw JSON so that wrong types can be tried as well as wrong texts. The
        // showFps after it must still be read, which shows that a bad language does not spoil the
        // rest.
        File.WriteAllText(File_, "{\"language\": " + json + ", \"showFps\": true}");
        var log = new GameLog();
        var s = GameSettings.Open(File_, log);
        // Null means that no language was chosen, which leaves the choice to the system.
        Assert.Equal(expected, s.Language);
        Assert.True(s.ShowFps);
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l.Contains("language", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_chosen_language_is_written_at_once_and_read_back()
    {
        var s = GameSettings.Open(File_, new GameLog());
        // Nothing is chosen at first. After that both languages are set in turn, so a later choice
        // must replace the one already in the file.
        Assert.Null(s.Language);
        s.Language = Language.English;
        Assert.Equal("en", JsonDocument.Parse(File.ReadAllText(File_)).RootElement.GetProperty("language").GetString());
        Assert.Equal(Language.English, GameSettings.Open(File_, new GameLog()).Language);
        s.Language = Language.Chinese;
        Assert.Equal(Language.Chinese, GameSettings.Open(File_, new GameLog()).Language);
    }

    [Fact]
    public void A_code_prefix_with_control_characters_or_too_long_is_refused_and_an_empty_one_is_allowed()
    {
        var s = new GameSettings(new GameLog());
        s.CodePrefix = "12\n34";
        // A refused value is dropped without an exception and the prefix stays what it was.
        Assert.Equal("8126", s.CodePrefix);
        // One character over the maximum is the shortest text that is too long.
        s.CodePrefix = new string('7', GameSettings.MaxCodePrefixLength + 1);
        Assert.Equal("8126", s.CodePrefix);
        s.CodePrefix = "";
        Assert.Equal("", s.CodePrefix);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_logs_once_and_keeps_the_change_in_memory()
    {
        // A folder where the file should be: every write fails.
        Directory.CreateDirectory(File_);
        var log = new GameLog();
        var s = GameSettings.Open(File_, log);
        s.MasterVolume = 0.5f;
        s.MasterVolume = 0.6f;
        Assert.Equal(0.6f, s.MasterVolume);
        // Both changes fail to reach the disk, but the complaint is logged once, so dragging a
        // volume slider would not flood the log.
        Assert.Single(log.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("/home/x/cfg", "/home/u", "/home/x/cfg/Broadside")]
    [InlineData("relative/cfg", "/home/u", "/home/u/.config/Broadside")]
    [InlineData(null, "/home/u", "/home/u/.config/Broadside")]
    public void On_unix_the_file_goes_to_the_configuration_folder(string? xdg, string home, string expected)
    {
        // The folder rule under test is the Unix one, with its forward slashes, so the test does
        // nothing on Windows.
        if (OperatingSystem.IsWindows()) return;
        // An absolute XDG folder is used as given. A relative or missing one is passed over for
        // .config under the home folder, so the place does not depend on the directory the game
        // was started from.
        Assert.Equal(expected, GameSettings.UnixDir(xdg, home));
    }
}
