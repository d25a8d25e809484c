using System.Globalization;
using System.Numerics;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes.Art;
using ZEBAdManager;
using static Broadside.Scenes.UiKit;

namespace Broadside.Ads;

/// <summary>The stand-in's screen: placeholders, toast and quit question over the game, and its answers on their way.</summary>
public sealed class AdHostView : Behaviour
{
    public enum Kind { Interstitial, NativeInterstitial, Reward, Banner, NativeBanner, NativePatch, Icon }

    internal DesktopAdHost host = null!;

    private sealed class Placeholder
    {
        public Kind kind;
        public string? code;
        public int param;
        public GameObject go = null!;
        public Text? countdown;
        public GameObject? closeButton;
        public float opened;
        public int openedFrame;
        public int shownSecond = -1;
    }

    private readonly List<Placeholder> open = new();
    private readonly List<(float due, string method, string json)> answers = new();
    private Text? toast;
    private float toastUntil;
    private GameObject? quit;
    private float quitOpened;

    static readonly Color Veil = Color.Hex(0x05080f, 0.86f);
    static readonly Color Card = Color.Hex(0xf4f1e8);
    static readonly Color Mark = Color.Hex(0xe8a317);
    static readonly Color Ink = Color.Hex(0x1d2330);

    private float Now => Time.unscaledTime;

    /// <summary>Seconds of real time after a full-screen ad closes in which taps and pressing keys do nothing.</summary>
    public const float PressHoldSeconds = 0.35f;

    /// <summary>The kinds that cover the whole screen and hold the game until closed.</summary>
    private static bool FullScreen(Kind k) => k is Kind.Interstitial or Kind.NativeInterstitial or Kind.Reward;

    /// <summary>Placeholders open now, for tests and the run report.</summary>
    public int OpenCount => open.Count;
    public bool Asking => quit.IsAlive() && quit.ActiveSelf;
    public bool Busy
    {
        get
        {
            if (answers.Count > 0) return true;
            foreach (var o in open) if (FullScreen(o.kind)) return true;
            return false;
        }
    }

