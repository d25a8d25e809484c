using System.Numerics;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>
/// The keys and gamepad buttons in use on the screen shown: F1 (or the gamepad's Back) opens and
/// closes it on any screen, and it shows itself for a while the first time an arena battle starts. It only
/// informs: taps and the stick pass through it.
/// </summary>
public sealed class ControlsOverlay : Behaviour
{
    public const string ObjectName = "ControlsOverlay";
    /// <summary>Seconds of real time the overlay stays when it showed itself at a first battle.</summary>
    public const float AutoSeconds = 12f;
    public const int Rows = 7;
    /// <summary>The panel's opacity: enough that nothing beneath reads through it.</summary>
    public const float BackdropAlpha = 1f;

    /// <summary>One line of the overlay: what it does, the keyboard's key, the gamepad's button.</summary>
    public readonly record struct Line(string Action, string Keyboard, string Gamepad);

    public static readonly Line[] Battle =
    {
        new("掌舵", "WASD / 方向键", "左摇杆"),
        new("开火", "空格", "RB / RT"),
        new("选技能卡", "1 / 2 / 3", "X / Y / B"),
        new("暂停", "Esc", "Start / B"),
        new("切换按钮", "Tab", "十字键"),
        new("按下按钮", "Enter", "A"),
        new("全屏 / 截图", "F11 / F12", ""),
    };

    public static readonly Line[] Menus =
    {
        new("切换按钮", "方向键 / Tab", "十字键 / 左摇杆"),
        new("按下按钮", "Enter", "A"),
        new("返回", "Esc", "B"),
        new("输入昵称", "Enter 开始和结束", ""),
        new("退出游戏", "主界面按 Esc", "主界面按 B"),
        new("全屏 / 截图", "F11 / F12", ""),
    };

    public GameObject? panel;
    public Text?[] actions = Array.Empty<Text?>();
    public Text?[] keys = Array.Empty<Text?>();
    public Text?[] pads = Array.Empty<Text?>();

    [NonCopied] private float hideAt = -1f;
    [NonCopied] private bool subscribed;

    /// <summary>Whether the overlay is on screen.</summary>
    public bool Shown => panel.IsAlive() && panel!.ActiveSelf;

    /// <summary>The lines shown now: the battle's while a battle screen is up, the menus' otherwise.</summary>
    public IReadOnlyList<Line> Lines => InBattle ? Battle : Menus;

    private bool InBattle
    {
        get
        {
            foreach (var cv in Runtime.Ui.Canvases)
                if (cv.arrowKeysSteer && cv.IsAlive() && cv.gameObject.activeInHierarchy) return true;
            return false;
        }
    }

    protected override void Awake()
    {
        panel?.SetActive(false);
        Runtime.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    private void OnSceneLoaded(string scene)
    {
        if (!this.IsAlive()) return;
        if (Shown) Fill();
        // An unattended run has nobody to read it, and must not use up the first showing.
        if (Runtime.Autoplay || Runtime.Settings.ControlsShown || !InBattle) return;
        // The tutorial teaches the controls with its own panels, which the overlay would cover.
        if (Find("GameManager")?.GetComponent<GameManager>() is { Tutorial: true }) return;
        Show(AutoSeconds);
        Runtime.Settings.ControlsShown = true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1))
        {
            if (Shown) Hide();
            else Show(-1f);
        }
        // Shown by itself, it makes way for a panel (pause, an ad) rather than lie over it.
        else if (hideAt >= 0f && (Time.unscaledTime >= hideAt || Runtime.Ui.FocusPanel != null)) Hide();
    }

    /// <summary>Shows the overlay, for the given seconds of real time, or until F1 when negative.</summary>
    public void Show(float seconds)
    {
        if (!panel.IsAlive()) return;
        Fill();
        panel!.SetActive(true);
        hideAt = seconds >= 0f ? Time.unscaledTime + seconds : -1f;
    }

    public void Hide()
    {
        panel?.SetActive(false);
        hideAt = -1f;
    }

    private void Fill()
    {
        var lines = Lines;
        for (int i = 0; i < actions.Length; i++)
        {
            var (a, k, p) = i < lines.Count ? (lines[i].Action, lines[i].Keyboard, lines[i].Gamepad) : ("", "", "");
            if (actions[i] != null) actions[i]!.text = a;
            if (i < keys.Length && keys[i] != null) keys[i]!.text = k;
            if (i < pads.Length && pads[i] != null) pads[i]!.text = p;
        }
    }

    /// <summary>The overlay's own canvas over every screen, kept across scene loads; one only.</summary>
    public static ControlsOverlay Create(Runtime rt)
    {
        if (rt.Find(ObjectName)?.GetComponent<ControlsOverlay>() is { } existing) return existing;
        var go = Canvas(rt, ObjectName, 1100);
        rt.DontDestroyOnLoad(go);
        var p = Rect(rt, "Panel", go, new Vector2(0, 0.5f), new Vector2(24, -10), new Vector2(600, 470), new Vector2(0, 0.5f));
        // A solid backdrop: over a screen's own panel, text showing through would mix with its rows.
        var back = Image(p, Palette.Navy.WithAlpha(BackdropAlpha), 0.06f);
        back.outline = Palette.Gold.WithAlpha(0.6f);
        back.raycastTarget = false;
        Text(Rect(rt, "Title", p, TopCenter, new Vector2(0, -12), new Vector2(560, 48)), "操作说明", 34, Palette.Gold);
        var soft = Color.Hex(0xc8d6e8);
        Text(Rect(rt, "KeyboardHead", p, TopLeft, new Vector2(190, -64), new Vector2(220, 34)), "键盘", 24, soft, TextAnchor.MiddleLeft);
        Text(Rect(rt, "GamepadHead", p, TopLeft, new Vector2(420, -64), new Vector2(170, 34)), "手柄", 24, soft, TextAnchor.MiddleLeft);
        var o = go.AddComponent<ControlsOverlay>();
        o.actions = new Text?[Rows];
        o.keys = new Text?[Rows];
        o.pads = new Text?[Rows];
        for (int i = 0; i < Rows; i++)
        {
            float y = -104 - i * 46;
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o.actions[i] = Text(Rect(rt, "action" + n, p, TopLeft, new Vector2(24, y), new Vector2(160, 40)), "", 26, Color.White, TextAnchor.MiddleLeft);
            o.keys[i] = Text(Rect(rt, "key" + n, p, TopLeft, new Vector2(190, y), new Vector2(225, 40)), "", 26, Palette.Gold, TextAnchor.MiddleLeft);
            o.pads[i] = Text(Rect(rt, "pad" + n, p, TopLeft, new Vector2(420, y), new Vector2(170, 40)), "", 26, Palette.Gold, TextAnchor.MiddleLeft);
        }
        Text(Rect(rt, "Hint", p, BottomCenter, new Vector2(0, 12), new Vector2(560, 32)), "F1 或手柄 Back 键：显示 / 隐藏", 22, soft);
        o.panel = p;
        p.SetActive(false);
        return o;
    }
}
