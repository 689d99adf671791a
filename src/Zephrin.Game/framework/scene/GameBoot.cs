using Zephrin.Engine;

namespace Vantor;

/// <summary>How the executable starts the game in a world.</summary>
public static class GameBoot
{
    /// <summary>The first scene of the build: the start scene with the loading bar.</summary>
    public const string FirstScene = nameof(PPLoading);

    /// <summary>Makes the game's component types known to templates and scenes.</summary>
    public static void Configure() => ComponentRegistry.RegisterAssembly(typeof(GameBoot).Assembly);

    /// <summary>What <see cref="Configure"/> and the first two scenes' bootstraps look up by
    /// reflection (the component types, the scene classes), done ahead on any thread: the lookups
    /// are cached for the process and touch no world. Start-up runs it while the window opens.</summary>
    public static void Prepare()
    {
        Configure();
        SceneController.FindClass(FirstScene);
        SceneController.FindClass(nameof(GameScene));
    }

    /// <summary>Loads the first scene; its bootstrap node starts the game. In a window, the game
    /// scene's forms are prepared while the loading bar runs (<see cref="GameScenePreparation"/>).</summary>
    public static void Boot(World world)
    {
        using var _ = world.Enter();
        GameScenePreparation.InstallFor(world);
        world.LoadSceneNow(FirstScene);
    }
}
