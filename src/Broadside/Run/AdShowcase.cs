/*
 * Builds a scene for trying the ad path by hand, registered once plain and once per panel or
 * placement to open at start. Registration only stores builders; the scene is made when it is
 * loaded, either through the scene list or by the direct load after start-up. One row of buttons
 * goes through the channel's button component and the ad manager, the other drives native
 * placeholders that need no host. The optional opening step comes last, once both rows exist.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Scenes.Art;
using ZEBAdManager;
using ZEBType;
using static Broadside.Scenes.UiKit;

namespace Broadside.Desktop.Run;

/// <summary>
/// The program's own scene for looking at the ad path: channel buttons for both panels and each
/// placement key. "_ads-privacy", "_ads-age", "_ads-main", "_ads-res" and "_ads-game" open one at start.
/// </summary>
public static class AdShowcase
{
    public const string Name = "_ads";
    /// <summary>
    /// Each entry is both a scene name suffix and the value the builder switches on. The last three
    /// are also placement keys, handed to the ad manager as they stand, so a new placement needs
    /// only an entry here, while a new panel needs its own case as well.
    /// </summary>
    static readonly string[] Opens = { "privacy", "age", "main", "res", "game" };

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(Name, r => Build(r, null));
        // The loop variable is new on each pass, so each builder keeps its own suffix: "_ads-age"
        // opens "age" however late it is loaded.
        foreach (var o in Opens) rt.Scenes.Register(Name + "-" + o, r => Build(r, o));
    }

    /// <summary>Not part of the game's scene flow: loads straight after start-up.</summary>
    public static void LoadIfAsked(Runtime rt, string? scene)
    {
        // The prefix test alone would let a name such as "_ads-other" through; the check for a
        // registered scene turns it away. Comparing with the current scene avoids building the
        // same one twice.
        if (scene != null && scene.StartsWith(Name, StringComparison.Ordinal) && rt.SceneName != scene && rt.Scenes.Has(scene)) rt.LoadSceneNow(scene);
    }

    private static void Build(Runtime rt, string? open)
    {
        StartScenes.ShowcaseShip(rt, 4, new Vector3(0, 0, 4), 30f);
        // The camera keeps the battle camera's direction but stands at 55% of its offset from the
        // ship's position, for a closer view.
        Arenas.Camera(rt).transform.position = new Vector3(0, 0, 4) + CameraMovement.Offset * 0.55f;
        var canvas = Canvas(rt);
        // Without a manager the title shows NONE and the scene is still built.
        var channel = MivoAdManager.Instance?.channel ?? Channel.NONE;
        Text(Rect(rt, "Title", canvas, TopCenter, new Vector2(0, -30), new Vector2(900, 60)), rt.Strings.Format(GameStrings.ShowcaseChannel, channel), 40, Palette.Gold);
        var items = new (string label, BtnType type, string key, Color col)[]
        {
            (rt.Strings[GameStrings.Privacy], BtnType.PRIVACY, "", Color.Hex(0x2a7fd4)), (rt.Strings[GameStrings.AgeRating], BtnType.AGE, "", Color.Hex(0x2a7fd4)),
            ("main", BtnType.AD_CLICK_EVENT, "main", Color.Hex(0x3fb85a)), ("res", BtnType.AD_CLICK_EVENT, "res", Color.Hex(0x3fb85a)),
            ("game", BtnType.AD_CLICK_EVENT, "game", Color.Hex(0x3fb85a)),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (label, type, key, col) = items[i];
            // Five buttons 200 wide at a step of 220 give offsets -440, -220, 0, 220 and 440:
            // centred, with gaps of 20. Another item needs a new starting offset to stay centred.
            var b = Button(rt, "Btn" + i, canvas, BottomCenter, new Vector2(-440 + i * 220, 150), new Vector2(200, 80), label, col, static () => { }, 30);
            b.onClick.Clear(); // the channel button adds its own handler
            var z = b.gameObject.AddComponent<ZEBBtn>();
            z.btnType = type;
            z.key = key;
        }
        // Built before the early return below, so the placeholders are there in the plain scene
        // too.
        TestPlaceholders(rt, canvas);
        if (open == null) return;
        // With no tools object the two panel cases do nothing, as the default case does without a
        // manager.
        var tools = rt.Find(ZEBTools.ObjectName)?.GetComponent<ZEBTools>();
        switch (open)
        {
            case "privacy": tools?.ShowPrivacyPolicy(); break;
            case "age": tools?.ShowAgeAppropriateTips(); break;
            // What is left are the placement keys, shown through the manager directly, without a
            // button press.
            default: MivoAdManager.Instance?.ShowAD(open); break;
        }
    }

    /// <summary>The test placeholders with buttons of their own: native ads tried without any host.</summary>
    private static void TestPlaceholders(Runtime rt, GameObject canvas)
    {
        var t = rt.CreateObject("TestAds").AddComponent<ZEBTestAds>();
        for (int i = 0; i < 4; i++)
        {
            var col = new[] { Color.Hex(0xe8a317), Color.Hex(0x3fb85a), Color.Hex(0x2a7fd4), Color.Hex(0xc8452c) }[i];
            t.ads.Add(Painted("test.ad." + i, col));
        }
        // Makes a faint placeholder that starts inactive; the test component receives the object
        // and switches it through its own show and close calls.
        GameObject Element(string name, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var go = Rect(rt, name, canvas, anchor, pos, size);
            Image(go, Color.White, 0.1f);
            go.SetActive(false);
            return go;
        }
        t.nativeBanner = Element("TestNativeBanner", BottomCenter, new Vector2(0, 10), new Vector2(600, 90));
        t.nativePatch = Element("TestNativePatch", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 200));
        var inter = Rect(rt, "TestNativeInterstitial", canvas, Center, Vector2.Zero, new Vector2(0, 0));
        // The zero size given above does not matter, since the rectangle is stretched over its
        // parent here.
        inter.GetComponent<RectTransform>()!.Stretch();
        Image(inter, Color.Hex(0x000000, 0.7f));
        inter.AddComponent<Button>();
        var panel = Rect(rt, "Panel", inter, Center, Vector2.Zero, new Vector2(640, 400));
        Image(panel, Color.White, 0.06f);
        // A child of the interstitial, so it appears and disappears with it.
        Button(rt, "Close", inter, Center, new Vector2(280, 170), new Vector2(70, 70), "✕", Color.Hex(0x3a4150), t.CloseNativeInterstitial, 30);
        inter.SetActive(false);
        t.nativeInterstitial = inter;
        var row = new (string label, Action a)[]
        {
            (rt.Strings[GameStrings.ShowcaseBanner], t.ShowNativeBanner), (rt.Strings[GameStrings.ShowcaseInterstitial], () => t.ShowNativeInterstitial(7)),
            (rt.Strings[GameStrings.ShowcasePatch], t.ShowNativePatch), (rt.Strings[GameStrings.Close], () => { t.CloseNativeBanner(); t.CloseNativePatch(); }),
        };
        for (int i = 0; i < row.Length; i++)
            Button(rt, "Test" + i, canvas, TopCenter, new Vector2(-330 + i * 220, -110), new Vector2(200, 64), row[i].label, Color.Hex(0x5a6a82), row[i].a, 26);
    }

    /// <summary>
    /// Paints a 160 by 100 card in the given colour with a white block and a pale disc, so the four
    /// test ads differ by colour alone.
    /// </summary>
    private static Sprite Painted(string name, Color col)
        => new Painter(160, 100).Rect(0, 0, 160, 100, col, 12).Rect(12, 12, 46, 26, Color.White, 6).Circle(120, 60, 24, Color.Hex(0xffffff, 0.8f)).ToSprite(name);
}
