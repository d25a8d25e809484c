using System.Globalization;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.SceneUtils;

/// <summary>Unattended runs: presses the first of its buttons that is still there, once, after a delay.</summary>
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
        done = true;
        foreach (var go in buttons)
        {
            if (!go.IsAlive() || !go.activeInHierarchy) continue;
            var b = go.GetComponent<Button>();
            if (b == null || !b.interactable) continue;
            b.Click();
            return;
        }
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
