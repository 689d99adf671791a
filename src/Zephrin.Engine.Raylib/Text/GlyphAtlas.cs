using System.Runtime.InteropServices;
using Raylib_cs;
using Zephrin.Engine.Fonts;
using Zephrin.Engine;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Engine.Raylib.Text;

/// <summary>
/// The game's faces rasterised by Raylib at several pixel sizes, glyph by glyph as texts need
/// them: a size starts with the printable ASCII of the Latin face, and every other character
/// (accents, arrows, Chinese) is rasterised into the size's atlas pages the first time a text
/// shows it, from the face that <see cref="FontChain"/> picks for it. Text picks the smallest size
/// at least as large as it appears on screen and is filtered bilinearly, so it stays crisp at
/// every window size. Glyph advances come from <see cref="FontMetrics"/>, never from the atlas,
/// so drawn text lines up exactly with the measured layout.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Atlas sizes: the Latin face's pixel height (ascender minus descender) of each rasterisation.</summary>
    static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160, 224 };
    const int Padding = 2;

    /// <summary>One rasterisation size: its glyphs and the atlas pages that hold them.</summary>
    public sealed class Face
    {
        public required int PixelHeight;
        /// <summary>Pixels per em of the Latin face at this size.</summary>
        public required float PixelsPerEm;
        internal readonly GlyphQuad[] Ascii = new GlyphQuad[128];
        internal readonly Dictionary<int, GlyphQuad> Other = new();
        internal readonly List<Raylib_cs.Texture2D> Pages = new();
        internal int PageSize;
        internal int CursorX, CursorY, RowHeight;
        internal bool BuiltIn;

        public int PageCount => Pages.Count;
        public int GlyphCount => Other.Count + Ascii.Count(g => g.Valid);
        public Raylib_cs.Texture2D Page(int i) => Pages[i];

        public bool TryGet(int cp, out GlyphQuad g)
        {
            if (cp is >= 0 and < 128) { g = Ascii[cp]; return g.Valid; }
            return Other.TryGetValue(cp, out g);
        }

        internal void Set(int cp, GlyphQuad g)
        {
            if (cp is >= 0 and < 128) Ascii[cp] = g; else Other[cp] = g;
        }
    }

    /// <summary>A glyph's rectangle in its atlas page and its place from the pen, in em units
    /// (x right, y down from the top of the Latin face's line).</summary>
    public struct GlyphQuad
    {
        public bool Valid;
        public int Page;
        public float U0, V0, U1, V1;
        public float OffsetX, OffsetY, Width, Height;
        /// <summary>True for a glyph of a face without a bold style (the CJK face): bold text emboldens it when drawn.</summary>
        public bool Synthetic;
        /// <summary>Advance in em units (the built-in font only; font files advance by their metrics).</summary>
        public float AdvanceEm;
    }

    readonly Face?[] _faces = new Face?[Sizes.Length];
    readonly MappedFontFile[] _fileData;
    readonly List<int>[] _pending;
    readonly Dictionary<int, Font> _bareFonts = new();

    public GlyphAtlas(FontChain? chain)
    {
        Chain = chain;
        var faces = chain?.Faces ?? Array.Empty<FontMetrics>();
        _fileData = new MappedFontFile[faces.Count];
        _pending = new List<int>[faces.Count];
        for (var f = 0; f < faces.Count; f++)
        {
            _pending[f] = new List<int>();
            try { _fileData[f] = MappedFontFile.Open(faces[f].Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"font {faces[f].Path} cannot be read for drawing ({e.Message})");
                _fileData[f] = MappedFontFile.Empty;
            }
        }
    }

    public GlyphAtlas(FontMetrics? metrics) : this(metrics == null ? null : new FontChain(new[] { metrics })) { }

    public FontChain? Chain { get; }
    /// <summary>The Latin face's metrics (null with Raylib's built-in font).</summary>
    public FontMetrics? Metrics => Chain?.Primary;
    public int LoadedFaces => _faces.Count(f => f != null);
    /// <summary>Glyphs rasterised so far over all sizes.</summary>
    public int RasterisedGlyphs => _faces.Sum(f => f?.GlyphCount ?? 0);

    /// <summary>Advance of a code point in canvas units at an em size.</summary>
    public float Advance(int cp, float fontSize, Face face)
    {
        if (Chain != null) return Chain.Advance(cp, fontSize);
        // built-in font: its own advances, scaled like its glyphs
        return face.TryGet(cp, out var g) ? g.AdvanceEm * fontSize : fontSize * 0.5f;
    }

    /// <summary>The atlas to use for text that appears <paramref name="pixelsPerEm"/> pixels tall on screen.</summary>
    public Face FaceFor(float pixelsPerEm)
    {
        var m = Metrics;
        var emToHeight = m == null ? 1f : (m.Ascender - m.Descender) / (float)m.UnitsPerEm;
        var wanted = pixelsPerEm * emToHeight * 0.95f;
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < wanted) i++;
        return _faces[i] ??= Load(Sizes[i]);
    }

    /// <summary>True when some character of <paramref name="text"/> is not rasterised at this size yet.</summary>
    public bool NeedsGlyphs(Face face, string text)
    {
        if (face.BuiltIn) return false;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp <= ' ') continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (!face.TryGet(cp, out _)) return true;
        }
        return false;
    }

    /// <summary>Rasterises the characters of <paramref name="text"/> this size lacks (one Raylib
    /// call per face). Call outside a draw batch: it writes into the atlas textures.</summary>
    public void AddGlyphs(Face face, string text)
    {
        if (face.BuiltIn || Chain == null) return;
        var wanted = new HashSet<int>();
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp <= ' ') continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (!face.TryGet(cp, out _)) wanted.Add(cp);
        }
        Rasterise(face, wanted);
    }

    void Rasterise(Face face, IEnumerable<int> codePoints)
    {
        var chain = Chain!;
        foreach (var p in _pending) p.Clear();
        // the characters each face draws (a missing one draws the replacement box)
        var drawnAs = new Dictionary<int, (int Face, int CodePoint)>();
        foreach (var cp in codePoints)
        {
            var r = chain.Resolve(cp);
            drawnAs[cp] = r;
            if (!_pending[r.Face].Contains(r.CodePoint)) _pending[r.Face].Add(r.CodePoint);
        }
        var latin = chain.Primary;
        var baseline = latin.Ascender / (float)latin.UnitsPerEm; // em from the line top to the baseline
        var made = new Dictionary<(int, int), GlyphQuad>();
        for (var f = 0; f < _pending.Length; f++)
        {
            var list = _pending[f];
            if (list.Count == 0 || _fileData[f].Length == 0) continue;
            var m = chain.Faces[f];
            // the same em size as the Latin face: Raylib sizes a face by its ascender minus descender
            var ppem = face.PixelsPerEm;
            var pixelHeight = Math.Max(1, (int)MathF.Round(ppem * (m.Ascender - m.Descender) / m.UnitsPerEm));
            var realPpem = pixelHeight * m.UnitsPerEm / (float)(m.Ascender - m.Descender);
            var lift = baseline - m.Ascender / (float)m.UnitsPerEm; // this face's line top below the Latin one's
            var cps = list.ToArray();
            GlyphInfo* glyphs;
            fixed (int* c = cps)
                glyphs = RL.LoadFontData(_fileData[f].Data, _fileData[f].Length, pixelHeight, c, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Warning($"font {m.Path} could not be rasterised at {pixelHeight} px");
                continue;
            }
            for (var i = 0; i < cps.Length; i++)
            {
                var gi = glyphs[i];
                var q = Place(face, gi.Image);
                q.OffsetX = gi.OffsetX / realPpem;
                q.OffsetY = lift + gi.OffsetY / realPpem;
                q.Width = gi.Image.Width / realPpem;
                q.Height = gi.Image.Height / realPpem;
                q.Synthetic = f > 0;
                made[(f, cps[i])] = q;
            }
            RL.UnloadFontData(glyphs, cps.Length);
        }
        foreach (var (cp, r) in drawnAs)
            face.Set(cp, made.TryGetValue(r, out var q) ? q : new GlyphQuad { Valid = true, Width = 0 });
    }

    /// <summary>Copies a glyph bitmap (8-bit coverage) into the face's current page, opening a new
    /// page when it is full.</summary>
    GlyphQuad Place(Face face, Image img)
    {
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0 || img.Data == null) return new GlyphQuad { Valid = true };
        if (face.Pages.Count == 0 || face.CursorX + w + Padding > face.PageSize)
        {
            face.CursorX = Padding;
            face.CursorY += face.RowHeight + Padding;
            face.RowHeight = 0;
        }
        if (face.Pages.Count == 0 || face.CursorY + h + Padding > face.PageSize)
        {
            NewPage(face);
            face.CursorX = face.CursorY = Padding;
            face.RowHeight = 0;
        }
        var page = face.Pages[^1];
        int x = face.CursorX, y = face.CursorY;
        // coverage as white with alpha (the format of Raylib's own font atlases)
        var pixels = new byte[w * h * 2];
        var src = (byte*)img.Data;
        var format = img.Format;
        for (var i = 0; i < w * h; i++)
        {
            pixels[i * 2] = 255;
            pixels[i * 2 + 1] = format == PixelFormat.UncompressedGrayAlpha ? src[i * 2 + 1] : src[i];
        }
        fixed (byte* p = pixels) RL.UpdateTextureRec(page, new Rectangle(x, y, w, h), p);
        face.CursorX += w + Padding;
        face.RowHeight = Math.Max(face.RowHeight, h);
        float s = face.PageSize;
        return new GlyphQuad { Valid = true, Page = face.Pages.Count - 1, U0 = x / s, V0 = y / s, U1 = (x + w) / s, V1 = (y + h) / s };
    }

    static void NewPage(Face face)
    {
        // the page is made gray-alpha directly: Raylib's ImageFormat converts through a buffer of
        // four floats a pixel (64 MiB for a 2048² page), which made the first frame the run's
        // memory peak
        var size = face.PageSize;
        var bytes = (nuint)size * (nuint)size * 2;
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(bytes);
        Raylib_cs.Texture2D tex;
        try
        {
            // white with zero coverage
            new Span<ushort>(data, size * size).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            var img = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = RL.LoadTextureFromImage(img);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(data); }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        face.Pages.Add(tex);
    }

    Face Load(int pixelHeight)
    {
        var m = Metrics;
        if (m == null || _fileData[0].Length == 0) return LoadBuiltIn(pixelHeight);
        var face = new Face
        {
            PixelHeight = pixelHeight,
            PixelsPerEm = pixelHeight * m.UnitsPerEm / (float)(m.Ascender - m.Descender),
            PageSize = PageSizeFor(pixelHeight),
        };
        // a small face gets the Latin letters at once (most texts need many of them); a large one
        // is used for a few short labels (digits, a title) and rasterises what they ask for
        if (pixelHeight < LazyFaceHeight)
        {
            var ascii = new List<int>();
            for (var c = 33; c < 127; c++) ascii.Add(c);
            Rasterise(face, ascii);
        }
        return face;
    }

    /// <summary>Faces at least this tall rasterise their glyphs only when a text asks for them.</summary>
    internal const int LazyFaceHeight = 112;

    /// <summary>A page about big enough for the face's Latin letters (a further page opens when
    /// more glyphs come): a page of a small face need not take the memory of a large one's.</summary>
    internal static int PageSizeFor(int pixelHeight)
    {
        // ~95 glyphs of about 0.6 of the line height in width, with room to spare; a large face
        // (rasterised on demand) starts with a page for about a quarter of that
        var side = pixelHeight < LazyFaceHeight ? pixelHeight * 8.7f : pixelHeight * 4.4f;
        var size = 256;
        while (size < side && size < 2048) size *= 2;
        return size;
    }

    /// <summary>Raylib's built-in font, when the game has no readable font file at all.</summary>
    static Face LoadBuiltIn(int pixelHeight)
    {
        var font = RL.GetFontDefault();
        var face = new Face { PixelHeight = pixelHeight, PixelsPerEm = font.BaseSize, BuiltIn = true };
        face.Pages.Add(font.Texture);
        float tw = font.Texture.Width, th = font.Texture.Height, ppem = font.BaseSize;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var gi = font.Glyphs[i];
            var r = font.Recs[i];
            face.Set(gi.Value, new GlyphQuad
            {
                Valid = true,
                U0 = r.X / tw, V0 = r.Y / th, U1 = (r.X + r.Width) / tw, V1 = (r.Y + r.Height) / th,
                OffsetX = gi.OffsetX / ppem, OffsetY = gi.OffsetY / ppem, Width = r.Width / ppem, Height = r.Height / ppem,
                AdvanceEm = (r.Width + 1) / ppem,
            });
        }
        return face;
    }

    /// <summary>The Latin face loaded as a whole Raylib font (for comparisons in benchmarks).</summary>
    public Font BareFont(int pixelHeight)
    {
        if (_bareFonts.TryGetValue(pixelHeight, out var f)) return f;
        f = Metrics == null ? RL.GetFontDefault() : RL.LoadFontEx(Metrics.Path, pixelHeight, null, 0);
        _bareFonts[pixelHeight] = f;
        return f;
    }

    public void Dispose()
    {
        for (var i = 0; i < _faces.Length; i++)
        {
            if (_faces[i] is { BuiltIn: false } f)
                foreach (var t in f.Pages) RL.UnloadTexture(t);
            _faces[i] = null;
        }
        foreach (var f in _bareFonts.Values)
            if (Metrics != null) RL.UnloadFont(f);
        _bareFonts.Clear();
        foreach (var m in _fileData) m.Dispose();
    }
}
