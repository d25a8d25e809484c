/*
 * Calls the option parser and the output path check directly, without starting the program.
 * Options.Parse answers in two halves, an object and an out message: good input gives the object
 * and a null message, bad input gives null and a text, and the tests look at either or both.
 * OutputFile.CanWrite answers the same way with a bool and a reason, and is tried against real
 * files in a temporary folder. The channel, ad and stress options are tested in the second class
 * as well, though they use none of its files.
 */
using Broadside.Desktop;
using Broadside.Desktop.Files;
using Broadside.Desktop.Run;
using Xunit;

namespace Broadside.Tests.Desktop;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read_into_its_field()
    {
        // "-7" shows that a value may begin with one dash, while a value beginning with two is
        // refused below ("--scene --headless"). The last two switches are refused when given
        // alone, so they are passed here together with the others.
        var o = Options.Parse(new[] { "--headless", "--autoplay", "--scene", "2", "--seed", "-7", "--frames", "120",
            "--matches", "3", "--data-dir", "/tmp/d", "--report", "r.json", "--shop", "--watch-replays" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.True(o.Autoplay);
        Assert.Equal("2", o.Scene);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(120, o.Frames);
        Assert.Equal(3, o.Matches);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("r.json", o.Report);
        Assert.True(o.Shop);
        // No --lang was given, so the field stays null and a caller can tell "not asked for" from
        // a chosen language.
        Assert.Null(o.Lang);
        Assert.Equal(Broadside.Localization.Language.English, Options.Parse(new[] { "--lang", "en" }, out _)!.Lang);
        Assert.Equal(Broadside.Localization.Language.Chinese, Options.Parse(new[] { "--lang", "zh" }, out _)!.Lang);
        Assert.True(o.WatchReplays);
    }

    /// <summary>
    /// The rows cover missing values, malformed or out-of-range numbers, unknown names, options
    /// that clash and options that need another one. Language codes are case-sensitive ("EN"
    /// fails), and one bad size such as 12x9 refuses the whole size list.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--matches", "-1")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--scene", "--headless")]
    [InlineData("--report")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--shop")]
    [InlineData("--watch-replays")]
    [InlineData("--fullscreen", "--windowed")]
    [InlineData("--dump-sounds")]
    [InlineData("--write-icon", "--mute")]
    [InlineData("--lang")]
    [InlineData("--lang", "fr")]
    [InlineData("--lang", "EN")]
    [InlineData("--lang", "--headless")]
    [InlineData("--gallery", "g", "--headless")]
    [InlineData("--gallery", "g", "--scene", "1")]
    [InlineData("--gallery-sizes", "800x600")]
    [InlineData("--gallery", "g", "--gallery-sizes", "800x600,12x9")]
    [InlineData("--gallery", "g", "--gallery-sizes", "800*600")]
    [InlineData("--gallery", "g", "--gallery-sizes", "800x")]
    [InlineData("--stress-ships", "1")]
    [InlineData("--stress-ships", "65")]
    [InlineData("--stress-shots", "-1")]
    [InlineData("--stress-shots", "many")]
    [InlineData("--stress-ships", "32", "--scene", "1")]
    public void Bad_values_give_a_message_and_no_options(params string[] args)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Fullscreen has three states: true, false, and null when neither switch was given, which the
    /// --mute row checks.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, true)]
    [InlineData(new[] { "--windowed" }, false)]
    [InlineData(new[] { "--mute" }, null)]
    public void Window_mode_is_asked_for_only_when_given_and_mute_stands_alone(string[] args, bool? fullscreen)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(fullscreen, o!.Fullscreen);
        // The expected value comes from the row itself: true for the --mute row, false for the two
        // window rows.
        Assert.Equal(args[0] == "--mute", o.Mute);
        var d = Options.Parse(new[] { "--dump-sounds", "out", "--version" }, out _)!;
        Assert.Equal(("out", true), (d.DumpSounds, d.Version));
    }

    /// <summary>
    /// 2147483648 is one above the largest int, and the 30-digit value does not fit a long either,
    /// so range cannot be judged by parsing into a wider integer. For --frames a huge negative
    /// number reports the "above 0" rule instead of "too small". 1e9 would fit an int, but its
    /// notation is refused.
    /// </summary>
    [Theory]
    [InlineData("--seed", "99999999999", "too large")]
    [InlineData("--frames", "2147483648", "too large")]
    [InlineData("--matches", "123456789012345678901234567890", "too large")]
    [InlineData("--seed", "-99999999999", "too small")]
    [InlineData("--frames", "-99999999999", "above 0")]
    [InlineData("--frames", "1e9", "whole number")]
    [InlineData("--seed", "0x10", "whole number")]
    public void A_number_out_of_range_is_called_too_large_or_too_small_not_malformed(string option, string value, string said)
    {
        Assert.Null(Options.Parse(new[] { option, value }, out var error));
        Assert.Contains(said, error);
        Assert.Contains(option, error);
    }

    /// <summary>
    /// A null row leaves --gallery-sizes out. The last row shows that blanks around a size are
    /// dropped and that the order given is kept.
    /// </summary>
    [Theory]
    [InlineData(null, "1280x720,800x600,1920x1080,2560x1080")]
    [InlineData("1280x720,800x600", "1280x720,800x600")]
    [InlineData(" 2560x1080 , 320x240", "2560x1080,320x240")]
    public void The_gallery_takes_its_four_sizes_unless_narrowed(string? sizes, string expected)
    {
        var args = new List<string> { "--gallery", "g" };
        if (sizes != null) args.AddRange(new[] { "--gallery-sizes", sizes });
        var o = Options.Parse(args, out var error);
        Assert.True(o != null, error);
        Assert.Equal("g", o!.Gallery);
        // GallerySizes may be null when no sizes were given; the fallback to Gallery.DefaultSizes
        // then makes the first row pin the four defaults and their order.
        Assert.Equal(expected, string.Join(",", (o.GallerySizes ?? Gallery.DefaultSizes).Select(s => $"{s.w}x{s.h}")));
    }

    [Fact]
    public void Verbose_is_an_option_and_help_lists_every_scene_name()
    {
        Assert.True(Options.Parse(new[] { "--verbose" }, out _)!.Verbose);
        Assert.False(Options.Parse(Array.Empty<string>(), out _)!.Verbose);
        var scenes = Program.KnownScenes();
        var help = Options.HelpText(scenes);
        Assert.Contains("--verbose", help);
        foreach (var s in new[] { "firstScene", "Menu", "0", "1", "2", "3", "Reward", "sandbox" })
        {
            Assert.Contains(s, scenes);
            Assert.Contains(s, help);
        }
    }
}

public sealed class OutputFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder
    /// and no case sees another's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-out-" + Guid.NewGuid().ToString("N"));
    public OutputFileTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// The true deletes recursively; without it a folder that still holds files would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_new_file_in_a_new_folder_can_be_written_and_the_check_leaves_no_file_behind()
    {
        // The folder "deeper" does not exist yet, and that alone must not make the path
        // unwritable.
        var path = Path.Combine(dir, "deeper", "r.json");
        Assert.True(OutputFile.CanWrite(path, out _));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void An_existing_file_passes_the_check_untouched()
    {
        var path = Path.Combine(dir, "r.json");
        File.WriteAllText(path, "kept");
        Assert.True(OutputFile.CanWrite(path, out _));
        // Comparing the content catches a check that opens the file in a mode that truncates it.
        Assert.Equal("kept", File.ReadAllText(path));
    }

    [Fact]
    public void A_folder_or_a_path_through_a_file_is_refused_with_the_reason()
    {
        Assert.False(OutputFile.CanWrite(dir, out var why));
        Assert.Contains("folder", why);
        // "sub" does not exist, so only the trailing separator marks this path as a folder.
        Assert.False(OutputFile.CanWrite(dir + Path.DirectorySeparatorChar + "sub" + Path.DirectorySeparatorChar, out why));
        Assert.Contains("folder", why);
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "");
        // The parent is a regular file, so no folder can be made there to hold r.json.
        Assert.False(OutputFile.CanWrite(Path.Combine(file, "r.json"), out why));
        Assert.Contains("is a file", why);
    }

    [Theory]
    [InlineData("NONE")]
    [InlineData("OPPO")]
    [InlineData("VIVO")]
    [InlineData("XIAOMI")]
    [InlineData("HUAWEI")]
    [InlineData("TOPON")]
    [InlineData("P_233")]
    public void Each_of_the_seven_channels_is_an_ad_channel(string name)
        => Assert.Equal(name, Options.Parse(new[] { "--channel", name }, out _)!.Channel.ToString());

    /// <summary>
    /// "3" matters because Enum.TryParse accepts numeric text, and "oppo" because names must match
    /// in case. The null row stands for --channel with no value after it.
    /// </summary>
    [Theory]
    [InlineData("oppo")]
    [InlineData("3")]
    [InlineData("GOOGLE")]
    [InlineData(null)]
    public void An_unknown_channel_is_refused_with_the_list_of_the_seven(string? name)
    {
        Assert.Null(Options.Parse(name == null ? new[] { "--channel" } : new[] { "--channel", name }, out var error));
        // The names come from the enum, so a channel added there must also appear in the message.
        foreach (var c in Enum.GetNames<ZEBType.Channel>()) Assert.Contains(c, error);
    }

    [Fact]
    public void The_ad_options_are_read_and_default_to_no_ads()
    {
        var none = Options.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((ZEBType.Channel.NONE, false, 0, 0.3f), (none.Channel, none.AdLog, none.HostFail.Count, none.HostDelay));
        var o = Options.Parse(new[] { "--channel", "VIVO", "--ad-log", "--host-fail", "reward,banner", "--host-delay", "1.5" }, out var error)!;
        Assert.Null(error);
        Assert.Equal((ZEBType.Channel.VIVO, true, 1.5f), (o.Channel, o.AdLog, o.HostDelay));
        // Sorted before comparing, so the result does not depend on the order in which HostFail
        // lists its entries.
        Assert.Equal(new[] { "banner", "reward" }, o.HostFail.Order(StringComparer.Ordinal));
        Assert.Null(Options.Parse(new[] { "--host-fail", "video" }, out error));
        Assert.Contains("native-interstitial", error);
        Assert.Null(Options.Parse(new[] { "--host-delay", "-1" }, out _));
        // NaN parses as a float and "NaN < 0" is false, so a plain test for negative values would
        // let it through.
        Assert.Null(Options.Parse(new[] { "--host-delay", "NaN" }, out _));
    }

    /// <summary>
    /// Either size option switches the stress battle on, and the count left out falls back to 16
    /// ships or 300 shots. Zero shots is a valid size, while -1 is refused above.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--stress" }, 16, 300)]
    [InlineData(new[] { "--stress-ships", "32", "--stress-shots", "600" }, 32, 600)]
    [InlineData(new[] { "--stress-shots", "0" }, 16, 0)]
    public void A_stress_size_implies_the_stress_battle_and_keeps_the_other_count(string[] args, int ships, int shots)
    {
        var o = Options.Parse(args, out var error);
        Assert.True(o != null, error);
        Assert.True(o.Stress && o.Autoplay);
        Assert.Equal(new StressSize(ships, shots), o.StressSize);
    }
}
