using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The ship's cannon group; its direct children are the cannons.</summary>
public sealed class Cannons : Behaviour
{
    public void SetTargetCannons(GameObject? target) { }
    public void Fire() { }
}

/// <summary>One cannon: broadside, chain-shot (bow arc) or stern mine launcher.</summary>
public sealed class OnCannon : Behaviour
{
    public GameObject? bullet;
    public GameObject? targetPlayer;
    public bool Cnippel;
    public bool BackMine;
    public float angleCannon;
    public int NumOtherCannon;
    internal bool shotWide;
    internal GameObject? ship;
    internal float bulletGravity;
    internal float shotTimer;
    internal float accuracy;
    internal int numShot;
    internal bool sounds;

    public void Fire() { }
    public void DoShot() { }
}
