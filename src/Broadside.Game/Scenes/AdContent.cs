using System.Numerics;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Scenes.Art;
using ZEBAdManager;
using ZEBType;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>Ad settings of the start-up scene that the command line may change.</summary>
public sealed class AdSettings
{
    public Channel channel = Channel.NONE;
    public bool isLog;

    /// <summary>The runtime's settings, made with the scene's defaults on first use.</summary>
    public static AdSettings Of(Runtime rt)
    {
        if (rt.Singletons.TryGetValue(typeof(AdSettings), out var o) && o is AdSettings s) return s;
        s = new AdSettings();
        rt.Singletons[typeof(AdSettings)] = s;
        return s;
    }
}

/// <summary>The ad manager of the start-up scene, the stored bridge and the compliance overlay with its panels.</summary>
public static class AdContent
{
    public const float BannerInterval = 30f;

    /// <summary>Registers the stored objects "ZEBAdBridge" and "ZEBTools".</summary>
    public static void Register(Runtime rt)
    {
        rt.Resources.RegisterStored(MivoAdManager.BridgeObject, static r =>
        {
            var go = r.CreateObject(MivoAdManager.BridgeObject);
            go.AddComponent<ZEBBridge>();
            return go;
        });
        rt.Resources.RegisterStored(MivoAdManager.ToolsObject, Tools);
    }

    /// <summary>The manager object of "firstScene", with the scene's settings and the command line's channel.</summary>
    public static MivoAdManager Manager(Runtime rt)
    {
        var settings = AdSettings.Of(rt);
        var m = rt.CreateObject("MivoAdManager").AddComponent<MivoAdManager>();
        m.channel = settings.channel;
        m.isLog = settings.isLog;
        m.isRefresh = true;
        m.setBannerIntervalTime = BannerInterval;
        m.zebTools = true;
        return m;
    }

    // ---------- the compliance overlay ----------

    static readonly Vector2 PanelSize = new(480, 340);

