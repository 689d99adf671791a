using System.Runtime.ExceptionServices;
using Zephrin.Engine;

namespace Zephrin.Desktop;

/// <summary>
/// A plain game run's world, set up on a worker thread while the window opens. Opening the window
/// holds the main thread for most of a start (about 0.2 s with software GL), and neither setting
/// the game up nor loading its first scene needs the window (textures reach the GPU when first
/// drawn), so the first frame after the window's backdrop already shows the loading screen. The
/// main thread takes the world over once the window is open (<see cref="GameHost(IHostWindow, World)"/>);
/// the worker has left it by then.
/// </summary>
internal sealed class EarlyWorld(World? world, ExceptionDispatchInfo? failure)
{
    /// <summary>The world, set up for the window and with its first scene loaded (null when it
    /// could not be made: <see cref="Failure"/> says why).</summary>
    public World? World { get; } = world;
    /// <summary>What the set-up threw, raised again on the main thread where the set-up belongs.</summary>
    public ExceptionDispatchInfo? Failure { get; } = failure;

    /// <summary>Sets the world up for the run that the first look at the command line's words
    /// read (<paramref name="start"/>); the main thread checks that the full parse reads the same
    /// before it runs the world, and closes it otherwise.</summary>
    public static Task<EarlyWorld> Begin(Cli.WindowStart start, Zephrin.Engine.Raylib.WindowPrelude prelude) =>
        Task.Run(() => Cli.PrepareWindowWorld(start, prelude));
}
