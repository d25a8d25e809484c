/*
 * Builds the key-binding dialog of the menu: a table with a row for each bindable action, a status
 * line under it and the reset and close buttons. The builder only lays out objects and wires
 * presses to the ControlsPanel component, which receives the empty key, pad and status texts. The
 * dialog is returned hidden, and Build stores it in the settings panel.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Localization;
using Broadside.Menu;
using Broadside.Platform;
using Broadside.Scenes.Art;
using static Broadside.Scenes.UiKit;

namespace Broadside.Scenes;

public static partial class MenuScene
{
    /// <summary>按键: a row an action, its key and its gamepad button as buttons that wait for a new one.</summary>
    private static ControlsPanel ControlsPanelUi(Runtime rt, GameObject canvas)
    {
        // The outside-tap handler is needed before the component exists, so the lambda captures
        // this variable and reads it at the time of the tap.
        ControlsPanel? cp = null;
        var (root, p) = Dialog(rt, canvas, "ControlsPanel", new Vector2(900, 690), () => cp?.Close());
        var c = cp = root.AddComponent<ControlsPanel>();
        Text(Rect(rt, "Title", p, TopCenter, new Vector2(0, -10), new Vector2(600, 50)), GameStrings.KeysTitle, 36, Palette.Gold);
        Text(Rect(rt, "KeyboardHead", p, TopLeft, new Vector2(330, -58), new Vector2(250, 34)), GameStrings.ControlsKeyboard, 24, Soft);
        Text(Rect(rt, "GamepadHead", p, TopLeft, new Vector2(610, -58), new Vector2(250, 34)), GameStrings.ControlsGamepad, 24, Soft);
        var actions = KeyBindings.Actions;
        c.keyTexts = new Text?[actions.Length];
        c.padTexts = new Text?[actions.Length];
        foreach (var a in actions)
        {
            // The enum value serves as row number and as index into both text arrays, so the
            // values must run from 0 to Length - 1 without gaps. Action 3 lands at y = -96 - 3 *
            // 38 = -210.
            int i = (int)a;
            float y = -96 - i * 38;
            string n = i.ToString(CultureInfo.InvariantCulture);
            Text(Rect(rt, "label" + n, p, TopLeft, new Vector2(40, y), new Vector2(280, 34)), KeyBindings.LabelKey(a), 22, Soft, TextAnchor.MiddleLeft);
            var kb = Button(rt, "key" + n, p, TopLeft, new Vector2(330, y), new Vector2(250, 34), "", Grey, () => c.CaptureKey(a), 22);
            // Rows packed 4 apart: the focus ring goes inside each button, clear of its neighbours.
            kb.gameObject.AddComponent<FocusRingInside>();
            c.keyTexts[i] = Text(Rect(rt, "Text", kb.gameObject, Center, Vector2.Zero, new Vector2(250, 34)), "", 22, Color.White);
            var pb = Button(rt, "pad" + n, p, TopLeft, new Vector2(610, y), new Vector2(250, 34), "", Grey, () => c.CapturePad(a), 22);
            pb.gameObject.AddComponent<FocusRingInside>();
            c.padTexts[i] = Text(Rect(rt, "Text", pb.gameObject, Center, Vector2.Zero, new Vector2(250, 34)), "", 22, Color.White);
        }
        c.status = Text(Rect(rt, "Status", p, BottomCenter, new Vector2(0, 68), new Vector2(860, 32)), "", 22, Palette.Gold);
        Button(rt, "ButtonReset", p, BottomCenter, new Vector2(-130, 10), new Vector2(220, 54), GameStrings.ResetDefaults, Grey, c.ResetAll, 26);
        Button(rt, "ButtonClose", p, BottomCenter, new Vector2(130, 10), new Vector2(220, 54), GameStrings.Close, Palette.ButtonBlue, c.Close, 26).shortcut = Key.Escape;
        root.SetActive(false);
        return c;
    }
}
