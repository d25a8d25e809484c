/*
 * Keeps the state of one ship: its hull and weapon figures, hit points, timers and links to
 * related objects. The same component serves the player and the bots, and Bot tells them apart.
 * TutorialScene instantiates the ship template, sets Bot on the copy for its enemy, and hands the
 * template itself to GameManager as ShipController.
 */
using System.Numerics;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The ship controller: one class for the player's ship and every bot.</summary>
public sealed class Controll : Behaviour
{
    public bool Bot;
    public bool AutoAttack;
    public float maxHp;
    public float speed;
    public float mobility;
    public float attackRange;
    public bool cnippel;
    public int maxCnippel;
    public int cnippelCount;
    public bool backMine;
    public int maxBackMine;
    public int backMineCount;
    public int cannons;
    public int maxCannons;
    public int numberShots;
    public float bulletSpeed;
    public float damage;
    public float attackDelay;
    public float accuracy;
    public int typeShip;
    public int numCapitan;
    public GameObject? targetPlayer;
    public GameObject? Cannons;
    public GameObject? Body;
    public GameObject? Capitan;
    public GameObject? infoBar;
    public GameObject? Model;
    public float curHp;
    /// <summary>
    /// Starts empty rather than null, so a loop over it before it is filled runs zero times. Single
    /// entries may be null, so check each before use.
    /// </summary>
    internal GameObject?[] allPlayers = Array.Empty<GameObject?>();
    internal GameObject? MovementArrow;
    internal GameObject? attackRangeObj;
    internal Rigidbody? rb;
    internal float coef;
    internal float atkDelayTemp;
    internal float findTargetTimer;
    internal float zoneTimer;
    internal float slowCoef;
    public float slowEffectTime;
    internal string killerName = "";

    public void MovePlayer(Vector2 move) { }
    public void DoFire() { }
    public void FindTarget(float tempDist) { }
    public void SetAttackRange() { }
    public void DoDamage(float dmg) { }
    public void Death() { }
    public void SetShipSkin(int num) { }
    public void SetCapitanSkin(int num) { }
}
