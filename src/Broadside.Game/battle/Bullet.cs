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
}
