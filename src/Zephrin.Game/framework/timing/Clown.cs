namespace Vantor;

/// <summary>A step of an action time line.</summary>
public interface IClown
{
    bool IsRunning { get; }
    bool IsCompleted { get; }
    float SequenceStartTime { get; set; }
    float SequenceEndTime { get; set; }
    float BlockTime { get; }
    void Run();
    void OnComplete(Action action);
    void Kill();
}

/// <summary>What the controller and sequences use to drive a step.</summary>
public interface IInnerClown
{
    void InnerRun();
    void Destroy();
}

public interface IClownSequence : IClown
{
    IClownSequence Append(IClown clown);
    IClownSequence Insert(float time, IClown clown);
    IClownSequence AppendInterval(float seconds);
    IClownSequence AppendCallback(Action action);
    IClownSequence InsertCallback(float time, Action action);
}

public interface IClownController
{
    bool IsEmpty { get; }
    void Run(IClown clown);
}

/// <summary>
/// A timed step: when started it runs <see cref="Excute"/> and completes once its own clock
/// reaches <see cref="BlockTime"/> (at once when that is 0). Steps are driven by the current
/// scene's <see cref="ClownController"/> or by a <see cref="ClownSequence"/>.
/// </summary>
public class Clown : SceneObject, IClown, IInnerClown, IUpdate
{
    protected float m_time;
    protected Action? onComplete;
    int m_startFrame = -1;

    public Clown() { }
    public Clown(float blockTime) { BlockTime = blockTime; }

    public bool IsRunning { get; protected set; }
    public bool IsCompleted { get; protected set; }
    public float SequenceStartTime { get; set; }
    public float SequenceEndTime { get; set; }
    public float BlockTime { get; protected set; }

    /// <summary>Hands the step to the current controller.</summary>
    public void Run() => ClownController.Require().Run(this);

    public virtual void InnerRun()
    {
        IsRunning = true;
        m_startFrame = Zephrin.Engine.Time.frameCount;
        Excute();
        if (BlockTime <= 0 && !IsCompleted)
        {
            IsCompleted = true;
            OnCompleted();
        }
    }

    /// <summary>Started by a time line whose clock is already <paramref name="late"/> seconds past
    /// the step's start (frames are not aligned to start times): that time counts for the step,
    /// so it ends where the time line says it ends instead of a frame or more after it.</summary>
    internal void InnerRunLate(float late)
    {
        if (late > 0f) m_time = late;
        InnerRun();
        if (IsCompleted || m_time < BlockTime) return;
        IsCompleted = true;
        OnCompleted();
        onComplete?.Invoke();
    }

    /// <summary>The step's action, run when it starts.</summary>
    protected virtual void Excute() { }
    protected virtual void OnCompleted() { }

    public virtual void OnComplete(Action action) => onComplete = action;

    public virtual void Kill()
    {
        OnKill();
        IsCompleted = true;
    }

    protected virtual void OnKill() { }

    public virtual void OnUpdate()
    {
        if (!IsRunning || IsCompleted) return;
        // the clock starts with the frame after the start, so a step lasts its full time
        if (m_startFrame == Zephrin.Engine.Time.frameCount) return;
        m_time += Zephrin.Engine.Time.deltaTime;
        if (m_time < BlockTime) return;
        IsCompleted = true;
        OnCompleted();
        onComplete?.Invoke();
    }

    public override void Destroy()
    {
        if (IsDestroyed) return;
        ClownController.Instance?.RemoveClown(this);
        base.Destroy();
    }
}

/// <summary>A step that runs an action and completes at once.</summary>
public sealed class CallbackClown : Clown
{
    readonly Action? m_action;

    public CallbackClown(Action? action) : base(0f) { m_action = action; }

    protected override void Excute() => m_action?.Invoke();
}

/// <summary>
/// A time line of steps: each step starts when the sequence's clock reaches its start time (a
/// step started late by a frame boundary keeps the time it is late); the sequence completes
/// once its clock passes the end of the time line and every step has completed, so the
/// controller never destroys a step that is still running.
/// </summary>
public sealed class ClownSequence : SceneObject, IClownSequence, IInnerClown, IUpdate
{
    readonly List<IClown> sequencedClowns = new();
    float latestInsertTime;
    float m_time;
    Action? onComplete;
    int m_startFrame = -1;

    public bool IsRunning { get; private set; }
    public bool IsCompleted { get; private set; }
    public float SequenceStartTime { get; set; }
    public float SequenceEndTime { get; set; }
    public float BlockTime => latestInsertTime;
    public IReadOnlyList<IClown> Clowns => sequencedClowns;
    public float Time => m_time;

    public IClownSequence Insert(float time, IClown clown)
    {
        ArgumentNullException.ThrowIfNull(clown);
        clown.SequenceStartTime = time;
        clown.SequenceEndTime = time + clown.BlockTime;
        if (clown.SequenceEndTime > latestInsertTime) latestInsertTime = clown.SequenceEndTime;
        sequencedClowns.Add(clown);
        return this;
    }

