using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>Spawner of experience barrels.</summary>
public sealed class BoxRespawn : Behaviour
{
    public GameObject? box;
    public float respawnTime;
    internal GameObject? boxCurrent;
    internal float timer;
}

/// <summary>Spawner of healing barrels.</summary>
public sealed class HpRespawn : Behaviour
{
    public GameObject? box;
    public float respawnTime;
    internal GameObject? boxCurrent;
    internal float timer;
}

/// <summary>On an island's trigger volume: stops projectiles.</summary>
public sealed class OnIslandBulletDestroy : Behaviour { }
