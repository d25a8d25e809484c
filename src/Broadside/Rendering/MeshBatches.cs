using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Opaque meshes gathered by look (mesh, colour, material values), so that many copies of one mesh
/// (shots, barrels, cannons) go to the GPU as one instanced draw instead of one draw each.
/// </summary>
internal sealed unsafe class MeshBatches
{
    /// <summary>Fewer copies than this are drawn one by one: an instanced draw has a set-up cost of its own.</summary>
    public const int MinInstances = 4;

    /// <summary>What one instanced draw shares. The colour is packed: raylib's colour type has no equality of its own, and comparing it would box.</summary>
    public readonly record struct Look(int MeshId, uint Rgba, float Metallic, float Gloss, bool Lit)
    {
        public Look(int meshId, RColor c, float metallic, float gloss, bool lit)
            : this(meshId, Pack(c), metallic, gloss, lit) { }

        public RColor Color => new((byte)Rgba, (byte)(Rgba >> 8), (byte)(Rgba >> 16), (byte)(Rgba >> 24));
    }

    public sealed class Batch(RMesh mesh, Look look)
    {
        // Refreshed as each frame's first copy comes in: a mesh freed and uploaded again gets new buffers.
        public RMesh Mesh = mesh;
        public readonly Look Look = look;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
    }

    /// <summary>A colour as four bytes, red lowest, as the GPU reads vertex colours.</summary>
    public static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private readonly Dictionary<Look, Batch> byLook = new();
    private readonly List<Batch> used = new();

    /// <summary>Adds one copy; <paramref name="transposed"/> is the model matrix as raylib takes it.</summary>
    public void Add(RMesh mesh, Look look, in Matrix4x4 transposed)
    {
        if (!byLook.TryGetValue(look, out var b)) byLook[look] = b = new Batch(mesh, look);
        if (b.Count == 0) { b.Mesh = mesh; used.Add(b); }
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
        b.Transforms[b.Count++] = transposed;
    }

    /// <summary>The batches filled since the last <see cref="Clear"/>, in the order they were first used.</summary>
    public List<Batch> Used => used;

    public void Clear()
    {
        for (int i = 0; i < used.Count; i++) used[i].Count = 0;
        used.Clear();
    }

    /// <summary>One instanced draw of a whole batch with a shader whose model matrix comes per instance.</summary>
    public static void DrawInstanced(Batch b, Material mat, Shader shader, int modelUniform, int instanceAttrib)
    {
        // The shader's model location points at the per-instance attribute only for this call.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceAttrib;
        fixed (Matrix4x4* p = b.Transforms) Raylib.DrawMeshInstanced(b.Mesh, mat, p, b.Count);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = modelUniform;
    }
}
