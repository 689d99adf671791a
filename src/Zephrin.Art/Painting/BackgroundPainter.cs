/*
 * Paints full-canvas scenery with SkiaSharp: a battle background chosen from eight themes by
 * number, and one fixed hangar scene. Battle seeds a random source from the theme, covers the
 * canvas with Base and then adds layers from back to front. Clouds, waves, islands, dunes, plants
 * and rain go through Wrap, which repeats a shape one canvas height away so the picture can be
 * stacked on itself. The layers of a theme draw from one random source in turn, so adding,
 * removing or reordering a random draw changes what comes after it. Hangar uses its own seed and
 * does not wrap.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>Battle backgrounds that tile vertically (they scroll) and the hangar backdrop.</summary>
public static class BackgroundPainter
{
    /// <summary>
    /// The position of a name is the number Battle expects: 0 is "sky", 6 is "night", and 7,
    /// "storm", lands in the default case. Keep the order in step with that switch.
    /// </summary>
    public static readonly string[] ThemeNames = { "sky", "sea", "coast", "desert", "snow", "dusk", "night", "storm" };

    /// <summary>Draws <paramref name="draw"/> at y, y - H and y + H so shapes wrap around the seam.</summary>
    static void Wrap(Painter p, float y, float extent, Action<float> draw)
    {
        // The callback runs one to three times, so it has to paint the same shape each time.
        // Callers therefore pick their random values before calling Wrap.
        draw(y);
        // With a height of 1000, y = 30 and extent = 50, the shape pokes out of the top, so a copy
        // at 1030 fills the bottom edge. The extent must cover the shape's reach both above and
        // below y, or the cut-off part gets no copy.
        if (y - extent < 0) draw(y + p.Height);
        if (y + extent > p.Height) draw(y - p.Height);
    }

    static void Base(Painter p, SKColor edge, SKColor middle)
    {
        // The gradient runs from left to right only. Colour does not change with y, so the top and
        // bottom rows match when the picture repeats.
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(p.Width, 0), new[] { edge, middle, edge }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sh };
        p.Canvas.DrawRect(0, 0, p.Width, p.Height, paint);
    }

    static void Clouds(Painter p, int count, SKColor colour, float minW, float maxW, ArtRandom r)
    {
        for (int i = 0; i < count; i++)
        {
            float w = r.Range(minW, maxW), h = w * r.Range(0.32f, 0.42f);
            // Each cloud gets its own horizontal band, which spreads them evenly. With 5 clouds on
            // a height of 1000, cloud 2 lands between 400 and 560.
            float x = r.Range(-w * 0.2f, p.Width + w * 0.2f), y = (i + r.Range(0, 0.8f)) * p.Height / count;
            // This seed depends on the index alone, while size and place come from r.
            var rr = new ArtRandom((ulong)i * 977 + 5);
            Wrap(p, y, h, yy =>
            {
                // Every wrapped copy starts from the same random state through Clone, so the two
                // halves of a cloud meet at the seam with one outline.
                using var c = Painter.Cloud(x, yy, w, h, rr.Clone());
                p.Fill(c, colour);
            });
        }
    }

    public static void Battle(Painter p, int theme)
    {
        // The seed depends on the theme alone: theme 0 starts at 0xBA77 and each later theme adds
        // 101.
        var r = new ArtRandom(0xBA77 + (ulong)theme * 101);
        switch (theme)
        {
            case 0: // sky
                Base(p, new SKColor(0x4C, 0xB4, 0xF4), new SKColor(0x8E, 0xD8, 0xFF));
                // The faint clouds go first and the denser, larger ones over them, which gives
                // depth.
                Clouds(p, 5, Palette.WithAlpha(SKColors.White, 0.45f), 160, 260, r);
                Clouds(p, 4, Palette.WithAlpha(SKColors.White, 0.85f), 200, 320, r);
                break;
            case 1: // sea with islands
                Base(p, new SKColor(0x1E, 0x7C, 0xC8), new SKColor(0x3A, 0xA6, 0xE8));
                Waves(p, r, Palette.WithAlpha(SKColors.White, 0.35f), 40);
                // The islands stand at 10%, 43% and 77% of the height; only x and the radius are
                // random. The clouds follow so that they pass over the land.
                for (int i = 0; i < 3; i++) Island(p, r.Range(60, p.Width - 60), (i + 0.3f) * p.Height / 3, r.Range(50, 90), r, new SKColor(0xF4, 0xDE, 0x9A), Palette.Green);
                Clouds(p, 3, Palette.WithAlpha(SKColors.White, 0.7f), 180, 260, r);
                break;
            case 2: // coast: sandy shore on the left, sea on the right
                Base(p, new SKColor(0x2A, 0x96, 0xD8), new SKColor(0x4A, 0xB8, 0xEE));
                Waves(p, r, Palette.WithAlpha(SKColors.White, 0.3f), 30);
                // The shore comes after the waves because its sand has to cover those on the left.
                Shore(p);
                Clouds(p, 3, Palette.WithAlpha(SKColors.White, 0.65f), 160, 240, r);
                break;
            case 3: // desert
                Base(p, new SKColor(0xE8, 0xB4, 0x5E), new SKColor(0xFF, 0xD6, 0x8A));
                for (int i = 0; i < 9; i++)
                {
                    float x = r.Range(0, p.Width), y = (i + r.Range(0, 0.6f)) * p.Height / 9, w = r.Range(160, 300);
                    Wrap(p, y, 60, yy =>
                    {
                        using var dune = new SKPath();
                        // A quadratic curve reaches halfway to its control point, so the crest is
                        // at yy - 10 and the foot at yy + 30, well within the extent of 60.
                        dune.MoveTo(x - w / 2, yy + 30); dune.QuadTo(x, yy - 50, x + w / 2, yy + 30); dune.Close();
                        p.Fill(dune, Palette.WithAlpha(new SKColor(0xC8, 0x8A, 0x3C), 0.45f));
                    });
                }
                for (int i = 0; i < 6; i++) { float x = r.Range(30, p.Width - 30), y = (i + 0.5f) * p.Height / 6; Wrap(p, y, 40, yy => Cactus(p, x, yy)); }
                break;
            case 4: // snow
                Base(p, new SKColor(0xC8, 0xE2, 0xF6), new SKColor(0xF2, 0xFA, 0xFF));
                // The tree reaches 1.4 s above y and 0.6 s below it, which the extent of 2 s
                // covers. y grows with i, so a lower tree overlaps the one above it, wrapped
                // copies aside.
                for (int i = 0; i < 16; i++) { float x = r.Range(20, p.Width - 20), y = (i + r.Range(0, 0.7f)) * p.Height / 16; float s = r.Range(24, 40); Wrap(p, y, s * 2, yy => Pine(p, x, yy, s)); }
                for (int i = 0; i < 60; i++) { float x = r.Range(0, p.Width), y = r.Range(0, p.Height); p.Circle(x, y, r.Range(2, 5), Palette.WithAlpha(SKColors.White, 0.9f)); }
                break;
            case 5: // dusk
                Base(p, new SKColor(0xB4, 0x5A, 0xA8), new SKColor(0xFF, 0x9E, 0x7A));
                Clouds(p, 5, Palette.WithAlpha(new SKColor(0xFF, 0xC8, 0xA8), 0.55f), 180, 300, r);
                Clouds(p, 3, Palette.WithAlpha(new SKColor(0x8A, 0x4A, 0x9A), 0.45f), 200, 300, r);
                break;
            case 6: // night
                Base(p, new SKColor(0x10, 0x16, 0x3C), new SKColor(0x24, 0x30, 0x6A));
                for (int i = 0; i < 90; i++)
                {
                    float x = r.Range(0, p.Width), y = r.Range(0, p.Height), s = r.Range(1.5f, 4f);
                    // Sizes above 3.4 become four-pointed stars and the rest dots. Only dots draw
                    // a random alpha, so moving this threshold also shifts the random values of
                    // the stars and clouds that follow.
                    if (s > 3.4f) using (var st = Painter.Star(x, y, s * 2.4f, s * 0.7f, 4, 0)) p.Fill(st, Palette.WithAlpha(SKColors.White, 0.9f));
                    else p.Circle(x, y, s, Palette.WithAlpha(SKColors.White, r.Range(0.4f, 0.9f)));
                }
                Clouds(p, 3, Palette.WithAlpha(new SKColor(0x6A, 0x7A, 0xC0), 0.35f), 200, 320, r);
                break;
            default: // storm
                Base(p, new SKColor(0x3A, 0x44, 0x5E), new SKColor(0x5E, 0x6A, 0x88));
                Clouds(p, 6, Palette.WithAlpha(new SKColor(0x2A, 0x30, 0x46), 0.55f), 200, 340, r);
                for (int i = 0; i < 120; i++)
                {
                    float x = r.Range(0, p.Width), y = r.Range(0, p.Height), len = r.Range(20, 40);
                    // Rain falls to the left: a streak of length 30 ends 30 lower and 6 further
                    // left. It lies between the dark clouds and the pale ones.
                    Wrap(p, y, len, yy => p.Line(x, yy, x - len * 0.2f, yy + len, Palette.WithAlpha(new SKColor(0xC8, 0xD8, 0xFF), 0.45f), 2));
                }
                Clouds(p, 3, Palette.WithAlpha(new SKColor(0x8A, 0x94, 0xB0), 0.35f), 180, 260, r);
                break;
        }
    }

    static void Waves(Painter p, ArtRandom r, SKColor c, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = r.Range(0, p.Width), y = r.Range(0, p.Height), w = r.Range(18, 36);
            Wrap(p, y, 10, yy =>
            {
                using var wv = new SKPath();
                wv.MoveTo(x - w, yy); wv.QuadTo(x - w / 2, yy - 8, x, yy); wv.QuadTo(x + w / 2, yy - 8, x + w, yy);
                p.Stroke(wv, c, 4);
            });
        }
    }

    static void Island(Painter p, float x, float y, float rad, ArtRandom r, SKColor sand, SKColor grass)
    {
        // Working on a clone leaves r where it was, so the island's outline uses up none of the
        // values meant for later layers.
        var rr = r.Clone();
        Wrap(p, y, rad * 1.4f, yy =>
        {
            // Sand and grass draw from r2 one after the other, so that order is part of the
            // result. A fresh clone per copy keeps both sides of the seam alike.
            var r2 = rr.Clone();
            p.Circle(x, yy, rad * 1.25f, Palette.WithAlpha(new SKColor(0x9A, 0xE8, 0xF0), 0.6f));
            using var isl = Painter.Cloud(x, yy - rad * 0.2f, rad * 2, rad * 1.1f, r2);
            p.Fill(isl, sand);
            using var g = Painter.Cloud(x, yy - rad * 0.3f, rad * 1.5f, rad * 0.8f, r2);
            p.Fill(g, grass);
            p.Stroke(isl, Palette.WithAlpha(Palette.Ink, 0.35f), 3);
        });
    }

    static void Shore(Painter p)
    {
        using var sand = new SKPath();
        sand.MoveTo(0, 0);
        int n = 12;
        for (int i = 0; i <= n; i++)
        {
            float y = p.Height * i / n;
            // Two full waves over 12 steps: step 0 gives 150, step 1 gives about 185, step 4 about
            // 185 again, and step 12 is back at 150.
            float x = 150 + 40 * MathF.Sin(i * MathF.PI * 2 / n * 2); // period divides the height: seamless
            sand.LineTo(x, y);
        }
        sand.LineTo(0, p.Height); sand.Close();
        using var foam = new SKPath(sand);
        // The same outline is painted in white 14 units to the right and then covered by the sand,
        // leaving a strip of foam along the water.
        p.Canvas.Save(); p.Canvas.Translate(14, 0);
        p.Fill(foam, Palette.WithAlpha(SKColors.White, 0.7f));
        p.Canvas.Restore();
        p.Fill(sand, new SKColor(0xF6, 0xDC, 0x94));
        using var grass = new SKPath();
        grass.MoveTo(0, 0);
        // Three full waves this time, sampled at quarter turns: 70, 95, 70, 45 and so on, ending
        // at 70 to meet the top edge.
        for (int i = 0; i <= n; i++) { float y = p.Height * i / n; grass.LineTo(70 + 25 * MathF.Sin(i * MathF.PI * 2 / n * 3), y); }
        grass.LineTo(0, p.Height); grass.Close();
        p.Fill(grass, new SKColor(0x6E, 0xC8, 0x5A));
        for (int i = 0; i < 8; i++) { float y = (i + 0.5f) * p.Height / 8; p.Circle(36, y, 22, new SKColor(0x3E, 0x9E, 0x4A)); p.CircleStroke(36, y, 22, Palette.WithAlpha(Palette.Ink, 0.3f), 3); }
    }

    static void Cactus(Painter p, float x, float y)
    {
        using var c = new SKPath();
        c.AddRoundRect(new SKRect(x - 8, y - 30, x + 8, y + 24), 8, 8);
        c.AddRoundRect(new SKRect(x - 24, y - 12, x - 12, y + 6), 6, 6);
        c.AddRoundRect(new SKRect(x + 12, y - 20, x + 24, y), 6, 6);
        c.AddRect(new SKRect(x - 18, y, x, y + 6));
        c.AddRect(new SKRect(x, y - 6, x + 18, y));
        p.Fill(c, new SKColor(0x4E, 0xA8, 0x4A));
        p.Stroke(c, Palette.WithAlpha(Palette.Ink, 0.5f), 3);
    }

    static void Pine(Painter p, float x, float y, float s)
    {
        using var tree = Painter.Polygon(new SKPoint(x, y - s * 1.4f), new SKPoint(x + s * 0.8f, y + s * 0.6f), new SKPoint(x - s * 0.8f, y + s * 0.6f));
        p.Fill(tree, new SKColor(0x3A, 0x8A, 0x6A));
        // The cap shares the tree's tip. At y - 0.5 s the tree is 0.36 s wide on each side, so a
        // cap of 0.35 s stays just inside it.
        using var snow = Painter.Polygon(new SKPoint(x, y - s * 1.4f), new SKPoint(x + s * 0.35f, y - s * 0.5f), new SKPoint(x - s * 0.35f, y - s * 0.5f));
        p.Fill(snow, SKColors.White);
        p.Stroke(tree, Palette.WithAlpha(Palette.Ink, 0.4f), 3);
    }

    public static void Hangar(Painter p)
    {
        float w = p.Width, h = p.Height;
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { new SKColor(0x4C, 0xB4, 0xF4), new SKColor(0xA8, 0xE4, 0xFF), new SKColor(0xDC, 0xF4, 0xFF) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp) })
            p.Canvas.DrawRect(0, 0, w, h, sky);
        var r = new ArtRandom(0x4A46);
        p.RadialGlow(w * 0.82f, h * 0.08f, 120, Palette.WithAlpha(Palette.GoldLight, 0.9f), Palette.WithAlpha(Palette.GoldLight, 0));
        p.Circle(w * 0.82f, h * 0.08f, 46, Palette.GoldLight);
        for (int i = 0; i < 6; i++)
        {
            float cw = r.Range(140, 240);
            // Position and outline both come from r here, since each cloud is painted once and
            // needs no clone. The hills come later and cover what hangs below the ridge.
            using var c = Painter.Cloud(r.Range(0, w), h * (0.05f + i * 0.08f), cw, cw * 0.36f, r);
            p.Fill(c, Palette.WithAlpha(SKColors.White, 0.8f));
        }
        // hills and the airfield grass
        using var hills = new SKPath();
        hills.MoveTo(0, h * 0.5f);
        hills.CubicTo(w * 0.25f, h * 0.44f, w * 0.45f, h * 0.5f, w * 0.6f, h * 0.47f);
        hills.CubicTo(w * 0.8f, h * 0.43f, w * 0.9f, h * 0.48f, w, h * 0.46f);
        hills.LineTo(w, h); hills.LineTo(0, h); hills.Close();
        p.Fill(hills, new SKColor(0x8E, 0xDC, 0x7A));
        // the airfield grass starts in the hills' own green and darkens downwards, so the two meet
        // without a seam
        var hillGreen = new SKColor(0x8E, 0xDC, 0x7A);
        // The rectangle starts at 0.54 h, below the lowest point of the ridge at 0.5 h, so its
        // straight top edge lies within the hills. Its first colour has to stay equal to the
        // hills' fill.
        using (var grass = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.54f), new SKPoint(0, h),
                new[] { hillGreen, new SKColor(0x76, 0xCC, 0x66), new SKColor(0x4E, 0xAE, 0x52) }, new[] { 0f, 0.22f, 1f }, SKShaderTileMode.Clamp),
        })
            p.Canvas.DrawRect(0, h * 0.54f, w, h * 0.46f, grass);
        for (int i = 0; i < 40; i++) { float x = r.Range(0, w), y = r.Range(h * 0.56f, h); p.Line(x, y, x + 4, y - 10, Palette.WithAlpha(new SKColor(0x3A, 0x8E, 0x40), 0.5f), 3); }
    }
}
