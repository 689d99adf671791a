using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;

namespace Vantor;

/// <summary>
/// The game's forms, in the order the game scene's start node registers them: each form class
/// with its template path. The classes are named by type, so a renamed or removed class fails the
/// build instead of quietly leaving the game; a template the game does not ship is logged as an
/// error by <see cref="FormMgr.AddFormClass(Type, string)"/>.
/// </summary>
public static class FormRegistry
{
    /// <summary>One registered form: its class (a <see cref="BaseForm"/> with a parameterless
    /// constructor) and the template path it is shown under.</summary>
    public readonly record struct Entry(Type FormClass, string Path);

    /// <summary>The registry, in registration order.</summary>
    public static readonly IReadOnlyList<Entry> Forms = new Entry[]
    {
        new(typeof(InitForm), FormNameConfig.INIT_FORM),
        new(typeof(MainForm), FormNameConfig.MAIN_FORM),
        new(typeof(BattleForm), FormNameConfig.BATTLE_FORM),
        new(typeof(WinForm), FormNameConfig.WIN_FORM),
        new(typeof(FailedForm), FormNameConfig.FAILED_FORM),
        new(typeof(NewAirplaneForm), FormNameConfig.NEW_AIRPLANE_FORM),
        new(typeof(OffLineIncomeForm), FormNameConfig.OFF_LINE_INCOME_FORM),
        new(typeof(AirplaneStoreForm), FormNameConfig.AIRPLANE_STORE_FORM),
        new(typeof(LoadingForm), FormNameConfig.LOADING_FORM),
        new(typeof(BossPostureForm), FormNameConfig.BOSS_POSTURE_FORM),
        new(typeof(DoubleSpeedForm), FormNameConfig.DOUBLE_SPEED_FORM),
        new(typeof(AirDropForm), FormNameConfig.AIR_DROP_FORM),
        new(typeof(NewPlayerGuide), FormNameConfig.NEW_PLAYER_GUIDE),
        new(typeof(FiveStarForm), FormNameConfig.FIVE_STAR_FORM),
        new(typeof(TestForm), FormNameConfig.TEST_FORM),
    };

    /// <summary>Registers the forms of <paramref name="forms"/> (the game's registry by default),
    /// in order, with <paramref name="mgr"/>. Returns the paths that were registered; a path whose
    /// template is missing is logged as an error and left out.</summary>
    public static List<string> RegisterAll(FormMgr mgr, IEnumerable<Entry>? forms = null)
    {
        var done = new List<string>();
        foreach (var e in forms ?? Forms)
        {
            mgr.AddFormClass(e.FormClass, e.Path);
            if (mgr.GetPoolForm(e.Path) != null) done.Add(e.Path);
        }
        return done;
    }
}
