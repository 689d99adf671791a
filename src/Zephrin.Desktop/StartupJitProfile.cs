using System.Runtime;

namespace Zephrin.Desktop;

/// <summary>
/// The runtime's multi-core JIT for a windowed start, in two profiles: one for the way from the
/// process's start to the loading screen's first frames, begun before the window opens, and one
/// for the road from the loading bar into the hangar, begun while the bar runs (starting the
/// second closes the first). The first start records which methods had to be compiled (the
/// precompiled code lacks, for one, the framework's generic collections over the game's own value
/// types); later starts compile them on a spare core before the main thread needs them. The
/// profiles sit in the art's cache folder, named after this build, so a new build records afresh;
/// profiles of another build are removed. Windowed runs only: a headless run has no window and no
/// bar to hide the work behind.
/// </summary>
internal static class StartupJitProfile
{
    static int _firstFrames, _started;

    /// <summary>The profile's file name for this build (<paramref name="phase"/> names the first one).</summary>
    internal static string FileName(string phase = "")
    {
        var id = 17L;
        foreach (var t in new[] { typeof(StartupJitProfile), typeof(Vantor.GameBoot), typeof(Zephrin.Engine.World) })
            id = id * 31 + t.Assembly.ManifestModule.ModuleVersionId.GetHashCode();
        return "jit-" + ((ulong)id).ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + phase + ".profile";
    }

    const string FirstFramesPhase = "-start";

    /// <summary>Starts the first profile once per process, before the window opens; a folder that
    /// cannot be written only loses the head start (the log is not open yet, so nothing is said).</summary>
    public static void StartFirstFrames(string? folder)
    {
        if (folder == null || Volatile.Read(ref _started) == 1 || Interlocked.Exchange(ref _firstFrames, 1) == 1) return;
        try { Begin(folder, FileName(FirstFramesPhase)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    /// <summary>Starts recording (and, with a profile of this build there, compiling ahead) the
    /// road into the hangar once per process; a folder that cannot be written only loses the head start.</summary>
    public static void Start(string? folder)
    {
        if (folder == null || Interlocked.Exchange(ref _started, 1) == 1) return;
        try { Begin(folder, FileName()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Zephrin.Engine.Log.Info($"start-up: no compile profile in {folder}: {e.Message}");
        }
    }

    static void Begin(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        string[] ours = { FileName(), FileName(FirstFramesPhase) };
        foreach (var old in Directory.EnumerateFiles(folder, "jit-*.profile"))
            if (!ours.Contains(Path.GetFileName(old), StringComparer.Ordinal)) File.Delete(old);
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(name);
    }
}
