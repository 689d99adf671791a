using Zephrin.Engine;

namespace Vantor;

public interface ISpriteManager
{
    SpriteAtlas? LoadAtlas(string path);
    SpriteAtlas? LoadAtlas(string abPath, string path);
    void RemoveAtlas(string path);
    void RemoveAtlas(string abPath, string path);
    Sprite? LoadSprite(string path);
    Sprite? LoadSprite(string abPath, string path);
    void RemoveSprite(string key);
    void RemoveAllSprites();
    Sprite? GetSprite(string key);
}

/// <summary>
/// Sprites by name, filled from sprite atlases (of the built-in resources or of a bundle) and
/// from single sprites. Two atlases with a sprite of the same name are a content error ("精灵重名"):
/// the second atlas stops registering at that sprite and the first keeps the name.
/// </summary>
public sealed class SpriteManager : ISpriteManager
{
    public const string prefixResources = "Resources:";
    public const string prefixAssetBundle = "AssetBundle:";
    public const string DUPLICATE_NAME = "精灵重名";

    readonly Dictionary<string, SpriteAtlas> atlasDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite?> spriteDic = new(StringComparer.Ordinal);
    readonly Dictionary<SpriteAtlas, List<string>> _registeredBy = new();

    public static SpriteManager Instance => WorldSingleton.Get(() => new SpriteManager());

    /// <summary>Decodes an image file of a bundle (PNG, JPEG …) into a texture; installed by the
    /// desktop back end. Without it a bundle's single images are not found.</summary>
    public static Func<byte[], string, Texture2D?>? ImageDecoder { get; set; }

    public IReadOnlyCollection<string> AtlasKeys => atlasDic.Keys;
    public int SpriteCount => spriteDic.Count;

    public SpriteAtlas? LoadAtlas(string path)
    {
        var key = prefixResources + path;
        if (atlasDic.TryGetValue(key, out var known)) return known;
        var world = World.Current;
        SpriteAtlas? atlas = null;
        if (world != null)
        {
            ContentTextProvider.EnsureInstalled(world);
            atlas = world.Resources.Load<SpriteAtlas>(path);
        }
        return Remember(key, atlas, path);
    }

    public SpriteAtlas? LoadAtlas(string abPath, string path)
    {
        var key = prefixAssetBundle + abPath + path;
        if (atlasDic.TryGetValue(key, out var known)) return known;
        return Remember(key, AssetsManager.Instance.GetSpriteAtlas(abPath, path), path);
    }

    /// <summary>Keeps a loaded atlas under its key and registers its sprites; warns of one not found.</summary>
    SpriteAtlas? Remember(string key, SpriteAtlas? atlas, string path)
    {
        if (atlas == null)
        {
            Zephrin.Engine.Log.Warning("this atlas not exit:" + path);
            return null;
        }
        atlasDic[key] = atlas;
        Register(atlas);
        return atlas;
    }

    static string CleanName(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal);

    void Register(SpriteAtlas atlas)
    {
        var names = new List<string>();
        _registeredBy[atlas] = names;
        foreach (var s in atlas.GetSprites())
        {
            var name = CleanName(s.Name);
            if (spriteDic.ContainsKey(name))
            {
                Zephrin.Engine.Log.Error(DUPLICATE_NAME + ": " + name + " (" + atlas.Name + ")");
                return;
            }
            spriteDic[name] = s;
            names.Add(name);
        }
    }

    public void RemoveAtlas(string path) => Forget(prefixResources + path);
    public void RemoveAtlas(string abPath, string path) => Forget(prefixAssetBundle + abPath + path);

    void Forget(string key)
    {
        if (!atlasDic.Remove(key, out var atlas)) return;
        // only the names this atlas registered (a duplicate name belongs to the atlas that had it first)
        if (_registeredBy.Remove(atlas, out var names))
            foreach (var name in names) spriteDic.Remove(name);
    }

    static string LastUnit(string path)
    {
        var p = path.Replace('\\', '/').TrimEnd('/');
        return p[(p.LastIndexOf('/') + 1)..];
    }

    public Sprite? LoadSprite(string path)
    {
        var key = LastUnit(path);
        if (!spriteDic.TryGetValue(key, out var s))
        {
            s = World.Current?.Resources.Load<Sprite>(path);
            spriteDic[key] = s;
        }
        return s;
    }

    public Sprite? LoadSprite(string abPath, string path)
    {
        var key = LastUnit(path);
        if (!spriteDic.TryGetValue(key, out var s))
        {
            var bytes = AssetsManager.Instance.LoadAssetBundle(abPath).ReadBytes(path);
            var tex = bytes == null ? null : ImageDecoder?.Invoke(bytes, key);
            s = tex == null ? null : Sprite.FromTexture(tex);
            if (bytes != null && ImageDecoder == null) Zephrin.Engine.Log.Warning($"no image decoder for '{path}' of bundle {abPath}");
            spriteDic[key] = s;
        }
        return s;
    }

    public void RemoveSprite(string key) => spriteDic.Remove(key);
    public void RemoveAllSprites() => spriteDic.Clear();
    public Sprite? GetSprite(string key) => spriteDic.TryGetValue(key, out var s) ? s : null;
}
