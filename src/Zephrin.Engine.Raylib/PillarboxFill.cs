using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zephrin.Engine.Raylib;

/// <summary>
/// Fills the bars beside (or above and below) the letterboxed canvas with the scene itself: the
/// frame just drawn is copied, shrunk, into a small texture, and the strip of the canvas next to
/// each bar is mirrored outwards across it, softened by the shrinking and darkened towards the
/// window's edge. The sky continues into the sky and the ground into the ground, so a wide window
/// shows one landscape instead of black bars. Costs one small framebuffer copy a frame, only
/// when there are bars.
/// </summary>
internal sealed class PillarboxFill : IDisposable
{
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;
    /// <summary>Screen pixels per pixel of the shrunk copy: the larger, the softer the bars.</summary>
    const int Shrink = 12;
    /// <summary>How much of the canvas, at most, is mirrored into a bar (a share of its width or height): a thin strip, so the bars continue the backdrop at the canvas's edge rather than repeat the buttons inside it.</summary>
    const float StripShare = 0.03f;

    // raylib's rlBlitFramebuffer (the binding declares it without its arguments); it filters with GL_NEAREST
    [System.Runtime.InteropServices.DllImport(RL.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    const float MinBar = 2;

    RenderTexture2D _small;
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

        var tex = _small.Texture;
        var tint = new RlColor(225, 225, 225, 255);
        if (sides)
        {
            var strip = MathF.Min(w * StripShare, w * MathF.Max(left, right) / cw);
            strip = MathF.Max(1, strip);
            // the texture is stored bottom-up (a negative source height flips it upright);
            // a negative width mirrors the strip so that the canvas's edge meets the bar's inner edge
            if (left >= 1)
                RL.DrawTexturePro(tex, new Rectangle(0, 0, -strip, -h), new Rectangle(0, cy, left, ch), Vector2.Zero, 0, tint);
            if (right >= 1)
                RL.DrawTexturePro(tex, new Rectangle(w - strip, 0, -strip, -h), new Rectangle(cx + cw, cy, right, ch), Vector2.Zero, 0, tint);
            Shade(0, cy, left, ch, horizontal: true, darkAtStart: true);
            Shade(cx + cw, cy, right, ch, horizontal: true, darkAtStart: false);
        }
        if (ends)
        {
            var strip = MathF.Max(1, MathF.Min(h * StripShare, h * MathF.Max(top, bottom) / ch));
            // mirrored vertically: the source rectangle runs upwards (positive height on a bottom-up texture)
            if (top >= 1)
                RL.DrawTexturePro(tex, new Rectangle(0, h - strip, w, strip), new Rectangle(cx, 0, cw, top), Vector2.Zero, 0, tint);
            if (bottom >= 1)
                RL.DrawTexturePro(tex, new Rectangle(0, 0, w, strip), new Rectangle(cx, cy + ch, cw, bottom), Vector2.Zero, 0, tint);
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
        if (_hasSmall) RL.UnloadRenderTexture(_small);
        _small = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(_small.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(_small.Texture, TextureWrap.Clamp);
        _hasSmall = true;
    }

    public void Dispose()
    {
        if (_hasSmall) RL.UnloadRenderTexture(_small);
        _hasSmall = false;
    }
}
