/*
 * Registers a plain scene and one variant per entry of Opens, all built by the same Build method.
 * Register has to run before LoadIfAsked, which loads only names the scene table already holds.
 * Build sets up a ship, a camera, a title and five buttons, and a variant then opens its panel or
 * ad at once. Buttons act through their ZEBBtn component, while variants call ZEBTools or
 * MivoAdManager directly.
 */
using System.Numerics;
using Broadside.Platform;
using Broadside.Battle;
using Broadside.Scenes;
using Broadside.Scenes.Art;
using ZEBAdManager;
using ZEBType;
using static Broadside.Scenes.UiKit;

namespace Broadside.Desktop;

/// <summary>
/// The program's own scene for looking at the ad path: channel buttons for both panels and each
/// placement key. "_ads-privacy", "_ads-age", "_ads-main", "_ads-res" and "_ads-game" open one at start.
/// </summary>
public static class AdShowcase
{
    public const string Name = "_ads";
    /// <summary>
    /// Each entry is both a scene name suffix and Build's argument; one without its own case there
    /// is passed to ShowAD as the placement key.
    /// </summary>
    static readonly string[] Opens = { "privacy", "age", "main", "res", "game" };

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(Name, r => Build(r, null));
        foreach (var o in Opens) rt.Scenes.Register(Name + "-" + o, r => Build(r, o));
    }

    /// <summary>Not part of the game's scene flow: loads straight after start-up.</summary>
    public static void LoadIfAsked(Runtime rt, string? scene)
    {
        // The prefix keeps ordinary scene names out, and the SceneName test avoids building the
        // current scene twice.
        if (scene != null && scene.StartsWith(Name, StringComparison.Ordinal) && rt.SceneName != scene && rt.Scenes.Has(scene)) rt.LoadSceneNow(scene);
    }

    private static void Build(Runtime rt, string? open)
    {
        StartScenes.ShowcaseShip(rt, 4, new Vector3(0, 0, 4), 30f);
        Arenas.Camera(rt).transform.position = new Vector3(0, 0, 4) + CameraMovement.Offset * 0.55f;
        var canvas = Canvas(rt);
        var channel = MivoAdManager.Instance?.channel ?? Channel.NONE;
        Text(Rect(rt, "Title", canvas, TopCenter, new Vector2(0, -30), new Vector2(900, 60)), "广告渠道 " + channel, 40, Palette.Gold);
        var items = new (string label, BtnType type, string key, Color col)[]
        {
            ("隐私政策", BtnType.PRIVACY, "", Color.Hex(0x2a7fd4)), ("适龄提示", BtnType.AGE, "", Color.Hex(0x2a7fd4)),
            ("main", BtnType.AD_CLICK_EVENT, "main", Color.Hex(0x3fb85a)), ("res", BtnType.AD_CLICK_EVENT, "res", Color.Hex(0x3fb85a)),
            ("game", BtnType.AD_CLICK_EVENT, "game", Color.Hex(0x3fb85a)),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (label, type, key, col) = items[i];
            // Five buttons at a step of 220 run from -440 to 440, centred on 0; 200 wide, they
            // leave gaps of 20.
            var b = Button(rt, "Btn" + i, canvas, BottomCenter, new Vector2(-440 + i * 220, 150), new Vector2(200, 80), label, col, static () => { }, 30);
            b.onClick.Clear(); // the channel button adds its own handler
            var z = b.gameObject.AddComponent<ZEBBtn>();
            z.btnType = type;
            z.key = key;
        }
        if (open == null) return;
        var tools = rt.Find(ZEBTools.ObjectName)?.GetComponent<ZEBTools>();
        // If the tools or the manager are absent, the scene stays up with nothing opened.
        switch (open)
        {
            case "privacy": tools?.ShowPrivacyPolicy(); break;
            case "age": tools?.ShowAgeAppropriateTips(); break;
            default: MivoAdManager.Instance?.ShowAD(open); break;
        }
    }
}
