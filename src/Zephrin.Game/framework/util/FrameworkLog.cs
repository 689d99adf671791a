/*
 * Routes framework messages to a replaceable sink held per game world. A call on Log is forwarded
 * to VantorFrameworkLog, whose Write looks up the sink through WorldSingleton and hands it the
 * level and the message. DefaultLogHelper, when it is that sink, turns the message into text and
 * picks the engine log method for the level. A sink can only be set while a world is current.
 * Messages with format arguments are built into text only after a sink has been found.
 */
using Zephrin.Engine;

namespace Vantor;

/// <summary>Level of a framework message.</summary>
public enum VantorFrameworkLogLevel : byte
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Where framework messages go once a sink is installed.</summary>
public interface ILogHelper
{
    /// <summary>
    /// Gets finished messages: the formatted string for calls with arguments, otherwise the
    /// caller's own object, with "" put in place of null by Write.
    /// </summary>
    void Log(VantorFrameworkLogLevel level, object message);
}

/// <summary>The framework's exception: programming errors such as a bad scene class, a bad
/// format string or an object that cannot be updated.</summary>
public class VantorFrameworkException : System.Exception
{
    /// <summary>
    /// Carries no text of its own; SettingData.CheckKey throws it this way for a null or empty key.
    /// </summary>
    public VantorFrameworkException() { }
    public VantorFrameworkException(string message) : base(message) { }
    public VantorFrameworkException(string message, System.Exception innerException) : base(message, innerException) { }
}

/// <summary>The sink installed by the first scene bootstrap: writes framework messages to the
/// game's log at the matching level.</summary>
public sealed class DefaultLogHelper : ILogHelper
{
    public void Log(VantorFrameworkLogLevel level, object message)
    {
        // Covers both a null message from a direct call and a ToString that returns null, so the
        // engine log gets a string either way.
        var text = message?.ToString() ?? "";
        switch (level)
        {
            case VantorFrameworkLogLevel.Info: Zephrin.Engine.Log.Info(text); break;
            case VantorFrameworkLogLevel.Warning: Zephrin.Engine.Log.Warning(text); break;
            case VantorFrameworkLogLevel.Error: Zephrin.Engine.Log.Error(text); break;
            // Reached only by a value cast from outside the enum: (VantorFrameworkLogLevel)3
            // throws with the message "3", and the exception travels back through Write to whoever
            // logged.
            default: throw new VantorFrameworkException(level.ToString());
        }
    }
}

/// <summary>
/// The framework log. Until a sink is installed (the first scene bootstrap installs
/// <see cref="DefaultLogHelper"/>) every message is dropped. The installed sink belongs to the
/// current game world (see <see cref="WorldSingleton"/>).
/// </summary>
public static class VantorFrameworkLog
{
    /// <summary>
    /// A holder object per world, so the sink can be swapped or cleared by assigning the field.
    /// </summary>
    sealed class State { public ILogHelper? s_LogHelper; }

    /// <summary>
    /// Null when the world has no State or its sink was cleared. It is looked up again for each
    /// message, so a new sink takes effect from the next one.
    /// </summary>
    static ILogHelper? Helper => WorldSingleton.Peek<State>()?.s_LogHelper;

    /// <summary>True once a sink is installed in the current world.</summary>
    public static bool HasLogHelper => Helper != null;

    public static void SetLogHelper(ILogHelper? logHelper)
    {
        // The sink is stored in the world, so without one the call is ignored; a sink offered too
        // early has to be set again later.
        if (World.Current == null) return;
        // Passing null keeps the State but empties it, which makes HasLogHelper false and drops
        // messages again.
        WorldSingleton.Get(() => new State()).s_LogHelper = logHelper;
    }

    /// <summary>
    /// A string or object argument binds here and a lambda binds to the overload below; that choice
    /// decides whether formatting is deferred.
    /// </summary>
    static void Write(VantorFrameworkLogLevel level, object? message) => Helper?.Log(level, message ?? "");

    static void Write(VantorFrameworkLogLevel level, Func<string> format)
    {
        // One read serves both the test and the call, so the sink checked is the sink used. With
        // none, format() is not run, and a bad format string then raises nothing.
        var h = Helper;
        if (h != null) h.Log(level, format());
    }

