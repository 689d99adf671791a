using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Guides;

/// <summary>What the merge tutorial reads of the hangar board: the airplane standing on a slot
/// and the image the player drags.</summary>
internal static class GuideBoard
{
    public const string SLOT_ROWS = "Form/AriFieldPlane/DisplayAirFieldPlane/";
    public const string DRAG_COPY = "RagAirPlaneCopy";
    static readonly string[] Rows = { "OneRow", "TwoRow", "ThreeRow" };

    /// <summary>The airplane on slot <paramref name="index"/> (its node and its drag copy), or null
    /// when the slot holds no airplane or the board does not show it.</summary>
    public static (Node Airplane, Node DragCopy)? AirplaneOn(int index)
    {
        var slots = StoreMgr.INSTANCE.GetPlayerMgr().GetAirFieldInfos();
        if (index < 0 || index >= slots.Count || !slots[index].IsAirPlane()) return null;
        var row = index / 4;
        if (row >= Rows.Length) return null;
        var anchor = FormMgr.GetInstance().SeekForm(FormType.Normal, FormNameConfig.MAIN_FORM)?.gameObject
            .Find(SLOT_ROWS + Rows[row] + "/AirField_" + (index + 1) + "/AirField");
        if (anchor == null) return null;
        foreach (var child in anchor.Children)
        {
            if (!child.ActiveSelf) continue;
            var copy = child.FindDeep(DRAG_COPY);
            if (copy != null) return (child, copy);
        }
        return null;
    }
}
