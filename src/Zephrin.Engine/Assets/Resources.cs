namespace Zephrin.Engine;

/// <summary>Supplies assets by path: templates, textures, sprites, sounds, fonts …
/// Providers are asked in order; the first that has the path wins.</summary>
public interface IResourceProvider
{
    /// <summary>Returns true and the asset when this provider has <paramref name="path"/> as <paramref name="type"/>.</summary>
    bool TryLoad(string path, Type type, out object? asset);
}

/// <summary>Loads and caches the resources of one world through its providers.</summary>
public sealed class ResourceManager
{
    readonly World _world;
    readonly List<IResourceProvider> _providers = new();
    readonly Dictionary<(string, Type), object?> _cache = new();
    readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    internal ResourceManager(World world)
    {
        _world = world;
        _providers.Add(new ContentTemplateProvider(world));
    }

    /// <summary>Adds a provider in front of the others (a later provider overrides earlier ones).</summary>
    public void AddProvider(IResourceProvider provider, bool highestPriority = false)
    {
        if (highestPriority) _providers.Insert(0, provider); else _providers.Add(provider);
        _cache.Clear();
    }

    public IReadOnlyList<IResourceProvider> Providers => _providers;

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = Normalise(path);
        if (_cache.TryGetValue((path, type), out var cached)) return cached;
        var result = AskProviders(path, type);
        // a texture can always serve where a sprite is wanted and the other way round
        if (result == null && type == typeof(Sprite) && Load(path, typeof(Texture2D)) is Texture2D t) result = Sprite.FromTexture(t);
        if (result == null && type == typeof(Texture2D) && AskProviders(path, typeof(Sprite)) is Sprite s) result = s.Texture;
        _cache[(path, type)] = result;
        return result;
    }

    /// <summary>The first provider's asset for the path (not cached); a provider that throws is logged and skipped.</summary>
    object? AskProviders(string path, Type type)
    {
        foreach (var p in _providers)
        {
            try
            {
                if (p.TryLoad(path, type, out var a) && a != null) return a;
            }
            catch (Exception e)
            {
                Log.Error($"resource provider {p.GetType().Name} failed on '{path}': {e.Message}");
            }
        }
        return null;
    }

    /// <summary>Like <see cref="Load{T}"/>, but logs a missing path once (not every frame).</summary>
    public T? LoadOrReport<T>(string path, string context) where T : class
    {
        var r = Load<T>(path);
        if (r == null && _reportedMissing.Add(typeof(T).Name + ":" + path))
            Log.Warning($"missing {typeof(T).Name} '{path}' ({context})");
        return r;
    }

    /// <summary>A scene template: a detached node whose children are the scene's roots.</summary>
    public Node? LoadScene(string name)
    {
        foreach (var p in _providers)
            if (p is ISceneProvider sp && sp.TryLoadScene(name, out var scene) && scene != null) return scene;
        return null;
    }

    /// <summary>Forgets cached assets (the next load asks the providers again).</summary>
    public void UnloadUnused() => _cache.Clear();

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    internal World World => _world;
}

/// <summary>A provider that also has scenes.</summary>
public interface ISceneProvider
{
    bool TryLoadScene(string name, out Node? scene);
}

/// <summary>Templates and scenes as YAML files in the content folder: "Resources/PATH.yaml"
/// and "Scenes/NAME.yaml". A file that does not parse is logged and yields nothing.</summary>
public sealed class ContentTemplateProvider : IResourceProvider, ISceneProvider
{
    readonly World _world;
    public ContentTemplateProvider(World world) { _world = world; }

    string Root => _world.Application.StreamingAssetsPath;

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (type != typeof(Node)) return false;
        var file = SafeCombine(Root, "Resources", path + ".yaml");
        if (file == null || !File.Exists(file)) return false;
        asset = TemplateLoader.LoadFile(file, TemplateKind.Template);
        return asset != null;
    }

    public bool TryLoadScene(string name, out Node? scene)
    {
        scene = null;
        var file = SafeCombine(Root, "Scenes", name + ".yaml");
        if (file == null || !File.Exists(file)) return false;
        scene = TemplateLoader.LoadFile(file, TemplateKind.Scene);
        return scene != null;
    }

    /// <summary>Combines a resource path under a folder, refusing paths that would leave it.</summary>
    public static string? SafeCombine(string root, string folder, string relative)
    {
        var baseDir = Path.GetFullPath(Path.Combine(root, folder));
        var full = Path.GetFullPath(Path.Combine(baseDir, relative));
        return full.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Assets of the current world, as game code loads them.</summary>
public static class Resources
{
    static ResourceManager S => World.Current?.Resources ?? throw new InvalidOperationException("no world is running on this thread");
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
    public static Node? Load(string path) => S.Load<Node>(path);
    public static void UnloadUnusedAssets() => S.UnloadUnused();
}

/// <summary>Scene switching for game code.</summary>
public static class SceneManager
{
    static World S => World.Current ?? throw new InvalidOperationException("no world is running on this thread");
    /// <summary>Replaces the current scene at the end of the frame.</summary>
    public static void LoadScene(string name) => S.RequestScene(name);
    public static string ActiveSceneName => S.ActiveSceneName;
    /// <summary>Raised after a scene of the current world was loaded.</summary>
    public static event Action<string> sceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<string> sceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
}
