using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The store side of the player record: one record per airplane of the table with its store
/// state (locked, for one or two ads, buyable) and its purchase count, which drives the price.
/// </summary>
public sealed class StoreRecords
{
    readonly PlayerInfoEnityClass _record;
    readonly AirplaneTable _table;
    readonly SaveScheduler _saving;

    /// <param name="saving">asked for a write after a repair of the records</param>
    internal StoreRecords(PlayerInfoEnityClass record, AirplaneTable table, SaveScheduler saving)
    {
        _record = record;
        _table = table;
        _saving = saving;
    }

    /// <summary>An airplane id whose store state changed.</summary>
    public event Action<int>? StateChanged;
    /// <summary>An airplane id that was just bought.</summary>
    public event Action<int>? Bought;

    /// <summary>The record of an airplane, or null. When the table has the airplane but the
    /// records lack it, the missing records are added (the player's store progress is kept) and
    /// the new record is returned.</summary>
    public AirplaneInfo? Find(int id)
    {
        foreach (var a in _record.AirplaneGoldRecords) if (a.AirplaneId == id) return a;
        if (_table.Find(id) == null) return null;
        var existing = _record.AirplaneGoldRecords.ToDictionary(a => a.AirplaneId);
        var rebuilt = new List<AirplaneInfo>();
        foreach (var fresh in PlayerControlMgr.CreateAirplaneRecords(_table))
            rebuilt.Add(existing.TryGetValue(fresh.AirplaneId, out var kept) ? kept : fresh);
        _record.AirplaneGoldRecords = rebuilt;
        Log.Warning($"store records lacked airplane {id} of the table; added the missing records");
        _saving.Request();
        return rebuilt.FirstOrDefault(a => a.AirplaneId == id);
    }

    /// <summary>The current purchase price: base × rate^(purchases + 1); 0 without a record.</summary>
    public BigInteger Price(int id)
    {
        var info = Find(id);
        return info == null ? BigInteger.Zero : GoldMath.Price(info.GetGold(), info.GoldRato, info.NumberOfPurchases);
    }

    /// <summary>The base price (also the sell price); 0 without a record.</summary>
    public BigInteger BasePrice(int id) => Find(id)?.GetGold() ?? BigInteger.Zero;

    /// <summary>Charges the current price from <paramref name="wallet"/> and counts the purchase;
    /// false (nothing charged) when the record is missing or the gold is not enough.</summary>
    public bool Buy(int id, Wallet wallet)
    {
        var price = Price(id);
        var info = Find(id);
        if (info == null || !wallet.Take(price)) return false;
        info.NumberOfPurchases++;
        ModelEvents.Raise(Bought, id);
        return true;
    }

    /// <summary>Makes an airplane buyable.</summary>
    public void Unlock(int id)
    {
        var info = Find(id);
        if (info == null) return;
        info.StoreState = AirplaneInfo.STATE_UNLOCK;
        Log.Info("解锁:" + id + "  " + info.StoreState);
        ModelEvents.Raise(StateChanged, id);
    }

    /// <summary>The record with the largest airplane id (the first among equals), or null.</summary>
    public AirplaneInfo? Highest()
    {
        AirplaneInfo? best = null;
        foreach (var a in _record.AirplaneGoldRecords) if (best == null || a.AirplaneId > best.AirplaneId) best = a;
        return best;
    }

    /// <summary>The store follows a new highest level <paramref name="m"/>: every level up to
    /// m - 3 becomes buyable, m - 2 and m - 1 are offered for one and two ads.</summary>
    internal void FollowHighest(int m)
    {
        var distance = PlayerConfig.STORE_RESTRICTIONS;
        if (m - distance < 1) return;
        for (var id = m; id >= 1; id--)
        {
            var info = _record.AirplaneGoldRecords.FirstOrDefault(a => a.AirplaneId == id);
            if (info == null || !info.IsLock()) continue;
            if (id <= m - distance) info.StoreState = AirplaneInfo.STATE_UNLOCK;
            else if (id == m - 1) info.StoreState = AirplaneInfo.STATE_LOCK_TWO_AD;
            else if (id == m - 2) info.StoreState = AirplaneInfo.STATE_LOCK_ONE_AD;
            ModelEvents.Raise(StateChanged, id);
        }
    }
}
