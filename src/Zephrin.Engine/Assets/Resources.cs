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

    /// <summary>Adds a provider after the others, or in front of them with <paramref name="highestPriority"/>
    /// (providers are asked in order and the first that has a path wins); clears the cache.</summary>
    public void AddProvider(IResourceProvider provider, bool highestPriority = false)
    {
        if (highestPriority) _providers.Insert(0, provider); else _providers.Add(provider);
        _cache.Clear();
    }

    /// <summary>The providers in the order they are asked.</summary>
    public IReadOnlyList<IResourceProvider> Providers => _providers;

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null when no
    /// provider has it; results (misses too) are cached until <see cref="UnloadUnused"/>.
    /// Backslashes and outer slashes in the path are ignored.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>, or null (an empty
    /// path, or no provider has it). A texture is wrapped as a whole-texture sprite and a sprite's
    /// texture is served where the other is asked for. Results, misses too, are cached.</summary>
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
    /// <summary>Returns true and a detached scene root (its children are the scene's roots) when
    /// this provider has the scene <paramref name="name"/>.</summary>
    bool TryLoadScene(string name, out Node? scene);
}

/// <summary>Templates and scenes as YAML files in the content folder: "Resources/PATH.yaml"
/// and "Scenes/NAME.yaml". A file that does not parse is logged and yields nothing.</summary>
public sealed class ContentTemplateProvider : IResourceProvider, ISceneProvider
{
    readonly World _world;
    /// <summary>A provider reading the content folder
    /// (<see cref="ApplicationState.StreamingAssetsPath"/>) of <paramref name="world"/>.</summary>
    public ContentTemplateProvider(World world) { _world = world; }

    string Root => _world.Application.StreamingAssetsPath;

    /// <summary>Loads "Resources/PATH.yaml" as a template node; only <see cref="Node"/> is served,
    /// and a path leaving the folder is refused.</summary>
    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (type != typeof(Node)) return false;
        var file = SafeCombine(Root, "Resources", path + ".yaml");
        if (file == null || !File.Exists(file)) return false;
        asset = TemplateLoader.LoadFile(file, TemplateKind.Template);
        return asset != null;
    }

    /// <summary>Loads "Scenes/NAME.yaml" as a detached scene root; a name leaving the folder is
    /// refused.</summary>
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
    /// <summary>The current world's asset at <paramref name="path"/>, or null; throws when no world
    /// runs on this thread.</summary>
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
    /// <summary>The current world's template at <paramref name="path"/> (a node to clone, not to
    /// add as it is), or null.</summary>
    public static Node? Load(string path) => S.Load<Node>(path);
    /// <summary>Forgets the current world's cached assets.</summary>
    public static void UnloadUnusedAssets() => S.UnloadUnused();
}

/// <summary>Scene switching for game code.</summary>
public static class SceneManager
{
    static World S => World.Current ?? throw new InvalidOperationException("no world is running on this thread");
    /// <summary>Replaces the current scene at the end of the frame.</summary>
    public static void LoadScene(string name) => S.RequestScene(name);
    /// <summary>Name of the current world's scene (empty before the first one loaded).</summary>
    public static string ActiveSceneName => S.ActiveSceneName;
    /// <summary>Raised after a scene of the current world was loaded.</summary>
    public static event Action<string> sceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    /// <summary>Raised with the old scene's name just before a new scene of the current world
    /// replaces it.</summary>
    public static event Action<string> sceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
}
