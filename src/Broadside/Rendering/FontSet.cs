using System.Numerics;
using Broadside.Localization;
using Broadside.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// A Latin font and a CJK font, loaded with only the characters the game uses (those of its string table at start). Each character is drawn
/// from the font that has it (Latin first). A new character seen at run time grows the CJK set, which
/// is reloaded once per frame at most (rare: the game's texts are known up front).
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const string LatinFile = "DejaVuSans.ttf";
    public const string CjkFile = "DroidSansFallbackFull.ttf";
    /// <summary>
    /// Every character of the string table in both languages: loaded at start, so opening a screen or
    /// switching the language never reloads a font.
    /// </summary>
    public static string TableText()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var l in Languages.All)
        {
            var strings = new Localizer(new GameLog(), l);
            foreach (var k in GameStrings.All) sb.Append(strings[k]);
        }
        return sb.ToString();
    }

    /// <summary>Glyph size in the atlas at a display scale of 1; scaled displays get finer glyphs so text stays sharp.</summary>
    private const int BaseSize = 48;
    private readonly int baseSize;

    private readonly string latinPath, cjkPath;
    private readonly TtfCmap latinMap, cjkMap;
    private Font latin, cjk;
    private bool cjkLoaded;
    // Per BMP character: 0 not looked at, 1 Latin, 2 CJK, 3 no font has it.
    private readonly byte[] owner = new byte[0x10000];
    private readonly int[] glyph = new int[0x10000];
    private readonly List<int> latinSet = new(), cjkSet = new();
    private bool latinDirty, cjkDirty;

    /// <param name="texts">More texts to load with the fonts' first load, so they never cost a reload.</param>
    public FontSet(string fontsDir, float displayScale = 1f, params string[] texts)
    {
        baseSize = (int)Math.Clamp(MathF.Round(BaseSize * displayScale), BaseSize, BaseSize * 3);
        latinPath = Path.Combine(fontsDir, LatinFile);
        cjkPath = Path.Combine(fontsDir, CjkFile);
        latinMap = TtfCmap.Load(latinPath);
        cjkMap = TtfCmap.Load(cjkPath);
        for (int c = 32; c < 127; c++) latinSet.Add(c);
        foreach (int c in "·×•…–—“”‘’°±é") latinSet.Add(c);
        latinSet.RemoveAll(c => !latinMap.Has(c));
        latin = Load(latinPath, latinSet);
        Index(latin, 1);
        Note(TableText());
        foreach (var t in texts) Note(t);
        Flush();
    }

    private Font Load(string path, List<int> set)
    {
        var cps = set.ToArray();
        var f = Raylib.LoadFontEx(path, baseSize, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private void Index(Font f, byte who)
    {
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int cp = f.Glyphs[i].Value;
            if (cp is < 0 or >= 0x10000) continue;
            owner[cp] = who;
            glyph[cp] = i;
        }
    }

    /// <summary>Looks at a text about to be drawn so its characters get loaded.</summary>
    public void Note(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (owner[c] != 0 || char.IsSurrogate(c) || c < 32) continue;
            if (latinMap.Has(c)) { latinSet.Add(c); latinDirty = true; owner[c] = 1; glyph[c] = -1; continue; }
            if (cjkMap.Has(c)) { cjkSet.Add(c); cjkDirty = true; owner[c] = 2; glyph[c] = -1; }
            else owner[c] = 3;
        }
    }

    /// <summary>Reloads a font when new characters for it appeared.</summary>
    public void Flush()
    {
        if (latinDirty)
        {
            latinDirty = false;
            Raylib.UnloadFont(latin);
            latin = Load(latinPath, latinSet);
            Index(latin, 1);
        }
        if (!cjkDirty) return;
        cjkDirty = false;
        if (cjkLoaded) Raylib.UnloadFont(cjk);
        cjk = Load(cjkPath, cjkSet);
        cjkLoaded = true;
        Index(cjk, 2);
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Whether a character can be drawn: a space, or one of the two fonts has it (only the BMP is drawn).</summary>
    public bool CanDraw(int codePoint) =>
        codePoint == ' ' || (codePoint > ' ' && codePoint < 0x10000 && !char.IsSurrogate((char)codePoint) && (latinMap.Has(codePoint) || cjkMap.Has(codePoint)));

    /// <summary>The glyph of a character (the space too); one no font has draws as '?', except spaces and controls.</summary>
    private bool Lookup(char c, out Font f, out int index)
    {
        byte who = owner[c];
        if (who == 2 && cjkLoaded && glyph[c] >= 0) { f = cjk; index = glyph[c]; return true; }
        if (who == 1 && glyph[c] >= 0) { f = latin; index = glyph[c]; return true; }
        f = latin; index = owner['?'] == 1 ? glyph['?'] : 0;
        return c != ' ' && !char.IsControl(c) && !char.IsLowSurrogate(c);
    }

    private float Advance(Font f, int i, float scale)
    {
        var g = f.Glyphs[i];
        return (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width) * scale;
    }

    /// <summary>Width of one line of text at the pixel size.</summary>
    public float Measure(ReadOnlySpan<char> s, float size)
    {
        float w = 0f;
        foreach (char c in s)
        {
            if (char.IsHighSurrogate(c)) continue;
            if (Lookup(c, out var f, out int i)) w += Advance(f, i, size / f.BaseSize);
        }
        return w;
    }

    /// <summary>Draws one line with its top left at pos.</summary>
    public void Draw(ReadOnlySpan<char> s, Vector2 pos, float size, RColor color)
    {
        float x = pos.X;
        foreach (char c in s)
        {
            if (char.IsHighSurrogate(c)) continue;
            if (!Lookup(c, out var f, out int i)) continue;
            float scale = size / f.BaseSize;
            var rec = f.Recs[i];
            var g = f.Glyphs[i];
            float pad = f.GlyphPadding;
            if (c != ' ')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += Advance(f, i, scale);
        }
    }

    /// <summary>Draws a line with a dark outline around it, for text over the 3D view.</summary>
    public void DrawOutlined(ReadOnlySpan<char> s, Vector2 pos, float size, RColor color, RColor outline)
    {
        float o = MathF.Max(1f, size * 0.07f);
        Draw(s, pos + new Vector2(-o, -o), size, outline);
        Draw(s, pos + new Vector2(o, -o), size, outline);
        Draw(s, pos + new Vector2(-o, o), size, outline);
        Draw(s, pos + new Vector2(o, o), size, outline);
        Draw(s, pos, size, color);
    }

    public void Dispose()
    {
        Raylib.UnloadFont(latin);
        if (cjkLoaded) Raylib.UnloadFont(cjk);
    }
}
