using Zephrin.Engine;

namespace Vantor;

/// <summary>How the executable starts the game in a world.</summary>
public static class GameBoot
{
    /// <summary>The first scene of the build: the start scene with the loading bar.</summary>
    public const string FirstScene = nameof(PPLoading);

    /// <summary>Makes the game's component types known to templates and scenes.</summary>
    public static void Configure() => ComponentRegistry.RegisterAssembly(typeof(GameBoot).Assembly);

    /// <summary>Loads the first scene; its bootstrap node starts the game. In a window, the game
    /// scene's forms are prepared while the loading bar runs (<see cref="GameScenePreparation"/>).</summary>
    public static void Boot(World world)
    {
        using var _ = world.Enter();
        GameScenePreparation.InstallFor(world);
        world.LoadSceneNow(FirstScene);
    }
}
