/*
 * Holds the event names and parameter keys sent to the game server, and picks the event for a
 * level's victory, failure or battle area. PointHelper turns KeyName members into text for its
 * parameter maps and passes event names on to DataAnalytics. The three pickers return null where a
 * level has no event, so their callers must check before sending.
 */
namespace Zephrin.Game.Services;

/// <summary>Names of the analytics events and their parameter keys.</summary>
public static class PointConfig
{
    /// <summary>Parameter keys: the member names as text.</summary>
    public enum KeyName
    {
        /// <summary>
        /// PointHelper sends the member's name, through nameof or ToString, and not its number.
        /// Renaming a member therefore changes the key the server receives.
        /// </summary>
        gold_coin = 0,
        tax = 1,
        airplane_max_level = 2,
        curr_game_level = 3,
        game_time = 4,
        watch_ad_get_airplane = 5,
        watch_ad_get_double_tax = 6,
    }

    public const string firstoffline = "firstoffline";
    public const string enter_the_game = "enter_the_game";
    public const string purchase_of_aircraft = "purchase_of_aircraft";
    public const string synthetic_aircraft = "synthetic_aircraft";
    public const string enter_the_battle = "enter_the_battle";
    /// <summary>
    /// AreaEvent builds these nine texts from a prefix and the area number without using the
    /// constants, so a changed value here must be changed there too.
    /// </summary>
    public const string first_level_area_1 = "first_level_area_1";
    public const string first_level_area_2 = "first_level_area_2";
    public const string first_level_area_3 = "first_level_area_3";
    public const string second_level_area_1 = "second_level_area_1";
    public const string second_level_area_2 = "second_level_area_2";
    public const string second_level_area_3 = "second_level_area_3";
    public const string third_level_area_1 = "third_level_area_1";
    public const string third_level_area_2 = "third_level_area_2";
    public const string third_level_area_3 = "third_level_area_3";
    public const string the_first_level_of_victory = "the_first_level_of_victory";
    public const string the_second_level_of_victory = "the_second_level_of_victory";
    /// <summary>
    /// VictoryEvent makes level_4 to level_10 as "level_" plus the number; these constants and that
    /// pattern have to stay equal.
    /// </summary>
    public const string level_4 = "level_4";
    public const string level_5 = "level_5";
    public const string level_6 = "level_6";
    public const string level_7 = "level_7";
    public const string level_8 = "level_8";
    public const string level_9 = "level_9";
    public const string level_10 = "level_10";
    public const string the_first_level_of_failure_interface = "the_first_level_of_failure_interface";
    public const string the_second_level_of_failure_interface = "the_second_level_of_failure_interface";
    public const string newda = "newda";
    public const string airda = "airda";
    public const string watch_ad_acceleration = "watch_ad_acceleration";
    public const string watch_ad_resurrection = "watch_ad_resurrection";
    public const string double_bonus_for_watching_ads = "double_bonus_for_watching_ads";
    public const string watch_ad_revenue = "watch_ad_revenue";
    public const string watch_ad_airplane_package = "watch_ad_airplane_package";
    /// <summary>
    /// The text ends in "_+1", which no C# identifier can contain, so nameof would give a different
    /// event name; use the constant's value.
    /// </summary>
    public const string watch_ad_high_level_aircraft = "watch_ad_high_level_aircraft_+1";
    public const string watch_ad_store_revenue = "watch_ad_store_revenue";
    public const string show_reward_ad = "show_reward_ad";
    public const string no_reward_ad = "no_reward_ad";
    /// <summary>
    /// The same text as EventRewardAdSuccess in IDataAnalytics; changing just one of them would
    /// split the event under two names.
    /// </summary>
    public const string suc_reward_ad = "suc_reward_ad";
    public const string fail_reward_ad = "fail_reward_ad";
    public const string click_reward_ad = "click_reward_ad";
    public const string loadingend = "loadingend";

    /// <summary>The parameter name of the rewarded-video failure.</summary>
    public const string reason = "reason";

    /// <summary>The victory event of a win at stored game level <paramref name="gameLevel"/>
    /// (levels won before this one), or null when that level has none (0, 3, above 10).</summary>
    public static string? VictoryEvent(int gameLevel) => gameLevel switch
    {
        1 => the_first_level_of_victory,
        2 => the_second_level_of_victory,
        >= 4 and <= 10 => "level_" + gameLevel,
        _ => null,
    };

    /// <summary>The failure-form event at stored game level <paramref name="gameLevel"/>, or null.</summary>
    public static string? FailureEvent(int gameLevel) => gameLevel switch
    {
        1 => the_first_level_of_failure_interface,
        2 => the_second_level_of_failure_interface,
        _ => null,
    };

    /// <summary>The area event (area 1 to 3) of a battle at stored game level 1 to 3, or null.</summary>
    public static string? AreaEvent(int gameLevel, int area)
    {
        // Checked first because the area is appended as it is: level 2 with area 3 gives
        // "second_level_area_3", while area 4 would otherwise produce a name that has no constant.
        // Levels outside 1 to 3 give null in the switch.
        if (area is < 1 or > 3) return null;
        return gameLevel switch
        {
            1 => "first_level_area_" + area,
            2 => "second_level_area_" + area,
            3 => "third_level_area_" + area,
            _ => null,
        };
    }
}
