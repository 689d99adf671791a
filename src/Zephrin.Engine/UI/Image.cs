using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>How an image covers its rect: stretched whole (<c>Simple</c>), nine-sliced with fixed
/// borders (<c>Sliced</c>), or partly shown by <see cref="Image.FillAmount"/>
/// (<c>Filled</c>).</summary>
public enum ImageType { Simple, Sliced, Filled }
/// <summary>How a filled image reveals itself: a horizontal or vertical wipe, or a radial sweep of
/// 90, 180 or 360 degrees.</summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Fill origins, by fill method (the value of <see cref="Image.FillOrigin"/>).</summary>
public enum OriginHorizontal { Left, Right }
/// <summary>Fill origins of a vertical fill.</summary>
public enum OriginVertical { Bottom, Top }
/// <summary>Fill origins of a 90-degree radial fill (the corner it turns around).</summary>
public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
/// <summary>Fill origins of a 180-degree radial fill (the edge it turns around).</summary>
public enum Origin180 { Bottom, Left, Top, Right }
/// <summary>Fill origins of a 360-degree radial fill (the edge the sweep starts at).</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A sprite (or a whole texture) stretched over the node's rect and tinted by <see cref="Color"/>.
/// Sliced images keep the sprite's nine-slice border at its size and stretch the middle; filled
/// images show <see cref="FillAmount"/> of the picture, horizontally, vertically or as a radial
/// sweep from <see cref="FillOrigin"/>. Without a sprite the image is a plain colour rectangle;
/// an image whose sprite path was missing draws nothing.
/// </summary>
public sealed class Image : Graphic, IFillTarget, IMissingAssetTarget, ISpriteTarget
{
    Sprite? _sprite;
    Texture2D? _texture;
    float _fillAmount = 1f;
    string? _missingPath;

    /// <summary>The picture shown (wins over <see cref="Texture"/>); null with no texture draws a
    /// plain colour rectangle. Setting it clears <see cref="MissingPath"/>.</summary>
    public Sprite? Sprite { get => _sprite; set { _sprite = value; _missingPath = null; } }
    /// <summary>A whole texture to show when no sprite is set.</summary>
    public Texture2D? Texture { get => _texture; set { _texture = value; _missingPath = null; } }
    /// <summary>Simple, sliced or filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>How a filled image reveals itself.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>,
    /// <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by method.</summary>
    public int FillOrigin { get; set; }
    /// <summary>How much of a filled image shows, 0..1 (clamped).</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Radial fills: whether the sweep grows clockwise from the origin.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Sliced images: draw the middle part.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Simple and filled images keep the sprite's aspect inside the rect.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Sliced images: borders shrink as this grows.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The resource path that could not be loaded (the image draws nothing), or null.</summary>
    public string? MissingPath => _missingPath;

