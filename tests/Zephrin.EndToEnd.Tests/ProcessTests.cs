/*
 * Drives the game as a separate process and judges it by exit code, console output and the files
 * it leaves in its data folder. GameRuns holds the shared steps: start a long run, wait until its
 * save exists, signal it, read the save back and kill what is left. Tests that need a live game
 * follow that order, since the save's appearance is their sign that the game is up. Tests of short
 * runs call GameProcess.Run instead and look at the result afterwards. The groups cover endings, a
 * second copy on one folder, and starts with bad input or damaged files.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Zephrin.EndToEnd.Tests;

/// <summary>Starting, signalling and reading back the real process.</summary>
internal static class GameRuns
{
    /// <summary>
    /// Starts the game and returns at once; the caller owns the process and must end it. The data
    /// folder is appended after the caller's arguments, so they must not name one themselves.
    /// </summary>
    public static Process Start(string data, params string[] args)
    {
        var psi = new ProcessStartInfo(GameProcess.FindOnPath("dotnet") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        GameProcess.Isolate(psi);
        var p = Process.Start(GameProcess.WithDefaultSignals(psi))!;
        // Both streams are redirected, so they must be drained: a full pipe would block the game
        // on its next write. The text itself is dropped.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string SaveOf(string data) => Path.Combine(data, "PlayerInfo", "PlayerInfo.txt");

    /// <summary>
    /// Polls every 50 ms for up to 120 seconds and stops early if the game exits. The file is
    /// checked once more after the loop, so a game that saved and then exited still passes.
    /// </summary>
    public static void WaitForSave(string data, Process p)
    {
        var sw = Stopwatch.StartNew();
        while (!File.Exists(SaveOf(data)) && sw.Elapsed < TimeSpan.FromSeconds(120) && !p.HasExited) Thread.Sleep(50);
        Assert.True(File.Exists(SaveOf(data)), "the game wrote no save");
    }

    /// <summary>Sends a POSIX signal straight through libc, so the tests need no `kill` program
    /// (minimal Debian images ship without procps).</summary>
    public static void Signal(Process p, string sig)
    {
        // These are the numbers kill(2) takes; any other name throws before anything is sent.
        var number = sig switch { "HUP" => 1, "INT" => 2, "KILL" => 9, "TERM" => 15, _ => throw new ArgumentException($"unknown signal {sig}") };
        if (kill(p.Id, number) != 0) throw new InvalidOperationException($"kill({p.Id}, SIG{sig}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Ends a game a test left running (after a failed check), so no process outlives the test.</summary>
    public static void KillIfRunning(Process p)
    {
        // The game can exit between the HasExited check and Kill, which may throw
        // InvalidOperationException; it has then ended anyway. Kill(true) takes child processes
        // along.
        try { if (!p.HasExited) { p.Kill(true); p.WaitForExit(30_000); } }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Returns 0 on success. SetLastError keeps errno for the failure message in Signal.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// Parses the file anew on each call, so a value read before the game ends and one read after
    /// it can differ.
    /// </summary>
    public static JsonObject Saved(string data) => JsonNode.Parse(File.ReadAllText(SaveOf(data)))!.AsObject();

    /// <summary>
    /// Copies the tree recursively. File.Copy does not overwrite here, so a file already present in
    /// the target makes it throw.
    /// </summary>
    public static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>The ways a desktop session ends the game: signals and a display that goes away.</summary>
public class ProcessEndTests
{
    static Process Start(string data, params string[] args) => GameRuns.Start(data, args);
    static string SaveOf(string data) => GameRuns.SaveOf(data);
    static void WaitForSave(string data, Process p) => GameRuns.WaitForSave(data, p);
    static void Signal(Process p, string sig) => GameRuns.Signal(p, sig);
    static JsonObject Saved(string data) => GameRuns.Saved(data);

    /// <summary>
    /// Either signal must lead to an orderly end, seen by OffLineIncomeTime changing from null to a
    /// time that parses.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void ASignalEndsTheGameWithTheQuitWrite(string sig)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = GameProcess.TempDir();
        // A billion frames keep the run from finishing by itself, so the exit awaited below comes
        // from the signal.
        using var p = Start(data, "--headless", "--frames", "1000000000");
        try
        {
            WaitForSave(data, p);
            Assert.Null(Saved(data)["OffLineIncomeTime"]); // a new game has no departure yet
            Signal(p, sig);
            Assert.True(p.WaitForExit(120_000), "the game did not end on the signal");
        }
        finally { GameRuns.KillIfRunning(p); }
        // Read only after the process has exited, because the departure time is written on the way
        // out.
        var departure = Saved(data)["OffLineIncomeTime"]?.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(departure), "the quit write did not run");
        Assert.True(DateTimeOffset.TryParse(departure, out _), departure);
    }


    /// <summary>
    /// Uses a display server of its own, since the test kills it while the game is drawing on it.
    /// </summary>
    [WindowFact]
    public void LosingTheDisplayEndsTheGameWithTheQuitWrite()
    {
        var xvfb = GameProcess.FindOnPath("Xvfb");
        if (xvfb == null) return;
        // the server picks a free display itself and writes its number once it accepts connections
        // (a number chosen here could be taken by another Xvfb on the machine meanwhile)
        using var server = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Process? game = null;
        try
        {
            var number = server.StandardOutput.ReadLineAsync();
            // If Xvfb exits without writing a number, the line is null and TryParse fails, so this
            // check also covers a server that never started.
            Assert.True(number.Wait(TimeSpan.FromSeconds(120)) && int.TryParse(number.Result, out _), "Xvfb did not start");
            var display = ":" + number.Result!.Trim();
            var data = GameProcess.TempDir();
            var psi = new ProcessStartInfo(GameProcess.FindOnPath("dotnet") ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(GameProcess.GameDll);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            GameProcess.Isolate(psi);
            // Set after Isolate so that this display is the one the game gets, whatever the
            // environment held before.
            psi.Environment["DISPLAY"] = display;
            game = Process.Start(psi)!;
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            WaitForSave(data, game);
            Assert.Null(Saved(data)["OffLineIncomeTime"]);
            // Killing the server cuts the game's connection without any signal to the game itself.
            server.Kill();
            Assert.True(game.WaitForExit(120_000), "the game did not end when the display went away");
            Assert.False(string.IsNullOrEmpty(Saved(data)["OffLineIncomeTime"]?.GetValue<string>()), "the quit write did not run");
        }
        finally
        {
            // Cleanup also covers a failure before the game was started, when game is still null,
            // and a server already killed by the test.
            if (game != null) { GameRuns.KillIfRunning(game); game.Dispose(); }
            if (!server.HasExited) { server.Kill(); server.WaitForExit(30_000); }
        }
    }
}

/// <summary>One game per data folder.</summary>
public class SecondCopyTests
{
    static Process Start(string data, params string[] args) => GameRuns.Start(data, args);
    static void WaitForSave(string data, Process p) => GameRuns.WaitForSave(data, p);
    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndExits()
    {
        var data = GameProcess.TempDir();
        using var first = Start(data, "--headless", "--frames", "1000000000");
        try
        {
            // The second copy starts only once the first has saved, so the first already holds the
            // folder.
            WaitForSave(data, first);
            var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", data });
            // Exit code 3 stands for a folder in use, apart from the 2 that a bad command line
            // gives.
            Assert.True(r.ExitCode == 3, r.All);
            Assert.Contains("already running", r.StdErr);
            Assert.False(first.HasExited);
            // another folder is another game
            Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", GameProcess.TempDir() }).ExitCode);
        }
        finally { GameRuns.KillIfRunning(first); }
        // the lock goes with the process, however it ended
        first.WaitForExit();
        // The first game was killed rather than asked to quit, so this start succeeds only if a
        // hard end also frees the folder.
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }).ExitCode);
    }

    [Fact]
    public void AMistypedCommandLineGetsItsUsageWhileAGameRunsOnTheDefaultFolder()
    {
        // the player's own folder (no --data-dir) is in use by a running game
        var home = GameProcess.TempDir();
        // With XDG_DATA_HOME set to home, the default data folder is home/zephrin. The first game
        // gets that path explicitly, and the later runs reach it by default.
        var data = Path.Combine(home, "zephrin");
        using var first = Start(data, "--headless", "--frames", "1000000000");
        try
        {
            WaitForSave(data, first);
            var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home };
            // One known option with a value that is not a number, and one unknown option. Code 2
            // instead of 3 shows that the command line is judged before the folder's lock matters.
            foreach (var args in new[] { new[] { "--frames", "many" }, new[] { "--no-such-option" } })
            {
                var r = GameProcess.Run(args, withoutDisplay: true, environment: env);
                Assert.True(r.ExitCode == 2, r.All);
                Assert.Contains("--frames", r.StdOut + r.StdErr); // the usage lists the options
                Assert.DoesNotContain("already running", r.All);
            }
            Assert.False(first.HasExited);
        }
        finally { GameRuns.KillIfRunning(first); }
    }

}

/// <summary>Starts that cannot work, and what a start cleans up.</summary>
public class ProcessStartTests
{
    static string SaveOf(string data) => GameRuns.SaveOf(data);
    static void WaitForSave(string data, Process p) => GameRuns.WaitForSave(data, p);
    static JsonObject Saved(string data) => GameRuns.Saved(data);
    static void CopyDir(string from, string to) => GameRuns.CopyDir(from, to);
    /// <summary>
    /// Each row pairs the arguments with a piece of the message expected on standard error. The
    /// missing content folder is tried both headless and windowed.
    /// </summary>
    public static TheoryData<string[], string> BadStarts => new()
    {
        { new[] { "--headless", "--frames", "5", "--content", "/no/such/content" }, "does not exist" },
        { new[] { "--frames", "5", "--content", "/no/such/content" }, "does not exist" },
        { new[] { "--frames", "5", "--window", "99999x99999" }, "larger than any screen" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void AStartThatCannotWorkFailsAtOnceWithAMessage(string[] args, string message)
    {
        // Rows without --headless get a virtual display only where Xvfb exists; the same code and
        // message are expected without one.
        var r = GameProcess.Run(args.Append("--data-dir").Append(GameProcess.TempDir()), windowed: GameProcess.HasXvfb && !args.Contains("--headless"));
        Assert.True(r.ExitCode == 2, r.All);
        Assert.Contains(message, r.StdErr);
    }

    [Fact]
    public void AFullDiskForTheLogNeverEndsTheGame()
    {
        // Writes to /dev/full fail as on a full disk. Where that device is missing, the test
        // returns without checking anything.
        if (!File.Exists("/dev/full")) return;
        var data = GameProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        // The link must carry the name the game gives today's log, or its log would go to an
        // ordinary file and the test would prove nothing.
        File.CreateSymbolicLink(Path.Combine(data, "logs", $"zephrin-{DateTime.Now:yyyyMMdd}.log"), "/dev/full");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "400", "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.True(File.Exists(SaveOf(data)));
    }

    [Fact]
    public void TemporaryFilesOfInterruptedWritesAreRemovedAtStart()
    {
        var data = GameProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(data, "PlayerInfo"));
        // The names follow the writer's pattern: a dot, the target file's name, a number, 32 hex
        // digits and .tmp, once in a subfolder and once at the top.
        var stale = new[]
        {
            Path.Combine(data, "PlayerInfo", $".PlayerInfo.txt.4242.{Guid.NewGuid():N}.tmp"),
            Path.Combine(data, $".prefs.json.77.{Guid.NewGuid():N}.tmp"),
        };
        foreach (var f in stale) File.WriteAllText(f, "{\"GoldCo");
        // This name also starts with a dot and ends in .tmp but lacks the number and the hex
        // digits, so the cleanup must leave it alone.
        var keep = Path.Combine(data, ".notes.tmp");
        File.WriteAllText(keep, "mine");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(keep), "only the writer's own temporary files are removed");
    }

    [Fact]
    public void ABrokenFormTemplateIsLoggedWithItsFileAndLineAndTheGameRunsOn()
    {
        // The template is damaged in a private copy, because other tests use the content folder
        // beside the test assembly.
        var content = Path.Combine(GameProcess.TempDir(), "content");
        CopyDir(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // The first two lines are valid and the third is 20,000 opening brackets, hence the
        // MainForm.yaml:3 expected in the log.
        File.WriteAllText(Path.Combine(content, "Resources", "Form", "MainForm.yaml"), "name: MainForm\nchildren:\n" + new string('[', 20_000));
        var data = GameProcess.TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "400", "--data-dir", data, "--content", content });
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("MainForm.yaml:3", r.All);
        Assert.True(File.Exists(SaveOf(data)), "the game went on and saved");
    }

    [Fact]
    public void ASaveTheAirplaneTableCannotReadStopsTheStartAndStaysAsItIs()
    {
        var content = Path.Combine(GameProcess.TempDir(), "content");
        CopyDir(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var data = GameProcess.TempDir();
        // A first run with the full table produces a valid save, which is then edited.
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "300", "--data-dir", data, "--content", content }).ExitCode);
        var rec = Saved(data);
        // Slot 0 is made to hold airplane 40, and the highest level is raised to match so that the
        // record agrees with itself.
        rec["AirFieldInfos"]![0]!["CurrentState"] = 1;
        rec["AirFieldInfos"]![0]!["AirPlaneId"] = 40;
        rec["PlayerMaxAirplaneId"] = 40;
        File.WriteAllText(SaveOf(data), rec.ToJsonString());
        var before = File.ReadAllText(SaveOf(data));
        // the config archive becomes the plain folder of the same name, with the airplane table cut to airplanes 1 to 10
        var archive = Path.Combine(content, "AssetBundles", "config");
        // A folder cannot take the archive's name while the file exists, so it is unpacked beside
        // it, the file is deleted and the folder is moved into place.
        var folder = archive + ".folder";
        System.IO.Compression.ZipFile.ExtractToDirectory(archive, folder);
        File.Delete(archive);
        Directory.Move(folder, archive);
        var table = Directory.GetFiles(archive, "PlanesInfo*", SearchOption.AllDirectories).Single();
        // Eleven lines are the heading and ten airplanes, so airplane 40 has no row.
        File.WriteAllLines(table, File.ReadAllLines(table).Take(11));

        var r = GameProcess.Run(new[] { "--headless", "--frames", "300", "--data-dir", data, "--content", content });
        Assert.True(r.ExitCode == 1, r.All);
        Assert.Contains("PlanesInfo", r.StdErr);
        Assert.Contains("airplane 40 on slot 0", r.StdErr);
        // The refused start must not rewrite or reset the save; the player's progress would be
        // lost although only the table was at fault.
        Assert.Equal(before, File.ReadAllText(SaveOf(data)));
    }

    [WindowFact]
    public void AWindowLargerThanTheScreenIsFittedToIt()
    {
        // far beyond the screen, and just taller than it while still smaller than the canvas
        foreach (var size in new[] { "3000x5000", "600x1500" })
        {
            var data = GameProcess.TempDir();
            var shot = Path.Combine(data, "window.png");
            var r = GameProcess.Run(new[] { "--window", size, "--frames", "5", "--window-screenshot", shot, "--data-dir", data }, windowed: true);
            Assert.True(r.ExitCode == 0, r.All);
            Assert.Contains("fitted to", r.All);
            var png = Png.Load(shot);
            // The screenshot's size stands for the window's real size, which must fit the virtual
            // screen in both directions.
            Assert.True(png.Width <= GameProcess.ScreenWidth && png.Height <= GameProcess.ScreenHeight, $"{size}: {png.Width}x{png.Height}");
        }
    }
}
