using System.Text.Json;
using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// Text files and sprite atlases among the built-in resources: "Resources/PATH" with the
/// extension .json, .txt, .csv or .bytes under the content folder is the text asset PATH
/// ("Languages/English/English" → "Resources/Languages/English/English.json"), and
/// "Resources/PATH.atlas.json" is the sprite atlas PATH.
/// </summary>
public sealed class ContentTextProvider : IResourceProvider
{
    static readonly string[] Extensions = { ".json", ".txt", ".csv", ".bytes" };
    readonly World _world;

    public ContentTextProvider(World world) { _world = world; }

    /// <summary>Adds the provider to <paramref name="world"/> once.</summary>
    public static void EnsureInstalled(World world)
    {
        if (world.Resources.Providers.Any(p => p is ContentTextProvider)) return;
        world.Resources.AddProvider(new ContentTextProvider(world));
    }

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        var root = _world.Application.StreamingAssetsPath;
        if (type == typeof(TextAsset))
        {
            foreach (var ext in Extensions)
            {
                var file = ContentTemplateProvider.SafeCombine(root, "Resources", path + ext);
                if (file == null || !File.Exists(file)) continue;
                asset = new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file));
                return true;
            }
            return false;
        }
        if (type == typeof(SpriteAtlas))
        {
            var file = ContentTemplateProvider.SafeCombine(root, "Resources", path + SpriteAtlasFile.Extension);
            if (file == null || !File.Exists(file)) return false;
            asset = SpriteAtlasFile.Parse(Path.GetFileName(path), File.ReadAllBytes(file), file, _world.Resources);
            return asset != null;
        }
        return false;
    }
}

/// <summary>
/// The sprite-atlas file: a JSON object <c>{ "sprites": { "name": "texture resource path" } }</c>.
/// Each sprite is the texture (or sprite) loaded by that path from the game's resources, so
/// generated art and dropped-in image files both work.
/// </summary>
public static class SpriteAtlasFile
{
    public const string Extension = ".atlas.json";

    public static SpriteAtlas? Parse(string name, byte[] bytes, string where, ResourceManager? resources)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var sprites = new List<Sprite>();
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("sprites", out var s) && s.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in s.EnumerateObject())
                {
                    var texPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    var sprite = texPath == null ? null : resources?.Load<Sprite>(texPath);
                    if (sprite == null)
                    {
                        Zephrin.Engine.Log.Warning($"{where}: sprite '{p.Name}' has no image at '{texPath}'");
                        continue;
                    }
                    sprites.Add(sprite.Name == p.Name ? sprite : new Sprite(p.Name, sprite.Texture, sprite.Rect, sprite.Border, sprite.PixelsPerUnit));
                }
            }
            return new SpriteAtlas(name, sprites);
        }
        catch (JsonException e)
        {
            Zephrin.Engine.Log.Error($"{where}: sprite atlas is not valid JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>The atlas <paramref name="path"/> of a bundle (the asset "PATH.atlas.json"), or null.</summary>
    public static SpriteAtlas? FromBundle(AssetBundle bundle, string path)
    {
        var bytes = bundle.ReadBytes(path + Extension) ?? (path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? bundle.ReadBytes(path) : null);
        if (bytes == null) return null;
        var name = Path.GetFileName(path);
        if (name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) name = name[..^Extension.Length];
        return Parse(name, bytes, bundle.FilePath + "/" + path, World.Current?.Resources);
    }
}
