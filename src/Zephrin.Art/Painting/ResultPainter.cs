using SkiaSharp;

namespace Zephrin.Art;

/// <summary>Art of the level-result dialogs: the title ribbons and the revive heart.</summary>
public static class ResultPainter
{
    /// <summary>A banner ribbon with folded tails, in a light-to-deep colour (the title plate of
    /// the win and failure dialogs; the text sits on its middle band).</summary>
    public static void Ribbon(Painter p, SKColor light, SKColor deep)
    {
        float w = p.Width, h = p.Height, o = p.Outline = 6;
        float tail = w * 0.13f, band = h * 0.62f, top = h * 0.12f, drop = h * 0.18f;
        var dark = Palette.Darken(deep, 0.35f);
        // the tails, behind the band, hanging a little lower and notched at their ends
        using (var left = Painter.Polygon(new SKPoint(o, top + drop), new SKPoint(tail * 1.6f, top + drop),
                   new SKPoint(tail * 1.6f, top + drop + band), new SKPoint(o, top + drop + band), new SKPoint(tail * 0.55f, top + drop + band / 2)))
        {
            p.SoftShadow(left, 0, 4, 3);
            p.Fill(left, deep);
            p.Stroke(left, Palette.Ink, o);
        }
        using (var right = Painter.Polygon(new SKPoint(w - o, top + drop), new SKPoint(w - tail * 1.6f, top + drop),
                   new SKPoint(w - tail * 1.6f, top + drop + band), new SKPoint(w - o, top + drop + band), new SKPoint(w - tail * 0.55f, top + drop + band / 2)))
        {
            p.SoftShadow(right, 0, 4, 3);
            p.Fill(right, deep);
            p.Stroke(right, Palette.Ink, o);
        }
        // the folds where the tails tuck under the band
        using (var foldL = Painter.Polygon(new SKPoint(tail, top + band), new SKPoint(tail * 1.6f, top + band), new SKPoint(tail * 1.6f, top + drop + band)))
        {
            p.Fill(foldL, dark);
            p.Stroke(foldL, Palette.Ink, o * 0.8f);
        }
        using (var foldR = Painter.Polygon(new SKPoint(w - tail, top + band), new SKPoint(w - tail * 1.6f, top + band), new SKPoint(w - tail * 1.6f, top + drop + band)))
        {
            p.Fill(foldR, dark);
            p.Stroke(foldR, Palette.Ink, o * 0.8f);
        }
        // the band, gently arched
        using var bandPath = new SKPath();
        float bx0 = tail, bx1 = w - tail, arch = h * 0.07f;
        bandPath.MoveTo(bx0, top + arch);
        bandPath.QuadTo(w / 2, top - arch, bx1, top + arch);
        bandPath.LineTo(bx1, top + band + arch);
        bandPath.QuadTo(w / 2, top + band - arch, bx0, top + band + arch);
        bandPath.Close();
        p.SoftShadow(bandPath, 0, 5, 4);
        p.FillVertical(bandPath, light, deep);
        using (var gloss = new SKPath())
        {
            gloss.MoveTo(bx0 + 18, top + arch + 10);
            gloss.QuadTo(w / 2, top - arch + 10, bx1 - 18, top + arch + 10);
            gloss.LineTo(bx1 - 18, top + arch + 26);
            gloss.QuadTo(w / 2, top - arch + 26, bx0 + 18, top + arch + 26);
            gloss.Close();
            p.Fill(gloss, Palette.WithAlpha(SKColors.White, 0.38f));
        }
        p.Stroke(bandPath, Palette.Ink, o);
    }

    /// <summary>A glossy red heart with a white plus: "fly on" (the revive offer).</summary>
    public static void ReviveHeart(Painter p)
    {
        float o = p.Outline = p.Width / 22f;
        using var heart = Painter.Heart(p.Cx, p.Cy + p.Height * 0.02f, p.Width * 0.86f);
        p.SoftShadow(heart, 0, o * 0.6f, o * 0.8f);
        p.FillVertical(heart, Palette.Lighten(Palette.Red, 0.2f), Palette.RedDeep);
        using (var hl = Painter.Oval(p.Cx - p.Width * 0.2f, p.Cy - p.Height * 0.16f, p.Width * 0.1f, p.Width * 0.06f))
            p.Fill(hl, Palette.WithAlpha(SKColors.White, 0.75f));
        p.Stroke(heart, Palette.Ink, o);
        float arm = p.Width * 0.16f, t = p.Width * 0.075f, cy = p.Cy + p.Height * 0.02f;
        using var plus = new SKPath();
        plus.AddRoundRect(new SKRect(p.Cx - arm, cy - t, p.Cx + arm, cy + t), t * 0.6f, t * 0.6f);
        plus.AddRoundRect(new SKRect(p.Cx - t, cy - arm, p.Cx + t, cy + arm), t * 0.6f, t * 0.6f);
        using var plusUnion = plus.Simplify() ?? plus;
        p.Fill(plusUnion, SKColors.White);
        p.Stroke(plusUnion, Palette.Ink, o * 0.6f);
    }
}
