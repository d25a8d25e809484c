using System.Globalization;
using System.Numerics;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The ship's cannon group; its direct children are the cannons.</summary>
public sealed class Cannons : Behaviour
{
    /// <summary>Gives every cannon of the group the target, or none.</summary>
    public void SetTargetCannons(GameObject? target)
    {
        foreach (var child in transform.children)
        {
            var cannon = child.gameObject.GetComponent<OnCannon>();
            if (cannon != null) cannon.targetPlayer = target;
        }
    }

    /// <summary>Starts a volley on every cannon, in child order.</summary>
    public void Fire()
    {
        // Starting a volley only sets timers, so the child list cannot change under the loop.
        foreach (var child in transform.children)
            child.gameObject.GetComponent<OnCannon>()?.Fire();
    }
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

    /// <summary>Idle: no shot is due until a volley starts.</summary>
    internal const float Idle = 99999f;

    private Controll? owner;
    private AudioSource? voice;

    private Controll? Owner => owner.IsAlive() ? owner : owner = ship.IsAlive() ? ship.GetComponent<Controll>() : null;

    protected override void Start()
    {
        shotTimer = Idle;
        ship = transform.parent?.parent?.gameObject;
        var ctl = Owner;
        if (ctl == null)
        {
            Log.Debug($"Cannon '{name}' is not on a ship; it stays idle.");
            return;
        }

        bool keep;
        if (Cnippel) keep = ctl.cnippel && NumOtherCannon <= ctl.cnippelCount;
        else if (BackMine) keep = ctl.backMine && NumOtherCannon <= ctl.backMineCount;
        else if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) keep = n <= ctl.cannons;
        else
        {
            Log.Debug($"Broadside cannon '{name}' has no number; it is removed.");
            keep = false;
        }
        // Removed at once, so a volley in the ship's first frame cannot fire from it.
        if (!keep) DestroyImmediate(gameObject);
        // Its muzzle flashes are parented here: room for them now, not at the first volley.
        else transform.ReserveChildren(2);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        shotWide = true;

        var t = transform;
        if (targetPlayer.IsAlive())
        {
            var here = t.position;
            var there = targetPlayer.transform.position;
            float wished = MathF.Atan2(there.X - here.X, there.Z - here.Z) * MathUtil.Rad2Deg;
            // The world rotation read and written as the transform's properties would, with the
            // mount's rotation worked out once for both.
            var mount = t.parent;
            var mountRot = mount?.rotation ?? Quaternion.Identity;
            var world = mount == null ? t.localRotation : Quaternion.Normalize(mountRot * t.localRotation);
            float yaw = MathUtil.LerpAngle(MathUtil.Yaw(world), wished, 1f);
            if ((Cnippel || BackMine) && mount != null && OutsideArcForSure(Cnippel, angleCannon, yaw, mountRot))
            {
                // Clearly off its arc: the aim would only be worked out to be put back, so it is put back at once.
                shotWide = false;
                t.localRotation = Cnippel ? Quaternion.Identity : Astern;
            }
            else
            {
                var aim = MathUtil.Euler(0f, yaw, 0f);
                t.localRotation = mount == null ? aim : Quaternion.Normalize(Quaternion.Inverse(mountRot) * aim);
                KeepToArc(t);
            }
        }
        else if (Cnippel || BackMine) shotWide = false;
        else if (!AtRest(t.localRotation))
        {
            float y = MathUtil.LerpAngle(MathUtil.Yaw(t.localRotation), 0f, 2f * dt);
            t.localRotation = MathUtil.Euler(0f, y, 0f);
        }

