using System.Numerics;
using Broadside.Battle;
using Broadside.Desktop.Rendering;
using Broadside.Desktop.Replays;
using Broadside.Localization;
using Broadside.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Broadside.Desktop.Windowing;

/// <summary>
/// The viewer's own controls over a battle played again: Space (or the gamepad's A) pauses, 1, 2 and 4
/// (or the gamepad's Y) set the speed, Tab / Shift+Tab (or the shoulder buttons) move the view from ship
/// to ship, Escape (or B) goes back to the results. A strip at the bottom shows them and takes clicks.
/// Nothing here reaches the battle's input: it plays its recording only.
/// </summary>
public sealed class ReplayControls
{
    /// <summary>The strip's own signs, for the font's first load; its words come with the string table.</summary>
    public static readonly string[] Texts = { "1x2x4x·" };

    private Vector3 look;
    private GameObject? looking;
    private Vector3 savedCamera;
    private bool moved;
    private readonly List<(Rectangle box, Action<BattleViewer> act)> hits = new();
    // The strip is drawn every frame of a viewing: its labels and actions are made once, not per frame.
    private static readonly string[] SpeedLabels = Array.ConvertAll(BattleViewer.Speeds, s => s + "x");
    private static readonly Action<BattleViewer>[] SetSpeeds = Array.ConvertAll(BattleViewer.Speeds, s => (Action<BattleViewer>)(vv => vv.SetSpeed(s)));
    private readonly Action<BattleViewer> goBack;
    // The follow label as last made, for the ship and language it was made for.
    private string? whoText, whoName;
    private Language whoLanguage;

    public ReplayControls() => goBack = _ => backClicked = true;

    /// <summary>Reads the keys, the pad and clicks on the strip; true when the viewer asks to go back.</summary>
    public bool Read(BattleViewer v)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) v.Paused = !v.Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) v.SetSpeed(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) v.SetSpeed(2);
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) v.SetSpeed(4);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) v.Cycle(shift ? -1 : 1);
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace);
        if (Raylib.IsGamepadAvailable(0))
        {
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) v.Paused = !v.Paused;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceUp)) v.CycleSpeed();
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1)) v.Cycle(1);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1)) v.Cycle(-1);
            back |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var at = Raylib.GetMousePosition();
            foreach (var (box, act) in hits)
                if (Raylib.CheckCollisionPointRec(at, box)) { act(v); break; }
        }
        back |= backClicked;
        backClicked = false;
        return back;
    }

    private bool backClicked;

    /// <summary>Moves the game camera to the followed ship for drawing only; <see cref="Restore"/> puts it back before the next frame runs.</summary>
    public void PlaceCamera(BattleViewer v, Renderer renderer, float dt)
    {
        moved = false;
        var cam = v.View.Render.MainCamera;
        var ship = v.FollowedAfloat();
        if (cam == null || ship == null) { looking = null; return; }
        savedCamera = cam.transform.position;
        var goal = ship.transform.position + CameraMovement.Offset;
        // A new ship: the view glides over from where the camera was.
        if (!ReferenceEquals(looking, ship)) { look = looking == null ? savedCamera : look; looking = ship; }
        look = Vector3.Lerp(look, goal, MathF.Min(1f, dt * 4f));
        cam.transform.position = look;
        renderer.OwnCulling = true;
        moved = true;
    }

    public void Restore(BattleViewer v, Renderer renderer)
    {
        renderer.OwnCulling = false;
        if (!moved) return;
        var cam = v.View.Render.MainCamera;
        if (cam != null) cam.transform.position = savedCamera;
        moved = false;
    }

    /// <summary>The strip along the bottom: title, play or pause, the speeds, the ship followed, back.</summary>
    public void Draw(BattleViewer v, FontSet fonts, Localizer strings)
    {
        string title = strings[GameStrings.Replay], keys = strings[GameStrings.ReplayKeys];
        hits.Clear();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float k = Math.Max(0.6f, h / 720f);
        float bar = 64f * k, y = h - bar;
        Raylib.DrawRectangle(0, (int)y, w, (int)bar + 1, new RColor(10, 22, 40, 210));
        float size = 26f * k, x = 16f * k, cy = y + (bar - fonts.LineHeight(size)) / 2f + 2f * k;
        var gold = new RColor(255, 204, 64, 255);
        fonts.Draw(title, new Vector2(x, cy), size * 1.1f, gold);
        x += fonts.Measure(title, size * 1.1f) + 24f * k;

        x = Button(fonts, strings[v.Paused ? GameStrings.ReplayPlay : GameStrings.ReplayPause], x, y, bar, size, k, v.Paused, vv => vv.Paused = !vv.Paused);
        for (int i = 0; i < BattleViewer.Speeds.Length; i++)
            x = Button(fonts, SpeedLabels[i], x, y, bar, size, k, v.Speed == BattleViewer.Speeds[i], SetSpeeds[i]);
        var ship = v.FollowedAfloat();
        string name = ship != null ? ship.name : strings[GameStrings.ReplayOwnView];
        if (whoText == null || !ReferenceEquals(name, whoName) || whoLanguage != strings.Language)
        {
            whoText = strings.Format(GameStrings.ReplayFollow, name);
            whoName = name;
            whoLanguage = strings.Language;
        }
        x = Button(fonts, whoText, x + 12f * k, y, bar, size, k, ship != null, vv => vv.Cycle(1));
        x = Button(fonts, strings[GameStrings.Back], x + 12f * k, y, bar, size, k, false, goBack);
        if (v.Paused) fonts.Draw(strings[GameStrings.Paused], new Vector2(x + 12f * k, cy), size, gold);

        float keysSize = 18f * k;
        float kw = fonts.Measure(keys, keysSize);
        if (x + kw + 40f * k < w) fonts.Draw(keys, new Vector2(w - kw - 16f * k, y + (bar - fonts.LineHeight(keysSize)) / 2f), keysSize, new RColor(200, 214, 232, 255));
    }

    private float Button(FontSet fonts, string text, float x, float y, float bar, float size, float k, bool on, Action<BattleViewer> act)
    {
        float pad = 12f * k, tw = fonts.Measure(text, size);
        var box = new Rectangle(x, y + 10f * k, tw + 2 * pad, bar - 20f * k);
        Raylib.DrawRectangleRec(box, on ? new RColor(46, 120, 200, 255) : new RColor(40, 56, 80, 255));
        fonts.Draw(text, new Vector2(x + pad, y + (bar - fonts.LineHeight(size)) / 2f + 2f * k), size, RColor.White);
        hits.Add((box, act));
        return x + box.Width + 8f * k;
    }
}
