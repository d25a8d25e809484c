/*
 * Paints the game's small 128x128 images from plain shapes, with y running downwards and later
 * shapes covering earlier ones. Each member hands MeshCache.Sprite a key and a painting callback;
 * the indexed families (hulls, captains, skills) append their number to the key, so two images
 * must not share one. Hull and captain pictures read their design tables inside the callback,
 * while the skill badges go through SkillMark and take their number from the colour table. Many
 * images are plain white, so the place that shows them can give the colour. Star supplies the
 * outlines for the coin and the burst badge.
 */
using System.Numerics;
using Broadside.Platform;
using static Broadside.Scenes.Art.Painter;

namespace Broadside.Scenes.Art;

/// <summary>Shop icons and small HUD images, painted once (128x128 RGBA).</summary>
public static class Icons
{
    static readonly Color Sky = Color.Hex(0x9fdcff);
    static readonly Color Sea = Color.Hex(0x2386c8);

    /// <summary>Hull i seen from the side on a round badge; bigger hulls fill more of it.</summary>
    public static Sprite Hull(int i) => MeshCache.Sprite("icon.hull." + i, p =>
    {
        // The index must be valid in the design table; it also sets the drawn size below.
        var s = Hulls.Designs[i];
        p.Circle(64, 64, 62, Color.Hex(0x1b4f7a)).Circle(64, 64, 58, Sky);
        p.Poly(Sea, P(8, 86), P(120, 86), P(104, 114), P(64, 122), P(24, 114));
        // Length and height grow with the index: hull 0 is 52 long and 14 high with x0 at 34, hull
        // 5 is 94.5 long and 22 high with x0 at 12.75. The waterline stays at y 86 for all of
        // them.
        float len = 52 + i * 8.5f, h = 14 + i * 1.6f, x0 = 64 - len / 2 - 4, y = 86;
        // The right end is longer and 4 pixels higher, which makes it the bow. The bottom edge
        // lies 8 pixels below the waterline, so the hull has to be painted after the sea.
        p.Poly(Palette.Wood, P(x0, y - h), P(x0 + len + 10, y - h - 4), P(x0 + len - 6, y + 8), P(x0 + 8, y + 8));
        p.Rect(x0 + 2, y - h * 0.55f, len, 4, Palette.Gold);
        // Integer division: 6 cannons give 4 ports, and even a hull with none shows 2.
        int ports = Math.Max(2, s.MaxCannons / 2 + 1);
        // Spreads the ports evenly from 10 pixels inside one end to 10 inside the other. With
        // length 52 and 4 ports the step is 32 / 3, about 10.7 pixels.
        for (int k = 0; k < ports; k++) p.Rect(x0 + 10 + k * (len - 20) / Math.Max(1, ports - 1) - 2, y - h * 0.15f, 5, 4, Palette.Port);
        var masts = Hulls.Masts(s);
        foreach (var (mx, mh) in masts)
        {
            // The mast's place is scaled from the design's length to the drawn length, with 0
            // landing on the icon's centre; a mast a quarter length forward on hull 0 stands at 64
            // + 13 = 77. Each unit of mast height adds 9.5 pixels above the deck.
            float px = 64 + mx / s.Length * len, top = y - h - mh * 9.5f;
            p.Rect(px - 1.5f, top, 3, y - h - top, Palette.Mast);
            float w = 14 + i * 1.8f;
            // The upper sail ends at half the mast and the lower one starts at 55%, so a thin gap
            // separates them whatever the mast height.
            p.Poly(s.SailColor, P(px - w, top + 6), P(px + w, top + 6), P(px + w + 2, top + (y - h - top) * 0.5f), P(px - w - 2, top + (y - h - top) * 0.5f));
            p.Poly(s.SailColor, P(px - w * 0.8f, top + (y - h - top) * 0.55f), P(px + w * 0.8f, top + (y - h - top) * 0.55f), P(px + w + 3, y - h - 4), P(px - w - 3, y - h - 4));
            p.Poly(Palette.Red, P(px, top - 8), P(px - 12, top - 5), P(px, top - 2));
        }
        // Foam strokes alternate between y 104 and 110.
        for (int k = 0; k < 4; k++) p.Rect(16 + k * 26, 104 + (k % 2) * 6, 14, 2.5f, Color.Hex(0xffffff, 0.6f), 1);
        // Trims to the badge's own radius: the sea's lower corners lie about 64 pixels from the
        // centre, just outside it.
        return p.ClipCircle(64, 64, 62);
    });

