using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Guides;

/// <summary>What the merge tutorial reads of the hangar board: the airplane standing on a slot
/// and the image the player drags.</summary>
internal static class GuideBoard
{
    /// <summary>The airplane on slot <paramref name="index"/> (its node and its drag copy), or null
    /// when the slot holds no airplane or the board does not show it.</summary>
    public static (Node Airplane, Node DragCopy)? AirplaneOn(int index)
    {
        if (!AirFieldControl.GetAirPlaneItems().TryGetValue(index, out var target) || target is not AirField slot) return null;
        if (slot.GetChildItemInfo() is not AirPlane airplane || !airplane.gameObject.IsAlive() || !airplane.DragCopy.IsAlive()) return null;
        return (airplane.gameObject, airplane.DragCopy);
    }
}
