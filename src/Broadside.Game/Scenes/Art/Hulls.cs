using System.Numerics;
using Broadside.Battle;
using Broadside.Platform;
using Broadside.SceneUtils;

namespace Broadside.Scenes.Art;

/// <summary>One hull: its size, rig, mounts and shop data.</summary>
public sealed record HullDesign(string Name, float Length, float Beam, float Freeboard, int Masts, int MaxCannons,
    int MaxCnippel, int MaxBackMine, int Price, Color SailColor, bool Castle);

/// <summary>
/// The six hull models. A model's own frame has +x at the bow, +y up and +z to port; it sits under the
/// ship's Body turned by -90 degrees of yaw, so its +x points along the ship's forward axis.
/// </summary>
public static class Hulls
{
    // Prices stay below 9999: the menu reads that number as "no unowned hull".
    public static readonly HullDesign[] Designs =
    {
        new("sloop", 3.4f, 1.35f, 0.55f, 1, 2, 1, 1, 0, Palette.Sail, false),
        new("brig", 4.2f, 1.5f, 0.6f, 2, 4, 2, 2, 800, Palette.Sail, false),
        new("frigate", 5.2f, 1.75f, 0.65f, 2, 6, 3, 3, 2000, Color.Hex(0xf2e6cf), true),
        new("galleon", 6.2f, 2.1f, 0.75f, 3, 7, 3, 4, 4000, Color.Hex(0xf5dcb0), true),
        new("man-of-war", 7.1f, 2.35f, 0.8f, 3, 8, 4, 4, 7000, Palette.Sail, true),
        new("ship of the line", 8f, 2.65f, 0.9f, 3, 10, 5, 5, 9500, Color.Hex(0xe9eef5), true),
    };

    /// <summary>Deck outline (x-z) of a hull of length l and beam w: pointed bow, square stern.</summary>
    internal static Vector2[] Outline(float l, float w, float bowShare = 0.32f)
    {
        float h = l / 2, b = w / 2;
        return new[]
        {
            new Vector2(h, 0), new Vector2(h - l * bowShare * 0.45f, b * 0.78f), new Vector2(h - l * bowShare, b),
            new Vector2(-h * 0.72f, b), new Vector2(-h, b * 0.72f), new Vector2(-h, -b * 0.72f),
            new Vector2(-h * 0.72f, -b), new Vector2(h - l * bowShare, -b), new Vector2(h - l * bowShare * 0.45f, -b * 0.78f),
        };
    }

    private static Vector2[] Scale(Vector2[] p, float sx, float sz) => p.Select(v => new Vector2(v.X * sx, v.Y * sz)).ToArray();

    public static float DeckHeight(HullDesign s) => s.Freeboard;

