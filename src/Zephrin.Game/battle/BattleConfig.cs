namespace Zephrin.Game.Battle;

/// <summary>What a layout placement produces (the values of the layout file's "MT").</summary>
public enum MonsterItemType
{
    None = 0,
    Block_1 = 1, Block_2 = 2, Block_3 = 3, Block_4 = 4, Block_5 = 5, Block_6 = 6,
    TransverseBombs_4x4 = 7, LongitudinalBomb_4x4 = 8, Bomb_4x4 = 9,
    HandicapBlock = 10, ShufflingBlock = 11, UnKnownBlock = 12,
    SkillAttack = 13, SkillDash = 14, SkillMagnet = 15, SkillShield = 16,
    GoldBlock_1 = 19, GoldBlock_2 = 20, GoldBlock_3 = 21, GoldBlock_4 = 22, GoldBlock_5 = 23, GoldBlock_6 = 24,
    PPBlock = 25,
}

/// <summary>The missile a placement carries (the layout file's "MIT").</summary>
public enum MissileType { None = 0, NormalMissile = 17, TrackingMissiles = 18 }

/// <summary>What a drop request creates, and the running skills.</summary>
public enum DropItemsType { Gold = 0, PP = 1, AM = 2, SkillAttack = 3, SkillDash = 4, SkillMagnet = 5, SkillShield = 6, NormalAirDrop = 7, GoldAirDrop = 8 }

/// <summary>The airplane's life.</summary>
public enum AirplaneLifeState { Battle = 0, Battle_invincible = 1, Die = 2 }

/// <summary>Where a battle stands, as scripts and tests see it.</summary>
public enum BattleState { Frozen, Running, Paused, BossIntro, Boss, Dying, Completing, Failed, Won }

/// <summary>The battle's constants.</summary>
public static class BattleConfig
{
    /// <summary>Columns of the field.</summary>
    public const int BLOCK_COLUMN = 5;
    /// <summary>The layout's slide speed in world units a second, and its factor while the dash runs.</summary>
    public const float AIRPLANE_FLY_SPEED = 1.2f;
    public const float SKILL_ADD_FLY_SPEED = 10f;
    /// <summary>Above this many shots a second the airplane fires more bullets per shot instead.</summary>
    public const float BULLET_LIMIT = 15f;
    /// <summary>Bullets of a shot while the double-bullet skill runs.</summary>
    public const int DOUBLE_SKILL_BULLET = 5;
    /// <summary>Bullet speed in world units a second, and the age at which a bullet is dropped.</summary>
    public const float BULLET_SPEED = 10f;
    public const float BULLET_DESTORY_TIME = 5f;
    /// <summary>Damage of a blast or of the dash.</summary>
    public const float BOMB_HARM = 10000f;
    /// <summary>Invincibility after a revival, in seconds.</summary>
    public const float INVINCIBLE_TIME = 5f;
    /// <summary>Canvas units a moving obstacle slides each frame.</summary>
    public const float HANDICAP_BLOCK_SHIFT_SPEED = 2f;
    /// <summary>A gold block drops a coin when a draw of 0..100 is at most this.</summary>
    public const int GOLD_RATO = 75;
    /// <summary>Question-block box chances: (numerator, denominator) of a uniform draw 0..denominator.</summary>
    public static readonly (int N, int D) NORMAL_AIR_DROP_RATO = (10, 1000);
    public static readonly (int N, int D) GOLD_AIR_DROP_RATO = (45, 10000);
    /// <summary>Skill durations in seconds when picked up.</summary>
    public const float SKILL_TIME = 15f, FLY_SPEED_TIME = 5f, MANGNET_TIME = 20f, SHIELD_TIME = 15f;
    /// <summary>Canvas units per world unit (the canvas camera).</summary>
    public const float UNITS = Zephrin.Engine.CanvasSpace.UnitsPerWorldUnit;
    /// <summary>The screen a drag is measured against: the 1080 x 2340 canvas, never the window (a wide letterboxed window would otherwise slow the drag down).</summary>
    public const float SCREEN_WIDTH = Zephrin.Engine.CanvasSpace.ReferenceWidth;
    public const float SCREEN_HEIGHT = Zephrin.Engine.CanvasSpace.ReferenceHeight;

    /// <summary>Seconds the level hint holds and folds away.</summary>
    public const float HINT_HOLD = 1.5f, HINT_FOLD = 0.2f;
}
