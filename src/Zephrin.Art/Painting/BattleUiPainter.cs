/*
 * Draws each piece straight onto the canvas of the Painter it is given, keeping no state of its
 * own between calls. Layout is worked out from the painter's size as fractions of the height, of
 * the band or of the button radius, with a few fixed pixel insets. Since later shapes cover
 * earlier ones, the order of calls is the layering: ribbon tails, then band with shadow, gradient
 * and clipped highlights, then outline, then ornaments. The two ribbon methods also set the
 * painter's Outline, which stays set after they return.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>The battle screen's own interface pieces: the pause button, the level-hint plates
/// and the level-complete banner.</summary>
public static class BattleUiPainter
{
    /// <summary>A round sky-blue button with two thick pause bars.</summary>
    public static void PauseButton(Painter p)
    {
        // The face comes first because its returned measures size the bars, which must then be
        // painted over it.
        var (o, r, depth) = UiPainter.RoundButtonFace(p, Palette.SkyDeep);
        float bw = r * 0.26f, bh = r * 0.95f, gap = r * 0.18f, cy = p.Cy - depth * 0.3f;
        foreach (var sx in new[] { -1f, 1f })
        {
            // The inner edge of each bar sits exactly gap from the centre, so the space between
            // them is 2 * gap, or 0.36 r.
            using var bar = Painter.RoundRect(p.Cx + sx * (gap + bw / 2f) - bw / 2f, cy - bh / 2f, bw, bh, bw * 0.35f);
            p.Fill(bar, SKColors.White);
            p.Stroke(bar, Palette.Ink, o * 0.7f);
        }
    }

    /// <summary>The plate behind "LEVEL n": a wide ribbon with folded ends, blue for a normal
    /// level, gold with coins for a gold level.</summary>
    public static void LevelPlate(Painter p, bool gold)
    {
        // The floor of 5 holds for heights up to 110; at 220 the line is 10 wide.
        float o = p.Outline = Math.Max(5, p.Height / 22f);
        var main = gold ? Palette.Gold : Palette.Sky;
        var deep = gold ? Palette.GoldDeep : Palette.SkyDeep;
        float w = p.Width, h = p.Height;
        // tail is also the band's inset on both sides, so changing it moves the band and its
        // ornaments too.
        float tail = h * 0.5f, bandTop = h * 0.18f, bandH = h * 0.64f;
        // folded tails behind the band
        foreach (var left in new[] { true, false })
        {
            float x0 = left ? o : w - o;
            // Each tail runs 0.35 h past the band's end, so its inner edge is hidden once the band
            // is painted.
            float x1 = left ? tail + h * 0.35f : w - tail - h * 0.35f;
            // The fifth point is pulled inwards at 0.7 of the band height, midway between 0.25 and
            // 1.15, which cuts the swallowtail notch.
            using var t = Painter.Polygon(
                new SKPoint(x0, bandTop + bandH * 0.25f), new SKPoint(x1, bandTop + bandH * 0.25f),
                new SKPoint(x1, bandTop + bandH * 1.15f), new SKPoint(x0, bandTop + bandH * 1.15f),
                new SKPoint(left ? x0 + tail * 0.45f : x0 - tail * 0.45f, bandTop + bandH * 0.7f));
            p.Fill(t, Palette.Darken(deep, 0.25f));
            p.Stroke(t, Palette.Ink, o);
        }
        using var band = Painter.RoundRect(tail, bandTop, w - 2 * tail, bandH, bandH * 0.22f);
        p.SoftShadow(band, 0, 6, 6);
        p.FillVertical(band, Palette.Lighten(main, 0.3f), deep);
        p.Canvas.Save();
        p.Canvas.ClipPath(band, antialias: true);
        // The 24 and 10 are pixels and don't scale; the highlight has a positive width only while
        // w exceeds h + 48.
        using (var shine = Painter.RoundRect(tail + 24, bandTop + 10, w - 2 * tail - 48, bandH * 0.28f, bandH * 0.14f))
            p.Fill(shine, Palette.WithAlpha(SKColors.White, 0.35f));
        p.Canvas.Restore();
        // Stroked after the clip is restored, as the clip would cut away the outer half of the
        // line.
        p.Stroke(band, Palette.Ink, o);
        if (gold)
        {
            // a coin on each end of the band
            foreach (var cx in new[] { tail + bandH * 0.55f, w - tail - bandH * 0.55f })
            {
                // With its centre 0.55 bandH in and a radius of 0.3 bandH, a coin leaves 0.25
                // bandH to the band's end.
                float cy = bandTop + bandH / 2f, cr = bandH * 0.3f;
                p.Circle(cx, cy, cr, Palette.GoldLight);
                p.CircleStroke(cx, cy, cr, Palette.Ink, o * 0.7f);
                p.CircleStroke(cx, cy, cr * 0.62f, Palette.GoldDeep, o * 0.5f);
            }
        }
        else
        {
            foreach (var cx in new[] { tail + bandH * 0.5f, w - tail - bandH * 0.5f })
            {
                using var star = Painter.Star(cx, bandTop + bandH / 2f, bandH * 0.26f, bandH * 0.11f);
                p.Fill(star, SKColors.White);
                p.Stroke(star, Palette.Ink, o * 0.6f);
            }
        }
    }

    /// <summary>The level-complete banner that sweeps down the field at the end of a level: a
    /// striped green ribbon (the template writes the words on it) under a gold star medal.</summary>
    public static void CompleteBanner(Painter p)
    {
        float o = p.Outline = Math.Max(5, p.Height / 28f);
        float w = p.Width, h = p.Height;
        // The ribbon starts at 0.4 h to leave headroom for the medal.
        float bandTop = h * 0.4f, bandH = h * 0.52f;
        // folded ends
        foreach (var left in new[] { true, false })
        {
            float x0 = left ? o : w - o, x1 = left ? bandH * 0.9f : w - bandH * 0.9f;
            using var t = Painter.Polygon(new SKPoint(x0, bandTop + bandH * 0.2f), new SKPoint(x1, bandTop + bandH * 0.2f),
                new SKPoint(x1, bandTop + bandH * 1.05f - o), new SKPoint(x0, bandTop + bandH * 1.05f - o),
                new SKPoint(left ? x0 + bandH * 0.3f : x0 - bandH * 0.3f, bandTop + bandH * 0.62f));
            p.Fill(t, Palette.Darken(Palette.GreenDeep, 0.3f));
            p.Stroke(t, Palette.Ink, o);
        }
        using var band = Painter.RoundRect(bandH * 0.45f, bandTop, w - bandH * 0.9f, bandH - o, bandH * 0.25f);
        p.SoftShadow(band, 0, 8, 8);
        p.FillVertical(band, Palette.Lighten(Palette.Green, 0.3f), Palette.GreenDeep);
        p.Canvas.Save();
        p.Canvas.ClipPath(band, antialias: true);
        // Stripes lean right by bandH from bottom to top, so those starting left of zero are
        // needed to fill the upper left corner; the clip trims the overshoot at both ends.
        for (int i = -2; i < 16; i++)
        {
            // The pitch is w / 12 and a stripe is w / 36 wide, so a third of the ribbon is
            // lightened.
            float x = i * w / 12f;
            using var stripe = Painter.Polygon(new SKPoint(x, bandTop + bandH), new SKPoint(x + w / 36f, bandTop + bandH),
                new SKPoint(x + w / 36f + bandH, bandTop), new SKPoint(x + bandH, bandTop));
            p.Fill(stripe, Palette.WithAlpha(SKColors.White, 0.13f));
        }
        using (var shine = Painter.RoundRect(bandH * 0.6f, bandTop + 8, w - bandH * 1.2f, bandH * 0.22f, bandH * 0.11f))
            p.Fill(shine, Palette.WithAlpha(SKColors.White, 0.3f));
        p.Canvas.Restore();
        p.Stroke(band, Palette.Ink, o);
        // the medal over the ribbon's top edge
        float mr = h * 0.25f, mx = p.Cx, my = h * 0.3f;
        // The scalloped rim reaches 0.295 h from a centre at 0.3 h, so it nearly touches the top
        // edge and overlaps the ribbon down to about 0.595 h.
        using var ring = Painter.Star(mx, my, mr * 1.18f, mr * 0.98f, 16, 0);
        p.SoftShadow(ring, 0, 4, 4);
        p.Fill(ring, Palette.GoldDeep);
        p.Stroke(ring, Palette.Ink, o * 0.8f);
        // At 0.9 mr the disc stays inside the rim's inner radius of 0.98 mr, leaving a darker
        // border visible all round.
        p.Circle(mx, my, mr * 0.9f, Palette.Gold);
        p.CircleStroke(mx, my, mr * 0.9f, Palette.Ink, o * 0.8f);
        using var star = Painter.Star(mx, my, mr * 0.66f, mr * 0.3f);
        p.Fill(star, SKColors.White);
        p.Stroke(star, Palette.Ink, o * 0.6f);
    }
}
