using System.Numerics;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The bot pilot: roams between waypoints, weaves about its target near the player, avoids obstacles.</summary>
public sealed class AI : Behaviour
{
    public GameObject[] Pivots = Array.Empty<GameObject>();
    public GameObject? Target;
    public float timer;
    public float timerMove;
    public float timerBattle;
    public float timerRay;
    public GameObject? Character;
    public GameObject? pivotHero;
    public bool doSettings;
    public Vector2 targetPos;
    public int wayway;

    public void FindTarget() { }
}
