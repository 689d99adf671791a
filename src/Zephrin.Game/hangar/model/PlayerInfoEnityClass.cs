using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Zephrin.Game.Hangar;

/// <summary>The player's saved record. Field order is the key order of the saved JSON object.</summary>
public sealed class PlayerInfoEnityClass
{
    /// <summary>Battle levels passed; the next level to play is this + 1.</summary>
    [JsonPropertyOrder(0)] public int GameLevel;
    /// <summary>Gold balance as decimal text.</summary>
    [JsonPropertyOrder(1)] public string? GoldCount;
    /// <summary>The airfield slots, index = slot number.</summary>
    [JsonPropertyOrder(2)] public List<AirFieldInfo> AirFieldInfos = new();
    /// <summary>Store state and purchase count per airplane type, in table order.</summary>
    [JsonPropertyOrder(3)] public List<AirplaneInfo> AirplaneGoldRecords = new();
    /// <summary>Air drops won but not yet placed: kind → how many are waiting, in the order they were first won.</summary>
    [JsonPropertyOrder(4)] public OrderedDictionary<int, int> CacheAirplaneDic = new();
    /// <summary>Highest airplane level the player ever had on the board.</summary>
    [JsonPropertyOrder(5)] public int PlayerMaxAirplaneId = 1;
    /// <summary>Remaining double-speed seconds; never below 0.</summary>
    [JsonPropertyOrder(6)] public float Timer;
    /// <summary>Local time the player last left the game, or null once it has been paid out.</summary>
    [JsonPropertyOrder(7)] public string? OffLineIncomeTime;
}

/// <summary>One airfield slot.</summary>
public sealed class AirFieldInfo
{
    public const int STATE_ALLOW = 0;
    public const int STATE_AIRPLANE = 1;
    public const int STATE_LOCK = 4;

    /// <summary>The slot's index (0 to 11), equal to its list position.</summary>
    [JsonPropertyOrder(0)] public int Num;
    /// <summary>0 open and empty, 1 airplane, 2/3/5 an air-drop box of that kind, 4 locked.</summary>
    [JsonPropertyOrder(1)] public int CurrentState;
    /// <summary>The airplane level on the slot; -1 when it holds no airplane.</summary>
    [JsonPropertyOrder(2)] public int AirPlaneId = -1;

    public AirFieldInfo() { }
    public AirFieldInfo(int num, int state, int airPlaneId = -1) { Num = num; CurrentState = state; AirPlaneId = airPlaneId; }

    /// <summary>Open and empty.</summary>
    public bool IsAllow() => CurrentState == STATE_ALLOW;
    /// <summary>Holds an airplane.</summary>
    public bool IsAirPlane() => CurrentState == STATE_AIRPLANE;
    /// <summary>Holds an air-drop box (normal, gold or ad).</summary>
    public bool IsAirDrop() => CurrentState is (int)AirDropType.NormalAirDrop or (int)AirDropType.GoldAirDrop or (int)AirDropType.AdAirDrop;
    /// <summary>Locked.</summary>
    public bool IsLock() => CurrentState == STATE_LOCK;

    internal AirFieldInfo Clone() => new(Num, CurrentState, AirPlaneId);
    public override string ToString() => $"AirField {Num}: state {CurrentState}, airplane {AirPlaneId}";
}

/// <summary>One airplane type in the store.</summary>
public sealed class AirplaneInfo
{
    public const int STATE_LOCK = 0;
    public const int STATE_UNLOCK = 1;
    public const int STATE_LOCK_LEVEL_HEIGH = 2;
    public const int STATE_LOCK_ONE_AD = 3;
    public const int STATE_LOCK_TWO_AD = 4;

    /// <summary>0 not reached, 1 buyable, 2 locked by level, 3 one ad unlocks it, 4 shown as needing two ads.</summary>
    [JsonPropertyOrder(0)] public int StoreState;
    /// <summary>Airplane level (1, 2, 3 …).</summary>
    [JsonPropertyOrder(1)] public int AirplaneId;
    /// <summary>Display name in the store.</summary>
    [JsonPropertyOrder(2)] public string? AirplaneName;
    /// <summary>Base price, decimal integer text (also the sell price).</summary>
    [JsonPropertyOrder(3)] public string? Gold;
    /// <summary>Price growth factor, decimal fraction text.</summary>
    [JsonPropertyOrder(4)] public string? GoldRato;
    /// <summary>Purchases so far plus one.</summary>
    [JsonPropertyOrder(5)] public int NumberOfPurchases = 1;
    [JsonPropertyOrder(6)] public float Attack;
    [JsonPropertyOrder(7)] public float AttackSpeed;
    /// <summary>Divisor of the battle gold value.</summary>
    [JsonPropertyOrder(8)] public float LevelGoldAcquisition = 0.1f;
    /// <summary>Gold per lap, decimal integer text.</summary>
    [JsonPropertyOrder(9)] public string? Earning;

    public bool IsLock() => StoreState is STATE_LOCK or STATE_LOCK_LEVEL_HEIGH or STATE_LOCK_ONE_AD or STATE_LOCK_TWO_AD;
    public bool IsLockLevelHeigh() => StoreState == STATE_LOCK_LEVEL_HEIGH;
    public bool IsLockOneAd() => StoreState == STATE_LOCK_ONE_AD;
    public bool IsLockTwoAd() => StoreState == STATE_LOCK_TWO_AD;

    /// <summary>The base price; 0 when the text is not an integer.</summary>
    public BigInteger GetGold() => GoldMath.ParseInteger(Gold);
    /// <summary>Gold per lap; 0 when the text is not an integer.</summary>
    public BigInteger GetEarning() => GoldMath.ParseInteger(Earning);
    /// <summary>The price growth factor; 0 when the text is not a number.</summary>
    public double GetGoldRato() => double.TryParse(GoldRato, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
}
