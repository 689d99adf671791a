using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// Makes the switch from the loading bar to the hangar short in a window: while the loading
/// scene shows, it builds the form templates that the game scene's form manager loads when it is
/// created (<see cref="FormNameConfig.All"/>), one a frame, into the world's resource cache, where
/// the manager's own loads then find them. Building a template places nothing in the world and
/// draws no random number, so the game goes on as it would without it; only the switch frame,
/// under the veil, gets shorter.
/// It begins once the bar has taken its first step (the loading screen's first frames are its
/// own) and the art workers are done (a template's images come from their work), and it ends
/// when the game scene is there, done or not: what it did not reach, the manager builds itself.
/// Headless runs (tests, scripts) do without it, so they run exactly as they always did.
/// </summary>
public sealed class GameScenePreparation : IFrameSystem
{
    int _next;

    /// <summary>After the frame's tweens and late updates, so a bar that finished this frame has
    /// its veil set up first.</summary>
    public FramePhase Phase => FramePhase.LateFrame;

    /// <summary>The templates built so far, in order.</summary>
    public List<string> Prepared { get; } = new();

    /// <summary>True once every template is built or the loading scene is gone.</summary>
    public bool Ended { get; private set; }

    /// <summary>Raised once, on the frame the preparation begins (the executable starts its
    /// compile-ahead then).</summary>
    public event Action? Beginning;
    bool _begun;

    /// <summary>Adds the preparation to a windowed world; a headless one is left as it is.</summary>
    public static void InstallFor(World world)
    {
        if (world.Application.IsHeadless || world.TryGetSystem<GameScenePreparation>() != null) return;
        world.AddSystem(new GameScenePreparation());
    }

    public void Step(World world)
    {
        if (Ended) return;
        if (world.ActiveSceneName != GameBoot.FirstScene)
        {
            // the game scene came (or another start scene runs): the form manager loads the rest
            if (world.ActiveSceneName.Length > 0) Ended = true;
            return;
        }
        if (world.FindFirst<PPLoadingPanel>() is not { StepsTaken: > 0 } && !SceneFade.Running(world)) return;
        if (world.TryService<StartupWork>() is { IsDone: false }) return;
        if (!_begun)
        {
            _begun = true;
            try { Beginning?.Invoke(); }
            catch (Exception e) { World.ReportException(e, "start of the game scene's preparation"); }
        }
        var paths = FormNameConfig.All;
        while (_next < paths.Count)
        {
            var path = paths[_next++];
            if (string.IsNullOrEmpty(path)) continue;
            world.Resources.Load<Node>(path);
            Prepared.Add(path);
            return;
        }
        Ended = true;
    }
}