    /// <summary>Captain i's portrait: face, hat and the details of the figure.</summary>
    public static Sprite Captain(int i) => MeshCache.Sprite("icon.captain." + i, p =>
    {
        var s = Captains.Designs[i];
        var black = Color.Hex(0x1d1d22);
        p.Circle(64, 64, 62, Color.Hex(0x3a2a1c)).Circle(64, 64, 58, Color.Hex(0xf3e3c3));
        // The coat runs to the image's bottom edge, past the badge, and relies on the final clip.
        // It comes before the head, which overlaps the collar.
        p.Poly(s.Coat, P(22, 128), P(30, 96), P(64, 88), P(98, 96), P(106, 128));
        p.Poly(Palette.Gold, P(61, 92), P(67, 92), P(67, 126), P(61, 126));
        if (s.Epaulettes) { p.Rect(24, 92, 22, 7, Palette.Gold, 3); p.Rect(82, 92, 22, 7, Palette.Gold, 3); }
        p.Circle(64, 62, 26, s.SkinTone);
        // Painted before the eyes because an eye patch reaches down to y 65, over the beard's top
        // edge at 62.
        if (s.Beard is { } beard) p.Poly(beard, P(40, 62), P(88, 62), P(82, 84), P(64, 96), P(46, 84));
        p.Circle(54, 58, 3.2f, black);
        // The strap's slope takes it through the middle of the patch: at x 74 it is at about y 59.
        if (s.EyePatch) { p.Circle(74, 58, 7, black); p.Line(40, 46, 88, 64, 3, black); }
        else p.Circle(74, 58, 3.2f, black);
        // The mouth would fall inside the beard's area, so only a beardless face gets one.
        if (s.Beard == null) p.Line(56, 74, 72, 74, 2.5f, Color.Hex(0x9a4a3a));
        var hc = s.HatColor;
        // Hats come after the face so that they cover the top of the head, which starts at y 36,
        // and the upper end of a patch strap. A value without a case leaves the head bare.
        switch (s.Hat)
        {
            case Hat.Bandana: p.Poly(hc, P(37, 52), P(44, 34), P(64, 30), P(84, 34), P(91, 52)); p.Poly(hc, P(88, 46), P(104, 56), P(96, 62)); break;
            case Hat.Cap: p.Rect(40, 28, 48, 22, hc, 8); p.Rect(36, 46, 56, 6, black, 3); break;
            case Hat.Tricorn: p.Poly(hc, P(24, 44), P(64, 18), P(104, 44), P(64, 38)); p.Circle(64, 34, 4, Palette.Gold); break;
            case Hat.Bicorne: p.Poly(hc, P(18, 46), P(64, 14), P(110, 46)); p.Circle(64, 34, 5, Palette.Gold); break;
            case Hat.Beanie: p.Rect(40, 24, 48, 26, hc, 10); p.Circle(64, 22, 6, Color.White); break;
            case Hat.Plumed: p.Ellipse(64, 44, 46, 8, hc); p.Rect(46, 22, 36, 22, hc, 6); p.Line(78, 26, 104, 8, 7, Color.Hex(0xff6fb5)); break;
            case Hat.TopHat: p.Ellipse(64, 44, 36, 6, hc); p.Rect(46, 8, 36, 36, hc, 2); p.Rect(46, 34, 36, 5, Color.Hex(0xb03030)); break;
            case Hat.Crown: p.Poly(hc, P(40, 44), P(40, 22), P(50, 32), P(57, 16), P(64, 30), P(71, 16), P(78, 32), P(88, 22), P(88, 44)); p.Circle(64, 38, 3.5f, Palette.Red); break;
        }
        if (s.Parrot)
        {
            // The bird sits on the right shoulder, so it must follow the coat and the epaulettes.
            p.Ellipse(98, 88, 9, 13, Color.Hex(0x2fc04a));
            p.Circle(98, 74, 7, Color.Hex(0xe03030));
            p.Poly(Palette.Gold, P(103, 72), P(110, 76), P(103, 78));
        }
        return p.ClipCircle(64, 64, 62);
    });

