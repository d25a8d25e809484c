using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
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

    /// <summary>
    /// An instruction panel: its object name, its title and body in the string table (Chinese and English),
    /// and its own translations in Russian, French, Vietnamese and Portuguese, which follow the system
    /// language while the game's language is Chinese.
    /// </summary>
    public sealed record PanelText(string Name, TextKey TitleKey, TextKey BodyKey, string[] Title, string[] Body);

    // Arabic is left out: the window draws text left to right without joining letters.
    public static readonly PanelText[] Panels =
    {
        new("STEP1", GameStrings.TutorialStep1Title, GameStrings.TutorialStep1Text,
            new[] { "Шаг 1: в путь", "Étape 1 : en route", "Bước 1: Ra khơi", "Passo 1: zarpar" },
            new[]
            {
                "Тяните по левой половине экрана, чтобы править*(или WASD и стрелки). Корабль идёт носом вперёд.",
                "Glissez sur la moitié gauche de l'écran pour barrer*(ou WASD, les flèches). Le navire avance par la proue.",
                "Kéo ở nửa trái màn hình để lái*(hoặc WASD, phím mũi tên). Tàu luôn tiến theo mũi.",
                "Arraste na metade esquerda da tela para pilotar*(ou WASD, as setas). O navio avança pela proa.",
            }),
        new("STEP2", GameStrings.TutorialStep2Title, GameStrings.TutorialStep2Text,
            new[] { "Шаг 2: потопите врага", "Étape 2 : coulez l'ennemi", "Bước 2: Đánh chìm địch", "Passo 2: afunde o inimigo" },
            new[]
            {
                "Рядом враг! Подойдите: бортовые пушки целятся сами.*«Огонь» или пробел — залп.",
                "Un ennemi est là ! Approchez : les canons visent seuls.*« Feu » ou Espace pour tirer une bordée.",
                "Tàu địch ở gần! Lại gần, pháo mạn tàu tự ngắm.*Nút bắn hoặc phím cách để khai hỏa.",
                "Um inimigo apareceu! Aproxime-se: os canhões miram sozinhos.*Disparar ou a barra de espaço para atirar.",
            }),
        new("STEP3", GameStrings.TutorialStep3Title, GameStrings.TutorialStep3Text,
            new[] { "Обучение пройдено!", "Tutoriel terminé !", "Hoàn thành hướng dẫn!", "Tutorial concluído!" },
            new[]
            {
                "Отлично! Вы научились ходить под парусом и стрелять.*Настоящий бой начинается.",
                "Bravo ! Vous savez naviguer et tirer.*La vraie bataille commence.",
                "Tuyệt vời! Bạn đã biết lái tàu và khai hỏa.*Trận chiến thật sự sắp bắt đầu.",
                "Muito bem! Você já sabe navegar e atirar.*A batalha de verdade vai começar.",
            }),
        new("STEPSUNK", GameStrings.TutorialSunkTitle, GameStrings.TutorialSunkText,
            new[] { "Корабль потоплен", "Navire coulé", "Tàu đã chìm", "Navio afundado" },
            new[]
            {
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
        for (int i = 0; i < Panels.Length; i++) built[i] = Panel(rt, canvas, Panels[i], WithKeys(Panels[i], rt.Settings.Bindings, rt.Strings));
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

    // How each translation names the default fire key in the panels, and how it names another key; the
    // string tables hold the same for Chinese and English.
    private static readonly string[] SpaceWords = { "пробел", "Espace", "phím cách", "a barra de espaço" };
    private static readonly string[] KeyWords = { "{0}", "{0}", "phím {0}", "a tecla {0}" };

    /// <summary>A panel's body in the language of the texts, and its translations, as they read with the player's keys.</summary>
    public sealed record PanelWords(string Body, string[] Translations);

    /// <summary>A panel's body naming the player's own steering and fire keys rather than the defaults.</summary>
    public static PanelWords WithKeys(PanelText p, KeyBindings b, Localizer strings)
    {
        string up = b.Key(BoundAction.SteerUp), left = b.Key(BoundAction.SteerLeft), down = b.Key(BoundAction.SteerDown), right = b.Key(BoundAction.SteerRight);
        var four = new[] { up, left, down, right }.Select(k => KeyNames.Label(k, strings)).ToArray();
        string steer = four.All(k => k.Length == 1) ? string.Concat(four) : string.Join(" ", four);
        string fire = b.Key(BoundAction.Fire);
        string Keys(string t, string spaceWord, string keyWord)
        {
            t = t.Replace("WASD", steer, StringComparison.Ordinal);
            return fire == "Space" ? t : t.Replace(spaceWord, string.Format(System.Globalization.CultureInfo.InvariantCulture, keyWord, KeyNames.Label(fire, strings)), StringComparison.Ordinal);
        }
        var others = new string[p.Body.Length];
        for (int i = 0; i < others.Length; i++) others[i] = i < SpaceWords.Length ? Keys(p.Body[i], SpaceWords[i], KeyWords[i]) : p.Body[i];
        return new PanelWords(Keys(strings[p.BodyKey], strings[GameStrings.TutorialSpaceWord], strings[GameStrings.TutorialKeyWord]), others);
    }

    private static GameObject Panel(Runtime rt, GameObject canvas, PanelText p, PanelWords words)
    {
        // Just under the top bar and no taller than two lines need: the player's own bar shows just below it.
        var panel = Rect(rt, p.Name, canvas, TopCenter, new Vector2(0, -PanelTop), new Vector2(780, PanelHeight));
        var back = Image(panel, PanelBack, 0.18f);
        back.outline = PanelEdge;
        // An instruction only informs: clicks and the stick pass through it.
        back.raycastTarget = false;
        var title = Text(Rect(rt, "Title", panel, TopCenter, new Vector2(0, -8), new Vector2(740, 44)), p.TitleKey, 32, Palette.Gold);
        Translate(title.gameObject, p.Title);
        // The body names the player's own keys: it is made for this scene, in the language of the texts.
        var body = Text(Rect(rt, "Body", panel, TopCenter, new Vector2(0, -52), new Vector2(740, 68)), words.Body, 22, Color.White);
        Translate(body.gameObject, words.Translations);
        body.gameObject.AddComponent<newLineText>();
        return panel;
    }

    private static void Translate(GameObject go, string[] texts)
    {
        var tr = go.AddComponent<translateLanguages>();
        tr.canvass = true;
        tr.rus = texts[0];
        tr.France = texts[1];
        tr.Vietnam = texts[2];
        tr.Brazil = texts[3];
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
