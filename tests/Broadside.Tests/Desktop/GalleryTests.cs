/*
 * Runs the program as a separate process in gallery mode, once for each language, and judges what
 * it leaves in a temporary folder. The audit.json there lists the screens, layout findings,
 * problems and excused findings, and names a picture file for each screen. The test first requires
 * a clean audit, then all the required screens at both sizes, then pictures of the right
 * dimensions, and last the right language on screen. It needs a display and returns early without
 * one.
 */
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Broadside.Tests.Desktop;

/// <summary>The screen gallery in a window: every screen reached at two sizes, with a picture each and no layout finding.</summary>
public sealed class GalleryTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolders temp = new("broadside-gallery-test-");

    public void Dispose() => temp.Dispose();

    /// <summary>States a player reaches that the gallery must show.</summary>
    private static readonly string[] Required =
    {
        "menu", "hull-shop", "hull-shop-focus", "guns", "captain-shop", "upgrade-window", "buy-panel", "not-enough-gold", "nickname-field",
        "settings", "settings-keys", "record", "quit-question", "privacy-huawei", "privacy-xiaomi", "privacy-vivo", "privacy-oppo", "age-huawei",
        "age-xiaomi", "age-vivo", "age-oppo", "tour-1", "tour-2", "loading-card", "tutorial-1", "tutorial-2", "tutorial-3",
        "tutorial-sunk", "battle", "zone-warning", "skill-panels", "pause", "results-won", "results-lost",
        "controls-menu", "controls-battle", "notice-disk-full", "ad-interstitial", "ad-reward", "ad-banner", "ad-icon",
    };

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void A_two_size_gallery_reaches_every_screen_saves_each_picture_and_finds_no_layout_fault(string lang)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Returning counts as a pass, so this line in the output is what tells such a run from
            // a real one.
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        var dir = temp.New();
        var (code, stdout, stderr) = ProgramProcess.Run(new[] { "--gallery", dir, "--gallery-sizes", "1280x720,800x600", "--mute", "--lang", lang });
        output.WriteLine(stdout);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "audit.json")));
        var root = doc.RootElement;
        var findings = root.GetProperty("findings").EnumerateArray()
            .Select(f => $"{f.GetProperty("screen").GetString()} {f.GetProperty("size").GetString()} {f.GetProperty("kind").GetString()}: {f.GetProperty("a").GetString()} | {f.GetProperty("b").GetString()}").ToList();
        Assert.True(findings.Count == 0, "layout findings:\n" + string.Join("\n", findings));
        Assert.Empty(root.GetProperty("problems").EnumerateArray());
        // A finding may be excused, but only with a reason written down.
        foreach (var e in root.GetProperty("excused").EnumerateArray()) Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("reason").GetString()));
        var screens = root.GetProperty("screens").EnumerateArray()
            .Select(s => (name: s.GetProperty("name").GetString()!, size: s.GetProperty("size").GetString()!, file: s.GetProperty("file").GetString()!)).ToList();
        foreach (var size in new[] { "1280x720", "800x600" })
        {
            // Names are gathered per size, so a screen reached at 1280x720 alone still fails for
            // 800x600. Screens beyond the required ones are allowed.
            var names = screens.Where(s => s.size == size).Select(s => s.name).ToHashSet();
            Assert.All(Required, r => Assert.Contains(r, names));
        }
        foreach (var s in screens)
        {
            var png = File.ReadAllBytes(Path.Combine(dir, s.file));
            // Bytes 1 to 3 of a PNG file spell its name, after a first byte that is not ASCII.
            Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', s.file);
            // The picture has the window's size: IHDR width and height, big-endian.
            int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19], h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
            // Signature, chunk length and chunk type fill the first 16 bytes, so the width starts
            // at 16 and the height at 20. Width bytes 0, 0, 5, 0 give 5 << 8 = 1280.
            Assert.Equal(s.size, $"{w}x{h}");
        }
        // An English screen draws no Chinese but the player's own name and the language button's 中文.
        Assert.Equal(lang, root.GetProperty("language").GetString());
        var chinese = root.GetProperty("screens").EnumerateArray().Select(s => (name: s.GetProperty("name").GetString(), n: s.GetProperty("cjk_glyphs").GetInt32())).ToList();
        // In English every count must be 0, so the player's name and the language button have to
        // be left out of cjk_glyphs already. Comparing lists instead of a number makes a failure
        // name the screens. In Chinese four screens must count above 0, which shows that the
        // counter works.
        if (lang == "en") Assert.Equal(Array.Empty<string>(), chinese.Where(c => c.n > 0).Select(c => $"{c.name}: {c.n}").ToArray());
        else Assert.All(new[] { "menu", "settings", "battle", "results-won" }, n => Assert.Contains(chinese, c => c.name == n && c.n > 0));
    }
}