    void IMissingAssetTarget.OnAssetMissing(string member, string path) => _missingPath = path;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null) RectTransform.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / Math.Max(1e-6f, _sprite.PixelsPerUnit);
        else if (_texture != null) RectTransform.SizeDelta = new Vector2(_texture.Width, _texture.Height);
    }

    Texture2D? DrawTexture => _sprite?.Texture ?? _texture;

    /// <summary>UVs of the picture: left, right, bottom (v of the lower edge) and top.</summary>
    void GetUv(out float u0, out float u1, out float vb, out float vt)
    {
        if (_sprite != null)
        {
            var t = _sprite.Texture;
            var r = _sprite.Rect;
            u0 = r.X / t.Width; u1 = (r.X + r.Width) / t.Width;
            vt = r.Y / t.Height; vb = (r.Y + r.Height) / t.Height;
        }
        else { u0 = 0; u1 = 1; vt = 0; vb = 1; }
    }

    RectF DrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Type == ImageType.Sliced) return r;
        float w, h;
        if (_sprite != null) { w = _sprite.Rect.Width; h = _sprite.Rect.Height; }
        else if (_texture != null) { w = _texture.Width; h = _texture.Height; }
        else return r;
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var aspect = w / h;
        if (r.Width / r.Height > aspect)
        {
            var nw = r.Height * aspect;
            return new RectF(r.X + (r.Width - nw) * RectTransform.Pivot.X, r.Y, nw, r.Height);
        }
        var nh = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - nh) * RectTransform.Pivot.Y, r.Width, nh);
    }

    /// <summary>Draws the image's quads (none while its sprite path was missing or its tinted alpha
    /// is 0).</summary>
    public override void Draw(DrawContext ctx)
    {
        if (_missingPath != null && _sprite == null && _texture == null) return;
        var color = DrawColor(ctx);
        if (color.A <= 0f) return;
        var r = DrawRect();
        if (r.Width == 0 || r.Height == 0) return;
        var m = ctx.LocalToCanvas2D(RectTransform);
        var tex = DrawTexture;
        GetUv(out var u0, out var u1, out var vb, out var vt);
        DrawShape(ctx.List, m, tex, r, u0, u1, vb, vt, color);
        // the hover light of a control above: the same shape once more, added as light
        var g = ctx.Glow;
        if (g > 0f)
        {
            ctx.List.Additive = true;
            DrawShape(ctx.List, m, tex, r, u0, u1, vb, vt, new Color(color.R * g, color.G * g, color.B * g, color.A));
            ctx.List.Additive = false;
        }
    }

    void DrawShape(DrawList list, in Matrix3x2 m, Texture2D? tex, RectF r, float u0, float u1, float vb, float vt, Color color)
    {
        switch (Type)
        {
            case ImageType.Sliced when _sprite != null && !_sprite.Border.IsZero:
                DrawSliced(list, m, tex!, r, u0, u1, vb, vt, color);
                break;
            case ImageType.Filled:
                DrawFilled(list, m, tex, r, u0, u1, vb, vt, color);
                break;
            default:
                AddLocalQuad(list, m, tex, r.Min, r.Max, new Vector2(u0, vb), new Vector2(u1, vt), color);
                break;
        }
    }

    void DrawSliced(DrawList list, in Matrix3x2 m, Texture2D tex, RectF r, float u0, float u1, float vb, float vt, Color color)
    {
        var sp = _sprite!;
        var b = sp.Border;
        var scale = 1f / Math.Max(1e-6f, sp.PixelsPerUnit * PixelsPerUnitMultiplier);
        float l = b.Left * scale, rr = b.Right * scale, bo = b.Bottom * scale, t = b.Top * scale;
        // borders larger than the rect shrink evenly
        if (l + rr > r.Width && l + rr > 0) { var k = r.Width / (l + rr); l *= k; rr *= k; }
        if (bo + t > r.Height && bo + t > 0) { var k = r.Height / (bo + t); bo *= k; t *= k; }

        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        float tw = tex.Width, th = tex.Height;
        Span<float> us = stackalloc float[] { u0, u0 + b.Left / tw, u1 - b.Right / tw, u1 };
        Span<float> vs = stackalloc float[] { vb, vb - b.Bottom / th, vt + b.Top / th, vt };
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            if (x == 1 && y == 1 && !FillCenter) continue;
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            AddLocalQuad(list, m, tex, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
        }
    }

    void DrawFilled(DrawList list, in Matrix3x2 m, Texture2D? tex, RectF r, float u0, float u1, float vb, float vt, Color color)
    {
        var f = _fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float a = 0, b = f;
                if (FillOrigin == (int)OriginHorizontal.Right) { a = 1 - f; b = 1; }
                AddLocalQuad(list, m, tex, new Vector2(r.X + r.Width * a, r.YMin), new Vector2(r.X + r.Width * b, r.YMax),
                    new Vector2(u0 + (u1 - u0) * a, vb), new Vector2(u0 + (u1 - u0) * b, vt), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float a = 0, b = f;
                if (FillOrigin == (int)OriginVertical.Top) { a = 1 - f; b = 1; }
                AddLocalQuad(list, m, tex, new Vector2(r.XMin, r.Y + r.Height * a), new Vector2(r.XMax, r.Y + r.Height * b),
                    new Vector2(u0, vb + (vt - vb) * a), new Vector2(u1, vb + (vt - vb) * b), color);
                return;
            }
        }

        // radial: a fan around a centre in the rect's normalised space
        Vector2 centre;
        float start, sweep;
        var origin = Math.Clamp(FillOrigin, 0, 3);
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                centre = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = origin switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                sweep = 90;
                break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = origin switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                sweep = 180;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360;
                break;
        }
        // counter-clockwise sweeps go up from the start; clockwise ones come down from start + sweep
        // (for the full circle: from the origin direction downwards)
        float lo, hi;
        if (FillMethod == FillMethod.Radial360)
        {
            if (FillClockwise) { hi = start; lo = start - sweep * f; }
            else { lo = start; hi = start + sweep * f; }
        }
        else if (FillClockwise) { hi = start + sweep; lo = hi - sweep * f; }
        else { lo = start; hi = start + sweep * f; }

        Span<float> breaks = stackalloc float[8];
        var n = 0;
        breaks[n++] = lo;
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0);
            var d = corner - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            var ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            while (ang < lo) ang += 360;
            while (ang >= lo + 360) ang -= 360;
            if (ang > lo && ang < hi) breaks[n++] = ang;
        }
        breaks[n++] = hi;
        breaks[..n].Sort();

        Vector2 Local(Vector2 p) => new(r.X + p.X * r.Width, r.Y + p.Y * r.Height);
        Vector2 Uv(Vector2 p) => new(u0 + p.X * (u1 - u0), vb + p.Y * (vt - vb));
        var c = centre;
        for (var i = 0; i + 1 < n; i++)
        {
            if (breaks[i + 1] - breaks[i] < 1e-4f) continue;
            var p = BoundaryPoint(c, breaks[i]);
            var q = BoundaryPoint(c, breaks[i + 1]);
            AddLocalQuad(list, m, tex, Local(c), Local(p), Local(q), Local(q), Uv(c), Uv(p), Uv(q), Uv(q), color);
        }
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    internal static Vector2 BoundaryPoint(Vector2 c, float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        if (MathF.Abs(d.X) > 1e-6f) { var tx = ((d.X > 0 ? 1 : 0) - c.X) / d.X; if (tx >= 0) t = MathF.Min(t, tx); }
        if (MathF.Abs(d.Y) > 1e-6f) { var ty = ((d.Y > 0 ? 1 : 0) - c.Y) / d.Y; if (ty >= 0) t = MathF.Min(t, ty); }
        if (t == float.MaxValue) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }
}

