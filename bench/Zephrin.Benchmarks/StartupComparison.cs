using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Benchmarks;

/// <summary>
/// Start-up of the real game in a window of the default size (1038 × 2250), timed from outside
/// from the process's start: to its first frame with content (the loading scene drawn, not the
/// backdrop the window shows before any game code runs) and to the hangar's main form shown,
/// cold (a first start ever: a fresh art cache folder, every image drawn and every tune
/// synthesised, and no save, so the first-launch guide opens over the hangar) and warm (a later
/// start: the cache filled and the save of a player past the first purchases and merge, so the
/// board has an airplane to build), against a bare Raylib window of the same size that draws
/// one frame. The GL driver's own shader cache (Mesa's, which software GL fills with the shaders
/// it compiles on the first draw of each kind of texture, ~60-120 ms apiece here) is kept apart
/// from the game's cache folder and shared by the cold and warm runs, as on a player's machine
/// where the game is new but the driver is not; a fourth kind, "first start on the machine",
/// empties that too (a first start without a GPU, once per machine). Each kind is started in
/// turn, A B C D A B C D …, and the medians are compared. The game also reports the longest wait
/// between two frames from its first frame to the main form, and how long after the loading
/// bar's designed length the main form came; of that, the veil's designed fade-in over the full
/// bar is also by design, and what comes beyond it is shown too. The window's first frame is its
/// backdrop, unless the game's world was set up before the window opened (it is made on workers
/// meanwhile): then the loading screen is the first frame.
/// Targets: first frame with content at most 1.5 times the bare window's warm, 3 times cold; no
/// frame gap over 100 ms; the main form within 0.3 s of the bar's designed length.
/// By default it times the build players run: the game published precompiled (ReadyToRun, as
/// the packages are), framework-dependent so that it starts through the same runtime; `--jit`
/// times the plain Release build instead, and a path times that Zephrin.dll.
///   xvfb-run -a -s "-screen 0 1200x2400x24" dotnet bench/Zephrin.Benchmarks/bin/Release/net10.0/Zephrin.Benchmarks.dll startup [runs] [--jit | path/to/Zephrin.dll]
/// </summary>
public static class StartupComparison
{
    const string Size = "1038x2250";

    sealed record Sample(double FirstFrame, double Content, double MainForm, double Gap, double AfterDesignedBar, double VeilIn);

    /// <summary>The untimed first start that fills the warm cache and leaves the warm runs' save:
    /// the guided first two purchases and their merge, and the new airplane's dialog closed.</summary>
    const string WarmupScript = """
        wait-form Form/MainForm
        wait-form Form/NewPlayerGuide
        wait 0.5
        click Form/NewPlayerGuide:Form/SyntheticAirplaneGuide/BtnBuyAirplane
        click Form/NewPlayerGuide:Form/SyntheticAirplaneGuide/BtnBuyAirplane
        drag Form/MainForm:Form/AriFieldPlane/DisplayAirFieldPlane/OneRow/AirField_2/AirField/RagAirplane/RagAirPlaneCopy Form/MainForm:Form/AriFieldPlane/DisplayAirFieldPlane/OneRow/AirField_1
        wait-form Form/NewAirplaneForm
        wait 1
        click Form/NewAirplaneForm:Form/BtnExist
        wait 1
        """;

