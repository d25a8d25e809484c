using System.Numerics;
using Broadside.Platform;
using ZEBType;

namespace ZEBAdManager;

/// <summary>One channel's look of a compliance panel.</summary>
public class ZEBPanelConfig
{
    public string content = "";
    public Sprite? close;
    public Sprite? panel;
    public int top;
    public int bottom;
    public int right;
    public int left;
    public ZEBWordColor color;
}

public sealed class ZEBPrivacyPolicyConfig : ZEBPanelConfig { }
public sealed class ZEBAgeAppropriateConfig : ZEBPanelConfig { }

/// <summary>
/// The compliance overlay: survives scene changes and opens the privacy policy and the age notice
/// when asked by name.
/// </summary>
public sealed class ZEBTools : Behaviour
{
    public const string ObjectName = "ZEBTools";
    /// <summary>Longer screen side the overlay's match value is counted from.</summary>
    public const float MatchSide = 1920f;

    public GameObject? privacyPolicy;
    public GameObject? privacyPolicyObj;
    public GameObject? AgeAppropriateTips;
    public GameObject? AgeAppropriateTipsObj;

    protected override void Awake()
    {
        var other = Find(ObjectName);
        if (other != null && other != gameObject) Destroy(gameObject);
        gameObject.name = ObjectName;
        if (gameObject.GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = MatchFor(Runtime.Device.ScreenWidth, Runtime.Device.ScreenHeight);
        Runtime.DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// 1 - 1920 / the longer side, kept between 0 and 1: a window under 1920 pixels would otherwise
    /// give a negative blend, which is no blend of width and height at all.
    /// </summary>
    public static float MatchFor(int width, int height)
    {
        float l = MathF.Max(1f, width > height ? width : height);
        return Math.Clamp(1f - MatchSide / l, 0f, 1f);
    }

    public void ShowPrivacyPolicy() => Open(privacyPolicy, ref privacyPolicyObj);
    public void ShowAgeAppropriateTips() => Open(AgeAppropriateTips, ref AgeAppropriateTipsObj);

    private void Open(GameObject? template, ref GameObject? made)
    {
        if (!made.IsAlive())
        {
            if (template == null) { Log.Debug("ads: a compliance panel was asked for, but the overlay has no template for it."); return; }
            made = Instantiate(template, template.transform.localPosition, template.transform.localRotation, transform);
            if (made.GetComponent<RectTransform>() is { } r)
            {
                r.offsetMin = Vector2.Zero;
                r.offsetMax = Vector2.Zero;
            }
        }
        made.transform.localScale = Vector3.One;
        made.SetActive(true);
    }
}

/// <summary>A compliance panel whose look follows the ad channel and the screen.</summary>
public abstract class ZEBPanel : Behaviour
{
    /// <summary>Looks per channel, in the order HUAWEI, XIAOMI, VIVO, OPPO.</summary>
    public List<ZEBPanelConfig> configs = new();
    protected internal ZEBPanelConfig config = new();
    public Text? content;
    public Image? panel;
    public Image? close;

    /// <summary>The look in use.</summary>
    public ZEBPanelConfig Config => config;

    public void Adapt()
    {
        int index = MivoAdManager.Instance?.channel switch
        {
            Channel.HUAWEI => 0,
            Channel.XIAOMI => 1,
            Channel.VIVO => 2,
            Channel.OPPO => 3,
            _ => -1,
        };
        if (index >= 0 && index < configs.Count && configs[index] != null) config = configs[index];
        Runtime.DontDestroyOnLoad(gameObject);

        if (panel != null)
        {
            panel.sprite = config.panel;
            panel.SetNativeSize();
            var tools = Find(ZEBTools.ObjectName)?.GetComponent<Canvas>();
            var rect = panel.GetComponent<RectTransform>();
            if (tools != null && rect != null)
            {
                var r = Runtime.Ui.CanvasSize(tools);
                bool landscape = Runtime.Device.ScreenWidth > Runtime.Device.ScreenHeight;
                float target = landscape ? 0.85f * r.Y : 0.8f * r.X;
                float size = landscape ? rect.sizeDelta.Y : rect.sizeDelta.X;
                if (size > 0f && size < target)
                {
                    float s = target / size;
                    panel.transform.localScale = new Vector3(s, s, 0f);
                }
            }
        }
        if (content != null)
        {
            content.color = config.color == ZEBWordColor.WHITE ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 1f);
            content.text = config.content;
        }
        if (close != null)
        {
            close.sprite = config.close;
            close.SetNativeSize();
        }
    }

    /// <summary>Places a text area inside the background by the look's insets.</summary>
    protected void Inset(RectTransform? area)
    {
        if (area == null) return;
        area.offsetMax = new Vector2(-config.right, -config.top);
        area.offsetMin = new Vector2(config.left, config.bottom);
    }

    public void ClosePanel()
    {
        // A panel may have switched the main camera off to save drawing behind it.
        foreach (var cam in Runtime.Render.Cameras)
            if (cam.IsAlive() && cam.gameObject.activeInHierarchy && cam.gameObject.tag == "MainCamera") { cam.enabled = true; break; }
        gameObject.SetActive(false);
    }
}

public sealed class ZEBPrivacyPolicy : ZEBPanel
{
    public Image? maskView;

