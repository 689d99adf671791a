namespace Zephrin.Game.Hangar;

/// <summary>Game constants shared by the hangar and the battle (the hangar's part).</summary>
public static partial class PlayerConfig
{
    /// <summary>Gold of a new game.</summary>
    public const ulong DEFAULT_GOLDS = 1000UL;
    /// <summary>Open airfield slots of a new game.</summary>
    public const int DEFAULT_PLACE = 5;
    /// <summary>Number of airfield slots.</summary>
    public const int ALL_AIRFIELD = 12;
    /// <summary>Store unlock distance and quick-buy level.</summary>
    public const int STORE_RESTRICTIONS = 3;
    /// <summary>Slots opened by reaching a level: (level, slot index).</summary>
    public static readonly int[,] UNLOCK_AIRFILED = { { 3, 5 }, { 4, 6 }, { 5, 7 } };
    /// <summary>Boost seconds per ad, boost speed factor.</summary>
    public static readonly (float Seconds, int Factor) TUP_WATCH_AD_PRIZE_TAX = (180f, 2);
    /// <summary>Boost countdown step.</summary>
    public static readonly TimeSpan ONE_SCOEND = TimeSpan.FromSeconds(1);
    /// <summary>Online-time tick.</summary>
    public static readonly TimeSpan ONE_SECONDS = TimeSpan.FromSeconds(1);
    /// <summary>Passing-strip tick.</summary>
    public static readonly TimeSpan PASS_EXECUTE_ANIME_TIME = TimeSpan.FromSeconds(4);
    /// <summary>Offline income bounds: below the first nothing is paid, above the second it is capped.</summary>
    public static readonly (TimeSpan Min, TimeSpan Max) OFF_LINE_TIME_RANGE = (TimeSpan.FromHours(2), TimeSpan.FromHours(12));
    /// <summary>Offline income doubling.</summary>
    public const int MULTIPLE_REWARD = 2;
    /// <summary>Levels below the best when a normal box opens.</summary>
    public static readonly int[] NORMAL_AIRDROP_RANGE = { 3, 5 };
    /// <summary>Levels below the best when a gold box opens.</summary>
    public static readonly int[] GOLD_AIRDROP_RANGE = { 2, 3 };
    /// <summary>Cap of pending drops of the kinds PP and Am.</summary>
    public const int PP_OR_AM_MAX_COUNT = 50;
    /// <summary>Battle gold-drop rating: start, level step, decrease per step, floor.</summary>
    public static readonly float[] GOLD_KNOCK_RATING = { 0.5f, 10f, 0.01f, 0.4f };
    /// <summary>Online milestones in minutes.</summary>
    public static readonly int[] SIGN_IN_TIME = { 3, 7, 12, 20 };
    /// <summary>Length of the sign-in week.</summary>
    public const int WEEK = 7;
    /// <summary>A boss every this many levels.</summary>
    public const int APPEAR_BOSS = 5;
    /// <summary>Boss strength base level.</summary>
    public const int FACT_LEVEL = 100;
    /// <summary>Composed boss levels: base hit-point rate and the rate added per boss step.</summary>
    public static readonly (float Base, float Step) ADD_BOSS_HP_RATE = (0.99f, 0.001f);
    /// <summary>Boss ids drawn for composed boss levels: [from, to).</summary>
    public static readonly (int From, int To) SELECT_BOSS_ID_RANGE = (10, 20);
    /// <summary>Extra row of the area components of areas 1 and 2.</summary>
    public const int COMPONENT_INTERVAL_ROW = 1;
    /// <summary>Gold-for-an-ad factor in the store.</summary>
    public const decimal WATCH_AD_GET_GOLD_RATE = 1.2m;
}
