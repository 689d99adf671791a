using System.Reflection;

namespace Vantor;

/// <summary>
/// The game's forms, in the order the game scene's start node registers them, each with its
/// template path and the name of its form class. A row's class is looked up among the game's
/// form classes (subclasses of <see cref="BaseForm"/> in the game assembly); a row whose class is
/// not part of the game yet is skipped, so a form joins the game as soon as its class exists.
/// </summary>
public static class FormRegistry
{
    public readonly record struct Entry(string ClassName, string Path);

    /// <summary>The registry, in registration order.</summary>
    public static readonly IReadOnlyList<Entry> Forms = new Entry[]
    {
        new("InitForm", FormNameConfig.INIT_FORM),
        new("MainForm", FormNameConfig.MAIN_FORM),
        new("BattleForm", FormNameConfig.BATTLE_FORM),
        new("WinForm", FormNameConfig.WIN_FORM),
        new("FailedForm", FormNameConfig.FAILED_FORM),
        new("NewAirplaneForm", FormNameConfig.NEW_AIRPLANE_FORM),
        new("OffLineIncomeForm", FormNameConfig.OFF_LINE_INCOME_FORM),
        new("AirplaneStoreForm", FormNameConfig.AIRPLANE_STORE_FORM),
        new("LoadingForm", FormNameConfig.LOADING_FORM),
        new("BossPostureForm", FormNameConfig.BOSS_POSTURE_FORM),
        new("DoubleSpeedForm", FormNameConfig.DOUBLE_SPEED_FORM),
        new("AirDropForm", FormNameConfig.AIR_DROP_FORM),
        new("NewPlayerGuide", FormNameConfig.NEW_PLAYER_GUIDE),
        new("FiveStarForm", FormNameConfig.FIVE_STAR_FORM),
        new("TestForm", FormNameConfig.TEST_FORM),
    };

    static Dictionary<string, Type[]>? _classes;

    /// <summary>The game's form class of the name, or null when the game has none (or, logged, more than one).</summary>
    public static Type? ResolveClass(string className)
    {
        _classes ??= typeof(BaseForm).Assembly.GetTypes()
            .Where(t => typeof(BaseForm).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            .GroupBy(t => t.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
        if (!_classes.TryGetValue(className, out var found)) return null;
        if (found.Length > 1)
        {
            Zephrin.Engine.Log.Error($"form class {className} is defined more than once ({string.Join(", ", found.Select(t => t.FullName))}); it is not registered");
            return null;
        }
        return found[0];
    }

    /// <summary>Registers every form of the registry whose class exists, in order, with
    /// <paramref name="mgr"/>. <paramref name="resolve"/> replaces the class look-up (tests).
    /// Returns the paths registered.</summary>
    public static List<string> RegisterAll(FormMgr mgr, Func<string, Type?>? resolve = null)
    {
        var done = new List<string>();
        foreach (var e in Forms)
        {
            var type = (resolve ?? ResolveClass)(e.ClassName);
            if (type == null) continue;
            mgr.AddFormClass(type, e.Path);
            if (mgr.GetPoolForm(e.Path) != null) done.Add(e.Path);
        }
        return done;
    }
}
