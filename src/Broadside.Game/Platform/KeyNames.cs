using Broadside.Localization;

namespace Broadside.Platform;

/// <summary>
/// The keyboard keys and gamepad buttons by name, as settings.json holds them: plain data, so the game
/// stays free of any input library. The desktop maps each name to its device's own code.
/// </summary>
public static class KeyNames
{
    /// <summary>Keys an action can take.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
    {
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine",
        "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12",
        "Space", "Escape", "Minus", "Equal", "LeftBracket", "RightBracket", "Backslash", "Semicolon", "Apostrophe", "Grave",
        "Comma", "Period", "Slash", "Insert", "Delete", "Home", "End", "PageUp", "PageDown", "Pause",
        "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
        "Kp0", "Kp1", "Kp2", "Kp3", "Kp4", "Kp5", "Kp6", "Kp7", "Kp8", "Kp9",
        "KpDecimal", "KpDivide", "KpMultiply", "KpSubtract", "KpAdd", "KpEqual",
    };

    /// <summary>
    /// Keys that keep their own meaning and are refused: the system's (Windows, menu, print, locks) and the
    /// ones that move and press the focus or edit a field, which must work on every screen.
    /// </summary>
    public static readonly IReadOnlySet<string> FixedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "LeftSuper", "RightSuper", "KeyboardMenu", "PrintScreen", "CapsLock", "NumLock", "ScrollLock",
        "Tab", "Enter", "KpEnter", "Backspace", "Up", "Down", "Left", "Right",
    };

    /// <summary>Gamepad buttons an action can take (a standard layout: A below, B right, X left, Y up).</summary>
    public static readonly IReadOnlySet<string> Pads = new HashSet<string>(StringComparer.Ordinal)
    {
        "B", "X", "Y", "LB", "RB", "LT", "RT", "Back", "Start", "LS", "RS", "DpadUp", "DpadDown", "DpadLeft", "DpadRight",
    };

    /// <summary>A presses the focused button on every screen; the guide button belongs to the system.</summary>
    public static readonly IReadOnlySet<string> FixedPads = new HashSet<string>(StringComparer.Ordinal) { "A", "Guide" };

    /// <summary>How a key or button is written on screen, in the language of the texts.</summary>
    public static string Label(string name, Localizer strings) => name switch
    {
        "" => "—",
        "Space" => strings[GameStrings.KeyNameSpace],
        "Escape" => "Esc",
        "Zero" => "0", "One" => "1", "Two" => "2", "Three" => "3", "Four" => "4",
        "Five" => "5", "Six" => "6", "Seven" => "7", "Eight" => "8", "Nine" => "9",
        "Minus" => "-", "Equal" => "=", "LeftBracket" => "[", "RightBracket" => "]", "Backslash" => "\\",
        "Semicolon" => ";", "Apostrophe" => "'", "Grave" => "`", "Comma" => ",", "Period" => ".", "Slash" => "/",
        "LeftShift" => strings[GameStrings.KeyNameLeftShift], "RightShift" => strings[GameStrings.KeyNameRightShift],
        "LeftControl" => strings[GameStrings.KeyNameLeftControl], "RightControl" => strings[GameStrings.KeyNameRightControl],
        "LeftAlt" => strings[GameStrings.KeyNameLeftAlt], "RightAlt" => strings[GameStrings.KeyNameRightAlt],
        "PageUp" => "PgUp", "PageDown" => "PgDn", "Insert" => "Ins", "Delete" => "Del",
        "KpDecimal" => Keypad(strings, "."), "KpDivide" => Keypad(strings, "/"), "KpMultiply" => Keypad(strings, "*"), "KpSubtract" => Keypad(strings, "-"),
        "KpAdd" => Keypad(strings, "+"), "KpEqual" => Keypad(strings, "="), "KpEnter" => Keypad(strings, "Enter"),
        "Up" => "↑", "Down" => "↓", "Left" => "←", "Right" => "→",
        "LeftSuper" or "RightSuper" => "Win", "KeyboardMenu" => strings[GameStrings.KeyNameMenu], "PrintScreen" => "PrtSc",
        "DpadUp" => strings[GameStrings.KeyNameDpadUp], "DpadDown" => strings[GameStrings.KeyNameDpadDown],
        "DpadLeft" => strings[GameStrings.KeyNameDpadLeft], "DpadRight" => strings[GameStrings.KeyNameDpadRight],
        _ when name.Length == 3 && name.StartsWith("Kp", StringComparison.Ordinal) => Keypad(strings, name[2..]),
        _ => name,
    };

    private static string Keypad(Localizer strings, string key) => strings.Format(GameStrings.KeyNameKeypad, key);
}
