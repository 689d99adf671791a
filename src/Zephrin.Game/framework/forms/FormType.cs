namespace Vantor;

/// <summary>The drawing layers of the UI canvas, bottom first. Layer i lies at local z −5000 × i
/// and sorts with order 100 × i; a form is always shown under the same type.</summary>
public enum FormType
{
    /// <summary>Full screens: the start form, the main screen, the battle.</summary>
    Normal = 0,
    Fixed = 1,
    /// <summary>Transitions: the loading form, the boss warning.</summary>
    Loading = 2,
    /// <summary>Dialogs; the layer holds the dim mask under the visible dialogs.</summary>
    Dialog = 3,
    PPOrAM = 4,
    Toast = 5,
    /// <summary>The new-player guide.</summary>
    NewbieBoot = 6,
    /// <summary>Remembered as the pool layer.</summary>
    Pool = 7,
    Test = 8,
    Debug = 9,
}

/// <summary>The template paths of every form, in the order the form manager preloads them.</summary>
public static class FormNameConfig
{
    public const string INIT_FORM = "Form/InitForm";
    public const string MAIN_FORM = "Form/MainForm";
    public const string BATTLE_FORM = "Form/BattleForm";
    public const string FAILED_FORM = "Form/FailedForm";
    public const string WIN_FORM = "Form/WinForm";
    public const string NEW_AIRPLANE_FORM = "Form/NewAirplaneForm";
    public const string OFF_LINE_INCOME_FORM = "Form/OffLineIncomeForm";
    public const string AIRPLANE_STORE_FORM = "Form/AirplaneStoreForm";
    public const string LOADING_FORM = "Form/LoadingForm";
    public const string SETTING_FORM = "Form/SettingForm";
    public const string BOSS_POSTURE_FORM = "Form/BossPostureForm";
    public const string DOUBLE_SPEED_FORM = "Form/DoubleSpeedForm";
    public const string SIGN_IN_FORM = "Form/SignInForm";
    public const string AIR_DROP_FORM = "Form/AirDropForm";
    public const string NEW_PLAYER_GUIDE = "Form/NewPlayerGuide";
    public const string FIVE_STAR_FORM = "Form/FiveStarForm";
    public const string TEST_FORM = "Form/TestForm";

    /// <summary>Every path above, in declaration order.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        INIT_FORM, MAIN_FORM, BATTLE_FORM, FAILED_FORM, WIN_FORM, NEW_AIRPLANE_FORM, OFF_LINE_INCOME_FORM,
        AIRPLANE_STORE_FORM, LOADING_FORM, SETTING_FORM, BOSS_POSTURE_FORM, DOUBLE_SPEED_FORM, SIGN_IN_FORM,
        AIR_DROP_FORM, NEW_PLAYER_GUIDE, FIVE_STAR_FORM, TEST_FORM,
    };
}

/// <summary>Framework constants.</summary>
public static partial class FrameworkConfig
{
    /// <summary>The reference resolution of the UI canvas scaler (portrait phone layout).</summary>
    public static readonly System.Numerics.Vector2 CANVAS_SCALER = new(1080, 2340);
}
