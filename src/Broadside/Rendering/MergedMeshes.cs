using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using PMesh = Broadside.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Small opaque meshes (shots, cannons, hull parts, barrels) moved into place on the CPU and drawn as
/// one mesh per material. A software renderer pays for every draw and for every copy of an instanced
/// draw; moving a few thousand vertices here costs far less than either.
/// </summary>
internal sealed unsafe class MergedMeshes : IDisposable
{
    /// <summary>Meshes with more vertices than this (islands) are drawn on their own.</summary>
    public const int MaxVertices = 2048;
    private const int ChunkVertices = 16384, ChunkIndices = 3 * 32768;

    /// <summary>What one merged draw shares: the lit shader's material values.</summary>
    public readonly record struct Look(float Metallic, float Gloss, bool Lit);

    /// <summary>
    /// A mesh's vertices as the merge reads them, made once per mesh. A flat-shaded mesh (every
    /// vertex bears its face's normal) keeps each corner once, however many faces meet there, and
    /// leaves its normals out: the shader takes a face's normal from the face itself, so it looks the
    /// same with about a fifth of the vertices.
    /// </summary>
    private sealed class Source(Vector3[] positions, Vector3[]? normals, uint[] colors, ushort[] indices)
    {
        public readonly Vector3[] Positions = positions;
        public readonly Vector3[]? Normals = normals;
        public readonly uint[] Colors = colors;
        public readonly ushort[] Indices = indices;
        /// <summary>+1 for a closed solid wound outward, -1 for one wound inward, 0 for an open mesh (a sail, a deck).</summary>
        public readonly int Solid = SolidOf(positions, indices);
    }

    private struct Item
    {
        public Source Source;
        public Matrix4x4 Model;
        public uint Rgba;
    }

    private sealed class Group(Look look)
    {
        public readonly Look Look = look;
        public Item[] Items = new Item[512];
        public int Count;
    }

    // Kept for good, as the art's meshes are: forgetting one off screen for a while would only make
    // it again, garbage included, when it comes back into view. Shared, so the loader thread can make
    // them ready while the window opens.
    private static readonly ConcurrentDictionary<int, Source> sources = new();
    private readonly Dictionary<Look, Group> byLook = new();
    private readonly List<Group> used = new();
    // Two sets, one for even frames and one for odd: a buffer the last frame drew from may still be
    // read by the renderer's threads, and writing it would wait for them.
    private readonly List<RMesh>[] chunkSets = { new(16), new(16) };
    private int chunkInUse, parity;

    public static bool Takes(PMesh m) => m.vertices.Length <= MaxVertices && m.vertices.Length > 0 && m.triangles.Length >= 3;

