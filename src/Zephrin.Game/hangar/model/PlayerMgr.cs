using System.Globalization;
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The player's state and the one face the rest of the game sees: gold (<see cref="Wallet"/>),
/// the twelve airfield slots and the drop rules (<see cref="Board"/>), the store records
/// (<see cref="StoreRecords"/>), the level reached, the double-speed time, the pending air drops
/// and the departure time. Loads the record at creation and announces every change through its
/// events; writes go through the <see cref="SaveScheduler"/> (at the end of the frame, at most
/// once every 4 seconds, quit writes at once).
/// Reached through <c>StoreMgr.INSTANCE.GetPlayerMgr()</c>.
/// </summary>
public sealed class PlayerMgr
{
    /// <summary>Least time between two writes of the record.</summary>
    public const double SAVE_INTERVAL_SECONDS = SaveScheduler.SAVE_INTERVAL_SECONDS;

    readonly World _world;
    readonly AirplaneTable _table;
    readonly PlayerInfoEnityClass _record;
    readonly Wallet _wallet;
    readonly Board _board;
    readonly StoreRecords _store;
    readonly SaveScheduler _saving;
    readonly AirDropQueue _airDrops;
    bool _incomeSaturationLogged;
    BigInteger _heldOffLineIncome;

    // ---- events (subscribers run in subscription order, inside the changing operation) ----

    /// <summary>A new highest airplane level (raised by <see cref="AddAirplane"/>).</summary>
    public event Action<int>? PlayerMaxAirplaneIdAction { add => _board.HighestReached += value; remove => _board.HighestReached -= value; }
    /// <summary>The new gold balance, after every gold change and on <see cref="GetRefreshGoldAction"/>.</summary>
    public event Action<BigInteger>? RefreshGoldAction { add => _wallet.Changed += value; remove => _wallet.Changed -= value; }
    /// <summary>Slot index and a value: the new level for <see cref="AddAirplane"/>, the slot's previous state for <see cref="DelAirplane"/>.</summary>
    public event Action<int, int>? RefreshAirplaneAction { add => _board.SlotChanged += value; remove => _board.SlotChanged -= value; }
    /// <summary>The board's gold per second (boost not included).</summary>
    public event Action<decimal>? RefreshTaxRevenueAction;
    /// <summary>The levels passed, after <see cref="AlterAddGameLevel"/>.</summary>
    public event Action<int>? RefreshGameLevelAction;
    /// <summary>An airplane id whose store state changed.</summary>
    public event Action<int>? UnlockStroeAirplaneAction { add => _store.StateChanged += value; remove => _store.StateChanged -= value; }
    /// <summary>An airplane id that was just bought.</summary>
    public event Action<int>? RefreshAiplaneGoldAction { add => _store.Bought += value; remove => _store.Bought -= value; }
    /// <summary>Remaining double-speed seconds, after <see cref="SubtractionOneSecondTimer"/>.</summary>
    public event Action<float>? DoubleTaxTimeAction;

    internal PlayerMgr(World world)
    {
        _world = world;
        // 1. the airplane table
        _table = new AirplaneTable(HangarPlatform.Current.ReadTable("PlanesInfo"));
        // 2. the save, or a new game
        // a save the table cannot read throws StartRefusedException here, before anything is written
        var (record, source, repairs) = PlayerSaveFile.Load(HangarFiles.FullPlayerPath, _table);
        _record = record ?? PlayerControlMgr.CreateNewRecord(_table);
        // 3. the last write is "now": the first writes after start are spaced as well
        _saving = new SaveScheduler(world, _record);
        _wallet = new Wallet(_record, _saving);
        _board = new Board(_record, _table);
        _store = new StoreRecords(_record, _table, _saving);
        _airDrops = new AirDropQueue(_record, _saving);
        if (record == null || repairs > 0 || source == PlayerSaveFile.Source.RestoredFromBackup) SaveArchive();
        // 4. the store follows the highest level
        _board.HighestReached += _store.FollowHighest;

        // a data folder that cannot be written is told to the player, not only to the log
        Zyn.SaveProblemNotice.Install(world);
        // on quit: income shown by the welcome-back dialog and not yet claimed is paid (undoubled),
        // and a write waiting for its window is made at once (the game manager, when there is
        // one, then records the departure and writes again)
        world.Application.Quitting += OnQuitting;
    }

