using Broadside.Localization;
using Broadside.Platform;

namespace Broadside.Menu;

/// <summary>
/// 按键: every action with its key and gamepad button. Pressing a row's key or button waits for the
/// next key (or button) and binds it; one in use elsewhere swaps the two; Escape or a click cancels the
/// wait; a key the game keeps for itself is refused with a message. Every change is saved at once.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public Text?[] keyTexts = Array.Empty<Text?>();
    public Text?[] padTexts = Array.Empty<Text?>();
    public Text? status;

    /// <summary>Shown in place of a key while the row waits for a new one.</summary>
    public const string Waiting = "……";

    [NonCopied] private BoundAction? capture;
    [NonCopied] private bool capturePad;
    [NonCopied] private int captureFrame = -1;

    private KeyBindings B => Runtime.Settings.Bindings;

    /// <summary>The action waiting for a new key or button, if any.</summary>
    public BoundAction? Capturing => capture;

    protected override void OnEnable() { SetStatus(""); Show(); }

    protected override void OnDisable() => StopCapture();

    public void Open() { gameObject.SetActive(true); Show(); Click(); }
    public void Close() { StopCapture(); Click(); gameObject.SetActive(false); }

    /// <summary>Waits for the next key for an action.</summary>
    public void CaptureKey(BoundAction a) => Begin(a, pad: false);
    /// <summary>Waits for the next gamepad button for an action.</summary>
    public void CapturePad(BoundAction a) => Begin(a, pad: true);

    public void ResetAll()
    {
        StopCapture();
        B.Reset();
        Show();
        SetStatus(Strings[GameStrings.BindResetDone]);
        Click();
    }

    private void Begin(BoundAction a, bool pad)
    {
        capture = a;
        capturePad = pad;
        captureFrame = Time.frameCount;
        Runtime.Input.Capturing = true;
        Show();
        SetStatus(Strings[pad ? GameStrings.BindWaitPad : GameStrings.BindWaitKey]);
        Click();
    }

    private void StopCapture()
    {
        if (capture == null) return;
        capture = null;
        Runtime.Input.Capturing = false;
        Show();
    }

    protected override void Update()
    {
        if (capture is not { } a) return;
        var input = Runtime.Input;
        input.Capturing = true;
        // The click that began the wait is not the one that ends it.
        if (Time.frameCount == captureFrame) return;
        if (input.RawKey == "Escape" || input.PointerPressed)
        {
            StopCapture();
            SetStatus(Strings[GameStrings.BindCancelled]);
            return;
        }
        string name = capturePad ? input.RawPad : input.RawKey;
        if (name.Length == 0) return;
        var r = capturePad ? B.SetPad(a, name) : B.SetKey(a, name);
        StopCapture();
        SetStatus(Message(a, name, r, Strings));
        Click();
    }

    /// <summary>What the status line says after a rebinding.</summary>
    public static string Message(BoundAction a, string name, KeyBindings.Result r, Localizer strings) => r.Outcome switch
    {
        KeyBindings.Outcome.Swapped => strings.Format(GameStrings.BindSwapped, KeyNames.Label(name, strings), KeyBindings.Label(r.Other!.Value, strings)),
        KeyBindings.Outcome.Refused => strings.Format(GameStrings.BindRefused, KeyNames.Label(name, strings)),
        KeyBindings.Outcome.Unknown => strings[GameStrings.BindUnknown],
        _ => strings.Format(GameStrings.BindDone, KeyBindings.Label(a, strings), KeyNames.Label(name, strings)),
    };

    private void Show()
    {
        foreach (var a in KeyBindings.Actions)
        {
            int i = (int)a;
            bool waiting = capture == a;
            if (i < keyTexts.Length && keyTexts[i] != null) keyTexts[i]!.text = waiting && !capturePad ? Waiting : KeyNames.Label(B.Key(a), Strings);
            if (i < padTexts.Length && padTexts[i] != null) padTexts[i]!.text = waiting && capturePad ? Waiting : KeyNames.Label(B.Pad(a), Strings);
        }
    }

    protected override void OnLanguageChanged()
    {
        Show();
        SetStatus("");
    }

    private void SetStatus(string s)
    {
        if (status != null) status.text = s;
    }

    private void Click() => Find("MenuManager")?.GetComponent<MenuManager>()?.Click();
}
