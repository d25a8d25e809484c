using System.Numerics;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>
/// The loading hint the menu shows while a match starts: a dimmed screen, one tip card and a bar that
/// fills over the hint's delay. Copy <see cref="Template"/> under the menu's "Canvas" and set the
/// copy's <see cref="MiniTutor.level"/> to the scene to load.
/// </summary>
public static class LoadingHint
{
    static readonly Color Dim = Color.Hex(0x06101c, 0.94f);
    static readonly Color Card = Color.Hex(0x13263d, 0.96f);
    static readonly Color CardEdge = Palette.Gold.WithAlpha(0.8f);
    static readonly Color TipText = Color.Hex(0xe8eef5);

    /// <summary>Title, tip text, icon and icon colour of each card.</summary>
    public static readonly (TextKey title, TextKey tip, Func<Sprite> icon, Color tint)[] Tips =
    {
        (GameStrings.TipAimTitle, GameStrings.TipAimText, () => Icons.Crosshair, Color.Hex(0xff7a5c)),
        (GameStrings.TipZoneTitle, GameStrings.TipZoneText, () => Icons.Ring, Color.Hex(0xff4a3d)),
        (GameStrings.TipBarrelsTitle, GameStrings.TipBarrelsText, () => Icons.Round, Palette.Gold),
        (GameStrings.TipChainTitle, GameStrings.TipChainText, () => Icons.Slow, Color.White),
        (GameStrings.TipUpgradeTitle, GameStrings.TipUpgradeText, () => Icons.ShipMark, Color.Hex(0x7fd0ff)),
        (GameStrings.TipLastTitle, GameStrings.TipLastText, () => Icons.Skull, Color.White),
    };

    /// <summary>Every text the card can show, in both languages, so the window can have their characters ready before it opens.</summary>
    public static IEnumerable<string> Texts()
    {
        foreach (var language in new[] { Language.Chinese, Language.English })
        {
            var strings = new Localizer(new GameLog(), language);
            foreach (var (title, tip, _, _) in Tips)
            {
                yield return strings[title];
                yield return strings[tip];
            }
            yield return strings[GameStrings.TipCaption];
            yield return strings[GameStrings.Loading];
        }
    }

    public static GameObject Template(Runtime rt)
    {
        var root = rt.CreateTemplate("MiniTutor");
        root.AddComponent<RectTransform>().Stretch();
        // The dimmed screen takes every click: nothing of the menu beneath reacts while it loads. A press
        // still held as the battle appears goes to the battle's button under it (自动, say).
        Image(root, Dim).handsOnPress = true;

        var cards = new GameObject?[Tips.Length];
        for (int i = 0; i < Tips.Length; i++) cards[i] = BuildCard(rt, root, i);

        Text(Rect(rt, "Loading", root, BottomCenter, new Vector2(0, 118), new Vector2(600, 44)), GameStrings.Loading, 30, TipText);
        Image(Rect(rt, "LoadTrack", root, BottomCenter, new Vector2(0, 84), new Vector2(520, 18)), Color.Hex(0x000000, 0.5f), 0.5f);
        var bar = Rect(rt, "LoadBar", root, BottomCenter, new Vector2(0, 84), new Vector2(520, 18));
        var fill = Image(bar, Palette.Gold, 0.5f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;

        var hint = root.AddComponent<MiniTutor>();
        hint.tutors = cards;
        var shown = bar.AddComponent<LoadingBar>();
        shown.hint = hint;
        return root;
    }

    private static GameObject BuildCard(Runtime rt, GameObject root, int i)
    {
        var (title, tip, icon, tint) = Tips[i];
        var card = Rect(rt, "Hint" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root, Center, new Vector2(0, 30), new Vector2(820, 300));
        var back = Image(card, Card, 0.12f);
        back.outline = CardEdge;
        var disc = Rect(rt, "IconBack", card, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(170, 170), new Vector2(0, 0.5f));
        Image(disc, Color.Hex(0x0a1624), 1f);
        Image(Rect(rt, "Icon", disc, Center, Vector2.Zero, new Vector2(120, 120)), tint, 0, icon());
        Text(Rect(rt, "Title", card, TopLeft, new Vector2(240, -34), new Vector2(560, 56)), title, 42, Palette.Gold, TextAnchor.MiddleLeft);
        Text(Rect(rt, "Tip", card, TopLeft, new Vector2(240, -104), new Vector2(560, 150)), tip, 30, TipText, TextAnchor.UpperLeft);
        Text(Rect(rt, "Caption", card, BottomRight, new Vector2(-24, 14), new Vector2(300, 30)), GameStrings.TipCaption, 22, Color.Hex(0x8fa4ba), TextAnchor.MiddleRight);
        card.SetActive(false);
        return card;
    }
}

/// <summary>Fills the loading bar as the hint's clock runs towards its scene load.</summary>
public sealed class LoadingBar : Behaviour
{
    public MiniTutor? hint;
    [NonCopied] private Image? image;

    protected override void Update()
    {
        image ??= GetComponent<Image>();
        if (image != null && hint.IsAlive()) image.fillAmount = Math.Clamp(hint.timer / MiniTutor.Delay, 0f, 1f);
    }
}
