/*
 * Checks how configuration text is read from a temporary content folder: from asset bundles, from
 * files at its root and from built-in resources. Each test writes its files first and then starts
 * a HeadlessHost on that folder, after which ConfigReader.Instance and GlobalData read from it.
 * Failed reads are expected to give empty text, with a MemoryLogSink catching the messages that
 * name what was missing.
 */
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Config;

public class BundleReadTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Tables_read_alike_from_folder_or_archive_with_or_without_a_mark(bool packed, bool mark)
    {
        using var c = new TempContent();
        c.Manifest(("config", Array.Empty<string>()));
        c.Write("AssetBundles/config/PlanesInfo.csv", "ID,Name\n1,Puddle Hopper\n", mark);
        if (packed) c.Pack("config");
        using var host = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        var rows = ConfigReader.Instance.ParseCsvContent(ConfigReader.Instance.ReadByAssetBundles("config", "PlanesInfo"));
        // A mark left in the text would become part of the first header, so the first key is
        // compared exactly; looking up Name alone would not notice it.
        Assert.Equal("ID", rows[0].Keys.First());
        Assert.Equal("Puddle Hopper", rows[0]["Name"]);
    }

    [Fact]
    public void A_missing_asset_or_bundle_gives_empty_text_and_says_which()
    {
        using var c = new TempContent();
        c.Manifest(("config", Array.Empty<string>()));
        c.Write("AssetBundles/config/Empty.csv", "");
        using var host = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        Assert.Equal("", ConfigReader.Instance.ReadByAssetBundles("config", "BossInfo"));
        Assert.True(log.Contains("file not exit or empty:BossInfo"));
        // A file that exists but is empty is reported just like a missing one.
        Assert.Equal("", ConfigReader.Instance.ReadByAssetBundles("config", "Empty"));
        Assert.True(log.Contains("file not exit or empty:Empty"));
        // For an unknown bundle the log names the bundle's path instead of the asset.
        Assert.Equal("", ConfigReader.Instance.ReadByAssetBundles("nosuch", "PlanesInfo"));
        Assert.True(log.Contains(Path.Combine(c.Root, "AssetBundles", "nosuch")));
    }

    [Fact]
    public void Streaming_assets_and_built_in_resources_are_read_inside_the_content_folder_only()
    {
        using var c = new TempContent();
        c.Write("LevelComponent.txt", "{\"Area_1\":[]}", mark: true);
        c.Write("Resources/Config/Thing.json", "{\"a\":1}");
        using var host = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        Assert.Equal("{\"Area_1\":[]}", ConfigReader.Instance.ReadByStreamingAssets("LevelComponent.txt"));
        // A path that climbs out of the content folder yields empty text, the same result as a
        // missing file.
        Assert.Equal("", ConfigReader.Instance.ReadByStreamingAssets("../outside.txt"));
        Assert.Equal("{\"a\":1}", ConfigReader.Instance.ReadJsonByResources("Config/Thing"));
        Assert.Equal("", ConfigReader.Instance.ReadJsonByResources("Config/Missing"));
        Assert.True(log.Contains("not found json file"));

        // Starts as null so that a callback that never ran can be told from one that delivered
        // empty text.
        string? got = null;
        var task = ConfigReader.Instance.ReadByStreamingAssets("nothing.txt", t => got = t);
        // The reader is an iterator that works only while it is advanced, so the test drives it to
        // its end by hand.
        while (task.MoveNext()) { }
        Assert.Equal("", got);
        Assert.True(log.Contains("file not exit or empty:" + Path.Combine(c.Root, "nothing.txt")));
    }

    [Fact]
    public void Global_data_reads_its_map_once_and_converts_values()
    {
        using var c = new TempContent();
        c.Manifest(("config", Array.Empty<string>()));
        c.Write("AssetBundles/config/Assets/Config/GlobalData.json", "{\"Mode\":\"Large\",\"Count\":\"7\"}");
        using var host = new HeadlessHost(new WorldOptions { ContentDir = c.Root });
        Assert.True(GlobalData.ContainsKey("Mode"));
        // The map holds strings, and the requested type decides the conversion: "Large" becomes
        // the enum member and "7" becomes the number 7.
        Assert.Equal(TableDialectTests.Kind.Large, GlobalData.Get<TableDialectTests.Kind>("Mode"));
        Assert.Equal(7, GlobalData.Get<int>("Count"));
        // An unknown key gives null, while an empty key is rejected with an exception.
        Assert.Null(GlobalData.Get("Missing"));
        Assert.Throws<ArgumentException>(() => GlobalData.Get(""));
    }
}
