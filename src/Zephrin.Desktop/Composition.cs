using Zephrin.Engine;

namespace Zephrin.Desktop;

/// <summary>Puts the layers together for one world: component types, resource providers,
/// text measuring, and the first scene.</summary>
internal static class Composition
{
    public static void Configure(World world)
    {
        Vantor.GameBoot.Configure();
        // every picture and sound the content folder does not supply is generated
        var art = Zephrin.Art.ArtResourceProvider.Install(world);
        if (!world.Application.IsHeadless)
            world.SetService(StartupArt.Work(art.Library, world.Application.StreamingAssetsPath));
        // the window installs its own measurer; headless runs measure with the same font file
        if (world.TextMeasurer is ApproximateTextMeasurer)
            world.TextMeasurer = Zephrin.Engine.Fonts.FontTextMeasurer.ForContent(world.Application.StreamingAssetsPath);
    }

    /// <summary>Loads the first scene (the loading-bar start scene), whose bootstrap starts the game.</summary>
    public static void Boot(World world)
    {
        Vantor.GameBoot.Boot(world);
        // while the bar runs, the methods the hangar needs are compiled ahead on a spare core
        if (world.TryGetSystem<Vantor.GameScenePreparation>() is { } preparation && Zephrin.Art.ArtLibrary.Shared.CacheDirectory is { } cache)
            preparation.Beginning += () => StartupJitProfile.Start(cache);
    }
}

/// <summary>
/// The start-up's art work on worker threads (<see cref="Zephrin.Art.ArtPreloader.Start"/>): the
/// images of the first screens (the loading scene and the hangar's main form, as their templates
/// name them) first, then the music, the images missing from the disk cache and the other
/// sounds. A plain game run begins it while the window opens.
/// </summary>
internal static class StartupArt
{
    static StartupWork? _begun;
    static Zephrin.Art.ArtLibrary? _library;
    static readonly object Gate = new();

    /// <summary>Begins the work for the shared library, before any world exists; and reads the
    /// game scene's and the forms' templates ahead (their first loads then only build nodes; the
    /// start scene is read ahead on a worker of its own: <see cref="PrefetchStartScene"/>). Does
    /// nothing when the game got there first.</summary>
    public static void Begin(string contentDir)
    {
        lock (Gate)
        {
            if (_begun != null) return;
            _library = Zephrin.Art.ArtLibrary.Shared;
            _begun = Start(_library, contentDir);
        }
        var forms = Path.Combine(contentDir, "Resources", "Form");
        var files = new List<string> { Path.Combine(contentDir, "Scenes", "GameScene.yaml") };
        try { if (Directory.Exists(forms)) files.AddRange(Directory.EnumerateFiles(forms, "*.yaml", SearchOption.TopDirectoryOnly)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        TemplateLoader.Prefetch(files);
    }

    /// <summary>Reads the start scene's template ahead, for the world set up while the window opens.</summary>
    public static void PrefetchStartScene(string contentDir) =>
        TemplateLoader.Prefetch(new[] { Path.Combine(contentDir, "Scenes", "PPLoading.yaml") });

    /// <summary>The work begun for <paramref name="library"/>, or a new start of it (then also
    /// the one a late <see cref="Begin"/> finds).</summary>
    public static StartupWork Work(Zephrin.Art.ArtLibrary library, string contentDir)
    {
        lock (Gate)
        {
            if (_begun != null && ReferenceEquals(_library, library)) return _begun;
            var work = Start(library, contentDir);
            if (_begun == null) { _begun = work; _library = library; }
            return work;
        }
    }

    static StartupWork Start(Zephrin.Art.ArtLibrary library, string contentDir) =>
        // half the cores: the window's software rasteriser and the game's own thread need the rest
        Zephrin.Art.ArtPreloader.Start(library, Math.Clamp(Environment.ProcessorCount / 2, 1, 6), FirstScreens(contentDir));

    static readonly System.Text.RegularExpressions.Regex ArtPath = new(@"UIForm/[A-Za-z0-9_/]+", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The image paths the loading scene and the first forms of the hangar name.</summary>
    public static List<string> FirstScreens(string contentDir)
    {
        var found = new List<string>();
        foreach (var file in new[] { "Scenes/PPLoading.yaml", "Resources/Form/InitForm.yaml", "Resources/Form/MainForm.yaml" })
        {
            try
            {
                var path = Path.Combine(contentDir, file);
                if (!File.Exists(path)) continue;
                foreach (System.Text.RegularExpressions.Match m in ArtPath.Matches(File.ReadAllText(path))) found.Add(m.Value);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* only the head start is lost */ }
        }
        return found;
    }
}

/// <summary>Opens the native window; null (with a message) when this build has none.</summary>
internal static class WindowFactory
{
    /// <summary>With <paramref name="quiet"/> a failure prints nothing (the caller tries again and reports).</summary>
    public static IHostWindow? Open(WorldOptions options, (int W, int H)? size, bool quiet = false, Zephrin.Engine.Raylib.WindowPrelude? prelude = null, Func<bool>? firstFrameReady = null)
    {
        try
        {
            return Zephrin.Engine.Raylib.RaylibWindow.Open(new Zephrin.Engine.Raylib.WindowOptions { Size = size, ContentDir = options.ContentDir, Prelude = prelude, FirstFrameReady = firstFrameReady });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            if (!quiet) Console.Error.WriteLine($"{e.Message}");
            return null;
        }
    }

    /// <summary>Gives the world the window's renderer and font measuring (before the first scene).</summary>
    public static void Install(IHostWindow window, World world) => window.InstallRenderer(world);

    /// <summary>Waits for the sound device (opened together with the window) before the game plays anything.</summary>
    public static void InstallAudio(IHostWindow window, World world) => window.InstallAudio(world);

    /// <summary>Saves the whole window, letterbox bars included.</summary>
    public static bool SaveWholeWindow(GameHost? host, string file)
    {
        if (host == null)
        {
            Console.Error.WriteLine($"--window-screenshot {file}: this run has no window");
            return false;
        }
        if (host.Window.SaveWindowScreenshot(file, host.World, out var why)) return true;
        Console.Error.WriteLine($"--window-screenshot {file}: {why}");
        return false;
    }
}
