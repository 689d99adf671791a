/*
 * Paints the single pictures of a battle: tiles, pickups, projectiles, warnings, air-drop boxes,
 * bosses and the pieces of the boss intro. Each public method paints one picture onto the Painter
 * it is given; the class itself holds no state, though many methods set the painter's Outline. The
 * usual order is shadow, filled body, details clipped to that body, and the ink outline last. Some
 * pictures build on others: QuestionBlock starts from Block, the obstacles and MissileBlock from
 * SteelPlate, and BossFlash repaints Boss. Every Save needs its Restore, or a clip or scale would
 * carry over into later painting.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>Blocks, bombs, pickups, missiles, boxes and bosses.</summary>
public static class BattlePainter
{
    /// <summary>A jelly-candy block in the colour of its break effect.</summary>
    public static void Block(Painter p, SKColor colour, int variant)
    {
        // The outline follows the width, so 144 gives 6, while the pad, the marks and the
        // highlights are fixed sizes that do not grow with the canvas.
        float o = p.Outline = p.Width / 24f;
        float pad = 8;
        // The body keeps 8 units free on each side and 12 at the bottom, where the shadow falls 4
        // lower.
        using var body = Painter.RoundRect(pad, pad, p.Width - 2 * pad, p.Height - 2 * pad - 4, p.Width * 0.2f);
        p.SoftShadow(body, 0, 4, 3);
        p.FillVertical(body, Palette.Lighten(colour, 0.25f), Palette.Darken(colour, 0.25f));
        p.Canvas.Save();
        // The clip keeps the face, mark and highlights inside the rounded corners. It is lifted
        // before the outline, because a stroke straddles its path and would lose its outer half.
        p.Canvas.ClipPath(body, antialias: true);
        using (var face = Painter.RoundRect(pad + 16, pad + 14, p.Width - 2 * pad - 32, p.Height - 2 * pad - 38, p.Width * 0.13f))
        {
            p.FillVertical(face, Palette.Lighten(colour, 0.4f), Palette.Lighten(colour, 0.08f));
            // a light pattern per kind so colour-blind players can tell them apart too
            var mark = Palette.WithAlpha(SKColors.White, 0.22f);
            float cx = p.Cx, cy = p.Cy - 4;
            switch (variant)
            {
                case 0: p.Circle(cx, cy, 26, mark); break;
                case 1: using (var d = Painter.Polygon(new SKPoint(cx, cy - 30), new SKPoint(cx + 30, cy), new SKPoint(cx, cy + 30), new SKPoint(cx - 30, cy))) p.Fill(d, mark); break;
                case 2: using (var st = Painter.Star(cx, cy, 32, 15)) p.Fill(st, mark); break;
                case 3: using (var h = Painter.Heart(cx, cy + 2, 60)) p.Fill(h, mark); break;
                case 4: using (var sq = Painter.RoundRect(cx - 24, cy - 24, 48, 48, 8)) p.Fill(sq, mark); break;
                // Any variant outside 0 to 4 ends up here with a rounded triangle.
                default: using (var tr = Painter.SmoothPolygon(4, new SKPoint(cx, cy - 30), new SKPoint(cx + 30, cy + 24), new SKPoint(cx - 30, cy + 24))) p.Fill(tr, mark); break;
            }
            p.Stroke(face, Palette.WithAlpha(Palette.Darken(colour, 0.4f), 0.5f), 3);
        }
        using (var shine = Painter.RoundRect(pad + 12, pad + 6, p.Width * 0.32f, 10, 5)) p.Fill(shine, Palette.WithAlpha(SKColors.White, 0.7f));
        p.Circle(p.Width - pad - 20, pad + 11, 5, Palette.WithAlpha(SKColors.White, 0.6f));
        p.Canvas.Restore();
        p.Stroke(body, Palette.Ink, o);
    }

    public static void BlockFlash(Painter p)
    {
        float pad = 8;
        // The rectangle and corner radius repeat those in Block, so the white shape lies exactly
        // over a block's body. Change both together.
        using var body = Painter.RoundRect(pad, pad, p.Width - 2 * pad, p.Height - 2 * pad - 4, p.Width * 0.2f);
        p.Fill(body, SKColors.White);
    }

    public static void GoldBlock(Painter p)
    {
        float o = p.Outline = p.Width / 24f;
        float pad = 8;
        using var body = Painter.RoundRect(pad, pad, p.Width - 2 * pad, p.Height - 2 * pad - 4, p.Width * 0.16f);
        p.SoftShadow(body, 0, 4, 3);
        p.FillLinear(body, new SKPoint(0, 0), new SKPoint(p.Width, p.Height), new[] { Palette.GoldLight, Palette.Gold, Palette.GoldDeep, Palette.Gold }, new[] { 0f, 0.35f, 0.7f, 1f });
        p.Canvas.Save();
        p.Canvas.ClipPath(body, antialias: true);
        // bars of gold stacked
        for (int i = 0; i < 3; i++)
        {
            // The bars stand at y = 30, 68 and 106, each 28 high with a gap of 10. Each is 4 units
            // wider per side than the one above, which makes the pile look stacked.
            float y = pad + 22 + i * 38;
            using var bar = Painter.SmoothPolygon(4, new SKPoint(36 - i * 4, y), new SKPoint(p.Width - 36 + i * 4, y), new SKPoint(p.Width - 26 + i * 4, y + 28), new SKPoint(26 - i * 4, y + 28));
            p.FillVertical(bar, Palette.GoldLight, Palette.GoldDeep);
            p.Stroke(bar, Palette.WithAlpha(Palette.Darken(Palette.GoldDeep, 0.3f), 0.8f), 3);
        }
        // A slanted band of light, 40 units wide, from the lower left to the upper right. It is
        // painted over the bars but within the clip, so the body trims its ends.
        using (var sweep = Painter.Polygon(new SKPoint(20, p.Height), new SKPoint(60, p.Height), new SKPoint(p.Width - 20, 0), new SKPoint(p.Width - 60, 0)))
            p.Fill(sweep, Palette.WithAlpha(SKColors.White, 0.28f));
        p.Canvas.Restore();
        p.Stroke(body, Palette.Ink, o);
        using var sparkle = Painter.Star(p.Width - 30, 30, 14, 4, 4, 0);
        p.Fill(sparkle, SKColors.White);
    }

    public static void QuestionBlock(Painter p)
    {
        // Variant 99 matches none of Block's numbered marks, so its default, the faint triangle,
        // lies under the question mark.
        Block(p, new SKColor(0x8E, 0x6B, 0xFF), 99);
        // a big question mark drawn as a stroke, ghosted so the hit points stay readable
        using var q = new SKPath();
        q.MoveTo(p.Cx - 24, p.Cy - 24);
        q.CubicTo(p.Cx - 24, p.Cy - 56, p.Cx + 28, p.Cy - 56, p.Cx + 26, p.Cy - 24);
        q.CubicTo(p.Cx + 24, p.Cy - 6, p.Cx, p.Cy - 4, p.Cx, p.Cy + 14);
        // Stroking the path in ink at 20 and again in white at 10 leaves a rim of 5 on each side.
        // The chevrons, magnet and target ring below get their outlines the same way.
        p.Stroke(q, Palette.WithAlpha(Palette.Ink, 0.55f), 20);
        p.Stroke(q, Palette.WithAlpha(SKColors.White, 0.75f), 10);
        p.Circle(p.Cx, p.Cy + 36, 10, Palette.WithAlpha(Palette.Ink, 0.55f));
        p.Circle(p.Cx, p.Cy + 36, 6, Palette.WithAlpha(SKColors.White, 0.8f));
    }

    /// <summary>
    /// The common base of the steel tiles. It undoes its own clip before returning, so callers can
    /// paint straight on top of the finished plate.
    /// </summary>
    static void SteelPlate(Painter p, SKColor tint)
    {
        float o = p.Outline = p.Width / 24f;
        float pad = 8;
        using var body = Painter.RoundRect(pad, pad, p.Width - 2 * pad, p.Height - 2 * pad - 4, 18);
        p.SoftShadow(body, 0, 4, 3);
        p.FillLinear(body, new SKPoint(0, 0), new SKPoint(p.Width, p.Height), new[] { Palette.Lighten(tint, 0.5f), tint, Palette.Darken(tint, 0.3f) });
        p.Canvas.Save();
        p.Canvas.ClipPath(body, antialias: true);
        using (var inner = Painter.RoundRect(pad + 14, pad + 14, p.Width - 2 * pad - 28, p.Height - 2 * pad - 32, 10))
        {
            // This gradient runs from the top right to the bottom left, across the direction of
            // the plate's own, so the inner panel stands apart from its frame.
            p.FillLinear(inner, new SKPoint(p.Width, 0), new SKPoint(0, p.Height), new[] { Palette.Lighten(tint, 0.25f), Palette.Darken(tint, 0.12f) });
            p.Stroke(inner, Palette.WithAlpha(Palette.Ink, 0.4f), 3);
        }
        p.Canvas.Restore();
        // The lower rivets are 26 from the canvas edge and the upper ones 22, because the plate
        // ends 4 units higher at the bottom. All four sit 14 inside the plate.
        foreach (var (x, y) in new[] { (22f, 22f), (p.Width - 22f, 22f), (22f, p.Height - 26f), (p.Width - 22f, p.Height - 26f) })
        {
            p.Circle(x, y, 6, Palette.Lighten(tint, 0.6f));
            p.CircleStroke(x, y, 6, Palette.Ink, 2.5f);
        }
        p.Stroke(body, Palette.Ink, o);
    }

    public static void Obstacle(Painter p)
    {
        SteelPlate(p, Palette.Steel);
        // hazard stripes across the middle
        using var band = Painter.RoundRect(30, p.Cy - 20, p.Width - 60, 36, 6);
        p.Canvas.Save();
        p.Canvas.ClipPath(band, antialias: true);
        p.Fill(band, Palette.Gold);
        // Stripes are 12 wide, 24 apart and lean 18 to the right. They begin at x = -66, left of
        // the band, so its left end is filled too; the last begins at 198, which suffices up to a
        // canvas width of 252.
        for (int i = -4; i < 8; i++)
        {
            float x = 30 + i * 24;
            using var s = Painter.Polygon(new SKPoint(x, p.Cy + 16), new SKPoint(x + 12, p.Cy + 16), new SKPoint(x + 30, p.Cy - 20), new SKPoint(x + 18, p.Cy - 20));
            p.Fill(s, Palette.Ink);
        }
        p.Canvas.Restore();
        p.Stroke(band, Palette.Ink, 3.5f);
    }

    public static void MovingObstacle(Painter p, bool right)
    {
        SteelPlate(p, new SKColor(0x8F, 0xA6, 0xD0));
        float dir = right ? -1 : 1; // "_Right" faces the way it turns back: left
        for (int i = 0; i < 2; i++)
        {
            // The two chevrons sit at -14 and +16 along dir. With right set, dir is -1, so they
            // stand at Cx + 14 and Cx - 16 and their tips point left.
            float x = p.Cx + dir * (i * 30 - 14);
            using var chev = new SKPath();
            chev.MoveTo(x - dir * 14, p.Cy - 26); chev.LineTo(x + dir * 14, p.Cy - 2); chev.LineTo(x - dir * 14, p.Cy + 22);
            p.Stroke(chev, Palette.Ink, 18);
            p.Stroke(chev, Palette.GoldLight, 9);
        }
    }

    /// <summary>Bombs: 0 clears a row, 1 a column, 2 the area around it.</summary>
    public static void Bomb(Painter p, int kind)
    {
        float o = p.Outline = p.Width / 24f;
        float pad = 8;
        // Only 0 and 1 are tested, here and for the arrows, so any other kind is painted as the
        // area bomb.
        var tile = kind switch { 0 => new SKColor(0xFF, 0x8A, 0x3C), 1 => new SKColor(0xFF, 0x5C, 0x8A), _ => new SKColor(0xE8, 0x3A, 0x3A) };
        using var body = Painter.RoundRect(pad, pad, p.Width - 2 * pad, p.Height - 2 * pad - 4, p.Width * 0.2f);
        p.SoftShadow(body, 0, 4, 3);
        p.FillVertical(body, Palette.Lighten(tile, 0.25f), Palette.Darken(tile, 0.25f));
        p.Stroke(body, Palette.Ink, o);
        // arrows showing the blast direction
        void Arrow(float x, float y, float ang)
        {
            p.Canvas.Save();
            // The arrow is built pointing right and then turned about its own position. y grows
            // downwards, so positive angles turn clockwise: 90 points down and -90 up.
            p.Canvas.RotateDegrees(ang, x, y);
            using var a = Painter.SmoothPolygon(2, new SKPoint(x + 14, y), new SKPoint(x - 6, y - 14), new SKPoint(x - 6, y + 14));
            p.Fill(a, SKColors.White); p.Stroke(a, Palette.Ink, 3);
            p.Canvas.Restore();
        }
        if (kind == 0) { Arrow(p.Width - 26, p.Cy, 0); Arrow(26, p.Cy, 180); }
        else if (kind == 1) { Arrow(p.Cx, 26, -90); Arrow(p.Cx, p.Height - 30, 90); }
        else { Arrow(p.Width - 26, 26, -45); Arrow(26, 26, -135); Arrow(26, p.Height - 30, 135); Arrow(p.Width - 26, p.Height - 30, 45); }
        // the bomb itself
        float r = p.Width * 0.26f;
        // The ball sits 6 units low to make room on top: cap, fuse and spark together reach 34
        // units above it.
        float by = p.Cy + 6;
        using var ball = Painter.CirclePath(p.Cx, by, r);
        // The gradient's centre is moved up and to the left, which puts the light there. The
        // radius of 1.5 r lets the darkest tone arrive near the opposite rim.
        p.FillRadial(ball, new SKPoint(p.Cx - r * 0.35f, by - r * 0.4f), r * 1.5f, new[] { new SKColor(0x6A, 0x66, 0x88), new SKColor(0x2C, 0x28, 0x44), new SKColor(0x14, 0x10, 0x24) });
        p.Stroke(ball, Palette.Ink, o * 0.8f);
        using var cap = Painter.RoundRect(p.Cx - 10, by - r - 10, 20, 14, 4);
        p.Fill(cap, Palette.Steel); p.Stroke(cap, Palette.Ink, 3);
        using var fuse = new SKPath();
        fuse.MoveTo(p.Cx, by - r - 10); fuse.QuadTo(p.Cx + 6, by - r - 26, p.Cx + 20, by - r - 22);
        p.Stroke(fuse, Palette.Ink, 6); p.Stroke(fuse, new SKColor(0xC8, 0xA0, 0x70), 3);
        using var spark = Painter.Star(p.Cx + 22, by - r - 22, 12, 5, 6);
        p.Fill(spark, Palette.GoldLight); p.Stroke(spark, Palette.Orange, 2);
        using var shine = Painter.Oval(p.Cx - r * 0.38f, by - r * 0.42f, r * 0.22f, r * 0.13f);
        p.Fill(shine, Palette.WithAlpha(SKColors.White, 0.6f));
    }

    /// <summary>Skill pickups: 0 double bullets, 1 dash, 2 magnet, 3 shield.</summary>
    public static void Skill(Painter p, int kind)
    {
        float o = p.Outline = p.Width / 22f;
        // Kinds other than 0, 1 and 2 get the green disc, and the icon switch below falls through
        // to the shield in the same way. A new kind needs a case in both.
        var colour = kind switch { 0 => Palette.Red, 1 => Palette.SkyDeep, 2 => Palette.Purple, _ => Palette.Green };
        float r = p.Width * 0.42f;
        p.RadialGlow(p.Cx, p.Cy, p.Width * 0.5f, Palette.WithAlpha(Palette.GoldLight, 0.7f), Palette.WithAlpha(Palette.GoldLight, 0));
        using var disc = Painter.CirclePath(p.Cx, p.Cy, r);
        p.SoftShadow(disc, 0, 3, 3);
        p.Toon(disc, colour, o);
        p.CircleStroke(p.Cx, p.Cy, r * 0.82f, Palette.WithAlpha(SKColors.White, 0.6f), 3);
        var c = p.Canvas;
        c.Save();
        // The icon is laid out round (0, 0) in units of 1/128 of the width. Translating before
        // scaling keeps the offset in canvas units. Stroke widths scale as well: at a width of
        // 256, a line of 4 comes out as 8.
        c.Translate(p.Cx, p.Cy);
        c.Scale(p.Width / 128f);
        var w = SKColors.White;
        switch (kind)
        {
            case 0:
                foreach (var x in new[] { -12f, 12f })
                {
                    using var b = new SKPath();
                    b.MoveTo(x - 8, 22); b.LineTo(x - 8, -8); b.QuadTo(x, -30, x + 8, -8); b.LineTo(x + 8, 22); b.Close();
                    p.FillVertical(b, Palette.GoldLight, Palette.GoldDeep); p.Stroke(b, Palette.Ink, 4);
                }
                break;
            case 1:
                for (int i = 0; i < 2; i++)
                {
                    using var ch = new SKPath();
                    // The first chevron has its tip at -20 and its feet at 0; the second lies 20
                    // lower, with its tip at 0, so the two stack evenly.
                    float y = -14 + i * 20;
                    ch.MoveTo(-20, y + 14); ch.LineTo(0, y - 6); ch.LineTo(20, y + 14);
                    p.Stroke(ch, Palette.Ink, 16); p.Stroke(ch, w, 8);
                }
                break;
            case 2:
            {
                using var u = new SKPath();
                u.AddArc(new SKRect(-22, -18, 22, 26), 0, 180);
                using var mag = new SKPath();
                // The oval's middle is at y = 4, exactly where the left leg ends. The sweep of
                // -180 runs from the left side through the bottom to the right side, so the magnet
                // opens upwards.
                mag.MoveTo(-22, -16); mag.LineTo(-22, 4); mag.ArcTo(new SKRect(-22, -18, 22, 26), 180, -180, false); mag.LineTo(22, -16);
                p.Stroke(mag, Palette.Ink, 20); p.Stroke(mag, Palette.Red, 12);
                // White tips over the red legs, as wide as the red stroke so that the ink rim
                // stays visible.
                p.Line(-22, -16, -22, -6, w, 12); p.Line(22, -16, 22, -6, w, 12);
                break;
            }
            default:
            {
                using var sh = new SKPath();
                sh.MoveTo(0, -28); sh.LineTo(24, -18); sh.CubicTo(24, 6, 14, 20, 0, 30); sh.CubicTo(-14, 20, -24, 6, -24, -18); sh.Close();
                p.FillVertical(sh, w, Palette.SkyLight); p.Stroke(sh, Palette.Ink, 5);
                using var plus = new SKPath();
                p.Line(0, -12, 0, 12, Palette.Green, 7); p.Line(-11, 0, 11, 0, Palette.Green, 7);
                break;
            }
        }
        c.Restore();
    }

    /// <summary>The block that carries a missile (a missile marker in the layout).</summary>
    public static void MissileBlock(Painter p)
    {
        SteelPlate(p, new SKColor(0xC8, 0x6A, 0x6A));
        p.Canvas.Save();
        // Moving left by 32, half of the missile's 64 units, centres it on Cx. The vertical scale
        // then shortens its 160 units to 128.
        p.Canvas.Translate(p.Cx - 32, 14);
        p.Canvas.Scale(1.0f, 0.8f);
        // The nested painter shares the canvas, and so the shift and scale, but has its own size
        // and Outline. Missile can therefore measure itself against 64 by 160 and set its line
        // width without touching p.
        using var mp = new Painter(p.Canvas, 64, 160, p.Random);
        Missile(mp);
        p.Canvas.Restore();
    }

    public static void Bullet(Painter p)
    {
        float w = p.Width, h = p.Height;
        using var glow = Painter.Oval(w / 2, h / 2, w * 0.48f, h * 0.48f);
        // The blurred glow goes down first so that the sharp core covers its middle and only a
        // soft rim remains.
        p.Blur(glow, Palette.WithAlpha(Palette.GoldLight, 0.7f), 3);
        using var core = new SKPath();
        // The margins are fixed: the tail corners stand at x = 7 and w - 7. They would meet at a
        // width of 14, so the canvas has to be clearly wider than that.
        core.MoveTo(w / 2, 4); core.QuadTo(w - 6, h * 0.3f, w - 7, h - 10); core.QuadTo(w / 2, h - 2, 7, h - 10); core.QuadTo(6, h * 0.3f, w / 2, 4); core.Close();
        p.FillVertical(core, SKColors.White, Palette.Gold);
        p.Stroke(core, Palette.Orange, 2.5f);
    }

    public static void Muzzle(Painter p)
    {
        // The glow fades to zero alpha at half the canvas width, so it ends softly and not in a
        // visible circle.
        p.RadialGlow(p.Cx, p.Cy, p.Width / 2, Palette.WithAlpha(Palette.GoldLight, 0.95f), Palette.WithAlpha(Palette.Orange, 0));
        using var star = Painter.Star(p.Cx, p.Cy, p.Width * 0.44f, p.Width * 0.16f, 6);
        p.Fill(star, Palette.WithAlpha(SKColors.White, 0.9f));
    }

    public static void Missile(Painter p)
    {
        float w = p.Width, h = p.Height;
        // The line width is fixed here, and the fins and body are measured outwards from the
        // middle of the width. A wider canvas does not fatten the missile; only its length follows
        // the height.
        float o = p.Outline = 3.5f;
        // flame at the back (missiles fly down towards the airplane: nose at the bottom)
        using var flame = Painter.Oval(w / 2, 22, 10, 24);
        p.FillLinear(flame, new SKPoint(0, 0), new SKPoint(0, 44), new[] { Palette.WithAlpha(Palette.Orange, 0), Palette.Orange, Palette.GoldLight });
        using var fins = Painter.SmoothPolygon(3, new SKPoint(w / 2 - 26, 40), new SKPoint(w / 2 + 26, 40), new SKPoint(w / 2 + 12, 72), new SKPoint(w / 2 - 12, 72));
        p.Toon(fins, Palette.Red, o, gloss: false);
        using var body = new SKPath();
        // The straight sides run from 42 to h - 44 and the nose ends at h - 6. At a height of 160
        // that is 42 to 116, with the tip at 154. The height must stay above 86 for the sides to
        // have any length.
        body.MoveTo(w / 2 - 12, 42); body.LineTo(w / 2 + 12, 42); body.LineTo(w / 2 + 12, h - 44); body.QuadTo(w / 2 + 10, h - 10, w / 2, h - 6); body.QuadTo(w / 2 - 10, h - 10, w / 2 - 12, h - 44); body.Close();
        p.ToonSide(body, new SKColor(0xF0, 0xF2, 0xF8), o);
        p.Canvas.Save(); p.Canvas.ClipPath(body, antialias: true);
        // The red starts at h - 44, the point where the sides begin to curve in, so the coloured
        // tip matches the nose.
        using (var tip = new SKPath()) { tip.AddRect(new SKRect(0, h - 44, w, h)); p.Fill(tip, Palette.Red); }
        p.Line(0, 90, w, 90, Palette.Red, 8);
        p.Canvas.Restore();
        // The red tip and stripe are painted right up to the clip's edge, over the inner part of
        // any line already there, so the ink is stroked once more.
        p.Stroke(body, Palette.Ink, o);
    }

    public static void MissileGuiding(Painter p)
    {
        float r = p.Width * 0.4f;
        p.CircleStroke(p.Cx, p.Cy, r, Palette.Ink, 12);
        p.CircleStroke(p.Cx, p.Cy, r, Palette.Red, 6);
        foreach (var a in new[] { 0f, 90f, 180f, 270f })
        {
            var rad = a * MathF.PI / 180;
            // Each tick crosses the ring from 14 inside to 12 outside. At a width of 128 the
            // ring's radius is 51.2 and the ticks run from 37.2 to 63.2 from the centre.
            float x0 = p.Cx + MathF.Cos(rad) * (r - 14), y0 = p.Cy + MathF.Sin(rad) * (r - 14);
            float x1 = p.Cx + MathF.Cos(rad) * (r + 12), y1 = p.Cy + MathF.Sin(rad) * (r + 12);
            p.Line(x0, y0, x1, y1, Palette.Ink, 12); p.Line(x0, y0, x1, y1, Palette.Red, 6);
        }
        using var tri = Painter.SmoothPolygon(5, new SKPoint(p.Cx, p.Cy - 30), new SKPoint(p.Cx + 30, p.Cy + 22), new SKPoint(p.Cx - 30, p.Cy + 22));
        p.Fill(tri, Palette.GoldLight); p.Stroke(tri, Palette.Ink, 5);
        p.Line(p.Cx, p.Cy - 12, p.Cx, p.Cy + 4, Palette.Ink, 7);
        p.Circle(p.Cx, p.Cy + 13, 4, Palette.Ink);
    }

    public static void MissileTrack(Painter p)
    {
        // the column a missile will come down: a red lane with bright edges and chevrons pointing down
        float w = p.Width, h = p.Height;
        using var col = Painter.RoundRect(4, 0, w - 8, h, 18);
        // Alpha is zero at both sides and strongest, 0.62, in the middle, so the lane blends into
        // the background without hard edges.
        p.FillLinear(col, new SKPoint(0, 0), new SKPoint(w, 0),
            new[] { Palette.WithAlpha(Palette.Red, 0.0f), Palette.WithAlpha(Palette.Red, 0.5f), Palette.WithAlpha(new SKColor(0xFF, 0x70, 0x50), 0.62f), Palette.WithAlpha(Palette.Red, 0.5f), Palette.WithAlpha(Palette.Red, 0.0f) },
            new[] { 0f, 0.2f, 0.5f, 0.8f, 1f });
        p.Line(w * 0.18f, 0, w * 0.18f, h, Palette.WithAlpha(SKColors.White, 0.35f), 2.5f);
        p.Line(w * 0.82f, 0, w * 0.82f, h, Palette.WithAlpha(SKColors.White, 0.35f), 2.5f);
        // For a height of 256 the chevrons start at 30, 94, 158 and 222. A tip lies 14 below its
        // start, and the limit of h - 20 keeps the last one inside the canvas.
        for (float y = 30; y < h - 20; y += 64)
        {
            using var ch = new SKPath();
            ch.MoveTo(p.Cx - 15, y); ch.LineTo(p.Cx, y + 14); ch.LineTo(p.Cx + 15, y);
            p.Stroke(ch, Palette.WithAlpha(SKColors.White, 0.85f), 6);
        }
    }

    public static void BlockWarning(Painter p)
    {
        using var sq = Painter.RoundRect(10, 10, p.Width - 20, p.Height - 20, 26);
        p.Fill(sq, Palette.WithAlpha(Palette.Red, 0.3f));
        // The dashes are 22 long with gaps of 12. The stroke of 8 is centred on the square's edge
        // at 10, so it covers 6 to 14 and is not cut by the canvas.
        using var dash = new SKPaint { IsAntialias = true, Color = Palette.Red, Style = SKPaintStyle.Stroke, StrokeWidth = 8, PathEffect = SKPathEffect.CreateDash(new[] { 22f, 12f }, 0) };
        p.Canvas.DrawPath(sq, dash);
        using var tri = Painter.SmoothPolygon(5, new SKPoint(p.Cx, p.Cy - 36), new SKPoint(p.Cx + 38, p.Cy + 28), new SKPoint(p.Cx - 38, p.Cy + 28));
        p.Fill(tri, Palette.WithAlpha(Palette.GoldLight, 0.95f)); p.Stroke(tri, Palette.Ink, 5);
        p.Line(p.Cx, p.Cy - 14, p.Cx, p.Cy + 6, Palette.Ink, 8);
        p.Circle(p.Cx, p.Cy + 17, 4.5f, Palette.Ink);
    }

    public static void BossWarning(Painter p)
    {
        using var tri = Painter.SmoothPolygon(12, new SKPoint(p.Cx, 14), new SKPoint(p.Width - 12, p.Height - 20), new SKPoint(12, p.Height - 20));
        p.SoftShadow(tri, 0, 4, 4);
        p.FillVertical(tri, Palette.Lighten(Palette.Red, 0.2f), Palette.RedDeep);
        p.Stroke(tri, Palette.Ink, 7);
        // The exclamation mark has fixed heights, while the triangle follows the canvas size, so a
        // different canvas height means placing the bar and dot anew.
        p.Line(p.Cx, 56, p.Cx, 100, SKColors.White, 16);
        p.Circle(p.Cx, 120, 9, SKColors.White);
    }

    /// <summary>Air-drop boxes: a ribboned crate (normal blue, gold, ad purple with a play mark).</summary>
    public static void AirDropBox(Painter p, string kind)
    {
        var c = p.Canvas;
        c.Save();
        // Everything below uses a layout 192 units wide. The scale comes from the width alone and
        // applies to both directions, so the picture keeps its proportions whatever the canvas
        // height.
        c.Scale(p.Width / 192f);
        float o = p.Outline = 6;
        // The names are compared exactly. Any other text, and null too, gives the blue box with
        // the gold ribbon and a star.
        var (box, ribbon) = kind switch
        {
            "GoldAirDrop" => (Palette.Gold, Palette.RedDeep),
            "AdAirDrop" => (Palette.Purple, Palette.GoldLight),
            _ => (Palette.Sky, Palette.Gold),
        };
        if (kind == "GoldAirDrop") p.RadialGlow(96, 100, 96, Palette.WithAlpha(Palette.GoldLight, 0.6f), Palette.WithAlpha(Palette.GoldLight, 0));
        using var bodyP = Painter.RoundRect(28, 78, 136, 94, 16);
        p.SoftShadow(bodyP, 0, 6, 5);
        p.Toon(bodyP, Palette.Darken(box, 0.08f), o);
        // The lid spans 54 to 94 and the box starts at 78, so the lid covers the box's top edge.
        // It also juts out by 10 on each side.
        using var lid = Painter.RoundRect(18, 54, 156, 40, 14);
        p.Toon(lid, box, o);
        // ribbon
        using (var vr = Painter.RoundRect(84, 54, 24, 118, 4)) { p.Fill(vr, ribbon); p.Stroke(vr, Palette.Ink, 4); }
        using (var bow = new SKPath())
        {
            // The two loops mirror each other about x = 96 and meet at (96, 54), where the round
            // knot painted next hides the joint.
            bow.AddPath(Painter.SmoothPolygon(6, new SKPoint(96, 54), new SKPoint(56, 22), new SKPoint(50, 52)));
            bow.AddPath(Painter.SmoothPolygon(6, new SKPoint(96, 54), new SKPoint(136, 22), new SKPoint(142, 52)));
            p.Fill(bow, ribbon); p.Stroke(bow, Palette.Ink, o);
        }
        p.Circle(96, 54, 12, ribbon); p.CircleStroke(96, 54, 12, Palette.Ink, 4);
        if (kind == "AdAirDrop")
        {
            p.Circle(96, 124, 24, SKColors.White); p.CircleStroke(96, 124, 24, Palette.Ink, 4);
            using var tri = Painter.SmoothPolygon(3, new SKPoint(88, 111), new SKPoint(108, 124), new SKPoint(88, 137));
            p.Fill(tri, Palette.Red);
        }
        else
        {
            using var star = Painter.Star(96, 126, 22, 10);
            p.Fill(star, kind == "GoldAirDrop" ? SKColors.White : Palette.GoldLight); p.Stroke(star, Palette.Ink, 4);
        }
        c.Restore();
    }

    /// <summary>A boss: a sky fortress seen from above, facing down at the player; the fifth is a
    /// thorned storm cloud and the sixth a volcanic maw.</summary>
    /// <summary>The boss's shape in plain white (drawn over the boss when it is hit): the boss painted
    /// with the same random draws into a layer that keeps only its coverage.</summary>
    public static void BossFlash(Painter p, int n)
    {
        // With SrcIn, each pixel of the layer turns white but keeps its own alpha, so solid parts
        // become solid white and soft shadows or glows stay faint.
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColors.White, SKBlendMode.SrcIn) };
        p.Canvas.SaveLayer(paint);
        // The twin has to be painted before Restore, since that call is what sends the layer
        // through the filter and onto the canvas. It brings its own random source, so p.Random is
        // not advanced.
        using (var twin = new Painter(p.Canvas, p.Width, p.Height, ArtRandom.For(ArtPaths.Boss(n)))) Boss(twin, n);
        p.Canvas.Restore();
    }

    public static void Boss(Painter p, int n)
    {
        // The two special bosses return before the Save below, so the canvas state stays balanced.
        // Every other number uses the common fortress, and those outside 1 to 3 share the dark
        // blue hull.
        if (n == 5) { Thorncloud(p); return; }
        if (n == 6) { CinderMaw(p); return; }
        var c = p.Canvas;
        c.Save();
        c.Scale(p.Width / 512f);
        float o = p.Outline = 8;
        var hull = n switch { 1 => new SKColor(0x8A, 0x4F, 0xD8), 2 => new SKColor(0xD8, 0x4A, 0x4A), 3 => new SKColor(0x2F, 0x9E, 0x8E), _ => new SKColor(0x3A, 0x4A, 0x8A) };
        var trim = n == 2 ? Palette.GoldLight : Palette.Gold;
        // Shapes are mirrored about 256, the middle of the 512 units. The wings' front corners
        // also drop by 6 per boss number: y is 76 for boss 1 and 94 for boss 4.
        float cx = 256;
        using var silhouette = new SKPath();
        // wings
        using var wings = Painter.SmoothPolygon(18,
            new SKPoint(cx - 60, 120), new SKPoint(cx - 240, 70 + n * 6), new SKPoint(cx - 244, 150), new SKPoint(cx - 90, 250),
            new SKPoint(cx + 90, 250), new SKPoint(cx + 244, 150), new SKPoint(cx + 240, 70 + n * 6), new SKPoint(cx + 60, 120));
        using var bodyP = Painter.SmoothPolygon(30, new SKPoint(cx - 90, 40), new SKPoint(cx + 90, 40), new SKPoint(cx + 110, 230), new SKPoint(cx, 350), new SKPoint(cx - 110, 230));
        // Wings and body are joined in one path so that they cast a single shadow. Two separate
        // shadows would show darker where they overlap.
        silhouette.AddPath(wings); silhouette.AddPath(bodyP);
        p.SoftShadow(silhouette, 12, 16, 8);
        p.Toon(wings, Palette.Darken(hull, 0.15f), o);
        c.Save(); c.ClipPath(wings, antialias: true);
        // The stripes start beyond the wing tips and rely on the clip to end at the edge. They
        // also paint over the inner half of the outline, which is why the wings are stroked again
        // afterwards.
        for (int i = 0; i < 3; i++) { p.Line(cx - 250, 150 + i * 26, cx - 100, 200 + i * 26, Palette.WithAlpha(trim, 0.8f), 8); p.Line(cx + 250, 150 + i * 26, cx + 100, 200 + i * 26, Palette.WithAlpha(trim, 0.8f), 8); }
        c.Restore();
        p.Stroke(wings, Palette.Ink, o);
        // engines and cannons
        foreach (var side in new[] { -1f, 1f })
        {
            for (int i = 0; i < 2; i++)
            {
                // The inner pods sit 150 from the middle and the outer ones 210, 10 units lower,
                // following the wing's sweep.
                float ex = cx + side * (150 + i * 60), ey = 120 + i * 10;
                using var pod = Painter.RoundRect(ex - 20, ey - 40, 40, 90, 18);
                p.Toon(pod, Palette.Steel, o * 0.8f);
                p.Circle(ex, ey - 40, 10, Palette.Orange);
                // The gun begins 10 units above the end of its pod, so no gap shows between the
                // two.
                using var gun = Painter.RoundRect(ex - 7, ey + 40, 14, 38, 5);
                p.Toon(gun, new SKColor(0x4A, 0x46, 0x60), o * 0.6f, gloss: false);
            }
        }
        p.Toon(bodyP, hull, o);
        c.Save(); c.ClipPath(bodyP, antialias: true);
        using (var plate = Painter.SmoothPolygon(20, new SKPoint(cx - 60, 60), new SKPoint(cx + 60, 60), new SKPoint(cx + 70, 200), new SKPoint(cx, 290), new SKPoint(cx - 70, 200)))
        { p.Fill(plate, Palette.Lighten(hull, 0.2f)); p.Stroke(plate, Palette.WithAlpha(Palette.Ink, 0.5f), 4); }
        c.Restore();
        p.Stroke(bodyP, Palette.Ink, o);
        // the angry eye
        using var eye = Painter.Oval(cx, 200, 56, 40);
        p.Fill(eye, SKColors.White); p.Stroke(eye, Palette.Ink, o);
        // Iris and pupil sit 8 units below the middle of the white, which turns the gaze
        // downwards.
        p.Circle(cx, 208, 24, Palette.Red);
        p.Circle(cx, 208, 11, Palette.Ink);
        p.Circle(cx - 8, 200, 6, SKColors.White);
        // The brow comes after the eye because it has to cover part of it: the eye begins at y =
        // 160 and the brow reaches down to 190 in the middle, which makes the scowl.
        using var brow = Painter.Polygon(new SKPoint(cx - 70, 150), new SKPoint(cx + 70, 150), new SKPoint(cx + 60, 176), new SKPoint(cx, 190), new SKPoint(cx - 60, 176));
        p.Fill(brow, Palette.Darken(hull, 0.35f)); p.Stroke(brow, Palette.Ink, 5);
        // crown spikes by boss number
        for (int i = 0; i < 2 + n; i++)
        {
            // There are 2 + n spikes, 36 apart, and the first is placed so the row stays centred.
            // Boss 1 has them at 220, 256 and 292; boss 4 has six, from 166 to 346.
            float x = cx - (1 + n) * 18 + i * 36;
            using var spike = Painter.SmoothPolygon(3, new SKPoint(x - 14, 52), new SKPoint(x, 14), new SKPoint(x + 14, 52));
            p.Fill(spike, trim); p.Stroke(spike, Palette.Ink, 5);
        }
        c.Restore();
    }

    /// <summary>Boss 5: a brooding storm cloud ringed with thorns, glaring down and hanging lightning bolts as its guns.</summary>
    static void Thorncloud(Painter p)
    {
        var c = p.Canvas;
        c.Save();
        c.Scale(p.Width / 512f);
        float o = p.Outline = 8;
        float cx = 256;
        var thorn = new SKColor(0x3E, 0x2C, 0x5E);
        var cloud = new SKColor(0x5E, 0x6E, 0xA0);
        var spark = new SKColor(0xC8, 0xFF, 0x4A);

        // the cloud: overlapping puffs round (cx, cy)
        float cy = 190, k = 0.85f;
        using var body = new SKPath();
        foreach (var (x, y, r) in new[] { (-150f, 20f, 70f), (-88f, -34f, 88f), (0f, -58f, 100f), (88f, -34f, 88f), (150f, 20f, 70f), (-60f, 44f, 80f), (60f, 44f, 80f), (0f, 60f, 70f) })
            body.AddCircle(cx + x * k, cy + y * k, r * k);
        // Simplify merges the overlapping circles into one outline; without it the ink stroke
        // would draw every circle's arc through the inside of the cloud. If it yields null, a copy
        // of the unmerged path is used, so that each using disposes its own object.
        using var bodyU = body.Simplify() ?? new SKPath(body);

        // thorns all round the rim but the belly, behind the cloud
        using var thorns = new SKPath();
        for (int i = 0; i < 17; i++)
        {
            // The angles run from -215 to 34.6 degrees, where -90 is straight up. The gap left
            // between 34.6 and 145 is the underside, where the bolts hang.
            float a = (-215f + i * 15.6f) * MathF.PI / 180f;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            // Long and short thorns alternate: straight to the side the tips would reach 247 or
            // about 220 units from the middle, which stays within the 256 available.
            float rx = 190, ry = 132, grow = i % 2 == 0 ? 1.3f : 1.16f;
            var tip = new SKPoint(cx + dx * rx * grow, cy + dy * ry * grow);
            // The foot of a thorn lies at 0.82 of the ellipse, where the cloud painted later hides
            // it. (nx, ny) is at right angles to the thorn's direction and gives the foot its
            // width of 48.
            float bx = cx + dx * rx * 0.82f, by = cy + dy * ry * 0.82f, nx = -dy, ny = dx;
            thorns.AddPath(Painter.SmoothPolygon(4, new SKPoint(bx + nx * 24, by + ny * 24), tip, new SKPoint(bx - nx * 24, by - ny * 24)));
        }
        using var silhouette = new SKPath();
        silhouette.AddPath(thorns); silhouette.AddPath(bodyU);
        p.SoftShadow(silhouette, 12, 16, 8);
        p.FillVertical(thorns, Palette.Lighten(thorn, 0.25f), thorn);
        p.Stroke(thorns, Palette.Ink, o * 0.75f);

        // lightning guns hanging below
        foreach (var (x, s, tilt) in new[] { (cx - 110f, 90f, -14f), (cx, 110f, 0f), (cx + 110f, 90f, 14f) })
        {
            c.Save();
            // Each bolt turns about its own anchor, the outer two by 14 degrees in opposite
            // directions, so the three fan out symmetrically. They are painted before the cloud,
            // which covers what reaches up into it.
            c.RotateDegrees(tilt, x, 318);
            using var bolt = Painter.Bolt(x, 318, s);
            p.RadialGlow(x, 326, s * 0.7f, Palette.WithAlpha(spark, 0.55f), Palette.WithAlpha(spark, 0));
            p.Fill(bolt, Palette.GoldLight); p.Stroke(bolt, Palette.Ink, 5);
            c.Restore();
        }

        p.Toon(bodyU, cloud, o, shade: 0.4f);
        // the dark belly and a few swirls of wind
        c.Save(); c.ClipPath(bodyU, antialias: true);
        // The oval spans 242 to 370, but the cloud ends near 300, so the clip leaves only the
        // upper part as a dark underside.
        using (var belly = Painter.Oval(cx, 306, 220, 64)) p.Fill(belly, Palette.WithAlpha(Palette.Darken(cloud, 0.55f), 0.85f));
        foreach (var (x, y, r) in new[] { (cx - 118f, 160f, 30f), (cx + 122f, 170f, 26f), (cx - 24f, 84f, 24f) })
        {
            using var swirl = new SKPath();
            swirl.AddArc(new SKRect(x - r, y - r, x + r, y + r), 200, 250);
            p.Stroke(swirl, Palette.WithAlpha(SKColors.White, 0.35f), 7);
        }
        c.Restore();
        p.Stroke(bodyU, Palette.Ink, o);

        // the angry face: two slanted eyes, heavy brows, a jagged grin
        foreach (var side in new[] { -1f, 1f })
        {
            float ex = cx + side * 58, ey = 190;
            // side is -1 or 1 and mirrors the face about cx. The outer corner is 22 units higher
            // than the inner one, so both eyes slant down towards the middle.
            using var eye = Painter.SmoothPolygon(10, new SKPoint(ex - side * 36, ey - 2), new SKPoint(ex + side * 40, ey - 24), new SKPoint(ex + side * 32, ey + 22), new SKPoint(ex - side * 28, ey + 24));
            p.Fill(eye, SKColors.White); p.Stroke(eye, Palette.Ink, 6);
            // The clip cuts the iris off at the slanted lid. It must be undone before the brow,
            // which reaches beyond the eye.
            c.Save(); c.ClipPath(eye, antialias: true);
            p.Circle(ex - side * 4, ey + 8, 19, spark);
            p.Circle(ex - side * 4, ey + 8, 9, Palette.Ink);
            c.Restore();
            using var brow = Painter.SmoothPolygon(5, new SKPoint(ex - side * 50, ey - 6), new SKPoint(ex + side * 50, ey - 50), new SKPoint(ex + side * 54, ey - 34), new SKPoint(ex - side * 46, ey + 8));
            p.Fill(brow, thorn); p.Stroke(brow, Palette.Ink, 5);
        }
        using var mouth = new SKPath();
        mouth.MoveTo(cx - 66, 244);
        // The upper lip zigzags in steps of 22 from x = 190 to 322, at 244 for even steps and 256
        // for odd ones. It ends on an even step, level with the start, and the curve then closes
        // the mouth with its lowest point at 272.
        for (int i = 0; i <= 6; i++) mouth.LineTo(cx - 66 + i * 22, i % 2 == 0 ? 244 : 256);
        mouth.QuadTo(cx, 300, cx - 66, 244); mouth.Close();
        p.Fill(mouth, new SKColor(0x2A, 0x14, 0x3A)); p.Stroke(mouth, Palette.Ink, 5);
        using var teeth = new SKPath();
        for (int i = 0; i < 5; i++) { float x = cx - 44 + i * 22; teeth.AddPath(Painter.Polygon(new SKPoint(x - 9, 252), new SKPoint(x + 9, 252), new SKPoint(x, 270))); }
        p.Fill(teeth, Palette.Cream);
        c.Restore();
    }

    /// <summary>Boss 6: a volcanic rock fortress with curled horns, lava seams, flame exhausts and a huge toothy maw.</summary>
    static void CinderMaw(Painter p)
    {
        var c = p.Canvas;
        c.Save();
        c.Scale(p.Width / 512f);
        float o = p.Outline = 8;
        float cx = 256;
        var rock = new SKColor(0x4A, 0x3A, 0x48);
        var lava = new SKColor(0xFF, 0x7A, 0x1E);
        var glow = new SKColor(0xFF, 0xD2, 0x4A);

        // jagged bat wings of cooled rock
        using var wings = Painter.SmoothPolygon(10,
            new SKPoint(cx - 70, 110), new SKPoint(cx - 246, 60), new SKPoint(cx - 214, 130), new SKPoint(cx - 250, 178), new SKPoint(cx - 196, 196),
            new SKPoint(cx - 214, 250), new SKPoint(cx - 120, 236), new SKPoint(cx - 80, 270),
            new SKPoint(cx + 80, 270), new SKPoint(cx + 120, 236), new SKPoint(cx + 214, 250), new SKPoint(cx + 196, 196),
            new SKPoint(cx + 250, 178), new SKPoint(cx + 214, 130), new SKPoint(cx + 246, 60), new SKPoint(cx + 70, 110));
        using var head = Painter.SmoothPolygon(34, new SKPoint(cx - 112, 48), new SKPoint(cx + 112, 48), new SKPoint(cx + 128, 220), new SKPoint(cx + 60, 350), new SKPoint(cx - 60, 350), new SKPoint(cx - 128, 220));
        using var silhouette = new SKPath();
        silhouette.AddPath(wings); silhouette.AddPath(head);
        p.SoftShadow(silhouette, 12, 16, 8);

        // flame exhausts at the wing roots, pointing back (up)
        foreach (var side in new[] { -1f, 1f })
        {
            // The flames end at y = 106 while the wing's upper edge passes near 82 there. The
            // wings are painted afterwards and hide the flat bases, so the fire seems to come out
            // from behind them.
            float fx = cx + side * 168, fy = 92;
            p.RadialGlow(fx, fy, 60, Palette.WithAlpha(glow, 0.7f), Palette.WithAlpha(lava, 0));
            using var flame = new SKPath();
            flame.MoveTo(fx - 26, fy + 14);
            flame.CubicTo(fx - 34, fy - 22, fx - 8, fy - 34, fx - 4, fy - 64);
            flame.CubicTo(fx + 10, fy - 40, fx + 34, fy - 22, fx + 26, fy + 14);
            flame.Close();
            p.FillVertical(flame, glow, lava); p.Stroke(flame, Palette.Ink, 5);
        }

        p.Toon(wings, Palette.Darken(rock, 0.1f), o, gloss: false, shade: 0.35f);
        // glowing seams in the wings
        c.Save(); c.ClipPath(wings, antialias: true);
        foreach (var side in new[] { -1f, 1f })
        {
            using var seam = new SKPath();
            // The three MoveTo calls make separate cracks within one path. Stroking them together
            // keeps the half-transparent glow even where a branch meets the main crack; separate
            // strokes would add up there.
            seam.MoveTo(cx + side * 90, 150); seam.LineTo(cx + side * 150, 128); seam.LineTo(cx + side * 178, 158); seam.LineTo(cx + side * 236, 150);
            seam.MoveTo(cx + side * 150, 128); seam.LineTo(cx + side * 170, 100);
            seam.MoveTo(cx + side * 96, 214); seam.LineTo(cx + side * 150, 204); seam.LineTo(cx + side * 196, 226);
            // A wide translucent orange line under a thin bright one makes the crack look lit from
            // within. The brow cracks are built the same way.
            p.Stroke(seam, Palette.WithAlpha(lava, 0.5f), 14);
            p.Stroke(seam, glow, 5);
        }
        c.Restore();
        p.Stroke(wings, Palette.Ink, o);

        // curled horns
        foreach (var side in new[] { -1f, 1f })
        {
            using var horn = new SKPath();
            // The horn's foot, between y = 64 and 76, lies inside the head, which is painted later
            // and covers it, so the horn seems to grow from behind.
            horn.MoveTo(cx + side * 62, 64);
            horn.CubicTo(cx + side * 96, 6, cx + side * 150, 4, cx + side * 170, 30);
            horn.CubicTo(cx + side * 138, 26, cx + side * 116, 44, cx + side * 104, 76);
            horn.Close();
            p.FillVertical(horn, Palette.Cream, Palette.CreamDark); p.Stroke(horn, Palette.Ink, 6);
        }

        p.Toon(head, rock, o, shade: 0.35f);
        c.Save(); c.ClipPath(head, antialias: true);
        // a cracked brow plate
        using (var crack = new SKPath())
        {
            crack.MoveTo(cx - 30, 50); crack.LineTo(cx - 12, 86); crack.LineTo(cx - 24, 112);
            crack.MoveTo(cx + 40, 50); crack.LineTo(cx + 28, 80);
            p.Stroke(crack, Palette.WithAlpha(lava, 0.55f), 12);
            p.Stroke(crack, glow, 4);
        }
        c.Restore();
        p.Stroke(head, Palette.Ink, o);

        // blazing slit eyes under a heavy brow
        foreach (var side in new[] { -1f, 1f })
        {
            float ex = cx + side * 58, ey = 146;
            // The glow belongs on top of the head and below the eye, so it has to be painted
            // between the two.
            p.RadialGlow(ex, ey, 46, Palette.WithAlpha(glow, 0.8f), Palette.WithAlpha(lava, 0));
            using var eye = Painter.SmoothPolygon(6, new SKPoint(ex - side * 40, ey - 16), new SKPoint(ex + side * 38, ey + 2), new SKPoint(ex - side * 30, ey + 18));
            p.FillVertical(eye, SKColors.White, glow); p.Stroke(eye, Palette.Ink, 5);
            p.Line(ex - side * 2, ey - 6, ex + side * 2, ey + 10, Palette.Ink, 7);
        }
        // One V-shaped brow spans both eyes and dips from 104 at the sides to 136 in the middle.
        // Painted last, it covers the eyes' inner upper corners and leaves narrow slits.
        using var brow = Painter.SmoothPolygon(6, new SKPoint(cx - 112, 104), new SKPoint(cx, 136), new SKPoint(cx + 112, 104), new SKPoint(cx + 104, 122), new SKPoint(cx, 152), new SKPoint(cx - 104, 122));
        p.Fill(brow, Palette.Darken(rock, 0.45f)); p.Stroke(brow, Palette.Ink, 5);

        // the maw: a glowing throat between rows of teeth
        using var maw = Painter.SmoothPolygon(26, new SKPoint(cx - 92, 200), new SKPoint(cx + 92, 200), new SKPoint(cx + 70, 318), new SKPoint(cx - 70, 318));
        p.FillRadial(maw, new SKPoint(cx, 262), 100, new[] { glow, lava, new SKColor(0x7A, 0x12, 0x1A) }, new[] { 0f, 0.35f, 1f });
        c.Save(); c.ClipPath(maw, antialias: true);
        using (var upper = new SKPath())
        {
            // Seven teeth from x = 172 to 340, with tips at 232 and 240 in turn. Their roots start
            // at 196, above the maw's edge at 200, so the clip cuts away the outline across the
            // top.
            for (int i = 0; i < 7; i++) { float x = cx - 84 + i * 28; upper.AddPath(Painter.SmoothPolygon(3, new SKPoint(x - 14, 196), new SKPoint(x + 14, 196), new SKPoint(x, 232 + (i % 2) * 8))); }
            p.Fill(upper, Palette.Cream); p.Stroke(upper, Palette.Ink, 4);
        }
        using (var lower = new SKPath())
        {
            // Five teeth whose x positions match the inner five above, with tips at 292 and 284.
            // Short faces long, so the opening is 52 everywhere: 240 to 292 at x = 200, and 232 to
            // 284 at x = 228.
            for (int i = 0; i < 5; i++) { float x = cx - 56 + i * 28; lower.AddPath(Painter.SmoothPolygon(3, new SKPoint(x - 13, 322), new SKPoint(x + 13, 322), new SKPoint(x, 292 - (i % 2) * 8))); }
            p.Fill(lower, Palette.Cream); p.Stroke(lower, Palette.Ink, 4);
        }
        c.Restore();
        p.Stroke(maw, Palette.Ink, 6);
        // lava dripping from the jaw
        foreach (var (x, len) in new[] { (cx - 40f, 26f), (cx + 22f, 38f) })
        {
            // The drips start just below the maw and end at 334 + len, which is 360 and 372. Both
            // pass the head's lower edge at 350, so they hang free, and they need to be painted
            // after the head.
            using var drip = Painter.SmoothPolygon(6, new SKPoint(x - 9, 326), new SKPoint(x + 9, 326), new SKPoint(x + 6, 326 + len), new SKPoint(x, 334 + len), new SKPoint(x - 6, 326 + len));
            p.FillVertical(drip, glow, lava); p.Stroke(drip, Palette.Ink, 4);
        }
        c.Restore();
    }

    // ---- the boss intro ----

    /// <summary>A band of diagonal hazard stripes, gold and ink, between two ink edges.</summary>
    public static void BossHazardStripe(Painter p)
    {
        var c = p.Canvas;
        using var band = Painter.RoundRect(0, 6, p.Width, p.Height - 12, 4);
        p.Fill(band, Palette.Gold);
        c.Save(); c.ClipPath(band, antialias: true);
        float step = 48, h = p.Height;
        // A stripe moves right by h on its way up, so the first starts at -h to fill the upper
        // left corner. Ink and gold are both 48 wide, which is why x advances by two steps.
        for (float x = -h; x < p.Width + h; x += step * 2)
        {
            using var stripe = Painter.Polygon(new SKPoint(x, h), new SKPoint(x + step, h), new SKPoint(x + step + h, 0), new SKPoint(x + h, 0));
            p.Fill(stripe, Palette.Ink);
        }
        using (var top = Painter.RoundRect(0, 6, p.Width, 10, 0)) p.Fill(top, Palette.WithAlpha(SKColors.White, 0.35f));
        c.Restore();
        // The edge lines come after Restore because they are centred on the band's border, and the
        // clip would cut away their outer half.
        p.Line(0, 6, p.Width, 6, Palette.Ink, 8);
        p.Line(0, p.Height - 6, p.Width, p.Height - 6, Palette.Ink, 8);
    }

    /// <summary>A red glow round the screen's edges, clear in the middle.</summary>
    public static void BossWarningGlow(Painter p)
    {
        var c = p.Canvas;
        c.Save();
        // The glow is laid out as a square of side Width and stretched to the canvas height, which
        // turns the round gradient into an ellipse that fits the screen. The cast keeps the ratio
        // fractional.
        c.Scale(1f, p.Height / (float)p.Width, 0, 0);
        using var all = Painter.RoundRect(0, 0, p.Width, p.Width, 0);
        // With a radius of 0.72 of the width, the middle of an edge lies at 0.69 of the gradient
        // and a corner at 0.98, so the corners are the strongest. The centre keeps a light tint of
        // 0.22 alpha.
        p.FillRadial(all, new SKPoint(p.Cx, p.Width / 2f), p.Width * 0.72f,
            new[] { Palette.WithAlpha(Palette.RedDeep, 0.22f), Palette.WithAlpha(Palette.RedDeep, 0.35f), Palette.WithAlpha(Palette.Red, 0.7f), Palette.WithAlpha(Palette.RedDeep, 0.95f) },
            new[] { 0f, 0.5f, 0.82f, 1f });
        c.Restore();
    }

    /// <summary>A slanted banner with speed streaks (the boss's red one, the player's blue one).</summary>
    public static void BossVsBand(Painter p, SKColor colour)
    {
        var c = p.Canvas;
        float w = p.Width, h = p.Height, slant = h * 0.32f;
        // The right end sits higher than the left by slant, about a third of the height. The shape
        // runs 20 units past both sides, so its rounded corners and end lines fall outside the
        // canvas.
        using var band = Painter.SmoothPolygon(10, new SKPoint(-20, slant + 10), new SKPoint(w + 20, 10), new SKPoint(w + 20, h - slant - 10), new SKPoint(-20, h - 10));
        p.SoftShadow(band, 0, 8, 6);
        p.FillLinear(band, new SKPoint(0, 0), new SKPoint(w, h), new[] { Palette.Lighten(colour, 0.2f), colour, Palette.Darken(colour, 0.35f) }, new[] { 0f, 0.5f, 1f });
        c.Save(); c.ClipPath(band, antialias: true);
        // The streaks use the painter's own random source, so their layout depends on its state at
        // this point and on the order of the draws below.
        var rnd = p.Random;
        for (int i = 0; i < 14; i++)
        {
            float y = rnd.Range(slant * 0.5f, h - slant * 0.5f), x = rnd.Range(-40, w), len = rnd.Range(w * 0.15f, w * 0.45f);
            // Each streak climbs at the rate of slant per canvas width, so it runs nearly parallel
            // to the banner: one that is w / 4 long rises by slant / 4.
            float dy = -slant / w * len;
            p.Line(x, y, x + len, y + dy, Palette.WithAlpha(SKColors.White, rnd.Range(0.12f, 0.3f)), rnd.Range(4, 10));
        }
        c.Restore();
        p.Stroke(band, Palette.Ink, 10);
        using var edge = new SKPath();
        // This light line repeats the slope of the banner's top edge 20 units lower, which keeps
        // it clear of the ink outline.
        edge.MoveTo(-20, slant + 30); edge.LineTo(w + 20, 30);
        p.Stroke(edge, Palette.WithAlpha(SKColors.White, 0.45f), 6);
    }

    /// <summary>The jagged burst behind the VS letters.</summary>
    public static void BossVsBurst(Painter p)
    {
        using var outer = Painter.Star(p.Cx, p.Cy, p.Width * 0.49f, p.Width * 0.33f, 14, -90);
        p.SoftShadow(outer, 0, 8, 6);
        p.FillRadial(outer, new SKPoint(p.Cx, p.Cy), p.Width * 0.5f, new[] { Palette.GoldLight, Palette.Gold, Palette.Orange }, new[] { 0f, 0.55f, 1f });
        p.Stroke(outer, Palette.Ink, 10);
        // With 14 points the spacing is about 25.7 degrees. Starting 13 degrees after the outer
        // star puts the inner points between the outer ones.
        using var inner = Painter.Star(p.Cx, p.Cy, p.Width * 0.36f, p.Width * 0.26f, 14, -77);
        // The first stop at 0.2 keeps the innermost fifth pure white before it blends into gold.
        p.FillRadial(inner, new SKPoint(p.Cx, p.Cy), p.Width * 0.36f, new[] { SKColors.White, Palette.GoldLight }, new[] { 0.2f, 1f });
    }
}
