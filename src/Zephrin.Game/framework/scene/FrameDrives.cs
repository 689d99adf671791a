using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// The update order (<see cref="UpdateOrderAttribute"/>) of the game's own frame drives: every
/// frame the scene dispatcher steps the scene object (its update list: timers, action sequences,
/// framework objects; then its queued events), then the game manager runs its frame step (the
/// online-time controller), then the form manager forwards the frame to the visible forms. They
/// run before the other components' Update, whichever node was created first (the persistent
/// game manager is older than the game scene's dispatcher).
/// </summary>
public static class FrameDrives
{
    /// <summary><see cref="Vantor.SceneDispatcher"/>: the scene object's update.</summary>
    public const int SceneDispatcher = -300;
    /// <summary><see cref="Vantor.GameManager"/>: its frame step.</summary>
    public const int GameManager = -200;
    /// <summary><see cref="Vantor.FormMgr"/>: the forms' Updata, FixedUpdata and LateUpdata.</summary>
    public const int FormMgr = -100;
}
