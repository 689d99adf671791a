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
        {
            // the music and the images missing from the disk cache are made on worker threads
            // while the loading bar runs (it waits for them); the loading scene's own few images
            // are drawn on this thread as it first shows them
            var threads = Math.Max(1, Environment.ProcessorCount - 2);
            world.SetService(Zephrin.Art.ArtPreloader.Start(art.Library, threads));
        }
        // the window installs its own measurer; headless runs measure with the same font file
        if (world.TextMeasurer is ApproximateTextMeasurer)
            world.TextMeasurer = Zephrin.Engine.Raylib.Text.FontTextMeasurer.ForContent(world.Application.StreamingAssetsPath);
    }

    /// <summary>Loads the first scene (the loading-bar start scene), whose bootstrap starts the game.</summary>
    public static void Boot(World world)
    {
        Vantor.GameBoot.Boot(world);
    }
}

/// <summary>Opens the native window; null (with a message) when this build has none.</summary>
internal static class WindowFactory
{
    /// <summary>With <paramref name="quiet"/> a failure prints nothing (the caller tries again and reports).</summary>
    public static IHostWindow? Open(WorldOptions options, (int W, int H)? size, bool quiet = false)
    {
        try
        {
            return Zephrin.Engine.Raylib.RaylibWindow.Open(new Zephrin.Engine.Raylib.WindowOptions { Size = size, ContentDir = options.ContentDir });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            if (!quiet) Console.Error.WriteLine($"{e.Message}");
            return null;
        }
    }

    /// <summary>Gives the world the window's renderer, font measuring and audio device (before the first scene).</summary>
    public static void Install(IHostWindow window, World world)
    {
        if (window is Zephrin.Engine.Raylib.RaylibWindow w) w.Install(world, waitForAudio: false);
    }

    /// <summary>Waits for the sound device (opened together with the window) before the game plays anything.</summary>
    public static void InstallAudio(IHostWindow window, World world)
    {
        if (window is Zephrin.Engine.Raylib.RaylibWindow w) w.InstallAudio(world);
    }

    /// <summary>Saves the whole window, letterbox bars included.</summary>
    public static bool SaveWholeWindow(GameHost? host, string file)
    {
        if (host?.Window is not Zephrin.Engine.Raylib.RaylibWindow w)
        {
            Console.Error.WriteLine($"--window-screenshot {file}: this run has no window");
            return false;
        }
        if (w.SaveWindowScreenshot(file, host.World, out var why)) return true;
        Console.Error.WriteLine($"--window-screenshot {file}: {why}");
        return false;
    }
}