    /// <summary>Closes the newest full-screen placeholder as the player's tap on its close button would.</summary>
    public bool CloseTop()
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (FullScreen(open[i].kind)) { CloseByPlayer(open[i]); return true; }
        return false;
    }

    /// <summary>Where the desktop host's banner covers the screen (pixels, y down), none without one up.</summary>
    public static UiRect? BannerOn(Runtime rt)
    {
        if (rt.Host is not DesktopAdHost h || h.Screen is not { } v) return null;
        foreach (var o in v.open)
            if (o.kind is Kind.Banner or Kind.NativeBanner && o.go.IsAlive() && o.go.GetComponent<RectTransform>() is { } r && r.layoutFrame >= 0)
                return r.ScreenRect;
        return null;
    }

    /// <summary>Kinds of the placeholders up now, oldest first.</summary>
    public IEnumerable<Kind> Showing => open.Select(o => o.kind);

    internal void Answer(string method, string code, int param, float delay)
        => answers.Add((Now + delay, method, $"{{\"type\":\"{code}\",\"param\":\"{param.ToString(CultureInfo.InvariantCulture)}\",\"msg\":\"desktop\"}}"));

    internal void Open(Kind kind, string? code, int param)
    {
        // A banner or tile of the same kind is replaced, as a host shows one of each at a time.
        if (kind is Kind.Banner or Kind.NativeBanner or Kind.NativePatch or Kind.Icon)
            for (int i = open.Count - 1; i >= 0; i--)
                if (open[i].kind == kind || (kind is Kind.Banner or Kind.NativeBanner && open[i].kind is Kind.Banner or Kind.NativeBanner)) Remove(i);
        // A full-screen slot shows one ad at a time: asked again while it is up, the one up stays and
        // its close answers for both, so a pause taken for the second is released with the first.
        if (FullScreen(kind) && open.Exists(x => x.kind == kind && x.param == param))
        {
            Runtime.Log.Debug($"host: {kind} {param.ToString(CultureInfo.InvariantCulture)} is already up; shown once");
            return;
        }
        var o = new Placeholder { kind = kind, code = code, param = param, opened = Now, openedFrame = Time.frameCount };
        o.go = Build(o);
        open.Add(o);
        if (code != null) Answer("onAdShow", code, param, host.AnswerDelay);
    }

    internal void Close(Kind kind, int param, bool answer)
    {
        for (int i = open.Count - 1; i >= 0; i--)
        {
            if (open[i].kind != kind || open[i].param != param) continue;
            var o = open[i];
            Remove(i);
            if (answer && o.code != null) Answer("onAdClose", o.code, o.param, host.AnswerDelay);
        }
    }

    private void Remove(int i)
    {
        Runtime.Destroy(open[i].go);
        open.RemoveAt(i);
    }

    /// <summary>The player closes a placeholder: a reward counts only once its countdown has run.</summary>
    private void CloseByPlayer(Placeholder o)
    {
        int i = open.IndexOf(o);
        if (i < 0) return;
        Remove(i);
        // A quick second tap or key meant for the ad goes nowhere, not onto the screen it uncovers
        // (the back key there is often the way out of it: the results' 主菜单).
        if (FullScreen(o.kind)) Runtime.Ui.HoldPresses(PressHoldSeconds);
        if (o.code == null) return;
        if (o.kind == Kind.Reward && Now - o.opened >= host.RewardSeconds) Answer("onAdComplete", o.code, o.param, host.AnswerDelay);
        Answer("onAdClose", o.code, o.param, host.AnswerDelay);
    }

    internal void Toast(string msg)
    {
        if (!toast.IsAlive())
        {
            var r = Rect(Runtime, "Toast", gameObject, BottomCenter, new Vector2(0, 150), new Vector2(560, 56));
            Image(r, Color.Hex(0x000000, 0.75f), 0.5f);
            toast = Text(Rect(Runtime, "Text", r, Center, Vector2.Zero, new Vector2(540, 50)), "", 26, Color.White);
        }
        toast!.text = msg.Length > 80 ? msg[..80] + "…" : msg;
        toastUntil = Now + 2.5f;
        toast.transform.parent!.gameObject.SetActive(true);
    }

    internal void AskQuit()
    {
        // The back key again while asking means no.
        if (Asking) { quit!.SetActive(false); return; }
        if (!quit.IsAlive())
        {
            quit = Rect(Runtime, "Quit", gameObject, Center, Vector2.Zero, Vector2.Zero);
            quit.GetComponent<RectTransform>()!.Stretch();
            Image(quit, Color.Hex(0x000000, 0.6f));
            quit.AddComponent<Button>();
            var box = Rect(Runtime, "Box", quit, Center, Vector2.Zero, new Vector2(520, 260));
            Image(box, Card, 0.12f);
            Flat(Text(Rect(Runtime, "Question", box, TopCenter, new Vector2(0, -40), new Vector2(480, 80)), GameStrings.QuitQuestion, 36, Ink));
            Button(Runtime, "Yes", box, BottomCenter, new Vector2(-120, 30), new Vector2(200, 80), GameStrings.Quit, Color.Hex(0xc8452c), () => host.QuitRequested = true, 32);
            Button(Runtime, "No", box, BottomCenter, new Vector2(120, 30), new Vector2(200, 80), GameStrings.Cancel, Palette.ButtonBlue, () => quit!.SetActive(false), 32).shortcut = Key.Escape;
        }
        quit!.SetActive(true);
        quitOpened = Now;
    }

    private GameObject Build(Placeholder o)
    {
        var rt = Runtime;
        GameObject root;
        switch (o.kind)
        {
            case Kind.Interstitial or Kind.NativeInterstitial or Kind.Reward:
            {
                root = Rect(rt, "Ad" + o.kind, gameObject, Center, Vector2.Zero, Vector2.Zero);
                root.GetComponent<RectTransform>()!.Stretch();
                Image(root, Veil);
                root.AddComponent<Button>(); // the game below gets no taps while it is up
                var card = Rect(rt, "Card", root, Center, Vector2.Zero, new Vector2(760, 440));
                Image(card, o.kind == Kind.NativeInterstitial ? Color.Hex(0xdfeee4) : Card, 0.06f);
                Badge(card);
                var title = o.kind switch { Kind.Reward => GameStrings.AdReward, Kind.NativeInterstitial => GameStrings.AdNativeInterstitial, _ => GameStrings.AdInterstitial };
                Flat(Text(Rect(rt, "Title", card, Center, new Vector2(0, 60), new Vector2(700, 90)), title, 64, Ink));
                Flat(Text(Rect(rt, "Slot", card, Center, new Vector2(0, -10), new Vector2(700, 40)), "#" + o.param.ToString(CultureInfo.InvariantCulture), 28, Color.Hex(0x6a7080)));
                if (o.kind == Kind.Reward)
                    o.countdown = Flat(Text(Rect(rt, "Countdown", card, Center, new Vector2(0, -80), new Vector2(700, 50)), "", 32, Color.Hex(0xb0441c)));
                var close = Button(rt, "Close", card, TopRight, new Vector2(-16, -16), new Vector2(150, 64), GameStrings.AdCloseMark, Color.Hex(0x3a4150), () => CloseByPlayer(o), 28);
                close.shortcut = Key.Escape;
                o.closeButton = close.gameObject;
                break;
            }
            case Kind.Banner or Kind.NativeBanner:
            {
                // Between the stick and the fire buttons, so a banner never hides the controls.
                root = Rect(rt, "Ad" + o.kind, gameObject, BottomCenter, new Vector2(0, 2), new Vector2(468, 52));
                Image(root, o.kind == Kind.NativeBanner ? Color.Hex(0xdfeee4) : Card, 0.15f);
                Badge(root);
                Flat(Text(Rect(rt, "Label", root, Center, new Vector2(10, 0), new Vector2(340, 48)),
                    rt.Strings.Format(o.kind == Kind.NativeBanner ? GameStrings.AdNativeBanner : GameStrings.AdBanner, o.param), 24, Ink));
                if (o.kind == Kind.NativeBanner)
                    Button(rt, "Close", root, Center, new Vector2(208, 0), new Vector2(40, 40), "✕", Color.Hex(0x3a4150), () => CloseByPlayer(o), 22);
                break;
            }
            default:
            {
                bool icon = o.kind == Kind.Icon;
                // Both on the right, the icon under the patch: the menu's buttons and the stick fill the left.
                root = Rect(rt, "Ad" + o.kind, gameObject, new Vector2(1, 0.5f), new Vector2(-16, icon ? -90 : 60), icon ? new Vector2(110, 110) : new Vector2(220, 150));
                Image(root, Card, 0.15f);
                Badge(root);
                Flat(Text(Rect(rt, "Label", root, Center, new Vector2(0, -8), new Vector2(200, 40)), rt.Strings.Format(icon ? GameStrings.AdIcon : GameStrings.AdNativePatch, o.param), 22, Ink));
                // In the tile's corner, beside its label: the ring goes inside.
                Button(rt, "Close", root, TopRight, new Vector2(-4, -4), new Vector2(36, 36), "✕", Color.Hex(0x3a4150), () => CloseByPlayer(o), 20).gameObject.AddComponent<FocusRingInside>();
                break;
            }
        }
        return root;
    }

    private static Text Flat(Text t)
    {
        t.shadow = false;
        return t;
    }

    private void Badge(GameObject parent)
    {
        var b = Rect(Runtime, "Badge", parent, TopLeft, new Vector2(8, -8), new Vector2(64, 34));
        Image(b, Mark, 0.3f);
        Text(Rect(Runtime, "Text", b, Center, Vector2.Zero, new Vector2(64, 34)), GameStrings.AdBadge, 22, Color.White);
    }

    protected override void Update()
    {
        float now = Now;
        if (Time.deltaTime > 0f && CoveringSinceEarlierFrame() && InBattle()) AdStats.Of(Runtime).battleFramesUnderFullScreenAd++;
        for (int i = 0; i < open.Count; i++)
        {
            var o = open[i];
            if (o.kind == Kind.Reward)
            {
                int left = (int)MathF.Ceiling(host.RewardSeconds - (now - o.opened));
                if (left != o.shownSecond)
                {
                    o.shownSecond = left;
                    o.countdown!.text = left > 0 ? Runtime.Strings.Format(GameStrings.AdRewardIn, left) : Runtime.Strings[GameStrings.AdRewardDone];
                }
            }
            if (!Runtime.Autoplay) continue;
            float after = o.kind == Kind.Reward ? host.RewardSeconds + 0.5f : host.AutoCloseSeconds;
            if (FullScreen(o.kind) && now - o.opened >= after)
            {
                CloseByPlayer(o);
                i--;
            }
        }
        if (toast.IsAlive() && toast.gameObject.activeInHierarchy)
        {
            float left = toastUntil - now;
            if (left <= 0f) toast.transform.parent!.gameObject.SetActive(false);
            else toast.color = new Color(1f, 1f, 1f, Math.Clamp(left / 0.6f, 0f, 1f));
        }
        if (Runtime.Autoplay && Asking && now - quitOpened > 0.5f) quit!.SetActive(false);
        if (answers.Count > 0) Deliver(now);
    }

    private bool CoveringSinceEarlierFrame()
    {
        foreach (var o in open)
            if (FullScreen(o.kind) && o.openedFrame < Time.frameCount) return true;
        return false;
    }

    private bool InBattle() => Runtime.Find("GameManager")?.GetComponent<GameManager>() is { GameScene: true };

    private void Deliver(float now)
    {
        for (int i = 0; i < answers.Count; i++)
        {
            var (due, method, json) = answers[i];
            if (due > now) continue;
            answers.RemoveAt(i--);
            var target = Runtime.Find("SDKManager");
            if (target != null) Runtime.SendMessage(target, method, json);
        }
    }
}
