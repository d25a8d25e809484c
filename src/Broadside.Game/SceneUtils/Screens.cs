using System.Globalization;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.SceneUtils;

/// <summary>Start screen until the main menu comes: unattended runs go to the first arena after a second.</summary>
public sealed class StartScreen : Behaviour
{
    public float autoDelay = 1f;
    public string autoScene = "1";
    [NonCopied] private float clock;
    [NonCopied] private bool leaving;

    // The start screen stands where the menu will be, so it writes the first-run progress the same way:
    // without it a new player would sail under an empty name.
    protected override void Awake() => ProgressRules.MenuCreate(Prefs, Random);

    protected override void Start() => ProgressRules.MenuStart(Prefs);

    protected override void Update()
    {
        if (!Runtime.Autoplay || leaving) return;
        clock += Time.deltaTime;
        if (clock >= autoDelay) Go(autoScene);
    }

    public void Go(string scene)
    {
        leaving = true;
        if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int arena) && arena is >= 1 and <= 3)
            Prefs.SetInt(ProgressKeys.StartCounts, arena);
        Runtime.LoadScene(scene);
    }
}

/// <summary>Results until the real results screen comes: shows place and kills, then the next arena.</summary>
public sealed class RewardScreen : Behaviour
{
    public Text? placeText;
    public Text? killsText;
    public float autoDelay = 2f;
    [NonCopied] private float clock;
    [NonCopied] private bool leaving;

    protected override void Awake()
    {
        if (placeText != null) placeText.text = "第 " + Prefs.GetInt(ProgressKeys.Place).ToString(CultureInfo.InvariantCulture) + " 名";
        if (killsText != null) killsText.text = "击沉 " + Prefs.GetInt(ProgressKeys.Kills).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (!Runtime.Autoplay || leaving) return;
        clock += Time.deltaTime;
        if (clock >= autoDelay) Next();
    }

    public void Next()
    {
        if (leaving) return;
        leaving = true;
        Runtime.LoadScene(ProgressRules.AdvanceArenaRotation(Prefs, Log).ToString(CultureInfo.InvariantCulture));
    }

    public void Menu()
    {
        if (leaving) return;
        leaving = true;
        Runtime.LoadScene("Menu");
    }
}
