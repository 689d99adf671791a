using Zephrin.Engine;

namespace Vantor;

/// <summary>Names of the bundle folder, the manifest bundle and the game's bundles.</summary>
public static class ABConfig
{
    /// <summary>The folder under the streaming-assets folder that holds the bundles.</summary>
    public const string Root = "AssetBundles";
    /// <summary>The bundle that holds the manifest (asset "AssetBundleManifest").</summary>
    public const string Manifest = "AssetBundles";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string AudioBundle = "audio";
    public const string Config = "config";
}

public interface IAssetsManager
{
    AssetBundle GetAssetBundle(string abName);
    AssetBundle LoadAssetBundle(string abName);
    void LoadServerAssetBundle(string url, Action<AssetBundle?> callback);
    void RemoveAssetBundle(string abName);
    void RemoveAllAssetBundle();
    TextAsset? GetTextAsset(string abName, string path);
    AudioClip? GetAudioClip(string abName, string path);
    object? GetItem(string abName, string path);
}

/// <summary>
/// Opens the asset bundles installed with the game ("AssetBundles/&lt;name&gt;" under the
/// streaming-assets folder, an archive or a plain folder) and hands out their assets. Each bundle
/// is opened once; the bundles it depends on (from the manifest) are opened with it.
/// A missing or damaged bundle, or a missing manifest, fails with <see cref="AssetBundleException"/>
/// naming the path: the bundles are part of the installed game.
/// </summary>
public sealed class AssetsManager : IAssetsManager
{
    readonly string? _root;
    readonly Dictionary<string, AssetBundle> abDic = new(StringComparer.Ordinal);
    AssetBundleManifest? manifest;
    readonly List<string> _openedFiles = new();

    /// <summary>The current world's instance (bundles under its streaming-assets folder).</summary>
    public static AssetsManager Instance => WorldSingleton.Get(() => new AssetsManager());

    /// <summary>Bundles under the current world's streaming-assets folder.</summary>
    public AssetsManager() { }

    /// <summary>Bundles under <paramref name="streamingAssetsPath"/> (tools and the content check).</summary>
    public AssetsManager(string streamingAssetsPath) { _root = Path.GetFullPath(streamingAssetsPath); }

    string StreamingAssets => _root ?? Application.streamingAssetsPath;

    /// <summary>The manifest, once the first bundle was opened.</summary>
    public AssetBundleManifest? Manifest => manifest;
    /// <summary>The names of the bundles open now.</summary>
    public IReadOnlyCollection<string> OpenBundles => abDic.Keys;
    /// <summary>Every bundle file or folder opened so far, in order (diagnostics).</summary>
    public IReadOnlyList<string> OpenedFiles => _openedFiles;
    /// <summary>Fetches a bundle's bytes from a server; set by the HTTP service. Without it only
    /// local paths and file:// addresses can be fetched.</summary>
    public Action<string, Action<byte[]?>>? Downloader { get; set; }

    /// <summary>Where the bundle <paramref name="abName"/> lives: "{streaming assets}/AssetBundles/{name}".</summary>
    public string BundlePath(string abName)
    {
        var root = Path.GetFullPath(Path.Combine(StreamingAssets, ABConfig.Root));
        var full = Path.GetFullPath(string.Format("{0}/{1}/{2}", StreamingAssets, ABConfig.Root, abName));
        if (string.IsNullOrEmpty(abName) || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetBundleException(full, "asset bundle name leaves the bundle folder");
        return full;
    }

    public AssetBundle GetAssetBundle(string abName) => LoadAssetBundle(abName);

    public AssetBundle LoadAssetBundle(string abName)
    {
        if (abDic.TryGetValue(abName, out var open)) return open;
        var path = BundlePath(abName);
        var bundle = AssetBundle.LoadFromFile(path);
        _openedFiles.Add(path);
        Zephrin.Engine.Log.Info("Load AssetBundle succeed : " + path);
        abDic[abName] = bundle;
        if (manifest == null)
        {
            try { manifest = LoadManifest(); }
            catch
            {
                abDic.Remove(abName);
                bundle.Unload(true);
                throw;
            }
        }
        foreach (var dep in manifest.GetDirectDependencies(abName))
            LoadAssetBundle(dep);
        return bundle;
    }

    AssetBundleManifest LoadManifest()
    {
        var path = BundlePath(ABConfig.Manifest);
        var mb = AssetBundle.LoadFromFile(path);
        _openedFiles.Add(path);
        try
        {
            return mb.LoadAsset<AssetBundleManifest>(ABConfig.ManifestAsset)
                   ?? throw new AssetBundleException(path, "the manifest bundle has no asset \"" + ABConfig.ManifestAsset + "\"");
        }
        finally { mb.Unload(false); }
    }

    public void LoadServerAssetBundle(string url, Action<AssetBundle?> callback)
    {
        if (abDic.TryGetValue(url, out var known)) { callback?.Invoke(known); return; }
        void Opened(byte[]? bytes)
        {
            if (bytes == null) { Zephrin.Engine.Log.Error("asset bundle download failed: " + url); return; }
            var dir = Path.Combine(Path.GetTempPath(), "zephrin-bundles", "server");
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(file, bytes);
            AssetBundle b;
            try { b = AssetBundle.LoadFromFile(file); }
            catch (AssetBundleException e) { Zephrin.Engine.Log.Error(e.Message + " (downloaded from " + url + ")"); return; }
            abDic[url] = b;
            callback?.Invoke(b);
        }
        if (Downloader != null) { Downloader(url, Opened); return; }
        string? local = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath
            : Uri.TryCreate(url, UriKind.Absolute, out var u) && !u.IsFile ? null : url;
        if (local == null) { Zephrin.Engine.Log.Error("no HTTP service to download the asset bundle: " + url); return; }
        Opened(File.Exists(local) ? File.ReadAllBytes(local) : null);
    }

    public void RemoveAssetBundle(string abName)
    {
        if (!abDic.TryGetValue(abName, out var b))
        {
            Zephrin.Engine.Log.Warning("Not find this AssetBundle : " + abName);
            return;
        }
        b.Unload(true);
        abDic.Remove(abName);
    }

    public void RemoveAllAssetBundle()
    {
        foreach (var b in abDic.Values) b.Unload(true);
        abDic.Clear();
    }

    public TextAsset? GetTextAsset(string abName, string path) => LoadAssetBundle(abName).LoadAsset<TextAsset>(path);
    public AudioClip? GetAudioClip(string abName, string path) => LoadAssetBundle(abName).LoadAsset<AudioClip>(path);
    public SpriteAtlas? GetSpriteAtlas(string abName, string path) => SpriteAtlasFile.FromBundle(LoadAssetBundle(abName), path);
    public object? GetItem(string abName, string path) => LoadAssetBundle(abName).LoadAsset(path, typeof(object));
}
