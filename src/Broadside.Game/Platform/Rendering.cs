using System.Numerics;

namespace Broadside.Platform;

/// <summary>Triangle mesh data built by code; the desktop uploads each mesh once and draws it by transform.</summary>
public sealed class Mesh
{
    private static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);
    public string name;
    public Vector3[] vertices;
    public Vector3[] normals;
    /// <summary>Per-vertex colours, multiplied by the renderer's colour.</summary>
    public Color[] colors;
    public int[] triangles;
    /// <summary>Radius of the bounding sphere about the origin, for visibility tests.</summary>
    public float boundRadius;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] triangles)
    {
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.colors = colors;
        this.triangles = triangles;
        float r = 0f;
        foreach (var v in vertices) r = MathF.Max(r, v.Length());
        boundRadius = r;
    }

    public int TriangleCount => triangles.Length / 3;
}

/// <summary>An image made by code (RGBA bytes), used by sprites and UI images.</summary>
public sealed class Sprite
{
    private static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);
    public readonly string name;
    public readonly int width, height;
    public readonly byte[] rgba;
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        this.name = name; this.width = width; this.height = height; this.rgba = rgba;
    }
}

/// <summary>Draws a mesh with the object's transform, a colour and material values of its own.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Color color = Color.White;
    public bool enabled = true;
    /// <summary>Higher draws later (on top, for transparent things).</summary>
    public int sortingOrder;
    public bool transparent;
    /// <summary>
    /// Lies flat on the sea (wakes, arrows, rings, foam): drawn right after the water and over its swell,
    /// under everything else, so waves never hide it.
    /// </summary>
    public bool onWater;
    /// <summary>Lit by the scene light; unlit meshes show their colours as they are.</summary>
    public bool lit = true;
    public float metallic;
    public float glossiness;
    // Not copied: a copy of a renderer on screen must still hear its own OnBecameVisible.
    [NonCopied] internal bool visibleNow;
    /// <summary>The visibility pass <see cref="visibleNow"/> was worked out for.</summary>
    [NonCopied] internal int visiblePass;
    /// <summary>Passes run before this renderer joined the scene: one made since has not been looked at yet.</summary>
    [NonCopied] internal int bornPass;
    /// <summary>Order of joining the scene's list, and whether it is in the list of renderers someone hears.</summary>
    [NonCopied] internal long listSeq;
    [NonCopied] internal bool listed, heard;
    /// <summary>In the main camera's view as of the last visibility pass.</summary>
    public bool isVisible => gameObject.Runtime.Render.Visible(this);

    /// <summary>Material float property by shader name ("_Metallic", "_Glossiness").</summary>
    public void SetFloat(string property, float value)
    {
        if (property == "_Metallic") metallic = value;
        else if (property == "_Glossiness") glossiness = value;
    }

    public float GetFloat(string property) => property switch
    {
        "_Metallic" => metallic,
        "_Glossiness" => glossiness,
        _ => 0f,
    };
}

/// <summary>Text in the 3D world, facing the camera.</summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 1f;
    public bool enabled = true;
    public int sortingOrder;
}

/// <summary>A flat image in the 3D world (lies in the object's X-Z plane unless billboard).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Size in world units.</summary>
    public Vector2 size = Vector2.One;
    public bool enabled = true;
    public bool billboard;
    public int sortingOrder;
}

/// <summary>Animation state with boolean parameters; behaviours of the scene read them and move things.</summary>
public sealed class Animator : Component
{
    // A handful of names in two small arrays, which a copy gets copies of at its making: a copied
    // dictionary would come without room and set its first name in play (a sinking) at a cost.
    private string?[] names = new string?[4];
    private bool[] values = new bool[4];

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i < 0)
        {
            i = Array.IndexOf(names, null);
            if (i < 0)
            {
                i = names.Length;
                Array.Resize(ref names, i * 2);
                Array.Resize(ref values, i * 2);
            }
            names[i] = name;
        }
        values[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && values[i];
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}

public enum EffectKind { Splash, MuzzleFlash, Hit, Pickup, Blast, Smoke }

/// <summary>A short particle-style effect; the desktop draws its particles from kind, age and seed.</summary>
public sealed class ParticleEffect : Component
{
    public EffectKind kind;
    public Color color = Color.White;
    public float duration = 1f;
    public float size = 1f;
    public int count = 12;
    [NonCopied] public float startTime = float.NaN;
    [NonCopied] public int seed;
    /// <summary>Set by the sound side once it has listened to this effect: each copy is heard at its start only.</summary>
    [NonCopied] public bool heard;
    internal override void OnCopied() { startTime = float.NaN; }
}

public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.5f;
    public float farClipPlane = 1500f;
    public bool enabled = true;
    public Color backgroundColor = Color.Hex(0x87c8ef);
}

/// <summary>The look of a scene: sky, light, fog and the sea.</summary>
public sealed class SceneEnvironment
{
    public Color sky = Color.Hex(0x8fd0f5);
    public Color skyHorizon = Color.Hex(0xdff3ff);
    public Color sea = Color.Hex(0x1f8fc4);
    public Color seaDeep = Color.Hex(0x136a9c);
    public Color ambient = new(0.45f, 0.5f, 0.55f);
    public Color light = new(1f, 0.97f, 0.9f);
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public bool showSea = true;
    public float seaLevel;
    public float waveHeight = 0.25f;
    /// <summary>Zone radius to tint the sea outside, or 0 for none.</summary>
    public float zoneRadius;
    /// <summary>Radius the zone is shrinking to next, drawn faintly on the sea, or 0 for none.</summary>
    public float nextZoneRadius;
}

