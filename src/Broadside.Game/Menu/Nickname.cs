using System.Text;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Menu;

/// <summary>The nickname field's rules: blank texts, the developer codes, and what may be stored.</summary>
public static class Nickname
{
    /// <summary>Empty, or spaces only; but 4, 10 and 16 or more spaces are names like any other.</summary>
    public static bool IsBlank(string text)
    {
        if (text.Length is 4 or 10 or >= 16) return false;
        foreach (char c in text) if (c != ' ') return false;
        return true;
    }

    /// <summary>
    /// The field's edit: developer codes act, a text that is not blank becomes the nickname, a blank
    /// one puts the stored name back in the field.
    /// </summary>
    public static void Change(MenuManager mm, InputField field)
    {
        var prefs = mm.Runtime.Prefs;
        string raw = field.text ?? "";
        var ui = mm.Runtime.Ui;
        string text = Clean(raw, field.characterLimit, ui.Drawable);
        if (text.Length != raw.Length)
            mm.Runtime.Log.Debug($"nickname: {raw.Length - text.Length} characters that cannot be shown or stored were left out");
        RunCode(mm, text);
        string stored = prefs.GetString(ProgressKeys.Nickname);
        // A default name shows in the words of the language; left as shown, it stays the name it was.
        if (text == Shown(mm.Runtime.Strings.ShownName(stored), field.characterLimit, ui.Drawable) && text != stored)
        {
            field.text = text;
            return;
        }
        if (!IsBlank(text))
        {
            prefs.SetString(ProgressKeys.Nickname, text);
            field.text = text;
            return;
        }
        field.text = Shown(mm.Runtime.Strings.ShownName(stored), field.characterLimit, ui.Drawable);
    }

    private static void RunCode(MenuManager mm, string text)
    {
        string prefix = mm.Runtime.Settings.CodePrefix;
        // An empty prefix turns the codes off; otherwise "" and "clear" would be codes.
        if (prefix.Length == 0 || !text.StartsWith(prefix, StringComparison.Ordinal)) return;
        var prefs = mm.Runtime.Prefs;
        switch (text.AsSpan(prefix.Length))
        {
            case "": mm.SetGold(999999); break;
            case "clear": prefs.SetInt(ProgressKeys.Gold, 500); mm.SetGold(0); break;
            case "lvl": prefs.SetInt(ProgressKeys.Exp, 1); break;
            case "strike": prefs.SetInt(ProgressKeys.BigDamage, 1); break;
            case "fleet": prefs.SetInt(ProgressKeys.BigShips, 1); break;
        }
    }

    /// <summary>
    /// The text without what cannot be stored or drawn as a name (control characters, direction
    /// overrides, halves of a character, and characters the screen's fonts cannot draw when
    /// <paramref name="drawable"/> is given), cut to the field's limit without splitting a character.
    /// </summary>
    public static string Clean(string text, int limit, Func<int, bool>? drawable = null)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 256));
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (drawable != null && !drawable(char.ConvertToUtf32(c, text[i + 1]))) { i++; continue; }
                    if (limit > 0 && sb.Length + 2 > limit) break;
                    sb.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c) || IsDirectionMark(c)) continue;
            if (drawable != null && !drawable(c)) continue;
            if (limit > 0 && sb.Length + 1 > limit) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsDirectionMark(char c) => c is '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>A stored name as the field shows it: within the field's limit.</summary>
    public static string Shown(string stored, int limit, Func<int, bool>? drawable = null) => Clean(stored ?? "", limit, drawable);
}
