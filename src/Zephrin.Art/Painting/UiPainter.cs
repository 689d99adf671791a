/*
 * Draws the game's interface art as vector shapes on a Painter that the caller supplies. A public
 * method paints one whole picture, laying shapes down from back to front: shadow, fills and gloss
 * first, ink outline late, so later shapes hide the edges of earlier ones. Sizes follow the
 * painter's width and height or a fixed grid that the canvas is scaled to, and many methods also
 * store their outline width in the painter's shared Outline. Icons go through IconShape, while
 * CoinStack, AirfieldSlot and BattleButton reuse other pictures under a changed transform. Each
 * canvas Save therefore needs its Restore, or the next drawing inherits the transform or clip.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>Panels, buttons, icons and the hangar's board pieces.</summary>
public static class UiPainter
{
    public enum IconKind { Play, Shop, Income, Settings, Ad, Music, Sound, Check, Plus, Close }

    /// <summary>A glossy rounded button face (nine-slice: corners keep their shape).</summary>
    public static void Button(Painter p, SKColor colour)
    {
        // The width is kept on the painter as well as used here. The floor of 4 takes over below a
        // height of 88: a height of 66 would give 3 and gets 4, while 220 gives 10.
        float o = p.Outline = Math.Max(4, p.Height / 22f);
        float r = p.Height * 0.36f;
        float depth = p.Height * 0.1f;
        // A stroke straddles its path, so half the outline falls outside the shape. Insetting by
        // 0.8 of the outline plus 2 keeps that half, and a little shadow, inside the picture.
        float pad = o * 0.8f + 2;
        // Base and face have the same size, but the base sits lower by the depth, which leaves a
        // dark lip under the face. At height 220 the pad is 10 and the depth 22, so the face runs
        // from 10 to 188 and the base from 32 to 210.
        using var baseShape = Painter.RoundRect(pad, pad + depth, p.Width - 2 * pad, p.Height - 2 * pad - depth, r);
        p.SoftShadow(baseShape, 0, 2, 2.5f);
        p.Fill(baseShape, Palette.Darken(colour, 0.35f));
        p.Stroke(baseShape, Palette.Ink, o);
        using var face = Painter.RoundRect(pad, pad, p.Width - 2 * pad, p.Height - 2 * pad - depth, r);
        p.FillVertical(face, Palette.Lighten(colour, 0.3f), colour);
        using var gloss = Painter.RoundRect(pad + r * 0.45f, pad + o * 0.9f, p.Width - 2 * pad - r * 0.9f, (p.Height - 2 * pad - depth) * 0.36f, r * 0.4f);
        p.Fill(gloss, Palette.WithAlpha(SKColors.White, 0.38f));
        // The face's outline comes after the gloss so that the ink stays solid where the two meet.
        p.Stroke(face, Palette.Ink, o);
    }

    public static void Panel(Painter p)
    {
        float o = p.Outline = 6;
        float r = 44, pad = 8;
        // The extra 4 taken off the height leaves room below for the shadow, which is shifted down
        // by 4.
        using var outer = Painter.RoundRect(pad, pad, p.Width - 2 * pad, p.Height - 2 * pad - 4, r);
        p.SoftShadow(outer, 0, 4, 4);
        p.FillVertical(outer, Palette.Sky, Palette.SkyDeep);
        p.Stroke(outer, Palette.Ink, o);
        // The height loses 36, not 32, to match the 4 already taken from the outer shape, so the
        // frame is 16 wide on all four sides. At height 400 the outer shape ends at 388 and the
        // inner one at 372.
        using var inner = Painter.RoundRect(pad + 16, pad + 16, p.Width - 2 * pad - 32, p.Height - 2 * pad - 36, r - 14);
        p.FillVertical(inner, Palette.Cream, Palette.CreamDark);
        p.Stroke(inner, Palette.WithAlpha(Palette.Ink, 0.55f), 3);
        // The highlight covers 13 to 21 from the top, which keeps it on the blue frame between the
        // outer edge at 8 and the inner panel at 24.
        using var hl = Painter.RoundRect(pad + 10, pad + 5, p.Width - 2 * pad - 20, 8, 4);
        p.Fill(hl, Palette.WithAlpha(SKColors.White, 0.45f));
    }

    public static void PanelInner(Painter p)
    {
        using var s = Painter.RoundRect(6, 6, p.Width - 12, p.Height - 12, 30);
        p.Fill(s, new SKColor(0xF7, 0xE6, 0xC0));
        // The clip holds the blurred strip inside the rounded shape, so it reads as a shadow
        // falling inwards from the top edge. The clip has to be undone before the outline is
        // drawn, or the outer half of the stroke would be cut off.
        p.Canvas.Save();
        p.Canvas.ClipPath(s, antialias: true);
        using var top = Painter.RoundRect(0, -20, p.Width, 34, 10);
        p.Blur(top, Palette.WithAlpha(new SKColor(0x9A, 0x78, 0x40), 0.35f), 6);
        p.Canvas.Restore();
        p.Stroke(s, Palette.WithAlpha(Palette.Ink, 0.4f), 3);
    }

    public static void PanelHeader(Painter p)
    {
        float o = p.Outline = 5;
        // The shape ends 10 above the bottom but starts 6 from the top; the difference of 4 makes
        // room for the shadow's downward shift.
        using var s = Painter.RoundRect(6, 6, p.Width - 12, p.Height - 16, 40);
        p.SoftShadow(s, 0, 4, 3);
        p.FillVertical(s, Palette.GoldLight, Palette.GoldDeep);
        using var gloss = Painter.RoundRect(26, 14, p.Width - 52, 22, 11);
        p.Fill(gloss, Palette.WithAlpha(SKColors.White, 0.4f));
        p.Stroke(s, Palette.Ink, o);
    }

    public static void TopBar(Painter p)
    {
        // A radius of half the bar's own height turns both ends into half circles; changing the
        // inset means changing it in the radius too.
        using var s = Painter.RoundRect(5, 5, p.Width - 10, p.Height - 10, (p.Height - 10) / 2f);
        p.Fill(s, Palette.WithAlpha(Palette.Navy, 0.72f));
        using var hl = Painter.RoundRect(20, 10, p.Width - 40, 14, 7);
        p.Fill(hl, Palette.WithAlpha(SKColors.White, 0.18f));
        p.Stroke(s, Palette.Ink, 5);
    }

    public static void RoundWhite(Painter p)
    {
        using var s = Painter.RoundRect(1, 1, p.Width - 2, p.Height - 2, 26);
        p.Fill(s, SKColors.White);
    }

    public static void Bubble(Painter p)
    {
        using var s = Painter.RoundRect(8, 8, p.Width - 16, p.Height - 16, 40);
        p.SoftShadow(s, 0, 4, 4);
        p.Fill(s, SKColors.White);
        p.Stroke(s, Palette.Ink, 5);
    }

    public static void ProgressBack(Painter p)
    {
        using var s = Painter.RoundRect(3, 3, p.Width - 6, p.Height - 6, (p.Height - 6) / 2f);
        p.Fill(s, Palette.WithAlpha(Palette.Navy, 0.85f));
        // As in PanelInner, the clip confines the blurred strip to the track, and it is lifted
        // again before the outline.
        p.Canvas.Save(); p.Canvas.ClipPath(s, antialias: true);
        using var top = Painter.RoundRect(0, -10, p.Width, 18, 9);
        p.Blur(top, Palette.WithAlpha(SKColors.Black, 0.35f), 4);
        p.Canvas.Restore();
        p.Stroke(s, Palette.Ink, 4);
    }

    public static void ProgressFill(Painter p)
    {
        // Drawn at the same size as ProgressBack, the fill stays clear of the track's ink: that
        // outline is 4 wide around an edge at 3, so it covers 1 to 5, and the fill starts at 7.
        using var s = Painter.RoundRect(7, 7, p.Width - 14, p.Height - 14, (p.Height - 14) / 2f);
        p.FillVertical(s, Palette.GoldLight, Palette.GoldDeep);
        using var hl = Painter.RoundRect(16, 10, p.Width - 32, 8, 4);
        p.Fill(hl, Palette.WithAlpha(SKColors.White, 0.55f));
    }

    public static void Coin(Painter p)
    {
        float r = p.Width * 0.42f;
        float o = p.Outline = p.Width / 22f;
        // The rim sits 3% of the height lower than the face and is slightly larger, so the coin's
        // thickness shows mainly along the bottom.
        using var rim = Painter.CirclePath(p.Cx, p.Cy + p.Height * 0.03f, r);
        p.SoftShadow(rim, 0, o * 0.6f, o * 0.8f);
        p.Fill(rim, Palette.GoldDeep);
        p.Stroke(rim, Palette.Ink, o);
        using var face = Painter.CirclePath(p.Cx, p.Cy, r * 0.92f);
        // The gradient's centre lies up and to the left of the coin's centre, which puts the
        // lightest gold on the same side as the shine.
        p.FillRadial(face, new SKPoint(p.Cx - r * 0.3f, p.Cy - r * 0.35f), r * 1.4f, new[] { Palette.GoldLight, Palette.Gold, Palette.GoldDeep });
        p.Stroke(face, Palette.Ink, o * 0.8f);
        p.CircleStroke(p.Cx, p.Cy, r * 0.68f, Palette.WithAlpha(Palette.GoldDeep, 0.9f), o * 0.6f);
        using var star = Painter.Star(p.Cx, p.Cy + r * 0.04f, r * 0.5f, r * 0.24f);
        p.Fill(star, Palette.GoldLight);
        p.Stroke(star, Palette.Darken(Palette.GoldDeep, 0.2f), o * 0.5f);
        using var shine = Painter.Oval(p.Cx - r * 0.4f, p.Cy - r * 0.45f, r * 0.18f, r * 0.1f);
        // Rotating about the oval's own centre tilts the shine without moving it.
        p.Canvas.Save(); p.Canvas.RotateDegrees(-40, p.Cx - r * 0.4f, p.Cy - r * 0.45f);
        p.Fill(shine, Palette.WithAlpha(SKColors.White, 0.85f));
        p.Canvas.Restore();
    }

    public static void CoinStack(Painter p)
    {
        float o = p.Outline = p.Width / 28f;
        for (int i = 0; i < 4; i++)
        {
            // Slabs are painted from the bottom up, so each one overlaps the one beneath. At
            // height 100 their centres are at 78, 66, 54 and 42; being 20 thick, neighbours share
            // 8.
            float y = p.Height * 0.78f - i * p.Height * 0.12f;
            using var side = Painter.RoundRect(p.Width * 0.16f, y - 10, p.Width * 0.56f, 20, 10);
            p.FillVertical(side, Palette.Gold, Palette.GoldDeep);
            p.Stroke(side, Palette.Ink, o);
        }
        p.Canvas.Save();
        // Canvas calls act on points in reverse order: the coin is first shrunk to 62% about the
        // picture's centre, then moved right by 20% of the width and up by 12% of the height.
        p.Canvas.Translate(p.Width * 0.2f, -p.Height * 0.12f);
        p.Canvas.Scale(0.62f, 0.62f, p.Cx, p.Cy);
        // Coin stores its own outline width on the painter, so Outline no longer holds this
        // method's value afterwards. The scale thins the coin's strokes as well.
        Coin(p);
        p.Canvas.Restore();
    }

    public static void Star(Painter p, bool on)
    {
        float o = p.Outline = p.Width / 22f;
        using var star = Painter.Star(p.Cx, p.Cy + p.Height * 0.04f, p.Width * 0.44f, p.Width * 0.2f);
        // Both states share one path and one outline, so switching between them leaves the
        // silhouette unchanged. The unlit fill is translucent and lets the background through.
        if (on)
        {
            p.SoftShadow(star, 0, o * 0.5f, o * 0.7f);
            p.FillVertical(star, Palette.GoldLight, Palette.GoldDeep);
            using var hl = Painter.Oval(p.Cx - p.Width * 0.08f, p.Cy - p.Height * 0.08f, p.Width * 0.09f, p.Width * 0.05f);
            p.Fill(hl, Palette.WithAlpha(SKColors.White, 0.8f));
        }
        else p.Fill(star, Palette.WithAlpha(Palette.Navy, 0.45f));
        p.Stroke(star, Palette.Ink, o);
    }

    public static void Hand(Painter p)
    {
        var c = p.Canvas;
        // Coordinates below are on a grid of 160, scaled by the width alone; a picture much lower
        // than it is wide would lose the cuff, which reaches down to 154 before the rotation.
        float s = p.Width / 160f;
        c.Save();
        c.Scale(s);
        c.RotateDegrees(-20, 80, 80);
        float o = p.Outline = 6;
        var skin = new SKColor(0xFF, 0xE0, 0xC4);
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(62, 14, 88, 100), 13, 13); // pointing finger
        hand.AddRoundRect(new SKRect(40, 68, 126, 146), 30, 30); // palm
        hand.AddRoundRect(new SKRect(24, 84, 56, 112), 14, 14); // thumb
        // Simplify joins the three overlapping parts into one contour; stroking them as they are
        // would draw ink across the inside of the hand. It returns null when it fails, and then a
        // copy is used, so that hand and merged are still disposed as two separate objects.
        using var merged = hand.Simplify() ?? new SKPath(hand);
        p.SoftShadow(merged, 3, 5, 4);
        p.FillVertical(merged, SKColors.White, skin);
        p.Stroke(merged, Palette.Ink, o);
        p.Line(88, 90, 88, 108, Palette.WithAlpha(Palette.Ink, 0.6f), 4);
        p.Line(108, 90, 108, 108, Palette.WithAlpha(Palette.Ink, 0.6f), 4);
        // The cuff is painted last because it has to cover the lower edge of the palm, which ends
        // at 146, with its own span of 132 to 154.
        using var cuff = Painter.RoundRect(46, 132, 76, 22, 8);
        p.Toon(cuff, Palette.SkyDeep, o);
        c.Restore();
    }

    public static void LockIcon(Painter p)
    {
        // The lock is laid out on a grid of 128 scaled by width, which AirfieldSlot relies on when
        // it places the lock at a chosen size.
        float s = p.Width / 128f;
        p.Canvas.Save();
        p.Canvas.Scale(s);
        float o = p.Outline = 6;
        using var shackle = new SKPath();
        // Starting at 180 degrees and sweeping 180 traces the upper half of the oval. It ends at
        // height 44 on both sides, exactly where the straight legs begin.
        shackle.AddArc(new SKRect(38, 16, 90, 72), 180, 180);
        // A wide ink stroke under a narrower steel one gives an outlined tube: (22 - 10) / 2
        // leaves 6 of ink on each side, equal to the body's outline.
        p.Stroke(shackle, Palette.Ink, 22);
        p.Stroke(shackle, Palette.Steel, 10);
        // The ink for the legs runs over the ends of the steel arc, so the steel legs must follow
        // to close the joint. The legs stop at 62, below the body's top edge at 56, and the body
        // hides their ends.
        p.Line(38, 44, 38, 62, Palette.Ink, 22); p.Line(90, 44, 90, 62, Palette.Ink, 22);
        p.Line(38, 44, 38, 62, Palette.Steel, 10); p.Line(90, 44, 90, 62, Palette.Steel, 10);
        using var body = Painter.RoundRect(24, 56, 80, 60, 14);
        p.SoftShadow(body, 0, 3, 3);
        p.Toon(body, Palette.Gold, o);
        using var hole = Painter.CirclePath(64, 80, 8);
        p.Fill(hole, Palette.Ink);
        p.Line(64, 84, 64, 100, Palette.Ink, 8);
        p.Canvas.Restore();
    }

    public static void Toggle(Painter p, bool on)
    {
        float o = p.Outline = 5;
        float h = p.Height - 14, w = p.Width - 14;
        using var track = Painter.RoundRect(7, 7, w, h, h / 2);
        p.SoftShadow(track, 0, 3, 3);
        p.FillVertical(track, on ? Palette.Lighten(Palette.Green, 0.2f) : Palette.Gray, on ? Palette.GreenDeep : Palette.GrayDeep);
        p.Stroke(track, Palette.Ink, o);
        // The knob's centre lies half a track height from the right end when on and from the left
        // end when off. For a picture of 160 by 74 the track is 146 by 60, giving 123 or 37, with
        // a knob radius of 24.
        float kx = on ? 7 + w - h / 2 : 7 + h / 2;
        using var knob = Painter.CirclePath(kx, 7 + h / 2, h / 2 - 6);
        p.Toon(knob, SKColors.White, o * 0.9f);
        // on: a tick on the left, off: a cross on the right
        if (on)
        {
            using var tick = new SKPath();
            // The marks use fixed units across, not a share of the width, so they suit only a
            // limited range of sizes. At 160 by 74 the tick ends at 74, clear of a knob that
            // starts at 99.
            tick.MoveTo(36, p.Cy); tick.LineTo(50, p.Cy + 14); tick.LineTo(74, p.Cy - 14);
            p.Stroke(tick, Palette.Ink, 12); p.Stroke(tick, SKColors.White, 6);
        }
        else
        {
            float cx = p.Width - 52, cy = p.Cy;
            p.Line(cx - 12, cy - 12, cx + 12, cy + 12, Palette.Ink, 10); p.Line(cx - 12, cy + 12, cx + 12, cy - 12, Palette.Ink, 10);
            p.Line(cx - 12, cy - 12, cx + 12, cy + 12, SKColors.White, 4); p.Line(cx - 12, cy + 12, cx + 12, cy - 12, SKColors.White, 4);
        }
    }

    public static void RoundButton(Painter p, SKColor colour, IconKind icon)
    {
        var (_, r, depth) = RoundButtonFace(p, colour);
        p.Canvas.Save();
        // Read from the last call upwards: the middle of the 128 grid moves to the origin, is
        // scaled, and then lands on the face's centre, which RoundButtonFace raises by the same
        // 0.3 of the depth. At width 200 the radius is 84 and the grid becomes 105 across, inside
        // a face of 168.
        p.Canvas.Translate(p.Cx, p.Cy - depth * 0.3f);
        p.Canvas.Scale(r * 1.25f / 128f);
        p.Canvas.Translate(-64, -64);
        IconShape(p, icon, 128);
        p.Canvas.Restore();
    }

    /// <summary>The round button's body: its dark base with a shadow, the glossy face and the
    /// outlines. Returns the outline width, the radius and the depth of the base, for what goes on the face.</summary>
    internal static (float Outline, float Radius, float Depth) RoundButtonFace(Painter p, SKColor colour)
    {
        float o = p.Outline = Math.Max(4, p.Width / 24f);
        float r = p.Width * 0.42f;
        float depth = p.Width * 0.05f;
        // The base is lowered by the depth and the face raised by 0.3 of it, so a lip of 1.3
        // depths shows. In a square picture of 200 the base reaches 194 and its outline about 198,
        // which leaves little room to enlarge the radius or the depth.
        using var baseC = Painter.CirclePath(p.Cx, p.Cy + depth, r);
        p.SoftShadow(baseC, 0, 2, 3);
        p.Fill(baseC, Palette.Darken(colour, 0.35f));
        p.Stroke(baseC, Palette.Ink, o);
        using var face = Painter.CirclePath(p.Cx, p.Cy - depth * 0.3f, r);
        p.FillVertical(face, Palette.Lighten(colour, 0.35f), colour);
        using var gloss = Painter.Oval(p.Cx, p.Cy - r * 0.55f, r * 0.6f, r * 0.25f);
        p.Fill(gloss, Palette.WithAlpha(SKColors.White, 0.4f));
        p.Stroke(face, Palette.Ink, o);
        return (o, r, depth);
    }

    /// <summary>A stand-alone icon (no button face) on a 128 grid.</summary>
    public static void Icon(Painter p, IconKind icon)
    {
        p.Canvas.Save();
        // Only the width sets the scale, so the picture should be at least as high as it is wide
        // to hold the whole grid.
        p.Canvas.Scale(p.Width / 128f);
        IconShape(p, icon, 128);
        p.Canvas.Restore();
    }

    /// <summary>
    /// Draws in coordinates from 0 to 128 and leaves the transform alone, so callers scale and
    /// place the canvas first and restore it afterwards. A value without a case draws nothing.
    /// </summary>
    static void IconShape(Painter p, IconKind icon, float size)
    {
        float o = 7;
        var white = SKColors.White;
        switch (icon)
        {
            case IconKind.Play:
            {
                using var t = Painter.SmoothPolygon(8, new SKPoint(42, 26), new SKPoint(102, 64), new SKPoint(42, 102));
                p.Fill(t, white); p.Stroke(t, Palette.Ink, o);
                break;
            }
            case IconKind.Shop:
            {
                using var cart = new SKPath();
                cart.MoveTo(18, 34); cart.LineTo(32, 34); cart.LineTo(44, 84); cart.LineTo(98, 84); cart.LineTo(108, 46); cart.LineTo(38, 46);
                // The ink is 15 wide under 8 of white, leaving a border of 3.5 on each side. The
                // basket is filled afterwards and covers the strokes behind it.
                p.Stroke(cart, Palette.Ink, o + 8); p.Stroke(cart, white, 8);
                using var bin = Painter.SmoothPolygon(4, new SKPoint(40, 50), new SKPoint(104, 50), new SKPoint(96, 78), new SKPoint(46, 78));
                p.Fill(bin, white); p.Stroke(bin, Palette.Ink, o * 0.7f);
                foreach (var x in new[] { 52f, 90f }) { p.Circle(x, 100, 10, Palette.Ink); p.Circle(x, 100, 5, white); }
                break;
            }
            case IconKind.Income:
            {
                using var a = Painter.SmoothPolygon(5, new SKPoint(64, 16), new SKPoint(100, 54), new SKPoint(78, 54), new SKPoint(78, 80), new SKPoint(50, 80), new SKPoint(50, 54), new SKPoint(28, 54));
                p.Fill(a, Palette.GoldLight); p.Stroke(a, Palette.Ink, o);
                using var x2 = Painter.RoundRect(34, 84, 60, 28, 12);
                p.Fill(x2, white); p.Stroke(x2, Palette.Ink, o * 0.7f);
                // "x2" drawn with strokes
                p.Line(44, 90, 56, 106, Palette.Ink, 5); p.Line(56, 90, 44, 106, Palette.Ink, 5);
                using var two = new SKPath();
                // The first curve is the bow of the "2", the second swings back down to the lower
                // left, and the line is its foot.
                two.MoveTo(64, 93); two.QuadTo(72, 84, 80, 93); two.QuadTo(80, 98, 64, 107); two.LineTo(82, 107);
                p.Stroke(two, Palette.Ink, 5);
                break;
            }
            case IconKind.Settings:
            {
                using var gear = new SKPath();
                for (int i = 0; i < 8; i++)
                {
                    // Teeth sit every 45 degrees with their centres on the disc's edge, so about
                    // half of each sticks out. They are upright squares, not turned with the
                    // angle; the one at angle 0 reaches 64 + 38 + 11 = 113.
                    var a = i * MathF.PI / 4;
                    var cx = 64 + MathF.Cos(a) * 38; var cy = 64 + MathF.Sin(a) * 38;
                    gear.AddRoundRect(new SKRect(cx - 11, cy - 11, cx + 11, cy + 11), 5, 5);
                }
                gear.AddCircle(64, 64, 38);
                // Merging the teeth with the disc avoids ink lines where they overlap, with the
                // same fallback to a copy as in Hand.
                using var g = gear.Simplify() ?? new SKPath(gear);
                p.Fill(g, white); p.Stroke(g, Palette.Ink, o);
                // The hub is an ink disc painted on top, not a hole, so the background does not
                // show through.
                p.Circle(64, 64, 15, Palette.Ink);
                break;
            }
            case IconKind.Ad:
            {
                using var cam = Painter.RoundRect(16, 36, 70, 56, 12);
                p.Fill(cam, white); p.Stroke(cam, Palette.Ink, o);
                using var lens = Painter.SmoothPolygon(4, new SKPoint(86, 56), new SKPoint(112, 40), new SKPoint(112, 88), new SKPoint(86, 72));
                p.Fill(lens, white); p.Stroke(lens, Palette.Ink, o);
                using var tri = Painter.SmoothPolygon(3, new SKPoint(42, 50), new SKPoint(62, 64), new SKPoint(42, 78));
                p.Fill(tri, Palette.Red);
                break;
            }
            case IconKind.Music:
            {
                // Order builds the notes: ink stems, then the beam that joins them, then white
                // cores that run up into the beam, and finally the heads, which hide the feet of
                // the stems.
                p.Line(52, 30, 52, 88, Palette.Ink, 14); p.Line(96, 22, 96, 80, Palette.Ink, 14);
                using var beam = Painter.Polygon(new SKPoint(45, 26), new SKPoint(103, 14), new SKPoint(103, 34), new SKPoint(45, 46));
                p.Fill(beam, Palette.Ink);
                p.Line(52, 34, 52, 88, white, 5); p.Line(96, 26, 96, 80, white, 5);
                foreach (var (x, y) in new[] { (40f, 92f), (84f, 84f) })
                    using (var head = Painter.Oval(x, y, 17, 13)) { p.Fill(head, white); p.Stroke(head, Palette.Ink, o); }
                break;
            }
            case IconKind.Sound:
            {
                using var spk = Painter.SmoothPolygon(4, new SKPoint(20, 48), new SKPoint(42, 48), new SKPoint(70, 24), new SKPoint(70, 104), new SKPoint(42, 80), new SKPoint(20, 80));
                p.Fill(spk, white); p.Stroke(spk, Palette.Ink, o);
                foreach (var r in new[] { 18f, 32f })
                {
                    using var arc = new SKPath();
                    // The arcs are centred on the speaker's mouth and run from -50 to +50 degrees.
                    // With ink 14 wide the inner one covers radii 11 to 25 and the outer one 25 to
                    // 39, so they just touch and neither covers the other's white.
                    arc.AddArc(new SKRect(70 - r, 64 - r, 70 + r, 64 + r), -50, 100);
                    p.Stroke(arc, Palette.Ink, 14); p.Stroke(arc, white, 6);
                }
                break;
            }
            case IconKind.Check:
            {
                using var tick = new SKPath();
                tick.MoveTo(26, 66); tick.LineTo(52, 92); tick.LineTo(102, 36);
                p.Stroke(tick, Palette.Ink, 28); p.Stroke(tick, white, 14);
                break;
            }
            case IconKind.Plus:
            {
                // Both ink bars come before both white ones; finishing one bar at a time would
                // draw the second bar's ink across the first one's white. Close follows the same
                // order.
                p.Line(64, 26, 64, 102, Palette.Ink, 30); p.Line(26, 64, 102, 64, Palette.Ink, 30);
                p.Line(64, 26, 64, 102, white, 16); p.Line(26, 64, 102, 64, white, 16);
                break;
            }
            case IconKind.Close:
            {
                p.Line(38, 38, 90, 90, Palette.Ink, 28); p.Line(90, 38, 38, 90, Palette.Ink, 28);
                p.Line(38, 38, 90, 90, white, 14); p.Line(90, 38, 38, 90, white, 14);
                break;
            }
        }
    }

    public static void AirfieldSlot(Painter p, bool locked)
    {
        float o = p.Outline = 5;
        using var tile = Painter.RoundRect(8, 8, p.Width - 16, p.Height - 20, 34);
        p.SoftShadow(tile, 0, 6, 4);
        var top = locked ? new SKColor(0x8C, 0x98, 0xB0) : new SKColor(0x7F, 0xD4, 0x8C);
        var bottom = locked ? new SKColor(0x6A, 0x74, 0x8E) : new SKColor(0x4F, 0xB2, 0x66);
        p.FillVertical(tile, top, bottom);
        p.Canvas.Save();
        // Keeps the pad and its markings inside the tile; the tile's own outline waits until the
        // clip is gone, so that its full width shows.
        p.Canvas.ClipPath(tile, antialias: true);
        // tarmac pad with a landing mark
        using var pad = Painter.RoundRect(30, 30, p.Width - 60, p.Height - 68, 24);
        p.Fill(pad, locked ? new SKColor(0x5E, 0x66, 0x7E) : new SKColor(0x6E, 0x7A, 0x92));
        p.Stroke(pad, Palette.WithAlpha(SKColors.White, 0.55f), 4);
        using var dash = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(SKColors.White, locked ? 0.25f : 0.7f), Style = SKPaintStyle.Stroke, StrokeWidth = 7, PathEffect = SKPathEffect.CreateDash(new[] { 16f, 12f }, 0) };
        p.Canvas.DrawLine(p.Cx, 44, p.Cx, p.Height - 54, dash);
        if (!locked)
        {
            p.CircleStroke(p.Cx, p.Cy - 6, 30, Palette.WithAlpha(Palette.GoldLight, 0.8f), 5);
        }
        p.Canvas.Restore();
        using var hl = Painter.RoundRect(22, 12, p.Width - 44, 10, 5);
        p.Fill(hl, Palette.WithAlpha(SKColors.White, 0.35f));
        p.Stroke(tile, Palette.Ink, o);
        if (locked)
        {
            p.Canvas.Save();
            // At 0.75 the lock's 128 grid is 96 wide, so moving left by 48 centres it, and moving
            // up by 56 instead of 48 lifts it 8 above the middle.
            p.Canvas.Translate(p.Cx - 48, p.Cy - 56);
            p.Canvas.Scale(0.75f);
            // A painter of 128 by 128 makes LockIcon's own scale 1, leaving just the 0.75 set
            // here. With p, the lock would also grow with the tile, and LockIcon would overwrite
            // p's outline width.
            using var lp = new Painter(p.Canvas, 128, 128, p.Random);
            LockIcon(lp);
            p.Canvas.Restore();
        }
    }

    public static void LevelBadge(Painter p)
    {
        using var c = Painter.CirclePath(p.Cx, p.Cy, p.Width * 0.42f);
        p.SoftShadow(c, 0, 2, 2);
        p.FillVertical(c, Palette.Lighten(Palette.SkyDeep, 0.25f), Palette.Navy);
        p.Stroke(c, Palette.Ink, 4);
        p.CircleStroke(p.Cx, p.Cy, p.Width * 0.34f, Palette.WithAlpha(SKColors.White, 0.45f), 2.5f);
    }

    /// <summary>Level-strip cells: 0 a passed level, 1 the next battle, 2 a level ahead.</summary>
    public static void LevelCell(Painter p, int kind)
    {
        float o = p.Outline = 5;
        // Kinds other than 0 and 1 fall through to the look of a level ahead, so an unexpected
        // number does not fail.
        var colour = kind switch { 0 => Palette.Green, 1 => Palette.Gold, _ => Palette.Sky };
        float r = kind == 1 ? p.Width * 0.44f : p.Width * 0.36f;
        using var c = Painter.CirclePath(p.Cx, p.Cy, r);
        p.SoftShadow(c, 0, 3, 3);
        p.Toon(c, colour, o);
        p.CircleStroke(p.Cx, p.Cy, r * 0.78f, Palette.WithAlpha(SKColors.White, 0.5f), 3);
    }

    public static void LevelConnector(Painter p)
    {
        // The bar spans the full width with no side inset, so it reaches both edges of the
        // picture; only the top and bottom leave room for the outline.
        using var bar = Painter.RoundRect(0, 6, p.Width, p.Height - 12, (p.Height - 12) / 2f);
        p.Fill(bar, Palette.Cream);
        p.Stroke(bar, Palette.Ink, 4);
    }

    public static void BossIcon(Painter p)
    {
        float s = p.Width / 112f;
        p.Canvas.Save(); p.Canvas.Scale(s);
        float o = p.Outline = 5;
        using var horns = new SKPath();
        // The horns mirror each other about x = 56, the middle of the 112 grid: 26 pairs with 86,
        // 14 with 98 and 46 with 66. They are painted before the head, which covers their roots.
        horns.AddPath(Painter.SmoothPolygon(3, new SKPoint(26, 42), new SKPoint(14, 10), new SKPoint(46, 30)));
        horns.AddPath(Painter.SmoothPolygon(3, new SKPoint(86, 42), new SKPoint(98, 10), new SKPoint(66, 30)));
        p.Fill(horns, Palette.Cream); p.Stroke(horns, Palette.Ink, o);
        using var head = Painter.SmoothPolygon(14, new SKPoint(18, 34), new SKPoint(94, 34), new SKPoint(98, 78), new SKPoint(56, 104), new SKPoint(14, 78));
        p.SoftShadow(head, 0, 3, 3);
        p.Toon(head, Palette.Red, o);
        // angry eyes and a grin
        using var le = Painter.Polygon(new SKPoint(30, 54), new SKPoint(50, 60), new SKPoint(46, 70), new SKPoint(32, 66));
        using var re = Painter.Polygon(new SKPoint(82, 54), new SKPoint(62, 60), new SKPoint(66, 70), new SKPoint(80, 66));
        p.Fill(le, Palette.GoldLight); p.Fill(re, Palette.GoldLight);
        p.Stroke(le, Palette.Ink, 3); p.Stroke(re, Palette.Ink, 3);
        using var mouth = new SKPath();
        mouth.MoveTo(38, 82); mouth.LineTo(46, 88); mouth.LineTo(52, 82); mouth.LineTo(58, 88); mouth.LineTo(64, 82); mouth.LineTo(72, 88);
        p.Stroke(mouth, Palette.Ink, 4);
        p.Canvas.Restore();
    }

    public static void BattleButton(Painter p)
    {
        Button(p, Palette.Orange);
        // a play triangle and a small airplane silhouette
        p.Canvas.Save();
        // At 1.3 the icon grid is about 166 wide, so moving left by 84 centres it, and moving up
        // by 96 sets it about 13 above the middle. The scale is fixed and does not follow the
        // button's size.
        p.Canvas.Translate(p.Cx - 84, p.Cy - 96);
        p.Canvas.Scale(1.3f);
        IconShape(p, IconKind.Play, 128);
        p.Canvas.Restore();
    }

    /// <summary>Dollar skins of the passing strip: 1..4 bundles, 5 a single bill.</summary>
    public static void DollarSkin(Painter p, int kind)
    {
        // Kinds 1 to 4 give bundles of 2 to 5 bills, and 5 gives one.
        int bills = kind switch { 5 => 1, _ => 1 + kind };
        float bw = p.Width * 0.66f, bh = p.Height * 0.5f;
        // Counting down paints the bill with the largest offset first, so bill 0 ends up on top.
        for (int i = bills - 1; i >= 0; i--)
        {
            float x = p.Width * 0.12f + i * p.Width * 0.04f, y = p.Height * 0.18f + i * p.Height * 0.04f;
            p.Canvas.Save();
            // Each bill turns about its own centre, 5 degrees more than the one before: a bundle
            // of five runs from -8 to 12. Saving and restoring inside the loop stops the turns
            // from adding up.
            p.Canvas.RotateDegrees(-8 + i * 5, x + bw / 2, y + bh / 2);
            using var bill = Painter.RoundRect(x, y, bw, bh, 5);
            p.FillVertical(bill, new SKColor(0xA8, 0xF0, 0x9A), new SKColor(0x4C, 0xB8, 0x5C));
            p.Stroke(bill, Palette.Ink, Math.Max(2, p.Width / 36f));
            p.CircleStroke(x + bw / 2, y + bh / 2, bh * 0.28f, new SKColor(0x2E, 0x80, 0x3A), Math.Max(1.5f, p.Width / 60f));
            p.Canvas.Restore();
        }
    }

    public static void WindowIcon(Painter p)
    {
        using var bg = Painter.RoundRect(8, 8, p.Width - 16, p.Height - 16, 56);
        p.FillVertical(bg, Palette.SkyLight, Palette.SkyDeep);
        p.Canvas.Save(); p.Canvas.ClipPath(bg, antialias: true);
        using var sun = Painter.CirclePath(p.Width * 0.74f, p.Height * 0.26f, p.Width * 0.16f);
        p.Fill(sun, Palette.GoldLight);
        // The cloud and the airplane's painter below share one random source, so changing what the
        // cloud draws from it can also change what the airplane receives.
        using (var cl = Painter.Cloud(p.Width * 0.3f, p.Height * 0.78f, p.Width * 0.7f, p.Height * 0.22f, p.Random)) p.Fill(cl, SKColors.White);
        p.Canvas.Restore();
        p.Stroke(bg, Palette.Ink, 8);
        p.Canvas.Save();
        // The clip has ended by now, so the airplane may overlap the tile's edge and outline.
        p.Canvas.Translate(p.Width * 0.02f, p.Height * 0.02f);
        using var pp = new Painter(p.Canvas, p.Width, p.Height, p.Random);
        AirplanePainter.Hangar(pp, 12);
        p.Canvas.Restore();
    }
}
