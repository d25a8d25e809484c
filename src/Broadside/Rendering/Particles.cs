using System.Numerics;
using System.Runtime.CompilerServices;
using Broadside.Platform;
using Raylib_cs;
using PColor = Broadside.Platform.Color;
using RMesh = Raylib_cs.Mesh;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Particles made from each effect's kind, age and seed: small faceted balls, moved into place here
/// and drawn as one mesh (a draw per thousand particles), so a busy battle costs a draw call or two.
/// </summary>
public sealed unsafe class Particles : IDisposable
{
    private enum Layer { Spray, Foam, Flash, Spark, Smoke, DarkSmoke, Gold, Splinter, Fire, Count }

    private static readonly (PColor color, float glow)[] Looks =
    {
        (new PColor(0.97f, 0.99f, 1f), 0.45f),
        (new PColor(0.78f, 0.92f, 1f), 0.3f),
        (new PColor(1f, 0.9f, 0.35f), 0.8f),
        (new PColor(1f, 0.6f, 0.15f), 1f),
        (new PColor(0.62f, 0.62f, 0.64f), 0.1f),
        (new PColor(0.22f, 0.2f, 0.2f), 0f),
        (new PColor(1f, 0.84f, 0.25f), 0.9f),
        (new PColor(0.5f, 0.33f, 0.17f), 0f),
        (new PColor(1f, 0.38f, 0.1f), 0.7f),
    };

    private const int PerLayer = 2048;
    /// <summary>
    /// Particles a frame at full detail (a busy battle draws a few hundred). On a software renderer
    /// each costs a few microseconds, so a crowded sea (hundreds of splashes at once) keeps about this
    /// many: a share of the effects, picked by each effect's own seed so the same ones stay from frame
    /// to frame (nothing flickers), and the others are not even worked out.
    /// </summary>
    public const int Budget = 600;
    /// <summary>
    /// The most drawn in one frame. The share kept is set from the frame before, so the first frame of
    /// a burst (hundreds of shots falling at once) asked for thousands and took 15 to 20 ms; past this
    /// the rest of that frame's particles are counted, not drawn, and the next frame thins as usual.
    /// </summary>
    public const int MostDrawn = Budget * 3 / 2;
    /// <summary>Particles asked for this frame by splashes, flashes and smoke, and by the effects that tell the player something.</summary>
    private int askedThinning, askedKept;
    private bool thinning;
    private readonly ParticleShare share = new(Budget);
    private readonly int[] counts = new int[(int)Layer.Count];
    private readonly uint[] layerColors = new uint[(int)Layer.Count];
    private int nextSeed = 1;

    /// <summary>A particle: an icosahedron of radius 0.5, each corner shared by its five faces (the shader shades each face flat).</summary>
    private static readonly Vector3[] Corners = MakeCorners();
    private static readonly ushort[] Faces =
    {
        0,11,5, 0,5,1, 0,1,7, 0,7,10, 0,10,11, 1,5,9, 5,11,4, 11,10,2, 10,7,6, 7,1,8,
        3,9,4, 3,4,2, 3,2,6, 3,6,8, 3,8,9, 4,9,5, 2,4,11, 6,2,10, 8,6,7, 9,8,1,
    };
    public const int Triangles = 20;
    private const int PerChunk = 1024;
    // One set of GPU meshes for even frames and one for odd: writing a buffer the last frame still
    // draws from would wait for the renderer's threads.
    private readonly List<RMesh>[] chunkSets = { new(), new() };
    private List<RMesh> chunks;

    public Particles()
    {
        for (int l = 0; l < layerColors.Length; l++)
        {
            var c = Renderer.ToRl(Looks[l].color);
            c.A = (byte)Math.Clamp((int)(Looks[l].glow * 255f + 0.5f), 0, 255);
            layerColors[l] = MeshBatches.Pack(c);
        }
        // The meshes for the most a frame draws, in both sets, made up front: one made and uploaded in
        // the middle of a battle is a frame's hitch.
        foreach (var set in chunkSets)
        {
            chunks = set;
            for (int c = 0; c * PerChunk < MostDrawn; c++) Chunk(c);
        }
        chunks = chunkSets[0];
    }

