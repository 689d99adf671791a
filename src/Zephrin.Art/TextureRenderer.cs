/*
 * Turns catalogue entries into pixel arrays with Skia, and converts between image files and such
 * arrays. Render draws on a premultiplied surface, then ReadUnpremul converts the result into the
 * caller's buffer; Decode and EncodePng have straight alpha on the array side. Pixel arrays are
 * pinned while native code uses their address and released in a finally block, and their rows are
 * packed at width × 4 bytes.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Zephrin.Engine;

namespace Zephrin.Art;

/// <summary>Renders catalogue images into straight-alpha RGBA8 pixels.</summary>
public static class TextureRenderer
{
    /// <summary>Draws the entry and returns its pixels (row by row from the top-left, RGBA, straight alpha).</summary>
    public static byte[] Render(ArtEntry entry)
    {
        var pixels = new byte[entry.Width * entry.Height * 4];
        Render(entry, pixels);
        return pixels;
    }

    /// <summary>Draws the entry into the first Width × Height × 4 bytes of <paramref name="into"/>.</summary>
    public static void Render(ArtEntry entry, byte[] into)
    {
        if (into.Length < entry.Width * entry.Height * 4) throw new ArgumentException("the buffer is too small for " + entry.Path, nameof(into));
        if (entry.Paint == null) throw new ArgumentException("not an image: " + entry.Path);
        var info = new SKImageInfo(entry.Width, entry.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The random source is picked by the entry's path alone, not by what was drawn before.
        using (var painter = new Painter(canvas, entry.Width, entry.Height, ArtRandom.For(entry.Path)))
        {
            canvas.Save();
            entry.Paint(painter);
            // A fresh canvas has a save count of 1, so this undoes the Save above and any that
            // Paint left open.
            canvas.RestoreToCount(1);
        }
        canvas.Flush();
        ReadUnpremul(surface, entry.Width, entry.Height, into);
    }

    static void ReadUnpremul(SKSurface surface, int w, int h, byte[] into)
    {
        var dst = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(into, GCHandleType.Pinned);
        try
        {
            // Skia divides colour by alpha here: half-transparent red is held as 128, 0, 0, 128
            // and comes out as 255, 0, 0, 128. Bytes past w × h × 4 are left alone.
            if (!surface.ReadPixels(dst, handle.AddrOfPinnedObject(), w * 4, 0, 0))
                throw new InvalidOperationException("cannot read the drawn pixels");
        }
        finally { handle.Free(); }
    }

    /// <summary>Decodes an image file (PNG, JPEG, WebP …) into straight-alpha RGBA8, or null when it does not decode.</summary>
    public static (int Width, int Height, byte[] Pixels)? Decode(byte[] data)
    {
        if (data.Length == 0) return null;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec == null) return null;
        using var codecBitmap = SKBitmap.Decode(codec);
        if (codecBitmap == null || codecBitmap.Width <= 0 || codecBitmap.Height <= 0) return null;
        var info = new SKImageInfo(codecBitmap.Width, codecBitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pm = codecBitmap.PeekPixels();
            // The decoded bitmap may use another channel order or alpha type, so the read converts
            // it to info's format. The early return still passes through finally.
            if (pm == null || !pm.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0)) return null;
        }
        finally { handle.Free(); }
        return (info.Width, info.Height, pixels);
    }

    /// <summary>Encodes straight-alpha RGBA8 pixels as PNG.</summary>
    public static byte[] EncodePng(int w, int h, byte[] pixels)
    {
        // The array must hold w × h × 4 bytes: the pixmap gets an address and a row stride but no
        // length.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pm = new SKPixmap(info, handle.AddrOfPinnedObject(), w * 4);
            using var data = pm.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
            // ToArray copies the bytes out of native memory before data is disposed.
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    public static Texture2D ToTexture(string name, int w, int h, byte[] pixels) => new(name, w, h, pixels);
}
