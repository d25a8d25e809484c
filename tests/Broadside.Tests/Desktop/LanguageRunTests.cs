/*
 * Checks how a run settles its language, by starting the program headless for a frame or two and
 * reading the language from its JSON report. The first test runs it in this process with a
 * settings file and command line of its own making. The other two start a separate process,
 * because they need another locale or the exact error output. Each run that writes files gets a
 * fresh data folder, so no saved choice carries over.
 */
using System.Globalization;
using System.Text.Json;
using Broadside.Desktop;
using Broadside.Localization;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>Which language a run plays in: the command line, else the saved choice, else the system's.</summary>
public sealed class LanguageRunTests : IDisposable
{
    private readonly TempFolders temp = new("bs-lang-");
    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The language code this machine's own culture leads to, so the "system" rows hold whatever
    /// the machine is set to.
    /// </summary>
    private static string System => Languages.Code(Languages.OfSystem(DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture.Name)));

    /// <summary>
    /// The saved value is raw JSON, quotes included, so 3 and null can stand for values of the
    /// wrong kind. "EN" is refused because case counts. In the last row --lang decides the
    /// language, yet the bad saved value is still logged.
    /// </summary>
    [Theory]
    [InlineData(null, null, "system", false)]
    [InlineData("\"en\"", null, "en", false)]
    [InlineData("\"zh\"", null, "zh", false)]
    [InlineData("\"en\"", "zh", "zh", false)]
    [InlineData(null, "en", "en", false)]
    [InlineData("\"fr\"", null, "system", true)]
    [InlineData("3", null, "system", true)]
    [InlineData("\"\"", null, "system", true)]
    [InlineData("\"EN\"", null, "system", true)]
    [InlineData("null", "en", "en", true)]
    public void The_command_line_goes_over_the_saved_choice_and_a_bad_one_falls_back_to_the_system_with_one_line(string? saved, string? lang, string expected, bool logged)
    {
        string data = temp.New(), report = Path.Combine(data, "r.json");
        if (saved != null) File.WriteAllText(Path.Combine(data, GameSettings.FileName), $$"""{"language": {{saved}}, "vsync": false}""");
        var args = new List<string> { "--headless", "--frames", "2", "--data-dir", data, "--report", report };
        if (lang != null) args.AddRange(new[] { "--lang", lang });
        Assert.Equal(0, Program.Run(args.ToArray()));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(expected == "system" ? System : expected, doc.RootElement.GetProperty("language").GetString());
        // The data folder is new, so the log holds this run alone and its lines about the language
        // can be counted.
        var lines = File.ReadAllLines(Path.Combine(data, "broadside.log")).Where(l => l.Contains("language", StringComparison.Ordinal)).ToArray();
        Assert.Equal(logged ? 1 : 0, lines.Length);
        // --lang is for the run: the file keeps what it held.
        if (saved != null) Assert.Contains($"\"language\": {saved}", File.ReadAllText(Path.Combine(data, GameSettings.FileName)));
    }

    [Theory]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("zh_CN.UTF-8", "zh")]
    [InlineData("fr_FR.UTF-8", "zh")]
    [InlineData("C", "zh")]
    public void At_the_first_start_an_english_system_gets_english_and_any_other_chinese(string locale, string expected)
    {
        // The locale is set through environment variables, which decide the culture on Linux but
        // not on every system.
        if (!OperatingSystem.IsLinux()) return;
        string data = temp.New(), report = Path.Combine(data, "r.json");
        // The runtime takes its culture from the environment as it starts, so a new process is
        // needed.
        var (code, _, stderr) = ProgramProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", data, "--report", report },
            new Dictionary<string, string?> { ["LC_ALL"] = locale, ["LANG"] = locale, ["LC_MESSAGES"] = null });
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(expected, doc.RootElement.GetProperty("language").GetString());
        // Nothing is chosen until the player chooses: the settings file names no language.
        string settings = Path.Combine(data, GameSettings.FileName);
        // Either no settings file was written, or it has no language key.
        Assert.False(File.Exists(settings) && File.ReadAllText(settings).Contains("\"language\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("english")]
    [InlineData("")]
    public void Another_language_on_the_command_line_is_one_line_and_exit_code_2(string value)
    {
        var (code, _, stderr) = ProgramProcess.Run(new[] { "--headless", "--lang", value, "--frames", "1" });
        Assert.Equal(2, code);
        // Exactly one line that is not empty, so a stack trace or usage text after the message
        // would fail.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--lang", line);
    }
}
