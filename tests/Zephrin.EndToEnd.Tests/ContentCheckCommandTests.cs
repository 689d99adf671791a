/*
 * Runs "content check" on the content folder beside the test binaries, which must pass, and then
 * on a copy with its config archive replaced, which must fail with messages that name the place.
 * The damage is done to a copy because the other tests play on the installed folder.
 */
namespace Zephrin.EndToEnd.Tests;

/// <summary>"content check" of the executable on the installed (packed) content and on a damaged copy.</summary>
public class ContentCheckCommandTests
{
    static string Installed => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void TheInstalledContentIsPackedAndPasses()
    {
        // File.Exists is false for a directory, so an unpacked config folder fails here.
        Assert.True(File.Exists(Path.Combine(Installed, "AssetBundles", "config")), "the build packs the bundle folder into an archive");
        var r = GameProcess.Run(new[] { "content", "check" });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("content check passed", r.StdOut);
    }

    [Fact]
    public void ADamagedCopyExitsOneNamingFileLineAndColumn()
    {
        var dir = GameProcess.TempDir();
        foreach (var f in Directory.GetFiles(Installed, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(Installed, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // replace the packed tables with a plain folder whose airplane table lost its price column
        var config = Path.Combine(dir, "AssetBundles", "config");
        // The archive must go first: a directory cannot be created under the name of an existing
        // file.
        File.Delete(config);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "PlanesInfo.csv"), "ID,Name,Earning\n1,Puddle Hopper,6\n");
        var r = GameProcess.Run(new[] { "content", "check", "--content", dir });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("AssetBundles/config/PlanesInfo.csv:1: [GoldCost] missing column", r.StdOut);
        // The new folder holds only PlanesInfo.csv, so the layout is gone with the archive.
        // Finding both messages shows that the check goes on after its first problem.
        Assert.Contains("the layout \"LevelComponent\" is missing", r.StdOut);
    }
}
