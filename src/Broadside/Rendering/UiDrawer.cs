using System.Numerics;
using Broadside.Localization;
using Broadside.Platform;
using Raylib_cs;
using PColor = Broadside.Platform.Color;
using PImage = Broadside.Platform.Image;
using RColor = Raylib_cs.Color;

namespace Broadside.Desktop.Rendering;

/// <summary>Draws the UI draw list over the 3D view, and 3D texts at their projected positions.</summary>
public sealed class UiDrawer
{
    private readonly FontSet fonts;
    // Sized for a long text up front, as the memo of fitted sizes below: growing in play allocates.
    private readonly List<(int start, int length)> lines = new(64);
    // Glyph widths at the size being wrapped, and at size 1 for the shrinking fit that scales them itself.
    private readonly Func<char, float> glyphWidth, unitWidth;
    private float wrapSize;
    private readonly Renderer renderer;
    private static readonly RColor Shadow = new(0, 0, 0, 110);
    private static readonly RColor Outline = new(20, 28, 40, 230);

    public UiDrawer(FontSet fonts, Renderer renderer)
    {
        this.fonts = fonts;
        this.renderer = renderer;
        glyphWidth = c => fonts.Measure(new ReadOnlySpan<char>(in c), wrapSize);
        unitWidth = c => fonts.Measure(new ReadOnlySpan<char>(in c), 1f);
    }

    /// <summary>Collects the characters of every text on screen before drawing, so fonts are ready.</summary>
    public void NoteTexts(Runtime rt)
    {
        var dl = rt.Ui.DrawList;
        for (int i = 0; i < dl.Count; i++)
        {
            if (dl[i] is Text t) fonts.Note(t.text);
            else if (dl[i] is InputField f) { fonts.Note(f.text); fonts.Note(f.placeholder); }
        }
        var tm = rt.Render.Texts;
        for (int i = 0; i < tm.Count; i++) fonts.Note(tm[i].text);
        fonts.Flush();
    }

    public void DrawWorldTexts(Runtime rt)
    {
        if (!renderer.HasView) return;
        var list = rt.Render.Texts;
        for (int i = 0; i < list.Count; i++)
            if (Place(rt, list[i], out var sp, out float px)) DrawBlock(list[i].text, sp, px, Renderer.ToRl(list[i].color), centred: true);
    }

