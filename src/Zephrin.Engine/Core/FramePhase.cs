namespace Zephrin.Engine;

/// <summary>Where in the frame an engine system (<see cref="IFrameSystem"/>) steps. The phases
/// run in the order of <see cref="FrameOrder.Stages"/>: input → fixed steps (FixedUpdate, then
/// <see cref="FixedStep"/> systems such as triggers) → Update → <see cref="Tasks"/> →
/// <see cref="Tweens"/> → LateUpdate → <see cref="LateFrame"/> → end-of-frame destruction and
/// scene loads → <see cref="EndOfFrame"/> → render.</summary>
public enum FramePhase
{
    /// <summary>After the host's input events reached <see cref="World.Input"/> (the task frame
    /// clock, the pointer events of the event system).</summary>
    Input,
    /// <summary>Once per fixed step, after the components' FixedUpdate (the trigger contacts).</summary>
    FixedStep,
    /// <summary>After the components' Update (web-request completions, tasks).</summary>
    Tasks,
    /// <summary>After the tasks (the tween manager).</summary>
    Tweens,
    /// <summary>After the components' LateUpdate (sounds, save notices).</summary>
    LateFrame,
    /// <summary>After the end-of-frame destruction and scene load (the save scheduler).</summary>
    EndOfFrame,
}