    public IClownSequence Append(IClown clown) => Insert(latestInsertTime, clown);

    public IClownSequence InsertCallback(float time, Action action)
    {
        var c = new CallbackClown(action) { SequenceStartTime = time, SequenceEndTime = time };
        sequencedClowns.Add(c);
        return this;
    }

    public IClownSequence AppendCallback(Action action) => InsertCallback(latestInsertTime, action);

    public IClownSequence AppendInterval(float seconds)
    {
        latestInsertTime += seconds;
        return this;
    }

    public void OnComplete(Action action) => onComplete = action;

    public void Run() => ClownController.Require().Run(this);

    public void InnerRun()
    {
        IsRunning = true;
        m_startFrame = Zephrin.Engine.Time.frameCount;
        RunTimeLine();
    }

    public void OnUpdate()
    {
        if (!IsRunning || m_startFrame == Zephrin.Engine.Time.frameCount) return;
        m_time += Zephrin.Engine.Time.deltaTime;
        RunTimeLine();
    }

    void RunTimeLine()
    {
        var allDone = true;
        foreach (var c in sequencedClowns)
        {
            if (!c.IsCompleted && !c.IsRunning && c.SequenceStartTime <= m_time && c is IInnerClown inner)
            {
                if (c is Clown step) step.InnerRunLate(m_time - c.SequenceStartTime);
                else inner.InnerRun();
            }
            allDone &= c.IsCompleted;
        }
        // completes once; a completed sequence waits for its controller to remove it
        if (!IsCompleted && m_time > latestInsertTime && allDone)
        {
            IsCompleted = true;
            onComplete?.Invoke();
        }
    }

    public void Kill()
    {
        foreach (var c in sequencedClowns)
            if (c.IsRunning && !c.IsCompleted) c.Kill();
        IsCompleted = true;
    }

    public override void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in sequencedClowns) (c as IInnerClown)?.Destroy();
        ClownController.Instance?.RemoveClown(this);
        base.Destroy();
    }
}

/// <summary>Builds a <see cref="ClownSequence"/>.</summary>
public sealed class ClownSequenceBuilder
{
    readonly ClownSequence m_sequence = new();

    public ClownSequenceBuilder Append(IClown clown) { m_sequence.Append(clown); return this; }
    public ClownSequenceBuilder Insert(float time, IClown clown) { m_sequence.Insert(time, clown); return this; }
    public ClownSequenceBuilder AppendInterval(float seconds) { m_sequence.AppendInterval(seconds); return this; }
    public ClownSequenceBuilder AppendCallback(Action action) { m_sequence.AppendCallback(action); return this; }
    public ClownSequenceBuilder InsertCallback(float time, Action action) { m_sequence.InsertCallback(time, action); return this; }
    public ClownSequenceBuilder OnComplete(Action action) { m_sequence.OnComplete(action); return this; }
    public ClownSequence Build() => m_sequence;
}

/// <summary>
/// Runs the action time lines of the current scene: starts waiting ones and removes and destroys
/// completed ones. A new controller replaces the old one at every scene initialisation.
/// </summary>
public sealed class ClownController : SceneObject, IClownController, IUpdate
{
    sealed class Holder { public ClownController? Current; }

    readonly List<IClown> clownList = new();
    readonly List<IClown> _stepBuffer = new();

    /// <summary>The current scene's controller (also <c>GI.ClownCtrl</c>); null between scenes.</summary>
    public static ClownController? Instance
    {
        get => WorldSingleton.Peek<Holder>()?.Current;
        set
        {
            // forgetting it outside a world (a scene torn down with its world) does nothing
            if (value != null) WorldSingleton.Get(static () => new Holder()).Current = value;
            else if (WorldSingleton.Peek<Holder>() is { } h) h.Current = null;
        }
    }

    internal static ClownController Require() => Instance ?? throw new VantorFrameworkException("ClownController is not initialised");

    public bool IsEmpty => clownList.Count == 0;
    public int Count => clownList.Count;

    public void Run(IClown clown)
    {
        if (clown != null) clownList.Add(clown);
    }

    internal void RemoveClown(IClown clown) => clownList.Remove(clown);

    public void OnUpdate()
    {
        if (clownList.Count == 0) return;
        // a copy, as a clown may start or end others; kept between frames so it is not a new one each frame
        _stepBuffer.Clear();
        _stepBuffer.AddRange(clownList);
        foreach (var c in _stepBuffer)
        {
            if (!c.IsRunning) (c as IInnerClown)?.InnerRun();
            if (c.IsCompleted)
            {
                clownList.Remove(c);
                (c as IInnerClown)?.Destroy();
            }
        }
        _stepBuffer.Clear();
    }
}
