/*
 * Steers a ship by choosing a target object and turning it into a stick vector. Update runs the
 * timers, picks either a waypoint or a moving point near the fight, lets Scan replace the direct
 * course when obstacles are close, and passes targetPos to the ship's Controll. Scan needs a live
 * Target, which Update checks before calling it.
 */
using System.Numerics;
using Broadside.Match;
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
    /// <summary>
    /// This pilot's own movable target, so weaving never shifts a shared waypoint.
    /// </summary>
    public GameObject? pivotHero;
    public bool doSettings;
    public Vector2 targetPos;
    public int wayway;

    /// <summary>The rays see every layer but 8.</summary>
    public const int RayMask = ~(1 << 8);
    public const float BattleDistance = 40f;
    private static ReadOnlySpan<float> RayLengths => [9f, 5f, 5f];

    [NonCopied] private Controll? ship;
    [NonCopied] private GameManager? manager;
    [NonCopied] private bool reportedNoPivots;

    protected override void Awake()
    {
        Pivots = Runtime.FindGameObjectsWithTag("Pivot");
        pivotHero = Runtime.CreateObject("PivotAI");
    }

    protected override void Update()
    {
        ship ??= GetComponent<Controll>();
        if (ship == null) return;
        // Without a living character the frame ends here, so the timers stand still and no
        // steering is sent.
        if (!Character.IsAlive())
        {
            manager ??= Find("GameManager")?.GetComponent<GameManager>();
            Character = manager?.Character;
            return;
        }
        float dt = Time.deltaTime;
        timer -= dt;
        timerMove -= dt;
        timerBattle += dt;
        timerRay -= dt;

        float d = Vector3.Distance(Character.transform.position, transform.position);
        if (!Target.IsAlive()) FindTarget();

        // Weaving lasts about 10 seconds: timerBattle climbs past 10, drops to -5, and for the
        // next 5 seconds the other branch may pick a waypoint once timer has run out.
        if (d < BattleDistance && timerBattle > 0f)
        {
            // Coming from a waypoint, the weaving period starts afresh.
            if (Target != pivotHero) timerBattle = 0f;
            if (timerMove < 0f && pivotHero.IsAlive())
            {
                Target = pivotHero;
                // The weave centres on the ship's own target while that lives, otherwise on the
                // player's character.
                var anchor = ship.targetPlayer.IsAlive() ? ship.targetPlayer : Character;
                var p = anchor.transform.position;
                p.X += Random.U(-4.51f, 4.51f);
                p.Z += Random.U(-4.51f, 4.51f);
                pivotHero.transform.position = p;
                timerMove = Random.U(1.01f, 3.99f);
            }
            if (timerBattle > 10f) timerBattle = -5f;
        }
        else if (timer <= 0f)
        {
            FindTarget();
        }

        ship.AutoAttack = d < BattleDistance;

        if (Target.IsAlive())
        {
            if (timerRay < 0f) Scan();
            ship.MovePlayer(targetPos);
        }
    }

    public void FindTarget()
    {
        // Also restarted with no waypoints, though Update still calls here each frame while Target
        // is dead; the flag below keeps that to one log line.
        timer = Random.R(6, 20);
        if (Pivots.Length == 0)
        {
            // Nothing to roam to: the ship keeps its heading until a battle point is set.
            if (!reportedNoPivots) { reportedNoPivots = true; Log.Debug("AI: no waypoints tagged Pivot"); }
            return;
        }
        Target = Pivots[Random.R(0, Pivots.Length)];
    }

    /// <summary>Three rays ahead of the bow; their hit code picks the steering vector.</summary>
    internal void Scan()
    {
        var pos = transform.position;
        var forward = transform.forward;
        var right = transform.right;
        // Ahead, then port bow, then starboard bow; RayLengths and the hit bits follow the same
        // order.
        ReadOnlySpan<Vector3> rays = [forward, forward - 0.7f * right, forward + 0.7f * right];
        int hits = Physics.RaysHit(pos, rays, RayLengths, RayMask);
        // The weights 3, 2 and 4 give each combination its own sum: ahead and port make 5, so the
        // ship turns to starboard; ahead and starboard make 7, so it turns to port. Sums 3 and 6
        // match no case and leave targetPos as it was.
        int r = 0;
        if ((hits & 1) != 0) r += 3;
        if ((hits & 2) != 0) r += 2;
        if ((hits & 4) != 0) r += 4;

        switch (r)
        {
            case 0:
                var t = Target!.transform.position;
                // A target 10 units away along +X gives (1000, 0), so this vector grows with
                // distance while the avoiding ones do not.
                targetPos = new Vector2((t.X - pos.X) * 100f, (t.Z - pos.Z) * 100f);
                break;
            case 2:
            case 5:
                targetPos = new Vector2(right.X * 0.7f * 100f, right.Z * 0.7f * 100f);
                break;
            case 4:
            case 7:
                targetPos = new Vector2(right.X * -0.7f * 100f, right.Z * -0.7f * 100f);
                break;
            case 9:
                // Boxed in on all three rays: head astern, away from whatever is ahead.
                targetPos = new Vector2(-forward.X * 100f, -forward.Z * 100f);
                break;
        }
        timerRay = -0.5f;
        wayway = r;
    }
}