    /// <summary>Hull, deck, masts and gun ports in one mesh.</summary>
    public static Mesh HullMesh(int i) => MeshCache.Get("hull." + i, b =>
    {
        var s = Designs[i];
        var top = Outline(s.Length, s.Beam);
        var keel = Scale(Outline(s.Length * 0.86f, s.Beam * 0.5f), 1, 1);
        float deck = DeckHeight(s);
        // Below the waterline, then the band at the waterline, then the bulwark up to the deck.
        b.Loft(keel, -0.55f, Scale(top, 0.97f, 0.92f), 0.05f, Palette.WoodDark, bottomCap: true);
        b.Loft(Scale(top, 0.97f, 0.92f), 0.05f, top, deck * 0.45f, Palette.Wood);
        b.Loft(top, deck * 0.45f, top, deck * 0.62f, Color.White); // the stripe: a separate tint mesh lies over it
        b.Loft(top, deck * 0.62f, Scale(top, 1.01f, 1.03f), deck, Palette.Wood, Palette.Deck);
        // Gun ports along both sides.
        int ports = Math.Max(2, s.MaxCannons / 2 + 1);
        for (int p = 0; p < ports; p++)
        {
            float x = -s.Length * 0.34f + p * (s.Length * 0.62f / Math.Max(1, ports - 1));
            foreach (var side in new[] { 1f, -1f })
                b.At(new Vector3(x, deck * 0.79f, side * (s.Beam / 2 + 0.01f))).Box(new Vector3(0.22f, 0.16f, 0.06f), Palette.Port);
        }
        if (s.Castle)
        {
            float cl = s.Length * 0.24f;
            b.At(new Vector3(-s.Length / 2 + cl / 2, deck + 0.22f, 0)).TaperedBox(new Vector3(cl, 0.44f, s.Beam * 0.86f), new Vector2(cl * 0.96f, s.Beam * 0.8f), Palette.Wood, Palette.Deck);
            b.At(new Vector3(-s.Length / 2 + 0.02f, deck + 0.3f, 0)).Box(new Vector3(0.05f, 0.16f, s.Beam * 0.6f), Palette.Gold);
        }
        // Masts, fore to aft, and a bowsprit.
        foreach (var (mx, mh) in Masts(s))
            b.At(new Vector3(mx, deck, 0)).Cylinder(0.08f, 0.05f, mh, 5, Palette.Mast, false);
        b.At(new Vector3(s.Length * 0.42f, deck * 0.9f, 0), new Vector3(0, 0, -68)).Cylinder(0.05f, 0.03f, s.Length * 0.22f, 4, Palette.Mast, false);
        // Plank seams and a hatch, so the deck reads as a deck from above.
        for (int k = -2; k <= 2; k++)
            b.At(new Vector3(-s.Length * 0.05f, deck + 0.005f, k * s.Beam * 0.17f)).Box(new Vector3(s.Length * 0.7f, 0.01f, 0.035f), Palette.Plank);
        b.At(new Vector3(s.Length * 0.08f, deck + 0.04f, 0)).Box(new Vector3(s.Length * 0.1f, 0.08f, s.Beam * 0.3f), Palette.WoodDark);
        // Rails
        b.At(new Vector3(0, deck + 0.06f, s.Beam / 2 - 0.05f)).Box(new Vector3(s.Length * 0.62f, 0.12f, 0.06f), Palette.WoodDark);
        b.At(new Vector3(0, deck + 0.06f, -s.Beam / 2 + 0.05f)).Box(new Vector3(s.Length * 0.62f, 0.12f, 0.06f), Palette.WoodDark);
    });

    /// <summary>The stripe band alone, white, tinted per ship by its renderer's colour.</summary>
    public static Mesh StripeMesh(int i) => MeshCache.Get("stripe." + i, b =>
    {
        var s = Designs[i];
        var top = Scale(Outline(s.Length, s.Beam), 1.012f, 1.03f);
        b.Loft(top, DeckHeight(s) * 0.45f, top, DeckHeight(s) * 0.62f, Color.White);
    });

    /// <summary>Foam trailing from the stern, flat on the water, with its origin at the stern so it grows aft.</summary>
    public static Mesh WakeMesh(int i) => MeshCache.Get("wake." + i, b =>
    {
        var s = Designs[i];
        var foam = Color.Hex(0xffffff, 0.3f);
        float len = s.Length * 0.7f, w = s.Beam / 2;
        foreach (var side in new[] { 1f, -1f })
        {
            var a0 = new Vector3(0.2f, 0.04f, side * w * 0.8f);
            var a1 = new Vector3(-len, 0.04f, side * (w + len * 0.22f));
            var n = new Vector3(0, 0, side * 0.3f);
            b.Quad(a0 - n * 0.5f, a1 - n, a1 + n, a0 + n * 0.5f, foam);
            b.Quad(a0 + n * 0.5f, a1 + n, a1 - n, a0 - n * 0.5f, foam);
        }
        b.Tri(new Vector3(0, 0.04f, w * 0.5f), new Vector3(-len * 0.5f, 0.04f, 0), new Vector3(0, 0.04f, -w * 0.5f), Color.Hex(0xffffff, 0.28f));
        b.Tri(new Vector3(0, 0.04f, -w * 0.5f), new Vector3(-len * 0.5f, 0.04f, 0), new Vector3(0, 0.04f, w * 0.5f), Color.Hex(0xffffff, 0.28f));
    });

