using Zephrin.Engine;

namespace Zephrin.Desktop;

/// <summary>Puts the layers together for one world: component types, resource providers,
/// text measuring, and the first scene.</summary>
internal static class Composition
{
    public static void Configure(World world)
    {
        Vantor.GameBoot.Configure();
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
    public static IHostWindow? Open(WorldOptions options, (int W, int H)? size)
    {
        Console.Error.WriteLine("this build has no window back end yet; run with --headless --frames N");
        return null;
    }
}