    /// <summary>Adds one copy; <paramref name="model"/> maps the mesh into the GPU's space (the world with Z flipped).</summary>
    public void Add(PMesh mesh, Look look, in Matrix4x4 model, uint rgba)
    {
        var src = SourceOf(mesh);
        var g = GroupOf(look);
        if (g.Count == 0) used.Add(g);
        if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Count * 2);
        g.Items[g.Count++] = new Item { Source = src, Model = model, Rgba = rgba };
    }

    /// <summary>The looks gathered since the last <see cref="Clear"/>; <see cref="Draw"/> draws one of them.</summary>
    public int LookCount => used.Count;
    public Look LookAt(int i) => used[i].Look;

    /// <summary>
    /// Draws every copy of one look with the material (its shader's values set by the caller); returns
    /// the draws and triangles it took.
    /// </summary>
    // Optimised at its first call, like Renderer.Draw.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (int draws, int triangles) Draw(int look, Material mat)
    {
        var g = used[look];
        var (draws, tris) = Draw(g, mat, solids: false);
        // Closed solids (shots, barrels, cannons: most of a crowded sea's triangles) are drawn again
        // with their back faces culled, which never show: the renderer then sets up half their triangles.
        Rlgl.EnableBackfaceCulling();
        var (d2, t2) = Draw(g, mat, solids: true);
        Rlgl.DisableBackfaceCulling();
        return (draws + d2, tris + t2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int draws, int triangles) Draw(Group g, Material mat, bool solids)
    {
        int draws = 0, tris = 0, nv = 0, ni = 0;
        RMesh chunk = default;
        bool started = false;
        for (int i = 0; i < g.Count; i++)
        {
            ref var it = ref g.Items[i];
            var src = it.Source;
            if ((src.Solid != 0) != solids) continue;
            if (!started) { chunk = NextChunk(); started = true; }
            int vc = src.Positions.Length, ic = src.Indices.Length;
            if (nv + vc > ChunkVertices || ni + ic > ChunkIndices)
            {
                Flush(chunk, nv, ni, mat);
                draws++; tris += ni / 3;
                nv = ni = 0;
                chunk = NextChunk();
            }
            if (!Matrix4x4.Invert(it.Model, out var inv)) continue;
            var normalMatrix = Matrix4x4.Transpose(inv);
            float* pv = chunk.Vertices + nv * 3, pn = chunk.Normals + nv * 3;
            uint* pc = (uint*)chunk.Colors + nv;
            var normals = src.Normals;
            for (int k = 0; k < vc; k++)
            {
                var p = Vector3.Transform(src.Positions[k], it.Model);
                // A zero normal tells the shader to light the face by its own slope.
                var n = normals != null ? Vector3.TransformNormal(normals[k], normalMatrix) : Vector3.Zero;
                pv[0] = p.X; pv[1] = p.Y; pv[2] = p.Z; pv += 3;
                pn[0] = n.X; pn[1] = n.Y; pn[2] = n.Z; pn += 3;
                pc[k] = Multiply(src.Colors[k], it.Rgba);
            }
            ushort* pi = chunk.Indices + ni;
            var ix = src.Indices;
            // Culling keeps the faces that are counter-clockwise on screen: a solid whose winding the
            // placement turns inside out (the flip into the GPU's space, a mirrored scale) is wound back.
            if (solids && src.Solid * MathF.Sign(it.Model.GetDeterminant()) < 0)
                for (int k = 0; k + 2 < ic; k += 3)
                {
                    pi[k] = (ushort)(nv + ix[k]);
                    pi[k + 1] = (ushort)(nv + ix[k + 2]);
                    pi[k + 2] = (ushort)(nv + ix[k + 1]);
                }
            else
                for (int k = 0; k < ic; k++) pi[k] = (ushort)(nv + ix[k]);
            nv += vc; ni += ic;
        }
        if (ni > 0)
        {
            Flush(chunk, nv, ni, mat);
            draws++; tris += ni / 3;
        }
        return (draws, tris);
    }

    /// <summary>Ends the frame's gathering.</summary>
    public void Clear()
    {
        for (int i = 0; i < used.Count; i++) used[i].Count = 0;
        used.Clear();
        chunkInUse = 0;
        parity ^= 1;
    }

    private static void Flush(RMesh chunk, int nv, int ni, Material mat)
    {
        Raylib.UpdateMeshBuffer(chunk, 0, chunk.Vertices, nv * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(chunk, 2, chunk.Normals, nv * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(chunk, 3, chunk.Colors, nv * 4, 0);
        Raylib.UpdateMeshBuffer(chunk, 6, chunk.Indices, ni * sizeof(ushort), 0);
        var draw = chunk;
        draw.TriangleCount = ni / 3;
        Raylib.DrawMesh(draw, mat, Matrix4x4.Identity);
    }

    /// <summary>A GPU mesh for the next merged draw: each is filled once a frame, so no draw waits on another's data.</summary>
    private RMesh NextChunk()
    {
        var chunks = chunkSets[parity];
        if (chunkInUse < chunks.Count) return chunks[chunkInUse++];
        var r = new RMesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        r.Vertices = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 3 * sizeof(float)));
        r.Normals = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 3 * sizeof(float)));
        r.Colors = (byte*)Raylib.MemAlloc((uint)(ChunkVertices * 4));
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(ChunkIndices * sizeof(ushort)));
        Raylib.UploadMesh(ref r, true);
        chunks.Add(r);
        chunkInUse++;
        return r;
    }

    /// <summary>Colour times tint, per channel, as the shader would multiply them.</summary>
    private static uint Multiply(uint a, uint b)
    {
        uint r = ((a & 0xFF) * (b & 0xFF) + 127) / 255;
        uint g = ((a >> 8 & 0xFF) * (b >> 8 & 0xFF) + 127) / 255;
        uint bl = ((a >> 16 & 0xFF) * (b >> 16 & 0xFF) + 127) / 255;
        uint al = ((a >> 24) * (b >> 24) + 127) / 255;
        return r | g << 8 | bl << 16 | al << 24;
    }

    /// <summary>The vertices (with their packed colours) and triangles a mesh is merged with, and whether it keeps its own normals.</summary>
    internal static (Vector3[] positions, uint[] colors, bool normals, ushort[] indices) Shape(PMesh m)
    {
        var s = Prepare(m);
        return (s.Positions, s.Colors, s.Normals != null, s.Indices);
    }

    /// <summary>Whether a mesh is merged as a closed solid: +1 wound outward, -1 inward, 0 open.</summary>
    internal static int Solid(PMesh m) => Prepare(m).Solid;

    /// <summary>
    /// Whether the triangles close a solid, each edge shared by exactly two of them running opposite
    /// ways, and which way they are wound (by the sign of the volume they enclose). Anything else, an
    /// open or a doubled face included, is treated as open and keeps both sides.
    /// </summary>
    private static int SolidOf(Vector3[] p, ushort[] tris)
    {
        if (tris.Length < 12) return 0;
        float size = 0f;
        foreach (var v in p) size = MathF.Max(size, v.Length());
        if (size <= 0f) return 0;
        // Corners by place, to a ten-thousandth of the mesh's size: a colour seam or a hard edge gives
        // one corner several vertices, and a ring's last corner is its first one rounded differently.
        float grid = 1e4f / size;
        var at = new Dictionary<(int, int, int), int>(p.Length);
        var corner = new int[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var key = ((int)MathF.Round(p[i].X * grid), (int)MathF.Round(p[i].Y * grid), (int)MathF.Round(p[i].Z * grid));
            if (!at.TryGetValue(key, out int c)) at[key] = c = at.Count;
            corner[i] = c;
        }
        var edges = new HashSet<long>(tris.Length);
        float volume = 0f;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            long a = corner[tris[i]], b = corner[tris[i + 1]], c = corner[tris[i + 2]];
            if (a == b || b == c || c == a) return 0;
            if (!edges.Add(a << 32 | b) || !edges.Add(b << 32 | c) || !edges.Add(c << 32 | a)) return 0;
            volume += Vector3.Dot(p[tris[i]], Vector3.Cross(p[tris[i + 1]], p[tris[i + 2]]));
        }
        foreach (long e in edges)
            if (!edges.Contains((e & 0xFFFFFFFF) << 32 | e >> 32)) return 0;
        if (MathF.Abs(volume) < 1e-4f * size * size * size) return 0;
        return volume > 0f ? 1 : -1;
    }

    /// <summary>Makes ready a mesh that may be drawn later (a template's, a ship's out of view), so its first appearance allocates nothing.</summary>
    public static void MakeReady(PMesh? m)
    {
        if (m != null && Takes(m)) SourceOf(m);
    }

    /// <summary>Makes ready the look of a renderer too, for the same reason.</summary>
    public void MakeReady(PMesh? m, Look look)
    {
        if (m == null || !Takes(m)) return;
        SourceOf(m);
        GroupOf(look);
    }

    private Group GroupOf(Look look)
    {
        if (!byLook.TryGetValue(look, out var g)) byLook[look] = g = new Group(look);
        return g;
    }

    private static Source SourceOf(PMesh m) => sources.GetOrAdd(m.Id, static (_, mesh) => Prepare(mesh), m);

    private static Source Prepare(PMesh m)
    {
        int nv = m.vertices.Length;
        var normals = m.normals != null && m.normals.Length == nv ? m.normals : Renderer.ComputeNormals(m.vertices, m.triangles);
        var colors = new uint[nv];
        bool colored = m.colors != null && m.colors.Length == nv;
        for (int k = 0; k < nv; k++) colors[k] = colored ? MeshBatches.Pack(Renderer.ToRl(m.colors![k])) : 0xFFFFFFFFu;
        var tris = new ushort[m.triangles.Length / 3 * 3];
        for (int k = 0; k < tris.Length; k++)
        {
            int ix = m.triangles[k];
            tris[k] = (ushort)(ix >= 0 && ix < nv ? ix : 0);
        }
        if (!Flat(m.vertices, normals, tris)) return new Source(m.vertices, normals, colors, tris);
        // One vertex per corner and colour.
        var at = new Dictionary<(Vector3, uint), ushort>();
        var positions = new List<Vector3>();
        var shared = new List<uint>();
        var remap = new ushort[nv];
        for (int k = 0; k < nv; k++)
        {
            var key = (m.vertices[k], colors[k]);
            if (!at.TryGetValue(key, out var ix))
            {
                at[key] = ix = (ushort)positions.Count;
                positions.Add(m.vertices[k]);
                shared.Add(colors[k]);
            }
            remap[k] = ix;
        }
        for (int k = 0; k < tris.Length; k++) tris[k] = remap[tris[k]];
        return new Source(positions.ToArray(), null, shared.ToArray(), tris);
    }

    /// <summary>Whether every vertex's normal is the normal of each face it belongs to (either side).</summary>
    private static bool Flat(Vector3[] v, Vector3[] n, ushort[] tris)
    {
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var f = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            float len = f.Length();
            if (len < 1e-9f) continue;
            f /= len;
            for (int k = 0; k < 3; k++)
            {
                var vn = n[tris[i + k]];
                float l = vn.Length();
                if (l < 1e-6f || MathF.Abs(Vector3.Dot(vn / l, f)) < 0.999f) return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var set in chunkSets)
        {
            foreach (var c in set) Raylib.UnloadMesh(c);
            set.Clear();
        }
    }
}
