using System.Buffers.Binary;
using System.IO.Compression;

namespace Zephrin.EndToEnd.Tests;

/// <summary>A decoded 8-bit RGB or RGBA PNG (enough to read the game's screenshots).</summary>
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

    public static Png Load(string file)
    {
        var data = File.ReadAllBytes(file);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{file} is not a PNG");
        int w = 0, h = 0, colorType = 0;
        var idat = new MemoryStream();
        for (var at = 8; at + 8 <= data.Length;)
        {
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                h = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNGs are read");
                colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            at += 12 + len;
        }
        var channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * channels;
        var raw = new byte[h * (stride + 1)];
        z.ReadExactly(raw);
        var pixels = new byte[h * stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? pixels[(y - 1) * stride + i - channels] : 0;
                x += filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
                pixels[y * stride + i] = (byte)x;
            }
        }
        var rgba = new byte[w * h * 4];
        for (var p = 0; p < w * h; p++)
        {
            switch (channels)
            {
                case 4: Array.Copy(pixels, p * 4, rgba, p * 4, 4); break;
                case 3: rgba[p * 4] = pixels[p * 3]; rgba[p * 4 + 1] = pixels[p * 3 + 1]; rgba[p * 4 + 2] = pixels[p * 3 + 2]; rgba[p * 4 + 3] = 255; break;
                case 2: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[p * 2]; rgba[p * 4 + 3] = pixels[p * 2 + 1]; break;
                default: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[p]; rgba[p * 4 + 3] = 255; break;
            }
        }
        return new Png(w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
