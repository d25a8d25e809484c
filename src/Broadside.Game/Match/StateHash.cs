using Broadside.Battle;
using Broadside.Platform;

namespace Broadside.Match;

/// <summary>
/// A fingerprint of the battle as it stands: every ship's position, heading and hit points, the zone,
/// and every live shot, in scene order. Two runs that played the same frames agree on it to the bit.
/// </summary>
public static class StateHash
{
    public static ulong Of(Runtime rt)
    {
        ulong h = 14695981039346656037UL;
        Mix(ref h, rt.Time.frameCount);
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive() || !go.activeInHierarchy) continue;
            if (go.GetComponent<Controll>() is { } ship && ship.IsAlive())
            {
                Mix(ref h, 1);
                var t = go.transform;
                Mix(ref h, t.position.X); Mix(ref h, t.position.Y); Mix(ref h, t.position.Z);
                Mix(ref h, t.eulerAngles.Y);
                Mix(ref h, ship.curHp);
            }
            else if (go.GetComponent<Bullet>() is { } shot && shot.IsAlive())
            {
                Mix(ref h, 2);
                var p = go.transform.position;
                Mix(ref h, p.X); Mix(ref h, p.Y); Mix(ref h, p.Z);
            }
            else if (go.GetComponent<GameManager>() is { } gm && gm.GameScene)
            {
                Mix(ref h, 3);
                Mix(ref h, gm.zoneRadial);
            }
        }
        return h;
    }

    public static string Text(Runtime rt) => Of(rt).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));

    // FNV-1a over the four bytes of the value.
    private static void Mix(ref ulong h, int v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= 1099511628211UL;
        }
    }
}
