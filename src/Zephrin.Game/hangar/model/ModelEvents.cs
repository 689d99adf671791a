using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>How the hangar model tells its followers: subscribers run in subscription order,
/// inside the changing operation, and one that throws is reported without stopping the others.</summary>
internal static class ModelEvents
{
    public static void Raise<T>(Action<T>? list, T arg)
    {
        if (list == null) return;
        foreach (var d in list.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { World.ReportException(e, "player event subscriber " + d.Method.Name); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? list, T1 a, T2 b)
    {
        if (list == null) return;
        foreach (var d in list.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { World.ReportException(e, "player event subscriber " + d.Method.Name); }
        }
    }
}
