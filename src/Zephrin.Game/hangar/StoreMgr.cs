using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Owner of the long-lived game managers. Its creation builds, in this order, the level table
/// (<see cref="LevelDataMgr"/>), the player record (<see cref="PlayerMgr"/>), the boss tables
/// (<see cref="BossMgr"/>) and the reward-counter archive (<see cref="StroePPOrAMMgr"/>).
/// One per world.
/// </summary>
public sealed class StoreMgr
{
    LevelDataMgr? _levelDataMgr;
    PlayerMgr? _playerMgr;
    BossMgr? _bossMgr;
    StroePPOrAMMgr? _stroePPOrAMMgr;

    StoreMgr() { }

    /// <summary>The current world's instance, created (with its managers) on first use.</summary>
    public static StoreMgr INSTANCE
    {
        get
        {
            var s = WorldSingleton.Peek<StoreMgr>();
            if (s != null) return s;
            s = new StoreMgr();
            // registered before the managers are made, so a manager that asks for StoreMgr while
            // being created gets this one instead of a second
            WorldSingleton.Set(s);
            var w = World.Current!;
            try
            {
                s._levelDataMgr = new LevelDataMgr();
                s._playerMgr = new PlayerMgr(w);
                s._bossMgr = new BossMgr();
                s._stroePPOrAMMgr = new StroePPOrAMMgr();
                // the game manager records the departure and writes the data model on pause and
                // quit, and steps the online time every frame
                var player = s._playerMgr;
                // the analytics events' default parameters come from the player state
                // (unless one was installed already, as a test does)
                if (Zephrin.Game.Services.PointHelper.Player == null) Zephrin.Game.Services.PointHelper.UsePlayer(new PlayerPointSource(player));
                GameManager.Departure += player.AlterCurrOfflineTime;
                GameManager.Departure += () => DataManager.Instance.Save();
                GameManager.FrameStep += () => OnlineControl.INSTANCE.Update();
            }
            catch
            {
                WorldSingleton.Set<StoreMgr>(null);
                throw;
            }
            return s;
        }
    }

    /// <summary>Forces the creation (start-up calls it); does nothing else.</summary>
    public void Init() { }

    public LevelDataMgr GetLevelDataMgr() => _levelDataMgr ?? throw NotYet(nameof(LevelDataMgr));
    public PlayerMgr GetPlayerMgr() => _playerMgr ?? throw NotYet(nameof(PlayerMgr));
    public BossMgr GetBossMgr() => _bossMgr ?? throw NotYet(nameof(BossMgr));
    public StroePPOrAMMgr GetStroePPOrAMMgr() => _stroePPOrAMMgr ?? throw NotYet(nameof(StroePPOrAMMgr));

    internal PlayerMgr? PeekPlayerMgr() => _playerMgr;

    static InvalidOperationException NotYet(string what) => new($"{what} is asked for while StoreMgr is still creating its managers");
}
