using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.SceneUtils;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

/// <summary>The results scene "Reward": status, the place large, kills, the gold reward counted up, and the way on.</summary>
public static class ResultsScreen
{
    static readonly Color Navy = Palette.Navy.WithAlpha(0.78f);
    static readonly Color Row = Color.Hex(0x000000, 0.28f);
    static readonly Color Orange = Color.Hex(0xe0862a);

    /// <summary>Seconds an unattended run looks at the results before moving on.</summary>
    public const float AutoDelay = 2.5f;

    public static void Build(Runtime rt)
    {
        rt.Environment.sky = Color.Hex(0x86cdf5);
        rt.Environment.sea = Color.Hex(0x1f9ccc);
        StartScenes.ShowcaseShip(rt, 2, new Vector3(-16, 0, 5), -30f).AddComponent<BesideCentre>();
        Arenas.Camera(rt).transform.position = new Vector3(0, 0, 4) + CameraMovement.Offset * 0.55f;

        var canvas = Canvas(rt);
        var screenGo = rt.CreateObject("RewardScene");
        var sound = screenGo.AddComponent<AudioSource>();
        sound.clip = new AudioClip("button");
        sound.volume = 0.8f;
        Sound(rt, "s_coins", "coins", 0.8f);

        var panel = Rect(rt, "Panel", canvas, Center, new Vector2(0, 50), new Vector2(620, 500));
        Image(panel, Navy, 0.12f).outline = Color.Hex(0xffffff, 0.25f);
        Text(Rect(rt, "t_status", panel, TopCenter, new Vector2(0, -18), new Vector2(600, 84)), GameStrings.Victory, 68, Palette.Gold);

        Text(Rect(rt, "placeCaption", panel, TopCenter, new Vector2(0, -104), new Vector2(600, 34)), GameStrings.PlaceCaption, 28, Color.Hex(0xc8d6e8));
        Text(Rect(rt, "placeFirst", panel, TopCenter, new Vector2(-135, -150), new Vector2(80, 80)), GameStrings.PlaceBefore, 48, Color.White);
        Text(Rect(rt, "t_place", panel, TopCenter, new Vector2(0, -140), new Vector2(240, 130)), "1", 120, Palette.Gold);
        Text(Rect(rt, "placeLast", panel, TopCenter, new Vector2(135, -150), new Vector2(80, 80)), GameStrings.PlaceAfter, 48, Color.White);

        CountRow(rt, panel, "kills", -290, Icons.Skull, GameStrings.ResultKills, 200, Color.White);
        CountRow(rt, panel, "gold", -372, Icons.Coin, GameStrings.ResultGold, 240, Palette.Gold).AddComponent<CountUpText>();

        var balance = Rect(rt, "t_balance", panel, BottomCenter, new Vector2(0, 14), new Vector2(600, 36));
        Text(balance, "", 26, Color.Hex(0xc8d6e8));
        var label = balance.AddComponent<PrefLabel>();
        label.key = ProgressKeys.Gold;
        label.caption = GameStrings.GoldBalance;

        // Its creation step runs once the whole scene is built, so it finds every text and button.
        var screen = screenGo.AddComponent<RewardScene>();
        // Three buttons in a row, centred; without the replay the other two move left to stay centred.
        screen.rowShiftWithoutReplay = -120f;
        var menu = Button(rt, "ButtonMainMenu", canvas, BottomCenter, new Vector2(-30, 50), new Vector2(250, 96), GameStrings.MainMenu, Palette.ButtonBlue, screen.ButtonMainMenu, 38);
        menu.shortcut = Key.Escape;
        // The way on is the main action: a little larger, so it also takes the keyboard's first focus.
        var next = Button(rt, "b_next", canvas, BottomCenter, new Vector2(280, 48), new Vector2(270, 100), GameStrings.NextMatch, Palette.ButtonGreen, screen.ButtonNext, 40);
        var again = Button(rt, "b_tryagain", canvas, BottomCenter, new Vector2(280, 48), new Vector2(270, 100), GameStrings.TryAgain, Orange, screen.ButtonNext, 40);
        var replay = Button(rt, "b_replay", canvas, BottomCenter, new Vector2(-305, 50), new Vector2(210, 96), GameStrings.Replay, Palette.ButtonBlue, screen.ButtonReplay, 38);
        // The banner of the results screen sits at the bottom: the buttons step up over it, and the panel
        // with them, so they never run into it.
        screenGo.AddComponent<ClearOfBanner>().items = new GameObject?[] { panel, menu.gameObject, next.gameObject, again.gameObject, replay.gameObject };

        if (rt.Autoplay)
        {
            var auto = screenGo.AddComponent<AutoPress>();
            auto.delay = AutoDelay;
            // A run that shops goes back to the menu before every match.
            auto.buttons = rt.AutoShop ? new GameObject?[] { menu.gameObject } : new GameObject?[] { next.gameObject, menu.gameObject };
            if (rt.AutoWatch)
            {
                // Watches first, once: the screen's own clock stands still while the battle plays again.
                var watch = screenGo.AddComponent<AutoPress>();
                watch.delay = AutoDelay / 2f;
                watch.buttons = new GameObject?[] { replay.gameObject };
            }
        }
    }

    /// <summary>A row of the panel: icon, caption and the count "t_" + name at the right; returns the count's object.</summary>
    private static GameObject CountRow(Runtime rt, GameObject panel, string name, float y, Sprite icon, TextKey caption, float valueWidth, Color valueColour)
    {
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        var row = Rect(rt, name + "Row", panel, TopCenter, new Vector2(0, y), new Vector2(520, 70));
        Image(row, Row, 0.4f);
        Image(Rect(rt, name + "Icon", row, left, new Vector2(24, 0), new Vector2(52, 52), left), Color.White, 0, icon);
        Text(Rect(rt, name + "Caption", row, left, new Vector2(92, 0), new Vector2(200, 60), left), caption, 34, Color.White, TextAnchor.MiddleLeft);
        var value = Rect(rt, "t_" + name, row, right, new Vector2(-28, 0), new Vector2(valueWidth, 60), right);
        Text(value, "0", 44, valueColour, TextAnchor.MiddleRight);
        return value;
    }
}
