using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>Everything that can stand on an airfield slot: an airplane or an air-drop box.</summary>
public abstract class ItemInfo : BaseClass
{
    protected AirField? _airField;

    protected ItemInfo(Node gameObject) : base(gameObject) { }

    public AirField? GetAirField() => _airField;

    /// <summary>Empties the item's old slot in the record and makes the item belong to <paramref name="slot"/>.</summary>
    public void RestartSetAirField(AirField slot)
    {
        _airField?.DeleteItemInfo();
        _airField = slot;
    }

    /// <summary>Makes the item belong to <paramref name="slot"/> and empties that slot in the record.</summary>
    public virtual void SetNewAirFiled(AirField slot)
    {
        _airField = slot;
        slot.DeleteItemInfo();
    }

    /// <summary>Returns a dragged image to the item; nothing for a plain item.</summary>
    public virtual void BackCenter() { }

    /// <summary>Removes the item from the board (and its slot from the record).</summary>
    public abstract void Destory();

    /// <summary>True while the item is being removed (a merge in progress, an opened box).</summary>
    public virtual bool IsLeaving => false;
}
