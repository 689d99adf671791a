namespace Zephrin.Engine;

/// <summary>One stage of a world's frame (<see cref="FrameOrder.Stages"/>).</summary>
public enum FrameStage
{
    /// <summary>The host's input events of this frame reach <see cref="World.Input"/>.</summary>
    Input,
    /// <summary>The <see cref="FramePhase.Input"/> systems: the task runner counts the frame, the
    /// event system turns the pointer input into enter/down/up/click/drag events (a button's
    /// click handlers run here).</summary>
    InputSystems,
    /// <summary>Start of the components enabled since the previous Start stage.</summary>
    Start,
    /// <summary>As many 50 Hz fixed steps as the frame's time holds (at most
    /// <see cref="TimeState.MaxFixedStepsPerFrame"/>), each: FixedUpdate of the components, then
    /// the <see cref="FramePhase.FixedStep"/> systems (trigger enter/stay/exit).</summary>
    FixedSteps,
    /// <summary>Update of the components, by <see cref="UpdateOrderAttribute"/> order, then in
    /// the order they were enabled.</summary>
    Update,
    /// <summary>The <see cref="FramePhase.Tasks"/> systems: web-request completions, then tasks.</summary>
    Tasks,
    /// <summary>The <see cref="FramePhase.Tweens"/> systems: the tween manager.</summary>
    Tweens,
    /// <summary>LateUpdate of the components, in the same order as Update.</summary>
    LateUpdate,
    /// <summary>The <see cref="FramePhase.LateFrame"/> systems (sound, save notices).</summary>
    LateFrame,
    /// <summary>The nodes and components destroyed during the frame go (OnDisable, OnDestroy),
    /// then a requested scene replaces the current one.</summary>
    Destruction,
    /// <summary>The <see cref="FramePhase.EndOfFrame"/> systems (the save scheduler).</summary>
    EndOfFrame,
    /// <summary>The key-value preferences are written when they changed.</summary>
    Preferences,
}

/// <summary>The order in which a world runs one frame. The host draws the frame after the last
/// stage.</summary>
public static class FrameOrder
{
    static readonly FrameStage[] Order =
    {
        FrameStage.Input,
        FrameStage.InputSystems,
        FrameStage.Start,
        FrameStage.FixedSteps,
        FrameStage.Start, // components enabled during the fixed steps start before their first Update
        FrameStage.Update,
        FrameStage.Tasks,
        FrameStage.Tweens,
        FrameStage.LateUpdate,
        FrameStage.LateFrame,
        FrameStage.Destruction,
        FrameStage.EndOfFrame,
        FrameStage.Preferences,
    };

    /// <summary>The stages of one frame, first to last.</summary>
    public static IReadOnlyList<FrameStage> Stages => Order;

    internal static FrameStage[] StageArray => Order;
}