/// <summary>The rendering data of the scene, kept in lists for drawing without searching.</summary>
public sealed class RenderState
{
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<TextMesh> Texts = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<ParticleEffect> Effects = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Animator> Animators = new();

    internal void TryRegister(Component c)
    {
        switch (c)
        {
            case MeshRenderer m:
                m.bornPass = pass;
                m.listSeq = ++meshSeq;
                m.listed = true;
                Meshes.Add(m);
                if (m.gameObject.visibilityListeners > 0) Hear(m);
                break;
            case TextMesh t: Texts.Add(t); break;
            case SpriteRenderer s: Sprites.Add(s); break;
            case ParticleEffect e: Effects.Add(e); break;
            case Camera cam: Cameras.Add(cam); break;
            case Animator a: Animators.Add(a); break;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera", or the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (!c.IsAlive() || !c.enabled || !c.gameObject.activeInHierarchy) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Compact()
    {
        Meshes.RemoveAll(static x =>
        {
            if (!x.destroyed && !x.gameObject.destroyed) return false;
            x.listed = x.heard = false;
            return true;
        });
        heard.RemoveAll(static x => !x.heard);
        Texts.RemoveAll(static x => x.destroyed || x.gameObject.destroyed);
        Sprites.RemoveAll(static x => x.destroyed || x.gameObject.destroyed);
        Effects.RemoveAll(static x => x.destroyed || x.gameObject.destroyed);
        Cameras.RemoveAll(static x => x.destroyed || x.gameObject.destroyed);
        Animators.RemoveAll(static x => x.destroyed || x.gameObject.destroyed);
    }

    private ViewFrustum frustum;
    private int pass;
    private bool passHadCamera;

    /// <summary>
    /// Visibility to the main camera from its view frustum (so it works headless); behaviours on an
    /// object with a mesh hear <c>OnBecameVisible</c> and <c>OnBecameInvisible</c> when it changes.
    /// Only renderers with such a behaviour beside them are worked out here, each frame; the others
    /// when someone asks (<see cref="MeshRenderer.isVisible"/>, the desktop's drawing), against the same
    /// frustum, so a headless frame pays only for the renderers whose visibility the game hears.
    /// </summary>
    internal void UpdateVisibility(Runtime rt)
    {
        var cam = MainCamera;
        passHadCamera = cam != null;
        if (cam == null) return;
        BuildFrustum(cam, rt.Device.ScreenWidth / (float)Math.Max(1, rt.Device.ScreenHeight));
        pass++;
        if (heardUnsorted)
        {
            heardUnsorted = false;
            heard.Sort(static (a, b) => a.listSeq.CompareTo(b.listSeq));
        }
        // Only the renderers someone hears, in the order of the scene's list.
        for (int i = 0; i < heard.Count; i++)
        {
            var m = heard[i];
            if (m.destroyed || m.gameObject.destroyed || m.gameObject.visibilityListeners == 0) continue;
            bool vis = Work(m);
            if (vis == m.visibleNow) continue;
            m.visibleNow = vis;
            // Behaviours of the renderer's object that override the callbacks hear the change.
            var comps = m.gameObject.components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not Behaviour b || !b.hearsVisibility || b.destroyed || !b.awoken) continue;
                try { if (vis) b.OnBecameVisible(); else b.OnBecameInvisible(); }
                catch (Exception e) { rt.Report(b, vis ? "OnBecameVisible" : "OnBecameInvisible", e); }
                if (m.gameObject.destroyed) break;
            }
        }
    }

    /// <summary>
    /// Visibility as of the last pass. A renderer the pass skipped (nobody hears it) is worked out now,
    /// against that pass's frustum; one that joined after the pass stays unseen until the next, as
    /// before. Heard renderers are only ever changed by the pass, which calls their behaviours.
    /// </summary>
    internal bool Visible(MeshRenderer m)
    {
        if (m.gameObject.visibilityListeners == 0) Refresh(m);
        return m.visibleNow;
    }

    /// <summary>
    /// A behaviour that hears visibility joins an object: its renderers already in the scene catch up
    /// silently, as if worked out all along. One not in the scene yet is left alone: the first pass after
    /// it joins tells the behaviour it is visible, as for any renderer that comes into view.
    /// </summary>
    internal void CatchUp(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { listed: true } m)
            {
                Refresh(m);
                Hear(m);
            }
    }

    // Renderers whose object has a behaviour that hears visibility: the only ones each pass works out.
    private readonly List<MeshRenderer> heard = new();
    private bool heardUnsorted;
    private long meshSeq;

    private void Hear(MeshRenderer m)
    {
        if (m.heard) return;
        m.heard = true;
        if (heard.Count > 0 && heard[^1].listSeq > m.listSeq) heardUnsorted = true;
        heard.Add(m);
    }

    private void Refresh(MeshRenderer m)
    {
        if (m.visiblePass != pass && m.bornPass < pass && passHadCamera && !m.destroyed && !m.gameObject.destroyed)
            m.visibleNow = Work(m);
    }

    private bool Work(MeshRenderer m)
    {
        m.visiblePass = pass;
        return m.enabled && m.mesh != null && m.gameObject.activeInHierarchyCache && InFrustum(m);
    }

    private bool InFrustum(MeshRenderer m)
    {
        m.transform.WorldPointAndScale(out var p, out var sc);
        float r = m.mesh!.boundRadius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
        return frustum.Sees(p, r);
    }

    private void BuildFrustum(Camera cam, float aspect) => frustum = ViewFrustum.Of(cam, aspect);

}
