using Broadside.Battle;
using Broadside.Platform;
using Broadside.Startup;

namespace Broadside.Match;

/// <summary>The battle tutorial: move, sink the harmless enemy, done; then the first arena.</summary>
public sealed class TutorialManager : Behaviour
{
    public GameObject? STEP1;
    public GameObject? STEP2;
    public GameObject? STEP3;
    public GameObject? EnemyShip;
    public int stage;
    public float timer;

    /// <summary>Shown when the player's ship has sunk before the enemy; the tutorial then starts again.</summary>
    public GameObject? sunkPanel;
    /// <summary>Seconds between the player's ship sinking and the tutorial starting again.</summary>
    public float restartDelay = 2.5f;
    [NonCopied] public float sunkTimer;

    public const string Scene = "0";

    [NonCopied] private AudioSource? stepSound;
    [NonCopied] private GameManager? manager;
    [NonCopied] private bool sawShip;

    protected override void Awake()
    {
        stepSound = GetComponent<AudioSource>();
        Hide(STEP2);
        Hide(STEP3);
        Hide(sunkPanel);
    }

    protected override void Update()
    {
        if (stage == 0)
        {
            ShowShip(EnemyShip, false);
            stage = 1;
            Step("01_start_tutorial");
        }
        if (stage == 1 && (Input.GetAxis("Horizontal") != 0f || Input.GetAxis("Vertical") != 0f))
        {
            if (STEP1.IsAlive()) Destroy(STEP1);
            stage = 2;
            Show(STEP2);
            ShowShip(EnemyShip, true);
            Step("02_movement_completed");
        }
        if (stage == 2 && !EnemyShip.IsAlive())
        {
            stage = 3;
            Hide(STEP2);
            Show(STEP3);
            Step("03_attack_completed");
        }
        if (stage == 3)
        {
            timer += Time.deltaTime;
            if (timer > 2f)
            {
                Manager?.LevelFinish("EndTutorial");
                stage = 4;
            }
        }
        if (stage is 1 or 2) WatchPlayerShip();
        // Leaving through the pause menu is the menu's own to handle: in a tutorial match it goes to the menu at once.
    }

    // A tutorial match never ends by itself: a player whose ship has sunk gets the tutorial again.
    private void WatchPlayerShip()
    {
        var gm = Manager;
        if (gm == null) return;
        if (sunkTimer == 0f)
        {
            // Only a ship that has sailed can sink: a scene without one must not restart for ever.
            if (gm.Character.IsAlive() && gm.Character.GetComponent<Controll>() is { IsDead: false }) sawShip = true;
            if (!sawShip || !gm.PlayerSunk()) return;
        }
        if (sunkTimer == 0f)
        {
            Hide(STEP1);
            Hide(STEP2);
            Show(sunkPanel);
        }
        sunkTimer += Time.deltaTime;
        if (sunkTimer > restartDelay)
        {
            stage = 4;
            Runtime.LoadScene(Scene);
        }
    }

    private GameManager? Manager => manager.IsAlive() ? manager : manager = Find("GameManager")?.GetComponent<GameManager>();

    private void Step(string name)
    {
        stepSound?.Play();
        Metrica.TutorialStep(Runtime, name);
    }

    private static void ShowShip(GameObject? ship, bool on)
    {
        if (!ship.IsAlive()) return;
        ship.SetActive(on);
        // The floating bar sails apart from its ship, so it hides and shows with it.
        var bar = ship.GetComponent<Controll>()?.infoBar;
        if (bar.IsAlive() && !bar.transform.IsChildOf(ship.transform)) bar.SetActive(on);
    }

    private static void Hide(GameObject? go) { if (go.IsAlive()) go.SetActive(false); }
    private static void Show(GameObject? go) { if (go.IsAlive()) go.SetActive(true); }
}
