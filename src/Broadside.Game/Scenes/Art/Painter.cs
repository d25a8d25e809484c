/*
 * Rasterises simple shapes into a float RGBA buffer and turns the result into a Sprite. Each shape
 * method gives its outline as a signed distance function with a bounding box to Fill, which turns
 * distance into edge cover and has Blend mix the colour in. Hole and ClipCircle scale the stored
 * alpha directly instead. Calls chain and act at once on the shared buffer, so their order is the
 * paint order: later shapes cover earlier ones, and a cut affects only what was drawn before it.
 */
using System.Numerics;
using Broadside.Platform;

namespace Broadside.Scenes.Art;

/// <summary>A small RGBA canvas for icons drawn by code (y down, origin top left), with soft edges.</summary>
public sealed class Painter
{
    public readonly int W, H;
    /// <summary>
    /// Rows run from the top, four floats a pixel, with red of (x, y) at (y * W + x) * 4. A new
    /// canvas is all zeros, so fully transparent.
    /// </summary>
    private readonly float[] px; // premultiplied-free RGBA floats

    public Painter(int w = 128, int h = 128) { W = w; H = h; px = new float[w * h * 4]; }

    private void Blend(int x, int y, Color c, float cover)
    {
        if (x < 0 || y < 0 || x >= W || y >= H || cover <= 0) return;
        float a = c.a * Math.Clamp(cover, 0, 1);
        int i = (y * W + x) * 4;
        float da = px[i + 3];
        // Colours are stored without alpha multiplied in, hence the division by oa. Half-covered
        // white over opaque black gives oa = 0.5 + 1 * 0.5 = 1 and a grey of 0.5; over an empty
        // pixel da is 0, so the colour comes out unchanged and soft edges get no dark fringe.
        float oa = a + da * (1 - a);
        if (oa <= 1e-6f) return;
        px[i] = (c.r * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (c.g * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (c.b * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>Fills every pixel whose signed distance (pixels, negative inside) the function gives.</summary>
    private void Fill(Func<Vector2, float> sdf, Color c, float x0, float y0, float x1, float y1)
    {
        // The extra pixel on each side leaves room for the soft edge. Pixels beyond the box are
        // not visited, so callers must pass one that holds the whole shape.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(W - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(H - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                // Measured at the pixel's centre: a distance of -0.5 gives full cover, 0 gives
                // half, 0.5 gives none.
                Blend(x, y, c, 0.5f - d);
            }
    }

    public Painter Circle(float cx, float cy, float r, Color c)
    {
        Fill(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, c, cx - r, cy - r, cx + r, cy + r);
        return this;
    }

    /// <summary>Cuts a round hole: lowers alpha inside the circle.</summary>
    public Painter Hole(float cx, float cy, float r)
    {
        for (int y = Math.Max(0, (int)(cy - r) - 1); y <= Math.Min(H - 1, (int)(cy + r) + 1); y++)
            for (int x = Math.Max(0, (int)(cx - r) - 1); x <= Math.Min(W - 1, (int)(cx + r) + 1); x++)
            {
                float cover = Math.Clamp(0.5f - (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - r), 0, 1);
                px[(y * W + x) * 4 + 3] *= 1 - cover;
            }
        return this;
    }

    /// <summary>Keeps only what lies inside the circle: round badges.</summary>
    public Painter ClipCircle(float cx, float cy, float r)
    {
        // Visits the whole canvas, not just the circle's box, because the pixels to clear are
        // those outside.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float keep = Math.Clamp(0.5f - (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - r), 0, 1);
                px[(y * W + x) * 4 + 3] *= keep;
            }
        return this;
    }

    public Painter Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        Fill(p =>
        {
            var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
            // Exact for a circle, otherwise an estimate scaled by the shorter radius. With radii
            // 40 and 10, a point 2 pixels past the long end gives (1.05 - 1) * 10 = 0.5, so the
            // edge is softer there.
            return (q.Length() - 1) * MathF.Min(rx, ry);
        }, c, cx - rx, cy - ry, cx + rx, cy + ry);
        return this;
    }

    public Painter Rect(float x, float y, float w, float h, Color c, float radius = 0)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - radius, hy = h / 2 - radius;
        Fill(p =>
        {
            var d = new Vector2(MathF.Abs(p.X - cx) - hx, MathF.Abs(p.Y - cy) - hy);
            // The box was shrunk by the radius and is grown back here, which rounds the corners: a
            // 20 by 20 box with radius 10 shrinks to a point and comes out as a circle.
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
        }, c, x, y, x + w, y + h);
        return this;
    }

    /// <summary>A convex or concave polygon (even-odd), with anti-aliased edges.</summary>
    public Painter Poly(Color c, params Vector2[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        Fill(p =>
        {
            float d = float.MaxValue; bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j]; var b = pts[i];
                var e = b - a; var w = p - a;
                // Nearest point on the edge, held between its ends; the small floor keeps a
                // repeated point from dividing by zero.
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
                d = MathF.Min(d, (w - e * t).Length());
                // Counts edges crossed to the right of the pixel. The Y test skips level edges, so
                // the division is never by zero, and counts a shared corner consistently.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            }
            return inside ? -d : d;
        }, c, x0, y0, x1, y1);
        return this;
    }

    public Painter Line(float ax, float ay, float bx, float by, float width, Color c)
    {
        var a = new Vector2(ax, ay); var b = new Vector2(bx, by);
        Fill(p =>
        {
            var e = b - a; var w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
            // Clamping t gives the line round caps; equal end points draw a dot as wide as the
            // line.
            return (w - e * t).Length() - width / 2;
        }, c, MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width);
        return this;
    }

    public static Vector2 P(float x, float y) => new(x, y);

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[W * H * 4];
        // Clamped before the cast, as a channel above 1 would otherwise wrap round to a dark
        // value.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        return new Sprite(name, W, H, bytes);
    }
}
