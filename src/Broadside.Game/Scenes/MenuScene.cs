/*
 * Builds the main menu scene in code: environment, camera, pedestals, the canvas with its screens
 * and dialogs, and the templates copied later. Build is the entry point and runs the private
 * builders in order; they create named objects, wire presses to the MenuManager or to a panel's
 * own component, and return or store the references those need. Screens are switched by passing a
 * name to ButtonMenu, whereas dialogs start hidden and are opened by their own component or by a
 * manager method. The builders keep no changing state: after Build, everything lives in the
 * scene's components.
 */
using System.Numerics;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.SceneUtils;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>One stats row of the hull shop: its stat, label, icon, price, step and limit.</summary>
public sealed record UpgradeRow(string Stat, TextKey Label, Func<Sprite> Icon, int Price, int Step, int MaxLevel);

/// <summary>
/// The main menu: a harbour with a turning preview of the selected hull and captain on pedestals, the
/// main screen, the hull shop with its stats rows, the cannons panel, the captain shop, the buy panel,
/// the upgrade window, the compliance and settings panels and the menu tour's hints.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// These tints are shared by the menu's builders. Soft and Grey also colour the key-binding
    /// dialog, so a change here shows on several screens.
    /// </summary>
    static readonly Color Panel = Palette.Navy.WithAlpha(0.82f);
    static readonly Color PanelEdge = Palette.Gold.WithAlpha(0.55f);
    static readonly Color Orange = Color.Hex(0xd0902a);
    static readonly Color Grey = Color.Hex(0x4a5668);
    static readonly Color Soft = Color.Hex(0xdfe8f2);

    /// <summary>Upgrade prices and steps: the same for every hull; the counts' limits are the hull's mounts.</summary>
    public static readonly UpgradeRow[] Rows =
    {
        new(ProgressKeys.MaxHp, GameStrings.StatHp, () => Icons.Heart, 100, 10, ProgressRules.StatCeiling(ProgressKeys.MaxHp) / 10),
        new(ProgressKeys.Damage, GameStrings.StatDamage, () => Icons.Crosshair, 150, 1, ProgressRules.StatCeiling(ProgressKeys.Damage)),
        new(ProgressKeys.Speed, GameStrings.StatSpeed, () => Icons.Speed, 200, 1, ProgressRules.StatCeiling(ProgressKeys.Speed)),
        new(ProgressKeys.Cannons, GameStrings.StatCannons, () => Icons.CannonIcon, 300, 1, 0),
        new(ProgressKeys.Cnippel, GameStrings.StatChainShot, () => Icons.Slow, 250, 1, 0),
        new(ProgressKeys.BackMine, GameStrings.StatMines, () => Icons.MineIcon, 250, 1, 0),
    };

    public const int NicknameLimit = 16;
    /// <summary>
    /// Degrees about the X axis. The hull stand's position and the captain stand's tilt are chosen
    /// for this view, so check both previews after changing it.
    /// </summary>
    public const float CameraPitch = 55f;
    /// <summary>
    /// A narrow view: little beside the line of sight is visible, so even a small shift of a stand
    /// can push its preview out of the picture.
    /// </summary>
    public const float CameraFov = 12f;
    /// <summary>Where the hull preview stands: under the main camera's line of sight.</summary>
    public static readonly Vector3 ShipStand = new(-1, 1.4f, -7.8f);
    /// <summary>
    /// Lies 35.5 units along X from the hull stand, which keeps the two enlarged pedestals well
    /// apart.
    /// </summary>
    public static readonly Vector3 CaptainStand = new(-36.5f, 1.6f, -5.8f);

    /// <summary>
    /// Creates the scene in order of dependency: the managers and templates, then the camera and
    /// stands, then the canvas. The screen builders take the MenuManager as an argument because
    /// their buttons call it, so it has to exist before them.
    /// </summary>
    public static void Build(Runtime rt)
    {
        var env = rt.Environment;
        env.sky = Color.Hex(0x86cdf5);
        env.skyHorizon = Color.Hex(0xd9f0ff);
        env.sea = Color.Hex(0x1f9ccc);
        env.seaDeep = Color.Hex(0x12709e);
        env.waveHeight = 0.12f;
        env.light = new Color(1f, 0.96f, 0.88f);
        // The vector's length is about 1.27, so it is normalised to leave a pure direction.
        env.lightDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f));

        // The hub first: its creation and start run before the grids and rows set themselves up.
        var mmGo = rt.CreateObject("MenuManager");
        var mm = mmGo.AddComponent<MenuManager>();
        var click = mmGo.AddComponent<AudioSource>();
        click.clip = new AudioClip("click");
        click.volume = 0.6f;
        Sound(rt, "s_coins", "coin", 0.8f);

        // The templates come first because the GameManager below is handed the ship, the effects,
        // the hulls and the captains from them.
        var t = ShipTemplate.BuildAll(rt);
        var gm = rt.CreateObject("GameManager").AddComponent<GameManager>();
        gm.GameScene = false;
        gm.ShipController = t.Ship;
        gm.Effects = t.Effects;
        gm.skinShip = t.Hulls;
        gm.skinCapitan = t.Captains;

        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = CameraFov;
        // Read from the environment, so the sky colour must be set before the camera is made.
        c.backgroundColor = env.sky;
        // The position belongs to MenuManager while pitch and field of view are set here; the
        // stands only come into view for the three together.
        cam.transform.position = MenuManager.CameraMain;
        cam.transform.rotation = MathUtil.Euler(CameraPitch, 0, 0);

        Stands(rt);

        var canvas = Canvas(rt);
        mm.MainScene = MainScreen(rt, canvas, mm);
        var ships = HullShop(rt, canvas, mm);
        mm.Ships = ships;
        mm.Cannons = CannonsPanel(rt, canvas, mm);
        mm.Capitan = CaptainShop(rt, canvas, mm);
        mm.ButtonBuy = BuyPanel(rt, canvas);
        // The top bar needs its handler before the settings panel exists. The lambda captures the
        // variable rather than its value, so a press finds the panel assigned below, and would do
        // nothing while it is still null.
        SettingsPanel? settings = null;
        TopBar(rt, canvas, mm, () => settings?.Open());
        settings = SettingsPanelUi(rt, canvas);
        // The key-binding dialog is a child of the canvas, not of the settings window, and the
        // settings panel reaches it through this field.
        settings.controls = ControlsPanelUi(rt, canvas);
        mm.recordPanel = RecordPanelUi(rt, canvas);
        mm.yinsiPanel = Notice(rt, canvas, "yinsiPanel", GameStrings.Privacy, GameStrings.PrivacyNoticeText, mm.CloseYinsi);
        mm.shilingPanel = Notice(rt, canvas, "shilingPanel", GameStrings.AgeRating, GameStrings.AgeNoticeText, mm.CloseShiling);
        mm.kefuPanel = Notice(rt, canvas, "kefuPanel", GameStrings.Support, GameStrings.SupportNoticeText, mm.CloseKeFu);
        InfoStrip(rt, canvas);
        Tour(rt, canvas);
        // This and the loading hint are templates: they are not children of the canvas, and the
        // manager keeps them to make copies from when a window or a hint is due.
        mm.UpgradeWindow = UpgradeWindowTemplate(rt);
        mm.miniTutor = LoadingHint.Template(rt);

        rt.CreateObject("MenuAutopilot").AddComponent<MenuAutopilot>();
        rt.CreateObject("MenuBackKey").AddComponent<MenuBackKey>();
    }

    // ---------- the 3D preview ----------

    private static Mesh Pedestal => MeshCache.Get("menu.pedestal", b =>
    {
        // Each part starts where the one below it ends: -1.6 + 1.3 = -0.3, then -0.3 + 0.12 =
        // -0.18, which puts the top at -0.1. Changing a height means moving the parts above it.
        // Both stands ask the cache for the same key and so share one mesh.
        b.At(new Vector3(0, -1.6f, 0)).Cylinder(1.5f, 1.35f, 1.3f, 20, Color.Hex(0x8d96a3));
        b.At(new Vector3(0, -0.3f, 0)).Cylinder(1.42f, 1.42f, 0.12f, 20, Palette.Gold);
        b.At(new Vector3(0, -0.18f, 0)).Cylinder(1.3f, 1.3f, 0.08f, 20, Color.Hex(0x6d4a2f));
    });

    /// <summary>
    /// Makes the two pedestals and an empty anchor on each. Whatever is attached to an anchor
    /// inherits the stand's scale and tilt as well as the turning of PreviewSpin.
    /// </summary>
    private static void Stands(Runtime rt)
    {
        // Hull: a wide pedestal standing in the harbour; the anchor turns slowly above it.
        var stand = rt.CreateObject("ShipStand");
        stand.transform.position = ShipStand;
        stand.transform.localScale = new Vector3(1.85f, 1.85f, 1.85f);
        // The stand's own scale multiplies this one: 1.85 * 0.85 gives about 1.57 across.
        Renderer(rt, "Pedestal", stand, Pedestal, Vector3.Zero, 0.85f);
        var shipResp = rt.CreateObject("ShipResp", stand.transform);
        // In the stand's space the pedestal's top is at -0.1 * 0.85 * 0.7, about -0.06, so an
        // anchor at 0.3 holds the hull clear of it.
        shipResp.transform.localPosition = new Vector3(0, 0.3f, 0);
        shipResp.AddComponent<PreviewSpin>();

        // Captain: tipped away from the high camera, so he is seen from the front rather than from above.
        var capStand = rt.CreateObject("CaptainStand");
        capStand.transform.position = CaptainStand;
        capStand.transform.rotation = MathUtil.Euler(35, 0, 0);
        capStand.transform.localScale = new Vector3(3.6f, 3.6f, 3.6f);
        Renderer(rt, "Pedestal", capStand, Pedestal, Vector3.Zero, 0.5f);
        var capResp = rt.CreateObject("CapitanResp", capStand.transform);
        capResp.transform.localPosition = new Vector3(0, -0.1f, 0);
        // Set as a local rotation, so the half turn happens inside the stand's tilt and he stays
        // upright on his pedestal.
        capResp.transform.localRotation = MathUtil.Euler(0, 180, 0);
        capResp.AddComponent<PreviewSpin>().degreesPerSecond = 25f;
    }

    /// <summary>
    /// Places a mesh under a parent, squashed to 0.7 of its scale in height: 0.5 becomes (0.5,
    /// 0.35, 0.5). The position is local to the parent.
    /// </summary>
    private static void Renderer(Runtime rt, string name, GameObject parent, Mesh mesh, Vector3 at, float scale)
    {
        var go = rt.CreateObject(name, parent.transform);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale * 0.7f, scale);
        go.AddComponent<MeshRenderer>().mesh = mesh;
    }

    // ---------- screens ----------

    private static GameObject Group(Runtime rt, GameObject canvas, string name)
    {
        var g = rt.CreateObject(name, canvas.transform);
        // Stretched over the whole canvas, so that anchors of a screen's children refer to the
        // edges of the screen.
        g.AddComponent<RectTransform>().Stretch();
        return g;
    }

    /// <summary>
    /// The common look of the framed boxes: nickname, gold, cannon info, shop grids and buy panel
    /// all come from here, so a change restyles them together.
    /// </summary>
    private static GameObject Backdrop(Runtime rt, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var p = Rect(rt, name, parent, anchor, pos, size);
        Image(p, Panel, 0.08f).outline = PanelEdge;
        return p;
    }

    /// <summary>
    /// Hangs a pulsing up arrow on a button. By default it is offset 14 right and 18 up from the
    /// top right corner; with beside set it is offset 24 from the middle of the right edge. The
    /// names tell the copies apart: S1 and C1 on the main screen's buttons, C2 and S2 on the shop
    /// tabs.
    /// </summary>
    private static GameObject Arrow(Runtime rt, string name, GameObject parent, bool beside = false)
    {
        // On a tab along the top of the screen the corner would reach past the edge: beside it instead.
        var a = beside ? Rect(rt, name, parent, new Vector2(1, 0.5f), new Vector2(24, 0), new Vector2(40, 40))
            : Rect(rt, name, parent, TopRight, new Vector2(14, 18), new Vector2(40, 40));
        Image(a, Color.White, 0, Icons.UpArrow);
        a.AddComponent<ArrowPulse>();
        return a;
    }

    /// <summary>
    /// Returns the group that MenuManager keeps as MainScene. Whatever hangs under it disappears
    /// with it, which is why the gold, sound and settings controls are built on the canvas instead.
    /// </summary>
    private static GameObject MainScreen(Runtime rt, GameObject canvas, MenuManager mm)
    {
        var main = Group(rt, canvas, "MainScene");
        var title = Rect(rt, "Title", main, TopCenter, new Vector2(0, -14), new Vector2(520, 92));
        Text(Rect(rt, "TitleText", title, Center, new Vector2(0, 8), new Vector2(520, 70)), GameStrings.GameTitle, 60, Palette.Gold);
        Text(Rect(rt, "Subtitle", title, Center, new Vector2(0, -36), new Vector2(520, 28)), GameStrings.GameSubtitle, 22, Color.White);

        // The label stands clear of the field by more than the focus ring's reach.
        var nick = Backdrop(rt, "NickPanel", main, TopLeft, new Vector2(20, -16), new Vector2(360, 104));
        Text(Rect(rt, "NickLabel", nick, TopLeft, new Vector2(16, -4), new Vector2(200, 28)), GameStrings.NicknameCaption, 22, Soft, TextAnchor.MiddleLeft);
        var field = Rect(rt, "InputField", nick, TopLeft, new Vector2(12, -46), new Vector2(336, 50));
        var f = field.AddComponent<InputField>();
        f.color = Color.Hex(0xf4f7fb);
        f.characterLimit = NicknameLimit;
        f.placeholder = rt.Strings[GameStrings.NicknamePlaceholder];
        // The placeholder text above is fixed to the language in use while building; the key names
        // the entry independently of language.
        f.placeholderKey = GameStrings.NicknamePlaceholder.Name;
        // The event's argument is dropped, so ChangeNickname does not receive the typed text
        // through this call.
        f.onEndEdit.Add(_ => mm.ChangeNickname());

        // The string selects the screen. The main buttons pass -Ships- and Capitan- while the shop
        // tabs pass Ships and Capitan, so the spellings are part of the agreement with ButtonMenu;
        // do not even them out here alone.
        var hull = Button(rt, "ButtonShips", main, new Vector2(0, 0.5f), new Vector2(30, 120), new Vector2(230, 88), GameStrings.MenuShips, Palette.ButtonBlue, () => mm.ButtonMenu("-Ships-"), 38);
        Arrow(rt, "upgradeArrowS1", hull.gameObject);
        Button(rt, "ButtonCannons", main, new Vector2(0, 0.5f), new Vector2(30, 10), new Vector2(230, 88), GameStrings.MenuCannons, Palette.ButtonBlue, () => mm.ButtonMenu("Cannons"), 38);
        var cap = Button(rt, "ButtonCapitan", main, new Vector2(0, 0.5f), new Vector2(30, -100), new Vector2(230, 88), GameStrings.MenuCaptains, Palette.ButtonBlue, () => mm.ButtonMenu("Capitan-"), 38);
        Arrow(rt, "upgradeArrowC1", cap.gameObject);
        // On the right, clear of the column on the left, of the tour's hint beneath it and of the ad tiles above it.
        Button(rt, "ButtonRecord", main, new Vector2(1, 0.5f), new Vector2(-30, -215), new Vector2(200, 80), GameStrings.RecordTitle, Grey, () => mm.recordPanel?.Open(), 34);

        var start = Button(rt, "ButtonStart", main, BottomCenter, new Vector2(0, 34), new Vector2(360, 110), GameStrings.StartBattle, Palette.ButtonGreen, mm.StartGame, 46);

        // The notice row runs from the left with gaps of 10: 20 + 150 + 10 = 180, then 180 + 150 +
        // 10 = 340. Widening one button means shifting those after it.
        var yinsi = Button(rt, "ButtonYinsi", main, BottomLeft, new Vector2(20, 20), new Vector2(150, 50), GameStrings.Privacy, Grey, mm.OpenYinsi, 22);
        var shiling = Button(rt, "ButtonShiling", main, BottomLeft, new Vector2(180, 20), new Vector2(150, 50), GameStrings.AgeRating, Grey, mm.OpenShiling, 22);
        var kefu = Button(rt, "ButtonKefu", main, BottomLeft, new Vector2(340, 20), new Vector2(110, 50), GameStrings.Support, Grey, mm.OpenKeFu, 22);
        // The menu banner sits at the bottom: the start button and the notice row step up over it.
        main.AddComponent<ClearOfBanner>().items = new GameObject?[] { start.gameObject };
        // A second component with its own list, so that the notice row is treated as a group apart
        // from the start button.
        main.AddComponent<ClearOfBanner>().items = new GameObject?[] { yinsi.gameObject, shiling.gameObject, kefu.gameObject };
        return main;
    }

    private static void TopBar(Runtime rt, GameObject canvas, MenuManager mm, Action openSettings)
    {
        // On every screen: the gold, the sound button and the settings.
        var gold = Backdrop(rt, "GoldPanel", canvas, TopRight, new Vector2(-20, -16), new Vector2(236, 64));
        Image(Rect(rt, "GoldIcon", gold, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 44)), Color.White, 0, Icons.Coin);
        // Anchored and aligned to the right, so a growing amount extends leftwards to the coin and
        // its last digit stays in place.
        Text(Rect(rt, "t_gold", gold, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(170, 52)), "0", 36, Palette.Gold, TextAnchor.MiddleRight);

        var sound = Rect(rt, "b_sounds", canvas, TopRight, new Vector2(-268, -16), new Vector2(64, 64));
        var si = Image(sound, Color.White, 0, Icons.Speaker);
        // The manager gets both icons because one image serves both states; it is built with the
        // speaker icon.
        mm.soundOn = Icons.Speaker;
        mm.soundOff = Icons.SpeakerOff;
        // The image is the whole button here, with no label or backing, so it has to take the
        // raycast itself for presses to arrive.
        si.raycastTarget = true;
        sound.AddComponent<Button>().AddListener(mm.ButtonSounds);

        // The bar is laid out leftwards from the right edge with gaps of 12: 20 + 236 + 12 = 268
        // for the sound button, 268 + 64 + 12 = 344 for this one.
        Button(rt, "ButtonSettings", canvas, TopRight, new Vector2(-344, -16), new Vector2(110, 64), GameStrings.Settings, Grey, openSettings, 28);
    }

    /// <summary>The back button and the title at the top left of a screen opened from the main screen.</summary>
    private static void ScreenHeader(Runtime rt, GameObject group, MenuManager mm, TextKey title)
    {
        // The shortcut makes Escape do the same as a press, so both ways back go through
        // ButtonMenu with Menu.
        Button(rt, "ButtonBack", group, TopLeft, new Vector2(20, -16), new Vector2(130, 64), GameStrings.Back, Grey, () => mm.ButtonMenu("Menu"), 30).shortcut = Key.Escape;
        Text(Rect(rt, "Title", group, TopLeft, new Vector2(166, -16), new Vector2(200, 64)), title, 40, Palette.Gold, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// The header of the two shops, which link to each other. The label, target and arrow name all
    /// describe the other shop: the hull shop passes Capitan and upgradeArrowC2, the captain shop
    /// Ships and upgradeArrowS2.
    /// </summary>
    private static GameObject ShopHeader(Runtime rt, GameObject group, MenuManager mm, TextKey title, TextKey otherLabel, string other, string arrow)
    {
        ScreenHeader(rt, group, mm, title);
        var tab = Button(rt, "ButtonTab", group, TopLeft, new Vector2(360, -16), new Vector2(150, 64), otherLabel, Palette.ButtonBlue, () => mm.ButtonMenu(other), 30);
        Arrow(rt, arrow, tab.gameObject, beside: true);
        return tab.gameObject;
    }

    private static GameObject HullShop(Runtime rt, GameObject canvas, MenuManager mm)
    {
        var g = Group(rt, canvas, "Ships");
        ShopHeader(rt, g, mm, GameStrings.MenuShips, GameStrings.MenuCaptains, "Capitan", "upgradeArrowC2");
        // The size follows from the grid's cells: 3 * 134 + 2 * 8 + 2 * 6 = 430 wide, and two rows
        // give 2 * 136 + 8 + 2 * 7 = 294 high. A third row of hulls would need a taller box.
        mm.ContentShip = ShopGrid(rt, g, "ContentShip", new Vector2(430, 294), 3, ships: true);

        var stats = Rect(rt, "StatsShip", g, BottomLeft, new Vector2(20, 16), new Vector2(430, 318));
        mm.StatsShip = stats;
        // This child holds just the backdrop and the caption. The rows are attached to StatsShip
        // itself, beside it, so switching visual off would leave them on screen.
        var visual = Rect(rt, "visual", stats, TopLeft, Vector2.Zero, new Vector2(430, 318));
        Image(visual, Panel, 0.06f).outline = PanelEdge;
        Text(Rect(rt, "Caption", visual, TopLeft, new Vector2(16, -4), new Vector2(300, 34)), GameStrings.StatsCaption, 24, Soft, TextAnchor.MiddleLeft);
        for (int i = 0; i < Rows.Length; i++) StatRow(rt, stats, Rows[i], i);
        return g;
    }

    private static void StatRow(Runtime rt, GameObject stats, UpgradeRow r, int i)
    {
        // The sixth row starts at -40 - 5 * 46 = -270 and ends at -312, inside the 318 high panel;
        // a seventh needs more height.
        var row = Rect(rt, "row_" + r.Stat, stats, TopLeft, new Vector2(8, -40 - i * 46), new Vector2(414, 42));
        Image(row, Color.Hex(0x1b3350, 0.95f), 0.3f);
        var bu = row.AddComponent<ButtonUpgrade>();
        // MaxLevel counts steps, not points: health rises by 10 a step, so its ceiling is divided
        // by 10 in the table. The three mount counts carry 0, which is no limit of theirs, since
        // theirs comes from the hull.
        bu.PrefName = r.Stat; bu.Price = r.Price; bu.numberPlus = r.Step; bu.MaxLevel = r.MaxLevel;
        // The whole row is the button, so a press on the icon, label or price counts as well.
        row.AddComponent<Button>().AddListener(bu.UpgradeThis);
        // The rows lie closer together than the focus ring reaches: it goes inside.
        row.AddComponent<FocusRingInside>();
        Image(Rect(rt, "ico", row, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32)), Color.White, 0, r.Icon());
        // The label's box takes the longer English words; the count after it ("10 / 10" at most) reaches the price as before.
        Text(Rect(rt, "label", row, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(104, 40)), r.Label, 24, Soft, TextAnchor.MiddleLeft);
        Text(Rect(rt, "t_count", row, new Vector2(0, 0.5f), new Vector2(154, 0), new Vector2(92, 40)), "", 26, Color.White, TextAnchor.MiddleLeft);
        var bg = Rect(rt, "BgPrice", row, new Vector2(1, 0.5f), new Vector2(-46, 0), new Vector2(130, 34));
        Image(bg, Color.Hex(0x0a1624, 0.9f), 0.5f);
        Image(Rect(rt, "coin", bg, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(26, 26)), Color.White, 0, Icons.Coin);
        // The price hangs on the row and not in the pill, so hiding the pill does not hide it.
        // Both have to be switched when the full mark takes their place.
        Text(Rect(rt, "t_price", row, new Vector2(1, 0.5f), new Vector2(-54, 0), new Vector2(86, 34)), "", 24, Palette.Gold, TextAnchor.MiddleRight);
        Image(Rect(rt, "upgradeArrow", row, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(32, 32)), Color.White, 0, Icons.UpArrow);
        // Over the price pill's place once the stat is at its limit.
        Text(Rect(rt, "t_full", row, new Vector2(1, 0.5f), new Vector2(-46, 0), new Vector2(130, 34)), GameStrings.MaxLevel, 24, Palette.Green).enabled = false;
    }

    private static GameObject GridButtonTemplate(Runtime rt)
    {
        // Makes the button that FillGrid copies for each hull or captain. The parts that differ
        // from one entry to the next are kept in OnGridButton's fields; the rest is fixed here.
        var b = rt.CreateTemplate("GridButton");
        var rtf = b.AddComponent<RectTransform>();
        // Equal to the cell size in ShopGrid; change the two together.
        rtf.sizeDelta = new Vector2(134, 136);
        Image(b, MenuManager.NotSelected, 0.12f).outline = Color.Hex(0xffffff, 0.35f);
        var gb = b.AddComponent<OnGridButton>();
        b.AddComponent<Button>().AddListener(gb.ButtonPress);
        gb.Icon = Rect(rt, "Icon", b, TopCenter, new Vector2(0, -8), new Vector2(92, 92));
        // Left without a sprite, because the picture depends on the hull or captain the copy
        // stands for.
        Image(gb.Icon, Color.White);
        var tag = Rect(rt, "PriceTag", b, BottomCenter, new Vector2(0, 6), new Vector2(118, 30));
        Image(tag, Color.Hex(0x0a1624, 0.9f), 0.5f);
        Image(Rect(rt, "coin", tag, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(24, 24)), Color.White, 0, Icons.Coin);
        gb.Price = Rect(rt, "Price", tag, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(84, 30));
        Text(gb.Price, "", 22, Palette.Gold, TextAnchor.MiddleRight);
        // Both shops use this template, so captain buttons are built with a cannon count too;
        // OnGridButton keeps a reference to the panel.
        gb.CannonPanel = Rect(rt, "CannonPanel", b, TopRight, new Vector2(-4, -4), new Vector2(52, 28));
        Image(gb.CannonPanel, Color.Hex(0x0a1624, 0.85f), 0.5f);
        Image(Rect(rt, "cannon", gb.CannonPanel, new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(24, 24)), Color.White, 0, Icons.CannonIcon);
        gb.MaxCannon = Rect(rt, "MaxCannon", gb.CannonPanel, new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(24, 28));
        Text(gb.MaxCannon, "", 20, Color.White, TextAnchor.MiddleRight);
        return b;
    }

    /// <summary>
    /// An explaining screen: it lists the three kinds of weapon, and the only button on it is the
    /// header's way back.
    /// </summary>
    private static GameObject CannonsPanel(Runtime rt, GameObject canvas, MenuManager mm)
    {
        var g = Group(rt, canvas, "Cannons");
        ScreenHeader(rt, g, mm, GameStrings.MenuCannons);
        var p = Backdrop(rt, "CannonInfo", g, TopLeft, new Vector2(20, -96), new Vector2(520, 470));
        (Sprite icon, TextKey name, TextKey text)[] kinds =
        {
            (Icons.CannonIcon, GameStrings.CannonBroadside, GameStrings.CannonBroadsideText),
            (Icons.Slow, GameStrings.CannonChain, GameStrings.CannonChainText),
            (Icons.MineIcon, GameStrings.CannonMine, GameStrings.CannonMineText),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            var (icon, name, text) = kinds[i];
            // The third entry starts at -24 - 2 * 136 = -296 and its text ends at -412, 10 above
            // the hint's top edge at -470 + 48 = -422. A fourth entry needs a taller panel.
            float y = -24 - i * 136;
            Image(Rect(rt, "icon" + i, p, TopLeft, new Vector2(20, y), new Vector2(80, 80)), Color.White, 0, icon);
            Text(Rect(rt, "name" + i, p, TopLeft, new Vector2(120, y), new Vector2(380, 36)), name, 30, Palette.Gold, TextAnchor.MiddleLeft);
            Text(Rect(rt, "text" + i, p, TopLeft, new Vector2(120, y - 40), new Vector2(390, 76)), text, 24, Soft, TextAnchor.UpperLeft);
        }
        Text(Rect(rt, "Hint", p, BottomCenter, new Vector2(0, 14), new Vector2(500, 34)), GameStrings.CannonsHint, 22, Color.Hex(0x8fa4ba));
        return g;
    }

    private static GameObject CaptainShop(Runtime rt, GameObject canvas, MenuManager mm)
    {
        var g = Group(rt, canvas, "Capitan");
        ShopHeader(rt, g, mm, GameStrings.MenuCaptains, GameStrings.MenuShips, "Ships", "upgradeArrowS2");
        // Four columns take 4 * 134 + 3 * 8 + 2 * 6 = 572 of the 574, and three rows take 3 * 136
        // + 2 * 8 + 2 * 7 = 438, the full height.
        mm.ContentCapitan = ShopGrid(rt, g, "ContentCapitan", new Vector2(574, 438), 4, ships: false);
        return g;
    }

    /// <summary>A shop's backdrop and the grid its FillGrid fills with one button per hull or captain.</summary>
    private static GameObject ShopGrid(Runtime rt, GameObject group, string name, Vector2 size, int columns, bool ships)
    {
        // The backdrop is a sibling of the grid with the same box rather than its child, where the
        // layout group would meet it among the cells.
        Backdrop(rt, "GridBack", group, TopLeft, new Vector2(20, -92), size);
        var content = Rect(rt, name, group, TopLeft, new Vector2(20, -92), size);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(134, 136); grid.spacing = new Vector2(8, 8); grid.constraintCount = columns; grid.padding = new Vector2(6, 7);
        var fill = content.AddComponent<FillGrid>();
        fill.Ships = ships;
        // The two flags are opposites, so a grid fills with hulls or with captains, not with both.
        fill.Capitan = !ships;
        // Made anew on each call, so the hull grid and the captain grid do not share a template.
        fill.buttonTemplate = GridButtonTemplate(rt);
        return content;
    }

    /// <summary>
    /// Sits on the canvas rather than inside a shop, so one panel serves hulls and captains alike.
    /// It starts hidden, and the manager holds it as ButtonBuy to bring it up.
    /// </summary>
    private static GameObject BuyPanel(Runtime rt, GameObject canvas)
    {
        var p = Backdrop(rt, "ButtonBuy", canvas, BottomRight, new Vector2(-24, 24), new Vector2(380, 150));
        var bb = p.AddComponent<ButtonBuy>();
        Text(Rect(rt, "Caption", p, TopCenter, new Vector2(0, -8), new Vector2(360, 34)), GameStrings.NotOwned, 24, Soft);
        // The caption argument is empty because the face is put together below from a word, a coin
        // and a price, of which only the price is left to fill in.
        var buy = Button(rt, "ButtonTryBuy", p, BottomCenter, new Vector2(0, 14), new Vector2(340, 86), "", Palette.ButtonGreen, bb.TryBuy);
        // Close under its caption: a ring outside would lie on it.
        buy.gameObject.AddComponent<FocusRingInside>();
        bb.buyButton = buy.gameObject;
        Text(Rect(rt, "Label", buy.gameObject, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(120, 70)), GameStrings.Buy, 38, Color.White, TextAnchor.MiddleLeft);
        Image(Rect(rt, "coin", buy.gameObject, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(44, 44)), Color.White, 0, Icons.Coin);
        var price = Rect(rt, "textPrice", buy.gameObject, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(130, 70));
        Text(price, "", 38, Palette.Gold, TextAnchor.MiddleRight);
        bb.textPrice = price;
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// A dialog over everything: a dimmed screen that takes every tap (a tap outside the panel closes
    /// it), and the panel in the middle. Returns the root, which shows and hides the whole dialog.
    /// </summary>
    private static (GameObject root, GameObject panel) Dialog(Runtime rt, GameObject parent, string name, Vector2 size, Action? outside)
    {
        // A template parent becomes the root itself: the caller has already stretched it, and name
        // goes unused. The upgrade window relies on this to have its component and the dimmed
        // screen on one object.
        var root = parent.IsTemplate ? parent : rt.CreateObject(name, parent.transform);
        if (!parent.IsTemplate) root.AddComponent<RectTransform>().Stretch();
        Image(root, Color.Hex(0x000000, 0.45f));
        var dim = root.AddComponent<Button>();
        // Switches off the button's press effect, which would otherwise play over the whole dimmed
        // screen.
        dim.transition = false;
        // With null the dimmed screen still takes the taps, but a tap outside no longer closes the
        // dialog.
        if (outside != null) dim.AddListener(outside);
        var p = Rect(rt, "Window", root, Center, Vector2.Zero, size);
        Image(p, Palette.Navy.WithAlpha(0.97f), 0.06f).outline = PanelEdge;
        // The panel itself takes its taps too, so one that misses its buttons does not close it.
        p.AddComponent<Button>().transition = false;
        return (root, p);
    }

    /// <summary>
    /// Builds a dialog with a title, a text and a close button. The close action is used three
    /// times over, for a tap outside, the button and Escape, so it must cope with being the single
    /// way out.
    /// </summary>
    private static GameObject Notice(Runtime rt, GameObject canvas, string name, TextKey title, TextKey body, Action close)
    {
        var (root, p) = Dialog(rt, canvas, name, new Vector2(760, 440), close);
        Text(Rect(rt, "Title", p, TopCenter, new Vector2(0, -20), new Vector2(700, 56)), title, 40, Palette.Gold);
        Text(Rect(rt, "Body", p, Center, new Vector2(0, 10), new Vector2(680, 220)), body, 28, Soft);
        Button(rt, "ButtonClose", p, BottomCenter, new Vector2(0, 24), new Vector2(220, 72), GameStrings.Close, Palette.ButtonBlue, close, 32).shortcut = Key.Escape;
        // Hides the root and not just the window: the root carries the dimmed screen, which would
        // go on taking the menu's taps.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Lays out the settings rows and hands their value texts to the SettingsPanel component, whose
    /// methods are called on a press. The texts start empty, so the panel has to fill them before
    /// they are read.
    /// </summary>
    private static SettingsPanel SettingsPanelUi(Runtime rt, GameObject canvas)
    {
        SettingsPanel? sp = null;
        var (root, p) = Dialog(rt, canvas, "SettingsPanel", new Vector2(680, 700), () => sp?.Close());
        var s = sp = root.AddComponent<SettingsPanel>();
        Text(Rect(rt, "Title", p, TopCenter, new Vector2(0, -16), new Vector2(600, 56)), GameStrings.SettingsTitle, 40, Palette.Gold);
        static float Line(int at) => -80 - at * 58;
        // Rows are named by i and placed at line `at` (by default the same); the language comes first,
        // so a player who reads neither finds it at once.
        Text? Row(int i, TextKey label, bool volume, Action<int> change, int at = -1)
        {
            // A negative at stands for not given and falls back to i. The music row has i = 6 and
            // at = 3, so its objects are called label6 and value6 but lie at -80 - 3 * 58 = -254.
            float y = Line(at < 0 ? i : at);
            Text(Rect(rt, "label" + i, p, TopLeft, new Vector2(40, y), new Vector2(330, 52)), label, 28, Soft, TextAnchor.MiddleLeft);
            if (volume)
            {
                // The two buttons pass only a direction, -1 or 1; how far a value moves and where
                // it stops is up to the handler.
                Button(rt, "down" + i, p, TopRight, new Vector2(-250, y), new Vector2(64, 52), "\u2212", Grey, () => change(-1), 34); // a true minus, as wide as the plus beside it
                var v = Text(Rect(rt, "value" + i, p, TopRight, new Vector2(-110, y), new Vector2(130, 52)), "", 28, Color.White);
                Button(rt, "up" + i, p, TopRight, new Vector2(-40, y), new Vector2(64, 52), "+", Grey, () => change(1), 34);
                return v;
            }
            // A toggle has no direction, so it passes 0, which the handlers given for such rows
            // ignore. The value text is placed inside the button, so the button itself shows the
            // state.
            var b = Button(rt, "toggle" + i, p, TopRight, new Vector2(-40, y), new Vector2(140, 52), "", Palette.ButtonBlue, () => change(0), 28);
            return Text(Rect(rt, "value" + i, b.gameObject, Center, Vector2.Zero, new Vector2(140, 52)), "", 28, Color.White);
        }
        Text(Rect(rt, "labelLanguage", p, TopLeft, new Vector2(40, Line(0)), new Vector2(330, 52)), GameStrings.LanguageCaption, 28, Soft, TextAnchor.MiddleLeft);
        // Each language by its own name, the same in both: the way back is readable whichever shows.
        s.chineseButton = Button(rt, "languageZh", p, TopRight, new Vector2(-190, Line(0)), new Vector2(140, 52), GameStrings.LanguageChinese, Grey, () => s.ChooseLanguage(Language.Chinese), 28).GetComponent<Image>();
        // The panel keeps the Image of each language button, not the Button. Both start grey, and
        // through the images it can tint the one in use.
        s.englishButton = Button(rt, "languageEn", p, TopRight, new Vector2(-40, Line(0)), new Vector2(140, 52), GameStrings.LanguageEnglish, Grey, () => s.ChooseLanguage(Language.English), 28).GetComponent<Image>();
        s.masterText = Row(0, GameStrings.MasterVolume, true, s.Master, at: 1);
        s.effectsText = Row(1, GameStrings.EffectsVolume, true, s.Effects, at: 2);
        s.musicText = Row(6, GameStrings.MusicVolume, true, s.Music, at: 3);
        s.fullscreenText = Row(2, GameStrings.Fullscreen, false, _ => s.ToggleFullscreen(), at: 4);
        s.vsyncText = Row(3, GameStrings.VSync, false, _ => s.ToggleVSync(), at: 5);
        s.fpsText = Row(4, GameStrings.ShowFps, false, _ => s.ToggleFps(), at: 6);
        s.pauseText = Row(5, GameStrings.PauseOnFocusLoss, false, _ => s.TogglePause(), at: 7);
        s.uiScaleText = Row(7, GameStrings.UiScale, true, s.Scale, at: 8);
        // The dialog this leads to does not exist yet; Build puts it into s.controls after this
        // method returns, well before a press can come.
        Button(rt, "ButtonControls", p, BottomCenter, new Vector2(-220, 20), new Vector2(190, 64), GameStrings.KeysTitle, Grey, () => s.OpenControls(), 30);
        Button(rt, "ButtonTutorial", p, BottomCenter, new Vector2(0, 20), new Vector2(190, 64), GameStrings.ReplayTutorial, Grey, () => s.ReplayTutorial(), 30);
        Button(rt, "ButtonClose", p, BottomCenter, new Vector2(220, 20), new Vector2(190, 64), GameStrings.Close, Palette.ButtonBlue, s.Close, 30).shortcut = Key.Escape;
        root.SetActive(false);
        return s;
    }

    private static void InfoStrip(Runtime rt, GameObject canvas)
    {
        // Right of the middle: the shops' grids and stat rows fill the left, and the strip must not cover them.
        var strip = Rect(rt, "InfoText", canvas, Center, new Vector2(200, 40), new Vector2(560, 76));
        Image(strip, Palette.Navy.WithAlpha(0.92f), 0.3f).outline = PanelEdge;
        // A height scale of 0 makes the strip invisible while the object stays active, so its
        // components keep running and can unfold it.
        strip.transform.localScale = new Vector3(1, 0, 1);
        strip.AddComponent<InfoText>();
        var plane = strip.AddComponent<InfoPlane>();
        plane.speed = 6f;
        // The order matters to code that picks a colour by index: 0 is red, 1 green and 2 white.
        plane.ColorTemplate = new[] { Color.Hex(0xff6a5a), Color.Hex(0x6fe07a), Color.White };
        plane.t_info = Rect(rt, "t_info", strip, Center, Vector2.Zero, new Vector2(540, 70));
        Text(plane.t_info, "", 34, Color.White);
    }

    private static void Tour(Runtime rt, GameObject canvas)
    {
        var go = Rect(rt, "TutorialMenu", canvas, Center, Vector2.Zero, new Vector2(1280, 720));
        // Stretching replaces the size given above, so hints anchored to an edge follow the real
        // canvas when it is not 1280 by 720.
        go.GetComponent<RectTransform>()!.Stretch();
        var tm = go.AddComponent<TutorialMenu>();
        // Step 1 on the main screen: the hint below the three buttons, clear of the ship on its pedestal,
        // and a pointer of the tour's own beside 战舰 (the green arrows keep saying what is affordable).
        var step1 = Rect(rt, "step1", go, Center, Vector2.Zero, new Vector2(1280, 720));
        step1.GetComponent<RectTransform>()!.Stretch();
        // The bubble is centred at -197 and 88 high, so its top is at -153, 9 below the captain
        // button's lower edge at -100 - 44 = -144.
        var bubble = Hint(rt, step1, "bubble", new Vector2(0, 0.5f), new Vector2(24, -197), GameStrings.TourStep1, new Vector2(400, 88));
        // Hint returns its box hidden. Step 1 is switched as a whole through its parent, so the
        // bubble must be on inside it, or the step would show the pointer alone.
        bubble.SetActive(true);
        // Tied to the hull button: the same height of 120, and x = 268 is just past its right edge
        // at 30 + 230 = 260. Move the two together.
        var pointer = Rect(rt, "pointer", step1, new Vector2(0, 0.5f), new Vector2(268, 120), new Vector2(56, 56), new Vector2(0, 0.5f));
        Image(pointer, Color.White, 0, Icons.PointLeft);
        // The upgrade arrows keep the component's default delay; this pointer is set to have none.
        pointer.AddComponent<ArrowPulse>().delay = 0f;
        step1.SetActive(false);
        tm.step1 = step1;
        tm.step2 = Hint(rt, go, "step2", BottomLeft, new Vector2(470, 180), GameStrings.TourStep2);
    }

    private static GameObject Hint(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 pos, TextKey text, Vector2? size = null)
    {
        // Without a size the box is 420 by 120, as step 2 uses it.
        var box = size ?? new Vector2(420, 120);
        var h = Rect(rt, name, parent, anchor, pos, box, new Vector2(0, 0.5f));
        Image(h, Color.Hex(0xfff3c4, 0.96f), 0.2f).outline = Color.Hex(0xd08a10);
        // The text keeps 12 free at the sides and 5 above and below. A box narrower than 420 gets
        // smaller type: step 1, at 400, uses 24 and step 2 uses 26.
        Text(Rect(rt, "Text", h, Center, Vector2.Zero, box - new Vector2(24, 10)), text, box.X < 420 ? 24 : 26, Color.Hex(0x3a2a10));
        h.SetActive(false);
        return h;
    }

    /// <summary>
    /// Builds the window that asks before a stat is raised. It is a template, so it is not switched
    /// off at the end as the dialogs on the canvas are, and its texts stay empty for the copy to
    /// fill with the chosen stat.
    /// </summary>
    private static GameObject UpgradeWindowTemplate(Runtime rt)
    {
        var w = rt.CreateTemplate("UpgradeWindow");
        w.AddComponent<RectTransform>().Stretch();
        // Added before the dialog because the handlers for a tap outside, for buying and for
        // closing all refer to it.
        var uw = w.AddComponent<UpgradeWindow>();
        // The rows beneath wait until the window closes; a tap outside closes it.
        var (_, p) = Dialog(rt, w, "UpgradeWindow", new Vector2(560, 380), () => uw.CancelButton(0));
        Text(Rect(rt, "Title", p, TopCenter, new Vector2(0, -16), new Vector2(500, 52)), GameStrings.UpgradeTitle, 40, Palette.Gold);
        // The stat's icon and its name side by side under the title.
        uw.ico = Rect(rt, "ico", p, TopCenter, new Vector2(-80, -76), new Vector2(84, 84));
        Image(uw.ico, Color.White);
        uw.t_name = Rect(rt, "t_name", p, TopCenter, new Vector2(60, -76), new Vector2(180, 84));
        Text(uw.t_name, "", 38, Color.White, TextAnchor.MiddleLeft);
        // The value before and the value after stand at equal distances, -120 and 120, on either
        // side of the arrow.
        uw.t_from = Rect(rt, "t_from", p, Center, new Vector2(-120, -14), new Vector2(160, 64));
        Text(uw.t_from, "", 46, Color.White);
        Text(Rect(rt, "to", p, Center, new Vector2(0, -14), new Vector2(60, 64)), "→", 46, Palette.Gold);
        uw.t_to = Rect(rt, "t_to", p, Center, new Vector2(120, -14), new Vector2(160, 64));
        Text(uw.t_to, "", 46, Palette.Green);
        var buy = Button(rt, "ButtonBuy", p, BottomCenter, new Vector2(70, 22), new Vector2(280, 80), "", Palette.ButtonGreen, uw.BuyThis);
        Text(Rect(rt, "Label", buy.gameObject, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(112, 70)), GameStrings.Upgrade, 34, Color.White, TextAnchor.MiddleLeft);
        Image(Rect(rt, "coin", buy.gameObject, new Vector2(0, 0.5f), new Vector2(142, 0), new Vector2(40, 40)), Color.White, 0, Icons.Coin);
        uw.price = Rect(rt, "price", buy.gameObject, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(110, 70));
        Text(uw.price, "", 34, Palette.Gold, TextAnchor.MiddleRight);
        // The button, Escape and a tap outside all end in CancelButton(0), so leaving without
        // buying takes one path.
        Button(rt, "ButtonClose", p, BottomCenter, new Vector2(-170, 22), new Vector2(150, 80), GameStrings.Close, Grey, () => uw.CancelButton(0), 30).shortcut = Key.Escape;
        return w;
    }
}
