namespace Zephrin.Engine;

/// <summary>Marker for shared, immutable-by-convention assets (textures, sprites, clips, fonts).
/// Instantiating a node tree shares asset references instead of copying them.</summary>
public interface IAsset
{
    /// <summary>The asset's name (its resource path for loaded assets), for lookups and
    /// logs.</summary>
    string Name { get; }
}

/// <summary>
/// An RGBA8 image owned by the engine. Pixels are stored row by row from the top-left corner,
/// four bytes per pixel, straight (not premultiplied) alpha. A render back end uploads the pixels
/// once and keeps its handle in <see cref="BackendHandle"/>; bump <see cref="Version"/> after
/// editing <see cref="Pixels"/> so it uploads again.
/// <para>A texture may instead draw its pixels from a shared source (a library of generated
/// images): it then holds none of its own until asked. <see cref="ReadPixels"/> reads the
/// source without copying it, the back end drops its reference once the pixels are on the GPU
/// (<see cref="ReleasePixels"/>), and the first use of <see cref="Pixels"/> or
/// <see cref="SetPixel"/> makes the texture a private copy that edits cannot leak out of.</para>
/// </summary>
public sealed class Texture2D : IAsset
{
    readonly Func<byte[]>? _source;
    byte[]? _own;
    byte[]? _borrowed;
    readonly object _gate = new();

    /// <summary>A texture with its own pixels: <paramref name="pixels"/> (RGBA8, rows from the top,
    /// length width × height × 4) or transparent black when null. Throws on a non-positive size or
    /// a buffer of the wrong length.</summary>
    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        _own = pixels ?? new byte[width * height * 4];
        if (_own.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    /// <summary>A texture whose pixels come from <paramref name="source"/> when first needed
    /// (shared: the texture never writes into what the source returns).</summary>
    public Texture2D(string name, int width, int height, Func<byte[]> source)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        _source = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>The name given at creation (usually the resource path), for logs.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The texture's own, writable pixels (a texture drawn from a shared source makes
    /// its private copy on the first call).</summary>
    public byte[] Pixels
    {
        get
        {
            if (_own != null) return _own;
            lock (_gate)
            {
                if (_own != null) return _own;
                var shared = _borrowed ?? Load();
                var copy = new byte[shared.Length];
                shared.AsSpan().CopyTo(copy);
                _borrowed = null;
                _own = copy;
                return copy;
            }
        }
    }

    /// <summary>The pixels to read (upload, sample) without copying a shared source.</summary>
    public ReadOnlySpan<byte> ReadPixels()
    {
        if (_own != null) return _own;
        lock (_gate) return _own ?? (_borrowed ??= Load());
    }

    /// <summary>True while the texture holds pixels in memory (its own, or a borrowed source's).</summary>
    public bool HoldsPixels => _own != null || _borrowed != null;

    /// <summary>True when the pixels come from a shared source and can be dropped and read again.</summary>
    public bool HasSource => _source != null;

    /// <summary>Drops the reference to a shared source's pixels (the back end has them on the GPU);
    /// a texture with pixels of its own keeps them.</summary>
    public void ReleasePixels()
    {
        if (_source == null || _own != null) return;
        lock (_gate) _borrowed = null;
    }

    byte[] Load()
    {
        var p = _source!();
        if (p.Length != Width * Height * 4) throw new InvalidOperationException($"the pixel source of {Name} returned {p.Length} bytes for {Width}x{Height}");
        return p;
    }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the back end uploads again when it differs
    /// from <see cref="BackendVersion"/>.</summary>
    public int Version { get; private set; }
    /// <summary>Filtering hint for the renderer.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>The render back end's upload of these pixels (opaque to everyone else).</summary>
    public object? BackendHandle { get; set; }
    /// <summary>The <see cref="Version"/> the back end last uploaded (-1: never); written by the
    /// back end only.</summary>
    public int BackendVersion { get; set; } = -1;

    /// <summary>Tells the back end the pixels were edited so it uploads them again before the next
    /// draw.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), counted from the
    /// top-left; coordinates are not checked. Reads a shared source without copying it.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var px = ReadPixels();
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Writes the pixel at (<paramref name="x"/>, <paramref name="y"/>) from the top-left
    /// (makes a shared texture a private copy); call <see cref="MarkChanged"/> after
    /// editing.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var v = c.ToRgba32();
        var px = Pixels;
        px[i] = (byte)(v >> 24); px[i + 1] = (byte)(v >> 16); px[i + 2] = (byte)(v >> 8); px[i + 3] = (byte)v;
    }

    /// <summary>Name and size, for logs.</summary>
    public override string ToString() => $"Texture2D({Name}, {Width}x{Height})";
}

