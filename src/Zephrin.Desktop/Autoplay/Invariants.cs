using System.Numerics;
using System.Text.Json.Nodes;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop.Autoplay;

/// <summary>A broken invariant: what, and when.</summary>
public sealed class InvariantBroken(string message) : Exception(message);

/// <summary>Counts the log's warnings and errors (the bot's soundness check) and keeps the first few.</summary>
public sealed class LogWatch : ILogSink
{
    readonly object _gate = new();
    public readonly List<string> Problems = new();
    /// <summary>The game's note of a level composed beyond the level table.</summary>
    public const string ComposedLevel = "随机当前关卡:";
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Information) return;
        // the bot's world is kept off the network on purpose; the refused requests say so
        if (message.Contains("this world is offline", StringComparison.Ordinal)) return;
        // a level past the end of the level table is composed from random rows, and the game
        // notes each one as a warning ("随机当前关卡:" and the level): that is play going on
        if (message.StartsWith(ComposedLevel, StringComparison.Ordinal)) return;
        lock (_gate) if (Problems.Count < 20) Problems.Add($"{level}: {message}");
    }
    public string? First { get { lock (_gate) return Problems.Count > 0 ? Problems[0] : null; } }
}

/// <summary>
/// The checks of a long run. Gold is watched every frame (never negative, never lower except
/// across a purchase gesture); every simulated minute the record on disk is compared with the
/// one in memory right after the game's next save, the slots with the best level, the log, the
/// live pooled objects and the managed memory.
/// </summary>
public sealed class Invariants
{
    /// <summary>Live pooled objects the battle may hold at once (blocks, bullets, effects, drops).</summary>
    public const int PoolBound = 3000;
    /// <summary>Live pooled battle objects allowed while the hangar shows.</summary>
    public const int HangarPoolBound = 0;
    /// <summary>Managed memory may grow by this share over its level at minute ten.</summary>
    public const double MemoryGrowth = 0.10;
    /// <summary>A floor for the growth, so a heap of a few megabytes does not trip on noise.</summary>
    public const long MemorySlack = 2L << 20;

    World _world;
    readonly LogWatch _log;
    BigInteger _lastGold = BigInteger.MinusOne;
    bool _spending;
    bool _diskCheckDue;
    int _writesAtMinute;
    long _memoryBaseline = -1;
    public int DiskChecks { get; private set; }
    public long LastMemory { get; private set; }
    public BigInteger Spent { get; private set; }

    public Invariants(World world, LogWatch log) { _world = world; _log = log; }

    PlayerMgr? _player;
    PlayerMgr? Player => _player ??= PlayerOf(_world);

    /// <summary>The world's player manager once the game has made it.</summary>
    public static PlayerMgr? PlayerOf(World world)
    {
        if (world.TryService<StoreMgr>() is not { } store) return null;
        try { return store.GetPlayerMgr(); }
        catch (InvalidOperationException) { return null; }
    }

    public void Spending(bool on) { _spending = on; }

    /// <summary>The game has quit: the record on disk is the one in memory.</summary>
    public void AfterQuit(double minute)
    {
        if (Player is { } p) CompareDisk(p, minute);
    }

    /// <summary>The game has started again in <paramref name="world"/>: the same checks go on,
    /// and the gold it loads may not be below what it had when it quit.</summary>
    public Invariants ComeBack(World world)
    {
        _world = world;
        _player = null;
        _diskCheckDue = false;
        _spending = false;
        _comingBack = true;
        return this;
    }

    bool _comingBack;

    /// <summary>After every frame.</summary>
    public void AfterFrame(double minute)
    {
        var p = Player;
        if (p == null) return;
        var gold = p.GetGoldCount();
        if (gold.Sign < 0) throw new InvariantBroken($"minute {minute:0.0}: gold is negative ({gold})");
        if (_comingBack)
        {
            _comingBack = false;
            if (gold < _lastGold) throw new InvariantBroken($"minute {minute:0.0}: the game started again with {gold} gold, it quit with {_lastGold}");
        }
        if (_lastGold.Sign >= 0 && gold < _lastGold)
        {
            if (!_spending) throw new InvariantBroken($"minute {minute:0.0}: gold fell from {_lastGold} to {gold} without a purchase");
            Spent += _lastGold - gold;
        }
        _lastGold = gold;
        if (_diskCheckDue && p.WriteCount > _writesAtMinute)
        {
            _diskCheckDue = false;
            CompareDisk(p, minute);
        }
    }

