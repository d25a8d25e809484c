using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Localization;

/// <summary>
/// Counts the Chinese characters a frame draws, for the check that an English screen shows none: every
/// UI text and 3D text on screen, apart from names the player typed (the nickname field and the name
/// shown for it) and the language button that names Chinese in its own script.
/// </summary>
public static class TextAudit
{
    public static bool IsCjk(char c) => c is >= '\u2e80' and <= '\u9fff' or >= '\uf900' and <= '\ufaff' or >= '\uff00' and <= '\uffef' or >= '\u3000' and <= '\u303f';

    /// <summary>The count for what the UI laid out last (call after a frame) and the 3D texts that show.</summary>
    public static int CjkGlyphs(Runtime rt)
    {
        string typed = rt.Strings.ShownName(rt.Prefs.GetString(ProgressKeys.Nickname));
        int n = 0;
        var dl = rt.Ui.DrawList;
        for (int i = 0; i < dl.Count; i++)
        {
            if (dl[i] is not Graphic g || !g.IsAlive() || !g.gameObject.activeInHierarchy || g.color.a <= 0.003f) continue;
            switch (g)
            {
                case Text t when t.key != GameStrings.LanguageChinese.Name && t.text != typed: n += Count(t.text); break;
                // What a field holds is the player's own; its placeholder is the game's.
                case InputField f when f.text.Length == 0: n += Count(f.placeholder); break;
            }
        }
        foreach (var m in rt.Render.Texts)
            if (m.IsAlive() && m.enabled && m.gameObject.activeInHierarchy && m.text != typed) n += Count(m.text);
        return n;
    }

    private static int Count(string s)
    {
        int n = 0;
        foreach (char c in s) if (IsCjk(c)) n++;
        return n;
    }
}
