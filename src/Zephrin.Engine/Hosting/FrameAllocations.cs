namespace Zephrin.Engine;

/// <summary>
/// Measures what steady frames allocate on the thread that runs them (the main thread): the
/// garbage a long session makes frame after frame. Used by the benchmarks and tests for any
/// screen (the hangar, a battle): bring the screen to its steady state, then measure.
/// </summary>
public static class FrameAllocations
{
    /// <summary>Runs <paramref name="warmupFrames"/> frames (first-use caches, JIT), then
    /// <paramref name="frames"/> frames, and returns the bytes the measured frames allocated on
    /// this thread in total, with the worst single frame.</summary>
    public static (long Total, long WorstFrame) Measure(Action step, int frames, int warmupFrames = 30, Action<long>? perFrame = null)
    {
        for (var i = 0; i < warmupFrames; i++) step();
        long total = 0, worst = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            step();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            total += used;
            perFrame?.Invoke(used);
            worst = Math.Max(worst, used);
        }
        return (total, worst);
    }
}
