using System.Numerics;

namespace Broadside.Platform;

/// <summary>
/// A camera's view volume in the game's world: the runtime's visibility pass tests renderers against
/// it, and the desktop's drawing skips what is off screen (sea patches, effects, labels) with it.
/// </summary>
public struct ViewFrustum
{
    private Plane p0, p1, p2, p3, p4, p5;

    public static ViewFrustum Of(Camera cam, float aspect)
    {
        var t = cam.transform;
        var pos = t.position; var f = t.forward; var r = t.right; var u = t.up;
        var v = new ViewFrustum
        {
            p0 = Make(f, pos + f * cam.nearClipPlane),
            p1 = Make(-f, pos + f * cam.farClipPlane),
        };
        if (cam.orthographic)
        {
            float hh = cam.orthographicSize, hw = hh * aspect;
            v.p2 = Make(r, pos - r * hw); v.p3 = Make(-r, pos + r * hw);
            v.p4 = Make(u, pos - u * hh); v.p5 = Make(-u, pos + u * hh);
            return v;
        }
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad), tanH = tanV * aspect;
        v.p2 = Make(Vector3.Normalize(r + f * tanH), pos); v.p3 = Make(Vector3.Normalize(-r + f * tanH), pos);
        v.p4 = Make(Vector3.Normalize(u + f * tanV), pos); v.p5 = Make(Vector3.Normalize(-u + f * tanV), pos);
        return v;
    }

    private static Plane Make(Vector3 inward, Vector3 at) => new(inward, -Vector3.Dot(inward, at));

    /// <summary>Whether a sphere reaches into the view.</summary>
    public readonly bool Sees(Vector3 centre, float radius)
        => Plane.DotCoordinate(p0, centre) >= -radius && Plane.DotCoordinate(p1, centre) >= -radius
        && Plane.DotCoordinate(p2, centre) >= -radius && Plane.DotCoordinate(p3, centre) >= -radius
        && Plane.DotCoordinate(p4, centre) >= -radius && Plane.DotCoordinate(p5, centre) >= -radius;

    /// <summary>Whether an axis-aligned box reaches into the view (conservative: a box near a corner may pass).</summary>
    public readonly bool Sees(Vector3 min, Vector3 max)
        => Inside(p0, min, max) && Inside(p1, min, max) && Inside(p2, min, max)
        && Inside(p3, min, max) && Inside(p4, min, max) && Inside(p5, min, max);

    private static bool Inside(Plane p, Vector3 min, Vector3 max)
    {
        // The box corner farthest along the plane's inward normal.
        var c = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
        return Plane.DotCoordinate(p, c) >= 0f;
    }
}
