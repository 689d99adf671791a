using System.CommandLine;
using System.Globalization;
using Zephrin.Engine;

namespace Zephrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        StartupTrace.Mark("main");
        CultureInfo.DefaultThreadCurrentUICulture ??= CultureInfo.CurrentUICulture;
        // the command line is parsed once, on a worker: a plain game run, plain at a first look
        // at its words, opens its window meanwhile (while the log files open on another thread)
        // and then checks that the full parse reads the same
        var parsing = Task.Run(() =>
        {
            var c = new Cli();
            return (Cli: c, Parse: c.Root.Parse(args));
        });
        if (Cli.PlainGameRun(args) is { } guess && StartWindowed(guess, parsing) is { } status) return status;
        var (cli, parse) = parsing.Result;
        StartupTrace.Mark("command line parsed");
        if (cli.EarlyWindow(parse) is { } start && StartWindowed(start, Task.FromResult((cli, parse))) is { } late) return late;
        return cli.Invoke(parse, null, null);
    }

    /// <summary>A plain game run: the data folder's lock and the window on the main thread, and
    /// meanwhile on workers the log files, the art, the data warm-up and the world with its first
    /// scene; then the run. Null (with everything undone) when the parsed command line does not
    /// read as the run <paramref name="start"/> describes.</summary>
    static int? StartWindowed(Cli.WindowStart start, Task<(Cli Cli, System.CommandLine.ParseResult Parse)> parsing)
    {
        var logDir = start.DataDir ?? ApplicationState.DefaultDataDir();
        var content = start.ContentDir ?? ApplicationState.DefaultContentDir();
        // one game per data folder: the lock comes before the window and the log files
        DataFolderLock.Early = DataFolderLock.TryAcquire(logDir, out var why);
        if (DataFolderLock.Early == null)
        {
            var (c, p) = parsing.Result;
            if (c.EarlyWindow(p) != start) return null;
            Console.Error.WriteLine(why);
            var language = StartupMessages.ChooseLanguage(start.Language, logDir, CultureInfo.CurrentUICulture);
            MessageWindow.Show(StartupMessages.AlreadyRunning(content, language, logDir), content);
            return DataFolderLock.AlreadyRunningStatus;
        }
        // the fonts and the sound device open on workers while the window opens; so does the rest
        // of the start, begun from a worker of its own: opening the window is most of a start, and
        // the main thread goes to it at once. What the workers log before the log files are open
        // is written to them (and the console) first.
        Log.HoldUntilSink();
        var prelude = Zephrin.Engine.Raylib.WindowPrelude.Begin(content, audio: true);
        // the start scene's template is read meanwhile, so that its load only builds its nodes
        _ = Task.Run(() => StartupArt.PrefetchStartScene(content));
        var world = EarlyWorld.Begin(start, prelude);
        var logging = Task.Run(() => BeginOnWorkers(logDir, content));
        // with the world ready when the window opens, the loading screen is the window's first frame
        bool WorldReady() => world is { IsCompletedSuccessfully: true, Result.Failure: null };
        var window = WindowFactory.Open(new WorldOptions { ContentDir = content }, start.Size, quiet: true, prelude, WorldReady);
        var (cli, parse) = parsing.Result;
        StartupTrace.Mark("command line parsed");
        if (cli.EarlyWindow(parse) == start) return cli.Invoke(parse, window, (logDir, logging), world);
        // the full parse reads another run than the first look did: undone, it starts as any other
        world.Result.World?.Dispose();
        window?.Dispose();
        logging.Result.Dispose();
        DataFolderLock.Early?.Dispose();
        DataFolderLock.Early = null;
        return null;
    }

    /// <summary>The rest of a plain game run's start on worker threads while the window opens
    /// and its world is set up: the methods compiled at run time on the way to the loading screen,
    /// ahead on a spare core; the log files; the first screens' art and the music; and the parts
    /// of the first reads of the tables and the save that need no game world.</summary>
    static Task<Logging> BeginOnWorkers(string logDir, string content)
    {
        StartupJitProfile.StartFirstFrames(Zephrin.Art.ArtLibrary.DefaultCacheEnabled() ? Zephrin.Art.ArtLibrary.DefaultCacheDirectory() : null);
        var logging = Task.Run(() =>
        {
            try { return Logging.Install(logDir); }
            finally { Log.ReleaseHeld(); }
        });
        _ = Task.Run(() => StartupArt.Begin(content));
        Zephrin.Game.Hangar.DataWarmUp.Begin();
        _ = Task.Run(Vantor.GameBoot.Prepare);
        return logging;
    }
}