    /// <summary>Where a world text is drawn: its centre on screen and its glyph size; false when it is not drawn.</summary>
    private bool Place(Runtime rt, TextMesh t, out Vector2 sp, out float px)
    {
        sp = default; px = 0f;
        var cam = rt.Render.MainCamera;
        if (cam == null || !renderer.HasView) return false;
        if (!t.enabled || t.destroyed || t.text.Length == 0 || !t.gameObject.activeInHierarchy || t.color.a <= 0.003f) return false;
        var ct = cam.transform;
        float screenH = Raylib.GetScreenHeight(), screenW = Raylib.GetScreenWidth();
        var p = t.transform.position;
        float depth = Vector3.Dot(p - ct.position, ct.forward);
        if (depth <= cam.nearClipPlane) return false;
        sp = Raylib.GetWorldToScreen(Renderer.ToGl(p), renderer.View);
        px = cam.orthographic
            ? t.characterSize * screenH / (2f * cam.orthographicSize)
            : t.characterSize * screenH / (2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        // A wider field of view (a longer attack range) must not shrink names below reading size.
        px = Math.Clamp(px, MathF.Max(13f, screenH / 48f), 96f);
        // Off screen: no line is wider than a full-size glyph per character, nor taller than the text.
        float reachX = px * t.text.Length * 0.5f + px, reachY = px * 1.2f * (1 + t.text.Length);
        return !(sp.X < -reachX || sp.X > screenW + reachX || sp.Y < -reachY || sp.Y > screenH + reachY);
    }

    /// <summary>The screen rectangle a world text covers as drawn, or null when it is not drawn.</summary>
    public UiRect? WorldTextRect(Runtime rt, TextMesh t)
    {
        if (!Place(rt, t, out var sp, out float px)) return null;
        var span = t.text.AsSpan();
        int n = 1;
        float widest = 0f;
        while (true)
        {
            int nl = span.IndexOf('\n');
            widest = MathF.Max(widest, fonts.Measure(nl < 0 ? span : span[..nl], px));
            if (nl < 0) break;
            span = span[(nl + 1)..];
            n++;
        }
        float lh = fonts.LineHeight(px);
        return new UiRect(sp.X - widest / 2f, sp.Y - n * lh / 2f, widest, n * lh);
    }

    private void DrawBlock(string text, Vector2 centre, float size, RColor color, bool centred)
    {
        var span = text.AsSpan();
        int lines = 1;
        foreach (char c in span) if (c == '\n') lines++;
        float lh = fonts.LineHeight(size);
        float y = centre.Y - lines * lh / 2f;
        while (true)
        {
            int nl = span.IndexOf('\n');
            var line = nl < 0 ? span : span[..nl];
            float w = fonts.Measure(line, size);
            fonts.DrawOutlined(line, new Vector2(centred ? centre.X - w / 2f : centre.X, y), size, color, Outline);
            if (nl < 0) break;
            span = span[(nl + 1)..];
            y += lh;
        }
    }

    public void Draw(Runtime rt)
    {
        var dl = rt.Ui.DrawList;
        float blink = rt.Time.unscaledTime;
        for (int i = 0; i < dl.Count; i++)
        {
            var c = dl[i];
            if (c.destroyed) continue;
            var rtf = c.GetComponent<RectTransform>();
            if (rtf == null) continue;
            var r = rtf.ScreenRect;
            if (!Shows(r)) continue;
            var rect = new Rectangle(r.x, r.y, r.width, r.height);
            switch (c)
            {
                case PImage img: DrawImage(img, rect, rtf.ScreenScale); break;
                case Text t: DrawText(t, rect, rtf.ScreenScale, rt.Ui.TextGrowth); break;
                case InputField f: DrawField(f, rect, rtf.ScreenScale, blink); break;
            }
        }
    }

    /// <summary>
    /// Whether a UI rectangle is drawn: one folded away (a strip scaled to nothing between messages) has
    /// nothing to show, and a text there would still come out at the smallest size.
    /// </summary>
    public static bool Shows(UiRect r) => r.width >= 0.5f && r.height >= 0.5f;

    /// <summary>Smallest share of its own size a text shrinks to when its box is too small for it.</summary>
    public const float MinShrink = 0.4f;

    private readonly string[] fpsTexts = new string[241];
    private Language fpsLanguage;

    /// <summary>The frame-rate figure (when <paramref name="fps"/> is not negative) and the pause notice, over everything.</summary>
    public void DrawOverlay(Runtime rt, int fps, bool paused)
    {
        float h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth();
        float size = OverlaySize(h);
        if (fps >= 0)
        {
            var text = FpsText(rt.Strings, fps);
            fonts.DrawOutlined(text, FpsAt(rt, text, size, w, h), size, new RColor(255, 255, 255, 255), Outline);
        }
        if (paused)
        {
            Raylib.DrawRectangle(0, 0, (int)w, (int)h, new RColor(0, 0, 0, 110));
            float big = size * 2.2f;
            string pausedText = rt.Strings[GameStrings.Paused];
            float tw = fonts.Measure(pausedText, big);
            fonts.DrawOutlined(pausedText, new Vector2((w - tw) / 2f, (h - big) / 2f), big, new RColor(255, 255, 255, 255), Outline);
        }
    }

    private static float OverlaySize(float h) => MathF.Max(14f, h / 720f * 22f);

    // Made once per figure: the overlay allocates nothing per frame.
    private string FpsText(Localizer strings, int fps)
    {
        if (strings.Language != fpsLanguage)
        {
            Array.Clear(fpsTexts);
            fpsLanguage = strings.Language;
        }
        int i = Math.Clamp(fps, 0, fpsTexts.Length - 1);
        return fpsTexts[i] ??= strings.Format(GameStrings.FrameRate, i);
    }

    /// <summary>The frame-rate figure's rectangle as drawn now.</summary>
    public UiRect FpsRect(Runtime rt, int fps)
    {
        float h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth(), size = OverlaySize(h);
        var text = FpsText(rt.Strings, fps);
        var at = FpsAt(rt, text, size, w, h);
        return new UiRect(at.X, at.Y, fonts.Measure(text, size), size);
    }

    /// <summary>
    /// The first corner where the figure covers no text, button or field of the screen: bottom left,
    /// then the other corners, then the middle of the bottom and top edges.
    /// </summary>
    private Vector2 FpsAt(Runtime rt, string text, float size, float w, float h)
    {
        float tw = fonts.Measure(text, size), m = size * 0.5f;
        Span<Vector2> spots = stackalloc Vector2[]
        {
            new(m, h - size * 1.6f), new(w - tw - m, h - size * 1.6f), new(m, size * 0.6f), new(w - tw - m, size * 0.6f),
            new((w - tw) / 2f, h - size * 1.6f), new((w - tw) / 2f, size * 0.6f),
        };
        foreach (var at in spots)
            if (!Occupied(rt, new UiRect(at.X - 2f, at.Y - 2f, tw + 4f, size + 4f))) return at;
        return spots[0];
    }

    private static bool Occupied(Runtime rt, UiRect r)
    {
        var dl = rt.Ui.DrawList;
        float veil = 0.5f * rt.Device.ScreenWidth * rt.Device.ScreenHeight;
        for (int i = 0; i < dl.Count; i++)
        {
            var c = dl[i];
            if (c.destroyed || !c.gameObject.activeInHierarchy) continue;
            bool solid = c switch
            {
                Text t => t.text.Length > 0 && t.color.a > 0.04f,
                InputField => true,
                PImage img => img.GetComponent<Button>() != null && img.color.a > 0.04f,
                _ => false,
            };
            // A veil over the whole screen is no place taken.
            if (solid && c.GetComponent<RectTransform>() is { } rtf && rtf.ScreenRect.width * rtf.ScreenRect.height < veil && LayoutAudit.Meets(rtf.ScreenRect, r)) return true;
        }
        return false;
    }

    /// <summary>Button feedback: lighter on hover, darker and smaller while pressed.</summary>
    public static (PColor color, float shrink) Feedback(PColor c, bool hovered, bool pressed)
    {
        if (pressed) return (new PColor(c.r * 0.78f, c.g * 0.78f, c.b * 0.78f, c.a), 0.94f);
        if (hovered) return (new PColor(c.r + (1f - c.r) * 0.18f, c.g + (1f - c.g) * 0.18f, c.b + (1f - c.b) * 0.18f, c.a), 1f);
        return (c, 1f);
    }

    private void DrawImage(PImage img, Rectangle rect, float scale)
    {
        var col = img.color;
        if (img.GetComponent<Button>() is { } b && b.interactable && b.transition)
        {
            (col, float shrink) = Feedback(col, b.hovered, b.pressed);
            if (shrink < 1f)
            {
                float dw = rect.Width * (1f - shrink), dh = rect.Height * (1f - shrink);
                rect = new Rectangle(rect.X + dw / 2f, rect.Y + dh / 2f, rect.Width - dw, rect.Height - dh);
            }
        }
        if (col.a <= 0.003f && img.outline.a <= 0.003f) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        var full = rect;
        if (img.fillMethod == FillMethod.Horizontal) rect.Width *= fill;
        else if (img.fillMethod == FillMethod.Vertical) { rect.Y += rect.Height * (1f - fill); rect.Height *= fill; }
        var rc = Renderer.ToRl(col);
        float shorter = MathF.Min(full.Width, full.Height);
        float round = Math.Clamp(img.roundness * 2f * shorter / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
        if (img.fillMethod == FillMethod.Radial && img.sprite == null)
        {
            var centre = new Vector2(full.X + full.Width / 2f, full.Y + full.Height / 2f);
            Raylib.DrawCircleSector(centre, shorter / 2f, -90f, -90f + 360f * fill, 32, rc);
        }
        else if (img.sprite != null)
        {
            var tex = renderer.Texture(img.sprite);
            float fw = full.Width > 0 ? rect.Width / full.Width : 1f, fh = full.Height > 0 ? rect.Height / full.Height : 1f;
            var src = new Rectangle(0, tex.Height * (1f - fh), tex.Width * fw, tex.Height * fh);
            if (rect.Width > 0.5f && rect.Height > 0.5f) Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0f, rc);
        }
        else if (rect.Width > 0.5f && rect.Height > 0.5f)
        {
            if (round > 0.001f) Raylib.DrawRectangleRounded(rect, round, 10, rc);
            else Raylib.DrawRectangleRec(rect, rc);
        }
        if (img.outline.a > 0.003f)
        {
            float thick = MathF.Max(1.5f, 2.5f * scale);
            float oround = Math.Clamp(img.roundness * 2f, 0f, 1f);
            if (oround > 0.001f) Raylib.DrawRectangleRoundedLinesEx(full, oround, 10, thick, Renderer.ToRl(img.outline));
            else Raylib.DrawRectangleLinesEx(full, thick, Renderer.ToRl(img.outline));
        }
    }

    /// <summary>The rectangle the glyphs of a UI text cover, laid out as <see cref="DrawText"/> lays them.</summary>
    public UiRect TextInk(Text t, UiRect r, float scale, float growth = 1f)
    {
        var span = t.text.AsSpan();
        float size = Fit(t, span, r.width, r.height, scale, growth);
        if (lines.Count == 0) return new UiRect(r.x, r.y, 0, 0);
        float y = FirstLine(t, r.y, r.height, size, out float lh);
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var (start, length) in lines)
        {
            float w = fonts.Measure(span.Slice(start, length), size);
            float x = LineX(t, r.x, r.width, w);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + w);
        }
        return new UiRect(x0, y, x1 - x0, (lines.Count - 1) * lh + size);
    }

    /// <summary>The top of the first wrapped line of a text in a box, by the text's vertical alignment.</summary>
    private float FirstLine(Text t, float top, float height, float size, out float lineHeight)
    {
        lineHeight = fonts.LineHeight(size);
        int row = (int)t.alignment / 3;
        float blockH = lines.Count * lineHeight;
        float y = row == 0 ? top : row == 1 ? top + (height - blockH) / 2f : top + height - blockH;
        return y + (lineHeight - size) * 0.5f;
    }

    /// <summary>The left of a line of the given width in a box, by the text's horizontal alignment.</summary>
    private static float LineX(Text t, float left, float width, float lineWidth)
    {
        int col = (int)t.alignment % 3;
        return col == 0 ? left : col == 1 ? left + (width - lineWidth) / 2f : left + width - lineWidth;
    }

    /// <param name="growth">How much more than its rectangle a text may grow (the UI scale a full screen could not give its layout), as far as its box holds it.</param>
    private void DrawText(Text t, Rectangle rect, float scale, float growth)
    {
        if (t.text.Length == 0 || t.color.a <= 0.003f) return;
        var span = t.text.AsSpan();
        float size = Fit(t, span, rect.Width, rect.Height, scale, growth);
        float y = FirstLine(t, rect.Y, rect.Height, size, out float lh);
        var color = Renderer.ToRl(t.color);
        var shadow = new RColor(Shadow.R, Shadow.G, Shadow.B, (byte)(Shadow.A * t.color.a));
        float off = MathF.Max(1f, size * 0.06f);
        foreach (var (start, length) in lines)
        {
            var line = span.Slice(start, length);
            float w = fonts.Measure(line, size);
            float x = LineX(t, rect.X, rect.Width, w);
            if (t.shadow) fonts.Draw(line, new Vector2(x + off, y + off), size, shadow);
            fonts.Draw(line, new Vector2(x, y), size, color);
            y += lh;
        }
    }

    /// <summary>The text's size in its box: smaller when its box is too small for it, so no text spills out of its button or row.</summary>
    /// <summary>Where a field's text (or its placeholder) is drawn, as <see cref="DrawField"/> lays it out, before its edge cuts it.</summary>
    public UiRect FieldInk(InputField f, UiRect r, float scale)
    {
        float size = MathF.Max(6f, f.fontSize * scale), pad = 12f * scale;
        var shown = f.text.Length == 0 ? f.placeholder : f.text;
        // The caret and the field's own rounded edge need the room of the pad on the right too.
        return new UiRect(r.x + pad, r.y + (r.height - size) / 2f, fonts.Measure(shown, size) + pad, size);
    }

    // No more lines than the box has room for, and no line (an unbreakable word) wider than it.
    private bool Holds(ReadOnlySpan<char> span, float size, float width, float height)
    {
        if (lines.Count * fonts.LineHeight(size) > height + 1f) return false;
        foreach (var (start, length) in lines)
            if (fonts.Measure(span.Slice(start, length), size) > width + 1f) return false;
        return true;
    }

    /// <summary>
    /// The size a text is drawn at, its lines left wrapped at that size: as large as the UI scale and the
    /// smallest readable size ask, and smaller, down to the size its layout was made for, while its box
    /// cannot hold it (a box laid out for small print never spills because the print grew). A text its
    /// box cannot hold even at that size (the longer words of one language in a box laid out for the
    /// other) shrinks further, in steps, until it fits.
    /// </summary>
    private float Fit(Text t, ReadOnlySpan<char> span, float width, float height, float scale, float growth)
    {
        // A text that stays as it was in the same box costs one wrap a frame, not a search.
        if (fitted.TryGetValue(t, out var m) && ReferenceEquals(m.Text, t.text) && m.Width == width && m.Height == height && m.Scale == scale && m.Growth == growth)
        {
            wrapSize = m.Size;
            TextWrap.Lines(span, glyphWidth, width, lines);
            return m.Size;
        }
        float size = Search(t, span, width, height, scale, growth);
        if (fitted.Count >= MostFitted) fitted.Clear();
        fitted[t] = new FitMemo(t.text, width, height, scale, growth, size);
        return size;
    }

    private float Search(Text t, ReadOnlySpan<char> span, float width, float height, float scale, float growth)
    {
        float own = MathF.Max(6f, t.fontSize * scale);
        float want = MathF.Max(own, MathF.Max(6f, t.DrawnSize * scale) * MathF.Max(1f, growth));
        if (Wrapped(span, want, width, height)) return want;
        if (!Wrapped(span, own, width, height)) return Shrunk(span, own, width, height);
        if (want - own < 0.5f) return Rewrap(span, own, width);
        // The largest size that holds, to half a pixel.
        float lo = own, hi = want;
        while (hi - lo > 0.5f)
        {
            float mid = (lo + hi) * 0.5f;
            if (Wrapped(span, mid, width, height)) lo = mid; else hi = mid;
        }
        return Rewrap(span, lo, width);
    }

    // Texts of scenes gone are forgotten with the rest once this many have been seen.
    private const int MostFitted = 4096;
    private readonly Dictionary<Text, FitMemo> fitted = new(MostFitted, ReferenceEqualityComparer.Instance);

    private readonly record struct FitMemo(string Text, float Width, float Height, float Scale, float Growth, float Size);

    private float Shrunk(ReadOnlySpan<char> span, float size, float width, float height)
    {
        float fitted = TextWrap.Fit(span, unitWidth, width, height, size, MathF.Max(6f, size * MinShrink), fonts.LineHeight(1f), lines);
        // The wrap above measured with widths at size 1 scaled; the lines for drawing are wrapped afresh at the size found.
        wrapSize = -1f;
        return Rewrap(span, fitted, width);
    }

    private bool Wrapped(ReadOnlySpan<char> span, float size, float width, float height)
    {
        wrapSize = size;
        TextWrap.Lines(span, glyphWidth, width, lines);
        return Holds(span, size, width, height);
    }

    private float Rewrap(ReadOnlySpan<char> span, float size, float width)
    {
        if (wrapSize != size)
        {
            wrapSize = size;
            TextWrap.Lines(span, glyphWidth, width, lines);
        }
        return size;
    }

    private void DrawField(InputField f, Rectangle rect, float scale, float time)
    {
        float round = 0.25f;
        Raylib.DrawRectangleRounded(rect, round, 8, Renderer.ToRl(f.color));
        var edge = f.isFocused ? new RColor(255, 196, 60, 255) : new RColor(60, 70, 90, 200);
        Raylib.DrawRectangleRoundedLinesEx(rect, round, 8, MathF.Max(1.5f, 2.5f * scale), edge);
        float size = MathF.Max(6f, f.fontSize * scale);
        float pad = 12f * scale;
        float y = rect.Y + (rect.Height - size) / 2f;
        bool empty = f.text.Length == 0;
        var shown = empty ? f.placeholder.AsSpan() : f.text.AsSpan();
        var colour = empty ? new RColor(120, 128, 140, 255) : new RColor(30, 34, 44, 255);
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        if (f.isFocused && f.allSelected && !empty)
            Raylib.DrawRectangleRec(new Rectangle(rect.X + pad - 2f, y - size * 0.05f, fonts.Measure(shown, size) + 4f, size * 1.15f), new RColor(120, 176, 255, 150));
        fonts.Draw(shown, new Vector2(rect.X + pad, y), size, colour);
        if (f.isFocused && ((int)(time * 2f) & 1) == 0)
        {
            int caret = Math.Clamp(f.caret, 0, f.text.Length);
            float cx = rect.X + pad + fonts.Measure(f.text.AsSpan(0, caret), size) + 1f;
            Raylib.DrawRectangleRec(new Rectangle(cx, y, MathF.Max(2f, 2f * scale), size * 1.05f), new RColor(30, 34, 44, 255));
        }
        Raylib.EndScissorMode();
    }
}
