using System.Buffers.Binary;

namespace Zephrin.Engine.Fonts;

/// <summary>
/// The horizontal metrics of a TrueType/OpenType font read straight from the file (the cmap,
/// hhea, hmtx and head tables), so text can be measured without a window or a GPU. The window's
/// renderer places every glyph with these same advances, so headless and windowed layout agree.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, ushort> _glyphOf = new();
    readonly ushort[] _advance;
    // advances of the common characters in font units, looked up without a dictionary
    readonly ushort[] _asciiAdvance = new ushort[256];

    FontMetrics(string path, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advance, Dictionary<int, ushort> glyphOf)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advance = advance;
        _glyphOf = glyphOf;
        for (var c = 0; c < 256; c++) _asciiAdvance[c] = AdvanceUnitsSlow(c);
    }

    /// <summary>The font file the metrics were read from.</summary>
    public string Path { get; }
    /// <summary>Font units per em (head table); advances and vertical metrics are divided by it to
    /// scale with the font size.</summary>
    public int UnitsPerEm { get; }
    /// <summary>hhea ascender (font units, positive up).</summary>
    public int Ascender { get; }
    /// <summary>hhea descender (font units, negative).</summary>
    public int Descender { get; }
    /// <summary>hhea line gap (font units), extra space between lines.</summary>
    public int LineGap { get; }

    /// <summary>True when the font maps this code point to a glyph.</summary>
    public bool HasGlyph(int codePoint) => _glyphOf.ContainsKey(codePoint);

    /// <summary>Advance of a code point in font units (the missing-glyph advance when unmapped).</summary>
    public int AdvanceUnits(int codePoint) => codePoint is >= 0 and < 256 ? _asciiAdvance[codePoint] : AdvanceUnitsSlow(codePoint);

    ushort AdvanceUnitsSlow(int codePoint)
    {
        _glyphOf.TryGetValue(codePoint, out var g);
        if (_advance.Length == 0) return 0;
        return _advance[Math.Min(g, _advance.Length - 1)];
    }

    /// <summary>Advance of a code point at <paramref name="fontSize"/> (em size in canvas units).</summary>
    public float Advance(int codePoint, float fontSize) => AdvanceUnits(codePoint) * fontSize / UnitsPerEm;

    /// <summary>Loads the metrics of a font file; null (with a log line) when it cannot be read.</summary>
    public static FontMetrics? Load(string path)
    {
        try
        {
            // mapped, not read: the metrics read a few tables of a file that may be megabytes (the
            // CJK face), and a copy of it all would only be garbage
            var length = new FileInfo(path).Length;
            if (length < 12) return Parse(File.ReadAllBytes(path), path);
            if (length > int.MaxValue) throw new InvalidDataException("font file too large");
            using var file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            unsafe
            {
                byte* p = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                try { return Parse(new ReadOnlySpan<byte>(p + view.PointerOffset, (int)length), path); }
                finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning($"font {path} cannot be read ({e.Message}); text is measured approximately");
            return null;
        }
    }

    /// <summary>Parses font data; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static FontMetrics Parse(ReadOnlySpan<byte> data, string path = "")
    {
        var fontStart = 0;
        if (data.Length < 12) throw new InvalidDataException("file too short for a font");
        if (data[..4].SequenceEqual("ttcf"u8))
            fontStart = (int)U32(data, 12); // the first font of a collection
        var numTables = U16(data, fontStart + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = fontStart + 12 + i * 16;
            var tag = data.Slice(rec, 4);
            var offset = (int)U32(data, rec + 8);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
            else if (tag.SequenceEqual("hmtx"u8)) hmtx = offset;
            else if (tag.SequenceEqual("cmap"u8)) cmap = offset;
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("font lacks a head, hhea, hmtx or cmap table");

        var unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException("font has zero units per em");
        var ascender = (short)U16(data, hhea + 4);
        var descender = (short)U16(data, hhea + 6);
        var lineGap = (short)U16(data, hhea + 8);
        var numberOfHMetrics = U16(data, hhea + 34);
        var advance = new ushort[numberOfHMetrics];
        for (var i = 0; i < numberOfHMetrics; i++) advance[i] = U16(data, hmtx + i * 4);

        var glyphOf = new Dictionary<int, ushort>();
        ReadCmap(data, cmap, glyphOf);
        if (glyphOf.Count == 0) throw new InvalidDataException("font has no Unicode character map");
        // glyphs beyond numberOfHMetrics share the last advance: clamp indices when looking up
        return new FontMetrics(path, unitsPerEm, ascender, descender, lineGap, advance, glyphOf);
    }

    static void ReadCmap(ReadOnlySpan<byte> data, int cmap, Dictionary<int, ushort> into)
    {
        var n = U16(data, cmap + 2);
        int best = -1, bestScore = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(data, rec);
            var encoding = U16(data, rec + 2);
            var offset = cmap + (int)U32(data, rec + 4);
            var format = U16(data, offset);
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = offset; }
        }
        if (best < 0) return;
        var fmt = U16(data, best);
        if (fmt == 4)
        {
            var segX2 = U16(data, best + 6);
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            for (var s = 0; s < segX2 / 2; s++)
            {
                int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
                var delta = (short)U16(data, deltas + s * 2);
                var ro = U16(data, rangeOffsets + s * 2);
                if (start > end) continue;
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (ro == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        var at = rangeOffsets + s * 2 + ro + (c - start) * 2;
                        g = U16(data, at);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) into[c] = (ushort)g;
                }
            }
        }
        else if (fmt == 12)
        {
            var groups = (int)U32(data, best + 12);
            for (var i = 0; i < groups; i++)
            {
                var rec = best + 16 + i * 12;
                var start = (int)U32(data, rec);
                var end = (int)U32(data, rec + 4);
                var glyph = (int)U32(data, rec + 8);
                if (end - start > 0x10FFFF) throw new InvalidDataException("cmap group out of range");
                for (var c = start; c <= end; c++) into[c] = (ushort)(glyph + c - start);
            }
        }
    }

    static ushort U16(ReadOnlySpan<byte> d, int at)
    {
        if (at < 0 || at + 2 > d.Length) throw new InvalidDataException("font table points outside the file");
        return BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    }

    static uint U32(ReadOnlySpan<byte> d, int at)
    {
        if (at < 0 || at + 4 > d.Length) throw new InvalidDataException("font table points outside the file");
        return BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    }
}

