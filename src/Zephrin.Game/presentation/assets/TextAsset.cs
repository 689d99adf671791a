using System.Text;

namespace Vantor;

/// <summary>A file's bytes as an asset: tables, JSON records, language files.</summary>
public sealed class TextAsset : Zephrin.Engine.IAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    public string Name { get; }
    /// <summary>The raw bytes of the file.</summary>
    public byte[] bytes { get; }
    /// <summary>The bytes decoded as UTF-8 (a byte-order mark is kept as U+FEFF).</summary>
    public string text => Encoding.UTF8.GetString(bytes);
    public override string ToString() => $"TextAsset({Name})";
}

/// <summary>A set of named sprites loaded together (a language's images, an icon sheet).</summary>
public sealed class SpriteAtlas : Zephrin.Engine.IAsset
{
    readonly List<Zephrin.Engine.Sprite> _sprites;

    public SpriteAtlas(string name, IEnumerable<Zephrin.Engine.Sprite> sprites)
    {
        Name = name;
        _sprites = sprites.ToList();
    }

    public string Name { get; }
    public int spriteCount => _sprites.Count;
    public Zephrin.Engine.Sprite[] GetSprites() => _sprites.ToArray();
    public Zephrin.Engine.Sprite? GetSprite(string name) => _sprites.FirstOrDefault(s => s.Name == name);
    public override string ToString() => $"SpriteAtlas({Name}, {_sprites.Count})";
}
