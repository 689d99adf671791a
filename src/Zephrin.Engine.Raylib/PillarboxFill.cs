using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zephrin.Engine.Raylib;

/// <summary>
/// Fills the bars beside (or above and below) the letterboxed canvas with the scene itself: the
/// frame just drawn is copied, shrunk, into a small texture, and repeated outwards across each bar,
/// mirrored at every edge, softened by the shrinking and darkened towards the window's edge. The sky continues into the sky and the ground into the ground, so a wide window
/// shows one landscape instead of black bars. Costs one small framebuffer copy a frame, only
/// when there are bars.
/// </summary>
internal sealed class PillarboxFill : IDisposable
{
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;
    /// <summary>Screen pixels per pixel of the shrunk copy: the larger, the softer the bars.</summary>
    const int Shrink = 8;

    // raylib's rlBlitFramebuffer (the binding declares it without its arguments); it filters with GL_NEAREST
    [System.Runtime.InteropServices.DllImport(RL.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    const float MinBar = 2;

    // the frame shrunk by Shrink, then halved three times more with bilinear sampling: each halving
    // averages two by two texels, so the last one is a soft blur of the frame, not a sharp copy
    RenderTexture2D _small, _half, _quarter, _soft;
    bool _hasSmall;

    public void Draw(float cx, float cy, float cw, float ch, int sw, int sh, float pixelScale)
    {
        var left = cx;
        var right = sw - (cx + cw);
        var top = cy;
        var bottom = sh - (cy + ch);
        // a bar under two pixels is the rounding of the letterbox: the clear colour does for it
        var sides = left >= MinBar || right >= MinBar;
        var ends = top >= MinBar || bottom >= MinBar;
        if (!sides && !ends) return;

        // shrink the canvas's rectangle of the back buffer into the small texture
        int w = Math.Max(2, (int)(cw / Shrink)), h = Math.Max(2, (int)(ch / Shrink));
        Ensure(w, h);
        Rlgl.DrawRenderBatchActive();
        var fbH = (int)MathF.Round(sh * pixelScale);
        int x0 = (int)MathF.Round(cx * pixelScale), x1 = (int)MathF.Round((cx + cw) * pixelScale);
        int y1 = fbH - (int)MathF.Round(cy * pixelScale), y0 = fbH - (int)MathF.Round((cy + ch) * pixelScale);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _small.Id);
        // arguments are corners: source (x0, y0)-(x1, y1), destination (0, 0)-(w, h)
        BlitFramebuffer(x0, y0, x1, y1, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);

        Halve(_small, _half);
        Halve(_half, _quarter);
        Halve(_quarter, _soft);
        var tex = _soft.Texture;
        w = tex.Width;
        h = tex.Height;
        var tint = new RlColor(205, 205, 205, 255);
        // the shrunk frame repeats outwards, mirrored at every edge, at the canvas's own scale:
        // each row of a bar continues the same row of the canvas (sky beside sky, grass beside
        // grass), and whatever stands at the canvas's edge meets its own soft reflection instead
        // of being smeared across the bar
        float du = w / cw, dv = h / ch;
        if (sides)
        {
            if (left >= 1)
                RL.DrawTexturePro(tex, new Rectangle(-left * du, 0, left * du, -h), new Rectangle(0, cy, left, ch), Vector2.Zero, 0, tint);
            if (right >= 1)
                RL.DrawTexturePro(tex, new Rectangle(w, 0, right * du, -h), new Rectangle(cx + cw, cy, right, ch), Vector2.Zero, 0, tint);
            Shade(0, cy, left, ch, horizontal: true, darkAtStart: true);
            Shade(cx + cw, cy, right, ch, horizontal: true, darkAtStart: false);
        }
        if (ends)
        {
            // the texture is stored bottom-up: the canvas's top row is its row h, so the rows above
            // the canvas lie beyond h and the rows below it before 0 (a negative height turns them upright)
            if (top >= 1)
                RL.DrawTexturePro(tex, new Rectangle(0, h, w, -top * dv), new Rectangle(cx, 0, cw, top), Vector2.Zero, 0, tint);
            if (bottom >= 1)
                RL.DrawTexturePro(tex, new Rectangle(0, -bottom * dv, w, -bottom * dv), new Rectangle(cx, cy + ch, cw, bottom), Vector2.Zero, 0, tint);
            Shade(cx, 0, cw, top, horizontal: false, darkAtStart: true);
            Shade(cx, cy + ch, cw, bottom, horizontal: false, darkAtStart: false);
        }
    }

    /// <summary>Darkens a bar towards the window's edge, and a little along the canvas's edge so the canvas stands out.</summary>
    static void Shade(float x, float y, float w, float h, bool horizontal, bool darkAtStart)
    {
        if (w < 1 || h < 1) return;
        var edge = new RlColor(8, 12, 24, 110);
        var inner = new RlColor(8, 12, 24, 20);
        var a = darkAtStart ? edge : inner;
        var b = darkAtStart ? inner : edge;
        if (horizontal) RL.DrawRectangleGradientH((int)MathF.Floor(x), (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), a, b);
        else RL.DrawRectangleGradientV((int)x, (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), a, b);
    }

    void Ensure(int w, int h)
    {
        if (_hasSmall && _small.Texture.Width == w && _small.Texture.Height == h) return;
        Unload();
        _small = Load(w, h, TextureWrap.Clamp);
        _half = Load(Math.Max(1, w / 2), Math.Max(1, h / 2), TextureWrap.Clamp);
        _quarter = Load(Math.Max(1, w / 4), Math.Max(1, h / 4), TextureWrap.Clamp);
        _soft = Load(Math.Max(1, w / 8), Math.Max(1, h / 8), TextureWrap.MirrorRepeat);
        _hasSmall = true;
    }

    static RenderTexture2D Load(int w, int h, TextureWrap wrap)
    {
        var t = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(t.Texture, wrap);
        return t;
    }

    /// <summary>Draws <paramref name="from"/> into the smaller <paramref name="to"/>; both are read
    /// upright with a negative height, as the back buffer's copy is.</summary>
    static void Halve(RenderTexture2D from, RenderTexture2D to)
    {
        RL.BeginTextureMode(to);
        RL.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, RlColor.White);
        RL.EndTextureMode();
    }

    void Unload()
    {
        if (!_hasSmall) return;
        RL.UnloadRenderTexture(_small);
        RL.UnloadRenderTexture(_half);
        RL.UnloadRenderTexture(_quarter);
        RL.UnloadRenderTexture(_soft);
        _hasSmall = false;
    }

    public void Dispose()
    {
        Unload();
    }
}
