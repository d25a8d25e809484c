using System.Globalization;
using System.Numerics;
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
    public RectTransform?[] goldBars = Array.Empty<RectTransform?>();
    public Text? goldHigh;
    /// <summary>Height of a full column, in canvas units.</summary>
    public float chartHeight = 150f;

    public static readonly string[] Labels =
        { "出战场次", "胜场", "胜率", "击沉", "最佳名次", "平均名次", "获得金币", "花费金币", "航海时间", "最长存活" };

    public const string EmptyWords = "还没有战绩。\n打完第一场战斗，这里会记下你的名次、击沉和金币。";
    public const string NewerWords = "战绩由更新版本的游戏记录，这个版本无法显示。";
    public static readonly Color WinColour = Color.Hex(0xf2c230);
    public static readonly Color PlaceColour = Color.Hex(0x5aa6e6);
    public static readonly Color GoldColour = Color.Hex(0xf2c230);

    /// <summary>The figures last shown.</summary>
    public MatchStats? Shown { get; private set; }

    protected override void OnEnable() => Fill();

    public void Open() { gameObject.SetActive(true); Fill(); Click(); }
    public void Close() { Click(); gameObject.SetActive(false); }

    private void Fill()
    {
        var s = Shown = MatchStats.From(Runtime.Records);
        bool none = s.Empty || s.Unavailable != null;
        content?.SetActive(!none);
        empty?.SetActive(none);
        if (emptyText != null) emptyText.text = s.Unavailable != null ? NewerWords : EmptyWords;
        if (none) return;

        var figures = Figures(s);
        for (int i = 0; i < values.Length && i < figures.Length; i++)
            if (values[i] != null) values[i]!.text = figures[i];
        for (int i = 0; i < hullRows.Length; i++)
        {
            if (hullRows[i] == null) continue;
            hullRows[i]!.text = i < s.Hulls.Count
                ? $"战舰 {s.Hulls[i].Hull + 1}：{s.Hulls[i].Matches} 场，胜 {s.Hulls[i].Wins} 场"
                : "";
        }
        FillPlaces(s.LastPlaces);
        FillGold(s.GoldBalance);
    }

    /// <summary>The figures as shown, in the order of <see cref="Labels"/>.</summary>
    public static string[] Figures(MatchStats s)
    {
        static string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);
        return new[]
        {
            N(s.Matches),
            N(s.Wins),
            s.Finished == 0 ? "—" : ((int)MathF.Round(s.WinRate * 100f)).ToString(CultureInfo.InvariantCulture) + "%",
            N(s.Kills),
            s.BestPlace is { } b ? $"第 {b} 名" : "—",
            s.AveragePlace is { } a ? a.ToString("0.0", CultureInfo.InvariantCulture) : "—",
            N(s.GoldEarned),
            N(s.GoldSpent),
            Duration(s.SecondsAtSea),
            Duration(s.LongestSurvival),
        };
    }

    /// <summary>A time as the record shows it: minutes and seconds, hours once it is long.</summary>
    public static string Duration(double seconds)
    {
        long t = (long)Math.Round(Math.Max(0, seconds));
        if (t >= 3600) return $"{t / 3600} 小时 {t % 3600 / 60} 分";
        if (t >= 60) return $"{t / 60} 分 {t % 60} 秒";
        return $"{t} 秒";
    }

    private void FillPlaces(IReadOnlyList<int> places)
    {
        int worst = 2;
        foreach (var p in places) worst = Math.Max(worst, p);
        if (placeLow != null) placeLow.text = "第 " + worst.ToString(CultureInfo.InvariantCulture) + " 名";
        int first = placeBars.Length - places.Count;
        for (int i = 0; i < placeBars.Length; i++)
        {
            var bar = placeBars[i];
            if (bar == null) continue;
            int k = i - first;
            bool on = k >= 0;
            bar.gameObject.SetActive(on);
            if (!on) continue;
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
        int first = goldBars.Length - balance.Count;
        for (int i = 0; i < goldBars.Length; i++)
        {
            var bar = goldBars[i];
            if (bar == null) continue;
            int k = i - first;
            bool on = k >= 0;
            bar.gameObject.SetActive(on);
            if (!on) continue;
            bar.sizeDelta = new Vector2(bar.sizeDelta.X, MathF.Max(4f, chartHeight * balance[k] / high));
        }
    }

    private void Click() => Find("MenuManager")?.GetComponent<MenuManager>()?.Click();
}
