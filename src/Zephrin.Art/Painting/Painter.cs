/*
 * Wraps a canvas with the drawing operations that the art code shares. Instance methods draw at
 * once, so call order is layer order: shadow, then body, then gloss, then outline. They nearly all
 * go through one reused paint, which P resets for each use, and gradients and blurs are attached
 * to it only for a single draw. The static methods build shapes without drawing; each returns a
 * new SKPath that the caller must dispose. An instance is not fit for use from several threads at
 * once, because the paint and the canvas are shared state.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>Drawing helpers for the cartoon look: gradient fills, thick dark outlines, soft
/// shadows and glossy highlights. Sizes are in pixels of the texture being drawn.</summary>
public sealed class Painter : IDisposable
{
    public Painter(SKCanvas canvas, int width, int height, ArtRandom random)
    {
        Canvas = canvas;
        Width = width;
        Height = height;
        Random = random;
        // One fortieth of the shorter side, but at least 2 pixels: 512 by 256 gives 6.4, while 64
        // by 64 would give 1.6 and gets 2.
        Outline = Math.Max(2f, Math.Min(width, height) / 40f);
    }

    public SKCanvas Canvas { get; }
    public int Width { get; }
    public int Height { get; }
    public ArtRandom Random { get; }
    /// <summary>The standard outline width of this texture.</summary>
    public float Outline { get; set; }
    public float Cx => Width / 2f;
    public float Cy => Height / 2f;

    readonly SKPaint _paint = new() { IsAntialias = true };

    /// <summary>
    /// Returns the one shared paint, so the result is valid only until the next call to P; two
    /// results cannot be held side by side. Reset also drops any shader, mask filter or blend mode
    /// left from an earlier use.
    /// </summary>
    SKPaint P(SKColor c, SKPaintStyle style = SKPaintStyle.Fill, float stroke = 0)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Color = c;
        _paint.Style = style;
        _paint.StrokeWidth = stroke;
        _paint.StrokeJoin = SKStrokeJoin.Round;
        _paint.StrokeCap = SKStrokeCap.Round;
        return _paint;
    }

    public void Fill(SKPath path, SKColor c) => Canvas.DrawPath(path, P(c));

    public void Stroke(SKPath path, SKColor c, float width) => Canvas.DrawPath(path, P(c, SKPaintStyle.Stroke, width));

    public void Line(float x0, float y0, float x1, float y1, SKColor c, float width) => Canvas.DrawLine(x0, y0, x1, y1, P(c, SKPaintStyle.Stroke, width));

    public void Circle(float x, float y, float r, SKColor c) => Canvas.DrawCircle(x, y, r, P(c));

    public void CircleStroke(float x, float y, float r, SKColor c, float width) => Canvas.DrawCircle(x, y, r, P(c, SKPaintStyle.Stroke, width));

    /// <summary>Fills with a vertical gradient between two colours over the path's bounds.</summary>
    public void FillVertical(SKPath path, SKColor top, SKColor bottom)
    {
        // Bounds includes the control points of curves, so on a shape such as Heart the gradient
        // starts above the visible edge and the top colour is not fully reached.
        var b = path.Bounds;
        FillLinear(path, new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), new[] { top, bottom });
    }

    /// <summary>
    /// Stops must match the colours in number and rise from 0 to 1; null spaces the colours evenly.
    /// Clamp continues the end colours beyond a and b.
    /// </summary>
    public void FillLinear(SKPath path, SKPoint a, SKPoint b, SKColor[] colours, float[]? stops = null) =>
        FillShaded(path, SKShader.CreateLinearGradient(a, b, colours, stops, SKShaderTileMode.Clamp));

    /// <summary>
    /// The centre need not be the path's centre. Parts of the path further away than the radius
    /// take the last colour.
    /// </summary>
    public void FillRadial(SKPath path, SKPoint centre, float radius, SKColor[] colours, float[]? stops = null) =>
        FillShaded(path, SKShader.CreateRadialGradient(centre, radius, colours, stops, SKShaderTileMode.Clamp));

    /// <summary>
    /// The circle drawn has the same radius as the gradient, so the glow has no visible edge only
    /// when the outer colour is transparent.
    /// </summary>
    public void RadialGlow(float x, float y, float r, SKColor inner, SKColor outer)
    {
        using var sh = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { inner, outer }, null, SKShaderTileMode.Clamp);
        var p = P(SKColors.White);
        p.Shader = sh;
        Canvas.DrawCircle(x, y, r, p);
        p.Shader = null;
    }

    /// <summary>Fills the path with the shader, then disposes the shader.</summary>
    void FillShaded(SKPath path, SKShader shader)
    {
        using (shader)
        {
            // The shader supplies the colour, and the paint's alpha still multiplies it, so opaque
            // white leaves the gradient unchanged.
            var p = P(SKColors.White);
            p.Shader = shader;
            Canvas.DrawPath(path, p);
            // Detached before the shader is disposed, so the shared paint does not hold on to it.
            p.Shader = null;
        }
    }

    /// <summary>A blurred dark copy of the path, offset down: the soft drop shadow.</summary>
    public void SoftShadow(SKPath path, float dx, float dy, float sigma, SKColor? colour = null)
    {
        // The floor keeps the blur valid when sigma is zero or negative. Call this before painting
        // the shape, since the shadow covers whatever is beneath it.
        using var mf = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, sigma));
        var p = P(colour ?? Palette.Shadow);
        p.MaskFilter = mf;
        // The offset is applied to the canvas instead of the path, so the caller's path is
        // unchanged, and Restore puts the matrix back.
        Canvas.Save();
        Canvas.Translate(dx, dy);
        Canvas.DrawPath(path, p);
        Canvas.Restore();
        p.MaskFilter = null;
    }

    /// <summary>Fades everything drawn so far to transparent over <paramref name="margin"/> pixels
    /// at each edge of the texture.</summary>
    public void FadeEdges(float margin)
    {
        // A margin of zero or less means no fade.
        if (margin <= 0) return;
        float w = Width, h = Height;
        void Side(SKRect r, SKPoint from, SKPoint to)
        {
            // DstIn keeps the existing pixels and multiplies their alpha by the gradient, so the
            // white end leaves them as they are. A plain draw would paint white over them.
            using var paint = new SKPaint
            {
                BlendMode = SKBlendMode.DstIn,
                Shader = SKShader.CreateLinearGradient(from, to, new[] { SKColors.Transparent, SKColors.White }, SKShaderTileMode.Clamp),
            };
            Canvas.DrawRect(r, paint);
        }
        Canvas.Save();
        // The strips are given in texture pixels, so a transform set by the caller must not move
        // them. A clip set by the caller still applies.
        Canvas.ResetMatrix();
        // the outermost pixel row ends fully transparent
        Side(new SKRect(0, 0, margin, h), new SKPoint(1, 0), new SKPoint(margin, 0));
        // The strips overlap in the corners, where both fades multiply: a point halfway through
        // two of them keeps a quarter of its alpha.
        Side(new SKRect(w - margin, 0, w, h), new SKPoint(w - 1, 0), new SKPoint(w - margin, 0));
        Side(new SKRect(0, 0, w, margin), new SKPoint(0, 1), new SKPoint(0, margin));
        Side(new SKRect(0, h - margin, w, h), new SKPoint(0, h - 1), new SKPoint(0, h - margin));
        Canvas.Restore();
    }

    /// <summary>
    /// Draws the shape itself blurred and in place, with the same floor on sigma as SoftShadow.
    /// </summary>
    public void Blur(SKPath path, SKColor c, float sigma)
    {
        using var mf = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, sigma));
        var p = P(c);
        p.MaskFilter = mf;
        Canvas.DrawPath(path, p);
        p.MaskFilter = null;
    }

    /// <summary>The house style for a solid part: gradient body (light top, base, darker
    /// bottom), thick ink outline and a glossy highlight along the top.</summary>
    public void Toon(SKPath path, SKColor colour, float? outline = null, bool gloss = true, float shade = 0.25f)
    {
        var b = path.Bounds;
        FillLinear(path, new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            new[] { Palette.Lighten(colour, 0.28f), colour, Palette.Darken(colour, shade) }, new[] { 0f, 0.55f, 1f });
        // Parts of 6 pixels or less in either direction are too small for a highlight.
        if (gloss && b.Width > 6 && b.Height > 6)
        {
            Canvas.Save();
            // Keeps the highlight inside shapes that are narrower than their bounds near the top,
            // such as a star.
            Canvas.ClipPath(path, antialias: true);
            using var hl = new SKPath();
            // Inset by 12% at the sides and running from 8% to 42% of the height: on a 100 by 100
            // part the oval is 76 wide and 34 high.
            hl.AddOval(new SKRect(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.08f, b.Right - b.Width * 0.12f, b.Top + b.Height * 0.42f));
            Fill(hl, Palette.WithAlpha(SKColors.White, 0.32f));
            // The clip has to end before the outline, because a stroke is centred on the path and
            // would lose its outer half.
            Canvas.Restore();
        }
        // Null falls back to the painter's Outline, while 0 or a negative value leaves the outline
        // out.
        var w = outline ?? Outline;
        if (w > 0) Stroke(path, Palette.Ink, w);
    }

    /// <summary>Like <see cref="Toon"/> with the light coming from the left (for vertical parts seen from above).</summary>
    public void ToonSide(SKPath path, SKColor colour, float? outline = null)
    {
        var b = path.Bounds;
        // Same layering as Toon, but the gradient runs across the bounds and there is no gloss.
        FillLinear(path, new SKPoint(b.Left, 0), new SKPoint(b.Right, 0),
            new[] { Palette.Lighten(colour, 0.3f), colour, Palette.Darken(colour, 0.28f) }, new[] { 0f, 0.45f, 1f });
        var w = outline ?? Outline;
        if (w > 0) Stroke(path, Palette.Ink, w);
    }

    /// <summary>
    /// Takes a corner and a size, unlike Oval, which takes a centre and half sizes.
    /// </summary>
    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath CirclePath(float cx, float cy, float r) => Oval(cx, cy, r, r);

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, close: true);
        return p;
    }

    /// <summary>A polygon with rounded corners (the corners are cut by quadratic curves).</summary>
    public static SKPath SmoothPolygon(float round, params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var a = pts[(i - 1 + n) % n]; var b = pts[i]; var c = pts[(i + 1) % n];
            // Each corner is replaced by a curve from a point on the incoming edge to one on the
            // outgoing edge, with the corner itself as control point. Straight lines join one
            // corner's curve to the next.
            var ab = Towards(b, a, round); var bc = Towards(b, c, round);
            if (i == 0) p.MoveTo(ab); else p.LineTo(ab);
            p.QuadTo(b, bc);
        }
        p.Close();
        return p;
    }

    static SKPoint Towards(SKPoint from, SKPoint to, float dist)
    {
        var dx = to.X - from.X; var dy = to.Y - from.Y;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        // Points that nearly coincide have no usable direction; returning the start avoids
        // dividing by zero.
        if (len < 1e-3f) return from;
        // A cut takes at most half of its edge, so the cuts from both ends cannot cross: with a
        // distance of 3 on an edge 4 long, both stop at 2.
        var t = Math.Min(dist, len / 2) / len;
        return new SKPoint(from.X + dx * t, from.Y + dy * t);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Outer and inner corners alternate every 180 / points degrees, 36 for five points.
            // The default rotation of -90 puts the first tip at the top, as y grows downwards;
            // rotation 0 with four points aims the tips along the axes.
            var a = (rotation + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        // Rounding grows with the outer radius, so a star keeps its look at any size; an outer
        // radius of 10 cuts 0.8 pixels from a corner.
        return SmoothPolygon(outer * 0.08f, pts);
    }

    /// <summary>
    /// s is the full height; the shape spans 0.3 s to either side of cx. The corners follow the
    /// outline in order, so moving one alone can make it cross itself.
    /// </summary>
    public static SKPath Bolt(float cx, float cy, float s)
    {
        return Polygon(
            new SKPoint(cx + 0.15f * s, cy - 0.5f * s), new SKPoint(cx - 0.3f * s, cy + 0.08f * s),
            new SKPoint(cx - 0.02f * s, cy + 0.08f * s), new SKPoint(cx - 0.15f * s, cy + 0.5f * s),
            new SKPoint(cx + 0.3f * s, cy - 0.1f * s), new SKPoint(cx + 0.02f * s, cy - 0.1f * s));
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Goes from the bottom tip up one side to the notch at cy - 0.22 s and back down the
        // other. The second curve mirrors the first, so change both together.
        p.MoveTo(cx, cy + 0.42f * s);
        p.CubicTo(cx - 0.7f * s, cy - 0.05f * s, cx - 0.35f * s, cy - 0.62f * s, cx, cy - 0.22f * s);
        p.CubicTo(cx + 0.35f * s, cy - 0.62f * s, cx + 0.7f * s, cy - 0.05f * s, cx, cy + 0.42f * s);
        p.Close();
        return p;
    }

    /// <summary>A fluffy cloud made of overlapping circles.</summary>
    public static SKPath Cloud(float cx, float cy, float w, float h, ArtRandom r, int puffs = 6)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(cx - w / 2, cy - h * 0.1f, cx + w / 2, cy + h / 2), h * 0.4f, h * 0.4f);
        for (int i = 0; i < puffs; i++)
        {
            var t = (i + 0.5f) / puffs;
            var px = cx - w / 2 + w * t;
            // The sine makes middle puffs largest: before the random factor, six puffs run from
            // about 0.39 h at the ends to about 0.59 h in the middle. Each puff takes one draw
            // from the caller's r and so moves its sequence on.
            var rad = h * (0.32f + 0.28f * MathF.Sin(t * MathF.PI)) * r.Range(0.85f, 1.15f);
            path.AddCircle(px, cy + h * 0.15f - rad * 0.5f, rad);
        }
        // Merges the overlapping shapes into one outline; otherwise a stroke would also trace the
        // circle edges inside the cloud. If merging fails, the unmerged path is returned.
        using var simple = path.Simplify();
        // Returns a copy because simple is disposed on leaving the method.
        if (simple != null) { path.Dispose(); return new SKPath(simple); }
        return path;
    }

    /// <summary>A rounded shape with a drop shadow, gradient, outline and gloss in one call.</summary>
    public void ToonWithShadow(SKPath path, SKColor colour, float shadowOffset = -1, float? outline = null)
    {
        // A negative offset asks for the default, worked out from the texture size and not from
        // Outline, which callers may have changed. Zero is a real value and gives an unshifted
        // shadow.
        var off = shadowOffset < 0 ? Math.Max(2, Math.Min(Width, Height) / 40f) : shadowOffset;
        SoftShadow(path, 0, off, off * 0.9f);
        Toon(path, colour, outline);
    }

    /// <summary>
    /// Releases the shared paint only; the canvas stays with the caller.
    /// </summary>
    public void Dispose() => _paint.Dispose();
}