    public static void Info(object message) => Write(VantorFrameworkLogLevel.Info, message);
    /// <summary>
    /// A lone string skips Format, so its braces stay literal: Info("{0}") hands "{0}" to the sink.
    /// </summary>
    public static void Info(string message) => Write(VantorFrameworkLogLevel.Info, message);
    public static void Info(string format, object? arg0) => Write(VantorFrameworkLogLevel.Info, () => Utility.String.Format(format, arg0));
    public static void Info(string format, object? arg0, object? arg1) => Write(VantorFrameworkLogLevel.Info, () => Utility.String.Format(format, arg0, arg1));
    public static void Info(string format, object? arg0, object? arg1, object? arg2) => Write(VantorFrameworkLogLevel.Info, () => Utility.String.Format(format, arg0, arg1, arg2));
    /// <summary>
    /// Takes four or more arguments, or an array passed whole: an object[] holding two items counts
    /// as two arguments, not one.
    /// </summary>
    public static void Info(string format, params object?[] args) => Write(VantorFrameworkLogLevel.Info, () => Utility.String.Format(format, args));

    public static void Warning(object message) => Write(VantorFrameworkLogLevel.Warning, message);
    public static void Warning(string message) => Write(VantorFrameworkLogLevel.Warning, message);
    public static void Warning(string format, object? arg0) => Write(VantorFrameworkLogLevel.Warning, () => Utility.String.Format(format, arg0));
    public static void Warning(string format, object? arg0, object? arg1) => Write(VantorFrameworkLogLevel.Warning, () => Utility.String.Format(format, arg0, arg1));
    public static void Warning(string format, object? arg0, object? arg1, object? arg2) => Write(VantorFrameworkLogLevel.Warning, () => Utility.String.Format(format, arg0, arg1, arg2));
    public static void Warning(string format, params object?[] args) => Write(VantorFrameworkLogLevel.Warning, () => Utility.String.Format(format, args));

    /// <summary>
    /// Only reports: control returns to the caller, which must still throw or leave if it cannot go
    /// on.
    /// </summary>
    public static void Error(object message) => Write(VantorFrameworkLogLevel.Error, message);
    public static void Error(string message) => Write(VantorFrameworkLogLevel.Error, message);
    public static void Error(string format, object? arg0) => Write(VantorFrameworkLogLevel.Error, () => Utility.String.Format(format, arg0));
    public static void Error(string format, object? arg0, object? arg1) => Write(VantorFrameworkLogLevel.Error, () => Utility.String.Format(format, arg0, arg1));
    public static void Error(string format, object? arg0, object? arg1, object? arg2) => Write(VantorFrameworkLogLevel.Error, () => Utility.String.Format(format, arg0, arg1, arg2));
    public static void Error(string format, params object?[] args) => Write(VantorFrameworkLogLevel.Error, () => Utility.String.Format(format, args));
}

/// <summary>Short name of <see cref="VantorFrameworkLog"/> for framework code. Game code outside
/// the framework writes to the engine log (<c>Zephrin.Engine.Log</c>), which the game project
/// aliases as <c>Log</c>.</summary>
public static class Log
{
    public static void SetLogHelper(ILogHelper? logHelper) => VantorFrameworkLog.SetLogHelper(logHelper);

    public static void Info(object message) => VantorFrameworkLog.Info(message);
    public static void Info(string message) => VantorFrameworkLog.Info(message);
    public static void Info(string format, object? arg0) => VantorFrameworkLog.Info(format, arg0);
    public static void Info(string format, object? arg0, object? arg1) => VantorFrameworkLog.Info(format, arg0, arg1);
    public static void Info(string format, object? arg0, object? arg1, object? arg2) => VantorFrameworkLog.Info(format, arg0, arg1, arg2);
    /// <summary>
    /// args is already an object?[], so it is passed on as the argument array itself and not
    /// wrapped in another.
    /// </summary>
    public static void Info(string format, params object?[] args) => VantorFrameworkLog.Info(format, args);

    public static void Warning(object message) => VantorFrameworkLog.Warning(message);
    public static void Warning(string message) => VantorFrameworkLog.Warning(message);
    public static void Warning(string format, object? arg0) => VantorFrameworkLog.Warning(format, arg0);
    public static void Warning(string format, object? arg0, object? arg1) => VantorFrameworkLog.Warning(format, arg0, arg1);
    public static void Warning(string format, object? arg0, object? arg1, object? arg2) => VantorFrameworkLog.Warning(format, arg0, arg1, arg2);
    public static void Warning(string format, params object?[] args) => VantorFrameworkLog.Warning(format, args);

    public static void Error(object message) => VantorFrameworkLog.Error(message);
    public static void Error(string message) => VantorFrameworkLog.Error(message);
    public static void Error(string format, object? arg0) => VantorFrameworkLog.Error(format, arg0);
    public static void Error(string format, object? arg0, object? arg1) => VantorFrameworkLog.Error(format, arg0, arg1);
    public static void Error(string format, object? arg0, object? arg1, object? arg2) => VantorFrameworkLog.Error(format, arg0, arg1, arg2);
    public static void Error(string format, params object?[] args) => VantorFrameworkLog.Error(format, args);
}
