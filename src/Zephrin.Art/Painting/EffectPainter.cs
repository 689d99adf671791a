/*
 * Paints the game's effect images, one per public method, onto a Painter that the caller creates
 * and owns. Methods taking a frame index draw one frame of an animation and keep nothing between
 * calls, so frames can be painted in any order. Randomness comes from a locally seeded ArtRandom:
 * a seed that includes the frame makes shapes jump, while a fixed seed keeps them the same from
 * frame to frame so that only the frame arithmetic moves them. Because draws come from one
 * sequence, adding or reordering a Range call changes the shapes that follow it. Layers are
 * painted back to front.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>Animated frames and particle images.</summary>
public static class EffectPainter
{
    /// <summary>
    /// X and Y are the centre as a fraction of the screen, and R is a fraction of its width, so one
    /// layout fits different texture sizes.
    /// </summary>
    sealed record Puff(float X, float Y, float R, float Dx, float Dy);

    /// <summary>
    /// Built once on first use and then only read, so all cloud frames move the same 28 puffs. The
    /// jitter breaks up the grid of 4 columns by 7 rows, while the grid keeps holes from opening in
    /// the cover.
    /// </summary>
    static readonly Lazy<Puff[]> CloudPuffs = new(() =>
    {
        var r = new ArtRandom(0xC10D);
        var list = new List<Puff>();
        for (int gy = 0; gy < 7; gy++)
            for (int gx = 0; gx < 4; gx++)
            {
                float x = (gx + 0.5f) / 4f + r.Range(-0.08f, 0.08f);
                float y = (gy + 0.5f) / 7f + r.Range(-0.04f, 0.04f);
                float dx = x - 0.5f, dy = y - 0.5f;
                // The floor bounds the division for a puff close to the middle, where the distance
                // can fall just below 0.05.
                var len = MathF.Max(0.05f, MathF.Sqrt(dx * dx + dy * dy));
                list.Add(new Puff(x, y, r.Range(0.28f, 0.4f), dx / len, dy / len));
            }
        return list.ToArray();
    });

    /// <summary>
    /// Cubic ease-out: fast at first, then settling. Input is clamped to 0..1, so a late frame
    /// stays at 1; for example 0.5 gives 1 - 0.125 = 0.875.
    /// </summary>
    static float Ease(float t) => 1 - MathF.Pow(1 - Math.Clamp(t, 0, 1), 3);

    /// <summary>Take-off clouds: close in over frames 0..30, cover the screen, then part.</summary>
    public static void CloudFrame(Painter p, int frame)
    {
        // closing: frames 0..30 (the screen is covered from frame 28); opening: 31..43
        float cover, alpha;
        // Both branches meet at full cover: frame 0 starts with cover about 0.09 and alpha 0.59,
        // frame 30 reaches 1 for both, and frame 43 ends with cover 0.2 and alpha 0.45.
        if (frame <= 30) { cover = Ease((frame + 1) / 31f); alpha = 0.55f + 0.45f * cover; }
        else { float t = (frame - 30) / 13f; cover = 1 - 0.8f * Ease(t); alpha = 1 - 0.55f * t; }
        float w = p.Width, h = p.Height;
        // The plain backing closes gaps between puffs. Cover passes 0.85 at frame 14 already, but
        // the frame test holds the backing until 20, where it enters at about 0.78 of alpha. At
        // frame 31 cover is about 0.83, so it is gone again.
        if (cover > 0.85f && frame >= 20)
        {
            using var bg = new SKPath(); bg.AddRect(new SKRect(0, 0, w, h));
            p.Fill(bg, Palette.WithAlpha(new SKColor(0xF4, 0xFA, 0xFF), alpha * (cover - 0.85f) / 0.15f));
        }
        foreach (var puff in CloudPuffs.Value)
        {
            float dx = puff.X - 0.5f, dy = puff.Y - 0.5f;
            // Pushes each puff away from the centre in proportion to its own offset. At frame 0
            // the spread is about 2.2, which takes a puff at X 0.125 to about -0.69 widths, well
            // off screen; at full cover it is 0 and the puffs sit at their stored places.
            float spread = (1 - cover) * 2.4f;
            // the whole field drifts slowly past, so every frame moves
            float x = (puff.X + dx * spread) * w + frame * 0.6f, y = (puff.Y + dy * spread * 0.7f) * h + frame * 1.5f;
            float r = puff.R * w * (0.7f + 0.3f * cover);
            using var c = Painter.CirclePath(x, y, r);
            // The gradient centre sits up and to the left of the circle's centre, so the white
            // falls there and the bluish last stop lands on the lower right edge.
            p.FillRadial(c, new SKPoint(x - r * 0.3f, y - r * 0.35f), r * 1.3f,
                new[] { Palette.WithAlpha(SKColors.White, alpha), Palette.WithAlpha(new SKColor(0xF2, 0xF8, 0xFF), alpha), Palette.WithAlpha(new SKColor(0xC6, 0xDE, 0xF4), alpha) }, new[] { 0f, 0.6f, 1f });
        }
    }

    public static void Electricity(Painter p, int frame)
    {
        // The frame is part of the seed, so the bolts jump to a new shape each frame, yet
        // repainting a frame gives the same picture.
        var r = new ArtRandom(0xE1EC0 + (ulong)frame * 7919);
        for (int bolt = 0; bolt < 2; bolt++)
        {
            using var path = new SKPath();
            float y = p.Cy + r.Range(-10, 10);
            path.MoveTo(8, y);
            int n = 12;
            for (int i = 1; i <= n; i++)
            {
                float x = 8 + (p.Width - 16) * i / n;
                // The last point skips the random offset and lands on the centre line at x = Width
                // - 8, so both bolts end at the same spot. The first bolt swings up to 32% of the
                // height, the second 20%.
                float yy = i == n ? p.Cy : p.Cy + r.Range(-1f, 1f) * p.Height * (bolt == 0 ? 0.32f : 0.2f);
                path.LineTo(x, yy);
            }
            // Drawn straight on the canvas because the blur needs a mask filter, which
            // Painter.Stroke has no parameter for.
            using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = bolt == 0 ? 30 : 16, Color = Palette.WithAlpha(Palette.Sky, 0.7f), StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
            p.Canvas.DrawPath(path, glow);
            // Each stroke is narrower than the one below and leaves a rim of it showing: 14 under
            // 9 leaves 2.5 pixels of ink on either side. Painting them in another order would hide
            // the thin ones.
            p.Stroke(path, Palette.Ink, bolt == 0 ? 14 : 8);
            p.Stroke(path, bolt == 0 ? Palette.GoldLight : Palette.SkyLight, bolt == 0 ? 9 : 5);
            p.Stroke(path, SKColors.White, bolt == 0 ? 4 : 2);
        }
        for (int i = 0; i < 6; i++)
        {
            float x = r.Range(30, p.Width - 30), y = r.Range(30, p.Height - 30);
            using var s = Painter.Star(x, y, r.Range(6, 12), 2.5f, 4, 0);
            p.Fill(s, SKColors.White);
        }
    }

    public static void Sunburst(Painter p)
    {
        float cx = p.Cx, cy = p.Cy, R = p.Width / 2f;
        p.Canvas.Save();
        // The rays run to 1.5 R so that their straight outer edges lie outside this clip, which
        // gives the burst a round rim.
        using (var clip = Painter.CirclePath(cx, cy, R)) p.Canvas.ClipPath(clip, antialias: true);
        int rays = 16;
        for (int i = 0; i < rays; i++)
        {
            // Each ray fills half of its 22.5 degree step, leaving an equal gap of 11.25 degrees
            // before the next.
            float a0 = i * MathF.PI * 2 / rays, a1 = a0 + MathF.PI / rays;
            using var ray = Painter.Polygon(new SKPoint(cx, cy), new SKPoint(cx + MathF.Cos(a0) * R * 1.5f, cy + MathF.Sin(a0) * R * 1.5f), new SKPoint(cx + MathF.Cos(a1) * R * 1.5f, cy + MathF.Sin(a1) * R * 1.5f));
            p.Fill(ray, Palette.WithAlpha(Palette.GoldLight, 0.75f));
        }
        p.Canvas.Restore();
        // fade the rays out towards the rim, bright in the middle
        using var mask = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstIn, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), R, new[] { SKColors.White, SKColors.White.WithAlpha(180), SKColors.White.WithAlpha(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp) };
        // DstIn multiplies what is already on the canvas by the mask's alpha, and beyond R that
        // alpha is 0. Anything painted before this call is therefore faded or erased too, and the
        // glow has to come afterwards to keep its strength.
        p.Canvas.DrawRect(0, 0, p.Width, p.Height, mask);
        p.RadialGlow(cx, cy, R * 0.55f, Palette.WithAlpha(SKColors.White, 0.9f), Palette.WithAlpha(Palette.GoldLight, 0));
    }

    public static void MagnetRing(Painter p)
    {
        float r = p.Width * 0.44f;
        p.RadialGlow(p.Cx, p.Cy, r * 1.1f, Palette.WithAlpha(Palette.Purple, 0), Palette.WithAlpha(Palette.Purple, 0));
        using var fill = Painter.CirclePath(p.Cx, p.Cy, r);
        // The inner three quarters stay almost clear, and the purple gathers towards the rim.
        p.FillRadial(fill, new SKPoint(p.Cx, p.Cy), r, new[] { Palette.WithAlpha(Palette.Purple, 0f), Palette.WithAlpha(Palette.Purple, 0.08f), Palette.WithAlpha(Palette.Purple, 0.35f) }, new[] { 0f, 0.75f, 1f });
        // Round caps add half the stroke width at both ends, so a 26 pixel dash shows as about 34
        // and the 18 pixel gap as about 10.
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = Palette.WithAlpha(new SKColor(0xE0, 0xC8, 0xFF), 0.95f), StrokeCap = SKStrokeCap.Round, PathEffect = SKPathEffect.CreateDash(new[] { 26f, 18f }, 0) };
        p.Canvas.DrawCircle(p.Cx, p.Cy, r, dash);
        // The dashes reach in to r - 4 and this line out to r - 10.5, so a clear band of 6.5
        // pixels separates them.
        p.CircleStroke(p.Cx, p.Cy, r - 12, Palette.WithAlpha(Palette.Purple, 0.6f), 3);
        for (int i = 0; i < 8; i++)
        {
            // Eight stars 45 degrees apart, turned by 0.2 radians (about 11 degrees) so that none
            // sits exactly on an axis.
            var a = i * MathF.PI / 4 + 0.2f;
            using var s = Painter.Star(p.Cx + MathF.Cos(a) * r, p.Cy + MathF.Sin(a) * r, 10, 3, 4, 0);
            p.Fill(s, SKColors.White);
        }
    }

    public static void Shield(Painter p, int frame)
    {
        float r = p.Width * 0.46f;
        using var bubble = Painter.CirclePath(p.Cx, p.Cy, r);
        p.FillRadial(bubble, new SKPoint(p.Cx, p.Cy), r, new[] { Palette.WithAlpha(Palette.SkyLight, 0.05f), Palette.WithAlpha(Palette.Sky, 0.18f), Palette.WithAlpha(Palette.SkyLight, 0.65f) }, new[] { 0f, 0.7f, 1f });
        // hexagon cells that light up in a wave
        p.Canvas.Save();
        p.Canvas.ClipPath(bubble, antialias: true);
        // Cell size and cell counts are fixed in pixels, not derived from the texture. The last
        // column ends near x = 449, so a bubble reaching further right needs more columns.
        float hs = 22;
        for (int row = -1; row < 14; row++)
            for (int col = -1; col < 14; col++)
            {
                // Columns are 33 pixels apart and rows about 38, with odd columns moved down half
                // a row so the cells interlock. Column -1 counts as odd here, since -1 % 2 is -1
                // and not 0.
                float x = col * hs * 1.5f, y = row * hs * 1.732f + (col % 2 == 0 ? 0 : hs * 0.866f);
                float dx = x - p.Cx, dy = y - p.Cy;
                var ang = MathF.Atan2(dy, dx);
                // 1 for cells in the direction frame * 45 degrees and 0 on the opposite side, so
                // the light circles the bubble once in 8 frames.
                float wave = 0.5f + 0.5f * MathF.Cos(ang - frame * MathF.PI / 4);
                var pts = new SKPoint[6];
                for (int k = 0; k < 6; k++) pts[k] = new SKPoint(x + MathF.Cos(k * MathF.PI / 3) * hs * 0.92f, y + MathF.Sin(k * MathF.PI / 3) * hs * 0.92f);
                using var hex = Painter.Polygon(pts);
                // Squaring narrows the lit side: alpha is 0.47 at the peak, about 0.21 a quarter
                // turn away and 0.12 opposite.
                p.Stroke(hex, Palette.WithAlpha(SKColors.White, 0.12f + 0.35f * wave * wave), 2.5f);
            }
        // The clip ends here because the rim stroke reaches half a pixel outside the bubble and
        // would be trimmed.
        p.Canvas.Restore();
        p.CircleStroke(p.Cx, p.Cy, r - 2, Palette.WithAlpha(SKColors.White, 0.85f), 5);
        // Turns 45 degrees per frame like the wave above; the two steps must match for the glint
        // to stay in place relative to the lit cells.
        var a0 = -130 + frame * 45f;
        using var arc = new SKPath();
        arc.AddArc(new SKRect(p.Cx - r + 14, p.Cy - r + 14, p.Cx + r - 14, p.Cy + r - 14), a0, 60);
        p.Stroke(arc, Palette.WithAlpha(SKColors.White, 0.9f), 8);
    }

    /// <summary>The dash aura behind the airplane (nose up, flames trailing down).</summary>
    public static void DashFlame(Painter p, int frame)
    {
        float w = p.Width, h = p.Height;
        // Sideways sway of the flame tip, centred on frame 1: frames 0, 1 and 2 move it by -4, 0
        // and 4 pixels after the 0.4 factor.
        float wob = (frame - 1) * 10;
        void Flame(float width, float top, float bottom, SKColor outer, SKColor inner)
        {
            using var f = new SKPath();
            f.MoveTo(w / 2, top);
            // The width places control points, not the edge. The curve bulges to roughly 0.71 of
            // it, so 0.42 w gives a flame about 0.3 w to each side.
            f.CubicTo(w / 2 + width, top + 40, w / 2 + width * 0.9f, bottom - 120, w / 2 + wob * 0.4f, bottom);
            f.CubicTo(w / 2 - width * 0.9f, bottom - 120, w / 2 - width, top + 40, w / 2, top);
            f.Close();
            p.FillLinear(f, new SKPoint(0, top), new SKPoint(0, bottom), new[] { inner, outer, outer.WithAlpha(0) }, new[] { 0f, 0.55f, 1f });
        }
        // The wide orange flame goes first so the shorter, paler one lies on top as its core. Both
        // get shorter as the frame number grows.
        Flame(w * 0.42f, 20, h - 4 - frame * 8, Palette.WithAlpha(Palette.Orange, 0.85f), Palette.WithAlpha(Palette.GoldLight, 0.9f));
        Flame(w * 0.26f, 50, h * 0.8f - frame * 10, Palette.WithAlpha(Palette.GoldLight, 0.9f), Palette.WithAlpha(SKColors.White, 0.95f));
        for (int i = 0; i < 5; i++)
        {
            // A separate seed per ember and frame makes the embers flicker to new places; the
            // factor 31 exceeds the ember count, so no two frames share a seed.
            var r = new ArtRandom((ulong)(frame * 31 + i));
            float x = w / 2 + r.Range(-w * 0.3f, w * 0.3f), y = r.Range(h * 0.5f, h * 0.95f);
            p.Circle(x, y, r.Range(3, 7), Palette.WithAlpha(Palette.GoldLight, 0.8f));
        }
    }

    /// <summary>Full-screen speed lines shown while dashing.</summary>
    public static void SpeedLines(Painter p, int frame)
    {
        // The seed leaves out the frame, so each line keeps its column, length and thickness and
        // only its height changes.
        var r = new ArtRandom(0x5BEED);
        float w = p.Width, h = p.Height;
        for (int i = 0; i < 26; i++)
        {
            // Keeps lines in the outer 24% on either side. Both choices use the same number of
            // draws, so the side picked does not shift the later values.
            float edge = r.Next() < 0.5f ? r.Range(0, w * 0.24f) : r.Range(w * 0.76f, w);
            float len = r.Range(h * 0.15f, h * 0.4f);
            // Moves a line down a tenth of the height per frame and wraps it over h + len, so it
            // leaves fully at the bottom and re-enters from just above the top. With h 1000, len
            // 200 and start 900, frame 0 gives 700 and frame 3 gives -200.
            float y = ((r.Range(0, h) + frame * h / 10f) % (h + len)) - len;
            float thick = r.Range(4, 10);
            using var line = Painter.RoundRect(edge - thick / 2, y, thick, len, thick / 2);
            p.FillVertical(line, Palette.WithAlpha(SKColors.White, 0), Palette.WithAlpha(SKColors.White, 0.95f));
        }
        using var vign = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), new[] { Palette.WithAlpha(Palette.SkyLight, 0.35f), Palette.WithAlpha(Palette.SkyLight, 0), Palette.WithAlpha(Palette.SkyLight, 0), Palette.WithAlpha(Palette.SkyLight, 0.35f) }, new[] { 0f, 0.25f, 0.75f, 1f }, SKShaderTileMode.Clamp) };
        p.Canvas.DrawRect(0, 0, w, h, vign);
    }

    public static void Spark(Painter p)
    {
        p.RadialGlow(p.Cx, p.Cy, p.Width / 2, Palette.WithAlpha(SKColors.White, 0.8f), Palette.WithAlpha(SKColors.White, 0));
        using var s = Painter.Star(p.Cx, p.Cy, p.Width * 0.46f, p.Width * 0.08f, 4, 0);
        p.Fill(s, SKColors.White);
    }

    public static void Shard(Painter p)
    {
        // Corners are fixed pixels, spanning 10..54 by 8..56, and do not scale with the painter's
        // size.
        using var s = Painter.SmoothPolygon(3, new SKPoint(10, 14), new SKPoint(54, 8), new SKPoint(40, 56));
        p.Fill(s, SKColors.White);
        p.Stroke(s, Palette.WithAlpha(Palette.Ink, 0.8f), 3);
    }

    public static void Smoke(Painter p)
    {
        // Fixed seed, so the puff looks the same each time. Offsets and radii are pixels: the
        // blobs stay within 62 pixels of the centre sideways and 58 up or down.
        var r = new ArtRandom(0x5A0CE);
        for (int i = 0; i < 5; i++)
        {
            float x = p.Cx + r.Range(-24, 24), y = p.Cy + r.Range(-20, 20), rad = r.Range(26, 38);
            p.RadialGlow(x, y, rad, Palette.WithAlpha(SKColors.White, 0.75f), Palette.WithAlpha(SKColors.White, 0));
        }
    }

    public static void Confetti(Painter p)
    {
        using var s = Painter.RoundRect(6, 10, 20, 12, 3);
        p.Fill(s, SKColors.White);
    }

    public static void Ring(Painter p)
    {
        float r = p.Width * 0.42f;
        using var ring = Painter.CirclePath(p.Cx, p.Cy, r + 14);
        // The gradient ends at the path's own radius with alpha 0, so no hard edge shows. Its peak
        // at 0.88 falls close to r: at width 256, r is 107.5 and the peak about 106.9.
        p.FillRadial(ring, new SKPoint(p.Cx, p.Cy), r + 14, new[] { SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(30), SKColors.White, SKColors.White.WithAlpha(0) }, new[] { 0f, 0.7f, 0.88f, 1f });
    }

    /// <summary>A block breaking into pieces (white, tinted with the block's colour when played).</summary>
    public static void BlockBreak(Painter p, int frame)
    {
        // Runs up to exactly 1 on the last frame, index BlockBreakFrames - 1.
        float t = (frame + 1) / (float)ArtPaths.BlockBreakFrames;
        // A fixed seed gives each piece the same angle, reach and size in all frames, so it flies
        // along a steady path.
        var r = new ArtRandom(0xB10C);
        // Solid for frames 0 to 2, then 0.75, 0.5, 0.25 and 0 at frame 6. These steps do not
        // follow BlockBreakFrames, so changing that count leaves the fade where it is.
        float alpha = frame < 3 ? 1 : 1 - (frame - 2) / 4f;
        if (frame <= 1)
        {
            using var flash = Painter.CirclePath(p.Cx, p.Cy, p.Width * (0.2f + 0.2f * t));
            p.Fill(flash, Palette.WithAlpha(SKColors.White, 0.9f - frame * 0.4f));
        }
        for (int i = 0; i < 10; i++)
        {
            var ang = i * MathF.PI * 2 / 10 + r.Range(-0.2f, 0.2f);
            // Easing throws the pieces out fast and then slows them, while the t * t term below
            // adds a fall of up to 20 pixels.
            float dist = p.Width * (0.08f + 0.36f * Ease(t)) * r.Range(0.8f, 1.1f);
            float x = p.Cx + MathF.Cos(ang) * dist, y = p.Cy + MathF.Sin(ang) * dist + t * t * 20;
            float s = r.Range(14, 24) * (1 - 0.4f * t);
            p.Canvas.Save();
            // Turns about the piece's own centre, so the spin does not move it along its path; i *
            // 47 gives the pieces different starting angles.
            p.Canvas.RotateDegrees(i * 47 + frame * 30, x, y);
            using var piece = Painter.RoundRect(x - s / 2, y - s / 2, s, s, s * 0.25f);
            p.Fill(piece, Palette.WithAlpha(SKColors.White, alpha));
            p.Stroke(piece, Palette.WithAlpha(Palette.Ink, alpha * 0.8f), 3);
            p.Canvas.Restore();
        }
    }
}
