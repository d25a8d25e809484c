using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using Broadside.SceneUtils;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>The battle tutorial "0": calm water, the player's ship, one harmless enemy and three instruction panels.</summary>
public static class TutorialScene
{
    public static readonly Vector3 PlayerStart = new(0, 0, -8);
    public static readonly Vector3 EnemyStart = new(20, 0, 4);
    /// <summary>The zone stays where it starts: wide enough to learn in, and its wall shows where the sea turns dangerous.</summary>
    public const float ZoneRadius = 55f;

    static readonly Color PanelBack = Color.Hex(0x0d1a2b, 0.82f);
    static readonly Color PanelEdge = Color.Hex(0xf2c230, 0.75f);

    public static readonly (string name, string title, string body)[] Panels =
    {
        ("STEP1", "第一步：起航", "在屏幕左半边按住并拖动来掌舵，*也可以用 WASD 或方向键。战舰沿船头前进。"),
        ("STEP2", "第二步：击沉敌舰", "附近出现了一艘敌舰！靠近它，舷侧火炮会自动瞄准。*按「开火」或空格键齐射，把它击沉。"),
        ("STEP3", "教程完成！", "干得漂亮！你已经学会了航行和开火。*真正的战斗马上开始……"),
        ("STEPSUNK", "战舰沉没了", "别灰心，教程马上重新开始。*记得待在安全区内，远离红色的海面。"),
    };

    public static void Build(Runtime rt)
    {
        var a = Arenas.Summer;
        var env = rt.Environment;
        env.sky = a.Sky; env.skyHorizon = a.Horizon; env.sea = a.Sea; env.seaDeep = a.SeaDeep;
        env.ambient = a.Ambient; env.light = a.Light; env.lightDirection = a.LightDir; env.waveHeight = 0.12f;
        env.zoneRadius = ZoneRadius;

        var t = ShipTemplate.BuildAll(rt);
        var spawn = rt.CreateObject("Respawn (0)");
        spawn.tag = "Respawn";
        spawn.transform.position = PlayerStart;
        Arenas.Island(rt, IslandKind.Green, 0, new Vector3(-24, 0, 10), 5f);
        Arenas.Island(rt, IslandKind.Green, 1, new Vector3(26, 0, -6), 4f);
        Arenas.Island(rt, IslandKind.Rock, 2, new Vector3(8, 0, 40), 3.5f);

        // Waypoints round the enemy's start, so it drifts about beside the player, clear of the panels at the top.
        var pivots = rt.CreateObject("_PivotEnemy");
        for (int i = 0; i < 6; i++)
        {
            float ang = MathF.Tau * i / 6f;
            var p = rt.CreateObject("Pivot", pivots.transform);
            p.tag = "Pivot";
            p.layer = ShipTemplate.IgnoredLayer;
            p.transform.position = EnemyStart + new Vector3(MathF.Sin(ang) * 8f, 0, MathF.Cos(ang) * 5f);
        }

        var enemy = rt.Instantiate(t.Ship, EnemyStart, MathUtil.Euler(0, 90, 0));
        enemy.name = "EnemyShip";
        var ctrl = enemy.GetComponent<Controll>();
        if (ctrl != null) ctrl.Bot = true;
        enemy.AddComponent<SetShipSettingsTutorial>();

        var gmObj = rt.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.GameScene = true;
        gm.Tutorial = true;
        gm.ShipController = t.Ship;
        gm.Effects = t.Effects;
        gm.skinShip = t.Hulls;
        gm.skinCapitan = t.Captains;
        // The manager rescales the wall only while the zone shrinks, and this one never does.
        t.Zone.transform.localScale = new Vector3(ZoneRadius, 1f, ZoneRadius);
        gm.dangeonZone = t.Zone;
        gm.startRadial = ZoneRadius;
        gm.minRadial = ZoneRadius;
        gm.speedZone = 0f;
        gmObj.AddComponent<ZoneTint>();

        Arenas.Camera(rt, PlayerStart);
        var canvas = BattleScreen.Build(rt, gm);

        var tutorObj = rt.CreateObject("TutorialManager");
        var step = tutorObj.AddComponent<AudioSource>();
        step.clip = new AudioClip("tutorial-chime");
        step.volume = 0.8f;
        var tutor = tutorObj.AddComponent<TutorialManager>();
        var built = new GameObject[Panels.Length];
        for (int i = 0; i < Panels.Length; i++) built[i] = Panel(rt, canvas, Panels[i]);
        tutor.STEP1 = built[0];
        tutor.STEP2 = built[1];
        tutor.STEP3 = built[2];
        tutor.sunkPanel = built[3];
        tutor.EnemyShip = enemy;

        // The tutorial's pilot hunts from the start: the zone never closes in here to send it.
        if (rt.Autoplay) rt.CreateObject("Autopilot").AddComponent<Autopilot>().huntBelowShare = 2f;
    }

    private static GameObject Panel(Runtime rt, GameObject canvas, (string name, string title, string body) p)
    {
        var panel = Rect(rt, p.name, canvas, TopCenter, new Vector2(0, -100), new Vector2(620, 150));
        var back = Image(panel, PanelBack, 0.18f);
        back.outline = PanelEdge;
        // An instruction only informs: clicks and the stick pass through it.
        back.raycastTarget = false;
        Text(Rect(rt, "Title", panel, TopCenter, new Vector2(0, -14), new Vector2(580, 44)), p.title, 34, Palette.Gold);
        var body = Text(Rect(rt, "Body", panel, TopCenter, new Vector2(0, -62), new Vector2(580, 76)), p.body, 24, Color.White);
        body.gameObject.AddComponent<newLineText>();
        return panel;
    }
}
