/*
 * Sets up a fixed scene of ships, effects and interface elements, built from simple shapes and
 * settings written out in the code. Once registered by name, it is built whenever that scene is
 * loaded, and start-up can load it directly. The builder places the camera first, then the world
 * objects, then the canvas, varying tint, heading, text and fill so that each drawing case is on
 * view. Positions and colours are constants, so each build lays things out alike, apart from texts
 * taken from the language in use.
 */
using System.Numerics;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Scenes.Art;
using PColor = Broadside.Platform.Color;
using PMesh = Broadside.Platform.Mesh;

namespace Broadside.Desktop.Run;

/// <summary>
/// A small scene of the program's own ("_fixture") that shows every kind of thing the renderer and
/// UI drawing handle, for checking the drawing without the game's content.
/// </summary>
public static class FixtureScene
{
    public const string Name = "_fixture";

    public static void Register(Runtime rt)
    {
        // The check makes a second call harmless: the builder already registered stays.
        if (!rt.Scenes.Has(Name)) rt.Scenes.Register(Name, Build);
    }

    /// <summary>The fixture is not part of the game's scene flow, so it loads straight after start-up.</summary>
    public static void LoadIfAsked(Runtime rt, string? scene)
    {
        if (scene == Name && rt.SceneName != Name) rt.LoadSceneNow(Name);
    }

    /// <summary>
    /// Takes half extents and doubles them: the hull's (1.2, 0.6, 3) becomes 2.4 by 1.2 by 6. The
    /// second size repeats the full X and Z, so the box does not narrow towards the top.
    /// </summary>
    private static PMesh Box(string name, Vector3 half, PColor top, PColor side)
        => new MeshBuilder().TaperedBox(half * 2f, new Vector2(half.X, half.Z) * 2f, side, top).Build(name);

    private static void Build(Runtime rt)
    {
        rt.Environment.zoneRadius = 30f;
        var cam = rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 25f;
        // As far back as it is high and pitched down 45 degrees, the camera looks straight at the
        // origin, about 93 units away. Changing one of the three values alone moves the view off
        // centre.
        cam.transform.position = new Vector3(0, 66, -66);
        cam.transform.rotation = MathUtil.Euler(45, 0, 0);

        // The three meshes are built once and shared by all the ships; what differs between ships
        // is set on their transforms and renderers.
        var hull = Box("hull", new Vector3(1.2f, 0.6f, 3f), PColor.Hex(0xc8894a), PColor.Hex(0x8a5a2e));
        var mast = Box("mast", new Vector3(0.15f, 2f, 0.15f), PColor.Hex(0x6b4423), PColor.Hex(0x6b4423));
        var sail = Box("sail", new Vector3(1.6f, 1.2f, 0.05f), PColor.White, PColor.Hex(0xf4f0e6));
        for (int i = 0; i < 4; i++)
        {
            var ship = rt.CreateObject($"Ship{i}");
            // Gives x of -12, -4, 4 and 12 with z alternating between 0 and 6, and the next line
            // turns each ship 50 degrees further, so the hulls are seen from several sides.
            ship.transform.position = new Vector3(-12 + i * 8, 0.3f, (i % 2) * 6);
            ship.transform.rotation = MathUtil.Euler(0, i * 50, 0);
            ship.AddComponent<MeshRenderer>().mesh = hull;
            // Mast, sail and label are children of the ship, so their local offsets turn with its
            // heading.
            var m = rt.CreateObject("Mast", ship.transform);
            m.transform.localPosition = new Vector3(0, 2.4f, 0);
            m.AddComponent<MeshRenderer>().mesh = mast;
            var s = rt.CreateObject("Sail", ship.transform);
            s.transform.localPosition = new Vector3(0, 2.6f, 0.3f);
            var sr = s.AddComponent<MeshRenderer>();
            sr.mesh = sail;
            // The first ship's sail is tinted through its renderer while sharing the mesh of the
            // others, which shows that tint and vertex colours combine per object.
            sr.color = i == 0 ? PColor.Hex(0xffd35a) : PColor.White;
            var label = rt.CreateObject("Label", ship.transform);
            label.transform.localPosition = new Vector3(0, 5.5f, 0);
            var tm = label.AddComponent<TextMesh>();
            // The first label uses the localized prefix and the rest plain Latin text, so both are
            // drawn side by side.
            tm.text = i == 0 ? rt.Strings[GameStrings.BotNamePrefix] + "1" : $"Bot {i}";
            tm.characterSize = 1.4f;
        }
        // Runs over the enum itself, so a new effect kind gets its own object here without a
        // change; each stands 5.5 further right, from -14 to -8.5 and so on.
        var kinds = Enum.GetValues<EffectKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var fx = rt.CreateObject("Fx" + kinds[i]);
            fx.transform.position = new Vector3(-14 + i * 5.5f, 0.5f, -7);
            var e = fx.AddComponent<ParticleEffect>();
            e.kind = kinds[i];
            // Smoke gets a duration of 100 against 1.6 for the other kinds, so it outlasts them by
            // far.
            e.duration = kinds[i] == EffectKind.Smoke ? 100f : 1.6f;
            e.size = 1.2f;
        }

        var canvas = UiKit.Canvas(rt);
        // Offsets are measured from the anchor with y upwards, so a top anchor takes a negative y
        // and the bottom right button a negative x to stay on screen.
        var bar = UiKit.Rect(rt, "Bar", canvas, UiKit.TopLeft, new Vector2(24, -24), new Vector2(320, 30));
        var bi = bar.AddComponent<Image>(); bi.color = PColor.Hex(0x1b2a3a, 0.7f); bi.roundness = 0.5f;
        var fill = rt.CreateObject("Fill", bar.transform);
        fill.AddComponent<RectTransform>().Stretch();
        // Stretched over the 320 wide bar and filled to 0.6, it covers 192 of it.
        var fi = fill.AddComponent<Image>(); fi.color = PColor.Hex(0xffc83d); fi.roundness = 0.5f; fi.fillMethod = FillMethod.Horizontal; fi.fillAmount = 0.6f;
        var lbl = rt.CreateObject("Level", bar.transform);
        lbl.AddComponent<RectTransform>().Stretch();
        var lt = lbl.AddComponent<Text>(); lt.text = Broadside.Match.GameManager.LevelText(rt.Strings, 3); lt.fontSize = 24;
        var btn = UiKit.Rect(rt, "Button", canvas, UiKit.BottomRight, new Vector2(-40, 40), new Vector2(150, 150));
        var bim = btn.AddComponent<Image>(); bim.color = PColor.Hex(0xe8553d); bim.roundness = 0.5f; bim.outline = PColor.White;
        btn.AddComponent<Button>();
        var bl = rt.CreateObject("Label", btn.transform);
        bl.AddComponent<RectTransform>().Stretch();
        var bt = UiKit.Text(bl, GameStrings.On, 48, PColor.White);
        var field = UiKit.Rect(rt, "Name", canvas, UiKit.TopCenter, new Vector2(0, -24), new Vector2(300, 50));
        var f = field.AddComponent<InputField>(); f.placeholder = rt.Strings[GameStrings.NicknameDefaultPrefix]; f.characterLimit = 12;
    }
}