    /// <summary>The live record (read it; change it only through the operations).</summary>
    public PlayerInfoEnityClass Record => _record;
    /// <summary>The airplane table.</summary>
    public AirplaneTable Table => _table;
    /// <summary>The gold.</summary>
    public Wallet Wallet => _wallet;
    /// <summary>The slots and the drop rules.</summary>
    public Board Board => _board;
    /// <summary>The store records.</summary>
    public StoreRecords Store => _store;
    /// <summary>The air drops earned and not landed yet.</summary>
    public AirDropQueue AirDrops => _airDrops;
    /// <summary>When the record is written.</summary>
    public SaveScheduler Saving => _saving;

    // ---- gold ------------------------------------------------------------------------------

    public BigInteger GetGoldCount() => _wallet.Balance;

    public void AddGold(ulong n) => AddGold(new BigInteger(n));

    /// <summary>Balance + n, then the gold change (event and save). A negative n is refused.</summary>
    public void AddGold(BigInteger n) => _wallet.Add(n);

    public bool SubtractionGold(ulong n) => SubtractionGold(new BigInteger(n));

    /// <summary>Takes n from the balance when it is enough (true); otherwise nothing changes (false).</summary>
    public bool SubtractionGold(BigInteger n) => _wallet.Take(n);

    /// <summary>Raises <see cref="RefreshGoldAction"/> with the current balance.</summary>
    public void GetRefreshGoldAction() => _wallet.Announce();

    // ---- airplanes and prices --------------------------------------------------------------

    /// <summary>The store record of an airplane, or null. When the table has the airplane but the
    /// records lack it, the missing records are added (the player's store progress is kept) and
    /// the new record is returned.</summary>
    public AirplaneInfo? GetAirplaneInfo(int id) => _store.Find(id);

    /// <summary>The current purchase price: base × rate^(purchases + 1); 0 without a record.</summary>
    public BigInteger GetAirplaneCost(int id) => _store.Price(id);

    /// <summary>The base price (also the sell price); 0 without a record.</summary>
    public BigInteger GetAirplaneOriginalPrice(int id) => _store.BasePrice(id);

    /// <summary>Charges the current price and counts the purchase; false (nothing charged) when the
    /// record is missing or the gold is not enough. Does not place the airplane.</summary>
    public bool BuyAirplane(int id) => _store.Buy(id, _wallet);

    /// <summary>Makes an airplane buyable in the store.</summary>
    public void AlterAirplaneUnLock(int id) => _store.Unlock(id);

    /// <summary>The table rows for ids 1 to the largest id (an empty row for a missing id).</summary>
    public List<Dictionary<string, string>> GetAllAirplaneInfo()
    {
        var list = new List<Dictionary<string, string>>();
        for (var id = 1; id <= GetMaxAirplaneID(); id++) list.Add(_table.Find(id) ?? new Dictionary<string, string>());
        return list;
    }

    public int GetMaxAirplaneID() => _table.MaxId;

    /// <summary>The table row of the largest id, or null.</summary>
    public Dictionary<string, string>? GetMaxAirplaneInfoDic() => _table.Find(_table.MaxId);

    /// <summary>The store record with the largest airplane id (the first among equals), or null.</summary>
    public AirplaneInfo? GetMaxAirplaneInfoList() => _store.Highest();

    Dictionary<string, string>? RowOrLog(int id)
    {
        var row = _table.Find(id);
        if (row == null) Log.Error("没有找到该编号的飞机:" + id + "     csv大小:" + _table.Count);
        return row;
    }

    /// <summary>(Name, Desc) of the airplane, or null when the table has no such airplane.</summary>
    public (string Name, string Desc)? GetAirplaneNameAndDesc(int id)
    {
        var row = RowOrLog(id);
        if (row == null) return null;
        return (AirplaneTable.Cell(row, AirplaneTable.Name) ?? "", AirplaneTable.Cell(row, AirplaneTable.Desc) ?? "");
    }

    /// <summary>(gold per lap, lap seconds) of the airplane; text that does not parse gives 0; null without a row.</summary>
    public (BigInteger Earning, float EarningTime)? GetAirplaneTaxRevenue(int id)
    {
        var row = RowOrLog(id);
        if (row == null) return null;
        return (AirplaneTable.CellInteger(row, AirplaneTable.Earning), AirplaneTable.CellFloat(row, AirplaneTable.EarningTime));
    }

    /// <summary>Attack of the airplane; 0 without a row.</summary>
    public float GetAirplaneAttack(int id)
    {
        var row = RowOrLog(id);
        return row == null ? 0f : AirplaneTable.CellFloat(row, AirplaneTable.Atk);
    }

