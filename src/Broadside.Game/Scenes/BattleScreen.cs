using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;
using Broadside.SceneUtils;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>The battle screen: level bar top left, counters and pause top right, fire and auto-attack bottom right.</summary>
public static class BattleScreen
{
    static readonly Color Panel = Palette.Navy.WithAlpha(0.6f);

    public static GameObject Build(Runtime rt, GameManager? gm)
    {
        var canvas = Canvas(rt);
        canvas.GetComponent<Canvas>()!.arrowKeysSteer = true;

        // Level: a label over a bar, top left.
        var back = Rect(rt, "levelBack", canvas, TopLeft, new Vector2(20, -20), new Vector2(320, 64));
        Image(back, Panel, 0.3f);
        var track = Rect(rt, "levelTrack", canvas, TopLeft, new Vector2(32, -60), new Vector2(296, 16));
        Image(track, Color.Hex(0x000000, 0.45f), 0.5f);
        var bar = Rect(rt, "levelProgress", canvas, TopLeft, new Vector2(32, -60), new Vector2(296, 16));
        var img = Image(bar, Palette.Gold, 0.5f);
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0f;
        bar.AddComponent<LevelProgress>();
        var lvl = Rect(rt, "textLevel", canvas, TopLeft, new Vector2(32, -22), new Vector2(296, 36));
        Text(lvl, GameManager.LevelText(rt.Strings, 0), 28, Color.White, TextAnchor.MiddleLeft);
        back.AddComponent<PanelClearance>().targets = new GameObject?[] { back, track, bar, lvl };

        // Kills and ships afloat beside the pause button, which sits on its own canvas above everything.
        var counters = Rect(rt, "counters", canvas, TopRight, new Vector2(-96, -20), new Vector2(232, 64));
        Image(counters, Panel, 0.3f);
        Image(Rect(rt, "playersIcon", counters, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40), new Vector2(0, 0.5f)), Color.White, 0, Icons.ShipMark);
        Text(Rect(rt, "t_players", counters, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(60, 48), new Vector2(0, 0.5f)), "0", 32, Color.White, TextAnchor.MiddleLeft);
        Image(Rect(rt, "killsIcon", counters, new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(40, 40), new Vector2(0, 0.5f)), Color.White, 0, Icons.Skull);
        Text(Rect(rt, "t_kills", counters, new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(60, 48), new Vector2(0, 0.5f)), "0", 32, Color.White, TextAnchor.MiddleLeft);
        var counterParts = new List<GameObject?> { counters };
        foreach (var child in counters.transform.children) counterParts.Add(child.gameObject);
        counters.AddComponent<PanelClearance>().targets = counterParts.ToArray();