/// <summary>The command line: the game itself and its tool subcommands.</summary>
public sealed class Cli
{
    readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder for saves, preferences and logs (default: the platform's per-user data folder)" };
    readonly Option<string?> _content = new("--content") { Description = "The content folder to read (default: the one shipped beside the executable)" };
    readonly Option<bool> _headless = new("--headless") { Description = "Run without a window (needs --frames or --script)" };
    readonly Option<int?> _frames = new("--frames") { Description = "Run this many frames, then quit as if the window was closed" };
    readonly Option<FileInfo?> _script = new("--script") { Description = "Run a script of player actions, then quit" };
    readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save the last frame as PNG (after --frames or the script)" };
    readonly Option<int?> _seed = new("--seed") { Description = "Seed for the game's random numbers" };
    readonly Option<string?> _language = new("--language") { Description = "Language for this run: system, english or chinese (not stored; the settings panel stores a choice)" };
    readonly Option<string?> _window = new("--window") { Description = "Window size in pixels, WIDTHxHEIGHT" };
    readonly Option<bool> _dev = new("--dev") { Description = "Developer options: F9 shows the test form (battles of any level, gold, drops)" };
    // for the end-to-end tests: a test scene, and a capture of the whole window (letterbox included)
    readonly Option<string?> _testScene = new("--test-scene") { Description = "Show a renderer test scene", Hidden = true };
    readonly Option<string?> _windowShot = new("--window-screenshot") { Description = "Save the whole window as PNG at the end", Hidden = true };

    readonly RootCommand _root;

    public Cli()
    {
        _root = new RootCommand("Zephrin: buy airplanes, merge them, and fly the best one against a sliding wall of blocks.");
        foreach (var o in new Option[] { _dataDir, _content, _headless, _frames, _script, _screenshot, _seed, _language, _window, _dev, _testScene, _windowShot })
            _root.Options.Add(o);
        _root.SetAction(parse => RunGame(parse));
        Subcommands.Add(_root, this);
    }

    public RootCommand Root => _root;

    /// <summary>A window opened while the command line was still being parsed (plain game runs).</summary>
    IHostWindow? _earlyWindow;
    (string DataDir, Task<Logging> Task)? _earlyLogging;
    /// <summary>The window's world, set up while the window opened (plain game runs).</summary>
    Task<EarlyWorld>? _earlyWorld;

    public int Invoke(string[] args) => Invoke(_root.Parse(args), null, null);

    /// <summary>Runs a parsed command line; a window, log files and a world set up ahead of the
    /// parse are used (or closed on an error).</summary>
    internal int Invoke(ParseResult parse, IHostWindow? earlyWindow, (string DataDir, Task<Logging> Task)? earlyLogging, Task<EarlyWorld>? earlyWorld = null)
    {
        _earlyWindow = earlyWindow;
        _earlyLogging = earlyLogging;
        _earlyWorld = earlyWorld;
        try
        {
            if (parse.Errors.Count > 0)
            {
                _earlyWindow?.Dispose();
                _earlyLogging?.Task.Result.Dispose();
                foreach (var e in parse.Errors) Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine();
                var help = _root.Parse(new[] { "--help" });
                help.Invoke();
                return 2;
            }
            return parse.Invoke();
        }
        finally
        {
            // a run that ended before its window ran the world made for it (a refused script, a
            // window that could not open) closes that world
            TakeEarlyWorld()?.World?.Dispose();
        }
    }

    /// <summary>The world set up while the window opened, once (null when there is none); waits for its set-up to end.</summary>
    EarlyWorld? TakeEarlyWorld()
    {
        var task = _earlyWorld;
        _earlyWorld = null;
        return task?.Result;
    }

    /// <summary>The world options of a game run.</summary>
    WorldOptions OptionsOf(ParseResult parse) => OptionsOf(parse.GetValue(_dataDir), parse.GetValue(_content), parse.GetValue(_seed));

    static WorldOptions OptionsOf(string? dataDir, string? content, int? seed) => new()
    {
        DataDir = dataDir,
        ContentDir = content ?? ApplicationState.DefaultContentDir(),
        Seed = seed,
        Version = Versioning.Current,
        // a headless run talks to the game server as a windowed one does; ZEPHRIN_OFFLINE=1 keeps any run off the network
        Network = Environment.GetEnvironmentVariable("ZEPHRIN_OFFLINE") is "1" or "true" ? WebTransport.Offline : WebTransport.Internet,
    };

    /// <summary>Sets a world up for the game (its parts, the developer keys, the language chosen
    /// for the run) and loads the first scene, whose bootstrap starts the game.</summary>
    static void SetUp(World world, bool dev, Vantor.LanguageChoice? language)
    {
        Composition.Configure(world);
        StartupTrace.Mark("configured");
        if (dev) Zephrin.Game.Guides.DeveloperKeys.Enable(world);
        if (language is { } choice)
            Vantor.LanguageConfig.Instance.Override = Vantor.LanguageConfig.LanguageOf(choice) ?? Vantor.LanguageConfig.Instance.DeviceLanguage();
        Composition.Boot(world);
        StartupTrace.Mark("booted");
    }

    /// <summary>The window's world of a plain game run, made on a worker thread while the window
    /// opens: the stale temporary files of the data folder removed as a run does first, the
    /// window's text measurer and sound device given, then set up as <see cref="RunGame"/> would
    /// (its log lines are held for the log files, which open meanwhile: <see cref="Log.HoldUntilSink"/>). A failure of the set-up is
    /// kept for the main thread, which raises it where the set-up would have run.</summary>
    internal static EarlyWorld PrepareWindowWorld(WindowStart start, Zephrin.Engine.Raylib.WindowPrelude prelude)
    {
        World? world = null;
        try
        {
            var options = OptionsOf(start.DataDir, start.ContentDir, start.Seed);
            AtomicFile.RemoveStaleTemporaries(options.DataDir ?? ApplicationState.DefaultDataDir());
            world = GameHost.NewWorld(options);
            using var _ = world.Enter();
            world.TextMeasurer = prelude.Measurer;
            if (prelude.Audio is { } audio) world.Audio = audio.Result;
            SetUp(world, start.Dev, start.Language);
            return new EarlyWorld(world, null);
        }
        catch (Exception e)
        {
            return new EarlyWorld(world, System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e));
        }
    }

