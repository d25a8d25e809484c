using System.Numerics;
using Broadside.Platform;

namespace Broadside.Scenes.Art;

/// <summary>The colours the whole game draws with.</summary>
public static class Palette
{
    public static readonly Color Wood = Color.Hex(0x7c4b2a);
    public static readonly Color WoodDark = Color.Hex(0x5e3b22);
    public static readonly Color Deck = Color.Hex(0x9c6c40);
    public static readonly Color Plank = Color.Hex(0x7a4f2c);
    public static readonly Color Mast = Color.Hex(0x6b4428);
    public static readonly Color Sail = Color.Hex(0xf4efe2);
    public static readonly Color Gold = Color.Hex(0xf2c230);
    public static readonly Color Iron = Color.Hex(0x2b2e33);
    public static readonly Color IronLight = Color.Hex(0x4a4f57);
    public static readonly Color Port = Color.Hex(0x1c1410);
    public static readonly Color Skin = Color.Hex(0xf0c29a);
    public static readonly Color Sand = Color.Hex(0xf0d896);
    public static readonly Color Grass = Color.Hex(0x5fbf4a);
    public static readonly Color GrassDark = Color.Hex(0x3f9a3a);
    public static readonly Color Palm = Color.Hex(0x2f9e46);
    public static readonly Color Trunk = Color.Hex(0x9a6b3c);
    public static readonly Color Ice = Color.Hex(0xd9ebf5);
    public static readonly Color IceBlue = Color.Hex(0x8cc8e8);
    public static readonly Color Rock = Color.Hex(0x3c3f48);
    public static readonly Color RockDark = Color.Hex(0x25272e);
    public static readonly Color Foam = Color.Hex(0xffffff, 0.55f);
    public static readonly Color Zone = Color.Hex(0xff3b2f, 0.45f);
    public static readonly Color Red = Color.Hex(0xe23b3b);
    public static readonly Color Green = Color.Hex(0x48d05a);
    /// <summary>The deep blue behind the screens' panels, used at the opacity each panel needs.</summary>
    public static readonly Color Navy = Color.Hex(0x0d1a2b);
    /// <summary>The fill of the screens' ordinary buttons.</summary>
    public static readonly Color ButtonBlue = Color.Hex(0x2a7fd4);
    /// <summary>The fill of a screen's main action: start, next, buy, continue.</summary>
    public static readonly Color ButtonGreen = Color.Hex(0x3fb85a);
}

/// <summary>
/// Meshes and sprites are built once per process and shared by every scene and copy. Each is built
/// outside the cache's lock, so threads warming up the art build different pieces side by side, and
/// one asked for while another thread builds it waits for that build.
/// </summary>
public static class MeshCache
{
    private static readonly Dictionary<string, Lazy<Mesh>> meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Lazy<Sprite>> sprites = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static Mesh Get(string name, Action<MeshBuilder> build)
    {
        Lazy<Mesh>? entry;
        lock (gate)
            if (!meshes.TryGetValue(name, out entry)) meshes[name] = entry = MeshBuild(name, build);
        return Value(meshes, name, entry);
    }

    public static Sprite Sprite(string name, Func<Painter, Painter> draw, int size = 128) => Sprite(name, draw, size, size);

    public static Sprite Sprite(string name, Func<Painter, Painter> draw, int width, int height)
    {
        Lazy<Sprite>? entry;
        lock (gate)
            if (!sprites.TryGetValue(name, out entry)) sprites[name] = entry = SpriteBuild(name, draw, width, height);
        return Value(sprites, name, entry);
    }

