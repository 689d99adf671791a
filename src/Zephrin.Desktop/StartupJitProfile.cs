using System.Runtime;

namespace Zephrin.Desktop;

/// <summary>
/// The runtime's multi-core JIT for the road from the loading bar into the hangar: the first start
/// records which methods had to be compiled (the precompiled code lacks, for one, the framework's
/// generic collections over the game's own value types); later starts compile them on a spare core
/// while the bar runs, before the switch to the hangar needs them. The profile sits in the art's
/// cache folder, named after this build, so a new build records afresh; a profile of another build
/// is removed. Windowed runs only: a headless run has no bar to hide the work behind.
/// </summary>
internal static class StartupJitProfile
{
    static int _started;

    /// <summary>The profile's file name for this build.</summary>
    internal static string FileName()
    {
        var id = 17L;
        foreach (var t in new[] { typeof(StartupJitProfile), typeof(Vantor.GameBoot), typeof(Zephrin.Engine.World) })
            id = id * 31 + t.Assembly.ManifestModule.ModuleVersionId.GetHashCode();
        return "jit-" + ((ulong)id).ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + ".profile";
    }

    /// <summary>Starts recording (and, with a profile of this build there, compiling ahead) once per
    /// process; a folder that cannot be written only loses the head start.</summary>
    public static void Start(string? folder)
    {
        if (folder == null || Interlocked.Exchange(ref _started, 1) == 1) return;
        try
        {
            Directory.CreateDirectory(folder);
            var name = FileName();
            foreach (var old in Directory.EnumerateFiles(folder, "jit-*.profile"))
                if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal)) File.Delete(old);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Zephrin.Engine.Log.Info($"start-up: no compile profile in {folder}: {e.Message}");
        }
    }
}
