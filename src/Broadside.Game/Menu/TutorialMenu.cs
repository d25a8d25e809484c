using Broadside.Platform;
using Broadside.Progress;
using Broadside.Startup;

namespace Broadside.Menu;

/// <summary>The menu tour after the opening battle: 300 gold, then the hull shop, then an upgrade window.</summary>
public sealed class TutorialMenu : Behaviour
{
    public float timer;
    public GameObject? step1;
    public GameObject? step2;
    public GameObject? ShipUpgrade;
    public int step;
    public MenuManager? MM;

    public const int Gift = 300;
    public const float WindowDelay = 0.3f;

    protected override void Start()
    {
        MM = Find("MenuManager")?.GetComponent<MenuManager>();
        step = 1;
        if (Prefs.GetInt(ProgressKeys.TutorMenu) == 1)
        {
            Destroy(this);
            return;
        }
        if (Prefs.GetInt(ProgressKeys.StartCounts) == 1)
        {
            step1?.SetActive(true);
            MM?.SetGold(Gift);
            Metrica.TutorialStep(Runtime, "04_start_tutorial_upgrade");
            return;
        }
        Destroy(gameObject);
    }

    protected override void Update()
    {
        // A finished tour is on its way out (the removal lands at the end of this frame).
        if (Prefs.GetInt(ProgressKeys.TutorMenu) == 1) return;
        // The hint points at 战舰 on the main screen; on the other screens it would point at nothing.
        if (step == 1 && MM.IsAlive() && step1 != null) step1.SetActive(MM.curMode == "Main");
        if (step == 1 && MM.IsAlive() && MM.curMode == "Ships")
        {
            step = 2;
            step2?.SetActive(true);
            step1?.SetActive(false);
            Metrica.TutorialStep(Runtime, "05_tap_to_ships_button");
        }
        if (step != 2) return;
        timer += Time.deltaTime;
        if (timer > WindowDelay && Find("UpgradeWindow") != null)
        {
            Prefs.SetInt(ProgressKeys.TutorMenu, 1);
            Prefs.SetInt(ProgressKeys.StartCounts, 2);
            Metrica.TutorialStep(Runtime, "06_item_upgraded");
            Destroy(gameObject);
        }
    }
}
