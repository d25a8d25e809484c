using System.Numerics;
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
    private readonly List<(int start, int length)> lines = new();
    private readonly Func<char, float> glyphWidth;
    private float wrapSize;
    private readonly Renderer renderer;
    private static readonly RColor Shadow = new(0, 0, 0, 110);
    private static readonly RColor Outline = new(20, 28, 40, 230);

    public UiDrawer(FontSet fonts, Renderer renderer)
    {
        this.fonts = fonts;
        this.renderer = renderer;
        glyphWidth = c => fonts.Measure(new ReadOnlySpan<char>(in c), wrapSize);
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
        var cam = rt.Render.MainCamera;
        if (cam == null) return;
        var ct = cam.transform;
        var fwd = ct.forward;
        float screenH = Raylib.GetScreenHeight(), screenW = Raylib.GetScreenWidth();
        var list = rt.Render.Texts;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.enabled || t.destroyed || t.text.Length == 0 || !t.gameObject.activeInHierarchy) continue;
            var p = t.transform.position;
            float depth = Vector3.Dot(p - ct.position, fwd);
            if (depth <= cam.nearClipPlane) continue;
            var sp = Raylib.GetWorldToScreen(Renderer.ToGl(p), renderer.View);
            float px = cam.orthographic
                ? t.characterSize * screenH / (2f * cam.orthographicSize)
                : t.characterSize * screenH / (2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
            // A wider field of view (a longer attack range) must not shrink names below reading size.
            px = Math.Clamp(px, MathF.Max(13f, screenH / 48f), 96f);
            // Off screen: no line is wider than a full-size glyph per character, nor taller than the text.
            float reachX = px * t.text.Length * 0.5f + px, reachY = px * 1.2f * (1 + t.text.Length);
            if (sp.X < -reachX || sp.X > screenW + reachX || sp.Y < -reachY || sp.Y > screenH + reachY) continue;
            DrawBlock(t.text, sp, px, Renderer.ToRl(t.color), centred: true);
        }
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
                case Text t: DrawText(t, rect, rtf.ScreenScale); break;
                case InputField f: DrawField(f, rect, rtf.ScreenScale, blink); break;
            }
        }
    }

    /// <summary>
    /// Whether a UI rectangle is drawn: one folded away (a strip scaled to nothing between messages) has
    /// nothing to show, and a text there would still come out at the smallest size.
    /// </summary>
    public static bool Shows(UiRect r) => r.width >= 0.5f && r.height >= 0.5f;

    private readonly string[] fpsTexts = new string[241];

    /// <summary>The frame-rate figure (when <paramref name="fps"/> is not negative) and the pause notice, over everything.</summary>
    public void DrawOverlay(int fps, bool paused)
    {
        float h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth();
        float size = MathF.Max(14f, h / 720f * 22f);
        if (fps >= 0)
        {
            int i = Math.Min(fps, fpsTexts.Length - 1);
            // Made once per figure: the overlay allocates nothing per frame.
            var text = fpsTexts[i] ??= "帧率 " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            fonts.DrawOutlined(text, new Vector2(size * 0.5f, h - size * 1.6f), size, new RColor(255, 255, 255, 255), Outline);
        }
        if (paused)
        {
            Raylib.DrawRectangle(0, 0, (int)w, (int)h, new RColor(0, 0, 0, 110));
            float big = size * 2.2f;
            float tw = fonts.Measure(PausedText, big);
            fonts.DrawOutlined(PausedText, new Vector2((w - tw) / 2f, (h - big) / 2f), big, new RColor(255, 255, 255, 255), Outline);
        }
    }

    public const string PausedText = "已暂停";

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

    private void DrawText(Text t, Rectangle rect, float scale)
    {
        if (t.text.Length == 0 || t.color.a <= 0.003f) return;
        float size = MathF.Max(6f, t.fontSize * scale);
        var span = t.text.AsSpan();
        wrapSize = size;
        TextWrap.Lines(span, glyphWidth, rect.Width, lines);
        float lh = fonts.LineHeight(size);
        int a = (int)t.alignment;
        int col = a % 3, row = a / 3;
        float blockH = lines.Count * lh;
        float y = row == 0 ? rect.Y : row == 1 ? rect.Y + (rect.Height - blockH) / 2f : rect.Y + rect.Height - blockH;
        y += (lh - size) * 0.5f;
        var color = Renderer.ToRl(t.color);
        var shadow = new RColor(Shadow.R, Shadow.G, Shadow.B, (byte)(Shadow.A * t.color.a));
        float off = MathF.Max(1f, size * 0.06f);
        foreach (var (start, length) in lines)
        {
            var line = span.Slice(start, length);
            float w = fonts.Measure(line, size);
            float x = col == 0 ? rect.X : col == 1 ? rect.X + (rect.Width - w) / 2f : rect.X + rect.Width - w;
            if (t.shadow) fonts.Draw(line, new Vector2(x + off, y + off), size, shadow);
            fonts.Draw(line, new Vector2(x, y), size, color);
            y += lh;
        }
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