    private static Vector3[] MakeCorners()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] p =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < p.Length; i++) p[i] = Vector3.Normalize(p[i]) * 0.5f;
        return p;
    }

    /// <summary>Draws every live effect's particles in view with the particle material (its light and eye set by the caller); returns the draw calls made.</summary>
    // Optimised at its first call, like the renderer's: a crowded sea's first second otherwise ran
    // the particles' quickly compiled code, about twice as slow, through its heaviest bursts.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Draw(Runtime rt, in ViewFrustum view, Material mat)
    {
        Array.Clear(counts);
        Drawn = 0;
        chunks = chunks == chunkSets[0] ? chunkSets[1] : chunkSets[0];
        share.Next(askedKept, askedThinning);
        askedThinning = askedKept = 0;
        float now = rt.Time.time;
        var list = rt.Render.Effects;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.destroyed || !e.gameObject.activeInHierarchy) continue;
            if (float.IsNaN(e.startTime)) { e.startTime = now; if (e.seed == 0) e.seed = nextSeed++; }
            float age = now - e.startTime;
            float dur = e.duration > 0.01f ? e.duration : 1f;
            if (age < 0f || (age > dur && e.kind != EffectKind.Smoke)) continue;
            // Off screen: not worked out, and not counted against the budget of those on screen.
            if (!view.Sees(e.transform.position, Reach(e))) continue;
            // Hits, pickups and sinkings tell the player something: the mass of splashes, flashes and smoke thins first.
            thinning = e.kind is EffectKind.Splash or EffectKind.MuzzleFlash or EffectKind.Smoke;
            if (Hash(e.seed, 11) >= (thinning ? share.Thinning : share.Telling)) continue;
            Emit(e, age, dur);
        }
        int drawCalls = 0;
        for (int c = 0; Drawn > c * PerChunk; c++)
        {
            var chunk = chunks[c];
            int n = Math.Min(PerChunk, Drawn - c * PerChunk);
            Raylib.UpdateMeshBuffer(chunk, 0, chunk.Vertices, n * Corners.Length * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(chunk, 3, chunk.Colors, n * Corners.Length * 4, 0);
            var draw = chunk;
            draw.TriangleCount = n * Triangles;
            Raylib.DrawMesh(draw, mat, Matrix4x4.Identity);
            drawCalls++;
        }
        return drawCalls;
    }

    /// <summary>Room for one more particle: a GPU mesh of its own for every thousand, its faces laid out once.</summary>
    private RMesh Chunk(int c)
    {
        if (c < chunks.Count) return chunks[c];
        int nv = PerChunk * Corners.Length, ni = PerChunk * Faces.Length;
        var r = new RMesh { VertexCount = nv, TriangleCount = PerChunk * Triangles };
        r.Vertices = (float*)Raylib.MemAlloc((uint)(nv * 3 * sizeof(float)));
        r.Colors = (byte*)Raylib.MemAlloc((uint)(nv * 4));
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(ni * sizeof(ushort)));
        for (int p = 0; p < PerChunk; p++)
            for (int k = 0; k < Faces.Length; k++) r.Indices[p * Faces.Length + k] = (ushort)(p * Corners.Length + Faces[k]);
        Raylib.UploadMesh(ref r, true);
        chunks.Add(r);
        return r;
    }

    public void Dispose()
    {
        foreach (var set in chunkSets)
        {
            foreach (var c in set) Raylib.UnloadMesh(c);
            set.Clear();
        }
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>How far an effect's particles can get from it (droplets thrown up and out, a blast's fire and smoke), with room to spare.</summary>
    public static float Reach(ParticleEffect e)
    {
        float s = MathF.Max(0.05f, e.size);
        return 2f + s * (6f + 3f * s);
    }

    private void Add(Layer layer, Vector3 worldPos, float scale, float spin, int key) => Add(layer, worldPos, new Vector3(scale), spin, key);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(Layer layer, Vector3 worldPos, Vector3 scale, float spin, int key)
    {
        int l = (int)layer;
        if (scale.X <= 0.001f) return;
        if (thinning) askedThinning++; else askedKept++;
        if (counts[l] >= PerLayer || Drawn >= MostDrawn) return;
        counts[l]++;
        var rot = Matrix4x4.CreateFromYawPitchRoll(Hash(key, 7) * 6.28f + spin, Hash(key, 8) * 6.28f, spin * 0.5f);
        var m = Matrix4x4.CreateScale(scale) * rot * Matrix4x4.CreateTranslation(worldPos.X, worldPos.Y, -worldPos.Z);
        var chunk = Chunk(Drawn / PerChunk);
        int first = Drawn % PerChunk * Corners.Length;
        float* v = chunk.Vertices + first * 3;
        uint* col = (uint*)chunk.Colors + first;
        uint rgba = layerColors[l];
        for (int k = 0; k < Corners.Length; k++)
        {
            var p = Vector3.Transform(Corners[k], m);
            v[0] = p.X; v[1] = p.Y; v[2] = p.Z; v += 3;
            col[k] = rgba;
        }
        Drawn++;
    }

    /// <summary>A repeatable value in [0, 1) from an effect seed, a particle and a channel.</summary>
    public static float Hash(int seed, int channel)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private static Vector3 Outward(int key, float up)
    {
        float a = Hash(key, 1) * MathF.Tau;
        return new Vector3(MathF.Cos(a), up, MathF.Sin(a));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Emit(ParticleEffect e, float age, float dur)
    {
        var p0 = e.transform.position;
        float s = MathF.Max(0.05f, e.size);
        float t = Math.Clamp(age / dur, 0f, 1f);
        int n = Math.Clamp(e.count, 1, 64);
        int seed = e.seed * 977;
        const float g = -9.8f;
        switch (e.kind)
        {
            case EffectKind.Splash:
            {
                // A column that rises and falls, droplets thrown out, a foam ring on the water.
                float h = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.3f)) * 3.4f * s;
                for (int k = 0; k < 3; k++)
                    Add(Layer.Spray, p0 + new Vector3(0, h * (0.25f + 0.3f * k), 0), new Vector3(1.2f - 0.25f * k, h * 0.6f / s, 1.2f - 0.25f * k) * s * (1f - 0.4f * t), 0, seed + k);
                for (int i = 0; i < n; i++)
                {
                    int key = seed + 100 + i;
                    var v = Outward(key, 0) * (1.5f + 2.5f * Hash(key, 2)) * s + new Vector3(0, (5f + 4f * Hash(key, 3)) * s, 0);
                    var p = p0 + v * age + new Vector3(0, 0.5f * g * age * age, 0);
                    if (p.Y < p0.Y - 0.2f) continue;
                    Add(Layer.Spray, p, 0.35f * s * (1f - 0.6f * t), age * 4f, key);
                }
                for (int i = 0; i < 8; i++)
                {
                    float a = i / 8f * MathF.Tau;
                    float r = (0.6f + 2.2f * t) * s;
                    Add(Layer.Foam, p0 + new Vector3(MathF.Cos(a) * r, 0.05f, MathF.Sin(a) * r), new Vector3(0.7f, 0.12f, 0.7f) * s * (1f - t), 0, seed + 300 + i);
                }
                break;
            }
            case EffectKind.MuzzleFlash:
            {
                var fwd = e.transform.forward;
                if (t < 0.4f)
                {
                    float f = 1f - t / 0.4f;
                    Add(Layer.Flash, p0 + fwd * 0.5f * s, 1.3f * s * f, 0, seed);
                    Add(Layer.Spark, p0 + fwd * 1.1f * s, 0.9f * s * f, 1f, seed + 1);
                    Add(Layer.Flash, p0 + fwd * 1.7f * s, 0.5f * s * f, 2f, seed + 2);
                }
                for (int i = 0; i < Math.Min(n, 8); i++)
                {
                    int key = seed + 10 + i;
                    var dir = fwd * (1.5f + 1.5f * Hash(key, 2)) + Outward(key, 0.6f) * 0.6f;
                    var p = p0 + dir * s * MathF.Sqrt(age) * 1.6f;
                    float grow = (0.4f + 1.0f * MathF.Sqrt(t)) * (1f - t * t);
                    Add(Layer.Smoke, p, grow * s, age, key);
                }
                break;
            }
            case EffectKind.Hit:
            {
                for (int i = 0; i < n; i++)
                {
                    int key = seed + i;
                    var v = Vector3.Normalize(Outward(key, 0.3f + Hash(key, 4))) * (4f + 4f * Hash(key, 2)) * s;
                    if (t < 0.5f) Add(Layer.Spark, p0 + v * age, new Vector3(0.18f, 0.18f, 0.5f) * s * (1f - 2f * t), age * 9f, key);
                    if (i % 2 == 0)
                    {
                        var w = v * 0.5f + new Vector3(0, 3f * s, 0);
                        var p = p0 + w * age + new Vector3(0, 0.5f * g * age * age, 0);
                        Add(Layer.Splinter, p, new Vector3(0.15f, 0.15f, 0.55f) * s, age * 12f, key + 50);
                    }
                }
                if (t < 0.3f) Add(Layer.Fire, p0, 1.1f * s * (1f - t / 0.3f), 0, seed + 99);
                break;
            }
            case EffectKind.Pickup:
            {
                for (int i = 0; i < n; i++)
                {
                    int key = seed + i;
                    float a = Hash(key, 1) * MathF.Tau + age * 4f;
                    float r = (0.5f + 0.8f * Hash(key, 2)) * s * (1f - 0.5f * t);
                    float y = (age * (2.5f + 2f * Hash(key, 3)) + 0.2f) * s;
                    float twinkle = 0.5f + 0.5f * MathF.Sin(age * 14f + i);
                    Add(Layer.Gold, p0 + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), (0.2f + 0.2f * twinkle) * s * (1f - t), age * 6f, key);
                }
                break;
            }
            case EffectKind.Blast:
            {
                // About as wide as the largest hull at its peak: it marks the wreck without hiding the ships around it.
                float fire = MathF.Min(1f, t * 3f);
                for (int i = 0; i < Math.Min(n, 14); i++)
                {
                    int key = seed + i;
                    var d = Vector3.Normalize(Outward(key, 0.2f + 0.9f * Hash(key, 4)));
                    var p = p0 + d * (0.3f + 1.0f * fire) * s + new Vector3(0, 0.8f * age * s, 0);
                    float sz = (0.4f + 0.45f * Hash(key, 2)) * s * (t < 0.5f ? 0.5f + 0.7f * fire : MathF.Max(0f, 1.2f - 2.4f * (t - 0.5f)));
                    Add(i % 3 == 0 ? Layer.Flash : Layer.Fire, p, sz, age * 2f, key);
                }
                for (int i = 0; i < Math.Min(n, 12); i++)
                {
                    int key = seed + 40 + i;
                    var d = Outward(key, 0);
                    var p = p0 + d * (0.6f + 1.2f * t) * s + new Vector3(0, (0.6f + 2.4f * t) * s * (0.6f + 0.4f * Hash(key, 3)), 0);
                    float sz = (0.5f + 0.9f * t) * s * (1f - t * t);
                    Add(Layer.DarkSmoke, p, sz, age, key);
                }
                break;
            }
            case EffectKind.Smoke:
            {
                // Continuous: each puff loops through its own phase.
                for (int i = 0; i < Math.Min(n, 16); i++)
                {
                    int key = seed + i;
                    float ph = (age / 2.2f + i / (float)n) % 1f;
                    var p = p0 + Outward(key, 0) * 0.4f * s * ph + new Vector3(0.6f * ph * s, ph * 4f * s, 0);
                    Add(Layer.Smoke, p, (0.4f + 0.9f * ph) * s * (1f - ph), age, key);
                }
                break;
            }
        }
    }
}
