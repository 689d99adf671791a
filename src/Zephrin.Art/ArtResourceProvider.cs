using System.Collections.Concurrent;
using Zephrin.Engine;

namespace Zephrin.Art;

/// <summary>
/// Serves the catalogue's images and sounds by resource path: <see cref="Texture2D"/>,
/// <see cref="Sprite"/> (with its nine-slice border) and <see cref="AudioClip"/>. A real file at
/// the same path under the content folder's "Art" directory wins over the generated asset:
/// "Art/PATH.png" (or .jpg/.webp) for images, "Art/PATH" or "Art/PATH" with .wav/.ogg/.mp3 for sounds.
/// A file that does not decode is logged and the generated asset is used instead.
/// </summary>
public sealed class ArtResourceProvider : IResourceProvider
{
    static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".webp" };
    static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };

    readonly string? _artRoot;
    readonly ArtLibrary _library;
    readonly ConcurrentDictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <param name="contentDir">The content folder (overrides live in its "Art" directory), or null for none.</param>
    /// <param name="library">Where generated assets come from; the shared, disk-cached library by default.</param>
    public ArtResourceProvider(string? contentDir, ArtLibrary? library = null)
    {
        _artRoot = contentDir == null ? null : Path.GetFullPath(Path.Combine(contentDir, "Art"));
        _library = library ?? ArtLibrary.Shared;
    }

    /// <summary>Adds a provider for the world's content folder to its resources.</summary>
    public static ArtResourceProvider Install(World world, ArtLibrary? library = null)
    {
        var p = new ArtResourceProvider(world.Application.StreamingAssetsPath, library);
        world.Resources.AddProvider(p);
        return p;
    }

    public ArtLibrary Library => _library;

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (string.IsNullOrEmpty(path)) return false;
        path = path.Replace('\\', '/').Trim('/');
        if (type == typeof(AudioClip) || type == typeof(object) && path.StartsWith(ArtCatalog.SoundRoot, StringComparison.Ordinal))
        {
            var clip = LoadClip(path);
            asset = clip;
            return clip != null;
        }
        if (type != typeof(Texture2D) && type != typeof(Sprite)) return false;
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path = path[..^4];
        if (type == typeof(Sprite))
        {
            var s = LoadSprite(path);
            asset = s;
            return s != null;
        }
        var t = LoadTexture(path);
        asset = t;
        return t != null;
    }

    public Texture2D? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var fromFile = TryOverrideImage(path);
        if (fromFile == null)
        {
            if (!ArtCatalog.TryGet(path, out var entry) || !entry.IsImage) return null;
            // the pixels stay the library's until the renderer uploads them (then the texture
            // holds none); game code that edits them gets a private copy (Texture2D.Pixels)
            var library = _library;
            fromFile = new Texture2D(path, entry.Width, entry.Height, () => library.Pixels(entry));
        }
        return _textures.GetOrAdd(path, fromFile);
    }

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        var tex = LoadTexture(path);
        if (tex == null) return null;
        var border = default(Vector4Border);
        if (ArtCatalog.TryGet(path, out var entry))
        {
            if (entry.Width == tex.Width && entry.Height == tex.Height) border = entry.Border;
            else if (!entry.Border.IsZero)
            {
                // a replacement image of another size keeps the border in proportion
                float sx = tex.Width / (float)entry.Width, sy = tex.Height / (float)entry.Height;
                border = new Vector4Border(entry.Border.Left * sx, entry.Border.Bottom * sy, entry.Border.Right * sx, entry.Border.Top * sy);
            }
        }
        return _sprites.GetOrAdd(path, new Sprite(path, tex, border: border));
    }

    public AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var c)) return c;
        AudioClip? clip = null;
        var file = FindOverride(path, SoundExtensions, keepOwnExtension: true);
        if (file != null) clip = AudioClip.FromFile(path, file);
        else if (ArtCatalog.TryGet(path, out var entry) && entry.Kind == ArtKind.Sound)
        {
            // a tune streams from its cached WAV file (held once, by the file system); a short
            // effect is held as samples, for the device to play over itself
            if (ArtCatalog.IsMusic(entry) && _library.MusicFile(entry) is { } wav) clip = AudioClip.FromFile(path, wav);
            else
            {
                var sc = _library.Sound(entry);
                clip = new AudioClip(path, sc.SampleRate, 1, sc.Samples);
            }
        }
        return clip == null ? null : _clips.GetOrAdd(path, clip);
    }

    Texture2D? TryOverrideImage(string path)
    {
        var file = FindOverride(path, ImageExtensions, keepOwnExtension: false);
        if (file == null) return null;
        try
        {
            var decoded = TextureRenderer.Decode(File.ReadAllBytes(file));
            if (decoded is { } d) return new Texture2D(path, d.Width, d.Height, d.Pixels);
            Log.Warning($"art override {file} is not a readable image; using the generated '{path}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"art override {file} cannot be read ({e.Message}); using the generated '{path}'");
        }
        return null;
    }

    string? FindOverride(string path, string[] extensions, bool keepOwnExtension)
    {
        if (_artRoot == null || !Directory.Exists(_artRoot)) return null;
        var exact = ContentTemplateProvider.SafeCombine(_artRoot, ".", path);
        if (exact == null) return null; // a path that would leave the content folder
        if (keepOwnExtension && File.Exists(exact)) return exact;
        foreach (var ext in extensions)
        {
            if (File.Exists(exact + ext)) return exact + ext;
            if (keepOwnExtension)
            {
                var swapped = Path.ChangeExtension(exact, ext);
                if (File.Exists(swapped)) return swapped;
            }
        }
        return null;
    }
}
