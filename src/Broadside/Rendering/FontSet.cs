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
/// Both fonts' glyphs share one atlas, which also serves as the texture of raylib's shapes: text and
/// panels then go to the GPU in one draw, where switching textures at every change from a name's
/// Chinese to its digits, or from a panel to its label, cost a draw each (a few milliseconds a frame
/// under a software renderer with thirty ships on screen).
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
    /// <summary>Room left around each glyph in the atlas, as raylib's own font loading leaves.</summary>
    private const int Padding = 4;
    private readonly int baseSize;

    private readonly byte[] latinFile, cjkFile;
    private readonly TtfCmap latinMap, cjkMap;
    /// <summary>What drawing a glyph needs, copied out of raylib's glyph data when the atlas is built.</summary>
    private struct Glyph
    {
        public Rectangle Rec;
        public float OffsetX, OffsetY, Advance;
    }
    private Glyph[] glyphs = new Glyph[256];
    private Texture2D atlas;
    private bool loaded;
    // Per BMP character: 0 not looked at, 1 Latin, 2 CJK, 3 no font has it.
    private readonly byte[] owner = new byte[0x10000];
    private readonly int[] glyph = new int[0x10000];
    private readonly List<int> latinSet = new(), cjkSet = new();
    private bool dirty;

    /// <param name="texts">More texts to load with the fonts' first load, so they never cost a reload.</param>
    public FontSet(string fontsDir, float displayScale = 1f, params string[] texts)
    {
        baseSize = (int)Math.Clamp(MathF.Round(BaseSize * displayScale), BaseSize, BaseSize * 3);
        var latinPath = Path.Combine(fontsDir, LatinFile);
        var cjkPath = Path.Combine(fontsDir, CjkFile);
        latinMap = TtfCmap.Load(latinPath);
        cjkMap = TtfCmap.Load(cjkPath);
        latinFile = ReadFont(latinPath);
        cjkFile = ReadFont(cjkPath);
        for (int c = 32; c < 127; c++) latinSet.Add(c);
        // Signs the menus build when a panel opens (the settings' minus, the key names' arrows): loaded
        // now, or the panel's first frame would rebuild the atlas.
        foreach (int c in "·×•…–—“”‘’°±é−←↑→↓") latinSet.Add(c);
        latinSet.RemoveAll(c => !latinMap.Has(c));
        foreach (int c in latinSet) owner[c] = 1;
        dirty = true;
        Note(TableText());
        foreach (var t in texts) Note(t);
        Flush();
    }

    /// <summary>A font file's bytes; a missing or unreadable one gives none, and its characters draw as '?' (the cmap reader has logged why).</summary>
    private static byte[] ReadFont(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Raylib's glyph data of a set of characters of one font file (images of one byte a pixel), or null for none.</summary>
    private GlyphInfo* LoadGlyphs(byte[] file, List<int> set)
    {
        if (file.Length == 0 || set.Count == 0) return null;
        var cps = set.ToArray();
        fixed (byte* data = file)
        fixed (int* c = cps)
            return Raylib.LoadFontData(data, file.Length, baseSize, c, cps.Length, FontType.Default);
    }

    /// <summary>Builds the one atlas of both fonts' glyphs and points shapes at its white corner.</summary>
    private void Build()
    {
        var lg = LoadGlyphs(latinFile, latinSet);
        var cg = LoadGlyphs(cjkFile, cjkSet);
        int nl = lg == null ? 0 : latinSet.Count, nc = cg == null ? 0 : cjkSet.Count, n = nl + nc;
        if (n == 0) return;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        for (int i = 0; i < nl; i++) all[i] = lg[i];
        for (int i = 0; i < nc; i++) all[nl + i] = cg[i];
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(all, &recs, n, baseSize, Padding, 0);
        if (loaded) Raylib.UnloadTexture(atlas);
        atlas = Raylib.LoadTextureFromImage(image);
        loaded = true;
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        if (glyphs.Length < n) glyphs = new Glyph[Math.Max(n, glyphs.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var g = all[i];
            glyphs[i] = new Glyph { Rec = recs[i], OffsetX = g.OffsetX, OffsetY = g.OffsetY, Advance = g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width };
            int cp = g.Value;
            if (cp is >= 0 and < 0x10000) glyph[cp] = i;
        }
        // Raylib leaves a small white square in the atlas's bottom right corner for this.
        Raylib.SetShapesTexture(atlas, new Rectangle(image.Width - 2, image.Height - 2, 1, 1));
        Raylib.UnloadImage(image);
        Raylib.MemFree(recs);
        Raylib.MemFree(all);
        if (lg != null) Raylib.UnloadFontData(lg, nl);
        if (cg != null) Raylib.UnloadFontData(cg, nc);
    }

    /// <summary>Looks at a text about to be drawn so its characters get loaded.</summary>
    public void Note(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (owner[c] != 0 || char.IsSurrogate(c) || c < 32) continue;
            if (latinMap.Has(c)) { latinSet.Add(c); dirty = true; owner[c] = 1; glyph[c] = -1; continue; }
            if (cjkMap.Has(c)) { cjkSet.Add(c); dirty = true; owner[c] = 2; glyph[c] = -1; }
            else owner[c] = 3;
        }
    }

    /// <summary>Rebuilds the atlas when new characters appeared.</summary>
    public void Flush()
    {
        if (!dirty) return;
        dirty = false;
        Build();
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Whether a character can be drawn: a space, or one of the two fonts has it (only the BMP is drawn).</summary>
    public bool CanDraw(int codePoint) =>
        codePoint == ' ' || (codePoint > ' ' && codePoint < 0x10000 && !char.IsSurrogate((char)codePoint) && (latinMap.Has(codePoint) || cjkMap.Has(codePoint)));

    /// <summary>The glyph of a character (the space too); one no font has draws as '?', except spaces and controls.</summary>
    private bool Lookup(char c, out int index)
    {
        byte who = owner[c];
        if (who is 1 or 2 && glyph[c] >= 0 && loaded) { index = glyph[c]; return true; }
        index = owner['?'] == 1 && glyph['?'] >= 0 ? glyph['?'] : 0;
        return loaded && c != ' ' && !char.IsControl(c) && !char.IsLowSurrogate(c);
    }

    /// <summary>Width of one line of text at the pixel size.</summary>
    public float Measure(ReadOnlySpan<char> s, float size)
    {
        float w = 0f, scale = size / baseSize;
        foreach (char c in s)
        {
            if (char.IsHighSurrogate(c)) continue;
            if (Lookup(c, out int i)) w += glyphs[i].Advance * scale;
        }
        return w;
    }

    /// <summary>Draws one line with its top left at pos.</summary>
    public void Draw(ReadOnlySpan<char> s, Vector2 pos, float size, RColor color)
    {
        float x = pos.X, scale = size / baseSize;
        const float pad = Padding;
        foreach (char c in s)
        {
            if (char.IsHighSurrogate(c)) continue;
            if (!Lookup(c, out int i)) continue;
            ref var g = ref glyphs[i];
            if (c != ' ')
            {
                var rec = g.Rec;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(atlas, src, dst, Vector2.Zero, 0f, color);
            }
            x += g.Advance * scale;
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
        if (!loaded) return;
        loaded = false;
        // Shapes go back to raylib's own white texture before the atlas they drew from is gone.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
        Raylib.UnloadTexture(atlas);
    }
}