    public static int Run(string[] args)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 9;
        var choice = args.Length > 2 ? args[2] : null;
        var game = choice switch
        {
            null => PublishReadyToRun(),
            "--jit" => FindGame(),
            _ => choice,
        };
        if (game == null || !File.Exists(game)) { Console.Error.WriteLine("Zephrin.dll not found: build src/Zephrin.Desktop -c Release or pass its path"); return 2; }
        Console.WriteLine($"timing {game} ({(IsReadyToRun(game) ? "ReadyToRun" : "JIT")} build)");
        var self = typeof(StartupComparison).Assembly.Location;
        var root = Directory.CreateTempSubdirectory("zephrin-startup-").FullName;
        var script = Path.Combine(root, "wait.txt");
        // long enough for the loading bar and the hangar to open
        File.WriteAllText(script, "wait 6\n");
        var warmCache = Path.Combine(root, "warm-cache");
        var warmup = Path.Combine(root, "warmup.txt");
        File.WriteAllText(warmup, WarmupScript);
        var driverCache = Path.Combine(root, "driver-shader-cache");
        // one untimed start of each fills the warm cache, the driver's shader cache, the disk cache
        // of the files and the warm runs' save (one data folder for all of them: a returning player)
        Time(self, null, null, "bare-window");
        Time(game, warmCache, driverCache, GameArgs(root, warmup, "warm"));
        var bare = new List<Sample>();
        var cold = new List<Sample>();
        var warm = new List<Sample>();
        var first = new List<Sample>();
        for (var i = 0; i < runs; i++)
        {
            bare.Add(Time(self, null, null, "bare-window"));
            cold.Add(Time(game, Path.Combine(root, "cold-cache-" + i), driverCache, GameArgs(root, script, "c" + i)));
            warm.Add(Time(game, warmCache, driverCache, GameArgs(root, script, "warm")));
            // the driver's cache inside the fresh cache folder: empty as well
            first.Add(Time(game, Path.Combine(root, "first-cache-" + i), null, GameArgs(root, script, "f" + i)));
        }
        double M(IEnumerable<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
        string All(IEnumerable<double> v) => string.Join(", ", v.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));
        var mb = M(bare.Select(b => b.FirstFrame));
        Console.WriteLine($"{runs} runs each, interleaved; window {Size}; medians (ms from the process's start)");
        Console.WriteLine($"bare Raylib window, first frame: {mb:0}  ({All(bare.Select(b => b.FirstFrame))})");
        foreach (var (name, list, target) in new[] { ("warm", warm, 1.5), ("cold", cold, 3.0), ("first start on the machine (cold, and the GL driver's shader cache empty too)", first, 3.0) })
        {
            var content = M(list.Select(x => x.Content));
            Console.WriteLine($"game {name}: first frame (the backdrop, or the loading screen when the world was ready first) {M(list.Select(x => x.FirstFrame)):0}; first frame with content {content:0} = {content / mb:0.00}x bare (target at most {target:0.0}); main form {M(list.Select(x => x.MainForm)):0}");
            Console.WriteLine($"  longest frame gap, first frame to main form: median {M(list.Select(x => x.Gap)):0} ms, worst {list.Max(x => x.Gap):0} ms (target at most 100)");
            Console.WriteLine($"  main form after the loading bar's designed length: median {M(list.Select(x => x.AfterDesignedBar)):0} ms, worst {list.Max(x => x.AfterDesignedBar):0} ms (target at most 300)");
            if (list.All(x => !double.IsNaN(x.VeilIn)))
                Console.WriteLine($"    of which the veil's designed fade-in {M(list.Select(x => x.VeilIn)):0} ms; beyond it: median {M(list.Select(x => x.AfterDesignedBar - x.VeilIn)):0} ms, worst {list.Max(x => x.AfterDesignedBar - x.VeilIn):0} ms ({All(list.Select(x => x.AfterDesignedBar))})");
            Console.WriteLine($"  first frames with content: {All(list.Select(x => x.Content))}");
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    static string[] GameArgs(string root, string script, string tag) =>
        new[] { "--window", Size, "--script", script, "--data-dir", Path.Combine(root, "data-" + tag) };

    /// <summary>The bare window: open, draw one frame, close.</summary>
    public static int BareWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(1038, 2250, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkBlue);
        RL.EndDrawing();
        Console.WriteLine("first-frame");
        RL.CloseWindow();
        return 0;
    }

