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
    /// <summary>Canvas units from the bottom edge to the zone warning, leaving room for its arrow below it.</summary>
    public const float WarningLift = 140f;

    static readonly Color PanelBack = Palette.Navy.WithAlpha(0.82f);
    static readonly Color PanelEdge = Palette.Gold.WithAlpha(0.75f);

    /// <summary>An instruction panel: its object name and its texts, Chinese first, then Russian, French, Vietnamese, Portuguese.</summary>
    public sealed record PanelText(string Name, string[] Title, string[] Body);

    // Arabic is left out: the window draws text left to right without joining letters.
    public static readonly PanelText[] Panels =
    {
        new("STEP1",
            new[] { "第一步：起航", "Шаг 1: в путь", "Étape 1 : en route", "Bước 1: Ra khơi", "Passo 1: zarpar" },
            new[]
            {
                "在屏幕左半边按住并拖动来掌舵，*也可以用 WASD 或方向键。战舰沿船头前进。",
                "Тяните по левой половине экрана, чтобы править*(или WASD и стрелки). Корабль идёт носом вперёд.",
                "Glissez sur la moitié gauche de l'écran pour barrer*(ou WASD, les flèches). Le navire avance par la proue.",
                "Kéo ở nửa trái màn hình để lái*(hoặc WASD, phím mũi tên). Tàu luôn tiến theo mũi.",
                "Arraste na metade esquerda da tela para pilotar*(ou WASD, as setas). O navio avança pela proa.",
            }),
        new("STEP2",
            new[] { "第二步：击沉敌舰", "Шаг 2: потопите врага", "Étape 2 : coulez l'ennemi", "Bước 2: Đánh chìm địch", "Passo 2: afunde o inimigo" },
            new[]
            {
                "附近出现了一艘敌舰！靠近它，舷侧火炮会自动瞄准。*按「开火」或空格键齐射，把它击沉。",
                "Рядом враг! Подойдите: бортовые пушки целятся сами.*«Огонь» или пробел — залп.",
                "Un ennemi est là ! Approchez : les canons visent seuls.*« Feu » ou Espace pour tirer une bordée.",
                "Tàu địch ở gần! Lại gần, pháo mạn tàu tự ngắm.*Nút bắn hoặc phím cách để khai hỏa.",
                "Um inimigo apareceu! Aproxime-se: os canhões miram sozinhos.*Disparar ou a barra de espaço para atirar.",
            }),
        new("STEP3",
            new[] { "教程完成！", "Обучение пройдено!", "Tutoriel terminé !", "Hoàn thành hướng dẫn!", "Tutorial concluído!" },
            new[]
            {
                "干得漂亮！你已经学会了航行和开火。*真正的战斗马上开始……",
                "Отлично! Вы научились ходить под парусом и стрелять.*Настоящий бой начинается.",
                "Bravo ! Vous savez naviguer et tirer.*La vraie bataille commence.",
                "Tuyệt vời! Bạn đã biết lái tàu và khai hỏa.*Trận chiến thật sự sắp bắt đầu.",
                "Muito bem! Você já sabe navegar e atirar.*A batalha de verdade vai começar.",
            }),
        new("STEPSUNK",
            new[] { "战舰沉没了", "Корабль потоплен", "Navire coulé", "Tàu đã chìm", "Navio afundado" },
            new[]
            {
                "别灰心，教程马上重新开始。*记得待在安全区内，远离红色的海面。",
                "Не беда, обучение начнётся заново.*Держитесь подальше от красной воды.",
                "Pas de souci, le tutoriel recommence.*Restez dans la zone sûre, loin de l'eau rouge.",
                "Đừng lo, phần hướng dẫn sẽ bắt đầu lại.*Hãy ở trong vùng an toàn, tránh xa vùng nước đỏ.",
                "Sem problema, o tutorial vai recomeçar.*Fique na zona segura, longe da água vermelha.",
            }),
    };

    public static void Build(Runtime rt)
    {
        // The summer arena's look, on calmer water and inside a zone that never moves.
        Arenas.Weather(rt, Arenas.Summer);
        rt.Environment.waveHeight = 0.12f;
        rt.Environment.zoneRadius = ZoneRadius;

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
        // The bar keeps the orientation it has when it detaches; it must lie level like every other ship's.
        if (enemy.transform.Find("InfoBar") is { } bar && t.Ship.transform.Find("InfoBar") is { } level) bar.rotation = level.rotation;
        enemy.name = "EnemyShip";
        var ctrl = enemy.GetComponent<Controll>();
        if (ctrl != null) ctrl.Bot = true;
        enemy.AddComponent<SetShipSettingsTutorial>();
        TargetMarker(rt, enemy);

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
        FeedBelowPanels(canvas);
        tutor.STEP1 = built[0];
        tutor.STEP2 = built[1];
        tutor.STEP3 = built[2];
        tutor.sunkPanel = built[3];
        tutor.EnemyShip = enemy;
        // The step panels hold the top of the screen here, where the arenas show the zone warning: it goes
        // to the bottom, clear of the ship, with its arrow back beneath it.
        if (canvas.transform.Find("zoneWarning")?.gameObject.GetComponent<RectTransform>() is { } warning)
        {
            warning.anchorMin = warning.anchorMax = warning.pivot = BottomCenter;
            warning.anchoredPosition = new Vector2(0, WarningLift);
        }

        // The tutorial's pilot hunts from the start: the zone never closes in here to send it.
        if (rt.Autoplay) rt.CreateObject("Autopilot").AddComponent<Autopilot>().huntBelowShare = 2f;
    }

    /// <summary>Top of the instruction panels and their height, in canvas units from the top.</summary>
    const float PanelTop = 92f, PanelHeight = 128f;

    /// <summary>The kill feed starts under the instruction panels, which lie across the top where it would run.</summary>
    private static void FeedBelowPanels(GameObject canvas)
    {
        for (int i = 0; i < BattleFeed.SinkingsKept; i++)
        {
            if (canvas.transform.Find("killFeed" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.gameObject.GetComponent<RectTransform>() is not { } line) continue;
            line.anchoredPosition = new Vector2(line.anchoredPosition.X, line.anchoredPosition.Y - (PanelTop + PanelHeight + 12f - 96f));
        }
    }

    private static GameObject Panel(Runtime rt, GameObject canvas, PanelText p)
    {
        // Just under the top bar and no taller than two lines need: the player's own bar shows just below it.
        var panel = Rect(rt, p.Name, canvas, TopCenter, new Vector2(0, -PanelTop), new Vector2(780, PanelHeight));
        var back = Image(panel, PanelBack, 0.18f);
        back.outline = PanelEdge;
        // An instruction only informs: clicks and the stick pass through it.
        back.raycastTarget = false;
        var title = Text(Rect(rt, "Title", panel, TopCenter, new Vector2(0, -8), new Vector2(740, 44)), p.Title[0], 32, Palette.Gold);
        Translate(title.gameObject, p.Title);
        var body = Text(Rect(rt, "Body", panel, TopCenter, new Vector2(0, -52), new Vector2(740, 68)), p.Body[0], 22, Color.White);
        Translate(body.gameObject, p.Body);
        body.gameObject.AddComponent<newLineText>();
        return panel;
    }

    private static void Translate(GameObject go, string[] texts)
    {
        var tr = go.AddComponent<translateLanguages>();
        tr.canvass = true;
        tr.rus = texts[1];
        tr.France = texts[2];
        tr.Vietnam = texts[3];
        tr.Brazil = texts[4];
    }

    /// <summary>A gold reticle turning on the water round the enemy: the ship to sink. It goes down with the ship.</summary>
    private static void TargetMarker(Runtime rt, GameObject enemy)
    {
        var marker = rt.CreateObject("TargetMarker", enemy.transform);
        marker.layer = ShipTemplate.IgnoredLayer;
        marker.transform.localPosition = new Vector3(0, 0.3f, 0);
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.sprite = Icons.Crosshair;
        sprite.color = Palette.Gold.WithAlpha(0.7f);
        sprite.size = new Vector2(9f, 9f);
        marker.AddComponent<Rotate>().RotVector3 = new Vector3(0, 45f, 0);
    }
}