    /// <summary>(Atk, AtkSpeed, Numbe) of the airplane, or null without a row.</summary>
    public (float Atk, float AtkSpeed, float Numbe)? GetAirplaneAttackInfo(int id)
    {
        var row = RowOrLog(id);
        if (row == null) return null;
        return (AirplaneTable.CellFloat(row, AirplaneTable.Atk), AirplaneTable.CellFloat(row, AirplaneTable.AtkSpeed), AirplaneTable.CellFloat(row, AirplaneTable.Numbe));
    }

    public int GetPlayerMaxAirplaneID() => _record.PlayerMaxAirplaneId;

    // ---- slots ------------------------------------------------------------------------------

    /// <summary>The slot list (live).</summary>
    public List<AirFieldInfo> GetAirFieldInfos() => _record.AirFieldInfos;

    /// <summary>Puts an airplane on an open empty slot. True when it is a new highest level
    /// (<see cref="PlayerMaxAirplaneIdAction"/> is raised before <see cref="RefreshAirplaneAction"/>).</summary>
    public bool AddAirplane(int index, int id)
    {
        if (_board.Place(index, id) is not bool newHighest) return false;
        GetTaxRevenue();
        SaveArchive();
        return newHighest;
    }

    /// <summary>Puts an air-drop box (2, 3 or 5) on an open empty slot; returns the slot, or null. No event, no save.</summary>
    public AirFieldInfo? AddAirdrop(int index, int kind) => _board.PlaceBox(index, kind);

    public AirFieldInfo? AddAirdrop(int index, AirDropType kind) => AddAirdrop(index, (int)kind);

    /// <summary>Empties a slot whatever it held; raises <see cref="RefreshAirplaneAction"/>(index, previous state).</summary>
    public void DelAirplane(int index)
    {
        _board.Clear(index);
        GetTaxRevenue();
        SaveArchive();
    }

    /// <summary>Opens a locked slot (any other slot keeps its content), saves and sends "newda".</summary>
    public void UnlockAirField(int index)
    {
        if (!_board.Unlock(index)) return;
        SaveArchive();
        HangarPlatform.Current.SendEvent("newda");
    }

    public AirFieldInfo? GetVoidAirFieldInfo() => _board.FirstFree();

    public AirFieldInfo? GetMaxPlane() => _board.HighestSlot();

    /// <summary>(slot index, level) of the highest airplane on the board, or null.</summary>
    public (int Index, int Level)? GetAirFiledMaxAirplaneID()
    {
        var s = _board.HighestSlot();
        return s == null ? null : (s.Num, s.AirPlaneId);
    }

    public Dictionary<int, int> GetAiprlaneIdAndCount() => _board.CountByLevel();

    // ---- pending air drops -----------------------------------------------------------------

    /// <summary>Adds drops to the pending queue (a count below 1 counts as 1; PP and Am are capped at 50).</summary>
    public void AddCacheBox(int kind, int count) => _airDrops.Add(kind, count);

    public void AddCacheBox(AirDropType kind, int count) => AddCacheBox((int)kind, count);

    /// <summary>Takes one pending drop that may land now (never PP or Am), or <see cref="AirDropType.None"/>
    /// when no slot is free or nothing is pending. Saved with the next write.</summary>
    public AirDropType GetAirDropNoPPOrAm() => _board.FirstFree() == null ? AirDropType.None : _airDrops.TakeLandable();

    public int GetAirDropCount(int kind) => _airDrops.Count(kind);
    public int GetAirDropCount(AirDropType kind) => GetAirDropCount((int)kind);

    // ---- level, time, income ---------------------------------------------------------------

    public int GetGameLevel() => _record.GameLevel;

    /// <summary>Levels passed + n; raises <see cref="RefreshGameLevelAction"/>. Saved with the next write.</summary>
    public void AlterAddGameLevel(int n = 1)
    {
        _record.GameLevel = (int)Math.Clamp((long)_record.GameLevel + n, 0, int.MaxValue);
        ModelEvents.Raise(RefreshGameLevelAction, _record.GameLevel);
    }

    /// <summary>Records the departure time (pause or quit) as ISO 8601 text and asks for a write:
    /// a pause writes unless the record was written less than 4 seconds earlier (then the write
    /// comes when the window ends); quit writes at once.</summary>
    public void AlterCurrOfflineTime()
    {
        _record.OffLineIncomeTime = DepartureTime.Format(LocalClock.Current.Now);
        _saving.Departure();
    }

    /// <summary>Keeps the income the welcome-back dialog shows until it is claimed: should the
    /// game quit first, it is paid undoubled then.</summary>
    public void HoldOffLineIncome(BigInteger income) => _heldOffLineIncome = income.Sign > 0 ? income : BigInteger.Zero;