    // The builds are made apart from the look-ups, so a look-up of something built allocates nothing.
    private static Lazy<Mesh> MeshBuild(string name, Action<MeshBuilder> build) => new(() =>
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build(name);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Lazy<Sprite> SpriteBuild(string name, Func<Painter, Painter> draw, int width, int height)
        => new(() => draw(new Painter(width, height)).ToSprite(name), LazyThreadSafetyMode.ExecutionAndPublication);

    private static T Value<T>(Dictionary<string, Lazy<T>> cache, string name, Lazy<T> entry)
    {
        try { return entry.Value; }
        catch
        {
            // A build that failed is not kept: the next ask tries again, as if never asked.
            lock (gate) if (cache.TryGetValue(name, out var e) && ReferenceEquals(e, entry)) cache.Remove(name);
            throw;
        }
    }

    /// <summary>Every sprite painted so far, for a window to upload ahead of their first showing.</summary>
    public static Sprite[] Sprites()
    {
        lock (gate) return sprites.Values.Where(static l => l.IsValueCreated).Select(static l => l.Value).ToArray();
    }

    /// <summary>Every mesh built so far (for checks of the art).</summary>
    public static Mesh[] All()
    {
        lock (gate) return meshes.Values.Where(static l => l.IsValueCreated).Select(static l => l.Value).ToArray();
    }
}

/// <summary>The small props: weapons, shots, barrels, markers and the zone.</summary>
public static class Props
{
    public static Mesh Cannon => MeshCache.Get("cannon", b =>
    {
        // Barrel along +z (the cannon's forward) on a small wooden carriage.
        b.At(new Vector3(0, 0.12f, 0)).Box(new Vector3(0.42f, 0.22f, 0.55f), Palette.WoodDark);
        b.At(new Vector3(0, 0.3f, -0.25f), new Vector3(90, 0, 0)).Cylinder(0.13f, 0.09f, 0.9f, 6, Palette.Iron);
        b.At(new Vector3(0, 0.3f, 0.62f), new Vector3(90, 0, 0)).Cylinder(0.11f, 0.11f, 0.06f, 6, Palette.IronLight);
    });

    public static Mesh Ball => MeshCache.Get("ball", b => b.Sphere(0.22f, Palette.Iron));

    public static Mesh ChainShot => MeshCache.Get("chainshot", b =>
    {
        b.At(new Vector3(-0.3f, 0, 0)).Sphere(0.17f, Palette.Iron);
        b.At(new Vector3(0.3f, 0, 0)).Sphere(0.17f, Palette.Iron);
        b.At(new Vector3(-0.3f, 0, 0), new Vector3(0, 0, -90)).Cylinder(0.04f, 0.04f, 0.6f, 4, Palette.IronLight, false);
    });

