using System.Numerics;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>What the board's items share: the plane dragged and animating airplanes live in, the
/// drop-target finder and the form's rectangle (for converting drag deltas).</summary>
public sealed class MainFormPara
{
    public MainFormPara(Node movePlane, Func<Vector3, int, BaseClass?> nearestAirFieldFunc, RectTransform formRectt)
    {
        MovePlane = movePlane;
        NearestAirFieldFunc = nearestAirFieldFunc;
        FormRectt = formRectt;
    }

    /// <summary>"Form/AriFieldPlane/MovePlane".</summary>
    public Node MovePlane { get; }
    /// <summary>The drop target nearest to a world point, skipping the given slot index; null when none is within the drop radius.</summary>
    public Func<Vector3, int, BaseClass?> NearestAirFieldFunc { get; }
    /// <summary>The rectangle of the form root "Form".</summary>
    public RectTransform FormRectt { get; }
}
