using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Desktop.Run;

/// <summary>Keeps a number of harmless shots in the air around the player's ship; each falls into the sea with its splash.</summary>
public sealed class StressShots : Behaviour
{
    public int target = Stress.Shots;
    public float radius = 28f;
    [NonCopied] private GameManager? manager;
    [NonCopied] private GameObject? ball;
    private readonly List<Kept> live = new(Stress.Shots);

    protected override void Update()
    {
        manager ??= Find("GameManager")?.GetComponent<GameManager>();
        if (manager == null) return;
        if (ball == null)
        {
            ball = Ball(manager);
            if (ball == null) return;
            // The whole load's storage up front, splashes too, so the run measures play, not the pools filling.
            live.EnsureCapacity(target);
            Runtime.Prewarm(ball, target + target / 4);
            // The first load falls at once: as many splashes as shots, and hits on the ships it crosses.
            if (manager.Effects.Length > 2)
            {
                Runtime.Prewarm(manager.Effects[0], target);
                Runtime.Prewarm(manager.Effects[2], target / 2);
            }
        }
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].IsAlive) continue;
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
        }
        var centre = manager.Character.IsAlive() ? manager.Character.transform.position : Vector3.Zero;
        // A few a frame, so the count builds up over the first second instead of in one burst.
        for (int n = 0; live.Count < target && n < 20; n++)
        {
            var at = new Vector3(centre.X + Random.U(-radius, radius), 1.7f, centre.Z + Random.U(-radius, radius));
            var shot = Instantiate(ball, at, MathUtil.Euler(0f, Random.U(0f, 360f), 0f));
            shot.name = "stress";
            if (shot.GetComponent<Bullet>() is { } b)
            {
                b.Damage = 0f;
                b.speed = ShipTuning.BulletSpeed;
                b.bulletGravity = Random.U(0.3f, 0.9f);
            }
            live.Add(shot);
        }
    }

    private static GameObject? Ball(GameManager gm)
    {
        var cannons = gm.ShipController?.transform.Find("Cannons");
        if (cannons == null) return null;
        for (int i = 0; i < cannons.childCount; i++)
            if (cannons.GetChild(i).gameObject.GetComponent<OnCannon>() is { Cnippel: false, BackMine: false, bullet: { } b }) return b;
        return null;
    }
}
