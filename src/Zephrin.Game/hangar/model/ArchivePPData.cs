namespace Zephrin.Game.Hangar;

/// <summary>The reward-counter archive, stored as one JSON object under "SAVE_PP_OR_AM_KEY".</summary>
public sealed class ArchivePPData
{
    public FreePPOrAm FreePPOrAm = new();
    public SignInData SignInData = new();
    public PointInfo PointInfo = new();
    public TwentyFourTimeRecording TwentyFourTimeRecording = new();
    public RecordGuide RecordGuide = new();
}

public sealed class FreePPOrAm
{
    public int FreePP;
    public int FreeAM;
}

/// <summary>The weekly sign-in record.</summary>
public sealed class SignInData
{
    /// <summary>Local midnight of the day the week cycle started.</summary>
    public DateTime FirstTime;
    /// <summary>Day 1 to 7 → that day's sign-in and online milestones.</summary>
    public Dictionary<int, SignInAndOnlineTime> SignInRecoder = new();
    /// <summary>The week index last seen.</summary>
    public int WeekWeeks;
}

/// <summary>One day of the week.</summary>
public sealed class SignInAndOnlineTime
{
    /// <summary>1 when the day's sign-in was taken.</summary>
    public int IsSignIn;
    /// <summary>One flag per online milestone, 1 when taken.</summary>
    public int[] OnlineTime = new int[PlayerConfig.SIGN_IN_TIME.Length];
}

/// <summary>The reward counters and launch flags.</summary>
public sealed class PointInfo
{
    public int LookAdGetAriplane;
    public int LookAdGetGoldCount;
    public int LookAdGetSpeedup;
    public int LookAdGetRevive;
    public int LookAdGetDoubleReward;
    public int LookAdGetDoubleOffOnlineReward;
    public int LookAdGetHightLevel_1;
    public int LookAdGetHightLevel_2;
    public int LookAdGetStoreGold;
    public int FirstLaunch;
    public int FirstOff;
}

public sealed class TwentyFourTimeRecording
{
    public DateTime FirstRecoder;
    public int FirstComplete;
    public float RecorderMoney;
    public DateTime TwoRecoder;
    public int TwoComplete;
}

public sealed class RecordGuide
{
    public int BeGuidePP;
    public int FirstPlay;
}
