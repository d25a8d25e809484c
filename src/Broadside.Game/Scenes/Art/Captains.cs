/*
 * Turns a table of captain designs into 3D figures the game can show and sell. Each captain is
 * known by his index in that table, and the same index picks his mesh, icon and price. Building a
 * template reads the design, hangs a scaled figure under a root object and puts the shop data on
 * the root. The figure's mesh comes from the shared mesh cache, which runs the drawing code on the
 * first request and then hands the same mesh to later callers. Hat, beard, eye patch, epaulettes
 * and parrot are added to one common body according to the design.
 */
using System.Numerics;
using Broadside.Platform;
using Broadside.SceneUtils;

namespace Broadside.Scenes.Art;

/// <summary>
/// Each value has its own case in the switch of FigureMesh. That switch has no default, so a value
/// added here without a case gives a bare-headed captain and no error.
/// </summary>
public enum Hat { Bandana, Cap, Tricorn, Bicorne, Beanie, Plumed, TopHat, Crown }

/// <summary>One captain figure: coat, hat and the details that make him recognisable.</summary>
public sealed record CaptainDesign(string Name, Color Coat, Hat Hat, Color HatColor, Color? Beard, bool Parrot,
    bool EyePatch, bool Epaulettes, int Price, Color SkinTone);

/// <summary>The eleven captain figures, about 1.1 units tall, facing +z (the ship's bow).</summary>
public static class Captains
{
    /// <summary>
    /// Must stay above Designs: static fields are set in the order they are written, and the table
    /// copies this colour while it is being filled. Placed below, the table would read it before it
    /// was set.
    /// </summary>
    static readonly Color Black = Color.Hex(0x1d1d22);
    public static readonly CaptainDesign[] Designs =
    {
        new("deckhand", Color.Hex(0x3b78d8), Hat.Bandana, Color.Hex(0xe0322f), null, false, false, false, 0, Palette.Skin),
        new("bosun", Color.Hex(0x3c8d4a), Hat.Cap, Color.Hex(0x2a3b5c), Color.Hex(0x8a5a2b), false, false, false, 300, Palette.Skin),
        new("corsair", Color.Hex(0xc0282d), Hat.Tricorn, Black, null, false, true, false, 600, Color.Hex(0xd9a47a)),
        new("admiral", Color.Hex(0x1f3d7a), Hat.Bicorne, Black, null, false, false, true, 1000, Palette.Skin),
        new("old salt", Color.Hex(0x7d8793), Hat.Beanie, Color.Hex(0x2f6fb0), Color.Hex(0xf2f2f2), false, false, false, 1400, Palette.Skin),
        new("lady captain", Color.Hex(0x7a3fb0), Hat.Plumed, Color.Hex(0x40235e), null, false, false, false, 1800, Color.Hex(0xf6d2b4)),
        new("parrot keeper", Color.Hex(0x8b5a2b), Hat.Tricorn, Color.Hex(0x4a2c17), null, true, false, false, 2200, Palette.Skin),
        new("black beard", Color.Hex(0x26262c), Hat.Tricorn, Black, Black, false, true, false, 2800, Color.Hex(0xcf9a72)),
        new("navigator", Color.Hex(0x17877f), Hat.TopHat, Black, Color.Hex(0xb07a3a), false, false, false, 3400, Palette.Skin),
        new("ghost captain", Color.Hex(0xb9e8e0), Hat.Tricorn, Color.Hex(0x5f8f8a), Color.Hex(0xdff5f0), false, true, false, 4200, Color.Hex(0xc8f0e6)),
        new("sea king", Color.Hex(0xd9a21b), Hat.Crown, Palette.Gold, Color.Hex(0xeeeeee), true, false, true, 5000, Palette.Skin),
    };

