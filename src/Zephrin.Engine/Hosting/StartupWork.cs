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

    /// <summary>Work whose share done (0 to 1) <paramref name="progress"/> reports and that ends with <paramref name="done"/>.</summary>
    public StartupWork(Func<float> progress, Task done)
    {
        _progress = progress;
        _done = done;
    }

    /// <summary>The share done, 0 to 1 (1 once finished).</summary>
    public float Progress => IsDone ? 1f : Math.Clamp(_progress(), 0f, 1f);
    /// <summary>True once all of it has finished or failed.</summary>
    public bool IsDone => _done.IsCompleted;
    /// <summary>The task that ends with the work.</summary>
    public Task Completion => _done;
}
