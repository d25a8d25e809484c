using System.Numerics;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>
/// Flies the player's ship for unattended runs through the same stick input a person uses. While the
/// zone is wide it patrols round the centre and keeps clear of enemies (bots open fire only within 40
/// units), breaking away when badly hurt; once the zone has closed in it hunts the nearest enemy and
/// circles it. It always stays inside the zone and steers clear of islands. Played so, a match runs
/// two to three minutes and is won or lost depending on the draw.
/// The values written here are read by the ship's physics steps of the next frame.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Seconds into the match before the auto-attack button is checked.</summary>
    public float clickDelay = 0.5f;
    /// <summary>Share of the zone radius past which the pilot turns back towards the centre.</summary>
    public float zoneMargin = 0.75f;
    /// <summary>Enemies closer than this are dealt with (kept clear of early on); farther ones are left to come.</summary>
    public float engageRange = 45f;
    /// <summary>Share of the zone radius the patrol circles at.</summary>
    public float patrolShare = 0.5f;
    /// <summary>Share of the hit points below which the pilot breaks off a fight.</summary>
    public float retreatBelow = 0.3f;
    /// <summary>The pilot starts hunting once the zone is below this share of its start radius.</summary>
    public float huntBelowShare = 0.45f;

    [NonCopied] private GameManager? manager;
    [NonCopied] private bool autoChecked;
    [NonCopied] private float clock;

    protected override void Update()
    {
        manager ??= Find("GameManager")?.GetComponent<GameManager>();
        var hero = manager?.Character;
        var ship = hero.IsAlive() ? hero.GetComponent<Controll>() : null;
        if (manager == null || ship == null || !hero.IsAlive()) { Release(); return; }

        clock += Time.deltaTime;
        if (!autoChecked && clock >= clickDelay)
        {
            autoChecked = true;
            if (!ship.AutoAttack)
            {
                var button = Find("ButtonAuto")?.GetComponent<Button>();
                if (button != null) button.Click();
                else Log.Debug("Autopilot: no auto-attack button");
            }
        }

        var dir = Heading(hero, ship, manager);
        Input.PointerHeld = true;
        Input.Horizontal = dir.X;
        Input.Vertical = dir.Y;
    }

    /// <summary>The wished heading in the sea plane (x, z), of length 1.</summary>
    internal Vector2 Heading(GameObject hero, Controll ship, GameManager gm)
    {
        var p3 = hero.transform.position;
        var pos = new Vector2(p3.X, p3.Z);
        float r = pos.Length();
        var home = r > 1e-3f ? -pos / r : Vector2.Zero;
        float zone = gm.zoneRadial;

        // Patrol: sail round the centre about halfway out, so fights come and go rather than being hunted down.
        var round = r > 1e-3f ? new Vector2(-home.Y, home.X) : new Vector2(1f, 0f);
        float ring = zone > 0f ? zone * patrolShare : 0f;
        Vector2 wish = round + home * Math.Clamp((r - ring) / 10f, -1f, 1f);

        var enemy = Nearest(hero, gm);
        if (enemy != null)
        {
            var e = enemy.transform.position;
            var to = new Vector2(e.X - pos.X, e.Z - pos.Y);
            float dist = to.Length();
            bool hunting = gm.zoneRadial <= gm.startRadial * huntBelowShare;
            if (dist > 1e-3f && (dist < engageRange || hunting))
            {
                var toN = to / dist;
                var around = new Vector2(toN.Y, -toN.X);
                float range = MathF.Max(ship.attackRange, 12f);
                bool hurt = !hunting && ship.maxHp > 0f && ship.curHp < ship.maxHp * retreatBelow;
                // Early on the pilot keeps away unless cornered, so the zone brings the fights to it.
                bool early = !hunting && dist > range * 0.5f;
                // Hurt or early: break away; otherwise close in to range and circle so the broadside keeps bearing.
                wish = hurt || early ? Vector2.Normalize(around * 0.5f - toN)
                    : dist > range * 0.8f ? toN
                    : dist < range * 0.4f ? Vector2.Normalize(around - toN * 0.5f)
                    : Vector2.Normalize(around + toN * 0.3f);
            }
        }

        if (zone > 0f)
        {
            float w = Math.Clamp((r - zone * zoneMargin) / (zone * 0.2f), 0f, 1f);
            if (w > 0f) wish = Vector2.Lerp(wish, home, w);
        }

        wish = AvoidIslands(hero, wish);
        return wish.LengthSquared() > 1e-6f ? Vector2.Normalize(wish) : new Vector2(hero.transform.forward.X, hero.transform.forward.Z);
    }

    private Vector2 AvoidIslands(GameObject hero, Vector2 wish)
    {
        var pos = hero.transform.position;
        var fwd = hero.transform.forward;
        var right = hero.transform.right;
        if (!Physics.Raycast(pos, fwd, out _, 12f, AI.RayMask)) return wish;
        bool leftBlocked = Physics.Raycast(pos, fwd - right, out _, 9f, AI.RayMask);
        bool rightBlocked = Physics.Raycast(pos, fwd + right, out _, 9f, AI.RayMask);
        Vector3 side = !rightBlocked ? right : !leftBlocked ? -right : -fwd;
        return new Vector2(side.X, side.Z);
    }

    private static GameObject? Nearest(GameObject hero, GameManager gm)
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        var p = hero.transform.position;
        foreach (var s in gm.allPlayers)
        {
            if (!s.IsAlive() || s == hero) continue;
            float d = Vector3.DistanceSquared(s.transform.position, p);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    private void Release()
    {
        Input.PointerHeld = false;
        Input.Horizontal = 0f;
        Input.Vertical = 0f;
    }

    protected override void OnDestroy() => Release();
}
