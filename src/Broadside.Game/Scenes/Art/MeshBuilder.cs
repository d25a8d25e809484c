using System.Numerics;
using Broadside.Platform;

namespace Broadside.Scenes.Art;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles into one mesh. Every face gets its own vertices so
/// its normal is the face normal: the low-poly look without a texture. Shapes go through the current
/// placement (<see cref="At"/>), so parts of a model are written in the model's own frame.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> verts = new();
    private readonly List<Vector3> norms = new();
    private readonly List<Color> cols = new();
    private readonly List<int> tris = new();
    private Matrix4x4 place = Matrix4x4.Identity;

    public int TriangleCount => tris.Count / 3;

    /// <summary>Places the next shapes: scale, then rotation (Euler degrees), then offset.</summary>
    public MeshBuilder At(Vector3 offset, Vector3? euler = null, Vector3? scale = null)
    {
        var s = scale ?? Vector3.One;
        var e = euler ?? Vector3.Zero;
        place = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(e)) * Matrix4x4.CreateTranslation(offset);
        return this;
    }

    public MeshBuilder Reset() { place = Matrix4x4.Identity; return this; }

    /// <summary>One triangle, wound clockwise seen from outside (the runtime's left-handed world).</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        a = Vector3.Transform(a, place); b = Vector3.Transform(b, place); c = Vector3.Transform(c, place);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return; // degenerate after scaling: nothing to draw
        n /= len;
        int i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        norms.Add(n); norms.Add(n); norms.Add(n);
        cols.Add(col); cols.Add(col); cols.Add(col);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d in order around its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        Tri(a, b, c, col);
        Tri(a, c, d, col);
    }

    /// <summary>Box centred on the origin with the given full size.</summary>
    public MeshBuilder Box(Vector3 size, Color col) => TaperedBox(size, new Vector2(size.X, size.Z), col);

    /// <summary>Box whose top face (at +y) has its own size: hull sections, cabins, rocks.</summary>
    public MeshBuilder TaperedBox(Vector3 bottom, Vector2 top, Color col, Color? topColor = null)
    {
        float bx = bottom.X / 2, bz = bottom.Z / 2, tx = top.X / 2, tz = top.Y / 2, h = bottom.Y / 2;
        var b0 = new Vector3(-bx, -h, -bz); var b1 = new Vector3(bx, -h, -bz);
        var b2 = new Vector3(bx, -h, bz); var b3 = new Vector3(-bx, -h, bz);
        var t0 = new Vector3(-tx, h, -tz); var t1 = new Vector3(tx, h, -tz);
        var t2 = new Vector3(tx, h, tz); var t3 = new Vector3(-tx, h, tz);
        Quad(t0, t3, t2, t1, topColor ?? col);   // top
        Quad(b0, b1, b2, b3, Shade(col, 0.6f));  // bottom
        Quad(b0, t0, t1, b1, col);               // -z
        Quad(b1, t1, t2, b2, col);               // +x
        Quad(b2, t2, t3, b3, col);               // +z
        Quad(b3, t3, t0, b0, col);               // -x
        return this;
    }

    /// <summary>Cylinder or cone along y, from y 0 to <paramref name="height"/>, with N sides.</summary>
    public MeshBuilder Cylinder(float radiusBottom, float radiusTop, float height, int sides, Color col, bool caps = true)
    {
        sides = Math.Max(3, sides);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var p0 = d0 * radiusBottom; var p1 = d1 * radiusBottom;
            var q0 = d0 * radiusTop + new Vector3(0, height, 0); var q1 = d1 * radiusTop + new Vector3(0, height, 0);
            if (radiusTop > 1e-5f) Quad(p0, p1, q1, q0, col); else Tri(p0, p1, q0, col);
            if (!caps) continue;
            if (radiusTop > 1e-5f) Tri(new Vector3(0, height, 0), q0, q1, col);
            if (radiusBottom > 1e-5f) Tri(Vector3.Zero, p1, p0, Shade(col, 0.6f));
        }
        return this;
    }

    /// <summary>Triangular prism along z: a triangle (width x height) extruded by length.</summary>
    public MeshBuilder Prism(float width, float height, float length, Color col)
    {
        var outline = new[] { new Vector2(-width / 2, 0), new Vector2(0, height), new Vector2(width / 2, 0) };
        return Extrude(outline, length, col);
    }

    /// <summary>
    /// A convex 2D outline in the x-y plane, extruded along z from -depth/2 to +depth/2. Either winding works.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float depth, Color col, Color? capColor = null)
    {
        int n = outline.Count;
        if (n < 3) return this;
        // Make the outline counter-clockwise (x right, y up) so the faces point outwards.
        float area = 0;
        for (int i = 0; i < n; i++) { var p = outline[i]; var q = outline[(i + 1) % n]; area += p.X * q.Y - q.X * p.Y; }
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = area >= 0 ? outline[i] : outline[n - 1 - i];
        float hz = depth / 2;
        var cap = capColor ?? col;
        for (int i = 1; i + 1 < n; i++)
        {
            Tri(V(pts[0], -hz), V(pts[i + 1], -hz), V(pts[i], -hz), cap);
            Tri(V(pts[0], hz), V(pts[i], hz), V(pts[i + 1], hz), cap);
        }
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            Quad(V(p, -hz), V(q, -hz), V(q, hz), V(p, hz), col);
        }
        return this;
        static Vector3 V(Vector2 p, float z) => new(p.X, p.Y, z);
    }

    /// <summary>
    /// Joins two outlines of the same point count (x-z plane) at heights yb and yt: hull sections,
    /// islands, rocks. Caps close the bottom and top when asked.
    /// </summary>
    public MeshBuilder Loft(IReadOnlyList<Vector2> bottom, float yb, IReadOnlyList<Vector2> top, float yt, Color col,
        Color? topCap = null, bool bottomCap = false)
    {
        int n = Math.Min(bottom.Count, top.Count);
        if (n < 3) return this;
        float area = 0;
        for (int i = 0; i < n; i++) { var p = top[i]; var q = top[(i + 1) % n]; area += p.X * q.Y - q.X * p.Y; }
        // Walk the outline counter-clockwise seen from above (x right, z up on the page) so faces point out.
        int Idx(int i) => area > 0 ? i % n : (n - (i % n)) % n;
        for (int k = 0; k < n; k++)
        {
            var b0 = bottom[Idx(k)]; var b1 = bottom[Idx(k + 1)];
            var t0 = top[Idx(k)]; var t1 = top[Idx(k + 1)];
            Quad(new Vector3(b0.X, yb, b0.Y), new Vector3(t0.X, yt, t0.Y), new Vector3(t1.X, yt, t1.Y), new Vector3(b1.X, yb, b1.Y), col);
        }
        if (topCap is { } tc)
        {
            var c = Centroid(top, n);
            for (int k = 0; k < n; k++)
            {
                var a = top[Idx(k)]; var b = top[Idx(k + 1)];
                Tri(new Vector3(c.X, yt, c.Y), new Vector3(b.X, yt, b.Y), new Vector3(a.X, yt, a.Y), tc);
            }
        }
        if (bottomCap)
        {
            var c = Centroid(bottom, n);
            for (int k = 0; k < n; k++)
            {
                var a = bottom[Idx(k)]; var b = bottom[Idx(k + 1)];
                Tri(new Vector3(c.X, yb, c.Y), new Vector3(a.X, yb, a.Y), new Vector3(b.X, yb, b.Y), Shade(col, 0.6f));
            }
        }
        return this;
    }

    private static Vector2 Centroid(IReadOnlyList<Vector2> pts, int n)
    {
        var c = Vector2.Zero;
        for (int i = 0; i < n; i++) c += pts[i];
        return c / n;
    }

    /// <summary>Flat annulus in the x-z plane at y 0, facing up.</summary>
    public MeshBuilder Ring(float inner, float outer, int segments, Color col)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Quad(d0 * inner, d0 * outer, d1 * outer, d1 * inner, col);
        }
        return this;
    }

    /// <summary>Flat disc in the x-z plane at y 0, facing up.</summary>
    public MeshBuilder Disc(float radius, int segments, Color col)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Tri(Vector3.Zero, new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, col);
        }
        return this;
    }

    /// <summary>Upright flat quad in the x-y plane facing -z (and +z when two-sided).</summary>
    public MeshBuilder Plane(float width, float height, Color col, bool twoSided = true)
    {
        float w = width / 2, h = height / 2;
        var a = new Vector3(-w, -h, 0); var b = new Vector3(-w, h, 0); var c = new Vector3(w, h, 0); var d = new Vector3(w, -h, 0);
        Quad(a, b, c, d, col);
        if (twoSided) Quad(d, c, b, a, col);
        return this;
    }

    /// <summary>Low-poly sphere: an icosahedron, subdivided 0..2 times.</summary>
    public MeshBuilder Sphere(float radius, Color col, int subdivisions = 0)
    {
        foreach (var (a, b, c) in Icosphere(Math.Clamp(subdivisions, 0, 2)))
            Tri(a * radius, b * radius, c * radius, col);
        return this;
    }

    /// <summary>A sail: a quad bellied forward along +x by <paramref name="belly"/>, as two rows of facets.</summary>
    public MeshBuilder Sail(float width, float height, float belly, Color col)
    {
        // Lies in the z-y plane (width along z), bulging towards +x.
        float w = width / 2, h = height / 2;
        var tl = new Vector3(0, h, -w); var tr = new Vector3(0, h, w);
        var ml = new Vector3(belly * 0.6f, 0, -w * 0.95f); var mr = new Vector3(belly * 0.6f, 0, w * 0.95f);
        var mc = new Vector3(belly, 0, 0);
        var bl = new Vector3(0, -h, -w * 0.9f); var br = new Vector3(0, -h, w * 0.9f);
        var tc = new Vector3(belly * 0.3f, h, 0); var bc = new Vector3(belly * 0.4f, -h, 0);
        foreach (var side in new[] { 1, -1 })
        {
            void T(Vector3 a, Vector3 b, Vector3 c) { if (side > 0) Tri(a, b, c, col); else Tri(a, c, b, col); }
            T(tl, tc, mc); T(tl, mc, ml); T(tc, tr, mr); T(tc, mr, mc);
            T(ml, mc, bc); T(ml, bc, bl); T(mc, mr, br); T(mc, br, bc);
        }
        return this;
    }

    public Mesh Build(string name)
        => new(name, verts.ToArray(), norms.ToArray(), cols.ToArray(), tris.ToArray());

    public static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    private static readonly List<(Vector3, Vector3, Vector3)>[] icoCache = new List<(Vector3, Vector3, Vector3)>[3];
    private static readonly object icoLock = new();

    private static List<(Vector3, Vector3, Vector3)> Icosphere(int sub)
    {
        lock (icoLock)
        {
            if (icoCache[sub] != null) return icoCache[sub];
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var v = new[]
            {
                new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
                new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
                new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
            };
            int[] f =
            {
                0,11,5, 0,5,1, 0,1,7, 0,7,10, 0,10,11, 1,5,9, 5,11,4, 11,10,2, 10,7,6, 7,1,8,
                3,9,4, 3,4,2, 3,2,6, 3,6,8, 3,8,9, 4,9,5, 2,4,11, 6,2,10, 8,6,7, 9,8,1,
            };
            var list = new List<(Vector3, Vector3, Vector3)>();
            for (int i = 0; i < f.Length; i += 3)
                list.Add((Vector3.Normalize(v[f[i]]), Vector3.Normalize(v[f[i + 1]]), Vector3.Normalize(v[f[i + 2]])));
            for (int s = 0; s < sub; s++)
            {
                var next = new List<(Vector3, Vector3, Vector3)>(list.Count * 4);
                foreach (var (a, b, c) in list)
                {
                    var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
                    next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
                }
                list = next;
            }
            // Orient each face outwards for the runtime's winding (normal = cross(b-a, c-a) points out).
            for (int i = 0; i < list.Count; i++)
            {
                var (a, b, c) = list[i];
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0) list[i] = (a, c, b);
            }
            icoCache[sub] = list;
            return list;
        }
    }
}
