using System.Globalization;
using System.Numerics;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Progress;
using ZEBAdManager;

namespace Broadside.SceneUtils;

/// <summary>
/// Start screen until the main menu comes: starts a match as the menu does (the arena rotation, then the
/// loading hint); unattended runs start one after a second.
/// </summary>
public sealed class StartScreen : Behaviour
{
    public float autoDelay = 1f;
    /// <summary>The loading hint to copy under "Canvas" when a match starts.</summary>
    public GameObject? miniTutor;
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
        if (clock >= autoDelay) StartGame();
    }

    /// <summary>Starts the next match of the rotation: the hint loads the arena read before the advance.</summary>
    public void StartGame()
    {
        if (leaving) return;
        leaving = true;
        var ads = MivoAdManager.Instance;
        if (ads != null) ads.ShowBannerAble = ("ban1", false);
        int arena = ProgressRules.CurrentArena(Prefs, Log);
        ProgressRules.AdvanceArenaRotation(Prefs, Log);
        string level = arena.ToString(CultureInfo.InvariantCulture);
        if (miniTutor == null)
        {
            Log.Debug("StartScreen: no loading hint; loading the arena at once");
            Runtime.LoadScene(level);
            return;
        }
        var canvas = Find("Canvas");
        var hint = Instantiate(miniTutor, Vector3.Zero, Quaternion.Identity, canvas?.transform);
        hint.transform.localPosition = Vector3.Zero;
        hint.transform.localScale = Vector3.One;
        var tutor = hint.GetComponent<MiniTutor>();
        if (tutor != null) tutor.level = level;
    }

    /// <summary>Straight to a scene without a match start (the practice sandbox).</summary>
    public void Go(string scene)
    {
        if (leaving) return;
        leaving = true;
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