    /// <summary>Mast positions along x and their heights.</summary>
    internal static (float x, float h)[] Masts(HullDesign s)
    {
        float mh = 1.6f + s.Length * 0.42f;
        return s.Masts switch
        {
            1 => new[] { (s.Length * 0.05f, mh) },
            2 => new[] { (s.Length * 0.2f, mh * 0.92f), (-s.Length * 0.14f, mh) },
            _ => new[] { (s.Length * 0.26f, mh * 0.88f), (-s.Length * 0.02f, mh), (-s.Length * 0.28f, mh * 0.8f) },
        };
    }

    /// <summary>The sails of mast m, drawn about the mast foot (x 0, deck height 0).</summary>
    public static Mesh SailMesh(int i, int m) => MeshCache.Get("sail." + i + "." + m, b =>
    {
        var s = Designs[i];
        var (_, mh) = Masts(s)[m];
        float w = s.Beam * 1.45f;
        var c = s.SailColor;
        // Course and topsail, square-rigged, bellied forward (+x); a small flag on top.
        b.At(new Vector3(0.14f, mh * 0.42f, 0)).Sail(w, mh * 0.36f, 0.35f, c);
        b.At(new Vector3(0.12f, mh * 0.78f, 0)).Sail(w * 0.78f, mh * 0.28f, 0.28f, c);
        b.At(new Vector3(0.08f, mh * 0.61f, 0)).Box(new Vector3(0.07f, 0.07f, w * 1.05f), Palette.Mast);
        b.At(new Vector3(0.08f, mh * 0.93f, 0)).Box(new Vector3(0.06f, 0.06f, w * 0.85f), Palette.Mast);
        // The pennant at the masthead rides with the sails: one draw less per mast.
        b.At(new Vector3(0, mh * 0.98f, 0)).Quad(new Vector3(0, 0, 0), new Vector3(0, 0.35f, 0), new Vector3(-0.7f, 0.3f, 0), new Vector3(-0.7f, 0.05f, 0), Palette.Red);
        b.Quad(new Vector3(-0.7f, 0.05f, 0), new Vector3(-0.7f, 0.3f, 0), new Vector3(0, 0.35f, 0), new Vector3(0, 0, 0), Palette.Red);
        if (m == 0 && s.Masts == 1)
            b.At(new Vector3(-0.6f, mh * 0.45f, 0), new Vector3(0, 90, 0)).Sail(1.0f, mh * 0.6f, 0.2f, c); // a gaff sail on the sloop
    });

