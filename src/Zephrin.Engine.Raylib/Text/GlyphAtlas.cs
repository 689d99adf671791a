using Raylib_cs;
using Zephrin.Engine;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Engine.Raylib.Text;

/// <summary>
/// The game font rasterised by Raylib at several pixel sizes (loaded on first use). Text picks
/// the smallest atlas at least as large as it appears on screen and is filtered bilinearly, so it
/// stays crisp at every window size. Glyph advances come from <see cref="FontMetrics"/>, never
/// from the atlas, so drawn text lines up exactly with the measured layout.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Atlas sizes: Raylib's pixel height (ascender minus descender) of each rasterisation.</summary>
    static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160, 224 };

    public sealed class Face
    {
        public required Raylib_cs.Texture2D Texture;
        public required int PixelHeight;
        /// <summary>Atlas pixels per em.</summary>
        public required float PixelsPerEm;
        public required GlyphQuad[] Ascii;
        public required Dictionary<int, GlyphQuad> Other;
        public required Font Font;
        public required bool Owned;

        public bool TryGet(int cp, out GlyphQuad g)
        {
            if (cp is >= 0 and < 256) { g = Ascii[cp]; return g.Valid; }
            return Other.TryGetValue(cp, out g);
        }
    }

    /// <summary>A glyph's rectangle in its atlas and its offset from the pen (atlas pixels, y down from the line top).</summary>
    public struct GlyphQuad
    {
        public bool Valid;
        public float U0, V0, U1, V1;
        public float OffsetX, OffsetY, Width, Height;
    }

    readonly Face?[] _faces = new Face?[Sizes.Length];
    readonly int[] _codepoints;
    readonly bool _useFile;
    readonly string? _path;

    public GlyphAtlas(FontMetrics? metrics)
    {
        Metrics = metrics;
        _path = metrics?.Path;
        _useFile = metrics != null && File.Exists(metrics.Path);
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E });
        _codepoints = metrics == null ? cps.Where(c => c < 127).ToArray() : cps.Where(c => c < 127 || metrics.HasGlyph(c)).ToArray();
    }

    public FontMetrics? Metrics { get; }
    public int LoadedFaces => _faces.Count(f => f != null);

    /// <summary>Advance of a code point in canvas units at an em size.</summary>
    public float Advance(int cp, float fontSize, Face face)
    {
        if (Metrics != null) return Metrics.Advance(cp, fontSize);
        // built-in font: its own advances, scaled like its glyphs
        return face.TryGet(cp, out var g) ? (g.Width + 1) * fontSize / face.PixelsPerEm : fontSize * 0.5f;
    }

    /// <summary>The atlas to use for text that appears <paramref name="pixelsPerEm"/> pixels tall on screen.</summary>
    public Face FaceFor(float pixelsPerEm)
    {
        var emToHeight = Metrics == null ? 1f : (Metrics.Ascender - Metrics.Descender) / (float)Metrics.UnitsPerEm;
        var wanted = pixelsPerEm * emToHeight * 0.95f;
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < wanted) i++;
        return _faces[i] ??= Load(Sizes[i]);
    }

    Face Load(int pixelHeight)
    {
        Font font;
        var owned = false;
        if (_useFile)
        {
            fixed (int* cps = _codepoints)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(_path! + "\0");
                fixed (byte* p = bytes) font = RL.LoadFontEx((sbyte*)p, pixelHeight, cps, _codepoints.Length);
            }
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Log.Warning($"font {_path} could not be rasterised; using Raylib's built-in font");
                font = RL.GetFontDefault();
            }
            else owned = true;
        }
        else font = RL.GetFontDefault();

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        var ascii = new GlyphQuad[256];
        var other = new Dictionary<int, GlyphQuad>();
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var gi = font.Glyphs[i];
            var r = font.Recs[i];
            var q = new GlyphQuad
            {
                Valid = true,
                U0 = r.X / tw, V0 = r.Y / th, U1 = (r.X + r.Width) / tw, V1 = (r.Y + r.Height) / th,
                OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, Width = r.Width, Height = r.Height,
            };
            if (gi.Value is >= 0 and < 256) ascii[gi.Value] = q; else other[gi.Value] = q;
        }
        float pxPerEm = Metrics == null ? font.BaseSize : pixelHeight * Metrics.UnitsPerEm / (float)(Metrics.Ascender - Metrics.Descender);
        return new Face { Texture = font.Texture, PixelHeight = pixelHeight, PixelsPerEm = pxPerEm, Ascii = ascii, Other = other, Font = font, Owned = owned };
    }

    public void Dispose()
    {
        for (var i = 0; i < _faces.Length; i++)
        {
            if (_faces[i] is { Owned: true } f) RL.UnloadFont(f.Font);
            _faces[i] = null;
        }
    }
}
