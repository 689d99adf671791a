using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Benchmarks;

/// <summary>
/// Startup to the first drawn frame (from starting the process until it reports its first presented frame): the game with an empty scene
/// (`Zephrin --window 540x1170 --frames 1`) against a bare Raylib window of the same size that
/// draws one frame and closes. Each is started several times; the medians are compared.
/// Target: the game within 1.3 times the bare window. Needs a display: run under xvfb-run.
///   dotnet bench/Zephrin.Benchmarks/bin/Release/net10.0/Zephrin.Benchmarks.dll startup [path/to/Zephrin.dll]
/// </summary>
public static class StartupComparison
{
    public static int Run(string[] args)
    {
        var game = args.Length > 1 ? args[1] : FindGame();
        if (game == null || !File.Exists(game)) { Console.Error.WriteLine("Zephrin.dll not found: build src/Zephrin.Desktop -c Release or pass its path"); return 2; }
        var self = typeof(StartupComparison).Assembly.Location;
        var data = Directory.CreateTempSubdirectory("zephrin-startup-").FullName;
        const int runs = 15;
        // one untimed start of each warms the disk cache
        Time(self, "bare-window");
        Time(game, "--window", "540x1170", "--frames", "1", "--data-dir", data);
        // interleaved, so a change in the machine's load hits both alike
        var bareList = new List<double>();
        var oursList = new List<double>();
        var gameFrameList = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bareList.Add(Time(self, "bare-window"));
            oursList.Add(Time(game, "--window", "540x1170", "--frames", "1", "--data-dir", data));
            gameFrameList.Add(_lastGameFrame);
        }
        var bare = bareList.Order().ToArray();
        var ours = oursList.Order().ToArray();
        var gameFrame = gameFrameList.Order().ToArray();
        Console.WriteLine($"game, first frame of its own pipeline (empty scene): median {gameFrame[runs / 2]:0} ms, ratio {gameFrame[runs / 2] / bare[runs / 2]:0.00}");
        double mb = bare[runs / 2], mo = ours[runs / 2];
        Console.WriteLine($"bare Raylib window: median {mb:0} ms  (runs: {string.Join(", ", bare.Select(v => v.ToString("0")))})");
        Console.WriteLine($"game, empty scene : median {mo:0} ms  (runs: {string.Join(", ", ours.Select(v => v.ToString("0")))})");
        Console.WriteLine($"ratio {mo / mb:0.00} (target at most 1.30)");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The bare window: open, draw one frame, close.</summary>
    public static int BareWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(540, 1170, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkBlue);
        RL.EndDrawing();
        Console.WriteLine("first-frame");
        RL.CloseWindow();
        return 0;
    }

    static double _lastGameFrame;

    static double Time(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["ZEPHRIN_REPORT_FIRST_FRAME"] = "1";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var firstFrame = -1.0;
        _lastGameFrame = -1;
        var output = new System.Text.StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        // the process prints a line as soon as its first frame is presented
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (firstFrame < 0 && e.Data.StartsWith("first-frame", StringComparison.Ordinal)) firstFrame = sw.Elapsed.TotalMilliseconds;
            if (_lastGameFrame < 0 && e.Data.StartsWith("first-game-frame", StringComparison.Ordinal)) _lastGameFrame = sw.Elapsed.TotalMilliseconds;
            lock (output) output.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (p.ExitCode != 0 || firstFrame < 0)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {p.ExitCode} without reporting its first frame: {output}");
        return firstFrame;
    }

    internal static string? FindGameDll() => FindGame();

    static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var cfg in new[] { "Release", "Debug" })
            {
                var f = Path.Combine(dir.FullName, "src", "Zephrin.Desktop", "bin", cfg, "net10.0", "Zephrin.dll");
                if (File.Exists(f)) return f;
            }
        }
        return null;
    }
}
