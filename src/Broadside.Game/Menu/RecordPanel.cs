using System.Globalization;
using System.Numerics;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Menu;

/// <summary>
/// 战绩: the player's record from the progress database: the figures, a row a hull sailed, and two
/// charts of the latest matches (their places, and the gold balance after each). Before the first match
/// it shows a friendly word instead of a table of zeros.
/// </summary>
public sealed class RecordPanel : Behaviour
{
    public GameObject? content;
    public GameObject? empty;
    public Text? emptyText;
    /// <summary>The figures, in the order of <see cref="Labels"/>.</summary>
    public Text?[] values = Array.Empty<Text?>();
    /// <summary>A row a hull: its name, matches and wins.</summary>
    public Text?[] hullRows = Array.Empty<Text?>();
    /// <summary>Columns of the places chart, oldest on the left; and its scale's bottom label.</summary>
    public RectTransform?[] placeBars = Array.Empty<RectTransform?>();
    public Text? placeLow;
    /// <summary>The places chart's top label, the first place, in the words of the language.</summary>
    public Text? placeHigh;
    public RectTransform?[] goldBars = Array.Empty<RectTransform?>();
    public Text? goldHigh;
    /// <summary>Height of a full column, in canvas units.</summary>
    public float chartHeight = 150f;

    public static readonly TextKey[] Labels =
    {
        GameStrings.RecMatches, GameStrings.RecWins, GameStrings.RecWinRate, GameStrings.RecSunk, GameStrings.RecBestPlace,
        GameStrings.RecAveragePlace, GameStrings.RecGoldEarned, GameStrings.RecGoldSpent, GameStrings.RecTimeAtSea, GameStrings.RecLongest,
    };
    public static readonly Color WinColour = Color.Hex(0xf2c230);
    public static readonly Color PlaceColour = Color.Hex(0x5aa6e6);
    public static readonly Color GoldColour = Color.Hex(0xf2c230);

    /// <summary>The figures last shown.</summary>
    public MatchStats? Shown { get; private set; }

    protected override void OnEnable() => Fill();
    protected override void OnLanguageChanged() => Fill();

    public void Open() { gameObject.SetActive(true); Fill(); Click(); }
    public void Close() { Click(); gameObject.SetActive(false); }

    private void Fill()
    {
        if (placeHigh != null) placeHigh.text = Strings.Format(GameStrings.RecPlace, Strings.Place(1));
        var s = Shown = MatchStats.From(Runtime.Records);
        bool none = s.Empty || s.Unavailable != null;
        content?.SetActive(!none);
        empty?.SetActive(none);
        if (emptyText != null) emptyText.text = Strings[s.Unavailable != null ? GameStrings.RecNewer : GameStrings.RecEmpty];
        if (none) return;

        var figures = Figures(s, Strings);
        for (int i = 0; i < values.Length && i < figures.Length; i++)
            if (values[i] != null) values[i]!.text = figures[i];
        for (int i = 0; i < hullRows.Length; i++)
        {
            if (hullRows[i] == null) continue;
            hullRows[i]!.text = i < s.Hulls.Count
                ? Strings.Format(GameStrings.RecHull, s.Hulls[i].Hull + 1, s.Hulls[i].Matches, s.Hulls[i].Wins)
                : "";
        }
        FillPlaces(s.LastPlaces);
        FillGold(s.GoldBalance);
    }

    /// <summary>The figures as shown, in the order of <see cref="Labels"/>.</summary>
    public static string[] Figures(MatchStats s, Localizer strings)
    {
        static string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);
        return new[]
        {
            N(s.Matches),
            N(s.Wins),
            s.Finished == 0 ? "—" : ((int)MathF.Round(s.WinRate * 100f)).ToString(CultureInfo.InvariantCulture) + "%",
            N(s.Kills),
            s.BestPlace is { } b ? strings.Format(GameStrings.RecPlace, strings.Place(b)) : "—",
            s.AveragePlace is { } a ? a.ToString("0.0", CultureInfo.InvariantCulture) : "—",
            N(s.GoldEarned),
            N(s.GoldSpent),
            Duration(s.SecondsAtSea, strings),
            Duration(s.LongestSurvival, strings),
        };
    }

    /// <summary>A time as the record shows it: minutes and seconds, hours once it is long.</summary>
    public static string Duration(double seconds, Localizer strings)
    {
        long t = (long)Math.Round(Math.Max(0, seconds));
        if (t >= 3600) return strings.Format(GameStrings.TimeHours, t / 3600, t % 3600 / 60);
        if (t >= 60) return strings.Format(GameStrings.TimeMinutes, t / 60, t % 60);
        return strings.Format(GameStrings.TimeSeconds, t);
    }

    private void FillPlaces(IReadOnlyList<int> places)
    {
        int worst = 2;
        foreach (var p in places) worst = Math.Max(worst, p);
        if (placeLow != null) placeLow.text = Strings.Format(GameStrings.RecPlace, Strings.Place(worst));
        for (int i = 0; i < placeBars.Length; i++)
        {
            var bar = placeBars[i];
            if (bar == null) continue;
            int k = FigureOf(bar, i, placeBars.Length, places.Count);
            if (k < 0) continue;
            int p = places[k];
            // First place fills the column; the worst place shown keeps a stub, so every match is seen.
            float share = (worst + 1 - p) / (float)worst;
            bar.sizeDelta = new Vector2(bar.sizeDelta.X, MathF.Max(6f, chartHeight * share));
            if (bar.GetComponent<Image>() is { } img) img.color = p == 1 ? WinColour : PlaceColour;
        }
    }

    private void FillGold(IReadOnlyList<int> balance)
    {
        int high = 100;
        foreach (var g in balance) high = Math.Max(high, g);
        if (goldHigh != null) goldHigh.text = high.ToString("N0", CultureInfo.InvariantCulture);
        for (int i = 0; i < goldBars.Length; i++)
        {
            var bar = goldBars[i];
            if (bar == null) continue;
            int k = FigureOf(bar, i, goldBars.Length, balance.Count);
            if (k < 0) continue;
            bar.sizeDelta = new Vector2(bar.sizeDelta.X, MathF.Max(4f, chartHeight * balance[k] / high));
        }
    }

    // The newest figure sits in a chart's last bar and a bar with no figure is hidden: the figure bar i shows, or -1.
    private static int FigureOf(RectTransform bar, int i, int bars, int figures)
    {
        int k = i - (bars - figures);
        bar.gameObject.SetActive(k >= 0);
        return k;
    }

    private void Click() => Find("MenuManager")?.GetComponent<MenuManager>()?.Click();
}