/// <summary>A rectangle of a texture with an optional nine-slice border (left, bottom, right, top in pixels).</summary>
public sealed class Sprite : IAsset
{
    /// <summary>A sprite of <paramref name="rect"/> (pixels from the texture's top-left; null: the
    /// whole texture) with an optional nine-slice <paramref name="border"/>. The texture is shared,
    /// not copied.</summary>
    public Sprite(string name, Texture2D texture, RectF? rect = null, Vector4Border border = default, float pixelsPerUnit = 1f)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The sprite's name (its resource path for loaded sprites).</summary>
    public string Name { get; }
    /// <summary>The texture it is cut from (shared with other sprites).</summary>
    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle inside the texture, origin at the texture's top-left.</summary>
    public RectF Rect { get; }
    /// <summary>Nine-slice border widths in pixels; zero means the sprite stretches as a
    /// whole.</summary>
    public Vector4Border Border { get; }
    /// <summary>Pixels per unit the sprite was authored at (1 by default); kept with the sprite for
    /// copies, the renderer does not scale by it.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>A sprite of the whole texture, with its name and no border.</summary>
    public static Sprite FromTexture(Texture2D t) => new(t.Name, t);
    /// <summary>"Sprite(name)", for logs.</summary>
    public override string ToString() => $"Sprite({Name})";
}

/// <summary>Nine-slice border widths in pixels.</summary>
public readonly record struct Vector4Border(float Left, float Bottom, float Right, float Top)
{
    /// <summary>True when every side is zero (no nine-slicing).</summary>
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
    /// <summary>The same width on every side.</summary>
    public static Vector4Border All(float v) => new(v, v, v, v);
}

/// <summary>
/// Sound samples owned by the engine: interleaved 32-bit float PCM. A clip may instead name an
/// encoded file (wav, ogg, mp3) that an audio back end decodes itself.
/// </summary>
public sealed class AudioClip : IAsset
{
    /// <summary>A clip of decoded samples: interleaved 32-bit float PCM,
    /// <paramref name="channels"/> per frame at <paramref name="sampleRate"/> frames a second. The
    /// array is kept, not copied.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    AudioClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
        SampleRate = 0;
        Channels = 0;
        Samples = Array.Empty<float>();
    }

    AudioClip(AudioClip whole, int startFrame, float startSeconds)
    {
        Name = whole.Name;
        FilePath = whole.FilePath;
        SampleRate = whole.SampleRate;
        Channels = whole.Channels;
        Samples = whole.Samples;
        StartFrame = startFrame;
        StartSeconds = startSeconds;
    }

    /// <summary>The same sound from <paramref name="seconds"/> on, sharing this clip's samples (or
    /// file) rather than copying them; this clip itself when the time is not inside the sound.
    /// A file clip, whose length only the back end knows, is sought to the time when it starts.</summary>
    public AudioClip StartingAt(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) return this;
        if (FilePath != null) return new AudioClip(this, 0, StartSeconds + seconds);
        if (Samples.Length == 0 || SampleRate <= 0 || Channels <= 0) return this;
        var frame = StartFrame + (long)(seconds * SampleRate);
        if (frame * Channels >= Samples.Length) return this;
        return new AudioClip(this, (int)frame, 0f);
    }

    /// <summary>A clip that names an encoded sound file (wav, ogg, mp3) for the audio back end to
    /// decode; it holds no samples and its <see cref="Length"/> is 0.</summary>
    public static AudioClip FromFile(string name, string filePath) => new(name, filePath);

    /// <summary>The clip's name (its resource path for loaded clips).</summary>
    public string Name { get; }
    /// <summary>Frames a second (0 for a file clip).</summary>
    public int SampleRate { get; }
    /// <summary>Channels per frame, interleaved (0 for a file clip).</summary>
    public int Channels { get; }
    /// <summary>Interleaved float samples, -1..1 (empty for a file clip); the clip plays them from
    /// <see cref="StartFrame"/> on (see <see cref="PlayedSamples"/>).</summary>
    public float[] Samples { get; }
    /// <summary>The first frame of <see cref="Samples"/> the clip plays (0 but for a clip made by
    /// <see cref="StartingAt"/>).</summary>
    public int StartFrame { get; }
    /// <summary>The samples the clip plays: <see cref="Samples"/> from <see cref="StartFrame"/>.</summary>
    public ReadOnlySpan<float> PlayedSamples => Samples.AsSpan(StartFrame * Channels);
    /// <summary>Where a file clip starts playing, in seconds into the file (0 for a sample clip,
    /// which starts at <see cref="StartFrame"/>).</summary>
    public float StartSeconds { get; }
    /// <summary>An encoded sound file to play instead of <see cref="Samples"/>.</summary>
    public string? FilePath { get; }
    /// <summary>Length in seconds of the samples (0 for a file clip, whose length only the back end
    /// knows).</summary>
    public float Length => SampleRate > 0 && Channels > 0 ? (Samples.Length - StartFrame * Channels) / (float)(SampleRate * Channels) : 0f;
    /// <summary>The audio back end's loaded sound for this clip (opaque to everyone
    /// else).</summary>
    public object? BackendHandle { get; set; }
    /// <summary>"AudioClip(name)", for logs.</summary>
    public override string ToString() => $"AudioClip({Name})";
}