    /// <summary>What a plain game run needs before its window opens (and its world is set up meanwhile), read from the parsed command line.</summary>
    internal readonly record struct WindowStart((int W, int H)? Size, string? ContentDir, string? DataDir, Vantor.LanguageChoice? Language, int? Seed = null, bool Dev = false);

    /// <summary>The window start of a run that will open the window at once: the game itself
    /// without errors, --headless, help or version. Null for every other run, and for a value the
    /// game refuses (a window size, content folder, frame count or language, reported by the run
    /// before any window opens).</summary>
    internal WindowStart? EarlyWindow(ParseResult parse)
    {
        if (parse.Errors.Count > 0 || parse.CommandResult.Command != _root || parse.Action != _root.Action) return null;
        if (parse.GetValue(_headless)) return null;
        return WindowStartOf(parse.GetValue(_window), parse.GetValue(_content), parse.GetValue(_frames), parse.GetValue(_language), parse.GetValue(_dataDir))
            is { } start ? start with { Seed = parse.GetValue(_seed), Dev = parse.GetValue(_dev) } : null;
    }

    /// <summary>The window start the values of a plain game run's options describe, or null when
    /// one of them is not one a window can start with (the run then reports it as any other).</summary>
    static WindowStart? WindowStartOf(string? windowSize, string? content, int? frames, string? languageText, string? dataDir)
    {
        (int W, int H)? size = null;
        if (windowSize != null)
        {
            if (!TryParseSize(windowSize, out var w, out var h) || !SizeInBounds(w, h, out _)) return null;
            size = (w, h);
        }
        if (content != null && !Directory.Exists(content)) return null;
        if (frames is < 0) return null;
        Vantor.LanguageChoice? language = null;
        if (languageText != null && (language = Vantor.LanguageConfig.ParseChoice(languageText)) == null) return null;
        return new WindowStart(size, content, dataDir, language);
    }

