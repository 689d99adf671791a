namespace Vantor;

public interface ITimer
{
    /// <summary>Starts repeating: the callback runs every time the duration elapses.</summary>
    void Start();
    /// <summary>Starts for one trigger; with <paramref name="destroySelf"/> the timer is destroyed after it.</summary>
    void StartOnce(bool destroySelf);
    void Pause();
    void Continue();
    void Restart();
    void Kill();
    bool IsRunning { get; }
    float DurationTime { get; }
    float CurTime { get; }
    float AllTime { get; }
    int TriggerCount { get; }
    object? custom { get; }
}

/// <summary>
/// Calls its callback every time its duration elapses on the scaled frame clock (so it stops
/// while the time scale is zero). At most one trigger per frame: the surplus stays in
/// <see cref="CurTime"/>, so a long frame is caught up one trigger per frame.
/// </summary>
public sealed class Timer : SceneObject, ITimer, IUpdate
{
    bool running;
    float curTime;
    float allTime;
    int triggerCount;
    readonly float duration;
    bool once;
    bool destroySelf;
    readonly Action<ITimer>? callback;
    readonly object? m_custom;

    internal Timer(Action<ITimer>? callback, float duration, object? custom)
    {
        this.callback = callback;
        this.duration = duration;
        m_custom = custom;
    }

    public bool IsRunning => running;
    public float DurationTime => duration;
    public float CurTime => curTime;
    public float AllTime => allTime;
    public int TriggerCount => triggerCount;
    public object? custom => m_custom;

    public void Start() { once = false; running = true; }

    public void StartOnce(bool destroySelf)
    {
        once = true;
        this.destroySelf = destroySelf;
        running = true;
    }

    public void Pause() => running = false;
    public void Continue() => running = true;

    public void Restart()
    {
        curTime = 0;
        allTime = 0;
        triggerCount = 0;
        running = true;
    }

    public void Kill() => Destroy();

    public void OnUpdate()
    {
        if (!running || IsDestroyed) return;
        var dt = Zephrin.Engine.Time.deltaTime;
        curTime += dt;
        allTime += dt;
        if (curTime < duration) return;
        curTime -= duration;
        triggerCount++;
        callback?.Invoke(this);
        if (!once) return;
        running = false;
        if (destroySelf) Destroy();
    }
}

/// <summary>Creates timers in the current scene (also <c>GI.TimerMgr</c>).</summary>
public sealed class TimerManager : ITimerManager
{
    TimerManager() { }

    public static TimerManager Instance => WorldSingleton.Get(() => new TimerManager());

    /// <summary>A new, stopped timer (it joins the current scene's update list now).</summary>
    public ITimer CreateTimer(Action<ITimer>? callback, float duration, object? custom = null) => new Timer(callback, duration, custom);

    public ITimer StartTimer(Action<ITimer>? callback, float duration, object? custom = null)
    {
        var t = CreateTimer(callback, duration, custom);
        t.Start();
        return t;
    }

    public ITimer StartOnceTimer(Action<ITimer>? callback, float duration, object? custom = null)
    {
        var t = CreateTimer(callback, duration, custom);
        t.StartOnce(true);
        return t;
    }
}
