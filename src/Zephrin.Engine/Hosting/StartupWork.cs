namespace Zephrin.Engine;

/// <summary>
/// Work the application started in the background at start-up (generating art, synthesising
/// music) that a loading screen waits for and shows: <see cref="Progress"/> from 0 to 1, and
/// <see cref="IsDone"/> once it has all finished (or failed: a failure is logged by whoever did
/// the work, and only means that the rest is made when first used). Set as a world service by the
/// executable; a world without one has nothing to wait for.
/// </summary>
public sealed class StartupWork
{
    readonly Func<float> _progress;
    readonly Task _done;

    public StartupWork(Func<float> progress, Task done)
    {
        _progress = progress;
        _done = done;
    }

    public float Progress => IsDone ? 1f : Math.Clamp(_progress(), 0f, 1f);
    public bool IsDone => _done.IsCompleted;
    public Task Completion => _done;
}