    /// <summary>A plain rounded white bar for tinted fills.</summary>
    public static Sprite WhiteBar => MeshCache.Sprite("bar.white", p => p.Rect(0, 8, 128, 112, Color.White, 20));

    /// <summary>
    /// An 8-pixel band with an open middle: the auto-attack button relies on it to show the dark
    /// disc laid underneath.
    /// </summary>
    public static Sprite Ring => MeshCache.Sprite("ring.white", p => p.Circle(64, 64, 63, Color.White).Hole(64, 64, 55));

    public static Sprite Round => MeshCache.Sprite("round.white", p => p.Circle(64, 64, 62, Color.White));

    /// <summary>Slowed-status mark: a chain link.</summary>
    public static Sprite Slow => MeshCache.Sprite("icon.slow", p =>
    {
        p.Circle(64, 64, 60, Color.Hex(0x2b6bd8));
        // The link's opening is painted in the badge's blue, not cut out, so a change of badge
        // colour must be made in all three places.
        p.Ellipse(48, 64, 24, 14, Color.White).Ellipse(48, 64, 15, 6, Color.Hex(0x2b6bd8));
        p.Ellipse(80, 64, 24, 14, Color.White).Ellipse(80, 64, 15, 6, Color.Hex(0x2b6bd8));
        // Bridges the strip from x 56 to 72 where the two links overlap.
        p.Rect(56, 60, 16, 8, Color.White, 3);
        return p;
    });

    public static Sprite Skull => MeshCache.Sprite("icon.kills", p =>
    {
        p.Circle(64, 56, 36, Color.White).Rect(44, 72, 40, 26, Color.White, 6);
        p.Circle(50, 56, 10, Color.Hex(0x202020)).Circle(78, 56, 10, Color.Hex(0x202020));
        p.Poly(Color.Hex(0x202020), P(64, 66), P(58, 78), P(70, 78));
        // Dark gaps between the teeth, ending exactly at the jaw's lower edge, y 98.
        for (int k = 0; k < 3; k++) p.Rect(50 + k * 11, 88, 5, 10, Color.Hex(0x202020));
        return p;
    });

    public static Sprite ShipMark => MeshCache.Sprite("icon.players", p =>
    {
        p.Poly(Color.White, P(16, 80), P(112, 80), P(96, 104), P(30, 104));
        // The mast runs 2 pixels into the hull so that no seam shows between them.
        p.Rect(60, 20, 6, 62, Color.White);
        p.Poly(Color.White, P(68, 24), P(104, 72), P(68, 72));
        p.Poly(Color.White, P(56, 30), P(28, 72), P(56, 72));
        return p;
    });

    /// <summary>
    /// Both bars lie 8 to 28 pixels from the centre line, which keeps the sign centred.
    /// </summary>
    public static Sprite Pause => MeshCache.Sprite("icon.pause", p => p.Rect(36, 28, 20, 72, Color.White, 5).Rect(72, 28, 20, 72, Color.White, 5));

    public static Sprite Crosshair => MeshCache.Sprite("icon.fire", p =>
    {
        // The hole has to come straight after the disc: the ticks reach in to 20 pixels from the
        // centre and the dot fills 10, so a later hole of radius 34 would cut them away.
        p.Circle(64, 64, 44, Color.White).Hole(64, 64, 34);
        var w = Color.White;
        p.Rect(60, 8, 8, 36, w, 3).Rect(60, 84, 8, 36, w, 3).Rect(8, 60, 36, 8, w, 3).Rect(84, 60, 36, 8, w, 3);
        p.Circle(64, 64, 10, w);
        return p;
    });