/// <summary>
/// The game's faces in order: the Latin face first (its metrics set the line height and the
/// baseline), then the CJK face. Each character is taken from the first face that has it; a
/// character no face has is shown as a replacement box (U+25A1) and logged once. Measuring and
/// drawing both resolve characters here, so headless and windowed layout agree.
/// </summary>
public sealed class FontChain
{
    /// <summary>The character drawn for one that no face has: WHITE SQUARE.</summary>
    public const int ReplacementBox = 0x25A1;
    const int CjkProbe = 0x4E2D; // 中

    static readonly HashSet<int> Logged = new();
    readonly FontMetrics[] _faces;
    readonly (int Face, int CodePoint)? _box;

    /// <summary>A chain of <paramref name="faces"/>, first face first; throws when the list is
    /// empty. The replacement box is taken from the first face that has it.</summary>
    public FontChain(IReadOnlyList<FontMetrics> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("a font chain needs at least one face", nameof(faces));
        _faces = faces.ToArray();
        for (var f = 0; f < _faces.Length && _box == null; f++)
            if (_faces[f].HasGlyph(ReplacementBox)) _box = (f, ReplacementBox);
    }

    /// <summary>The faces in the order characters are looked up.</summary>
    public IReadOnlyList<FontMetrics> Faces => _faces;
    /// <summary>The first (Latin) face, whose metrics give the line height and baseline.</summary>
    public FontMetrics Primary => _faces[0];

    /// <summary>The face and the character drawn for <paramref name="codePoint"/>. Control
    /// characters stay on the Latin face; a character no face has becomes the replacement box.</summary>
    public (int Face, int CodePoint) Resolve(int codePoint)
    {
        if (codePoint < 0x20 || _faces[0].HasGlyph(codePoint)) return (0, codePoint);
        for (var f = 1; f < _faces.Length; f++)
            if (_faces[f].HasGlyph(codePoint)) return (f, codePoint);
        LogMissing(codePoint);
        return _box ?? (0, codePoint);
    }