    protected override void Awake()
    {
        Adapt();
        Inset(maskView?.GetComponent<RectTransform>());
    }
}

public sealed class ZEBAgeAppropriate : ZEBPanel
{
    protected override void Awake()
    {
        Adapt();
        Inset(content?.GetComponent<RectTransform>());
    }
}

/// <summary>
/// A scene element tied to the compliance panels or to a placement: opens a panel or asks for an ad
/// when tapped, or asks for one whenever it is shown.
/// </summary>
public sealed class ZEBBtn : Behaviour
{
    public Channel channel;
    public bool isActive = true;
    public BtnType btnType;
    public UseType useType;
    public string key = "";
    public string callBack = "";

    [NonCopied] private bool clickAdded;

    private bool OnOtherChannel
    {
        get
        {
            if (channel == Channel.NONE) return false;
            var m = MivoAdManager.Instance;
            return m == null || m.channel != channel;
        }
    }

    protected override void Start()
    {
        if (OnOtherChannel)
        {
            gameObject.SetActive(isActive);
            return;
        }
        if (useType != UseType.UGUI || clickAdded) return;
        var button = gameObject.GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        button.AddListener(Tap);
        clickAdded = true;
    }

    protected override void OnEnable()
    {
        if (btnType != BtnType.ACCOMPANYING || OnOtherChannel) return;
        MivoAdManager.Instance?.ShowAD(key, FollowUpOrNone);
    }

    protected override void Update()
    {
        if (useType != UseType.COLLISION || !Input.PointerPressed) return;
        var cam = Runtime.Render.MainCamera;
        if (cam == null) return;
        var (origin, dir) = Physics.ScreenPointToRay(cam, Input.PointerPosition);
        if (Physics.Raycast(origin, dir, out var hit, float.PositiveInfinity) && hit.collider != null && hit.collider.gameObject == gameObject) Tap();
    }

    /// <summary>What a click (or a tap on the collider) does.</summary>
    public void Tap()
    {
        switch (btnType)
        {
            case BtnType.AGE: Runtime.SendMessage(Find(ZEBTools.ObjectName), "ShowAgeAppropriateTips"); break;
            case BtnType.PRIVACY: Runtime.SendMessage(Find(ZEBTools.ObjectName), "ShowPrivacyPolicy"); break;
            case BtnType.AD_CLICK_EVENT: MivoAdManager.Instance?.ShowAD(key, FollowUpOrNone); break;
        }
    }

    // No second key means no follow-up at all, so a reward placement here has nothing to pay and is not shown.
    private Action? FollowUpOrNone => string.IsNullOrEmpty(callBack) ? null : FollowUp;

    private void FollowUp()
    {
        if (!string.IsNullOrEmpty(callBack)) MivoAdManager.Instance?.ShowAD(callBack);
    }
}
