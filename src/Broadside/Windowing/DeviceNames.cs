using Broadside.Platform;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

/// <summary>The game's key and button names (<see cref="KeyNames"/>) against the window's key and button codes.</summary>
public static class DeviceNames
{
    private static readonly Dictionary<string, GamepadButton> PadCodes = new(StringComparer.Ordinal)
    {
        ["A"] = GamepadButton.RightFaceDown, ["B"] = GamepadButton.RightFaceRight,
        ["X"] = GamepadButton.RightFaceLeft, ["Y"] = GamepadButton.RightFaceUp,
        ["LB"] = GamepadButton.LeftTrigger1, ["RB"] = GamepadButton.RightTrigger1,
        ["LT"] = GamepadButton.LeftTrigger2, ["RT"] = GamepadButton.RightTrigger2,
        ["Back"] = GamepadButton.MiddleLeft, ["Guide"] = GamepadButton.Middle, ["Start"] = GamepadButton.MiddleRight,
        ["LS"] = GamepadButton.LeftThumb, ["RS"] = GamepadButton.RightThumb,
        ["DpadUp"] = GamepadButton.LeftFaceUp, ["DpadDown"] = GamepadButton.LeftFaceDown,
        ["DpadLeft"] = GamepadButton.LeftFaceLeft, ["DpadRight"] = GamepadButton.LeftFaceRight,
    };

    private static readonly Dictionary<GamepadButton, string> PadNamesByCode = PadCodes.ToDictionary(kv => kv.Value, kv => kv.Key);

    /// <summary>Every button the gamepad reports that has a name.</summary>
    public static readonly GamepadButton[] Buttons = PadCodes.Values.ToArray();

    /// <summary>The key code of a name, none for an empty or unknown one.</summary>
    public static KeyboardKey Key(string name) =>
        name.Length > 0 && char.IsAsciiLetterUpper(name[0]) && Enum.TryParse<KeyboardKey>(name, false, out var k) && k != KeyboardKey.Null ? k : KeyboardKey.Null;

    // By the game's names: some codes carry two names in the window's list (R is also the Android menu key).
    private static readonly Dictionary<KeyboardKey, string> KeyNamesByCode =
        KeyNames.Keys.Concat(KeyNames.FixedKeys).Select(n => (n, k: Key(n))).Where(p => p.k != KeyboardKey.Null).ToDictionary(p => p.k, p => p.n);

    /// <summary>The game's name of a key code; a code it has no name for keeps the window's.</summary>
    public static string KeyName(KeyboardKey k) => k == KeyboardKey.Null ? "" : KeyNamesByCode.TryGetValue(k, out var n) ? n : k.ToString();

    public static GamepadButton? Pad(string name) => PadCodes.TryGetValue(name, out var b) ? b : null;

    public static string PadName(GamepadButton b) => PadNamesByCode.TryGetValue(b, out var n) ? n : "";
}
