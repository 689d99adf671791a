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
internal sealed class EarlyWorld(World world, ExceptionDispatchInfo? failure)
{
    /// <summary>The world, set up for the window and with its first scene loaded.</summary>
    public World World { get; } = world;
    /// <summary>What the set-up threw, raised again on the main thread where the set-up belongs.</summary>
    public ExceptionDispatchInfo? Failure { get; } = failure;

    /// <summary>Sets the world up once the full parse of the command line agrees with the first
    /// look at its words (<paramref name="start"/>); null otherwise, and then no world is made.</summary>
    public static Task<EarlyWorld?> Begin(Task<(Cli Cli, System.CommandLine.ParseResult Parse)> parsing, Cli.WindowStart start,
        Task<Logging> logging, Zephrin.Engine.Raylib.WindowPrelude prelude) =>
        Task.Run(() =>
        {
            var (cli, parse) = parsing.Result;
            return cli.EarlyWindow(parse) == start ? cli.PrepareWindowWorld(parse, start.Language, logging, prelude) : null;
        });
}
