using System.Buffers.Binary;
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>
/// The game's application icon at any size, drawn with anti-aliasing: a white airplane climbing
/// across a sky-blue coin with a gold rim and a dark outline, the design of the title-bar icon
/// the window layer draws at 64 pixels, with the detail a large icon can show. The packages carry
/// it as PNG files in the freedesktop sizes, as a Windows .ico and as a macOS .icns.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a Linux desktop looks for under icons/hicolor/NxN/apps.</summary>
    public static readonly int[] FreedesktopSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>The sizes inside the Windows .ico (256 is the largest the format holds).</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The .icns entries: OSType and pixel size (PNG-compressed entries).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    /// <summary>The icon as a PNG file of <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    public static byte[] Png(int size)
    {
        if (size is < 8 or > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 8 to 4096 pixels wide");
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        Draw(surface.Canvas, size);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void Draw(SKCanvas canvas, int size)
    {
        canvas.Clear(SKColors.Transparent);
        // drawn on a 64-unit grid, centre at the origin, y down (as the window icon)
        canvas.Scale(size / 64f);
        canvas.Translate(32, 32);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

        void Circle(float x, float y, float r, SKColor c) { fill.Color = c; canvas.DrawCircle(x, y, r, fill); }

        Circle(0, 0, 31, new SKColor(120, 72, 10));    // dark outline
        Circle(0, 0, 29, new SKColor(255, 196, 40));   // gold rim
        Circle(0, 0, 24, new SKColor(70, 170, 240));   // sky
        // a soft highlight on the upper half of the sky
        using (var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 40) })
            canvas.DrawOval(new SKRect(-18, -22, 18, -4), shine);
        // the cloud, clipped to the sky
        canvas.Save();
        using (var sky = new SKPath()) { sky.AddCircle(0, 0, 24); canvas.ClipPath(sky, antialias: true); }
        Circle(-7, 9, 8, new SKColor(235, 248, 255));
        Circle(2, 11, 7, new SKColor(235, 248, 255));
        Circle(-14, 13, 6, new SKColor(235, 248, 255));
        canvas.Restore();

        // the airplane, pointing up: a dark outline under the white shape keeps it readable at 16 px
        using var plane = new SKPath();
        plane.MoveTo(0, -22);                                // nose
        plane.LineTo(3, -16); plane.LineTo(3, -6);
        plane.LineTo(19, 3); plane.LineTo(19, 5); plane.LineTo(3, 2);   // right wing
        plane.LineTo(3, 9); plane.LineTo(9, 15); plane.LineTo(9, 16.5f); plane.LineTo(2, 14.5f); // right tail
        plane.LineTo(-2, 14.5f); plane.LineTo(-9, 16.5f); plane.LineTo(-9, 15); plane.LineTo(-3, 9); // left tail
        plane.LineTo(-3, 2); plane.LineTo(-19, 5); plane.LineTo(-19, 3); plane.LineTo(-3, -6);       // left wing
        plane.LineTo(-3, -16);
        plane.Close();
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(28, 52, 92, 200) })
            canvas.DrawPath(plane, outline);
        fill.Color = SKColors.White;
        canvas.DrawPath(plane, fill);
        // red nose cone and a cockpit window
        using var nose = new SKPath();
        nose.MoveTo(0, -22); nose.LineTo(3, -16); nose.LineTo(-3, -16); nose.Close();
        fill.Color = new SKColor(230, 70, 60);
        canvas.DrawPath(nose, fill);
        fill.Color = new SKColor(60, 120, 200);
        canvas.DrawOval(new SKRect(-1.6f, -14, 1.6f, -9.5f), fill);
    }

    /// <summary>A Windows icon file holding PNG images of <see cref="IcoSizes"/>.</summary>
    public static byte[] Ico() => Ico(IcoSizes.Select(s => (s, Png(s))).ToArray());

    /// <summary>An .ico file of PNG images (the format Windows Vista and later read).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        if (images.Count == 0 || images.Any(i => i.Size is < 1 or > 256))
            throw new ArgumentException("an .ico holds one or more images of 1 to 256 pixels");
        var ms = new MemoryStream();
        var header = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1);             // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)images.Count);
        var offset = header.Length;
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = header.AsSpan(6 + 16 * i);
            e[0] = (byte)(size == 256 ? 0 : size);                                   // 0 means 256
            e[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);                      // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);                     // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            offset += png.Length;
        }
        ms.Write(header);
        foreach (var (_, png) in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file holding PNG images of <see cref="IcnsEntries"/>.</summary>
    public static byte[] Icns()
    {
        var cache = new Dictionary<int, byte[]>();
        return Icns(IcnsEntries.Select(e => (e.Type, cache.TryGetValue(e.Size, out var p) ? p : cache[e.Size] = Png(e.Size))).ToArray());
    }

    /// <summary>An .icns file: "icns", the total length, then each entry's OSType, length and PNG data (big-endian).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        var ms = new MemoryStream();
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var word = new byte[4];
        void Tag(string t) { if (t.Length != 4 || t.Any(c => c > 127)) throw new ArgumentException($"'{t}' is not a four-letter icon type"); foreach (var c in t) ms.WriteByte((byte)c); }
        void Int(int v) { BinaryPrimitives.WriteInt32BigEndian(word, v); ms.Write(word); }
        Tag("icns"); Int(total);
        foreach (var (type, png) in entries) { Tag(type); Int(8 + png.Length); ms.Write(png); }
        return ms.ToArray();
    }
}
