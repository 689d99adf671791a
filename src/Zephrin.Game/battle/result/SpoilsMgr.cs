using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Battle;

/// <summary>
/// The battle spoils: the gold coins and air-drop boxes the squadron picked up, held here until a
/// result dialog pays them into the player record (<see cref="WinForm"/>, <see cref="FailedForm"/>).
/// One per game (<see cref="INSTANCE"/>), never saved: the spoils outlive a battle left through
/// the settings panel's home button and are paid with the next battle that ends in a dialog.
///
/// The battle's pick-ups call <see cref="AddGold"/> once per coin (with the value of one coin at
/// the moment it is collected, <c>PlayerMgr.GetGoldValue()</c>) and <see cref="AddDropBox"/> once
/// per box with the battle's own drop kind (7 or 8), which is mapped to the record's box kinds.
/// </summary>
public sealed class SpoilsMgr
{
    /// <summary>The battle's drop kind of a normal air-drop box (not the record's kind).</summary>
    public const int DROP_NORMAL_AIR_DROP = 7;
    /// <summary>The battle's drop kind of a gold air-drop box (not the record's kind).</summary>
    public const int DROP_GOLD_AIR_DROP = 8;

    // kinds in the order of their first pick-up, until the map is cleared
    readonly OrderedDictionary<AirDropType, int> _airDropTypeDic = new();
    BigInteger _tempGold = BigInteger.Zero;

    /// <summary>Run after every addition (the battle's counters follow it).</summary>
    public Action? RefreshItemAction;

    SpoilsMgr()
    {
        // scripted runs see the spoils in their dumps ("spoils": gold and boxes by kind, in order)
        if (World.Current is { } world) ScriptHooks.Of(world).AddDumpPart(FillDump);
    }

    void FillDump(JsonObject dump)
    {
        var boxes = new JsonArray();
        foreach (var (kind, count) in _airDropTypeDic) boxes.Add(new JsonObject { ["kind"] = (int)kind, ["count"] = count });
        dump["spoils"] = new JsonObject { ["gold"] = _tempGold.ToString(CultureInfo.InvariantCulture), ["boxes"] = boxes };
    }

    /// <summary>The spoils of the current game, created empty on first use.</summary>
    public static SpoilsMgr INSTANCE => WorldSingleton.Get(() => new SpoilsMgr());

    /// <summary>The record's box kind of a battle drop kind: 7 is a normal box, 8 a gold box,
    /// anything else no box (<see cref="AirDropType.None"/>). In the record 7 and 8 mean other
    /// things, which would be queued as boxes that never land.</summary>
    public static AirDropType BoxKindOfDrop(int dropItemsType) => dropItemsType switch
    {
        DROP_NORMAL_AIR_DROP => AirDropType.NormalAirDrop,
        DROP_GOLD_AIR_DROP => AirDropType.GoldAirDrop,
        _ => AirDropType.None,
    };

    /// <summary>One box picked up in the battle, by its battle drop kind (7 or 8). Any other kind
    /// is logged and ignored.</summary>
    public void AddDropBox(int dropItemsType)
    {
        var kind = BoxKindOfDrop(dropItemsType);
        if (kind == AirDropType.None)
        {
            Log.Warning($"SpoilsMgr.AddDropBox: drop kind {dropItemsType} is not an air-drop box; ignored");
            return;
        }
        AddDic(kind, 1);
    }

    /// <summary>Gold collected += <paramref name="count"/>, then <see cref="RefreshItemAction"/>.
    /// A negative amount is refused.</summary>
    public void AddGold(BigInteger count)
    {
        if (count.Sign < 0)
        {
            Log.Warning("SpoilsMgr.AddGold: refused a negative amount " + count);
            return;
        }
        _tempGold += count;
        Refresh();
    }

    /// <summary>Adds <paramref name="count"/> boxes of a record kind (a kind new to the map goes
    /// last), then <see cref="RefreshItemAction"/>. Only normal and gold boxes are spoils; other
    /// kinds and counts below 1 are logged and ignored.</summary>
    public void AddDic(AirDropType kind, int count)
    {
        if (kind is not (AirDropType.NormalAirDrop or AirDropType.GoldAirDrop))
        {
            Log.Warning($"SpoilsMgr.AddDic: {kind} is not a battle box; ignored");
            return;
        }
        if (count < 1)
        {
            Log.Warning($"SpoilsMgr.AddDic: refused {count} boxes of {kind}");
            return;
        }
        _airDropTypeDic[kind] = (int)Math.Min((long)SeeItem(kind) + count, int.MaxValue);
        Refresh();
    }

    /// <summary>Boxes of the kind collected so far (0 when none).</summary>
    public int SeeItem(AirDropType kind) => _airDropTypeDic.TryGetValue(kind, out var n) ? n : 0;

    /// <summary>The same as <see cref="SeeItem"/>; only reads.</summary>
    public int GetItem(AirDropType kind) => SeeItem(kind);

    /// <summary>Normal plus gold boxes collected so far.</summary>
    public int BoxCount => (int)Math.Min((long)SeeItem(AirDropType.NormalAirDrop) + SeeItem(AirDropType.GoldAirDrop), int.MaxValue);

    /// <summary>The box kinds with their counts, in first-pick-up order.</summary>
    public IReadOnlyList<KeyValuePair<AirDropType, int>> Boxes => _airDropTypeDic.ToArray();

    /// <summary>The gold collected so far, unchanged.</summary>
    public BigInteger SeeGold() => _tempGold;

    /// <summary>The gold collected so far; the collected gold becomes 0.</summary>
    public BigInteger GetGold()
    {
        var g = _tempGold;
        _tempGold = BigInteger.Zero;
        return g;
    }

    /// <summary>Hands every box kind, in first-pick-up order, to the record's pending air drops,
    /// then empties the boxes. The caller pays the gold right after:
    /// <c>PlayerMgr.AddGold(SpoilsMgr.GetGold())</c>.</summary>
    public void HoldAirDrop()
    {
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        foreach (var (kind, count) in _airDropTypeDic.ToArray()) player.AddCacheBox(kind, count);
        Clear();
    }

    /// <summary>Empties the boxes; the gold is kept.</summary>
    public void Clear() => _airDropTypeDic.Clear();

    /// <summary>Doubles every box count (kinds and order kept) and the gold. Does not run
    /// <see cref="RefreshItemAction"/>.</summary>
    public void MultipleRewards()
    {
        foreach (var kind in _airDropTypeDic.Keys.ToArray())
            _airDropTypeDic[kind] = (int)Math.Min((long)_airDropTypeDic[kind] * 2, int.MaxValue);
        _tempGold *= 2;
    }

    /// <summary>Pays everything into the player record, undoubled: the boxes, then the gold.</summary>
    internal void PayOut()
    {
        HoldAirDrop();
        StoreMgr.INSTANCE.GetPlayerMgr().AddGold(GetGold());
    }

    void Refresh()
    {
        var a = RefreshItemAction;
        if (a == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(a))
        {
            try { d(); }
            catch (Exception e) { World.ReportException(e, "spoils refresh " + d.Method.Name); }
        }
    }
}
