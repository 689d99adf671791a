namespace Zephrin.Game.Hangar;

/// <summary>Game constants of the boss fight.</summary>
public static partial class PlayerConfig
{
    /// <summary>How far below the top of the flight area the boss fights (canvas units).</summary>
    public const float BOSS_Y_POS = 600f;
    /// <summary>Patrol step of the boss, canvas units per step.</summary>
    public const float BOSS_MOVE_SPEED = 10f;
    /// <summary>Seconds of ticked time one patrol lasts.</summary>
    public const float BOSS_SKILL_TIME = 1f;
    /// <summary>How far below the boss's row the falling blocks appear (canvas units).</summary>
    public const float BOSS_CREATE_BLOCK_POS = 150f;
    /// <summary>The share of hit points at which the boss catches fire.</summary>
    public const float BOSS_HP_RATO = 2f / 3f;
    /// <summary>The falling blocks: (share of the boss's maximum hit points, weight / 10), one row per block kind.</summary>
    public static readonly IReadOnlyList<(float HpShare, float Weight)> BOSS_BLOCK_RATIO = new[]
    {
        (0.04f, 0.2f), (0.08f, 0.3f), (0.12f, 0.2f), (0.16f, 0.1f), (0.2f, 0.1f), (0.23f, 0.1f),
    };
}
