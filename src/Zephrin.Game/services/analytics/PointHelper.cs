using Vantor;
using Zyn;

namespace Zephrin.Game.Services;

/// <summary>What the default analytics parameters are read from: the player state.</summary>
public interface IPointPlayerSource
{
    /// <summary>The player's gold as full decimal text (never abbreviated).</summary>
    string GoldText { get; }
    /// <summary>The highest airplane level the player has owned.</summary>
    int AirplaneMaxLevel { get; }
    /// <summary>The stored game level: the number of levels won.</summary>
    int CurrGameLevel { get; }
}

/// <summary>
/// One call per analytics event, with the usual parameter sets. The default parameters
/// ("gold_coin", "airplane_max_level", "curr_game_level") are read at call time from the player
/// state (<see cref="Zephrin.Game.Hangar.PlayerMgr"/>, or a source installed with
/// <see cref="UsePlayer"/>); before the player record exists they are left out (an event never
/// carries made-up values). Nothing here fails towards the caller.
/// </summary>
public static class PointHelper
{
    sealed class Holder { public IPointPlayerSource? Player; public bool Told; }

    static Holder H => WorldSingleton.Get(() => new Holder());

    /// <summary>Installs (or, with null, removes) the player state the default parameters come from.</summary>
    public static void UsePlayer(IPointPlayerSource? player) => H.Player = player;

    /// <summary>The player state the parameters come from: the installed one, else the hangar's
    /// player manager once it exists.</summary>
    public static IPointPlayerSource? Player
    {
        get
        {
            var h = H;
            if (h.Player != null) return h.Player;
            var mgr = Zephrin.Engine.World.Current?.TryService<Zephrin.Game.Hangar.StoreMgr>()?.PeekPlayerMgr();
            return mgr == null ? null : new HangarPlayer(mgr);
        }
    }

    sealed class HangarPlayer(Zephrin.Game.Hangar.PlayerMgr mgr) : IPointPlayerSource
    {
        public string GoldText => mgr.GetGoldCount().ToString(System.Globalization.CultureInfo.InvariantCulture);
        public int AirplaneMaxLevel => mgr.GetPlayerMaxAirplaneID();
        public int CurrGameLevel => mgr.GetGameLevel();
    }

    static IPointPlayerSource? PlayerOrTell()
    {
        var h = H;
        var p = Player;
        if (p == null && !h.Told)
        {
            h.Told = true;
            Log.Info("analytics: no player state yet, events go without the player's parameters");
        }
        return p;
    }

    /// <summary>A new map with "gold_coin" (text), "airplane_max_level" and "curr_game_level" (integers), in this order.</summary>
    public static Dictionary<string, object> GetDefaultDic()
    {
        var dic = new Dictionary<string, object>(StringComparer.Ordinal);
        var p = PlayerOrTell();
        if (p == null) return dic;
        dic[nameof(PointConfig.KeyName.gold_coin)] = p.GoldText;
        dic[nameof(PointConfig.KeyName.airplane_max_level)] = p.AirplaneMaxLevel;
        dic[nameof(PointConfig.KeyName.curr_game_level)] = p.CurrGameLevel;
        return dic;
    }

    /// <summary>The parameters of "loadingend": "gold_coin" (text) and "curr_game_level" (integer).</summary>
    public static Dictionary<string, object> GetLoadingDic()
    {
        var dic = new Dictionary<string, object>(StringComparer.Ordinal);
        var p = PlayerOrTell();
        if (p == null) return dic;
        dic[nameof(PointConfig.KeyName.gold_coin)] = p.GoldText;
        dic[nameof(PointConfig.KeyName.curr_game_level)] = p.CurrGameLevel;
        return dic;
    }

    public static void SendPoint(IDictionary<string, object> dic, string eventName) => DataAnalytics.Instance.SendEvent(eventName, dic);

    public static void SendNullPoint(string eventName) => SendPoint(new Dictionary<string, object>(), eventName);

    public static void SendDefaultPoint(string eventName) => SendPoint(GetDefaultDic(), eventName);

    /// <summary>A rewarded feature's event: one integer field <paramref name="key"/> = the ad counter after its increment.</summary>
    public static void SendAdCounterPoint(string eventName, PointConfig.KeyName key, int counter)
        => SendPoint(new Dictionary<string, object> { [key.ToString()] = counter }, eventName);
}