    /// <summary>The dialog pays (or gives up) the held income itself; nothing is paid on quit.</summary>
    public void ReleaseOffLineIncome() => _heldOffLineIncome = BigInteger.Zero;

    /// <summary>Income shown but not yet claimed.</summary>
    public BigInteger HeldOffLineIncome => _heldOffLineIncome;

    void OnQuitting()
    {
        if (_heldOffLineIncome.Sign > 0)
        {
            var income = _heldOffLineIncome;
            _heldOffLineIncome = BigInteger.Zero;
            Log.Info($"the welcome-back income {income} was not claimed before quitting; paid it undoubled");
            AddGold(income);
        }
        FlushSave();
    }

    /// <summary>The time away since the recorded departure, bounded to [2 h, 12 h] (below 2 h: zero),
    /// and forgets the departure so it is not paid twice.</summary>
    public TimeSpan GetOffLineTime()
    {
        var text = _record.OffLineIncomeTime;
        if (string.IsNullOrEmpty(text)) return TimeSpan.Zero;
        _record.OffLineIncomeTime = null;
        var now = LocalClock.Current.Now;
        if (!DepartureTime.TryParse(text, now, out var left))
        {
            Log.Warning($"departure time \"{text}\" is not a date in any known form; counted as no recorded departure");
            return TimeSpan.Zero;
        }
        var d = now - left;
        var (min, max) = PlayerConfig.OFF_LINE_TIME_RANGE;
        if (d > max) return max;
        if (d < min) return TimeSpan.Zero;
        return d;
    }

    public float GetWatchAdTimer() => _record.Timer;

    /// <summary>Double-speed time + 180 seconds.</summary>
    public void AlterWatchADTime() => AlterWatchADTime(PlayerConfig.TUP_WATCH_AD_PRIZE_TAX.Seconds);

    /// <summary>Double-speed time + t seconds (never below 0).</summary>
    public void AlterWatchADTime(float t)
    {
        var v = _record.Timer + t;
        _record.Timer = float.IsFinite(v) ? Math.Max(0f, v) : _record.Timer;
    }

    /// <summary>One second off the double-speed time (not below 0); raises <see cref="DoubleTaxTimeAction"/>.</summary>
    public void SubtractionOneSecondTimer()
    {
        _record.Timer = Math.Max(0f, _record.Timer - 1f);
        ModelEvents.Raise(DoubleTaxTimeAction, _record.Timer);
    }

    /// <summary>The board's gold per second (boost not included); raises <see cref="RefreshTaxRevenueAction"/>.
    /// Beyond the decimal range it saturates at <see cref="decimal.MaxValue"/>.</summary>
    public decimal GetTaxRevenue()
    {
        if (!_board.Income(out var perSecond) && !_incomeSaturationLogged)
        {
            _incomeSaturationLogged = true;
            Log.Warning("gold per second is beyond the decimal range; shown as " + perSecond.ToString(CultureInfo.InvariantCulture));
        }
        ModelEvents.Raise(RefreshTaxRevenueAction, perSecond);
        return perSecond;
    }

    /// <summary>The battle's gold reference value: ten times the gold per lap of every airplane on the board.</summary>
    public BigInteger GetGoldValue() => _board.GoldValue();

    /// <summary>The battle's gold-drop rating: 0.5 - 0.01 × ((levels passed + 1) div 10), at least 0.4.</summary>
    public float GetGoldKnockRating()
    {
        var c = PlayerConfig.GOLD_KNOCK_RATING;
        var steps = ((long)_record.GameLevel + 1) / (long)c[1];
        var r = c[0] - c[2] * steps;
        return Math.Max(r, c[3]);
    }

    // ---- saving ----------------------------------------------------------------------------

    /// <summary>Asks for a write of the record. It is carried out at the end of the frame, never in
    /// the middle of an operation; writes are at least 4 seconds apart: a request inside the
    /// window is written when the window ends.</summary>
    public void SaveArchive() => _saving.Request();

    /// <summary>True while a requested write waits for the end of the window.</summary>
    public bool IsSavePending => _saving.IsPending;

    /// <summary>Writes a waiting request at once.</summary>
    public void FlushSave() => _saving.Flush();

    /// <summary>Player record writes handed to the writer (diagnostics and tests).</summary>
    public int WriteCount => _saving.WriteCount;

    /// <summary>Writes the record now, whatever the window (see <see cref="SaveScheduler.WriteNow"/>).</summary>
    public void WriteNow() => _saving.WriteNow();
}
