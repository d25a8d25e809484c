using System.Numerics;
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
    public static readonly (string title, string tip, Func<Sprite> icon, Color tint)[] Tips =
    {
        ("火炮自动瞄准", "舷侧火炮会自己转向最近的敌舰。\n打开「自动」按钮，敌舰一进射程就开火。", () => Icons.Crosshair, Color.Hex(0xff7a5c)),
        ("安全区在缩小", "海域边缘的红色水面会不断伤害船只。\n跟着安全区向中央靠拢，别被困在外面。", () => Icons.Ring, Color.Hex(0xff4a3d)),
        ("捡起木桶", "经验桶让你升级，补给桶修复船体。\n每升一级，可以从三张技能卡中选一张。", () => Icons.Round, Palette.Gold),
        ("链弹减速", "链弹打中的敌舰会减速一阵。\n尾雷漂在船后，紧追不放的敌人会撞上去。", () => Icons.Slow, Color.White),
        ("升级你的战舰", "战斗赢来的金币可以在菜单里\n提升生命、伤害、速度和火炮数量。", () => Icons.ShipMark, Color.Hex(0x7fd0ff)),
        ("坚持到最后", "击沉敌舰或等它们沉没，\n成为海上最后一艘船就是胜利。", () => Icons.Skull, Color.White),
    };

    public const string Caption = "小贴士", Loading = "加载中…";

    /// <summary>Every text the card can show, so the window can have their characters ready before it opens.</summary>
    public static IEnumerable<string> Texts() => Tips.SelectMany(t => new[] { t.title, t.tip }).Append(Caption).Append(Loading);

    public static GameObject Template(Runtime rt)
    {
        var root = rt.CreateTemplate("MiniTutor");
        root.AddComponent<RectTransform>().Stretch();
        // The dimmed screen takes every click: nothing of the menu beneath reacts while it loads. A press
        // still held as the battle appears goes to the battle's button under it (自动, say).
        Image(root, Dim).handsOnPress = true;

        var cards = new GameObject?[Tips.Length];
        for (int i = 0; i < Tips.Length; i++) cards[i] = BuildCard(rt, root, i);

        Text(Rect(rt, "Loading", root, BottomCenter, new Vector2(0, 118), new Vector2(600, 44)), Loading, 30, TipText);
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
        Text(Rect(rt, "Caption", card, BottomRight, new Vector2(-24, 14), new Vector2(300, 30)), Caption, 22, Color.Hex(0x8fa4ba), TextAnchor.MiddleRight);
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
