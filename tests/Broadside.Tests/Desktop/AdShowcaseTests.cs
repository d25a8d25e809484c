/*
 * Runs the whole program headless once per showcase scene and reads the outcome from the JSON
 * report it writes. Program.Run must return 0, after which the report has to show no exceptions,
 * name the scene among those loaded and, where an ad is expected, count it as shown. xUnit builds
 * a new instance for each case, so report and saved data go to a folder of their own.
 */
using System.Text.Json;
using Broadside.Desktop;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>The program's own scenes for looking at the ad path build and open what they name.</summary>
public sealed class AdShowcaseTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-ads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("_ads", "HUAWEI", null)]
    [InlineData("_ads-privacy", "XIAOMI", null)]
    [InlineData("_ads-age", "OPPO", null)]
    [InlineData("_ads-game", "HUAWEI", "showInterstitialAd")]
    [InlineData("_ads-res", "VIVO", "showInterstitialAd")]
    public void Each_showcase_scene_runs_without_an_exception(string scene, string channel, string? shown)
    {
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, scene + ".json");
        Assert.Equal(0, Program.Run(["--headless", "--channel", channel, "--scene", scene, "--frames", "120", "--report", report, "--data-dir", Path.Combine(dir, "data")]));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Contains(scene, doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        if (shown != null)
        {
            // The report files ad counts under the scene name without its "_ads-" prefix:
            // "_ads-game" is looked up as "game", "_ads-res" as "res".
            var key = doc.RootElement.GetProperty("ads").GetProperty("keys").GetProperty(scene[5..]);
            Assert.Equal(1, key.GetProperty("shown").GetProperty(shown).GetInt32());
        }
    }
}
