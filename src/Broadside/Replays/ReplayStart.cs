using Broadside.Desktop.Run;
using Broadside.Localization;

namespace Broadside.Desktop.Replays;

/// <summary>The options and saved progress a replay starts from.</summary>
public sealed record ReplayStart(int Seed, string? Scene, bool Autoplay, bool Stress, int ScreenWidth, int ScreenHeight, string? Language, IReadOnlyDictionary<string, object> Prefs)
{
    /// <summary>The ad options of the run (channel, log, host failures and delay) as command-line words; empty for none.</summary>
    public string Ads { get; init; } = "";
    /// <summary>The UI scale of the run: the layout, and so where each click lands, depends on it.</summary>
    public float UiScale { get; init; } = 1f;
    /// <summary>The stress battle's load, when <see cref="Stress"/> is set.</summary>
    public StressSize StressSize { get; init; } = StressSize.Default;
    /// <summary>The language the texts were in; none in recordings made before there was a choice.</summary>
    public Language? Texts { get; init; }

    /// <summary>For the recording of one battle: where it starts; none for a recording of a whole run.</summary>
    public BattleStart? Battle { get; init; }
}
