/*
 * Keeps each barrel spawner stocked with one live barrel at a time, and clears projectiles that
 * reach an island. Both spawners pass their own fields by reference into one shared frame step, so
 * the logic is common while the countdown and current barrel stay per spawner. The island trigger
 * works apart from them: it removes the ball and has Controll show an effect where it struck.
 */
using System.Numerics;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>Spawner of experience barrels.</summary>
public sealed class BoxRespawn : Behaviour
{
    public GameObject? box;
    public float respawnTime;
    internal Kept boxCurrent;
    internal float timer;

    protected override void Update() => Barrels.Step(this, box, respawnTime, ref boxCurrent, ref timer, "ExpBarrel");
}

/// <summary>Spawner of healing barrels.</summary>
public sealed class HpRespawn : Behaviour
{
    public GameObject? box;
    public float respawnTime;
    internal Kept boxCurrent;
    internal float timer;

    protected override void Update() => Barrels.Step(this, box, respawnTime, ref boxCurrent, ref timer, "HpBarrel");
}

/// <summary>The frame step both barrel spawners share.</summary>
internal static class Barrels
{
    public static void Step(Behaviour spawner, GameObject? box, float respawnTime, ref Kept current, ref float timer, string barrelName)
    {
        var rt = spawner.Runtime;
        timer -= rt.Time.deltaTime;
        // A new spawner's timer is 0, so its first barrel comes on the first frame with a positive
        // deltaTime.
        if (timer < 0f && !current.IsAlive)
        {
            if (box == null)
            {
                rt.Log.Debug($"Barrel spawner '{spawner.name}' has no barrel template; it stays empty.");
                // Disabled so that the step, and its log line, do not repeat each frame.
                spawner.enabled = false;
                return;
            }
            var barrel = rt.Instantiate(box, spawner.transform.position, box.transform.rotation);
            barrel.name = barrelName;
            current = barrel;
        }
        // A living barrel keeps the countdown full, so the wait starts when it is gone: with
        // respawnTime 5, the next comes about 5 seconds later.
        if (current.IsAlive) timer = respawnTime;
    }
}

/// <summary>On an island's trigger volume: stops projectiles.</summary>
public sealed class OnIslandBulletDestroy : Behaviour
{
    private GameManager? gm;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var c = other.gameObject;
        if (!c.CompareTag("Bullet")) return;
        // Read before the ball is destroyed, because the effect below needs the place.
        var at = c.transform.position;
        // Removed at once, like a hit on a ship: the ball is spent.
        DestroyImmediate(c);
        if (!gm.IsAlive()) gm = Find("GameManager")?.GetComponent<GameManager>();
        Controll.SpawnEffect(Runtime, gm, 2, at + new Vector3(0f, 0.5f, 0f));
    }
}
