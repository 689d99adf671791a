using System.Globalization;
using Zephrin.Game.Services;

namespace Zephrin.Game.Hangar;

/// <summary>The player state as the analytics events' default parameters read it.</summary>
internal sealed class PlayerPointSource : IPointPlayerSource
{
    readonly PlayerMgr _player;
    public PlayerPointSource(PlayerMgr player) { _player = player; }
    public string GoldText => _player.GetGoldCount().ToString(CultureInfo.InvariantCulture);
    public int AirplaneMaxLevel => _player.GetPlayerMaxAirplaneID();
    public int CurrGameLevel => _player.GetGameLevel();
}
