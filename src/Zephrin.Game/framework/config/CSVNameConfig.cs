namespace Vantor;

/// <summary>
/// Names of the design tables and the column titles the game looks cells up by. A table's
/// header carries these titles spelled exactly; the column order in the file is free and further
/// columns are allowed. The numeric values are only the consumers' internal keys.
/// </summary>
public static class CSVNameConfig
{
    public const string PLANES_INFO = "PlanesInfo";
    public const string BOSS_INFO = "BossInfo";
    public const string BOSS_SKILL = "BossSkill";
    public const string LEVEL_INFO = "LevelInfo";

    /// <summary>Columns of "PlanesInfo".</summary>
    public enum PlanesInfoScvName
    {
        ID = 0,
        Name = 1,
        MergeID = 2,
        Earning = 3,
        EarningTime = 4,
        Atk = 5,
        AtkSpeed = 6,
        Numbe = 7,
        GoldCost = 8,
        GoldRate = 9,
        UnLockBuyLevel = 10,
        UnlockPlaces = 11,
        LevelGoldAcquisition = 12,
        PicName = 13,
        Desc = 14,
    }

    /// <summary>Columns of "LevelInfo".</summary>
    public enum LevelInfoScvName
    {
        ID = 0,
        Area1 = 1,
        Area1HPRate = 2,
        Area2 = 3,
        Area2HPRate = 4,
        Area3 = 5,
        Area3HPRate = 6,
        BossID = 7,
        BossHpRate = 8,
    }

    /// <summary>Columns of "BossInfo".</summary>
    public enum BossInfoScvName
    {
        ID = 0,
        Pic = 1,
        HPRate = 2,
        BossBehavior = 3,
        BossHpRate = 4,
    }

    /// <summary>Columns of "BossSkill".</summary>
    public enum BossSkillScvName
    {
        ID = 0,
        SkillType = 1,
        MoveDelay = 2,
        MoveSpeed = 3,
        CubeDelay = 4,
        CubeRow = 5,
        CubeNums = 6,
        CubeHpRate = 7,
        CubeSpeed = 8,
        SprintNum = 9,
        SprintDelay = 10,
        SprintSpeed = 11,
    }
}
