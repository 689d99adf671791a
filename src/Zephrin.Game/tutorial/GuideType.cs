namespace Zephrin.Game.Guides;

/// <summary>Which tutorial the guide form runs.</summary>
public enum GuideType
{
    /// <summary>Buy two airplanes and merge them.</summary>
    SyntheticAirplaneGuide = 0,
    /// <summary>Press PLAY.</summary>
    BattleGuide = 1,
    Reserved2 = 2,
    Reserved3 = 3,
    Reserved4 = 4,
}