    /// <summary>The root options a first look at the words of a plain game run accepts, and whether each takes a value.</summary>
    static readonly Dictionary<string, bool> PlainOptions = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = true, ["--content"] = true, ["--script"] = true, ["--screenshot"] = true, ["--seed"] = true,
        ["--language"] = true, ["--window"] = true, ["--frames"] = true, ["--test-scene"] = true, ["--window-screenshot"] = true,
        ["--dev"] = false,
    };

    /// <summary>The window start of a plain game run, read from the words of the command line
    /// alone, before the full parse: each word one of the game's own options (given once, its value
    /// a separate word that does not look like an option), with the values
    /// <see cref="EarlyWindow"/> accepts. Null whenever there is any doubt (a subcommand, help,
    /// --headless, a response file, an unknown word): the full parse decides then.</summary>
    internal static WindowStart? PlainGameRun(string[] args)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!PlainOptions.TryGetValue(args[i], out var takesValue) || values.ContainsKey(args[i])) return null;
            string? value = null;
            if (takesValue)
            {
                if (i + 1 >= args.Length) return null;
                value = args[++i];
                if (value.Length == 0 || value[0] is '-' or '@') return null;
            }
            values[args[i - (takesValue ? 1 : 0)]] = value;
        }
        string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;
        int? frames = null, seed = null;
        foreach (var number in new[] { "--frames", "--seed" })
        {
            if (Get(number) is not { } text) continue;
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return null;
            if (number == "--frames") frames = n; else seed = n;
        }
        return WindowStartOf(Get("--window"), Get("--content"), frames, Get("--language"), Get("--data-dir"))
            is { } start ? start with { Seed = seed, Dev = values.ContainsKey("--dev") } : null;
    }

    int RunGame(ParseResult parse)
    {
        var options = OptionsOf(parse);
        var headless = parse.GetValue(_headless);
        var frames = parse.GetValue(_frames);
        var script = parse.GetValue(_script);
        var screenshot = parse.GetValue(_screenshot);
        var windowSize = parse.GetValue(_window);
        (int W, int H)? size = null;
        if (windowSize != null)
        {
            if (!TryParseSize(windowSize, out var w, out var h))
            {
                Console.Error.WriteLine($"--window expects WIDTHxHEIGHT (for example 540x1170), not '{windowSize}'");
                return 2;
            }
            if (!SizeInBounds(w, h, out var tooLarge))
            {
                Console.Error.WriteLine(tooLarge);
                return 2;
            }
            size = (w, h);
        }
        var contentDir = options.ContentDir!;
        if (!Directory.Exists(contentDir))
        {
            _earlyWindow?.Dispose();
            _earlyWindow = null;
            Console.Error.WriteLine($"--content: the content folder {Path.GetFullPath(contentDir)} does not exist");
            return 2;
        }
        if (frames is < 0) { Console.Error.WriteLine("--frames must not be negative"); return 2; }
        Vantor.LanguageChoice? language = null;
        if (parse.GetValue(_language) is { } languageText)
        {
            language = Vantor.LanguageConfig.ParseChoice(languageText);
            if (language == null)
            {
                Console.Error.WriteLine($"--language expects system, english or chinese, not '{languageText}'");
                return 2;
            }
        }
        if (headless && frames == null && script == null)
        {
            Console.Error.WriteLine("--headless needs --frames N or --script FILE (a window-less game would never end)");
            return 2;
        }

        List<ScriptCommand>? commands = null;
        if (script != null)
        {
            if (!script.Exists) { Console.Error.WriteLine($"script {script.FullName} does not exist"); return 1; }
            try { commands = ScriptParser.Parse(File.ReadAllText(script.FullName)); }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine($"script {script.Name}, line {e.Line}: {e.SourceLine}\n  {e.Message}");
                return 1;
            }
        }

        var dataDir = options.DataDir ?? ApplicationState.DefaultDataDir();
        // one game per data folder (a plain run took the lock before its window opened)
        var lockProblem = "";
        using var folderLock = DataFolderLock.Early ?? DataFolderLock.TryAcquire(dataDir, out lockProblem);
        DataFolderLock.Early = null;
        if (folderLock == null)
        {
            Console.Error.WriteLine(lockProblem);
            _earlyWindow?.Dispose();
            _earlyLogging?.Task.Result.Dispose();
            if (!headless)
            {
                var shown = StartupMessages.ChooseLanguage(language, dataDir, CultureInfo.CurrentUICulture);
                MessageWindow.Show(StartupMessages.AlreadyRunning(options.ContentDir, shown, dataDir), options.ContentDir);
            }
            return DataFolderLock.AlreadyRunningStatus;
        }
        // writes that a killed process never finished leave temporary files behind (the world
        // set up while the window opened removed them before it was made)
        if (_earlyWorld == null) AtomicFile.RemoveStaleTemporaries(dataDir);
        // the log files open while the window does (both take a while on a cold start)
        var loggingTask = _earlyLogging is { } early && early.DataDir == dataDir ? early.Task : Task.Run(() => Logging.Install(dataDir));
        if (_earlyLogging is { } unused && unused.Task != loggingTask) unused.Task.Result.Dispose();
        _earlyLogging = null;
        StartupTrace.Mark("options parsed");

        IGameHost host;
        HeadlessHost? headlessHost = null;
        GameHost? gameHost = null;
        EarlyWorld? prepared = null;
        if (headless)
        {
            headlessHost = new HeadlessHost(options);
            host = headlessHost;
        }
        else
        {
            // the world set up while the window opened runs in that window only
            if (_earlyWindow != null) prepared = TakeEarlyWorld();
            // a world that could not even be made fails here, as making it here would have
            if (prepared is { World: null, Failure: { } unmade }) unmade.Throw();
            var window = _earlyWindow ?? WindowFactory.Open(options, size);
            _earlyWindow = null;
            if (window == null) { prepared?.World?.Dispose(); loggingTask.Result.Dispose(); return 1; }
            StartupTrace.Mark("window open");
            gameHost = prepared?.World is { } made ? new GameHost(window, made) : new GameHost(window, options);
            if (Environment.GetEnvironmentVariable("ZEPHRIN_REPORT_FIRST_FRAME") == "1") StartupReport.Attach(gameHost);
            WindowFactory.Install(window, gameHost.World);
            StartupTrace.Mark("window installed");
            host = gameHost;
        }
        using var logging = loggingTask.Result;
        StartupTrace.Mark("logging ready");

        using var signals = ProcessSignals.Install(host.World);
        try
        {
            using var _ = host.World.Enter();
            if (prepared != null)
            {
                // set up while the window opened: the first frame drawn is the first scene's
                WindowFactory.InstallAudio(gameHost!.Window, host.World);
                prepared.Failure?.Throw();
            }
            else
            {
                // show the window's first frame at once; the game's first scene loads after it
                gameHost?.Step();
                StartupTrace.Mark("first frame");
                if (gameHost != null) WindowFactory.InstallAudio(gameHost.Window, host.World);
                SetUp(host.World, parse.GetValue(_dev), language);
            }
            if (parse.GetValue(_testScene) is { } testScene && !RenderTestScenes.Show(host.World, testScene)) return 1;

            var status = 0;
            if (commands != null)
            {
                var result = new ScriptRunner(host).Run(commands);
                if (!result.Success)
                {
                    Console.Error.WriteLine(result.Message);
                    status = 1;
                }
            }
            if (frames is int n)
                for (var i = 0; i < n && !(gameHost?.ShouldStop ?? false) && !host.World.Application.QuitRequested; i++) host.Step();
            if (commands == null && frames == null && gameHost != null)
                gameHost.Run();

            if (screenshot != null && status == 0)
            {
                if (!host.SaveScreenshot(screenshot, out var why))
                {
                    Console.Error.WriteLine($"--screenshot {screenshot}: {why}");
                    status = 1;
                }
            }
            if (parse.GetValue(_windowShot) is { } windowShot && status == 0 && !WindowFactory.SaveWholeWindow(gameHost, windowShot))
                status = 1;
            host.Quit();
            if (host.World.StartRefused is { } refused)
            {
                Console.Error.WriteLine("The game cannot start: " + refused);
                return 1;
            }
            return status;
        }
        finally
        {
            // requests still on their way (the last analytics events) get a moment to arrive
            if (host.World.TryGetSystem<WebRequestSystem>() is { } requests && !requests.Drain(QuitDrain))
                Log.Info("quit: requests still in flight after 2 s were cut off");
            headlessHost?.Dispose();
            gameHost?.Dispose();
            // a player who started the game from the desktop sees no console: the reason it could
            // not start is shown in a small window once the game's own window has closed
            if (gameHost?.World.StartRefused is { } why)
            {
                var shown = StartupMessages.ChooseLanguage(language, dataDir, CultureInfo.CurrentUICulture);
                MessageWindow.Show(StartupMessages.CannotStart(options.ContentDir, shown, why), options.ContentDir);
            }
        }
    }

    /// <summary>How long a quitting game waits for its requests in flight.</summary>
    static readonly TimeSpan QuitDrain = TimeSpan.FromSeconds(2);

    /// <summary>The largest window side a display server takes (X11 sizes are 16-bit; GPUs stop at 16384).</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>A size no screen has is refused with a message; one larger than this screen is clamped when the window opens.</summary>
    internal static bool SizeInBounds(int w, int h, out string message)
    {
        message = "";
        if (w <= MaxWindowSide && h <= MaxWindowSide) return true;
        message = $"--window {w}x{h} is larger than any screen (each side at most {MaxWindowSide}); a size larger than your screen is fitted to it";
        return false;
    }

    internal static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out h)
               && w > 0 && h > 0;
    }
}

