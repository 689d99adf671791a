/*
 * Exports the art catalogue for a person to check: images go onto one PNG contact sheet, sounds
 * into separate WAV files. Run has ArtPreloader fill the library on several threads, then draws
 * and writes on the calling thread, and turns the exception types it lists into exit code 1.
 * RenderSheet also works on its own, since it asks the library for pixels itself. WavWriter puts
 * the bytes from WavEncoder into a file or stream, and ArtLibrary uses it for its music files.
 */
using SkiaSharp;
using Zephrin.Engine;

namespace Zephrin.Art;

/// <summary>The review tool: a labelled contact sheet of every image and every sound as WAV.</summary>
public static class ArtCommand
{
    /// <summary>Writes the sheet and/or the sounds. Returns 0 on success, 1 on a failure, 2 when neither was asked for.</summary>
    public static int Run(string? sheetFile, string? soundsDir, TextWriter? output = null, ArtLibrary? library = null)
    {
        output ??= Console.Out;
        library ??= ArtLibrary.Shared;
        if (string.IsNullOrWhiteSpace(sheetFile) && string.IsNullOrWhiteSpace(soundsDir))
        {
            output.WriteLine("art: give --sheet FILE and/or --sounds DIR");
            return 2;
        }
        // The sheet comes first, so a failure caught there returns 1 before any sound is written;
        // files already finished stay.
        try
        {
            if (!string.IsNullOrWhiteSpace(sheetFile))
            {
                // Only saves time: RenderSheet fetches through library.Pixels, which loads or
                // draws whatever is no longer in memory.
                ArtPreloader.GenerateAll(Environment.ProcessorCount, library);
                RenderSheet(ArtCatalog.Images, sheetFile, library);
                output.WriteLine($"art: wrote a sheet of {ArtCatalog.Images.Count} images to {sheetFile}");
            }
            if (!string.IsNullOrWhiteSpace(soundsDir))
            {
                Directory.CreateDirectory(soundsDir);
                var sounds = ArtCatalog.Sounds;
                ArtPreloader.GenerateSounds(Environment.ProcessorCount, library);
                foreach (var e in sounds)
                {
                    var clip = library.Sound(e);
                    // The output folder is flat: only the last path segment names the file, and an
                    // existing file of that name is replaced.
                    var name = Path.GetFileName(e.Path) + ".wav";
                    WavWriter.Write(Path.Combine(soundsDir, name), clip.Samples, clip.SampleRate);
                }
                output.WriteLine($"art: wrote {sounds.Count} sounds to {soundsDir}");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            output.WriteLine("art: " + e.Message);
            return 1;
        }
    }

    /// <summary>Draws the given images in a grid, each over a checkerboard with its path below.</summary>
    public static void RenderSheet(IReadOnlyList<ArtEntry> entries, string file, ArtLibrary? library = null, int cell = 160, int columns = 12)
    {
        library ??= ArtLibrary.Shared;
        int labelH = 34, gap = 8;
        // At least one column, so an empty list does not divide by zero below; 5 entries give 5
        // columns, not 12.
        int cols = Math.Min(columns, Math.Max(1, entries.Count));
        // Rounds up: 25 entries in 12 columns give (25 + 11) / 12 = 3 rows.
        int rows = (entries.Count + cols - 1) / cols;
        // The extra 40 pixels are the title band; 12 columns and 3 rows at the default cell size
        // give 2024 x 654.
        int w = cols * (cell + gap) + gap, h = rows * (cell + labelH + gap) + gap + 40;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(0x2E, 0x34, 0x4A));
        var fontFile = FontLocator.Find(null);
        using var typeface = (fontFile != null ? SKTypeface.FromFile(fontFile) : null) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 11);
        using var titleFont = new SKFont(typeface, 22);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText($"Zephrin art v{ArtCatalog.GeneratorVersion}: {entries.Count} images", gap, 28, SKTextAlign.Left, titleFont, text);
        using var light = new SKPaint { Color = new SKColor(0xDD, 0xE2, 0xEA) };
        using var dark = new SKPaint { Color = new SKColor(0xB8, 0xC0, 0xCE) };
        using var sub = new SKPaint { IsAntialias = true, Color = new SKColor(0x9C, 0xA8, 0xC4) };
        using var imgPaint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int x = gap + (i % cols) * (cell + gap), y = 40 + gap + (i / cols) * (cell + labelH + gap);
            c.Save();
            // Keeps the 16-pixel squares inside the cell when its size is not a multiple of 16;
            // lifted before the labels, which lie below the cell.
            c.ClipRect(new SKRect(x, y, x + cell, y + cell));
            for (int cy = 0; cy < cell; cy += 16)
                for (int cx = 0; cx < cell; cx += 16)
                    c.DrawRect(x + cx, y + cy, 16, 16, ((cx + cy) / 16 % 2 == 0) ? light : dark);
            c.Restore();
            var pixels = library.Pixels(e);
            // The library's pixels are straight alpha, unlike the premultiplied surface; declaring
            // them Premul would spoil translucent edges.
            var srcInfo = new SKImageInfo(e.Width, e.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var img = SKImage.FromPixelCopy(srcInfo, pixels);
            // The smaller ratio fits both sides and also enlarges small images: 320x80 in a 160
            // cell scales by 0.5 to 160x40, centred 60 pixels down.
            float scale = Math.Min(cell / (float)e.Width, cell / (float)e.Height);
            float dw = e.Width * scale, dh = e.Height * scale;
            c.DrawImage(img, new SKRect(x + (cell - dw) / 2, y + (cell - dh) / 2, x + (cell + dw) / 2, y + (cell + dh) / 2), sampling, imgPaint);
            var label = e.Path.StartsWith("UIForm/", StringComparison.Ordinal) ? e.Path[7..] : e.Path;
            // Without a slash this is -1, so the folder line is empty and split + 1 = 0 keeps the
            // whole label as the name.
            int split = label.LastIndexOf('/');
            c.DrawText(split > 0 ? label[..split] : "", x, y + cell + 13, SKTextAlign.Left, font, sub);
            c.DrawText(label[(split + 1)..] + $"  {e.Width}x{e.Height}", x, y + cell + 27, SKTextAlign.Left, font, text);
        }
        c.Flush();
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 90);
        // Made absolute first, so a bare file name also yields a folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(file);
        data.SaveTo(fs);
    }
}

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    public static void Write(string file, float[] samples, int sampleRate, int channels = 1)
    {
        using var fs = File.Create(file);
        Write(fs, samples, sampleRate, channels);
    }

    /// <summary>
    /// Leaves the stream open for its owner to close.
    /// </summary>
    public static void Write(Stream s, float[] samples, int sampleRate, int channels = 1) =>
        s.Write(WavEncoder.Encode16(samples, sampleRate, channels));
}
