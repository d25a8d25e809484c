using System.Numerics;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The battle HUD's rules as small pure functions, so they can be checked without a window.</summary>
public static class HudMath
{
    /// <summary>
    /// Pixel position (origin top left) of a world point seen by a camera on a w × h screen, the inverse of
    /// the physics' camera ray. <paramref name="depth"/> is the distance along the view; at or below 0 the
    /// point is behind the camera and the position is mirrored through the centre, so it still tells the side.
    /// </summary>
    public static Vector2 WorldToScreen(Camera cam, Vector3 world, float w, float h, out float depth)
        => new ScreenProjection(cam, w, h).ToScreen(world, out depth);

    /// <summary>
    /// A camera's view of a w × h screen worked out once, for the many points a HUD places in one frame:
    /// <see cref="ToScreen"/> answers as <see cref="WorldToScreen"/> does, to the bit.
    /// </summary>
    public readonly struct ScreenProjection
    {
        private readonly Vector3 origin, right, up, fwd;
        private readonly float w, h, aspect, tan, orthoHalf;
        private readonly bool orthographic;

        public ScreenProjection(Camera cam, float w, float h)
        {
            var t = cam.transform;
            var rot = t.rotation;
            origin = t.position;
            right = Vector3.Transform(Vector3.UnitX, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            fwd = Vector3.Transform(Vector3.UnitZ, rot);
            this.w = w = MathF.Max(1f, w);
            this.h = h = MathF.Max(1f, h);
            aspect = w / h;
            orthographic = cam.orthographic;
            orthoHalf = MathF.Max(1e-4f, cam.orthographicSize);
            tan = orthographic ? 0f : MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        }

        public Vector2 ToScreen(Vector3 world, out float depth)
        {
            var v = world - origin;
            float x = Vector3.Dot(v, right), y = Vector3.Dot(v, up);
            depth = Vector3.Dot(v, fwd);
            float nx, ny;
            if (orthographic)
            {
                nx = x / (orthoHalf * aspect); ny = y / orthoHalf;
            }
            else
            {
                // A point level with the camera would divide by zero: treat it as just behind.
                float z = MathF.Abs(depth) < 1e-4f ? -1e-4f : depth;
                nx = x / (z * tan * aspect); ny = y / (z * tan);
                if (z < 0f) { nx = -nx * 1e4f; ny = -ny * 1e4f; depth = z; }
            }
            return new Vector2((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h);
        }
    }

    /// <summary>Whether a ship may show on the player's minimap: within the player's attack range × 1.5.</summary>
    public static bool OnMinimap(Vector3 player, Vector3 enemy, float attackRange)
    {
        float sight = SightRadius(attackRange);
        float dx = enemy.X - player.X, dz = enemy.Z - player.Z;
        return dx * dx + dz * dz <= sight * sight;
    }

    public static float SightRadius(float attackRange) => MathF.Max(0f, attackRange) * 1.5f;

    /// <summary>
    /// Where an edge marker for an off-screen point sits: on the ray from the screen centre towards the
    /// point, pulled in to a rectangle <paramref name="inset"/> pixels inside the edges. Returns false (and
    /// no marker) when the point is on screen. <paramref name="angle"/> is the marker's pointing direction
    /// in degrees, clockwise from screen up.
    /// </summary>
    public static bool EdgeMarker(Vector2 point, bool behind, float w, float h, float inset, out Vector2 at, out float angle)
    {
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        bool onScreen = !behind && point.X >= 0f && point.X <= w && point.Y >= 0f && point.Y <= h;
        var d = point - centre;
        if (onScreen || !(d.LengthSquared() > 1e-6f) || !float.IsFinite(d.X) || !float.IsFinite(d.Y))
        {
            at = point; angle = 0f;
            return false;
        }
        float hx = MathF.Max(1f, centre.X - inset), hy = MathF.Max(1f, centre.Y - inset);
        float k = MathF.Min(hx / MathF.Max(MathF.Abs(d.X), 1e-6f), hy / MathF.Max(MathF.Abs(d.Y), 1e-6f));
        at = centre + d * k;
        angle = MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
        return true;
    }

    /// <summary>Opacity of an edge marker: full up to <paramref name="near"/>, nothing from <paramref name="far"/> on.</summary>
    public static float MarkerAlpha(float distance, float near, float far)
    {
        if (!(far > near)) return distance <= near ? 1f : 0f;
        return Math.Clamp(1f - (distance - near) / (far - near), 0f, 1f);
    }

    /// <summary>
    /// The zone's radius <paramref name="ahead"/> seconds from now: it shrinks steadily and stops at the first
    /// value at or below its minimum, so the forecast never goes below that step.
    /// </summary>
    public static float NextZoneRadius(float radius, float minRadius, float speed, float ahead)
    {
        if (!(radius > minRadius) || !(speed > 0f)) return radius;
        return MathF.Max(minRadius, radius - speed * MathF.Max(0f, ahead));
    }

    /// <summary>Whether a ship at <paramref name="position"/> takes zone damage, as the ship controller tests it.</summary>
    public static bool OutsideZone(Vector3 position, float zoneRadius) => position.Length() > zoneRadius;

    /// <summary>Opacity of a line that shows for <paramref name="life"/> seconds and fades over its last <paramref name="fade"/>.</summary>
    public static float FadeOut(float age, float life, float fade)
    {
        if (age < 0f || age >= life) return 0f;
        if (!(fade > 0f)) return 1f;
        return Math.Clamp((life - age) / fade, 0f, 1f);
    }
}
