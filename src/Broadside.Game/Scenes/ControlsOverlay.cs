using System.Numerics;
using Broadside.Localization;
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
    public const int Rows = 8;
    /// <summary>The panel's opacity: enough that nothing beneath reads through it.</summary>
    public const float BackdropAlpha = 1f;

    /// <summary>One line of the overlay: what it does, the keyboard's key, the gamepad's button.</summary>
    public readonly record struct Line(string Action, string Keyboard, string Gamepad);

    private static string K(KeyBindings b, BoundAction a, Localizer s) => KeyNames.Label(b.Key(a), s);
    private static string P(KeyBindings b, BoundAction a, Localizer s) => KeyNames.Label(b.Pad(a), s);

    /// <summary>Two keys or buttons as one entry, leaving out one that is not bound.</summary>
    private static string Both(string x, string y) => x == "—" ? y : y == "—" || y == x ? x : x + " / " + y;

    private static string Steer(KeyBindings b, Localizer s)
    {
        var four = new[] { K(b, BoundAction.SteerUp, s), K(b, BoundAction.SteerLeft, s), K(b, BoundAction.SteerDown, s), K(b, BoundAction.SteerRight, s) };
        // Single letters read as one word (WASD); longer names need a gap.
        string keys = four.All(k => k.Length == 1) ? string.Concat(four) : string.Join(" ", four);
        return s.Format(GameStrings.KeysAndArrows, keys);
    }

    private static string SteerPad(KeyBindings b, Localizer s)
    {
        bool dpad = b.Pad(BoundAction.SteerUp) == "DpadUp" && b.Pad(BoundAction.SteerDown) == "DpadDown"
            && b.Pad(BoundAction.SteerLeft) == "DpadLeft" && b.Pad(BoundAction.SteerRight) == "DpadRight";
        return s[dpad ? GameStrings.PadStickDpad : GameStrings.PadSteer];
    }

    // The gamepad's B goes back wherever it has nothing else to do.
    private static string BackPad(KeyBindings b, Localizer s) => Both(P(b, BoundAction.Pause, s), "B");

    /// <summary>The lines of a battle with the given keys, in the language of the texts.</summary>
    public static Line[] BattleLines(KeyBindings b, Localizer s) => new Line[]
    {
        new(s[GameStrings.CtlSteer], Steer(b, s), SteerPad(b, s)),
        new(s[GameStrings.CtlFire], K(b, BoundAction.Fire, s), P(b, BoundAction.Fire, s)),
        new(s[GameStrings.CtlAutoFire], K(b, BoundAction.AutoFire, s), P(b, BoundAction.AutoFire, s)),
        new(s[GameStrings.CtlPickCard], $"{K(b, BoundAction.Card1, s)} / {K(b, BoundAction.Card2, s)} / {K(b, BoundAction.Card3, s)}",
            $"{P(b, BoundAction.Card1, s)} / {P(b, BoundAction.Card2, s)} / {P(b, BoundAction.Card3, s)}"),
        new(s[GameStrings.CtlPause], K(b, BoundAction.Pause, s), BackPad(b, s)),
        new(s[GameStrings.CtlSwitchButton], s[GameStrings.KeyTab], s[GameStrings.PadDpad]),
        new(s[GameStrings.CtlPressButton], s[GameStrings.KeyEnter], s[GameStrings.PadA]),
        new(s[GameStrings.CtlFullscreenShot], $"{K(b, BoundAction.Fullscreen, s)} / {K(b, BoundAction.Screenshot, s)}",
            Both(P(b, BoundAction.Fullscreen, s), P(b, BoundAction.Screenshot, s)) is "—" ? "" : $"{P(b, BoundAction.Fullscreen, s)} / {P(b, BoundAction.Screenshot, s)}"),
    };

    /// <summary>The lines of the menus with the given keys, in the language of the texts.</summary>
    public static Line[] MenuLines(KeyBindings b, Localizer s) => new Line[]
    {
        new(s[GameStrings.CtlSwitchButton], s[GameStrings.KeyMenuMove], s[GameStrings.PadMenuMove]),
        new(s[GameStrings.CtlPressButton], s[GameStrings.KeyEnter], s[GameStrings.PadA]),
        new(s[GameStrings.CtlBack], K(b, BoundAction.Pause, s), BackPad(b, s)),
        new(s[GameStrings.CtlNickname], s[GameStrings.KeyNickname], ""),
        new(s[GameStrings.CtlQuit], s.Format(GameStrings.OnMainScreen, K(b, BoundAction.Pause, s)), s[GameStrings.PadQuit]),
        new(s[GameStrings.CtlFullscreenShot], $"{K(b, BoundAction.Fullscreen, s)} / {K(b, BoundAction.Screenshot, s)}", ""),
    };

    /// <summary>The line under the table: which key shows and hides the overlay.</summary>
    public static string HintLine(KeyBindings b, Localizer s)
    {
        string pad = b.Pad(BoundAction.Overlay);
        return pad.Length == 0 ? s.Format(GameStrings.OverlayHintKey, K(b, BoundAction.Overlay, s))
            : s.Format(GameStrings.OverlayHintBoth, K(b, BoundAction.Overlay, s), KeyNames.Label(pad, s));
    }

    public GameObject? panel;
    public Text?[] actions = Array.Empty<Text?>();
    public Text?[] keys = Array.Empty<Text?>();
    public Text?[] pads = Array.Empty<Text?>();
    public Text? hint;

    [NonCopied] private float hideAt = -1f;
    [NonCopied] private bool subscribed;

    /// <summary>Whether the overlay is on screen.</summary>
    public bool Shown => panel.IsAlive() && panel!.ActiveSelf;

    /// <summary>The lines shown now: the battle's while a battle screen is up, the menus' otherwise.</summary>
    public IReadOnlyList<Line> Lines => InBattle ? BattleLines(Runtime.Settings.Bindings, Strings) : MenuLines(Runtime.Settings.Bindings, Strings);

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

    protected override void OnLanguageChanged()
    {
        if (Shown) Fill();
        else if (hint != null) hint.text = HintLine(Runtime.Settings.Bindings, Strings);
    }

    private void Fill()
    {
        if (hint != null) hint.text = HintLine(Runtime.Settings.Bindings, Strings);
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
        go.GetComponent<Canvas>()!.liesOver = true;
        rt.DontDestroyOnLoad(go);
        var p = Rect(rt, "Panel", go, new Vector2(0, 0.5f), new Vector2(24, -10), new Vector2(600, 516), new Vector2(0, 0.5f));
        // A solid backdrop: over a screen's own panel, text showing through would mix with its rows.
        var back = Image(p, Palette.Navy.WithAlpha(BackdropAlpha), 0.06f);
        back.outline = Palette.Gold.WithAlpha(0.6f);
        back.raycastTarget = false;
        Text(Rect(rt, "Title", p, TopCenter, new Vector2(0, -12), new Vector2(560, 48)), GameStrings.ControlsTitle, 34, Palette.Gold);
        var soft = Color.Hex(0xc8d6e8);
        Text(Rect(rt, "KeyboardHead", p, TopLeft, new Vector2(190, -64), new Vector2(220, 34)), GameStrings.ControlsKeyboard, 24, soft, TextAnchor.MiddleLeft);
        Text(Rect(rt, "GamepadHead", p, TopLeft, new Vector2(420, -64), new Vector2(170, 34)), GameStrings.ControlsGamepad, 24, soft, TextAnchor.MiddleLeft);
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
        o.hint = Text(Rect(rt, "Hint", p, BottomCenter, new Vector2(0, 12), new Vector2(560, 32)), HintLine(rt.Settings.Bindings, rt.Strings), 22, soft);
        o.panel = p;
        p.SetActive(false);
        return o;
    }
}