    public static Mesh Mine => MeshCache.Get("mine", b =>
    {
        b.Sphere(0.38f, Palette.Iron, 1);
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY })
        {
            var e = d == Vector3.UnitY ? Vector3.Zero : d.X > 0.5f ? new Vector3(0, 0, -90) : d.X < -0.5f ? new Vector3(0, 0, 90) : d.Z > 0.5f ? new Vector3(90, 0, 0) : new Vector3(-90, 0, 0);
            b.At(d * 0.3f, e).Cylinder(0.07f, 0.02f, 0.25f, 4, Palette.Red);
        }
    });

    public static Mesh Barrel(bool heal) => MeshCache.Get(heal ? "barrel.heal" : "barrel.exp", b =>
    {
        b.At(new Vector3(0, -0.5f, 0)).Cylinder(0.42f, 0.5f, 0.5f, 8, Palette.Wood, false);
        b.At(new Vector3(0, 0, 0)).Cylinder(0.5f, 0.42f, 0.5f, 8, Palette.Wood, false);
        b.At(new Vector3(0, 0.5f, 0)).Disc(0.42f, 8, Palette.Deck);
        var band = heal ? Palette.IronLight : Palette.Gold;
        b.At(new Vector3(0, -0.3f, 0)).Cylinder(0.48f, 0.49f, 0.1f, 8, band, false);
        b.At(new Vector3(0, 0.2f, 0)).Cylinder(0.49f, 0.48f, 0.1f, 8, band, false);
        if (heal)
        {
            // Red cross on the lid and on two sides, readable from above.
            b.At(new Vector3(0, 0.52f, 0)).Box(new Vector3(0.55f, 0.05f, 0.16f), Palette.Red);
            b.At(new Vector3(0, 0.52f, 0)).Box(new Vector3(0.16f, 0.05f, 0.55f), Palette.Red);
            foreach (var s in new[] { 1f, -1f })
            {
                b.At(new Vector3(0, 0, s * 0.5f)).Box(new Vector3(0.4f, 0.12f, 0.04f), Palette.Red);
                b.At(new Vector3(0, 0, s * 0.5f)).Box(new Vector3(0.12f, 0.4f, 0.04f), Palette.Red);
            }
        }
        else
        {
            b.At(new Vector3(0, 0.53f, 0), new Vector3(0, 45, 0)).Box(new Vector3(0.3f, 0.06f, 0.3f), Palette.Gold);
        }
    });

    /// <summary>The zone's wall: radius 1 at scale 1, a glowing band standing on the sea.</summary>
    public static Mesh ZoneWall => MeshCache.Get("zone", b =>
    {
        const int n = 96;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var up = new Vector3(0, 2.2f, 0);
            // Two-sided, so the wall shows from inside and outside.
            b.Quad(d0, d1, d1 + up, d0 + up, Palette.Zone);
            b.Quad(d0, d0 + up, d1 + up, d1, Palette.Zone);
        }
        // No flat rim at the foot: the sea draws the edge line itself, and a rim only showed in
        // broken pieces through the troughs of the swell.
    });

    /// <summary>The range ring: radius 1 at scale 1, flat on the water.</summary>
    public static Mesh RangeRing => MeshCache.Get("range", b => b.At(new Vector3(0, 0.02f, 0)).Ring(0.975f, 1f, 64, Color.Hex(0xffffff, 0.55f)));

    /// <summary>A flat sector of the unit circle about +z, half-width in degrees (chain-shot or mine arc).</summary>
    public static Mesh Arc(float halfWidth, Color col) => MeshCache.Get("arc." + halfWidth + "." + col, b =>
    {
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            float a0 = (-halfWidth + 2 * halfWidth * i / n) * MathUtil.Deg2Rad, a1 = (-halfWidth + 2 * halfWidth * (i + 1) / n) * MathUtil.Deg2Rad;
            b.At(new Vector3(0, 0.015f, 0)).Tri(Vector3.Zero, new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)), new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)), col);
        }
    });

    /// <summary>The steering arrow: a flat chevron ahead of the ship along +z.</summary>
    public static Mesh SteeringArrow => MeshCache.Get("arrow.steer", b =>
    {
        var c = Color.Hex(0xffffff, 0.8f);
        b.At(new Vector3(0, 0.05f, 0)).Tri(new Vector3(-0.9f, 0, 4.2f), new Vector3(0, 0, 5.8f), new Vector3(0.9f, 0, 4.2f), c);
        b.Quad(new Vector3(-0.25f, 0, 2.8f), new Vector3(-0.25f, 0, 4.25f), new Vector3(0.25f, 0, 4.25f), new Vector3(0.25f, 0, 2.8f), c);
    });

    /// <summary>The enemy arrow under the player's ship, pointing along +z at the target.</summary>
    public static Mesh EnemyArrow => MeshCache.Get("arrow.enemy", b =>
    {
        var c = Color.Hex(0xff4a3a, 0.9f);
        b.At(new Vector3(0, 0.04f, 0)).Tri(new Vector3(-0.7f, 0, 4.6f), new Vector3(0, 0, 6f), new Vector3(0.7f, 0, 4.6f), c);
        b.Tri(new Vector3(-0.35f, 0, 4.3f), new Vector3(0, 0, 4.9f), new Vector3(0.35f, 0, 4.3f), c);
    });

    /// <summary>A bar strip from x 0 to length (scaled along x from its left edge), in the x-y plane facing -z.</summary>
    public static Mesh BarStrip(float length) => MeshCache.Get("bar." + length.ToString(System.Globalization.CultureInfo.InvariantCulture), b =>
        b.Quad(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), new Vector3(length, 0.5f, 0), new Vector3(length, -0.5f, 0), Color.White));

    /// <summary>Foam ring around islands, radius 1 at scale 1.</summary>
    public static Mesh Foam => MeshCache.Get("foam", b => b.At(new Vector3(0, 0.03f, 0)).Ring(0.82f, 1f, 20, Palette.Foam));
}
