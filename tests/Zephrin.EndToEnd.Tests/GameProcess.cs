using System.Diagnostics;

namespace Zephrin.EndToEnd.Tests;

/// <summary>Starts the real executable (the Zephrin.dll built beside the tests) and collects its output.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string All => StdOut + StdErr;
    }

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Zephrin.dll");

    /// <summary>True when windowed runs are possible (xvfb-run exists).</summary>
    public static bool HasXvfb => File.Exists("/usr/bin/xvfb-run") || FindOnPath("xvfb-run") != null;

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The path of one of the project's own scripts (tests/Scripts/NAME), found above the test binaries.</summary>
    public static string ProjectScript(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Scripts", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"tests/Scripts/{name} was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Writes one of the project's own scripts into <paramref name="dir"/> as run.txt for a
    /// headless run: its dumps go into <paramref name="dir"/> and its screenshots are left out.
    /// Returns the path of the copy.</summary>
    public static string HeadlessCopyOfScript(string name, string dir)
    {
        var text = File.ReadAllText(ProjectScript(name));
        text = System.Text.RegularExpressions.Regex.Replace(text, @"^dump (\S+)$", m => "dump \"" + Path.Combine(dir, m.Groups[1].Value) + "\"", System.Text.RegularExpressions.RegexOptions.Multiline);
        text = System.Text.RegularExpressions.Regex.Replace(text, @"^screenshot .*$", "", System.Text.RegularExpressions.RegexOptions.Multiline);
        var script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, text);
        return script;
    }

    /// <summary>The virtual screen of windowed runs: room for every window size the tests ask for
    /// (up to the 540 × 1170 of the pixel-exact captures and a 1920 × 1080 landscape window), as a
    /// window larger than the screen is fitted to it.</summary>
    public const int ScreenWidth = 1920, ScreenHeight = 1200;

    /// <summary>Runs the game with arguments; under xvfb-run when <paramref name="windowed"/>.</summary>
    /// <param name="executable">A program to start instead of the game built beside the tests (a packaged game).</param>
    /// <param name="environment">Environment variables to set for it.</param>
    public static Result Run(IEnumerable<string> args, bool windowed = false, int timeoutSeconds = 120, bool withoutDisplay = false,
        string? executable = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var r = RunOnce(args, windowed, timeoutSeconds, withoutDisplay, executable, environment);
        // xvfb-run replaces the game's status with its own 5 when it cannot remove its temporary
        // folder afterwards; the game's own result is then unknown, so the run is made once more
        if (windowed && r.ExitCode == 5 && r.StdErr.Contains(XvfbCleanUpFailure, StringComparison.Ordinal))
            r = RunOnce(args, windowed, timeoutSeconds, withoutDisplay, executable, environment);
        return r;
    }

    const string XvfbCleanUpFailure = "xvfb-run: error: problem while cleaning up temporary directory";

    static Result RunOnce(IEnumerable<string> args, bool windowed, int timeoutSeconds, bool withoutDisplay,
        string? executable, IReadOnlyDictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (windowed)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? "/usr/bin/xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add($"-screen 0 {ScreenWidth}x{ScreenHeight}x24");
            psi.ArgumentList.Add(executable ?? FindOnPath("dotnet") ?? "dotnet");
        }
        else psi.FileName = executable ?? FindOnPath("dotnet") ?? "dotnet";
        if (executable == null) psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Isolate(psi);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (withoutDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>What every game started by a test gets: no network, and a per-user data folder
    /// of its own. A run without --data-dir would otherwise take the lock on the real player's
    /// folder, which a game the developer is playing (or another test run on the machine) may
    /// hold; the run would then end with "already running" instead of what the test looks at.</summary>
    public static void Isolate(ProcessStartInfo psi)
    {
        psi.Environment["DOTNET_NOLOGO"] = "1";
        // the game never reaches a server the test did not start
        psi.Environment["ZEPHRIN_OFFLINE"] = "1";
        psi.Environment["XDG_DATA_HOME"] = TempDir();
    }

    /// <summary>Starts the program with HUP, INT and TERM at their default actions: a test runner
    /// started under nohup or as a background job hands them on ignored, and a process that
    /// ignores a signal from its start keeps ignoring it.</summary>
    public static ProcessStartInfo WithDefaultSignals(ProcessStartInfo psi)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/env")) return psi;
        psi.ArgumentList.Insert(0, psi.FileName);
        psi.ArgumentList.Insert(0, "--default-signal=HUP,INT,TERM");
        psi.FileName = "/usr/bin/env";
        return psi;
    }

    static readonly Lazy<string> Root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("zephrin-e2e-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    /// <summary>A fresh folder, removed with the others when the test run ends.</summary>
    public static string TempDir() => Directory.CreateDirectory(Path.Combine(Root.Value, Guid.NewGuid().ToString("N")[..12])).FullName;
}
