using System.Globalization;
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The player's gold: an arbitrary-precision balance, kept in the record as decimal text.
/// Every change announces the new balance and asks for a save.
/// </summary>
public sealed class Wallet
{
    readonly PlayerInfoEnityClass _record;
    readonly SaveScheduler _saving;
    BigInteger _gold;

    /// <param name="saving">asked for a write after every change, once the followers were told</param>
    internal Wallet(PlayerInfoEnityClass record, SaveScheduler saving)
    {
        _record = record;
        _saving = saving;
        _gold = GoldMath.ParseInteger(record.GoldCount);
    }

    /// <summary>The new balance, after every change and on <see cref="Announce"/>.</summary>
    public event Action<BigInteger>? Changed;

    public BigInteger Balance => _gold;

    /// <summary>Balance + n. A negative n is refused.</summary>
    public void Add(BigInteger n)
    {
        if (n.Sign < 0) { Log.Warning("AddGold: refused a negative amount " + n); return; }
        Set(_gold + n);
    }

    /// <summary>Takes n from the balance when it is enough (true); otherwise nothing changes (false).</summary>
    public bool Take(BigInteger n)
    {
        if (n.Sign < 0) { Log.Warning("SubtractionGold: refused a negative amount " + n); return false; }
        if (_gold < n) return false;
        Set(_gold - n);
        return true;
    }

    /// <summary>Tells the followers the current balance.</summary>
    public void Announce() => ModelEvents.Raise(Changed, _gold);

    void Set(BigInteger value)
    {
        _gold = value;
        _record.GoldCount = value.ToString(CultureInfo.InvariantCulture);
        Announce();
        _saving.Request();
    }
}
