/*
 * Gives each test a content folder of its own under the system temp path and removes it on
 * disposal. A test either starts empty and adds tables, a manifest and bundle folders, or starts
 * from a copy of the shipped content and changes that. Pack comes last for a bundle, because it
 * replaces the bundle's folder with an archive.
 */
using System.IO.Compression;
using System.Text;

namespace Zephrin.Game.Tests.Config;

/// <summary>Temporary content folders for the table, bundle and language tests.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "zephrin-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string Bundles => Path.Combine(Root, "AssetBundles");

    /// <summary>The repository's shipped content folder.</summary>
    public static string Shipped
    {
        get
        {
            // Walks up from the test binaries until a parent holds content/AssetBundles; a
            // "content" folder without bundles is passed over.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "AssetBundles"))) return c;
            }
            throw new DirectoryNotFoundException("the shipped content folder was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A copy of the shipped content.</summary>
    public static TempContent CopyOfShipped()
    {
        var t = new TempContent();
        Copy(Shipped, t.Root);
        return t;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// With mark set, the three UTF-8 byte order mark bytes go before the text.
    /// </summary>
    public string Write(string relative, string text, bool mark = false)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, mark ? new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray() : bytes);
        return path;
    }

    /// <summary>Writes the manifest bundle as a folder listing the given bundles and dependencies.</summary>
    public void Manifest(params (string Name, string[] Deps)[] bundles)
    {
        // One bundle "a" depending on "b" gives "a":{"dependencies":["b"]}. Names are not escaped,
        // so they must need no JSON escaping.
        var body = string.Join(",", bundles.Select(b => $"\"{b.Name}\":{{\"dependencies\":[{string.Join(",", b.Deps.Select(d => $"\"{d}\""))}]}}"));
        Write("AssetBundles/AssetBundles/AssetBundleManifest.json", "{\"bundles\":{" + body + "}}");
    }

    /// <summary>Packs the folder bundle <paramref name="name"/> into an archive of the same name, as the build does.</summary>
    public void Pack(string name)
    {
        var folder = Path.Combine(Bundles, name);
        // A file cannot take the folder's path while the folder exists, so the archive is built
        // beside it and moved after the delete.
        var zip = folder + ".zip";
        ZipFile.CreateFromDirectory(folder, zip);
        Directory.Delete(folder, true);
        File.Move(zip, folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
