using Serilog;
using Serilog.Events;
using Zephrin.Engine;

namespace Zephrin.Desktop;

/// <summary>Sends the engine's log to the console and to a rolling file in the data folder.</summary>
internal sealed class Logging : ILogSink, IDisposable
{
    readonly Serilog.Core.Logger _logger;

    Logging(Serilog.Core.Logger logger) { _logger = logger; }

    public static string LogFolder(string dataDir) => Path.Combine(dataDir, "logs");

    /// <summary>With <paramref name="console"/> off only warnings and errors reach the console (long bot runs).</summary>
    public static Logging Install(string dataDir, bool console = true)
    {
        var config = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}", standardErrorFromLevel: LogEventLevel.Verbose,
                restrictedToMinimumLevel: console ? LogEventLevel.Verbose : LogEventLevel.Warning);
        try
        {
            Directory.CreateDirectory(LogFolder(dataDir));
            config = config.WriteTo.File(Path.Combine(LogFolder(dataDir), "zephrin-.log"),
                rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7, fileSizeLimitBytes: 10 * 1024 * 1024,
                rollOnFileSizeLimit: true, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log file unavailable in {dataDir}: {e.Message}");
        }
        var sink = new Logging(config.CreateLogger());
        Zephrin.Engine.Log.AddGlobalSink(sink);
        return sink;
    }

    public void Write(LogLevel level, string message)
    {
        // a log that cannot be written (a full disk, a closed console) never ends the game
        try
        {
            switch (level)
            {
                case LogLevel.Warning: _logger.Warning("{Message:l}", message); break;
                case LogLevel.Error: _logger.Error("{Message:l}", message); break;
                default: _logger.Information("{Message:l}", message); break;
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        Zephrin.Engine.Log.RemoveGlobalSink(this);
        try { _logger.Dispose(); }
        catch (Exception e)
        {
            try { Console.Error.WriteLine($"the log file could not be completed: {e.Message}"); } catch (Exception) { }
        }
    }
}