    /// <summary>Advance of a character at an em size (canvas units).</summary>
    public float Advance(int codePoint, float fontSize)
    {
        if (codePoint is >= 0x20 and < 0x7F) return _faces[0].Advance(codePoint, fontSize);
        var (f, cp) = Resolve(codePoint);
        return _faces[f].Advance(cp, fontSize);
    }

    static void LogMissing(int codePoint)
    {
        lock (Logged)
            if (!Logged.Add(codePoint)) return;
        Log.Warning($"no font of the game has a glyph for U+{codePoint:X4}; it is drawn as a box");
    }

    /// <summary>True once the missing character has been reported (for tests).</summary>
    public static bool WasReported(int codePoint) { lock (Logged) return Logged.Contains(codePoint); }

    /// <summary>The faces for a content folder: the fonts in content/Fonts (a damaged one is logged
    /// and skipped), completed from the system's fonts only where the content lacks a Latin or a
    /// CJK face. Faces without Chinese come first. Null when no readable font exists.</summary>
    public static FontChain? ForContent(string? contentDir)
    {
        var faces = new List<FontMetrics>();
        foreach (var path in FontLocator.ContentFonts(contentDir))
            if (FontMetrics.Load(path) is { } m) faces.Add(m);
        if (!faces.Any(f => f.HasGlyph('A')))
            AddFirst(faces, FontLocator.SystemCandidates);
        if (!faces.Any(f => f.HasGlyph(CjkProbe)))
            AddFirst(faces, FontLocator.SystemCjkCandidates);
        if (faces.Count == 0) return null;
        var ordered = faces.Where(f => !f.HasGlyph(CjkProbe) && f.HasGlyph('A')).Concat(faces.Where(f => f.HasGlyph(CjkProbe) || !f.HasGlyph('A'))).ToList();
        Log.Info("fonts: " + string.Join(", ", ordered.Select(f => System.IO.Path.GetFileName(f.Path))));
        return new FontChain(ordered);
    }

    static void AddFirst(List<FontMetrics> faces, string[] candidates)
    {
        foreach (var c in candidates)
        {
            if (!File.Exists(c)) continue;
            if (FontMetrics.Load(c) is { } m) { faces.Add(m); Log.Info($"font: the content has no face for these characters; using the system font {c}"); return; }
        }
    }
}

/// <summary>
/// Measures text with the game's real fonts (no window needed), falling back glyph by glyph from
/// the Latin face to the CJK face exactly as the window draws. Font sizes are the em size in
/// canvas units; the line height is the Latin face's ascender minus descender plus its line gap.
/// Both the headless host and the window use this measurer.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>A measurer over a chain of faces.</summary>
    public FontTextMeasurer(FontChain chain) => Chain = chain;
    /// <summary>A measurer over a single face.</summary>
    public FontTextMeasurer(FontMetrics metrics) : this(new FontChain(new[] { metrics })) { }

    /// <summary>The faces characters are measured with.</summary>
    public FontChain Chain { get; }
    /// <summary>The first face, whose vertical metrics give the line height.</summary>
    public FontMetrics Metrics => Chain.Primary;

    /// <summary>Sum of the advances of the characters (surrogate pairs as one code point), each
    /// from the face that draws it; <paramref name="bold"/> does not change the width.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            w += Chain.Advance(cp, fontSize);
        }
        return w;
    }

    /// <summary>Ascender minus descender plus line gap of the first face, at
    /// <paramref name="fontSize"/> canvas units.</summary>
    public float LineHeight(float fontSize) => (Metrics.Ascender - Metrics.Descender + Metrics.LineGap) * fontSize / Metrics.UnitsPerEm;

    /// <summary>The measurer for a content folder: its fonts (or the system's), else the approximate one.</summary>
    public static ITextMeasurer ForContent(string? contentDir)
    {
        var chain = FindChain(contentDir);
        return chain == null ? new ApproximateTextMeasurer() : new FontTextMeasurer(chain);
    }

    /// <summary>The game's faces; null (with a log line) when no readable font exists.</summary>
    public static FontChain? FindChain(string? contentDir)
    {
        var chain = FontChain.ForContent(contentDir);
        if (chain == null) Log.Warning("no readable font file found (content/Fonts or a system font); text is measured approximately and drawn with Raylib's built-in font");
        return chain;
    }
}
