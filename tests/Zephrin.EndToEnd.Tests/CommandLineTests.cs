/*
 * Starts the built game through GameProcess.Run and judges it by its exit code, its output and the
 * files it leaves in a temporary data folder. Code 0 is a finished run, 1 a run that failed on the
 * way, 2 a command line that was refused. Two tests start no process: they call
 * Zephrin.Desktop.Cli directly and compare its full parse with its quicker look at the raw words.
 * Each test makes its own folders, so the tests need no order.
 */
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
        // The search climbs from the test binaries and stops at the nearest Directory.Build.props,
        // so the expected version comes from the build's own setting and needs no change here when
        // it is raised.
        string? props = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && props == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) props = Path.Combine(dir.FullName, "Directory.Build.props");
        Assert.NotNull(props);
        // Single throws unless the file holds exactly one Version element, so a second one, even
        // under a condition, breaks this test.
        var version = System.Xml.Linq.XDocument.Load(props!).Descendants("Version").Single().Value;

        var r = GameProcess.Run(new[] { "--version" });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Equal(version, r.StdOut.Trim()); // no commit hash or other suffix
        Assert.Equal(version, Zephrin.Desktop.Versioning.Current); // what the settings panel's VERSION: shows
    }

    /// <summary>
    /// The expected code comes first because a params array must be the last parameter. A bare
    /// --headless is refused too; the headless runs that succeed here also give --frames or
    /// --script.
    /// </summary>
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

    // what a windowed run reads before its window opens comes from the one parse of the command
    // line, so "--opt value" and "--opt=value" start the same run
    public static TheoryData<string[], string?> EarlyWindowRuns => new()
    {
        { new[] { "--data-dir", "D" }, "data D" },
        { new[] { "--data-dir=D" }, "data D" },
        { new[] { "--window", "400x800", "--language", "zh" }, "size 400x800 language ChineseSimplified" },
        { new[] { "--window=400x800", "--language=zh" }, "size 400x800 language ChineseSimplified" },
        { new[] { "--content", "CONTENT", "--data-dir", "D" }, "content CONTENT data D" },
        { new[] { "--content=CONTENT", "--data-dir=D" }, "content CONTENT data D" },
        { new[] { "--language", "English", "--frames", "3" }, "language English" },
        { new[] { "--frames", "2" }, "" },
        { new[] { "--seed", "7", "--dev" }, "seed 7 dev" },
        { new[] { "--seed=7", "--dev" }, "seed 7 dev" },
        { new[] { "--headless", "--frames", "1" }, null },
        { new[] { "--frames", "1", "--headless" }, null },
        { new[] { "--help" }, null },
        { new[] { "-h" }, null },
        { new[] { "--version" }, null },
        { new[] { "content", "check" }, null },
        { new[] { "--no-such-option" }, null },
        { new[] { "--data-dir" }, null },
        { new[] { "--window", "big" }, null },
        { new[] { "--window=20000x100" }, null },
        { new[] { "--content=/no/such/folder" }, null },
        { new[] { "--language=klingon" }, null },
        { new[] { "--frames=-1" }, null },
    };

    [Theory]
    [MemberData(nameof(EarlyWindowRuns))]
    public void AWindowedRunReadsItsWindowOptionsFromTheParsedCommandLine(string[] args, string? expected)
    {
        // The folder has to exist, as a --content that names a missing one gives no early window
        // (the /no/such/folder row). The rows therefore carry the word CONTENT, replaced here in
        // both spellings.
        var content = GameProcess.TempDir();
        args = args.Select(a => a.Replace("CONTENT", content)).ToArray();
        var cli = new Zephrin.Desktop.Cli();
        var start = cli.EarlyWindow(cli.Root.Parse(args));
        // Null and the empty text differ: null means that no window is to be opened early, "" that
        // one opens with nothing but defaults. "--frames 2" gives "", and "--language English
        // --frames 3" gives only "language English", since the frame count is not part of this
        // text.
        string? seen = start is not { } s ? null : string.Join(" ", new[]
        {
            s.Size is { } size ? $"size {size.W}x{size.H}" : null,
            s.ContentDir != null ? "content CONTENT" : null,
            s.DataDir != null ? $"data {s.DataDir}" : null,
            s.Language != null ? $"language {s.Language}" : null,
            s.Seed is { } seed ? $"seed {seed}" : null,
            s.Dev ? "dev" : null,
        }.Where(p => p != null));
        // The text above says only that a content folder was given, as its path changes with each
        // run; the path itself is compared here.
        if (start?.ContentDir is { } readContent) Assert.Equal(content, readContent);
        Assert.Equal(expected, seen);
        // the first look at the words (which opens the window while the full parse runs) reads the
        // same run, or declines; options given as separate words it always reads
        var guess = Zephrin.Desktop.Cli.PlainGameRun(args);
        // A null guess is accepted only when some argument contains '='. For "--data-dir D" the
        // guess must equal the parsed start, and for "--window big" both must be null; for
        // "--data-dir=D" the guess may be null, but if there is one it must match.
        if (guess != null || !args.Any(a => a.Contains('='))) Assert.Equal(start, guess);
    }

    /// <summary>
    /// Null means that the first look declines. The rows hold a repeated option, a value that
    /// starts with a dash, words that start with @, a bare "--" and a seed that is no number; a
    /// guess on any of them could open a window for a different run than the full parse yields.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "D", "--data-dir", "E")]
    [InlineData("--dev", "--dev")]
    [InlineData("--seed", "-3")]
    [InlineData("--data-dir", "@more.rsp")]
    [InlineData("@args.rsp")]
    [InlineData("--frames", "2", "--")]
    [InlineData("--seed", "seven")]
    public void TheFirstLookLeavesDoubtfulCommandLinesToTheFullParse(params string[] args) =>
        Assert.Null(Zephrin.Desktop.Cli.PlainGameRun(args));

    [WindowFact]
    public void AWindowedRunKeepsItsLogsInTheDataFolderGivenEitherWay()
    {
        // Both spellings are run because the folder must be known before the window opens,
        // whichever way it was written.
        foreach (var form in new[] { new[] { "--data-dir", "DIR" }, new[] { "--data-dir=DIR" } })
        {
            var data = GameProcess.TempDir();
            var userData = GameProcess.TempDir();
            // Run applies this environment after Isolate, so userData replaces the default data
            // folder made there. That gives the test a folder it can look into afterwards.
            var r = GameProcess.Run(new[] { "--frames", "1" }.Concat(form.Select(a => a.Replace("DIR", data))), windowed: true,
                environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = userData });
            Assert.True(r.ExitCode == 0, r.All);
            Assert.True(Directory.EnumerateFiles(Path.Combine(data, "logs")).Any(), $"{string.Join(' ', form)}: no log in the data folder");
            // The folder starts empty, so a single file or directory in it shows that something
            // was written before --data-dir took effect.
            Assert.False(Directory.EnumerateFileSystemEntries(userData, "*", SearchOption.AllDirectories).Any(),
                $"{string.Join(' ', form)}: the default data folder was written: {string.Join(", ", Directory.EnumerateFileSystemEntries(userData, "*", SearchOption.AllDirectories))}");
        }
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameExitsWithAClearMessage()
    {
        // Elsewhere the test passes without checking anything: taking away DISPLAY and
        // WAYLAND_DISPLAY only hides the screen from a Linux program.
        if (!OperatingSystem.IsLinux()) return;
        var r = GameProcess.Run(new[] { "--frames", "1", "--data-dir", GameProcess.TempDir() }, withoutDisplay: true);
        Assert.True(r.ExitCode == 1, r.All);
        Assert.Contains("no display", r.StdErr);
        // A bad option still gives 2 and not 1, so the command line must be judged before a
        // display is looked for.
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

        // The second script replaces the first in the same file and checks a word that is no
        // command at all, where the first had a valid command whose expectation failed.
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
        // The frames before it are valid, so the screenshot is the only step that can fail the
        // run.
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
        // The two labels are read from the hangar's form itself, so the run reaches exit code 0
        // only if the language got as far as the texts on screen.
        File.WriteAllText(script, "wait-form Form/MainForm 20\nexpect-text Form/MainForm:Form/BottomPlane/BtnShop/TexShop 商店\nexpect-text Form/MainForm:Form/BottomPlane/BtnInCome/TexBoost 加速\n");
        var r = GameProcess.Run(new[] { "--headless", "--language", "chinese", "--script", script, "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("CurLanguage:ChineseSimplified", r.All);
        var settings = Path.Combine(data, "SettingData.json");
        // A missing settings file is fine, and so is one written for other reasons, as long as it
        // has no "language" key.
        Assert.False(File.Exists(settings) && File.ReadAllText(settings).Contains("\"language\""), "--language is for one run only");
    }
}
