using System.Runtime.CompilerServices;

namespace Zephrin.Tests;

/// <summary>Tests run their game frames synchronously on pool threads, many at once; network
/// replies complete on pool threads too. Enough threads up front keep a busy run from starving
/// those replies (which would look like time-outs).</summary>
internal static class TestThreads
{
#pragma warning disable CA2255 // set up once for the whole test assembly
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
