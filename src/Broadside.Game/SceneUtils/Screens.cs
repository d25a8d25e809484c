using System.Globalization;
using System.Numerics;
using Broadside.Ads;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.SceneUtils;

/// <summary>Unattended runs: presses the first of its buttons that is still there, once, after a delay, when a tap could reach it.</summary>
public sealed class AutoPress : Behaviour
{
    public float delay = 1f;
    /// <summary>Buttons in order of preference; a removed or hidden one is passed over.</summary>
    public GameObject?[] buttons = Array.Empty<GameObject?>();
    [NonCopied] private float clock;
    [NonCopied] private bool done;

    protected override void Update()
    {
        if (done) return;
        clock += Time.deltaTime;
        if (clock < delay) return;
        foreach (var go in buttons)
        {
            if (!go.IsAlive() || !go.activeInHierarchy) continue;
            var b = go.GetComponent<Button>();
            if (b == null || !b.interactable) continue;
            // As a player's tap: nothing is pressed through an ad or a panel lying over it; it waits.
            if (!Runtime.Ui.Focusable.Contains(b)) return;
            done = true;
            b.Click();
            return;
        }
        done = true;
        Log.Debug("AutoPress: none of its buttons is there to press");
    }
}

/// <summary>Counts its text up from 0 to the whole number it shows at the start, so a reward reads as earned.</summary>
public sealed class CountUpText : Behaviour
{
    public float duration = 1.2f;
    [NonCopied] private Text? text;
    [NonCopied] private int target;
    [NonCopied] private float clock;
    [NonCopied] private int shown = int.MinValue;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text == null || !int.TryParse(text.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out target))
        {
            enabled = false;
            return;
        }
        Show(0);
    }

    protected override void Update()
    {
        if (text == null) return;
        clock += Time.deltaTime;
        float t = duration > 0f ? Math.Clamp(clock / duration, 0f, 1f) : 1f;
        // Eases out: quick at first, settling on the exact value.
        float k = 1f - (1f - t) * (1f - t);
        Show(t >= 1f ? target : (int)(target * (double)k));
        if (t >= 1f) enabled = false;
    }

    private void Show(int v)
    {
        if (v == shown) return;
        shown = v;
        text!.text = v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows a stored whole number after a caption, as it stands when the screen starts.</summary>
public sealed class PrefLabel : Behaviour
{
    public string key = "";
    /// <summary>The string-table entry around the value, its {0}; none shows the value alone.</summary>
    public TextKey? caption;

    protected override void Start() => Show();
    protected override void OnLanguageChanged() => Show();

    private void Show()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        string v = Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        t.text = caption is { } c ? Strings.Format(c, v) : v;
    }
}

/// <summary>
/// Lifts a row of controls clear of the ad banner at the bottom of the screen while one is up, and puts
/// them back when it goes; the row moves as one, so it stays aligned.
/// </summary>
public sealed class ClearOfBanner : Behaviour
{
    /// <summary>The controls of the row.</summary>
    public GameObject?[] items = Array.Empty<GameObject?>();
    /// <summary>Canvas units kept free between the banner's top and the row.</summary>
    public float margin = 8f;
    [NonCopied] private float lift;

    protected override void Update()
    {
        var strip = AdHostView.BannerOn(Runtime);
        float need = 0f;
        if (strip is { } s)
            foreach (var go in items)
            {
                if (!go.IsAlive() || !go.activeInHierarchy) continue;
                var r = go.GetComponent<RectTransform>();
                if (r == null || r.layoutFrame < 0 || r.ScreenScale <= 0f) continue;
                // Where the control stands without the lift (pixels, y down).
                var at = r.ScreenRect;
                float bottom = at.y + at.height + lift * r.ScreenScale;
                if (at.x >= s.x + s.width || at.x + at.width <= s.x) continue;
                float overlap = (bottom - s.y) / r.ScreenScale + margin;
                if (overlap > need) need = overlap;
            }
        if (MathF.Abs(need - lift) < 0.01f) return;
        foreach (var go in items)
        {
            var r = go.IsAlive() ? go.GetComponent<RectTransform>() : null;
            if (r != null) r.anchoredPosition += new Vector2(0f, need - lift);
        }
        lift = need;
    }
}
