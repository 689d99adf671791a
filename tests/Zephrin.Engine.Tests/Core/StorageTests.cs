/*
 * Tests what survives on disk between runs, and where the content folder is looked up. A run is
 * imitated by creating and disposing a HeadlessHost on a data folder, and PlayerPrefs then works
 * on the host that is alive, so a second host on the same folder acts as a restart. The recovery
 * tests rely on each write keeping the previous text as a copy. ContentFolderTests builds folder
 * layouts and asks ApplicationState for the one to use.
 */
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

public class StorageTests
{
    static string TempDir() => Directory.CreateTempSubdirectory("zephrin-store-").FullName;

    [Fact]
    public void PreferencesSurviveARestartAndQuitWritesThem()
    {
        var dir = TempDir();
        using (var host = new HeadlessHost(new WorldOptions { DataDir = dir }))
        {
            PlayerPrefs.SetString("uid", "42");
            PlayerPrefs.SetInt("level", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            // PlayerPrefs.Save is not called, so the values can only reach the disk through the
            // shutdown of this host.
            host.Quit();
        }
        using (var host = new HeadlessHost(new WorldOptions { DataDir = dir }))
        {
            Assert.Equal("42", PlayerPrefs.GetString("uid"));
            Assert.Equal(7, PlayerPrefs.GetInt("level"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal(5, PlayerPrefs.GetInt("missing", 5));
        }
    }

    /// <summary>
    /// JSON that parses but is an array instead of an object counts as damaged too, just like text
    /// that is cut off.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"uid\": \"4")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0\0")]
    public void DamagedPreferencesFallBackToTheLastGoodCopyAndAreKeptAside(string damage)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        using (new HeadlessHost(new WorldOptions { DataDir = dir })) { PlayerPrefs.SetInt("a", 1); PlayerPrefs.Save(); }
        // This second write moves a = 1 into the copy and leaves a = 2 in the main file. Damaging
        // the main file must therefore bring back 1, which also proves that the value came from
        // the copy.
        using (new HeadlessHost(new WorldOptions { DataDir = dir })) { PlayerPrefs.SetInt("a", 2); PlayerPrefs.Save(); }
        File.WriteAllText(file, damage);
        using (var host = new HeadlessHost(new WorldOptions { DataDir = dir }))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("a")); // the copy kept before the last write
        }
        // The unreadable file is kept under a new name, once, so its content can still be
        // examined.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
    }

    [Fact]
    public void AtomicWriteKeepsThePreviousCopy()
    {
        var dir = TempDir();
        var f = Path.Combine(dir, "save.txt");
        AtomicFile.WriteAllText(f, "one");
        AtomicFile.WriteAllText(f, "two");
        Assert.Equal("two", File.ReadAllText(f));
        Assert.Equal("one", File.ReadAllText(f + ".bak"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        File.Delete(f);
        // With the main file deleted, the text comes from the ".bak" copy. The function passed in
        // decides whether a text is acceptable, here any that is not empty.
        Assert.Equal("one", AtomicFile.ReadWithRecovery(f, s => s.Length > 0, "test"));
    }
}

/// <summary>Where the shipped content folder is found from the executable's folder.</summary>
public class ContentFolderTests
{
    /// <summary>
    /// From Contents/MacOS the bundle's content is found in the sibling folder Resources. When no
    /// folder exists, the path beside the executable is still returned, so the result is not proof
    /// that the folder is there.
    /// </summary>
    [Theory]
    [InlineData("game", "game/content", "game")]                                                  // beside the executable
    [InlineData("Zephrin.app/Contents/Resources/content", "Zephrin.app/Contents/Resources/content", "Zephrin.app/Contents/MacOS")] // a macOS bundle
    [InlineData("game/content;Zephrin.app/Contents/Resources/content", "game/content", "game")]
    [InlineData("", "elsewhere/content", "elsewhere")]                                            // none: beside, for the error to name
    public void TheContentSitsBesideTheExecutableOrInTheBundlesResources(string make, string expected, string exeDir)
    {
        var root = Directory.CreateTempSubdirectory("zephrin-content-").FullName;
        try
        {
            // An entry that ends in "content" is created as it stands; any other gets a content
            // subfolder, so "game" makes game/content.
            foreach (var d in make.Split(';', StringSplitOptions.RemoveEmptyEntries)) Directory.CreateDirectory(Path.Combine(root, d, d.EndsWith("content") ? "" : "content"));
            Directory.CreateDirectory(Path.Combine(root, exeDir));
            var found = ApplicationState.ContentDirFor(Path.Combine(root, exeDir) + Path.DirectorySeparatorChar);
            // Both sides are normalised, so a ".." or a different separator in the found path does
            // not matter.
            Assert.Equal(Path.GetFullPath(Path.Combine(root, expected)), Path.GetFullPath(found));
        }
        finally { Directory.Delete(root, true); }
    }
}
