using System.IO.Compression;
using System.Text.Json;
using Zephrin.Engine;

namespace Vantor;

/// <summary>An asset bundle that cannot be opened or read: a missing or damaged file, or a missing
/// manifest. The message names the bundle's path.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string path, string message, Exception? inner = null)
        : base($"{message}: {path}", inner)
    {
        BundlePath = path;
    }

    public string BundlePath { get; }
}

/// <summary>
/// A packed set of assets: either a zip archive (what the build installs) or a plain folder of the
/// same name (for modders, and for running from the source tree). Assets are found by their path
/// inside the bundle ("Assets/Sounds/BtnSound.mp3"), by that path without its extension, or by
/// the file name with or without extension ("PlanesInfo"), ignoring letter case.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    readonly ZipArchive? _zip;
    readonly string? _folder;
    readonly Dictionary<string, string> _byKey = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> _entries = new();
    readonly Dictionary<(string, Type), object?> _loaded = new();
    string? _extractDir;

    AssetBundle(string name, string path, ZipArchive? zip, string? folder)
    {
        this.name = name;
        FilePath = path;
        _zip = zip;
        _folder = folder;
        if (zip != null)
        {
            foreach (var e in zip.Entries)
                if (!e.FullName.EndsWith('/') && e.Length >= 0) AddEntry(e.FullName.Replace('\\', '/'));
        }
        else if (folder != null)
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                AddEntry(Path.GetRelativePath(folder, f).Replace('\\', '/'));
        }
    }

    /// <summary>The bundle's name (its file or folder name).</summary>
    public string name { get; }
    /// <summary>Where the bundle was opened from.</summary>
    public string FilePath { get; }
    public bool IsFolder => _folder != null;
    public bool IsUnloaded { get; private set; }

    /// <summary>Opens the archive or folder at <paramref name="path"/>; fails with the path in the message.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        var name = Path.GetFileName(path.TrimEnd('/', '\\'));
        if (Directory.Exists(path)) return new AssetBundle(name, path, null, path);
        if (!File.Exists(path)) throw new AssetBundleException(path, "asset bundle not found");
        FileStream? stream = null;
        try
        {
            stream = File.OpenRead(path);
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            return new AssetBundle(name, path, zip, null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stream?.Dispose();
            throw new AssetBundleException(path, "asset bundle is damaged or unreadable (" + e.Message + ")", e);
        }
    }

    void AddEntry(string entry)
    {
        _entries.Add(entry);
        var file = entry[(entry.LastIndexOf('/') + 1)..];
        foreach (var key in new[] { entry, WithoutExtension(entry), file, WithoutExtension(file) })
            _byKey.TryAdd(key, entry);
    }

    static string WithoutExtension(string p)
    {
        var slash = p.LastIndexOf('/');
        var dot = p.LastIndexOf('.');
        return dot > slash + 1 ? p[..dot] : p;
    }

    /// <summary>The paths of every asset inside the bundle.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => _entries;

    public bool Contains(string assetName) => Resolve(assetName) != null;

    string? Resolve(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        return _byKey.TryGetValue(assetName.Replace('\\', '/').TrimStart('/'), out var e) ? e : null;
    }

    /// <summary>The bytes of an asset, or null when the bundle has no such asset.</summary>
    public byte[]? ReadBytes(string assetName)
    {
        ThrowIfUnloaded();
        var entry = Resolve(assetName);
        if (entry == null) return null;
        try
        {
            if (_zip != null)
            {
                var e = _zip.GetEntry(entry);
                if (e == null) return null;
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            }
            return File.ReadAllBytes(Path.Combine(_folder!, entry));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleException(FilePath, $"asset '{entry}' of the bundle cannot be read ({e.Message})", e);
        }
    }

    /// <summary>Loads an asset of the given kind: <see cref="TextAsset"/>, <see cref="AudioClip"/>,
    /// <see cref="SpriteAtlas"/> or <see cref="AssetBundleManifest"/>; null when absent.</summary>
    public T? LoadAsset<T>(string assetName) where T : class => (T?)LoadAsset(assetName, typeof(T));

    public object? LoadAsset(string assetName, Type type)
    {
        ThrowIfUnloaded();
        var entry = Resolve(assetName);
        if (entry == null) return null;
        if (_loaded.TryGetValue((entry, type), out var cached)) return cached;
        object? asset = null;
        if (type == typeof(TextAsset) || type == typeof(object))
        {
            var b = ReadBytes(entry);
            asset = b == null ? null : new TextAsset(WithoutExtension(entry[(entry.LastIndexOf('/') + 1)..]), b);
        }
        else if (type == typeof(AudioClip)) asset = LoadClip(entry);
        else if (type == typeof(AssetBundleManifest))
        {
            var b = ReadBytes(entry);
            asset = b == null ? null : AssetBundleManifest.Parse(b, FilePath + "/" + entry);
        }
        _loaded[(entry, type)] = asset;
        return asset;
    }

    AudioClip? LoadClip(string entry)
    {
        var clipName = WithoutExtension(entry[(entry.LastIndexOf('/') + 1)..]);
        if (_folder != null) return AudioClip.FromFile(clipName, Path.Combine(_folder, entry));
        // the audio back end decodes files itself: unpack the entry once into a private folder
        var bytes = ReadBytes(entry);
        if (bytes == null) return null;
        _extractDir ??= Path.Combine(Path.GetTempPath(), "zephrin-bundles", Guid.NewGuid().ToString("N"));
        var target = Path.Combine(_extractDir, entry.Replace('/', Path.DirectorySeparatorChar));
        var full = Path.GetFullPath(target);
        if (!full.StartsWith(Path.GetFullPath(_extractDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return AudioClip.FromFile(clipName, full);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> also forgets the assets loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects) _loaded.Clear();
        _zip?.Dispose();
        if (_extractDir != null)
        {
            try { Directory.Delete(_extractDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => Unload(true);

    void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new InvalidOperationException($"asset bundle {name} was unloaded");
    }

    public override string ToString() => $"AssetBundle({name})";
}

/// <summary>
/// The bundle manifest: every bundle's name and the bundles it depends on. Stored as the asset
/// "AssetBundleManifest" of the bundle "AssetBundles", a JSON object:
/// <c>{ "bundles": { "config": { "dependencies": [] }, "audio": { "dependencies": [] } } }</c>.
/// </summary>
public sealed class AssetBundleManifest
{
    readonly List<string> _names = new();
    readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);

    public static AssetBundleManifest Parse(byte[] bytes, string where)
    {
        var m = new AssetBundleManifest();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new AssetBundleException(where, "the manifest has no \"bundles\" object");
            foreach (var b in bundles.EnumerateObject())
            {
                var deps = new List<string>();
                if (b.Value.ValueKind == JsonValueKind.Object && b.Value.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
                    foreach (var x in d.EnumerateArray())
                        if (x.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(x.GetString())) deps.Add(x.GetString()!);
                m._names.Add(b.Name);
                m._deps[b.Name] = deps.ToArray();
            }
        }
        catch (JsonException e)
        {
            throw new AssetBundleException(where, "the manifest is not valid JSON (" + e.Message + ")", e);
        }
        return m;
    }

    public AssetBundleManifest() { }

    public AssetBundleManifest(IEnumerable<(string Name, string[] Dependencies)> bundles)
    {
        foreach (var (n, d) in bundles) { _names.Add(n); _deps[n] = d; }
    }

    public string[] GetAllAssetBundles() => _names.ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> names directly, in manifest order.</summary>
    public string[] GetDirectDependencies(string bundleName) => _deps.TryGetValue(bundleName, out var d) ? d.ToArray() : Array.Empty<string>();

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or through others, depth first.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        void Walk(string n)
        {
            foreach (var d in GetDirectDependencies(n))
                if (seen.Add(d)) { Walk(d); result.Add(d); }
        }
        Walk(bundleName);
        return result.ToArray();
    }
}
