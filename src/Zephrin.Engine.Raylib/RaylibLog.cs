using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Engine.Raylib;

/// <summary>Keeps Raylib's own console output to warnings and errors.</summary>
internal static class RaylibLog
{
    static int _installed;

    /// <summary>Sets the level once: a later call leaves alone what the sound device's opening
    /// on another thread set for its own attempt.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