    void CompareDisk(PlayerMgr p, double minute)
    {
        // the save was handed to the writer at the end of this frame: nothing has changed since
        _world.Writer.Flush();
        var path = Vantor.PathConfig.GET_FULL_PLAYER_PATH;
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new InvariantBroken($"minute {minute:0.0}: the record {path} cannot be read after a save: {e.Message}"); }
        JsonNode? disk;
        try { disk = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException e) { throw new InvariantBroken($"minute {minute:0.0}: the record {path} is not JSON after a save: {e.Message}"); }
        var memory = JsonNode.Parse(Vantor.Utility.Serialization.Serialize_Json_ContentOnly(p.Record));
        if (!JsonNode.DeepEquals(disk, memory))
            throw new InvariantBroken($"minute {minute:0.0}: the record on disk differs from the one in memory after a save\n disk:   {Short(disk)}\n memory: {Short(memory)}");
        DiskChecks++;
    }

    static string Short(JsonNode? n) { var s = n?.ToJsonString() ?? "null"; return s.Length > 400 ? s[..400] + "…" : s; }

    /// <summary>Once a simulated minute.</summary>
    public void EveryMinute(int minute, bool inBattle)
    {
        var p = Player;
        if (p == null) return;
        _diskCheckDue = true;
        _writesAtMinute = p.WriteCount;
        if (_log.First is { } problem) throw new InvariantBroken($"minute {minute}: the log has a problem: {problem}");
        CheckSlots(p, minute);
        CheckPools(minute, inBattle);
        CheckMemory(minute);
    }

    static void CheckSlots(PlayerMgr p, int minute)
    {
        var slots = p.GetAirFieldInfos();
        if (slots.Count != 12) throw new InvariantBroken($"minute {minute}: the board has {slots.Count} slots, not 12");
        var best = p.GetPlayerMaxAirplaneID();
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.IsLock() && s.AirPlaneId > 0) throw new InvariantBroken($"minute {minute}: locked slot {i} holds airplane {s.AirPlaneId}");
            if (s.IsAirPlane() && (s.AirPlaneId < 1 || s.AirPlaneId > best))
                throw new InvariantBroken($"minute {minute}: slot {i} holds airplane {s.AirPlaneId}, the best level is {best}");
            if (i < PlayerConfig.DEFAULT_PLACE && s.IsLock()) throw new InvariantBroken($"minute {minute}: slot {i} is locked but every game opens it");
        }
        for (var k = 0; k < PlayerConfig.UNLOCK_AIRFILED.GetLength(0); k++)
        {
            var (level, index) = (PlayerConfig.UNLOCK_AIRFILED[k, 0], PlayerConfig.UNLOCK_AIRFILED[k, 1]);
            if (best >= level && slots[index].IsLock())
                throw new InvariantBroken($"minute {minute}: best level {best} but slot {index} (opened at level {level}) is still locked");
        }
    }

    public static int LivePooled()
    {
        if (Vantor.CachePoolMgr.Peek() is not { } pool) return 0;
        var n = 0;
        foreach (var t in BattleScriptHooks.BattlePools) n += pool.UsedCount(t);
        return n;
    }

    public int PeakPooled { get; private set; }

    static void CheckPoolsAt(int minute, bool inBattle, int live)
    {
        if (inBattle && live > PoolBound) throw new InvariantBroken($"minute {minute}: {live} pooled objects live in the battle (bound {PoolBound})");
        if (!inBattle && live > HangarPoolBound) throw new InvariantBroken($"minute {minute}: {live} pooled battle objects are still live in the hangar");
    }

    void CheckPools(int minute, bool inBattle)
    {
        var live = LivePooled();
        PeakPooled = Math.Max(PeakPooled, live);
        CheckPoolsAt(minute, inBattle, live);
    }

    void CheckMemory(int minute)
    {
        LastMemory = GC.GetTotalMemory(true);
        if (minute == 10) _memoryBaseline = LastMemory;
        if (_memoryBaseline > 0 && minute > 10)
        {
            var limit = _memoryBaseline + Math.Max((long)(_memoryBaseline * MemoryGrowth), MemorySlack);
            if (LastMemory > limit)
                throw new InvariantBroken($"minute {minute}: managed memory {LastMemory / 1e6:0.0} MB is more than 10 % over its {_memoryBaseline / 1e6:0.0} MB at minute ten");
        }
    }
}
