using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.SceneUtils;
using Broadside.Scenes.Art;
using Broadside.Startup;
using ZEBAdManager;
using ZEBType;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>Start-up and the sandbox.</summary>
public static class StartScenes
{
    static readonly Color Navy = Palette.Navy.WithAlpha(0.72f);

    public static void FirstScene(Runtime rt)
    {
        AdContent.Manager(rt);
        rt.CreateObject("AppMetrica").AddComponent<Metrica>();
        ControlsOverlay.Create(rt);
    }

    /// <summary>A hull with its captain as a still life, for screens without a battle.</summary>
    public static GameObject ShowcaseShip(Runtime rt, int hull, Vector3 pos, float yaw)
    {
        var ship = rt.CreateObject("Showcase");
        ship.transform.position = pos;
        ship.transform.rotation = MathUtil.Euler(0, yaw, 0);
        var model = rt.Instantiate(Hulls.Build(rt, hull), pos, ship.transform.rotation * MathUtil.Euler(0, -90, 0), ship.transform);
        // Mounts are only markers; a still life has no cannons to place.
        var om = model.GetComponent<OnModelShip>();
        if (om?.Capitan != null)
            rt.Instantiate(Captains.Build(rt, 3), om.Capitan.position, ship.transform.rotation, ship.transform);
        if (om?.CannonsPos != null) rt.DestroyImmediate(om.CannonsPos);
        return ship;
    }

    /// <summary>Open water, one island and a boat that sails where the stick points.</summary>
    public static void Sandbox(Runtime rt)
    {
        var a = Arenas.Summer;
        rt.Environment.sky = a.Sky; rt.Environment.sea = a.Sea; rt.Environment.seaDeep = a.SeaDeep;
        Arenas.Island(rt, IslandKind.Green, 0, new Vector3(14, 0, 18), 6f);
        var boat = rt.CreateObject("SandboxShip");
        boat.AddComponent<SandboxHelm>();
        // A body and a solid hull, so the island stops the boat instead of letting it sail through.
        boat.AddComponent<Rigidbody>();
        boat.AddComponent<SphereCollider>().radius = ShipTuning.SolidRadius;
        var body = rt.CreateObject("Body", boat.transform);
        var model = rt.Instantiate(Hulls.Build(rt, 0), Vector3.Zero, MathUtil.Euler(0, -90, 0), body.transform);
        var om = model.GetComponent<OnModelShip>();
        if (om?.Capitan != null) rt.Instantiate(Captains.Build(rt, 0), om.Capitan.position, Quaternion.Identity, boat.transform);
        if (om?.CannonsPos != null) rt.DestroyImmediate(om.CannonsPos);
        var cam = Arenas.Camera(rt);
        cam.GetComponent<CameraMovement>()!.hero = boat;

        var canvas = Canvas(rt);
        canvas.GetComponent<Canvas>()!.arrowKeysSteer = true;
        var back = Rect(rt, "levelBack", canvas, TopLeft, new Vector2(20, -20), new Vector2(220, 56));
        Image(back, Navy, 0.3f);
        Text(Rect(rt, "textLevel", canvas, TopLeft, new Vector2(36, -24), new Vector2(200, 48)), Match.GameManager.LevelText(rt.Strings, 0), 30, Color.White, TextAnchor.MiddleLeft);
        Button(rt, "ButtonBack", canvas, TopRight, new Vector2(-20, -20), new Vector2(120, 56), GameStrings.Back, Palette.ButtonBlue, () => rt.LoadScene("Menu"), 28).shortcut = Key.Escape;
        if (rt.Autoplay) boat.AddComponent<SandboxPilot>();
    }
}
