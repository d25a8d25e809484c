using System.Numerics;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>A projectile: a flying shot on a straight descending line, or a floating mine.</summary>
public sealed class Bullet : Behaviour
{
    public float speed;
    public float bulletGravity;
    public bool Static;
    public float liveTime;
    public float slowEffectTime;
    public float Damage;
    internal bool off;
    /// <summary>The match manager, handed over by the cannon so a sinking shot need not search the scene for it.</summary>
    [NonCopied] internal GameManager? manager;

    /// <summary>Below this height a projectile has sunk.</summary>
    internal const float WaterLine = -0.2f;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var p = transform.position;
        // Written as "not above" so a position gone bad (NaN) sinks instead of flying for ever.
        if (p.Y > WaterLine)
        {
            if (Static)
            {
                liveTime -= dt;
                if (liveTime >= 0f) transform.position = new Vector3(p.X, 0.05f, p.Z);
                else transform.Translate(new Vector3(0f, -bulletGravity * dt, 0f));
            }
            else transform.Translate(new Vector3(0f, -0.15f * bulletGravity, 1f) * (dt * speed * 10f));
            return;
        }
        if (off) return;
        off = true;
        if (!manager.IsAlive() || !manager.gameObject.activeInHierarchy) manager = Find("GameManager")?.GetComponent<GameManager>();
        Controll.SpawnEffect(Runtime, manager, 0, new Vector3(p.X, 0f, p.Z));
        Destroy(gameObject);
    }
}