    /// <summary>A loudspeaker with sound waves.</summary>
    public static Sprite Speaker => MeshCache.Sprite("icon.speaker", p =>
    {
        var w = Color.White;
        p.Rect(18, 48, 24, 32, w, 4).Poly(w, P(38, 48), P(70, 20), P(70, 108), P(38, 80));
        foreach (float r in new[] { 28f, 46f })
            for (int k = -5; k < 5; k++)
            {
                // Ten short segments cover -0.55 to 0.55 radians, each starting where the last one
                // ended, so the wave looks unbroken.
                float a0 = k * 0.11f, a1 = (k + 1) * 0.11f;
                // The height is stretched 1.6 times to make a tall arc: the outer wave ends near
                // (109, 64 ± 38).
                p.Line(70 + MathF.Cos(a0) * r, 64 + MathF.Sin(a0) * r * 1.6f, 70 + MathF.Cos(a1) * r, 64 + MathF.Sin(a1) * r * 1.6f, 8, w);
            }
        return p;
    });

    /// <summary>The loudspeaker without its waves, crossed by a red stroke: sound off.</summary>
    public static Sprite SpeakerOff => MeshCache.Sprite("icon.speaker.off", p =>
    {
        var w = Color.White;
        // Same coordinates as the body in Speaker, so the picture doesn't jump when one replaces
        // the other; change both together.
        p.Rect(18, 48, 24, 32, w, 4).Poly(w, P(38, 48), P(70, 20), P(70, 108), P(38, 80));
        p.Line(84, 40, 120, 88, 10, w).Line(120, 40, 84, 88, 10, w);
        // The wider dark stroke goes first and leaves a 2.5-pixel outline on each side of the red
        // one.
        p.Line(12, 112, 116, 16, 12, Color.Hex(0x1a1a1a)).Line(14, 110, 114, 18, 7, Color.Hex(0xff4a3d));
        return p;
    });

    /// <summary>The arrow that points out something affordable.</summary>
    public static Sprite UpArrow => MeshCache.Sprite("icon.uparrow", p =>
    {
        var edge = Color.Hex(0x1d6b2a);
        // The border is a larger arrow under a smaller one: the shaft is 48 wide here and 32 in
        // green, leaving 8 pixels each side.
        p.Poly(edge, P(64, 4), P(124, 66), P(88, 66), P(88, 124), P(40, 124), P(40, 66), P(4, 66));
        p.Poly(Palette.Green, P(64, 16), P(110, 60), P(80, 60), P(80, 116), P(48, 116), P(48, 60), P(18, 60));
        return p;
    });

    /// <summary>The menu tour's pointer: a gold arrow pointing left, at the button to press.</summary>
    public static Sprite PointLeft => MeshCache.Sprite("icon.pointleft", p =>
    {
        var edge = Color.Hex(0x8a5a00);
        // These are UpArrow's corners with x and y swapped, so a change of shape there has to be
        // mirrored here.
        p.Poly(edge, P(4, 64), P(66, 4), P(66, 40), P(124, 40), P(124, 88), P(66, 88), P(66, 124));
        p.Poly(Palette.Gold, P(16, 64), P(60, 18), P(60, 48), P(116, 48), P(116, 80), P(60, 80), P(60, 110));
        return p;
    });

    /// <summary>A heart: hit points.</summary>
    public static Sprite Heart => MeshCache.Sprite("icon.heart", p =>
    {
        var c = Color.Hex(0xff5a5a);
        // The triangle starts inside both circles, and the shared colour hides the joins.
        p.Circle(44, 50, 28, c).Circle(84, 50, 28, c).Poly(c, P(18, 62), P(110, 62), P(64, 114));
        return p;
    });

    /// <summary>Speed lines behind a wedge.</summary>
    public static Sprite Speed => MeshCache.Sprite("icon.speed", p =>
    {
        var c = Color.Hex(0x7fd0ff);
        // The notch at x 76 leaves room for the middle speed line, which ends at 62.
        p.Poly(c, P(56, 24), P(118, 64), P(56, 104), P(76, 64));
        p.Rect(8, 40, 48, 10, c, 5).Rect(18, 59, 44, 10, c, 5).Rect(8, 78, 48, 10, c, 5);
        return p;
    });

