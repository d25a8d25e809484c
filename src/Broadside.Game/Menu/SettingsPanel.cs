using System.Globalization;
using Broadside.Localization;
using Broadside.Platform;

namespace Broadside.Menu;

/// <summary>The settings panel of the main screen: language, volumes, window choices and the UI scale, saved as they change; the way to 按键 and to the tutorial.</summary>
public sealed class SettingsPanel : Behaviour
{
    public Text? masterText;
    public Text? effectsText;
    public Text? musicText;
    public Text? fullscreenText;
    public Text? vsyncText;
    public Text? fpsText;
    public Text? pauseText;
    /// <summary>The two language buttons; the one in use is lit.</summary>
    public Image? chineseButton;
    public Image? englishButton;
    public Text? uiScaleText;
    /// <summary>按键, opened over this panel.</summary>
    public ControlsPanel? controls;
    /// <summary>How much one press of a volume button changes the volume.</summary>
    public float volumeStep = 0.1f;

    public static readonly Color Chosen = Color.Hex(0x2a7fd4), NotChosen = Color.Hex(0x4a5668);

    private GameSettings S => Runtime.Settings;

    protected override void OnEnable() => Show();

    /// <summary>
    /// OnEnable does not run again if the panel is already active, so Show is called here as well.
    /// </summary>
    public void Open() { gameObject.SetActive(true); Show(); Click(); }
    public void Close() { Click(); gameObject.SetActive(false); }

    public void Master(int dir) { S.MasterVolume = Stepped(S.MasterVolume, dir); Show(); Click(); }
    public void Effects(int dir) { S.EffectsVolume = Stepped(S.EffectsVolume, dir); Show(); Click(); }
    public void Music(int dir) { S.MusicVolume = Stepped(S.MusicVolume, dir); Show(); Click(); }
    public void ToggleFullscreen() { S.Fullscreen = !S.Fullscreen; Show(); Click(); }
    public void ToggleVSync() { S.VSync = !S.VSync; Show(); Click(); }
    public void ToggleFps() { S.ShowFps = !S.ShowFps; Show(); Click(); }
    public void TogglePause() { S.PauseOnFocusLoss = !S.PauseOnFocusLoss; Show(); Click(); }
    /// <summary>The UI scale one tenth up or down, within its range.</summary>
    public void Scale(int dir) { S.UiScale = S.UiScale + dir * 0.1f; Show(); Click(); }
    public void OpenControls() => controls?.Open();

    /// <summary>
    /// 重玩教程: the battle tutorial once more, through the usual loading card. Its finish pays and records
    /// nothing it has not paid before; the rest of the progress is left as it is.
    /// </summary>
    public void ReplayTutorial()
    {
        Click();
        gameObject.SetActive(false);
        Find("MenuManager")?.GetComponent<MenuManager>()?.StartTutorialAgain();
    }

    /// <summary>Saves the choice and switches every text at once, this panel's included.</summary>
    public void ChooseLanguage(Language language)
    {
        S.Language = language;
        Runtime.SetLanguage(language);
        Show();
        Click();
    }

    protected override void OnLanguageChanged() => Show();

    // Whole tenths, so ten presses always reach silence or full exactly.
    private float Stepped(float v, int dir) => Math.Clamp(MathF.Round((v + dir * volumeStep) * 10f) / 10f, 0f, 1f);

    private void Show()
    {
        Set(masterText, Percent(S.MasterVolume));
        Set(effectsText, Percent(S.EffectsVolume));
        Set(musicText, Percent(S.MusicVolume));
        Set(fullscreenText, OnOff(S.Fullscreen));
        Set(vsyncText, OnOff(S.VSync));
        Set(fpsText, OnOff(S.ShowFps));
        Set(pauseText, OnOff(S.PauseOnFocusLoss));
        bool english = Strings.Language == Language.English;
        if (chineseButton != null) chineseButton.color = english ? NotChosen : Chosen;
        if (englishButton != null) englishButton.color = english ? Chosen : NotChosen;
        Set(uiScaleText, Percent(S.UiScale));
    }

    private string OnOff(bool on) => Strings[on ? GameStrings.On : GameStrings.Off];

    /// <summary>
    /// Rounding comes before the cast because the cast alone would cut a product just under 70 to
    /// 69.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    private void Click() => Find("MenuManager")?.GetComponent<MenuManager>()?.Click();
}
