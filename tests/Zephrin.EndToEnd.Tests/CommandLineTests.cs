namespace Zephrin.EndToEnd.Tests;

/// <summary>The executable's command line, headless.</summary>
public class CommandLineTests
{
    [Fact]
    public void HeadlessFramesRunAndExitCleanly()
    {
        var data = GameProcess.TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.True(Directory.Exists(Path.Combine(data, "logs")), "the rolling log lives in the data folder");
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAndTheGameShowsTheSame()
    {
        string? props = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && props == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) props = Path.Combine(dir.FullName, "Directory.Build.props");
        Assert.NotNull(props);
        var version = System.Xml.Linq.XDocument.Load(props!).Descendants("Version").Single().Value;

        var r = GameProcess.Run(new[] { "--version" });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Equal(version, r.StdOut.Trim()); // no commit hash or other suffix
        Assert.Equal(version, Zephrin.Desktop.Versioning.Current); // what the settings panel's VERSION: shows
    }

    [Theory]
    [InlineData(2, "--no-such-option")]
    [InlineData(2, "--window", "big")]
    [InlineData(2, "--headless")]
    [InlineData(2, "--frames", "many")]
    [InlineData(2, "--headless", "--frames", "1", "--language", "klingon")]
    public void BadCommandLinesPrintUsageAndExitTwo(int expected, params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == expected, r.All);
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameExitsWithAClearMessage()
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = GameProcess.Run(new[] { "--frames", "1", "--data-dir", GameProcess.TempDir() }, withoutDisplay: true);
        Assert.True(r.ExitCode == 1, r.All);
        Assert.Contains("no display", r.StdErr);
        Assert.Equal(2, GameProcess.Run(new[] { "--no-such-option" }, withoutDisplay: true).ExitCode);
    }

    [Fact]
    public void FailingScriptExitsOneWithTheLine()
    {
        var data = GameProcess.TempDir();
        var script = Path.Combine(data, "run.txt");
        File.WriteAllText(script, "# a tiny run\nframes 5\nwait 0.25\nexpect-active Missing/Node\n");
        var r = GameProcess.Run(new[] { "--headless", "--script", script, "--data-dir", data });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("script line 4: expect-active Missing/Node", r.StdErr);
        Assert.Contains("no node at Missing/Node", r.StdErr);

        File.WriteAllText(script, "frames 2\nteleport home\n");
        r = GameProcess.Run(new[] { "--headless", "--script", script, "--data-dir", data });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("line 2", r.StdErr);
        Assert.Contains("unknown command 'teleport'", r.StdErr);
    }

    [Fact]
    public void ScreenshotInAHeadlessRunFailsWithAClearMessage()
    {
        var data = GameProcess.TempDir();
        var script = Path.Combine(data, "shot.txt");
        File.WriteAllText(script, "frames 2\nscreenshot out.png\n");
        var r = GameProcess.Run(new[] { "--headless", "--script", script, "--data-dir", data });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("headless", r.StdErr);
    }

    [Fact]
    public void The_language_option_shows_the_hangar_in_chinese_for_the_run_without_storing_it()
    {
        var data = GameProcess.TempDir();
        var script = Path.Combine(data, "zh.txt");
        File.WriteAllText(script, "wait-form Form/MainForm 20\nexpect-text Form/MainForm:Form/BottomPlane/BtnShop/TexShop 商店\nexpect-text Form/MainForm:Form/BottomPlane/BtnInCome/TexBoost 加速\n");
        var r = GameProcess.Run(new[] { "--headless", "--language", "chinese", "--script", script, "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("CurLanguage:ChineseSimplified", r.All);
        var settings = Path.Combine(data, "SettingData.json");
        Assert.False(File.Exists(settings) && File.ReadAllText(settings).Contains("\"language\""), "--language is for one run only");
    }
}
