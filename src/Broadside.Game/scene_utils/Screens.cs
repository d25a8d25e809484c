using System.Globalization;
using Broadside.Platform;

namespace Broadside.SceneUtils;

/// <summary>The arena rotation "1" -> "2" -> "3" -> "1" kept in "StartCounts".</summary>
public static class ArenaRotation
{
    public const string Key = "StartCounts";

    /// <summary>Adds one to the stored arena and wraps past 3; returns the arena to load.</summary>
    public static int Advance(IPreferenceStore prefs, GameLog log)
    {
        int n = prefs.GetInt(Key) + 1;
        if (n > 3) n = 1;
        if (n < 1)
        {
            // A negative stored value names no arena: start the rotation over.
            log.Debug("StartCounts " + (n - 1).ToString(CultureInfo.InvariantCulture) + " is out of range; using 1");
            n = 1;
        }
        prefs.SetInt(Key, n);
        return n;
    }
}

/// <summary>Start screen until the main menu comes: unattended runs go to the first arena after a second.</summary>
public sealed class StartScreen : Behaviour
{
    public float autoDelay = 1f;
    public string autoScene = "1";
    [NonCopied] private float clock;
    [NonCopied] private bool leaving;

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
            Prefs.SetInt(ArenaRotation.Key, arena);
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
        if (placeText != null) placeText.text = "第 " + Prefs.GetInt("place").ToString(CultureInfo.InvariantCulture) + " 名";
        if (killsText != null) killsText.text = "击沉 " + Prefs.GetInt("kills").ToString(CultureInfo.InvariantCulture);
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
        Runtime.LoadScene(ArenaRotation.Advance(Prefs, Log).ToString(CultureInfo.InvariantCulture));
    }

    public void Menu()
    {
        if (leaving) return;
        leaving = true;
        Runtime.LoadScene("Menu");
    }
}
