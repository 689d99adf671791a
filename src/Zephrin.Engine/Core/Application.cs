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
    /// <summary>The game's version as the host passed it (the build's version), e.g. for the
    /// settings panel.</summary>
    public string Version { get; }
    /// <summary>True for a run without a window (tests, scripted headless runs); audio is silent
    /// there.</summary>
    public bool IsHeadless { get; }
    /// <summary>The frame rate the game asks for (60 by default); recorded for the game, the window
    /// paces its frames from its own options.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>True while the window has the keyboard focus (see <see cref="RaiseFocus"/>).</summary>
    public bool IsFocused { get; private set; } = true;
    /// <summary>True while the application is in the background (between
    /// <see cref="RaisePause"/>(true) and (false)).</summary>
    public bool IsPaused { get; private set; }
    /// <summary>True once <see cref="Quit"/> or a stop request asked the host to close; the host
    /// then calls <see cref="RaiseQuit"/>.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>True once <see cref="RaiseQuit"/> ran (it runs only once).</summary>
    public bool HasQuit { get; private set; }
    /// <summary>Whether more than one pointer is followed at a time; recorded for the game, the
    /// desktop has one pointer.</summary>
    public bool MultiTouchEnabled { get; set; } = true;
    /// <summary>"WindowsPlayer", "OSXPlayer" or "LinuxPlayer" for the operating system running the
    /// game.</summary>
    public string Platform => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>Raised with true when the application goes to the background and false when it
    /// comes back; handler exceptions are reported.</summary>
    public event Action<bool>? Paused;
    /// <summary>Raised with the new focus when the window gains or loses it; handler exceptions are
    /// reported.</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>Raised once by <see cref="RaiseQuit"/>, before components get
    /// <see cref="Component.OnApplicationQuit"/>.</summary>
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

    /// <summary>Called by the host when the window gains or loses focus: raises
    /// <see cref="FocusChanged"/> and <see cref="Component.OnApplicationFocus"/> once per
    /// change.</summary>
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

    /// <summary>The per-user data folder for this operating system (see
    /// <see cref="PersistentDataPath"/>); not created here.</summary>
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

    /// <summary>The content folder for an executable in <paramref name="executableDir"/>: "content"
    /// beside it, else a macOS bundle's Contents/Resources/content, else the "content" path beside
    /// it even when missing.</summary>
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
    /// <summary>The current world's per-user data folder (saves, settings, logs).</summary>
    public static string persistentDataPath => S.PersistentDataPath;
    /// <summary>The current world's shipped content folder.</summary>
    public static string streamingAssetsPath => S.StreamingAssetsPath;
    /// <summary>The game's version.</summary>
    public static string version => S.Version;
    /// <summary>"WindowsPlayer", "OSXPlayer" or "LinuxPlayer".</summary>
    public static string platform => S.Platform;
    /// <summary>True while the window has focus.</summary>
    public static bool isFocused => S.IsFocused;
    /// <summary>The frame rate the game asks for (recorded, see
    /// <see cref="ApplicationState.TargetFrameRate"/>).</summary>
    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    /// <summary>Asks the host to close at the next frame boundary; quit handlers run
    /// then.</summary>
    public static void Quit() => S.Quit();
}
