using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Localization;

/// <summary>
/// Counts the Chinese characters a frame draws, for the check that an English screen shows none: every
/// UI text and 3D text on screen, apart from the name the player typed (in the nickname field, over the
/// ship, in the kill feed) and the language button that names Chinese in its own script.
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
                case Text t when t.key != GameStrings.LanguageChinese.Name: n += Count(t.text, typed); break;
                // What a field holds is the player's own; its placeholder is the game's.
                case InputField f when f.text.Length == 0: n += Count(f.placeholder, typed); break;
            }
        }
        foreach (var m in rt.Render.Texts)
            if (m.IsAlive() && m.enabled && m.gameObject.activeInHierarchy) n += Count(m.text, typed);
        return n;
    }

    /// <summary>
    /// The Chinese characters of a text, the player's name in it (a kill feed line, a label) left out,
    /// also where it is cut short: the longest start of the name found, of two characters or more.
    /// </summary>
    private static int Count(string s, string name)
    {
        int all = Cjk(s);
        if (all == 0 || name.Length == 0) return all;
        for (int len = name.Length; len >= Math.Min(2, name.Length); len--)
        {
            int at = s.IndexOf(name[..len], StringComparison.Ordinal);
            if (at >= 0) return Cjk(s.AsSpan(0, at)) + Count(s[(at + len)..], name);
        }
        return all;
    }

    private static int Cjk(ReadOnlySpan<char> s)
    {
        int n = 0;
        foreach (char c in s) if (IsCjk(c)) n++;
        return n;
    }
}
