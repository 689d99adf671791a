using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// When the player record reaches the disk. A write request is carried out at the end of the
/// frame (so an operation such as a purchase reaches the file as one state, never half done),
/// at most once every 4 seconds: a request inside the window is written when the window ends.
/// A departure (pause) asks like any change; quitting writes at once. The record's text is taken
/// on the main thread and the world's background writer puts it on the disk in one atomic step,
/// keeping the previous copy as "PlayerInfo.txt.bak".
/// </summary>
public sealed class SaveScheduler
{
    /// <summary>Least time between two writes of the record.</summary>
    public const double SAVE_INTERVAL_SECONDS = 4.0;

    readonly World _world;
    readonly PlayerInfoEnityClass _record;
    double _lastWrite;
    bool _pending;

    /// <summary>The last write counts as "now": the first writes after start are spaced as well.</summary>
    internal SaveScheduler(World world, PlayerInfoEnityClass record)
    {
        _world = world;
        _record = record;
        _lastWrite = Now;
        if (world.TryGetSystem<PlayerSaveSystem>() == null) world.AddSystem(new PlayerSaveSystem());
    }

    double Now => _world.Time.RealtimeSinceStartup;
    // frame times add up with rounding: a window short by less than a microsecond has ended
    bool WindowOver => Now - _lastWrite + 1e-6 >= SAVE_INTERVAL_SECONDS;

    /// <summary>Asks for a write at the end of the frame, or when the window ends.</summary>
    public void Request() => _pending = true;

    /// <summary>True while a requested write waits.</summary>
    public bool IsPending => _pending;

    /// <summary>Record writes handed to the writer (diagnostics and tests).</summary>
    public int WriteCount { get; private set; }

    /// <summary>A departure was recorded: quitting writes at once, a pause asks for a write.</summary>
    public void Departure()
    {
        if (_world.Application.HasQuit) WriteNow();
        else Request();
    }

    /// <summary>Writes a waiting request at once.</summary>
    public void Flush() { if (_pending) WriteNow(); }

    /// <summary>Writes the record now, whatever the window: its text is taken here (a consistent
    /// snapshot) and the world's writer puts it on the disk off the main thread.</summary>
    public void WriteNow()
    {
        _lastWrite = Now;
        _pending = false;
        string text;
        try { text = PlayerSaveFile.Serialize(_record); }
        catch (Exception e) { Log.Error("保存出现异常:" + e.Message); return; }
        if (string.IsNullOrEmpty(text) || text == "null") { Log.Error("保存的数据为空,不能进行保存!"); return; }
        WriteCount++;
        _world.Writer.Submit(HangarFiles.FullPlayerPath, text);
    }

    /// <summary>End of frame: a waiting request whose window has ended is written.</summary>
    internal void Step()
    {
        if (_pending && WindowOver) WriteNow();
    }
}

/// <summary>Writes a deferred save request of the player record when its window has ended.</summary>
internal sealed class PlayerSaveSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.EndOfFrame;
    public void Step(World world) => world.TryService<StoreMgr>()?.PeekPlayerMgr()?.Saving.Step();
}