    /// <summary>The bare window kept open: presents cleared frames at 60 per second for
    /// <paramref name="seconds"/> (the memory yardstick for a windowed run of the game).</summary>
    public static int BareWindowHold(double seconds)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(1038, 2250, "bare");
        RL.SetTargetFPS(60);
        var end = RL.GetTime() + seconds;
        while (RL.GetTime() < end && !RL.WindowShouldClose())
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.DarkBlue);
            RL.EndDrawing();
        }
        RL.CloseWindow();
        return 0;
    }

    /// <param name="cacheDir">the per-user cache folder (XDG_CACHE_HOME), or null for the default</param>
    /// <param name="driverCache">Mesa's shader cache folder, or null for its default (inside the cache folder)</param>
    static Sample Time(string dll, string? cacheDir, string? driverCache, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["ZEPHRIN_REPORT_FIRST_FRAME"] = "1";
        if (cacheDir != null) psi.Environment["XDG_CACHE_HOME"] = cacheDir;
        if (driverCache != null) psi.Environment["MESA_SHADER_CACHE_DIR"] = driverCache;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        double first = -1, content = -1, main = -1, gap = double.NaN, after = double.NaN, veil = double.NaN;
        var output = new System.Text.StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var t = sw.Elapsed.TotalMilliseconds;
            if (first < 0 && e.Data.StartsWith("first-frame", StringComparison.Ordinal)) first = t;
            if (content < 0 && e.Data.StartsWith("first-content-frame", StringComparison.Ordinal)) content = t;
            if (main < 0 && e.Data.StartsWith("main-form", StringComparison.Ordinal))
            {
                main = t;
                var w = e.Data.Split(' ');
                gap = double.Parse(w[Array.IndexOf(w, "longest-frame-gap-ms") + 1], CultureInfo.InvariantCulture);
                after = double.Parse(w[Array.IndexOf(w, "after-designed-bar-ms") + 1], CultureInfo.InvariantCulture);
                // a build from before the veil was reported says nothing of it
                if (Array.IndexOf(w, "veil-in-ms") is var v and >= 0) veil = double.Parse(w[v + 1], CultureInfo.InvariantCulture);
            }
            lock (output) output.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        var isGame = args.Length > 0 && args[0] == "--window";
        if (p.ExitCode != 0 || first < 0 || isGame && main < 0)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {p.ExitCode} without reporting its frames: {output}");
        return new Sample(first, content, main, gap, after, veil);
    }

    /// <summary>Publishes the game as the packages do (Release, ReadyToRun) but framework-dependent
    /// for this machine, into a folder of its own beside the benchmark; null when that fails.</summary>
    static string? PublishReadyToRun()
    {
        var project = FindRepositoryFile(Path.Combine("src", "Zephrin.Desktop", "Zephrin.Desktop.csproj"));
        if (project == null) { Console.Error.WriteLine("src/Zephrin.Desktop not found above the benchmark"); return null; }
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var output = Path.Combine(AppContext.BaseDirectory, "startup-r2r");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-nologo",
                     "-p:PublishReadyToRun=true", "-p:DebugType=none", "-o", output })
            psi.ArgumentList.Add(a);
        Console.WriteLine($"publishing the ReadyToRun build ({rid}) into {output} ...");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine($"dotnet publish failed ({p.ExitCode}):\n{log}{err.Result}"); return null; }
        Console.WriteLine($"published in {watch.Elapsed.TotalSeconds:0} s");
        var dll = Path.Combine(output, "Zephrin.dll");
        if (!IsReadyToRun(dll)) { Console.Error.WriteLine($"{dll} has no precompiled code"); return null; }
        return dll;
    }

    /// <summary>True when the assembly carries precompiled (ReadyToRun) code.</summary>
    internal static bool IsReadyToRun(string dll)
    {
        try
        {
            using var fs = File.OpenRead(dll);
            using var pe = new System.Reflection.PortableExecutable.PEReader(fs);
            return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException) { return false; }
    }

    static string? FindRepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, relative);
            if (File.Exists(f)) return f;
        }
        return null;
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
