/*
 * Builds low-poly ice, grass and rock islands by stacking lofted outlines in a MeshBuilder. Get
 * turns kind and variant into a seed, Blob makes uneven outlines from it, and Hash supplies the
 * variation, so nothing depends on a random generator's state. MeshBuilder.At replaces the
 * placement instead of adding to it, so each base is lofted first, while the placement is still
 * the identity.
 */
using System.Numerics;
using Broadside.Platform;

namespace Broadside.Scenes.Art;

/// <summary>
/// The numeric values feed the seed in Get, so reordering the members changes the islands' shapes.
/// </summary>
public enum IslandKind { IceFloe, Green, Rock }

/// <summary>Island meshes, a few variants per kind, about radius 1 at scale 1 (scaled per island).</summary>
public static class Islands
{
    public const int Variants = 3;

    /// <summary>A small deterministic hash in [0, 1): layouts and shapes stay the same on every run.</summary>
    public static float Hash(int a, int b)
    {
        // The products leave the int range from a = 30 or b = 111 on and rely on wrapping, C#'s
        // default for such arithmetic.
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ 0x9e3779b9u;
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, so the largest result is 16777215 / 16777216
        // and never rounds up to 1.
        return (h & 0xffffff) / 16777216f;
    }

    /// <summary>
    /// Point i lies at r times a factor between 1 - jitter and 1 + jitter: 0.78 to 1.22 for a
    /// jitter of 0.22. It uses Hash(seed, 0) to Hash(seed, n - 1), so Get's own draws start at 10
    /// to stay independent.
    /// </summary>
    private static Vector2[] Blob(int seed, int n, float jitter, float r = 1f)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            float rr = r * (1f - jitter + 2 * jitter * Hash(seed, i));
            pts[i] = new Vector2(MathF.Sin(a) * rr, MathF.Cos(a) * rr);
        }
        return pts;
    }

    /// <summary>
    /// Keeps the number and order of points, which Loft needs to pair the bottom outline with the
    /// top one.
    /// </summary>
    private static Vector2[] Scale(Vector2[] p, float f) => p.Select(v => v * f).ToArray();

    public static Mesh Get(IslandKind kind, int variant) => MeshCache.Get("island." + kind + "." + variant, b =>
    {
        int seed = (int)kind * 100 + variant;
        switch (kind)
        {
            case IslandKind.IceFloe:
            {
                var o = Blob(seed, 9, 0.22f);
                b.Loft(Scale(o, 0.92f), -0.6f, o, 0.25f, Palette.IceBlue, Palette.Ice, bottomCap: false);
                // A pressure ridge or a small berg on top.
                var top = Blob(seed + 7, 6, 0.3f, 0.45f);
                b.At(new Vector3(0.15f, 0.25f, -0.1f)).Loft(top, 0, Scale(top, 0.35f), 0.9f + 0.5f * Hash(seed, 99), Palette.Ice, Palette.Ice);
                break;
            }
            case IslandKind.Green:
            {
                var o = Blob(seed, 10, 0.15f);
                b.Loft(Scale(o, 1.05f), -0.4f, o, 0.2f, Palette.Sand, Palette.Sand);
                var g = Scale(Blob(seed + 3, 10, 0.2f), 0.72f);
                b.Loft(g, 0.2f, Scale(g, 0.55f), 0.75f, Palette.Grass, Palette.GrassDark);
                b.At(new Vector3(-0.1f, 0.75f, 0.1f)).Loft(Scale(g, 0.5f), 0, Scale(g, 0.2f), 0.5f, Palette.GrassDark, Palette.GrassDark);
                // Palms: a leaning trunk and a crown of leaves.
                for (int k = 0; k < 3; k++)
                {
                    // Palms stand 120 degrees apart plus a shift of up to 72, so neighbours keep
                    // at least 48 degrees between them.
                    float a = MathF.Tau * (k / 3f + Hash(seed, 40 + k) * 0.2f);
                    var p = new Vector3(MathF.Sin(a) * 0.62f, 0.15f, MathF.Cos(a) * 0.62f);
                    float lean = 12 + 10 * Hash(seed, 50 + k);
                    float trunk = 0.9f + 0.3f * Hash(seed, 60 + k);
                    b.At(p, new Vector3(0, a * MathUtil.Rad2Deg, lean)).Cylinder(0.05f, 0.035f, trunk, 5, Palette.Trunk, false);
                    // Finds the trunk's tip by turning its height with the same angles as the
                    // cylinder; if they differ, the crown comes off the trunk.
                    var top = p + Vector3.Transform(new Vector3(0, trunk, 0), MathUtil.Euler(0, a * MathUtil.Rad2Deg, lean));
                    for (int l = 0; l < 5; l++)
                        b.At(top, new Vector3(0, l * 72 + k * 20, 0)).Tri(new Vector3(-0.08f, 0, 0), new Vector3(0, -0.18f, 0.5f), new Vector3(0.08f, 0, 0), Palette.Palm);
                    // Repeats the leaves with the corners reversed, which flips the normal and
                    // gives each leaf a face on its other side.
                    for (int l = 0; l < 5; l++)
                        b.At(top, new Vector3(0, l * 72 + k * 20, 0)).Tri(new Vector3(0.08f, 0, 0), new Vector3(0, -0.18f, 0.5f), new Vector3(-0.08f, 0, 0), Palette.Palm);
                }
                break;
            }
            default:
            {
                // Jagged dark rocks: a few leaning spires on a broken base.
                var o = Blob(seed, 8, 0.3f);
                b.Loft(Scale(o, 1.05f), -0.5f, Scale(o, 0.85f), 0.35f, Palette.RockDark, Palette.Rock);
                for (int k = 0; k < 4; k++)
                {
                    // The shift is at most a quarter turn, so each spire stays in its own quarter.
                    float a = MathF.Tau * (k / 4f + Hash(seed, 10 + k) * 0.25f);
                    float r = 0.15f + 0.45f * Hash(seed, 20 + k);
                    // Starts 0.05 below the base's top at 0.35, so that a tilted spire's foot
                    // stays sunk in the rock.
                    var baseP = new Vector3(MathF.Sin(a) * r, 0.3f, MathF.Cos(a) * r);
                    var spire = Blob(seed + 30 + k, 5, 0.3f, 0.32f + 0.1f * Hash(seed, 30 + k));
                    float hgt = 0.6f + 0.9f * Hash(seed, 70 + k);
                    b.At(baseP, new Vector3(8 * (Hash(seed, 80 + k) - 0.5f), 0, 10 * (Hash(seed, 90 + k) - 0.5f)))
                        .Loft(spire, 0, Scale(spire, 0.25f), hgt, k % 2 == 0 ? Palette.Rock : Palette.RockDark, Palette.RockDark);
                }
                break;
            }
        }
    });
}
