namespace Zephrin.Engine;

/// <summary>Marker for shared, immutable-by-convention assets (textures, sprites, clips, fonts).
/// Instantiating a node tree shares asset references instead of copying them.</summary>
public interface IAsset
{
    string Name { get; }
}

/// <summary>
/// An RGBA8 image owned by the engine. Pixels are stored row by row from the top-left corner,
/// four bytes per pixel, straight (not premultiplied) alpha. A render back end uploads the pixels
/// once and keeps its handle in <see cref="BackendHandle"/>; bump <see cref="Version"/> after
/// editing <see cref="Pixels"/> so it uploads again.
/// </summary>
public sealed class Texture2D : IAsset
{
    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Filtering hint for the renderer.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>The render back end's upload of these pixels (opaque to everyone else).</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var v = c.ToRgba32();
        Pixels[i] = (byte)(v >> 24); Pixels[i + 1] = (byte)(v >> 16); Pixels[i + 2] = (byte)(v >> 8); Pixels[i + 3] = (byte)v;
    }

    public override string ToString() => $"Texture2D({Name}, {Width}x{Height})";
}

/// <summary>A rectangle of a texture with an optional nine-slice border (left, bottom, right, top in pixels).</summary>
public sealed class Sprite : IAsset
{
    public Sprite(string name, Texture2D texture, RectF? rect = null, Vector4Border border = default, float pixelsPerUnit = 1f)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle inside the texture, origin at the texture's top-left.</summary>
    public RectF Rect { get; }
    public Vector4Border Border { get; }
    public float PixelsPerUnit { get; }

    public static Sprite FromTexture(Texture2D t) => new(t.Name, t);
    public override string ToString() => $"Sprite({Name})";
}

/// <summary>Nine-slice border widths in pixels.</summary>
public readonly record struct Vector4Border(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
    public static Vector4Border All(float v) => new(v, v, v, v);
}

/// <summary>
/// Sound samples owned by the engine: interleaved 32-bit float PCM. A clip may instead name an
/// encoded file (wav, ogg, mp3) that an audio back end decodes itself.
/// </summary>
public sealed class AudioClip : IAsset
{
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

    public static AudioClip FromFile(string name, string filePath) => new(name, filePath);

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }
    /// <summary>An encoded sound file to play instead of <see cref="Samples"/>.</summary>
    public string? FilePath { get; }
    public float Length => SampleRate > 0 && Channels > 0 ? Samples.Length / (float)(SampleRate * Channels) : 0f;
    public object? BackendHandle { get; set; }
    public override string ToString() => $"AudioClip({Name})";
}
