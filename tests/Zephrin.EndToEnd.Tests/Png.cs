using SkiaSharp;

namespace Zephrin.EndToEnd.Tests;

/// <summary>A decoded PNG (the game's screenshots and icons) read pixel by pixel.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>The colour at a canvas position (canvas units, origin bottom-left) of a canvas screenshot.</summary>
    public (byte R, byte G, byte B, byte A) AtCanvas(float x, float y) =>
        this[(int)(x / 1080f * Width), (int)((2340f - y) / 2340f * Height)];

    /// <summary>Asserts that a pixel is within <paramref name="tolerance"/> of a colour on each of red, green and blue.</summary>
    public static void AssertNear((byte R, byte G, byte B, byte A) got, (int R, int G, int B) want, string what, int tolerance = 6)
    {
        var ok = Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
        Assert.True(ok, $"{what}: expected ({want.R},{want.G},{want.B}), found ({got.R},{got.G},{got.B},{got.A})");
    }

    /// <summary>Decodes a PNG file into straight (not premultiplied) RGBA bytes.</summary>
    public static Png Load(string file)
    {
        using var codec = SKCodec.Create(file, out var result) ?? throw new InvalidDataException($"{file} cannot be decoded ({result})");
        if (codec.EncodedFormat != SKEncodedImageFormat.Png) throw new InvalidDataException($"{file} is not a PNG but {codec.EncodedFormat}");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var decoded = codec.GetPixels(info, out var rgba);
        if (decoded != SKCodecResult.Success) throw new InvalidDataException($"{file} cannot be decoded ({decoded})");
        return new Png(info.Width, info.Height, rgba);
    }
}