    private static GameObject Tools(Runtime rt)
    {
        var go = rt.CreateObject(ZEBTools.ObjectName);
        go.AddComponent<Canvas>().sortingOrder = 900;
        go.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1920, 1080);
        go.AddComponent<RectTransform>().Stretch();
        var tools = go.AddComponent<ZEBTools>();
        tools.privacyPolicy = Panel<ZEBPrivacyPolicy>(rt, "PrivacyPolicy", true);
        tools.AgeAppropriateTips = Panel<ZEBAgeAppropriate>(rt, "AgeAppropriateTips", false);
        return go;
    }

    private static GameObject Panel<T>(Runtime rt, string name, bool privacy) where T : ZEBPanel, new()
    {
        var root = rt.CreateTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        // A dim veil over the game; it also keeps taps from reaching the buttons below.
        Image(root, Color.Hex(0x000000, 0.55f));
        root.AddComponent<Button>();
        var bg = Rect(rt, "Panel", root, Center, Vector2.Zero, PanelSize);
        var bgImage = Image(bg, Color.White);
        GameObject textParent = bg;
        Image? mask = null;
        if (privacy)
        {
            var view = rt.CreateObject("MaskView", bg.transform);
            view.AddComponent<RectTransform>().Stretch();
            mask = Image(view, Color.Clear);
            textParent = view;
        }
        var textGo = rt.CreateObject("Content", textParent.transform);
        var textRect = textGo.AddComponent<RectTransform>().Stretch();
        var text = Text(textGo, "", 15f, Color.Black, TextAnchor.UpperLeft);
        text.shadow = false;
        if (privacy) textRect.Stretch();
        var closeGo = Rect(rt, "Close", bg, TopRight, new Vector2(-10, -10), new Vector2(36, 36));
        // In the corner of the text area: a ring outside would lie on the text.
        closeGo.AddComponent<FocusRingInside>();
        var closeImage = Image(closeGo, Color.White);
        var panel = root.AddComponent<T>();
        var closeButton = closeGo.AddComponent<Button>();
        closeButton.AddListener(panel.ClosePanel);
        closeButton.shortcut = Key.Escape;
        panel.content = text;
        panel.panel = bgImage;
        panel.close = closeImage;
        if (panel is ZEBPrivacyPolicy p) p.maskView = mask;
        string body = rt.Strings[privacy ? GameStrings.PrivacyText : GameStrings.AgeText];
        panel.configs = Looks.Select(l => l.Config(body, privacy)).ToList();
        panel.config = Neutral.Config(body, privacy);
        return root;
    }

    /// <summary>One channel's look: colours and shapes of the background and the close button, text colour, insets.</summary>
    private sealed record Look(string name, Color card, Color band, Color edge, float radius, bool roundClose, Color closeColor,
        ZEBWordColor word, int top, int bottom, int left, int right)
    {
        public ZEBPanelConfig Config(string body, bool privacy)
        {
            ZEBPanelConfig c = privacy ? new ZEBPrivacyPolicyConfig() : new ZEBAgeAppropriateConfig();
            c.content = body;
            c.panel = Background(this);
            c.close = CloseMark(this);
            c.top = top; c.bottom = bottom; c.left = left; c.right = right;
            c.color = word;
            return c;
        }
    }

    // HUAWEI: white card with a red band; XIAOMI: dark card with an orange band; VIVO: blue card with
    // white text; OPPO: pale green card with a green frame; the others: a plain grey card.
    static readonly Look[] Looks =
    {
        new("huawei", Color.Hex(0xffffff), Color.Hex(0xcf0a2c), Color.Hex(0xcf0a2c), 10, true, Color.Hex(0xcf0a2c), ZEBWordColor.BLACK, 58, 22, 26, 26),
        new("xiaomi", Color.Hex(0x2b2b2b), Color.Hex(0xff6900), Color.Hex(0xff6900), 28, false, Color.Hex(0xff6900), ZEBWordColor.WHITE, 52, 24, 30, 30),
        new("vivo", Color.Hex(0x415fff), Color.Hex(0x2a3fc7), Color.Hex(0xffffff), 18, true, Color.Hex(0xffffff), ZEBWordColor.WHITE, 56, 20, 28, 28),
        new("oppo", Color.Hex(0xeef8f2), Color.Hex(0x1ba784), Color.Hex(0x1ba784), 4, false, Color.Hex(0x1ba784), ZEBWordColor.BLACK, 62, 26, 34, 24),
    };
    static readonly Look Neutral = new("plain", Color.Hex(0xf2f2f2), Color.Hex(0x7a8494), Color.Hex(0x7a8494), 12, true, Color.Hex(0x7a8494), ZEBWordColor.BLACK, 54, 22, 26, 26);

    private static Sprite Background(Look l) => MeshCache.Sprite("zeb.panel." + l.name, p =>
    {
        float w = PanelSize.X, h = PanelSize.Y;
        // Band first, card only below it: a card painted under the band's rounded corners leaves a dark seam there.
        float r = MathF.Max(0, l.radius - 3), bandEnd = 41;
        p.Rect(0, 0, w, h, l.edge, l.radius);
        p.Rect(3, 3, w - 6, h - 6, l.band, r);
        p.Rect(3, bandEnd, w - 6, h - 3 - bandEnd, l.card, r);
        p.Rect(3, bandEnd, w - 6, (h - 3 - bandEnd) / 2, l.card);
        return p;
    }, (int)PanelSize.X, (int)PanelSize.Y);

    private static Sprite CloseMark(Look l) => MeshCache.Sprite("zeb.close." + l.name, p =>
    {
        if (l.roundClose) p.Circle(18, 18, 17, l.closeColor);
        else p.Rect(1, 1, 34, 34, l.closeColor, 6);
        var x = l.closeColor.r + l.closeColor.g + l.closeColor.b > 2.4f ? Color.Hex(0x2a3fc7) : Color.White;
        p.Line(11, 11, 25, 25, 3.5f, x).Line(25, 11, 11, 25, 3.5f, x);
        return p;
    }, 36);
}
