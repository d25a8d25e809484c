using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.SceneUtils;

/// <summary>Removes its object after <see cref="delay"/> seconds: effects that clean up after themselves.</summary>
public sealed class AutoRemove : Behaviour
{
    public float delay = 1f;
    protected override void Awake() => Destroy(gameObject, delay);
}

/// <summary>Tilts and lowers the wreck once the animator's "death" flag is set.</summary>
public sealed class WreckSink : Behaviour
{
    public float sinkSpeed = 1.1f;
    public float tiltSpeed = 22f;
    public float maxTilt = 38f;
    [NonCopied] private Animator? animator;
    [NonCopied] private float tilt;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (animator == null || !animator.GetBool("death")) return;
        float dt = Time.deltaTime;
        tilt = MathF.Min(maxTilt, tilt + tiltSpeed * dt);
        transform.localPosition += new Vector3(0, -sinkSpeed * dt, 0);
        // Roll onto one side and dip the bow a little, the way a holed hull goes down.
        transform.localRotation = MathUtil.Euler(tilt * 0.35f, 0, tilt);
    }
}

/// <summary>Copies the match manager's zone radius into the scene look, so the sea outside turns red.</summary>
public sealed class ZoneTint : Behaviour
{
    [NonCopied] private GameManager? manager;

    protected override void Update()
    {
        if (!manager.IsAlive()) manager = Find("GameManager")?.GetComponent<GameManager>();
        if (manager != null && manager.GameScene) Runtime.Environment.zoneRadius = manager.zoneRadial;
    }
}

/// <summary>
/// Keeps a still life beside a centred panel at any window shape: its sideways place is a share of the
/// view's half-width at its depth (negative to the left), so a narrower window brings it in instead of
/// cutting it off at the edge.
/// </summary>
public sealed class BesideCentre : Behaviour
{
    public float share = -0.76f;

    protected override void Update() => Place();

    internal void Place()
    {
        var cam = Runtime.Render.MainCamera;
        if (cam == null || cam.orthographic) return;
        var ct = cam.transform;
        var p = transform.position;
        float depth = Vector3.Dot(p - ct.position, ct.forward);
        if (!(depth > 0f)) return;
        float aspect = Runtime.Device.ScreenWidth / (float)Math.Max(1, Runtime.Device.ScreenHeight);
        float half = depth * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad) * aspect;
        var right = ct.right;
        // Only the sideways part moves; height and depth stay where the scene put them.
        float now = Vector3.Dot(p - ct.position, right);
        transform.position = p + right * (share * half - now);
    }
}

/// <summary>Bobs a floating thing on the swell and turns it slowly.</summary>
public sealed class Bob : Behaviour
{
    public float amplitude = 0.12f;
    public float frequency = 1.6f;
    public float spin = 25f;
    [NonCopied] private float baseY;
    [NonCopied] private float phase;
    [NonCopied] private float clock;

    protected override void Start()
    {
        baseY = transform.localPosition.Y;
        phase = Random.U(0f, MathF.Tau);
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, baseY + MathF.Sin(clock * frequency + phase) * amplitude, p.Z);
        transform.localRotation = MathUtil.Euler(MathF.Sin(clock * 1.3f + phase) * 6f, clock * spin, 0);
    }
}

/// <summary>Colours a hull's stripe: gold for the player's ship, a colour of its own for each bot.</summary>
public sealed class HullTint : Behaviour
{
    public GameObject? stripe;
    public Color playerColor = Color.Hex(0xf2c230);

    static readonly Color[] BotColors =
    {
        Color.Hex(0xd8383a), Color.Hex(0x2f6fe0), Color.Hex(0x2fb85a), Color.Hex(0x9b4fd6),
        Color.Hex(0x1fb3b0), Color.Hex(0xf07a22), Color.Hex(0xe052a0), Color.Hex(0x6d7a8a),
    };

    protected override void Start()
    {
        var r = stripe.IsAlive() ? stripe.GetComponent<MeshRenderer>() : null;
        if (r == null) return;
        var ship = transform.parent?.parent?.gameObject.GetComponent<Controll>();
        if (ship == null || !ship.Bot) { r.color = playerColor; return; }
        // Stable per name, so a bot keeps its colour for its whole life.
        uint h = 2166136261;
        foreach (char ch in ship.name) h = (h ^ ch) * 16777619;
        r.color = BotColors[h % (uint)BotColors.Length];
    }
}

/// <summary>
/// The practice boat of the sandbox: sails along its bow while the stick is held and turns the shortest
/// way towards the stick's heading, each physics step.
/// </summary>
public sealed class SandboxHelm : Behaviour
{
    public float speed = 5f;
    public float turnRate = 2.2f;
    public float accel = 1.6f;
    public float drag = 0.9f;
    [NonCopied] public float throttle;

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        float h = Input.Horizontal, v = Input.Vertical;
        if (Input.PointerHeld && (h != 0f || v != 0f))
        {
            throttle = MathF.Min(1f, throttle + accel * dt);
            float wish = MathUtil.YawTowards(h, v);
            float yaw = MathUtil.LerpAngle(transform.eulerAngles.Y, wish, turnRate * dt);
            transform.rotation = MathUtil.Euler(0, yaw, 0);
        }
        else throttle = MathF.Max(0f, throttle - drag * dt);
        transform.position += transform.forward * (speed * throttle * dt);
    }
}

/// <summary>Unattended sandbox runs: holds the stick and sweeps it round, so the boat sails in circles.</summary>
public sealed class SandboxPilot : Behaviour
{
    public float sweep = 0.35f;
    [NonCopied] private float angle;

    protected override void Update()
    {
        angle += sweep * Time.deltaTime;
        Input.PointerHeld = true;
        Input.Horizontal = MathF.Sin(angle);
        Input.Vertical = MathF.Cos(angle);
    }
}
