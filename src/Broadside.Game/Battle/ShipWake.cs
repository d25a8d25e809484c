using System.Numerics;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>
/// The foam behind a hull: hidden while the ship lies still, longer and wider the faster it sails.
/// Speed is measured from the ship's own motion on each physics step, so pushes and slows count too.
/// </summary>
public sealed class ShipWake : Behaviour
{
    /// <summary>Speed (units per second) at which the wake has its modelled length.</summary>
    public float fullSpeed = 4f;
    /// <summary>Below this speed no wake shows.</summary>
    public float minSpeed = 0.3f;
    public float maxStretch = 1.6f;

    [NonCopied] private Transform? ship;
    [NonCopied] private MeshRenderer? foam;
    [NonCopied] private Vector3 lastPos;
    [NonCopied] private bool measured;
    [NonCopied] private float measuredSpeed;
    [NonCopied] internal float shownSpeed;

    /// <summary>Length and width factors of the wake at a speed; (0, 0) when it should not show.</summary>
    public static Vector2 Stretch(float speed, float fullSpeed, float minSpeed, float maxStretch)
    {
        if (!(speed >= minSpeed) || !(fullSpeed > 0f)) return Vector2.Zero;
        float len = MathF.Min(speed / fullSpeed, maxStretch);
        return new Vector2(len, 0.55f + 0.45f * MathF.Min(len, 1f));
    }

    protected override void Start()
    {
        // Wake under the hull model, under Body, under the ship.
        ship = transform.parent?.parent?.parent ?? transform.parent ?? transform;
        foam = GetComponent<MeshRenderer>();
        Apply();
    }

    protected override void FixedUpdate()
    {
        if (ship == null) return;
        var p = ship.position;
        float dt = Time.fixedDeltaTime;
        if (measured && dt > 0f)
        {
            var d = p - lastPos;
            measuredSpeed = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
        }
        lastPos = p;
        measured = true;
    }

    protected override void Update()
    {
        // Eased, so a ship that starts or stops sees its wake grow or fade rather than jump.
        float k = MathF.Min(1f, Time.deltaTime * 4f);
        shownSpeed += (measuredSpeed - shownSpeed) * k;
        Apply();
    }

    private void Apply()
    {
        var s = Stretch(shownSpeed, fullSpeed, minSpeed, maxStretch);
        if (foam != null) foam.enabled = s.X > 0f;
        if (s.X > 0f) transform.localScale = new Vector3(s.X, 1f, s.Y);
    }
}
