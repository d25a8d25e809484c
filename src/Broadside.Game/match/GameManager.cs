/*
 * Carries the settings and running state of one battle, alongside small interface components for
 * the experience bar and the menu's notice. A scene builder adds the manager to an object and then
 * fills in its mode flags, prefabs and zone values. TutorialScene does so before it passes the
 * manager to BattleScreen.Build, so the screen is built against a manager that is already
 * configured.
 */
using Broadside.Platform;

namespace Broadside.Match;

/// <summary>The match manager: runs one battle from set-up to the hand-over to the results.</summary>
public sealed class GameManager : Behaviour
{
    public bool GameScene;
    public bool Tutorial;
    public GameObject? ShipController;
    /// <summary>
    /// Empty until a scene builder assigns it: Length can be read before that, but any index is out
    /// of range.
    /// </summary>
    public GameObject[] Effects = Array.Empty<GameObject>();
    public GameObject[] skinShip = Array.Empty<GameObject>();
    public GameObject[] skinCapitan = Array.Empty<GameObject>();
    public GameObject? SkillPanel;
    public GameObject? Character;
    public GameObject? dangeonZone;
    /// <summary>
    /// Start and end of the zone's radius. The tutorial sets both to 55 with speedZone 0, which
    /// leaves no distance to shrink.
    /// </summary>
    public float startRadial;
    public float minRadial;
    public float speedZone;
    public float zoneRadial;
    public int numerPlayers;
    public int numerKills;
    public GameObject?[] allPlayers = Array.Empty<GameObject?>();
    public GameObject? Canvas;
    public GameObject? levelProgress;
    public GameObject? textLevel;
    public GameObject? pivotEnemy;
    public bool endStart;
    public string levelName = "";
    public float timerEnd;
    public int numBigShips;
    public float exp;
    public int level;
    public float timer;
    public int leave;
    public int grandExp;

    public void Respawn() { }
    public void LevelFinish(string stage) { }
    public void SetKills(int n) { }
    public void SetPlayers(int n) { }
    public void GetExp(float ex) { }
    public void CheckAuto() { }
    public void ButtonAutoAttack() { }
    public void ButtonFire() { }
}

/// <summary>The experience bar.</summary>
public sealed class LevelProgress : Behaviour
{
    public float curFill;
    public float curFillStart;
    public float timer;
    public void SetFill(float fl) { }
}

/// <summary>The menu's notice strip.</summary>
public sealed class InfoPlane : Behaviour
{
    public GameObject? t_info;
    public Color[] ColorTemplate = Array.Empty<Color>();
    public float speed;
    internal bool doit;
    internal float cordY;
    internal float timer;
    public void ShowText(string txt, int clr) { }
}

/// <summary>Marks the menu's notice object; does nothing.</summary>
public sealed class InfoText : Behaviour { }
