/*
 * Builds the match record dialog: a column of labelled figures, a block of lines per hull and two
 * bar charts, plus a message group for when there is nothing to chart. Only the frame is made
 * here; the value texts, bars and scale labels go to the RecordPanel component, which owns them
 * from then on. Chart draws both graphs and hands back its bars with the one scale label that
 * varies. The dialog is returned hidden.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Localization;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

public static partial class MenuScene
{
    /// <summary>战绩: the figures on the left, a row a hull below them, the two charts on the right.</summary>
    private static RecordPanel RecordPanelUi(Runtime rt, GameObject canvas)
    {
        RecordPanel? rp = null;
        var (root, p) = Dialog(rt, canvas, "RecordPanel", new Vector2(1160, 680), () => rp?.Close());
        var r = rp = root.AddComponent<RecordPanel>();
        Text(Rect(rt, "Title", p, TopCenter, new Vector2(0, -10), new Vector2(600, 52)), GameStrings.RecordTitle, 38, Palette.Gold);

        // Content and Empty are siblings under the window, so either group can be shown without
        // the other, while the title and the close button stay in both cases.
        var content = Rect(rt, "Content", p, Center, Vector2.Zero, new Vector2(1160, 680));
        r.content = content;
        r.values = new Text?[RecordPanel.Labels.Length];
        for (int i = 0; i < RecordPanel.Labels.Length; i++)
        {
            // Ten rows would end at -72 - 9 * 36 - 34 = -430, just above the hull heading at -440;
            // an eleventh would run into it.
            float y = -72 - i * 36;
            string n = i.ToString(CultureInfo.InvariantCulture);
            Text(Rect(rt, "label" + n, content, TopLeft, new Vector2(40, y), new Vector2(200, 34)), RecordPanel.Labels[i], 24, Soft, TextAnchor.MiddleLeft);
            r.values[i] = Text(Rect(rt, "value" + n, content, TopLeft, new Vector2(240, y), new Vector2(220, 34)), "", 24, Color.White, TextAnchor.MiddleRight);
        }
        Text(Rect(rt, "HullsHead", content, TopLeft, new Vector2(40, -440), new Vector2(420, 34)), GameStrings.RecByShip, 24, Palette.Gold, TextAnchor.MiddleLeft);
        r.hullRows = new Text?[ProgressKeys.HullCount];
        for (int i = 0; i < r.hullRows.Length; i++)
        {
            // Two columns of three rows.
            float x = 40 + (i % 2) * 220, y = -476 - (i / 2) * 32;
            // Hull 5 falls in column 1, row 2: x = 40 + 220 = 260 and y = -476 - 64 = -540.
            r.hullRows[i] = Text(Rect(rt, "hull" + i.ToString(CultureInfo.InvariantCulture), content, TopLeft, new Vector2(x, y), new Vector2(215, 30)), "", 20, Color.White, TextAnchor.MiddleLeft);
        }

        // First place is the fixed label at the top of this scale, so the label handed back is the
        // bottom one.
        r.placeBars = Chart(rt, content, "Places", -72, GameStrings.RecChartPlaces, rt.Strings.Format(GameStrings.RecPlace, rt.Strings.Place(1)), out r.placeLow, r.chartHeight, barWidth: 11f);
        // Chart hands back one label only, so the top one is fetched by the name Chart builds from
        // its name argument plus High. Renaming either side leaves placeHigh null without an
        // error.
        r.placeHigh = content.transform.Find("PlacesHigh")?.gameObject.GetComponent<Text>();
        Text(Rect(rt, "PlacesKey", content, TopLeft, new Vector2(610, -290), new Vector2(510, 30)), GameStrings.RecChartPlacesKey, 20, Soft, TextAnchor.MiddleRight);
        // The other way round from the places: the floor is fixed at 0 and the top label varies.
        r.goldBars = Chart(rt, content, "Gold", -360, GameStrings.RecChartGold, "0", out var goldTop, r.chartHeight, barWidth: 11f, lowAtBottom: false);
        r.goldHigh = goldTop;

        var empty = Rect(rt, "Empty", p, Center, new Vector2(0, 20), new Vector2(900, 360));
        Image(Rect(rt, "Icon", empty, TopCenter, new Vector2(0, -10), new Vector2(120, 120)), Palette.Gold.WithAlpha(0.9f), 0, Icons.Crosshair);
        r.empty = empty;
        r.emptyText = Text(Rect(rt, "Words", empty, TopCenter, new Vector2(0, -150), new Vector2(880, 120)), GameStrings.RecEmpty, 28, Soft);

        Button(rt, "ButtonClose", p, BottomCenter, new Vector2(0, 16), new Vector2(220, 60), GameStrings.Close, Palette.ButtonBlue, r.Close, 28).shortcut = Key.Escape;
        root.SetActive(false);
        return r;
    }

    /// <summary>
    /// A chart frame on the right: its title, a dark plot with a gold rim and thirty columns standing on
    /// its floor, and the labels of its scale (the top one returned through <paramref name="scaleLabel"/>
    /// when <paramref name="lowAtBottom"/> is off, else the bottom one).
    /// </summary>
    private static RectTransform?[] Chart(Runtime rt, GameObject parent, string name, float top, TextKey title, string fixedLabel,
        out Text scaleLabel, float height, float barWidth, bool lowAtBottom = true)
    {
        const float width = 600f, x = 520f;
        Text(Rect(rt, name + "Title", parent, TopLeft, new Vector2(x, top), new Vector2(width, 34)), title, 24, Palette.Gold, TextAnchor.MiddleLeft);
        // The plot starts 90 to the right to leave room for the 84 wide scale labels. Its 20 of
        // extra height gives the scale a margin of 10 below and above.
        var plot = Rect(rt, name + "Plot", parent, TopLeft, new Vector2(x + 90, top - 40), new Vector2(width - 90, height + 20));
        var back = Image(plot, Palette.Navy.WithAlpha(0.9f), 0.06f);
        back.outline = Palette.Gold.WithAlpha(0.45f);
        back.raycastTarget = false;
        // Faint guide lines at the top, the middle and the floor of the scale.
        for (int g = 0; g < 3; g++)
            Image(Rect(rt, "guide" + g.ToString(CultureInfo.InvariantCulture), plot, BottomLeft, new Vector2(6, 10 + g * height / 2f), new Vector2(width - 102, 2)), Color.Hex(0xffffff, 0.12f)).raycastTarget = false;
        var upper = Text(Rect(rt, name + "High", parent, TopLeft, new Vector2(x, top - 40), new Vector2(84, 30)), lowAtBottom ? fixedLabel : "", 20, Soft, TextAnchor.MiddleRight);
        var lower = Text(Rect(rt, name + "Low", parent, TopLeft, new Vector2(x, top - 30 - height), new Vector2(84, 30)), lowAtBottom ? "" : fixedLabel, 20, Soft, TextAnchor.MiddleRight);
        scaleLabel = lowAtBottom ? lower : upper;
        var bars = new RectTransform?[MatchStats.ChartMatches];
        // The 510 wide plot keeps 10 free at either side, which leaves 490 for the bars. Thirty
        // bars get a step of 16.33 each, so a bar 11 wide has 5.33 of space to the next.
        float step = (width - 110) / bars.Length;
        for (int i = 0; i < bars.Length; i++)
        {
            // The bar is centred in its step and stands at y = 10, level with the lowest guide
            // line. It starts hidden with no height; the holder of the returned array has to set
            // both.
            var bar = Rect(rt, "bar" + i.ToString(CultureInfo.InvariantCulture), plot, BottomLeft, new Vector2(10 + i * step + (step - barWidth) / 2, 10), new Vector2(barWidth, 0), BottomLeft);
            var img = Image(bar, Palette.Gold, 0.3f);
            img.raycastTarget = false;
            bars[i] = bar.GetComponent<RectTransform>();
            bar.SetActive(false);
        }
        return bars;
    }
}
