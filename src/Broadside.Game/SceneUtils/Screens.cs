using System.Globalization;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.SceneUtils;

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
        // A run that shops goes back to the menu between matches.
        if (clock >= autoDelay) { if (Runtime.AutoShop) Menu(); else Next(); }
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
