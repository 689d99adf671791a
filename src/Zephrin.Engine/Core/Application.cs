namespace Zephrin.Engine;

/// <summary>Application-level state of one world: folders, frame rate, focus and the pause,
/// focus and quit events that the host raises.</summary>
public sealed class ApplicationState
{
    readonly World _world;

    internal ApplicationState(World world, WorldOptions options)
    {
        _world = world;
        PersistentDataPath = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        StreamingAssetsPath = Path.GetFullPath(options.ContentDir ?? DefaultContentDir());
        Version = options.Version;
        IsHeadless = options.Headless;
        try { Directory.CreateDirectory(PersistentDataPath); }
        catch (Exception e) { Log.Error($"cannot create the data folder {PersistentDataPath}: {e.Message}"); }
    }

    /// <summary>The per-user data folder ($XDG_DATA_HOME/zephrin, %APPDATA%\Zephrin, ~/Library/Application Support/Zephrin).</summary>
    public string PersistentDataPath { get; }
    /// <summary>The shipped content folder.</summary>
    public string StreamingAssetsPath { get; }
    public string Version { get; }
    public bool IsHeadless { get; }
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>How many times the frame rate was set (diagnostics).</summary>
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;
    public string Platform => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    public event Action<bool>? Paused;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    /// <summary>Asks the host to close (as the window's close button does).</summary>
    public void Quit() => QuitRequested = true;

    volatile string? _stopRequest;
    readonly ManualResetEventSlim _quitDone = new(false);

    /// <summary>Why the process was asked to stop from outside (a signal, the display going away), or null.</summary>
    public string? StopRequest => _stopRequest;

    /// <summary>Asks, from any thread, for the quit to run at the next frame boundary (the host
    /// calls <see cref="RaiseQuit"/> there). Returns once it has run and its writes are on the
    /// disk, or false after <paramref name="timeout"/>.</summary>
    public bool RequestStopAndWait(string why, TimeSpan timeout)
    {
        _stopRequest ??= why;
        QuitRequested = true;
        return _quitDone.Wait(timeout);
    }

    /// <summary>True once quit has run and what it handed to the writer is on the disk.</summary>
    public bool QuitCompleted => _quitDone.IsSet;

    /// <summary>Raised by the host when the application loses or regains the foreground.</summary>
    public void RaisePause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        using var _ = _world.Enter();
        try { Paused?.Invoke(paused); } catch (Exception e) { World.ReportException(e, "pause handler"); }
        _world.Broadcast(c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
        _world.Prefs.FlushIfDirty();
    }

    public void RaiseFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        using var _ = _world.Enter();
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { World.ReportException(e, "focus handler"); }
        _world.Broadcast(c => c.OnApplicationFocus(focused), nameof(Component.OnApplicationFocus));
    }

    /// <summary>Raised once when the application ends (window closed, headless run or script finished).</summary>
    public void RaiseQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        using var _ = _world.Enter();
        try { Quitting?.Invoke(); } catch (Exception e) { World.ReportException(e, "quit handler"); }
        _world.Broadcast(c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));
        _world.Prefs.FlushIfDirty();
        // the process may end right after quit: everything handed to the writer reaches the disk first
        _world.Writer.Flush();
        _quitDone.Set();
    }

    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Zephrin");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Zephrin");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "zephrin");
    }

    /// <summary>The content folder shipped with the game: beside the executable, or, in a macOS
    /// application bundle (Zephrin.app/Contents/MacOS/Zephrin), in Contents/Resources/content.</summary>
    public static string DefaultContentDir() => ContentDirFor(AppContext.BaseDirectory);

    public static string ContentDirFor(string executableDir)
    {
        var beside = Path.Combine(executableDir, "content");
        if (Directory.Exists(beside)) return beside;
        var dir = new DirectoryInfo(executableDir);
        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            var resources = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(resources)) return resources;
        }
        return beside;
    }
}

/// <summary>The current world's application state, as game code reads it.</summary>
public static class Application
{
    static ApplicationState S => World.Current?.Application ?? throw new InvalidOperationException("no world is running on this thread");
    public static string persistentDataPath => S.PersistentDataPath;
    public static string streamingAssetsPath => S.StreamingAssetsPath;
    public static string version => S.Version;
    public static string platform => S.Platform;
    public static bool isFocused => S.IsFocused;
    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static void Quit() => S.Quit();
}