    /// <summary>Builds hull model i as a template, with mounts and shop data.</summary>
    public static GameObject Build(Runtime rt, int i)
    {
        var s = Designs[i];
        var root = rt.CreateTemplate("Ship_" + s.Name.Replace(' ', '_'));
        root.AddComponent<MeshRenderer>().mesh = HullMesh(i);
        var stripe = rt.CreateObject("Stripe", root.transform);
        var sr = stripe.AddComponent<MeshRenderer>();
        sr.mesh = StripeMesh(i);
        sr.color = Palette.Gold;
        float deck = DeckHeight(s);
        var masts = Masts(s);
        string[] sailNames = { "Sail", "Sail (1)", "Sail (2)" };
        for (int m = 0; m < masts.Length; m++)
        {
            var sail = rt.CreateObject(sailNames[m], root.transform);
            sail.transform.localPosition = new Vector3(masts[m].x, deck, 0);
            sail.AddComponent<MeshRenderer>().mesh = SailMesh(i, m);
        }
        var wake = rt.CreateObject("Wake", root.transform);
        wake.layer = ShipTemplate.IgnoredLayer;
        wake.transform.localPosition = new Vector3(-s.Length / 2, 0, 0);
        var wr = wake.AddComponent<MeshRenderer>();
        wr.mesh = WakeMesh(i); wr.lit = false; wr.transparent = true; wr.onWater = true; wr.sortingOrder = 1;
        wr.enabled = false; // shown by ShipWake once the ship gets under way
        wake.AddComponent<ShipWake>();
        // The wake goes with the ship, not with the sinking wreck (and never shows in a still life).
        wake.AddComponent<DelParentNull>();
        var ship = root.AddComponent<OnModelShip>();
        ship.maxCannons = s.MaxCannons;
        ship.maxCnippel = s.MaxCnippel;
        ship.maxBackMine = s.MaxBackMine;
        ship.Price = s.Price;
        ship.Icon = Icons.Hull(i);
        var tint = root.AddComponent<HullTint>();
        tint.stripe = stripe;

        // Long hulls get hit spheres fore and aft, so shots at the bow or the stern land too. They sit
        // on the ignored layer: the ship's own obstacle rays must not see its own hull.
        if (s.Length > 4.5f)
            foreach (var side in new[] { 1f, -1f })
            {
                var h = rt.CreateObject(side > 0 ? "HitFore" : "HitAft", root.transform);
                h.layer = ShipTemplate.IgnoredLayer;
                h.transform.localPosition = new Vector3(side * s.Length * 0.3f, 0.5f, 0);
                var sc = h.AddComponent<SphereCollider>();
                sc.isTrigger = true;
                sc.radius = s.Beam * 0.62f;
            }

        var pos = rt.CreateObject("CannonsPos", root.transform);
        ship.CannonsPos = pos;
        // Each mount carries a cannon for the menu's preview, which keeps the ones the stored levels
        // give; a battle removes the whole group once its own cannons are placed.
        Transform Mount(string name, Vector3 p, float yaw)
        {
            var go = rt.CreateObject(name, pos.transform);
            go.transform.localPosition = p;
            go.transform.localRotation = MathUtil.Euler(0, yaw, 0);
            go.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
            go.AddComponent<MeshRenderer>().mesh = Props.Cannon;
            return go.transform;
        }
        // Broadside mounts alternate port and starboard from amidships outwards.
        var c = new Transform?[10];
        int perSide = (s.MaxCannons + 1) / 2;
        for (int k = 0; k < s.MaxCannons; k++)
        {
            int slot = k / 2;
            float x = perSide <= 1 ? 0 : -s.Length * 0.3f + slot * (s.Length * 0.56f / (perSide - 1));
            float z = (k % 2 == 0 ? 1 : -1) * (s.Beam / 2 - 0.25f);
            // Broadside mounts are named by their number, as the ship's own cannons are.
            c[k] = Mount((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(x, deck, z), z > 0 ? 0 : 180);
        }
        (ship.c1, ship.c2, ship.c3, ship.c4, ship.c5) = (c[0], c[1], c[2], c[3], c[4]);
        (ship.c6, ship.c7, ship.c8, ship.c9, ship.c10) = (c[5], c[6], c[7], c[8], c[9]);
        var cn = new Transform?[5];
        var mn = new Transform?[5];
        for (int k = 0; k < 5; k++)
        {
            // Centre line first, then pairs outwards.
            float lane = k == 0 ? 0 : ((k + 1) / 2) * (k % 2 == 1 ? 1 : -1);
            float z = lane * s.Beam * 0.17f;
            if (k < s.MaxCnippel) cn[k] = Mount(k == 0 ? "cnippelCannon" : "cnippelCannon" + (k + 1), new Vector3(s.Length * 0.3f - MathF.Abs(lane) * 0.2f, deck, z), 90);
            if (k < s.MaxBackMine) mn[k] = Mount(k == 0 ? "mineCannon" : "mineCannon" + (k + 1), new Vector3(-s.Length * 0.44f + MathF.Abs(lane) * 0.12f, deck + (s.Castle ? 0.44f : 0), z), -90);
        }
        // The first mount of each kind is mandatory, so it sits on the centre line.
        cn[0] ??= Mount("cnippelCannon", new Vector3(s.Length * 0.3f, deck, 0), 90);
        mn[0] ??= Mount("mineCannon", new Vector3(-s.Length * 0.44f, deck, 0), -90);
        (ship.cnippelCannon, ship.cnippelCannon2, ship.cnippelCannon3, ship.cnippelCannon4, ship.cnippelCannon5) = (cn[0], cn[1], cn[2], cn[3], cn[4]);
        (ship.mineCannon, ship.mineCannon2, ship.mineCannon3, ship.mineCannon4, ship.mineCannon5) = (mn[0], mn[1], mn[2], mn[3], mn[4]);
        var cap = rt.CreateObject("Capitan", root.transform);
        cap.transform.localPosition = new Vector3(s.Castle ? -s.Length * 0.38f : -s.Length * 0.28f, deck + (s.Castle ? 0.44f : 0), 0);
        ship.Capitan = cap.transform;
        return root;
    }
}