/// <summary>With ZEPHRIN_STARTUP_TRACE=1, prints how long each start-up step took since the process started.</summary>
internal static class StartupTrace
{
    static readonly bool On = Environment.GetEnvironmentVariable("ZEPHRIN_STARTUP_TRACE") == "1";

    public static void Mark(string step)
    {
        if (!On) return;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"startup: {since.TotalMilliseconds,6:0} ms  {step}");
    }
}

/// <summary>
/// With ZEPHRIN_REPORT_FIRST_FRAME=1 (the start-up benchmark), prints "first-content-frame" after
/// the first frame that drew an image, "main-form" after the first frame with the hangar's main
/// form shown, and the longest wait between two presented frames in between.
/// </summary>
internal static class StartupReport
{
    public static void Attach(GameHost host)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = -1, longest = 0, barStart = -1, barEnd = -1;
        float held = 0;
        bool content = false, main = false;
        host.FramePresented += () =>
        {
            if (main) return;
            var now = watch.Elapsed.TotalMilliseconds;
            if (content && last >= 0) longest = Math.Max(longest, now - last);
            if (content && last >= 0 && now - last > 40) StartupTrace.Mark($"frame gap {now - last:0} ms (bar {(barStart >= 0 ? "seen" : "not yet")}, ended {barEnd >= 0})");
            last = now;
            if (!content && host.Window.LastDrawList is { } list && HasImage(list))
            {
                content = true;
                Console.WriteLine("first-content-frame");
                StartupTrace.Mark($"first frame with content (GC paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms, gen2 {GC.CollectionCount(2)}, gen0 {GC.CollectionCount(0)}; JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms on all threads, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms on this one)");
            }
            if (barEnd < 0)
            {
                var bar = host.World.FindFirst<Vantor.PPLoadingPanel>();
                if (bar != null)
                {
                    if (barStart < 0) barStart = now;
                    held = bar.SecondsHeld;
                    if (bar.Finished) barEnd = now;
                }
                else if (barStart >= 0) barEnd = now; // the scene with the bar is gone
            }
            if (content && Vantor.FormMgr.Peek() is { } forms && forms.FormIsShow(Vantor.FormType.Normal, Vantor.FormNameConfig.MAIN_FORM))
            {
                main = true;
                var inv = CultureInfo.InvariantCulture;
                // the bar's designed length is what it ran minus the time it stood waiting
                var designedEnd = barStart < 0 || barEnd < 0 ? double.NaN : barEnd - held * 1000.0;
                // the veil that rises over the full bar before the switch is part of the design too
                Console.WriteLine($"main-form longest-frame-gap-ms {longest.ToString("0.0", inv)} bar-ms {(barEnd - barStart).ToString("0", inv)} bar-held-ms {(held * 1000).ToString("0", inv)} after-designed-bar-ms {(now - designedEnd).ToString("0", inv)} veil-in-ms {(Vantor.SceneFade.InSeconds * 1000).ToString("0", inv)}");
                StartupTrace.Mark("main form shown");
            }
        };
    }

    static bool HasImage(DrawList list)
    {
        foreach (var c in list.Commands) if (c.Kind == DrawKind.Quads && c.Texture != null) return true;
        return false;
    }
}

/// <summary>The executable's version text: the build's Version property (Directory.Build.props),
/// the same text `--version` prints.</summary>
public static class Versioning
{
    public static string Current { get; } = Read();

    static string Read()
    {
        var asm = typeof(Versioning).Assembly;
        var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
    }
}

/// <summary>The Windows package's Zephrin.exe is a windowed program (no console window of its
/// own); started from a terminal, it writes its output (--version, --help, the log) there.</summary>
internal static class WindowsConsole
{
    [System.Runtime.InteropServices.DllImport("kernel32.dll", SetLastError = true)]
    static extern bool AttachConsole(int processId);

    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    static extern IntPtr GetConsoleWindow();

    public static void AttachToParent()
    {
        // before anything touches Console, so its streams open on the parent's console
        if (OperatingSystem.IsWindows() && GetConsoleWindow() == IntPtr.Zero) AttachConsole(-1);
    }
}
