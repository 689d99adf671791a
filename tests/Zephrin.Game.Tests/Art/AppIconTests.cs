/*
 * Reads the generated ICO and ICNS containers byte by byte, and decodes the PNG icon to check its
 * pixels. Both container tests walk the entries in order, hand each embedded image to PngSize, and
 * check that the recorded lengths account for the whole file. ICO numbers are little-endian, while
 * ICNS and PNG numbers are big-endian, so the readers must not be mixed.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Zephrin.Art;

namespace Zephrin.Game.Tests.Art;

/// <summary>The application icon files the packages carry, read back as a desktop would read them.</summary>
public class AppIconTests
{
    /// <summary>
    /// Width and height sit at bytes 16 and 20, after the 8-byte signature and the first chunk's
    /// length and type of 4 bytes each.
    /// </summary>
    static (int W, int H) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void TheIcoListsEachSizeWithItsOwnPngAndTheFormatsWayOfWriting256()
    {
        var ico = AppIcon.Ico();
        // An ICO starts with a reserved 0, then type 1 for icons, then the entry count.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.IcoSizes.Length, count);
        // The images start after the 6-byte header and 16 bytes per entry: three entries would put
        // the first at 54.
        var end = 6 + 16 * count;
        for (var i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i);
            var size = AppIcon.IcoSizes[i];
            // The field is a single byte, which cannot hold 256.
            Assert.Equal(size == 256 ? 0 : size, e[0]);        // 256 is written as 0
            var length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset);                         // images follow each other without gaps or overlaps
            Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void TheIcnsLengthsAddUpAndEachEntryHoldsAPngOfItsSize()
    {
        var icns = AppIcon.Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The total includes the 8 bytes of signature and length.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length includes its own 8-byte header, hence length - 8 for the image. A
            // length below 8 makes the slice throw, so the loop cannot stall.
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var (w, h) = PngSize(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(w, h);
            seen.Add((type, w));
            at += length;
        }
        Assert.Equal(AppIcon.IcnsEntries.Select(e => (e.Type, e.Size)), seen);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(512)]
    public void TheIconIsARoundBadgeOnAClearSquare(int size)
    {
        using var bmp = SKBitmap.Decode(AppIcon.Png(size));
        Assert.Equal((size, size), (bmp.Width, bmp.Height));
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);                         // corners clear
        Assert.Equal(0, bmp.GetPixel(size - 1, size - 1).Alpha);
        Assert.Equal(255, bmp.GetPixel(size / 2, size / 2).Alpha);         // the badge is solid
        // The cast rounds down: row 44 at size 512, row 1 at size 16.
        var rim = bmp.GetPixel(size / 2, (int)(size * 5.5 / 64));           // on the gold rim at the top
        Assert.True(rim.Red > 200 && rim.Green > 150 && rim.Blue < 100, $"the rim is gold, not {rim}");
    }
}
