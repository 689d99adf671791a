namespace Zephrin.Engine.Tests.Core;

/// <summary>The process-wide log is shared by every test: these run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "process-wide log";
}

/// <summary>A start writes lines from several threads before its log files are open: held, they
/// reach the first sink, in their order, or the console when none comes.</summary>
[Collection(ProcessLogCollection.Name)]
public class HeldLogLinesTests
{
    [Fact]
    public async Task Lines_written_before_the_first_sink_reach_it_first_in_their_order()
    {
        var sink = new MemoryLogSink();
        using var shown = new ConsoleCapture();
        try
        {
            Log.HoldUntilSink();
            Log.Info("one");
            await Task.Run(() => Log.Warning("two"));
            Assert.Equal("", shown.ToString()); // held, not printed
            Log.AddGlobalSink(sink);
            Log.Error("three");
            Assert.Equal(new[] { (LogLevel.Information, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three") }, sink.Lines);
            // once a sink took them nothing is held any more
            Log.RemoveGlobalSink(sink);
            Log.Info("four");
            Assert.Contains("[INF] four", shown.ToString());
        }
        finally
        {
            Log.RemoveGlobalSink(sink);
            Log.ReleaseHeld();
        }
    }

    [Fact]
    public void Lines_held_for_a_sink_that_never_came_go_to_the_console_when_released()
    {
        using var shown = new ConsoleCapture();
        try
        {
            Log.HoldUntilSink();
            Log.Warning("kept");
            Assert.Equal("", shown.ToString());
            Log.ReleaseHeld();
            Assert.Contains("[WRN] kept", shown.ToString());
            Log.Info("after");
            Assert.Contains("[INF] after", shown.ToString());
        }
        finally { Log.ReleaseHeld(); }
    }

    /// <summary>What the console fallback writes while it lives.</summary>
    sealed class ConsoleCapture : IDisposable
    {
        readonly TextWriter _was = Console.Error;
        readonly StringWriter _shown = new();
        public ConsoleCapture() => Console.SetError(_shown);
        public override string ToString() => _shown.ToString();
        public void Dispose() => Console.SetError(_was);
    }
}