        // Awareness: kill feed under the level panel, minimap under the counters, the zone warning up top.
        var feedLines = new GameObject?[BattleFeed.SinkingsKept];
        for (int i = 0; i < feedLines.Length; i++)
        {
            var line = Rect(rt, "killFeed" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), canvas, TopLeft, new Vector2(24, -96 - 32 * i), new Vector2(460, 32));
            Text(line, "", 22, Color.White, TextAnchor.MiddleLeft);
            feedLines[i] = line;
        }
        var map = Rect(rt, "minimap", canvas, TopRight, new Vector2(-20, -100), new Vector2(180, 180));
        map.AddComponent<PanelClearance>();
        var warning = Rect(rt, "zoneWarning", canvas, TopCenter, new Vector2(0, -128), new Vector2(300, 60));
        Image(warning, Color.Hex(0x5a0c0a, 0.78f), 0.4f).outline = Color.Hex(0xff7a6a, 0.9f);
        Text(Rect(rt, "zoneWarningText", warning, Center, Vector2.Zero, new Vector2(300, 60)), GameStrings.ZoneWarning, 36, Color.Hex(0xfff1e6));
        var hud = canvas.AddComponent<BattleHud>();
        hud.warning = warning;
        hud.feedLines = feedLines;
        hud.minimap = map;

        // Fire and auto-attack, thumb-sized, bottom right.
        var fire = Rect(rt, "ButtonFire", canvas, BottomRight, new Vector2(-40, 40), new Vector2(170, 170));
        var fi = Image(fire, Color.Hex(0xd8403a, 0.9f), 1f);
        fi.outline = Color.Hex(0xffffff, 0.7f);
        var fb = fire.AddComponent<Button>();
        if (gm != null) fb.onClick.Add(gm.ButtonFire);
        Image(Rect(rt, "Icon", fire, Center, new Vector2(0, 16), new Vector2(84, 84)), Color.White, 0, Icons.Crosshair);
        // Labelled like the auto button: the tutorial tells the player to press 「开火」.
        Text(Rect(rt, "textFire", fire, Center, new Vector2(0, -48), new Vector2(140, 36)), GameStrings.Fire, 28, Color.White);

        // The match manager tints the button and both labels alike, so the button's own image is a ring
        // over a dark disc: the labels stay readable in either colour.
        Image(Rect(rt, "autoBack", canvas, BottomRight, new Vector2(-230, 50), new Vector2(120, 120)), Palette.Navy.WithAlpha(0.8f), 1f);
        var auto = Rect(rt, "ButtonAuto", canvas, BottomRight, new Vector2(-230, 50), new Vector2(120, 120));
        Image(auto, Color.Hex(0xff4000), 0f, Icons.Ring);
        var ab = auto.AddComponent<Button>();
        if (gm != null) ab.onClick.Add(gm.ButtonAutoAttack);
        ab.shortcut = Key.AutoFire;
        Text(Rect(rt, "Textaaa", auto, Center, new Vector2(0, 18), new Vector2(110, 40)), GameStrings.Auto, 30, Color.White);
        Text(Rect(rt, "textAuto", auto, Center, new Vector2(0, -22), new Vector2(110, 36)), GameStrings.Off, 28, Color.White);

        if (gm != null) gm.SkillPanel = SkillPanelTemplate(rt);
        PauseMenu(rt);
        Sounds(rt);
        return canvas;
    }

    /// <summary>
    /// The level-up panel, copied under "Canvas" at each level: a column of three skill cards on the
    /// right, between the counters and the fire button, so the ship in the middle and the stick's
    /// corner stay free while the match goes on.
    /// </summary>
    public static GameObject SkillPanelTemplate(Runtime rt)
    {
        var root = rt.CreateTemplate("SkillPanel");
        // One a level: its storage is reused, and nothing outside it keeps a reference to one.
        root.ReuseCopies = true;
        root.AddComponent<RectTransform>().Stretch();
        var panelGo = Rect(rt, "Panel", root, TopRight, new Vector2(-20, -96), new Vector2(300, 400));
        var back = Image(panelGo, Palette.Navy.WithAlpha(0.86f), 0.08f);
        back.outline = Palette.Gold.WithAlpha(0.7f);
        Text(Rect(rt, "Title", panelGo, TopCenter, new Vector2(0, -8), new Vector2(290, 44)), GameStrings.LevelUpTitle, 30, Palette.Gold);
        var panel = panelGo.AddComponent<SkillPanel>();
        panel.SkillIco = Icons.Skills();
        panel.skillText = new string[SkillPanel.Labels.Length];
        panel.SkillNum = new int[3];
        panel.SkillObject = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var card = Rect(rt, "Card" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), panelGo, TopCenter, new Vector2(0, -56 - 114 * i), new Vector2(280, 104));
            var img = Image(card, Color.Hex(0x24405f), 0.1f);
            img.outline = Color.Hex(0xffffff, 0.55f);
            card.AddComponent<FocusRingInside>();
            var sr = card.AddComponent<SkillRandom>();
            var left = new Vector2(0, 0.5f);
            sr.skillPic = Rect(rt, "Icon", card, left, new Vector2(12, 0), new Vector2(84, 84), left);
            Image(sr.skillPic, Color.White);
            sr.skillText = Rect(rt, "Label", card, left, new Vector2(106, 0), new Vector2(170, 60), left);
            Text(sr.skillText, "", 27, Color.White, TextAnchor.MiddleLeft);
            var pick = card.AddComponent<Button>();
            pick.onClick.Add(sr.ButtonPressed);
            pick.shortcut = Key.One + i;
            panel.SkillObject[i] = card;
        }
        if (rt.Autoplay)
        {
            var auto = root.AddComponent<AutoPress>();
            auto.delay = AutoPickDelay;
            auto.buttons = new[] { panel.SkillObject[0] };
        }
        return root;
    }

    /// <summary>Seconds an unattended run shows a skill panel before it picks the first card.</summary>
    public const float AutoPickDelay = 0.8f;

    /// <summary>The pause button top right and its menu panel (hidden until copied), on a canvas above the battle screen.</summary>
    public static GameObject PauseMenu(Runtime rt)
    {
        var canvas = Canvas(rt, "PauseCanvas", 10);
        var menuGo = rt.CreateObject("PrefabCanvas", canvas.transform);
        menuGo.AddComponent<RectTransform>().Stretch();
        var menu = menuGo.AddComponent<PrefabCanvas>();

        var home = Rect(rt, "ButtonHome", menuGo, TopRight, new Vector2(-20, -20), new Vector2(64, 64));
        Image(home, Panel, 0.3f);
        var pause = home.AddComponent<Button>();
        pause.onClick.Add(() => menu.ButtonPress("ButtonHome"));
        pause.shortcut = Key.Escape;
        Image(Rect(rt, "Icon", home, Center, Vector2.Zero, new Vector2(36, 36)), Color.White, 0, Icons.Pause);

        // A dim backdrop that takes every click, so nothing underneath is pressed or steered while it is open.
        var plane = rt.CreateObject("MenuPlane", menuGo.transform);
        plane.AddComponent<RectTransform>().Stretch();
        Image(plane, Color.Hex(0x000000, 0.45f));
        var box = Rect(rt, "Box", plane, Center, Vector2.Zero, new Vector2(440, 380));
        Image(box, Palette.Navy.WithAlpha(0.92f), 0.1f).outline = Color.Hex(0xffffff, 0.3f);
        Text(Rect(rt, "Title", box, TopCenter, new Vector2(0, -22), new Vector2(420, 64)), GameStrings.PauseTitle, 50, Palette.Gold);
        Text(Rect(rt, "Note", box, TopCenter, new Vector2(0, -86), new Vector2(420, 32)), GameStrings.PauseNote, 24, Color.Hex(0xc8d6e8));
        Button(rt, "ButtonClose", box, Center, new Vector2(0, -20), new Vector2(300, 84), GameStrings.Continue, Palette.ButtonGreen, () => menu.ButtonPress("ButtonClose"), 36).shortcut = Key.Escape;
        Button(rt, "ButtonExit", box, Center, new Vector2(0, -124), new Vector2(300, 84), GameStrings.LeaveBattle, Color.Hex(0xd8403a), () => menu.ButtonPress("ButtonExit"), 36);
        menu.MenuPlane = plane;
        return menuGo;
    }

    /// <summary>The scene's sound objects, found by name by the battle code.</summary>
    public static void Sounds(Runtime rt)
    {
        Sound(rt, "s_pickItem", "pickup");
        Sound(rt, "s_coins", "coins");
        Sound(rt, "s_select2", "select");
        Sound(rt, "s_cannon", "cannon", 0.5f);
        Sound(rt, "s_splash", "splash", 0.5f);
        Sound(rt, "s_hit", "hit");
        Sound(rt, "s_explosion", "explosion");
        Sound(rt, "s_levelUp", "levelup");
    }
}
