namespace Zephrin.Game.Hangar;

/// <summary>Kinds of air drop. A box standing on a slot is recorded with its kind as the slot state.</summary>
public enum AirDropType
{
    None = -1,
    NormalAirDrop = 2,
    GoldAirDrop = 3,
    AdAirDrop = 5,
    AirplaneAriDrop = 6,
    PP = 7,
    Am = 8,
}
