using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Broadside.Platform;
using Broadside.Scenes.Art;
using Raylib_cs;
using PColor = Broadside.Platform.Color;
using PMesh = Broadside.Platform.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Draws the scene's rendering data. The game's world is left-handed (yaw 90 faces +X); every model
/// matrix ends with a flip of Z so OpenGL's right-handed view shows +X on the right looking along +Z.
/// Back-face culling is off and the shader lights both faces, so the flipped winding does not matter.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Shader lit, sea, particle;
    private Material litMat, seaMat, particleMat, spriteMat;
    private readonly int locMetal, locGloss, locLit, locLightDir, locLightCol, locAmbient, locView, locFog;
    private readonly int seaTime, seaWave, seaColor, seaDeep, seaLightDir, seaLightCol, seaAmbient, seaZone, seaNextZone, seaView, seaFog;
    private readonly int pLightDir, pView;
    private readonly int locInstanced, litModelUniform, litInstanceAttrib;
    private readonly MeshBatches batches = new();
    private readonly MergedMeshes merged = new();
    private RMesh quadMesh;
    private const float SeaSize = 900f;
    private const int SeaCells = 90;
    /// <summary>The sea is laid in square patches of this many cells; only the patches in view are drawn.</summary>
    private const int PatchCells = 9;
    private const int Patches = SeaCells / PatchCells;
    private const float PatchSize = SeaSize / Patches;
    /// <summary>One plane per size in patches (columns × rows), made the first time a view needs it.</summary>
    private readonly Dictionary<int, RMesh> seaPlanes = new((Patches + 1) * (Patches + 1));
    private ViewFrustum frustum;

    private readonly Dictionary<int, (RMesh mesh, int lastFrame)> meshes = new();
    // Room for every icon of the art: one added in play (a skill card's, at the first level-up) grew it.
    private readonly Dictionary<int, Texture2D> textures = new(256);
    private readonly List<int> sweep = new();
    // Sized for a crowded battle up front: growing while it plays would allocate.
    private readonly List<MeshRenderer> transparent = new(512);
    private readonly List<MeshRenderer> onWater = new(512);
    private readonly Comparison<MeshRenderer> byOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);
    private readonly Comparison<MeshRenderer> byOrderThenDistance;
    private readonly Particles particles;
    private Vector3 camWorld, camForward;
    private int frame;
    private string? scene;

    public Camera3D View;
    public bool HasView { get; private set; }
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public Renderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVs, Shaders.LitFs);
        sea = Raylib.LoadShaderFromMemory(Shaders.SeaVs, Shaders.SeaFs);
        particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVs, Shaders.ParticleFs);
        SetMatrixLocations(lit);
        SetMatrixLocations(sea);
        particle.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(particle, "mvp");

        locMetal = Raylib.GetShaderLocation(lit, "metallic");
        locGloss = Raylib.GetShaderLocation(lit, "gloss");
        locLit = Raylib.GetShaderLocation(lit, "lit");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightCol = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locView = Raylib.GetShaderLocation(lit, "viewPos");
        locFog = Raylib.GetShaderLocation(lit, "fogColor");
        locInstanced = Raylib.GetShaderLocation(lit, "instanced");
        litModelUniform = lit.Locs[(int)ShaderLocationIndex.MatrixModel];
        litInstanceAttrib = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        seaTime = Raylib.GetShaderLocation(sea, "time");
        seaWave = Raylib.GetShaderLocation(sea, "waveHeight");
        seaColor = Raylib.GetShaderLocation(sea, "seaColor");
        seaDeep = Raylib.GetShaderLocation(sea, "seaDeep");
        seaLightDir = Raylib.GetShaderLocation(sea, "lightDir");
        seaLightCol = Raylib.GetShaderLocation(sea, "lightColor");
        seaAmbient = Raylib.GetShaderLocation(sea, "ambient");
        seaZone = Raylib.GetShaderLocation(sea, "zoneRadius");
        seaNextZone = Raylib.GetShaderLocation(sea, "nextZoneRadius");
        seaView = Raylib.GetShaderLocation(sea, "viewPos");
        seaFog = Raylib.GetShaderLocation(sea, "fogColor");
        pLightDir = Raylib.GetShaderLocation(particle, "lightDir");
        pView = Raylib.GetShaderLocation(particle, "viewPos");

        litMat = Raylib.LoadMaterialDefault(); litMat.Shader = lit;
        seaMat = Raylib.LoadMaterialDefault(); seaMat.Shader = sea;
        particleMat = Raylib.LoadMaterialDefault(); particleMat.Shader = particle;
        spriteMat = Raylib.LoadMaterialDefault();

        quadMesh = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        particles = new Particles();
        byOrderThenDistance = CompareTransparent;
    }

    private static void SetMatrixLocations(Shader s)
    {
        s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(s, "mvp");
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
        s.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(s, "colDiffuse");
    }

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static RColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
    private static Vector3 Rgb(PColor c) => new(c.r, c.g, c.b);

    /// <summary>Sets the view from the main camera; false when the scene has none.</summary>
    public bool SetupView(Runtime rt)
    {
        var cam = rt.Render.MainCamera;
        HasView = cam != null;
        if (cam == null) return false;
        var t = cam.transform;
        camWorld = t.position;
        camForward = t.forward;
        var pos = ToGl(camWorld);
        View = new Camera3D
        {
            Position = pos,
            Target = pos + ToGl(camForward),
            Up = ToGl(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.05f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1f, cam.farClipPlane));
        frustum = ViewFrustum.Of(cam, Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        return true;
    }

    /// <summary>Whether a sphere in the game's world reaches into the drawn view.</summary>
    public bool Sees(Vector3 centre, float radius) => HasView && frustum.Sees(centre, radius);

    /// <summary>Draws the 3D view; call between BeginDrawing and the UI. Its parts' times go to <paramref name="parts"/>.</summary>
    // Compiled optimised ahead, with the rest of the drawing code: left to tiering its loops get an
    // optimised body swapped in during play, a compile of several milliseconds inside one frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Runtime rt, FrameParts? parts = null)
    {
        frame++;
        DrawCalls = 0; Triangles = 0;
        if (!HasView) return;
        var env = rt.Environment;
        var lightDir = ToGl(Vector3.Normalize(env.lightDirection == Vector3.Zero ? new Vector3(0, -1, 0) : env.lightDirection));
        var fog = Rgb(env.skyHorizon);
        var view = View.Position;

        Raylib.BeginMode3D(View);
        Rlgl.DisableBackfaceCulling();

        SetV3(lit, locLightDir, lightDir); SetV3(lit, locLightCol, Rgb(env.light)); SetV3(lit, locAmbient, Rgb(env.ambient));
        SetV3(lit, locView, view); SetV3(lit, locFog, fog);

        if (env.showSea) DrawSea(rt, env, lightDir, fog);
        parts?.End(FrameParts.Part.Sea);

        transparent.Clear();
        onWater.Clear();
        var list = rt.Render.Meshes;
        // A new scene: every mesh of the art (templates' and ships' out of view included) and the
        // looks of the scene are made ready now, so none costs garbage when it first shows.
        if (!ReferenceEquals(scene, rt.SceneName))
        {
            scene = rt.SceneName;
            foreach (var m in MeshCache.All()) MergedMeshes.MakeReady(m);
            // The art's icons too: a card's icon uploaded in the frame it first shows is a hitch.
            foreach (var s in MeshCache.Sprites()) Texture(s);
            for (int i = 0; i < list.Count; i++)
                merged.MakeReady(list[i].mesh, new MergedMeshes.Look(list[i].metallic, list[i].glossiness, list[i].lit));
        }
        // One look at each renderer: marks on the water and transparent ones are set aside, opaque
        // ones gathered (nothing is drawn until the batches are).
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!Drawable(m)) continue;
            if (m.onWater) onWater.Add(m);
            else if (m.transparent || m.color.a < 0.999f) transparent.Add(m);
            else Gather(m);
        }
        // Marks on the water go over the swell without touching depth: waves never hide them, and
        // hulls and islands drawn next still cover them.
        if (onWater.Count > 0)
        {
            onWater.Sort(byOrder);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < onWater.Count; i++) DrawRenderer(onWater[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
        }
        // Opaque meshes, then transparent ones back to front.
        DrawBatches();
        if (transparent.Count > 0)
        {
            transparent.Sort(byOrderThenDistance);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawSprites(rt);
        parts?.End(FrameParts.Part.Meshes);
        // Particles are closed solids: their back faces never show, and skipping them halves the triangles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        SetV3(particle, pLightDir, lightDir); SetV3(particle, pView, view);
        DrawCalls += particles.Draw(rt, in frustum, particleMat);
        Triangles += particles.Drawn * Particles.Triangles;

        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        parts?.End(FrameParts.Part.Effects);

        if ((frame & 511) == 0) SweepMeshes();
    }

    /// <summary>
    /// Cull by the drawn view rather than the game camera's: a replay's free look draws from elsewhere
    /// than the camera the battle was played with, which must stay as it was.
    /// </summary>
    public bool OwnCulling;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Drawable(MeshRenderer m)
        => m.enabled && m.mesh != null && !m.destroyed && m.gameObject.activeInHierarchy && (OwnCulling ? InView(m) : m.isVisible);

    private bool InView(MeshRenderer m)
    {
        m.transform.WorldPointAndScale(out var p, out var sc);
        return frustum.Sees(p, m.mesh!.boundRadius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z))));
    }

    private int CompareTransparent(MeshRenderer a, MeshRenderer b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        float da = Vector3.DistanceSquared(a.transform.position, camWorld), db = Vector3.DistanceSquared(b.transform.position, camWorld);
        return db.CompareTo(da);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Gather(MeshRenderer m)
    {
        if (MergedMeshes.Takes(m.mesh!))
        {
            merged.Add(m.mesh!, new MergedMeshes.Look(m.metallic, m.glossiness, m.lit), m.transform.LocalToWorld * Flip, MeshBatches.Pack(ToRl(m.color)));
            return;
        }
        var look = new MeshBatches.Look(m.mesh!.Id, ToRl(m.color), m.metallic, m.glossiness, m.lit);
        batches.Add(Upload(m.mesh), look, Matrix4x4.Transpose(m.transform.LocalToWorld * Flip));
    }

    /// <summary>The gathered opaque meshes: one instanced draw per look with many copies, single draws for the rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawBatches()
    {
        // The merged copies carry their colours in their vertices.
        litMat.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        for (int i = 0; i < merged.LookCount; i++)
        {
            var look = merged.LookAt(i);
            Raylib.SetShaderValue(lit, locMetal, look.Metallic, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locGloss, look.Gloss, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locLit, look.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            var (draws, tris) = merged.Draw(i, litMat);
            DrawCalls += draws;
            Triangles += tris;
        }
        merged.Clear();
        var used = batches.Used;
        for (int i = 0; i < used.Count; i++)
        {
            var b = used[i];
            litMat.Maps[(int)MaterialMapIndex.Albedo].Color = b.Look.Color;
            Raylib.SetShaderValue(lit, locMetal, b.Look.Metallic, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locGloss, b.Look.Gloss, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locLit, b.Look.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            if (b.Count >= MeshBatches.MinInstances && litInstanceAttrib >= 0)
            {
                Raylib.SetShaderValue(lit, locInstanced, 1f, ShaderUniformDataType.Float);
                MeshBatches.DrawInstanced(b, litMat, lit, litModelUniform, litInstanceAttrib);
                Raylib.SetShaderValue(lit, locInstanced, 0f, ShaderUniformDataType.Float);
                DrawCalls++;
            }
            else
            {
                for (int k = 0; k < b.Count; k++) Raylib.DrawMesh(b.Mesh, litMat, b.Transforms[k]);
                DrawCalls += b.Count;
            }
            Triangles += b.Mesh.TriangleCount * b.Count;
        }
        batches.Clear();
    }

    private void DrawRenderer(MeshRenderer m)
    {
        var gpu = Upload(m.mesh!);
        litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.color);
        Raylib.SetShaderValue(lit, locMetal, m.metallic, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locGloss, m.glossiness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locLit, m.lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpu, litMat, Matrix4x4.Transpose(m.transform.LocalToWorld * Flip));
        DrawCalls++;
        Triangles += gpu.TriangleCount;
    }

    private void DrawSea(Runtime rt, SceneEnvironment env, Vector3 lightDir, Vector3 fog)
    {
        // The sea spans SeaSize around the view, on a fixed grid of patches so the waves do not swim.
        // Only the block of patches that reaches into the view is drawn, as one plane: the whole sea
        // costs about ten times the triangles, nearly all of them off screen.
        var target = camWorld + camForward * 90f;
        float x0 = MathF.Round((target.X - SeaSize / 2f) / PatchSize) * PatchSize;
        float z0 = MathF.Round((target.Z - SeaSize / 2f) / PatchSize) * PatchSize;
        float swell = MathF.Abs(env.waveHeight) + 0.5f;
        int c0 = Patches, c1 = -1, r0 = Patches, r1 = -1;
        for (int c = 0; c < Patches; c++)
            for (int r = 0; r < Patches; r++)
            {
                var min = new Vector3(x0 + c * PatchSize, env.seaLevel - swell, z0 + r * PatchSize);
                if (!frustum.Sees(min, min + new Vector3(PatchSize, 2f * swell, PatchSize))) continue;
                c0 = Math.Min(c0, c); c1 = Math.Max(c1, c); r0 = Math.Min(r0, r); r1 = Math.Max(r1, r);
            }
        if (c1 < 0) return;
        int cols = c1 - c0 + 1, rows = r1 - r0 + 1;
        var plane = SeaPlane(cols, rows);
        float cx = x0 + (c0 + cols / 2f) * PatchSize, cz = z0 + (r0 + rows / 2f) * PatchSize;
        Raylib.SetShaderValue(sea, seaTime, rt.Time.time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sea, seaWave, env.waveHeight, ShaderUniformDataType.Float);
        SetV3(sea, seaColor, Rgb(env.sea)); SetV3(sea, seaDeep, Rgb(env.seaDeep));
        SetV3(sea, seaLightDir, lightDir); SetV3(sea, seaLightCol, Rgb(env.light)); SetV3(sea, seaAmbient, Rgb(env.ambient));
        Raylib.SetShaderValue(sea, seaZone, env.zoneRadius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sea, seaNextZone, env.nextZoneRadius, ShaderUniformDataType.Float);
        SetV3(sea, seaView, View.Position); SetV3(sea, seaFog, fog);
        var model = Matrix4x4.CreateTranslation(cx, env.seaLevel, cz) * Flip;
        Raylib.DrawMesh(plane, seaMat, Matrix4x4.Transpose(model));
        DrawCalls++;
        Triangles += plane.TriangleCount;
    }

    private RMesh SeaPlane(int cols, int rows)
    {
        int key = cols * (Patches + 1) + rows;
        if (!seaPlanes.TryGetValue(key, out var m))
            seaPlanes[key] = m = Raylib.GenMeshPlane(cols * PatchSize, rows * PatchSize, cols * PatchCells, rows * PatchCells);
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawSprites(Runtime rt)
    {
        var list = rt.Render.Sprites;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.enabled || s.sprite == null || s.destroyed || !s.gameObject.activeInHierarchy) continue;
            var at = s.transform.position;
            if (!frustum.Sees(at, s.size.Length() * (s.billboard ? 0.5f : MaxScale(s.transform.lossyScale)))) continue;
            var tex = Texture(s.sprite);
            var col = ToRl(s.color);
            if (s.billboard)
            {
                var src = new Rectangle(0, 0, tex.Width, tex.Height);
                Raylib.DrawBillboardRec(View, tex, src, ToGl(at), s.size, col);
            }
            else
            {
                spriteMat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                spriteMat.Maps[(int)MaterialMapIndex.Albedo].Color = col;
                var model = Matrix4x4.CreateScale(s.size.X, 1f, s.size.Y) * s.transform.LocalToWorld * Flip;
                Raylib.DrawMesh(quadMesh, spriteMat, Matrix4x4.Transpose(model));
            }
            DrawCalls++;
        }
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>The texture of a sprite, uploaded on first use.</summary>
    public Texture2D Texture(Sprite s)
    {
        if (textures.TryGetValue(s.Id, out var t)) return t;
        fixed (byte* p = s.rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        textures[s.Id] = t;
        return t;
    }

    private static void SetV3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>The GPU copy of a mesh, made once per mesh id.</summary>
    private RMesh Upload(PMesh m)
    {
        // One lookup a mesh a frame: a known entry is stamped in place.
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(meshes, m.Id);
        if (!Unsafe.IsNullRef(ref e)) { e.lastFrame = frame; return e.mesh; }
        var gpu = Build(m);
        Raylib.UploadMesh(ref gpu, false);
        meshes[m.Id] = (gpu, frame);
        return gpu;
    }

    private static RMesh Build(PMesh m)
    {
        int nv = m.vertices.Length;
        var tris = m.triangles;
        int nt = tris.Length / 3;
        var normals = m.normals != null && m.normals.Length == nv ? m.normals : ComputeNormals(m.vertices, tris);
        bool colored = m.colors != null && m.colors.Length == nv;
        // 16-bit indices hold up to 65,535 vertices; a larger mesh is drawn without indices.
        bool indexed = nv <= 65535;
        int count = indexed ? nv : nt * 3;
        var r = new RMesh { VertexCount = count, TriangleCount = nt };
        r.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        r.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        r.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int k = 0; k < count; k++)
        {
            int src = indexed ? k : tris[k];
            if (src < 0 || src >= nv) src = 0;
            var v = m.vertices[src]; var n = normals[src];
            r.Vertices[k * 3] = v.X; r.Vertices[k * 3 + 1] = v.Y; r.Vertices[k * 3 + 2] = v.Z;
            r.Normals[k * 3] = n.X; r.Normals[k * 3 + 1] = n.Y; r.Normals[k * 3 + 2] = n.Z;
            var c = colored ? ToRl(m.colors![src]) : new RColor(255, 255, 255, 255);
            r.Colors[k * 4] = c.R; r.Colors[k * 4 + 1] = c.G; r.Colors[k * 4 + 2] = c.B; r.Colors[k * 4 + 3] = c.A;
        }
        if (indexed)
        {
            r.Indices = (ushort*)Raylib.MemAlloc((uint)(nt * 3 * sizeof(ushort)));
            for (int k = 0; k < nt * 3; k++)
            {
                int ix = tris[k];
                r.Indices[k] = (ushort)(ix >= 0 && ix < nv ? ix : 0);
            }
        }
        return r;
    }

    internal static Vector3[] ComputeNormals(Vector3[] v, int[] tris)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        return n;
    }

    /// <summary>Frees GPU meshes no renderer has used for a while (meshes of earlier scenes).</summary>
    private void SweepMeshes()
    {
        sweep.Clear();
        foreach (var (id, e) in meshes) if (frame - e.lastFrame > 600) sweep.Add(id);
        foreach (var id in sweep) { Raylib.UnloadMesh(meshes[id].mesh); meshes.Remove(id); }
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.mesh);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        foreach (var m in seaPlanes.Values) Raylib.UnloadMesh(m);
        merged.Dispose();
        particles.Dispose();
        Raylib.UnloadMesh(quadMesh);
        Raylib.UnloadShader(lit); Raylib.UnloadShader(sea); Raylib.UnloadShader(particle);
    }
}
