/*
 * Tests how AssetsManager opens, finds and unloads asset bundles, using a small temporary content
 * folder with three bundles that depend on each other. Each test points a HeadlessHost at that
 * folder and then takes AssetsManager.Instance, so the host has to be built first. OpenedFiles
 * shows which files were opened and in what order, and OpenBundles shows what is still held.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.Config;

namespace Zephrin.Game.Tests.Language;

public class AssetsManagerTests
{
    static TempContent ThreeBundles(bool packed)
    {
        // ui needs atlas and fonts, and atlas needs fonts, so fonts is reached by two routes. The
        // manifest is itself a bundle, named AssetBundles, and is packed with the rest. The caller
        // disposes the result.
        var c = new TempContent();
        c.Manifest(("ui", new[] { "atlas", "fonts" }), ("atlas", new[] { "fonts" }), ("fonts", Array.Empty<string>()));
        c.Write("AssetBundles/ui/Main.txt", "main");
        c.Write("AssetBundles/atlas/Icons.txt", "icons");
        c.Write("AssetBundles/fonts/Sans.txt", "sans");
        if (packed) { c.Pack("ui"); c.Pack("atlas"); c.Pack("fonts"); c.Pack("AssetBundles"); }
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_is_opened_once_with_its_dependencies_first_time_only(bool packed)
    {
        using var c = ThreeBundles(packed);
        using var host = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        var am = AssetsManager.Instance;
        var ui = am.LoadAssetBundle("ui");
        Assert.Same(ui, am.GetAssetBundle("ui"));
        am.LoadAssetBundle("atlas");
        am.LoadAssetBundle("fonts");
        var opened = am.OpenedFiles.Select(Path.GetFileName).ToArray();
        // The first load opens ui, then the manifest, then the dependencies. fonts is listed once
        // despite its two routes, and the two later loads add nothing.
        Assert.Equal(new[] { "ui", "AssetBundles", "atlas", "fonts" }, opened);
        Assert.Equal("icons", am.GetTextAsset("atlas", "Icons")!.text);
        // An asset is found with or without its extension: Icons above, Sans.txt here.
        Assert.Equal("sans", am.GetTextAsset("fonts", "Sans.txt")!.text);
        Assert.Null(am.GetTextAsset("ui", "Nope"));
        // Still four: neither the lookups nor the one that found nothing opened a file.
        Assert.Equal(4, am.OpenedFiles.Count);
    }

    [Fact]
    public void Missing_or_damaged_bundles_and_a_missing_manifest_fail_with_the_path()
    {
        using var c = ThreeBundles(packed: false);
        // The file exists but cannot be read as a bundle, which separates this case from the
        // missing name.
        File.WriteAllText(Path.Combine(c.Bundles, "broken"), "this is not an archive");
        using var host = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        var am = AssetsManager.Instance;
        var missing = Assert.Throws<AssetBundleException>(() => am.LoadAssetBundle("nosuch"));
        Assert.Contains(Path.Combine(c.Bundles, "nosuch"), missing.Message);
        var damaged = Assert.Throws<AssetBundleException>(() => am.LoadAssetBundle("broken"));
        Assert.Contains(Path.Combine(c.Bundles, "broken"), damaged.Message);
        Assert.Throws<AssetBundleException>(() => am.LoadAssetBundle("../../etc"));

        Directory.Delete(Path.Combine(c.Bundles, "AssetBundles"), true);
        // A new host is built after the manifest is deleted, and Instance is read again instead of
        // reusing am.
        using var host2 = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        var noManifest = Assert.Throws<AssetBundleException>(() => AssetsManager.Instance.LoadAssetBundle("fonts"));
        Assert.Contains(Path.Combine(c.Bundles, "AssetBundles"), noManifest.Message);
        Assert.Empty(AssetsManager.Instance.OpenBundles); // nothing half-open is remembered
    }

    [Fact]
    public void Removing_unloads_and_a_later_request_opens_again()
    {
        using var c = ThreeBundles(packed: true);
        using var host = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var am = AssetsManager.Instance;
        var fonts = am.LoadAssetBundle("fonts");
        am.RemoveAssetBundle("fonts");
        Assert.True(fonts.IsUnloaded);
        // Removing a bundle that is no longer open only logs a message; it does not throw.
        am.RemoveAssetBundle("fonts");
        Assert.True(log.Contains("Not find this AssetBundle : fonts"));
        // Nothing loads fonts again explicitly: asking for an asset opens its bundle on demand.
        Assert.Equal("sans", am.GetTextAsset("fonts", "Sans")!.text);
        am.RemoveAllAssetBundle();
        Assert.Empty(am.OpenBundles);
    }
}