        shotTimer -= dt;
        if (shotTimer < 0f)
        {
            numShot -= 1;
            if (numShot >= 1) shotTimer = Random.U(0.351f, 0.599f);
            if (Cnippel || BackMine || numShot < 1) shotTimer = Idle;
            DoShot();
        }
    }

    /// <summary>A chain or mine launcher aimed outside its arc goes back to straight ahead or astern and holds fire.</summary>
    private void KeepToArc(Transform t)
    {
        if (Cnippel)
        {
            float y = MathUtil.Yaw(t.localRotation);
            if (y > angleCannon && y < 360f - angleCannon)
            {
                shotWide = false;
                t.localRotation = Quaternion.Identity;
            }
        }
        else if (BackMine)
        {
            float y = MathUtil.Yaw(t.localRotation);
            if (y > angleCannon + 180f || y < 180f - angleCannon)
            {
                shotWide = false;
                t.localRotation = Astern;
            }
        }
    }

    /// <summary>
    /// Whether a chain (else mine) launcher on a mount turned only about the vertical finds the yaw outside
    /// its arc with half a degree to spare, so that the exact test on its aimed rotation could not say otherwise.
    /// </summary>
    internal static bool OutsideArcForSure(bool chain, float arc, float yaw, Quaternion mount)
    {
        if (mount.X != 0f || mount.Z != 0f) return false;
        const float Margin = 0.5f;
        float y = MathUtil.Repeat360(yaw - MathUtil.Yaw(mount));
        return chain ? y > arc + Margin && y < 360f - arc - Margin
                     : y > arc + 180f + Margin || y < 180f - arc - Margin;
    }

    // Straight ahead, as easing back to a yaw of 0 leaves it: easing from there gives the same bits again.
    private static readonly Quaternion Rest = MathUtil.Euler(0f, 0f, 0f);
    private static readonly Quaternion Astern = MathUtil.Euler(0f, 180f, 0f);
    private static readonly bool RestIsFixed = SameBits(MathUtil.Euler(0f, MathUtil.LerpAngle(MathUtil.Yaw(Rest), 0f, 0.5f), 0f), Rest);

    private static bool AtRest(Quaternion q) => RestIsFixed && SameBits(q, Rest);

    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Starts a volley if the cannon may fire at its target.</summary>
    public void Fire()
    {
        if (!shotWide) return;
        var ctl = Owner;
        if (ctl == null) return;
        shotTimer = Random.U(0.001f, 0.299f);
        numShot = ctl.numberShots;
        accuracy = ctl.accuracy;
        bulletGravity = 12f / ctl.attackRange;
    }

    /// <summary>Spawns one projectile with the ship's damage and speed, and the muzzle flash.</summary>
    public void DoShot()
    {
        var ctl = Owner;
        if (ctl == null || bullet == null)
        {
            Log.Debug($"Cannon '{name}' has no ship or no projectile; the shot is skipped.");
            return;
        }
        var here = transform.position;
        var shot = Instantiate(bullet, new Vector3(here.X, 1.7f, here.Z), transform.rotation);
        shot.transform.Translate(new Vector3(0f, 0f, 0.7f));

        // The ship keeps the match manager at hand; the shot takes it along for its splash.
        var manager = ctl.Manager;
        var ball = shot.GetComponent<Bullet>();
        if (ball != null)
        {
            ball.manager = manager;
            ball.Damage = Cnippel ? ctl.damage * 0.4f : ctl.damage;
            if (BackMine) ball.Damage = ctl.damage * 1.5f;
            ball.speed = Cnippel ? ctl.bulletSpeed * 1.5f : ctl.bulletSpeed;
        }

        if (sounds)
        {
            voice ??= GetComponent<AudioSource>();
            if (voice != null)
            {
                voice.volume = Random.U(0.2f, 0.45f);
                voice.Play();
            }
        }

        if (ball != null) ball.bulletGravity = bulletGravity;
        shot.name = ctl.name;

        var e = shot.transform.localEulerAngles;
        e.Y += Random.U(-accuracy, accuracy);
        shot.transform.localEulerAngles = e;

        Controll.SpawnEffect(Runtime, manager, 1, shot.transform.position, transform);
    }

    protected internal override void OnBecameVisible() => sounds = true;
    protected internal override void OnBecameInvisible() => sounds = false;
}