/// <summary>A texture shown through a UV rectangle (origin bottom-left of the texture, as
/// (x, y, width, height) in 0..1), tinted by <see cref="Color"/>.</summary>
public sealed class RawImage : Graphic, IMissingAssetTarget
{
    Texture2D? _texture;
    string? _missingPath;

    /// <summary>The texture shown; setting it clears <see cref="MissingPath"/>. Null draws a plain
    /// colour rectangle.</summary>
    public Texture2D? Texture { get => _texture; set { _texture = value; _missingPath = null; } }
    /// <summary>The part of the texture shown, (x, y, width, height) in 0..1 from the texture's
    /// bottom-left.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>The resource path that could not be loaded (the raw image draws nothing), or
    /// null.</summary>
    public string? MissingPath => _missingPath;

    void IMissingAssetTarget.OnAssetMissing(string member, string path) => _missingPath = path;

    /// <summary>Sizes the rect to the texture's pixels within <see cref="UvRect"/> (one canvas unit
    /// per pixel); nothing without a texture.</summary>
    public void SetNativeSize()
    {
        if (_texture != null) RectTransform.SizeDelta = new Vector2(_texture.Width * UvRect.Width, _texture.Height * UvRect.Height);
    }

    /// <summary>Draws the texture through <see cref="UvRect"/> over the rect.</summary>
    public override void Draw(DrawContext ctx)
    {
        if (_missingPath != null && _texture == null) return;
        var color = DrawColor(ctx);
        if (color.A <= 0f) return;
        var r = RectTransform.Rect;
        if (r.Width == 0 || r.Height == 0) return;
        var uv = UvRect;
        var m = ctx.LocalToCanvas2D(RectTransform);
        // uv rect has its origin at the bottom-left; draw-list UVs at the top-left
        AddLocalQuad(ctx.List, m, _texture, r.Min, r.Max, new Vector2(uv.X, 1 - uv.Y), new Vector2(uv.X + uv.Width, 1 - (uv.Y + uv.Height)), color);
    }
}