    /// <summary>A cannon seen from the side.</summary>
    public static Sprite CannonIcon => MeshCache.Sprite("icon.cannon", p =>
    {
        p.Poly(Color.Hex(0x9aa3ad), P(14, 46), P(104, 34), P(110, 62), P(18, 74));
        p.Rect(100, 30, 14, 36, Color.Hex(0x9aa3ad), 4);
        // The wheel's top reaches y 66, above the barrel's lower edge, so it is painted last to
        // stand in front.
        p.Circle(46, 88, 22, Color.Hex(0x8b5a2b)).Circle(46, 88, 8, Color.Hex(0x3a2a1c));
        return p;
    });

    /// <summary>A spiked sea mine.</summary>
    public static Sprite MineIcon => MeshCache.Sprite("icon.mine", p =>
    {
        var c = Color.Hex(0xd0d6dc);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            // Spikes start at the centre, 45 degrees apart; the body painted afterwards hides all
            // but their outer 20 pixels.
            p.Line(64, 64, 64 + MathF.Cos(a) * 56, 64 + MathF.Sin(a) * 56, 9, c);
        }
        p.Circle(64, 64, 36, c).Circle(52, 52, 8, Color.White);
        return p;
    });

    /// <summary>Skill n's card icon, in the order of the skill table: a coloured badge with a white mark.</summary>
    public static Sprite Skill(int n) => MeshCache.Sprite("icon.skill." + n, p => SkillMark(p, n));

    /// <summary>How many skill icons there are.</summary>
    public static int SkillCount => SkillColours.Length;

    /// <summary>The nine skill icons, by skill number.</summary>
    public static Sprite[] Skills()
    {
        // A new array on each call, so a caller may keep or alter it. Index and skill number are
        // the same, which the level-up panel's icon list takes over.
        var all = new Sprite[SkillColours.Length];
        for (int i = 0; i < all.Length; i++) all[i] = Skill(i);
        return all;
    }

    /// <summary>
    /// The position is the skill number, and the length decides how many icons exist. An added
    /// colour gets the burst mark until SkillMark has a case for it.
    /// </summary>
    static readonly Color[] SkillColours =
    {
        Color.Hex(0xd8573a), Color.Hex(0xb8322e), Color.Hex(0x2f9e5b), Color.Hex(0x2b7fd0), Color.Hex(0x7a4fc4),
        Color.Hex(0x1f9aa6), Color.Hex(0x3a8fe0), Color.Hex(0xe0962a), Color.Hex(0x9c2a2a),
    };

    private static Painter SkillMark(Painter p, int n)
    {
        // An out-of-range number still gives a badge: 12 takes the last colour and -1 the first,
        // and both fall to the burst mark below.
        var bg = SkillColours[Math.Clamp(n, 0, SkillColours.Length - 1)];
        var w = Color.White;
        p.Circle(64, 64, 62, Color.Hex(0xffffff, 0.9f)).Circle(64, 64, 57, bg);
        switch (n)
        {
            case 0: // two balls side by side
                Ball(p, 44, 66, 17); Ball(p, 84, 66, 17);
                break;
            case 1: // three balls in a pyramid
                Ball(p, 40, 78, 15); Ball(p, 88, 78, 15); Ball(p, 64, 44, 15);
                break;
            case 2: // a ball in a turning arrow: faster reload
                p.Circle(64, 64, 38, w).Hole(64, 64, 29);
                // A wedge in the badge's colour opens the ring at the upper right, making room for
                // the arrowhead. Its point is at the centre, so the ball comes after it.
                p.Poly(bg, P(64, 64), P(120, 10), P(124, 64));
                p.Poly(w, P(92, 28), P(110, 50), P(86, 54));
                Ball(p, 64, 64, 15);
                break;
            case 3: // a ball with speed lines
                Ball(p, 80, 64, 20);
                p.Line(18, 50, 54, 50, 7, w).Line(10, 64, 52, 64, 7, w).Line(18, 78, 54, 78, 7, w);
                break;
            case 4: // a target
                // Discs go from largest to smallest, white and background in turn; any other order
                // would bury the inner rings.
                p.Circle(64, 64, 40, w).Circle(64, 64, 31, bg).Circle(64, 64, 22, w).Circle(64, 64, 13, bg).Circle(64, 64, 6, w);
                p.Line(64, 14, 64, 30, 6, w).Line(64, 98, 64, 114, 6, w).Line(14, 64, 30, 64, 6, w).Line(98, 64, 114, 64, 6, w);
                break;
            case 5: // a ship's range widening in arcs
                for (int k = 0; k < 3; k++)
                {
                    float r = 24 + k * 14;
                    p.Circle(64, 92, r + 3.5f, w).Hole(64, 92, r - 3.5f);
                }
                // Covers everything except a wedge of about 100 degrees above the ship, which
                // turns full circles into arcs. The ship's dot follows because it sits on the
                // wedge's point.
                p.Poly(bg, P(64, 92), P(0, 40), P(0, 128), P(128, 128), P(128, 40));
                p.Circle(64, 92, 9, w);
                break;
            case 6: // double chevron: faster sailing
                p.Poly(w, P(30, 34), P(50, 34), P(78, 64), P(50, 94), P(30, 94), P(58, 64));
                p.Poly(w, P(62, 34), P(82, 34), P(110, 64), P(82, 94), P(62, 94), P(90, 64));
                break;
            case 7: // a curved arrow: tighter turns
                p.Circle(56, 74, 36, w).Hole(56, 74, 26);
                // Two masks leave only the ring's upper left quarter: this one hides all below y
                // 74, the next all to the right of x 56. The arrowhead and stem lie in masked
                // areas and so must come later.
                p.Poly(bg, P(56, 74), P(0, 74), P(0, 128), P(128, 128), P(128, 74));
                p.Poly(bg, P(56, 74), P(56, 0), P(128, 0), P(128, 74));
                p.Poly(w, P(76, 28), P(104, 38), P(78, 60));
                p.Line(20, 74, 20, 100, 10, w);
                break;
            default: // a burst: more damage
                p.Poly(Color.Hex(0xffd35a), Star(16, 46, 22));
                p.Circle(64, 64, 16, w);
                break;
        }
        // Also needed because the masks of cases 5 and 7 run out to the image's corners.
        return p.ClipCircle(64, 64, 62);

        // The white rim adds 3 pixels to the radius given, so allow for it when spacing balls: two
        // of radius 17 set 40 apart just touch.
        static void Ball(Painter q, float x, float y, float r) =>
            q.Circle(x, y, r + 3, Color.White).Circle(x, y, r, Color.Hex(0x1d2430)).Circle(x - r * 0.35f, y - r * 0.35f, r * 0.28f, Color.Hex(0x8a97aa));
    }

    /// <summary>A coin: gold disc with a rim and a star.</summary>
    public static Sprite Coin => MeshCache.Sprite("icon.coin", p =>
    {
        p.Circle(64, 64, 58, Color.Hex(0xb07d12)).Circle(64, 64, 50, Palette.Gold).Circle(64, 64, 40, Color.Hex(0xe8b62a));
        // Ten corners make a five-pointed star, which fits inside the inner disc of radius 40.
        return p.Poly(Color.Hex(0xfff1b0), Star(10, 26, 11));
    });

    /// <summary>A star round the icon's centre: corners alternately at the outer and inner radius, the first straight up.</summary>
    private static System.Numerics.Vector2[] Star(int corners, float outer, float inner)
    {
        var pts = new System.Numerics.Vector2[corners];
        for (int k = 0; k < corners; k++)
        {
            // The count must be even, or the last and first corners would both be outer ones. With
            // 10 corners the step is 36 degrees: corner 0 is at the outer radius, corner 1 at the
            // inner.
            float a = MathF.Tau * k / corners, r = k % 2 == 0 ? outer : inner;
            // Sine for x and minus cosine for y start at the top and go clockwise, since y grows
            // downwards.
            pts[k] = P(64 + MathF.Sin(a) * r, 64 - MathF.Cos(a) * r);
        }
        return pts;
    }

    /// <summary>A house: the way back to the menu.</summary>
    public static Sprite Home => MeshCache.Sprite("icon.home", p =>
        p.Poly(Color.White, P(64, 18), P(114, 62), P(100, 62), P(100, 108), P(28, 108), P(28, 62), P(14, 62))
         .Rect(54, 76, 20, 32, Palette.Navy.WithAlpha(0.65f), 3));
}