    /// <summary>
    /// The key holds only the index, so a design must not change once its mesh is built: later
    /// calls return the cached one. An index outside Designs throws from inside the build, and the
    /// cache then drops the failed entry.
    /// </summary>
    public static Mesh FigureMesh(int i) => MeshCache.Get("captain." + i, b =>
    {
        var s = Designs[i];
        var dark = Color.Hex(0x2a2320);
        // Legs, coat, arms, head.
        b.At(new Vector3(-0.09f, 0.15f, 0)).Box(new Vector3(0.13f, 0.3f, 0.15f), dark);
        b.At(new Vector3(0.09f, 0.15f, 0)).Box(new Vector3(0.13f, 0.3f, 0.15f), dark);
        b.At(new Vector3(0, 0.5f, 0)).TaperedBox(new Vector3(0.46f, 0.42f, 0.3f), new Vector2(0.38f, 0.24f), s.Coat);
        b.At(new Vector3(0, 0.48f, 0.151f)).Box(new Vector3(0.06f, 0.36f, 0.01f), Palette.Gold); // buttons strip
        b.At(new Vector3(-0.27f, 0.52f, 0), new Vector3(0, 0, -8)).Box(new Vector3(0.1f, 0.34f, 0.12f), s.Coat);
        b.At(new Vector3(0.27f, 0.52f, 0), new Vector3(0, 0, 8)).Box(new Vector3(0.1f, 0.34f, 0.12f), s.Coat);
        // The head spans y 0.69 to 1.03 (0.86 plus or minus 0.17), which is why the hats start at
        // about 0.95 to 1.04.
        b.At(new Vector3(0, 0.86f, 0)).Sphere(0.17f, s.SkinTone, 1);
        if (s.Epaulettes)
        {
            b.At(new Vector3(-0.22f, 0.71f, 0)).Box(new Vector3(0.14f, 0.05f, 0.16f), Palette.Gold);
            b.At(new Vector3(0.22f, 0.71f, 0)).Box(new Vector3(0.14f, 0.05f, 0.16f), Palette.Gold);
        }
        // A null beard means clean-shaven; the pattern both tests for that and unwraps the colour.
        if (s.Beard is { } beard)
            b.At(new Vector3(0, 0.76f, 0.1f)).TaperedBox(new Vector3(0.26f, 0.2f, 0.1f), new Vector2(0.3f, 0.12f), beard);
        // The patch takes the place of the eye on the +x side, while the eye on the -x side is
        // drawn in both cases. The strap is 0.36 across, a little more than the head's 0.34, so it
        // shows all round.
        if (s.EyePatch)
        {
            b.At(new Vector3(0.07f, 0.9f, 0.155f)).Box(new Vector3(0.08f, 0.07f, 0.03f), Black);
            b.At(new Vector3(0, 0.93f, 0.0f), new Vector3(0, 0, -20)).Box(new Vector3(0.36f, 0.02f, 0.36f), Black);
        }
        else
        {
            b.At(new Vector3(0.06f, 0.9f, 0.16f)).Box(new Vector3(0.03f, 0.04f, 0.02f), Black);
        }
        b.At(new Vector3(-0.06f, 0.9f, 0.16f)).Box(new Vector3(0.03f, 0.04f, 0.02f), Black);
        var hc = s.HatColor;
        switch (s.Hat)
        {
            case Hat.Bandana:
                b.At(new Vector3(0, 0.95f, -0.01f)).Sphere(0.175f, hc, 0);
                b.At(new Vector3(0, 0.93f, -0.19f), new Vector3(-30, 0, 0)).Box(new Vector3(0.06f, 0.14f, 0.04f), hc);
                break;
            case Hat.Cap:
                b.At(new Vector3(0, 0.98f, 0)).Cylinder(0.17f, 0.15f, 0.12f, 8, hc);
                b.At(new Vector3(0, 0.99f, 0.16f)).Box(new Vector3(0.24f, 0.03f, 0.14f), Black);
                break;
            case Hat.Tricorn:
                // Three sides make the round brim a triangle, which gives the hat its three
                // corners.
                b.At(new Vector3(0, 0.99f, 0)).Cylinder(0.34f, 0.3f, 0.05f, 3, hc);
                b.At(new Vector3(0, 1.03f, 0)).Cylinder(0.16f, 0.13f, 0.12f, 6, hc);
                b.At(new Vector3(0, 1.04f, 0.18f)).Sphere(0.035f, Palette.Gold);
                break;
            case Hat.Bicorne:
                b.At(new Vector3(0, 1.04f, 0)).Extrude(new[] { new Vector2(-0.36f, 0), new Vector2(0, 0.2f), new Vector2(0.36f, 0) }, 0.12f, hc);
                b.At(new Vector3(0.05f, 1.12f, 0.065f)).Box(new Vector3(0.07f, 0.07f, 0.01f), Palette.Gold);
                break;
            case Hat.Beanie:
                b.At(new Vector3(0, 0.97f, 0)).Cylinder(0.18f, 0.12f, 0.16f, 8, hc);
                b.At(new Vector3(0, 1.15f, 0)).Sphere(0.05f, Color.White);
                break;
            case Hat.Plumed:
                b.At(new Vector3(0, 0.99f, 0)).Cylinder(0.32f, 0.32f, 0.03f, 10, hc);
                b.At(new Vector3(0, 1.01f, 0)).Cylinder(0.15f, 0.14f, 0.12f, 8, hc);
                b.At(new Vector3(-0.14f, 1.1f, -0.05f), new Vector3(0, 0, 25)).TaperedBox(new Vector3(0.06f, 0.3f, 0.05f), new Vector2(0.02f, 0.02f), Color.Hex(0xff6fb5));
                break;
            case Hat.TopHat:
                b.At(new Vector3(0, 0.99f, 0)).Cylinder(0.26f, 0.26f, 0.03f, 10, hc);
                b.At(new Vector3(0, 1.01f, 0)).Cylinder(0.14f, 0.15f, 0.28f, 8, hc);
                // The band's radius of 0.146 must stay above the hat's own at that height, about
                // 0.141 to 0.143, or the band would sink into it.
                b.At(new Vector3(0, 1.04f, 0)).Cylinder(0.146f, 0.146f, 0.05f, 8, Color.Hex(0xb03030), false);
                break;
            case Hat.Crown:
                b.At(new Vector3(0, 0.99f, 0)).Cylinder(0.16f, 0.17f, 0.1f, 8, hc, false);
                for (int k = 0; k < 5; k++)
                {
                    // Five points 72 degrees apart, the first at the front (+z). They stand at y
                    // 1.09, the top of the band, which starts at 0.99 and is 0.1 high.
                    float a = MathF.Tau * k / 5;
                    b.At(new Vector3(MathF.Sin(a) * 0.15f, 1.09f, MathF.Cos(a) * 0.15f)).Cylinder(0.04f, 0, 0.1f, 4, hc);
                }
                b.At(new Vector3(0, 1.03f, 0.17f)).Sphere(0.03f, Palette.Red);
                break;
        }
        if (s.Parrot)
        {
            // The bird sits above the +x arm; its lowest point, 0.72, just meets an epaulette,
            // whose top is at 0.735.
            b.At(new Vector3(0.27f, 0.8f, 0)).Sphere(0.08f, Color.Hex(0x2fc04a));
            b.At(new Vector3(0.27f, 0.9f, 0.03f)).Sphere(0.055f, Color.Hex(0xe03030));
            b.At(new Vector3(0.27f, 0.89f, 0.09f)).Cylinder(0.02f, 0, 0.05f, 3, Palette.Gold);
            b.At(new Vector3(0.27f, 0.74f, -0.09f), new Vector3(-40, 0, 0)).Box(new Vector3(0.05f, 0.02f, 0.14f), Color.Hex(0x2f6fe0));
        }
    });

    /// <summary>Builds captain figure i as a template with its shop data.</summary>
    public static GameObject Build(Runtime rt, int i)
    {
        // Read before anything is created, so a bad index throws without leaving a half-built
        // template.
        var s = Designs[i];
        var root = rt.CreateTemplate("Capitan_" + s.Name.Replace(' ', '_'));
        var figure = rt.CreateObject("Figure", root.transform);
        // A touch larger than life, so the captain reads from the follow camera.
        figure.transform.localScale = new Vector3(1.25f, 1.25f, 1.25f);
        // Only the child is scaled, so the root keeps its own scale. The mesh is shared through
        // the cache; changing it would alter every copy of this captain.
        figure.AddComponent<MeshRenderer>().mesh = FigureMesh(i);
        var icon = root.AddComponent<CharacterIcon>();
        icon.Icon = Icons.Captain(i);
        icon.Price = s.Price;
        return root;
    }
}
