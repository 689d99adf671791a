/*
 * Drives one world's frame. Components enter through Join and go through Leave, engine systems
 * enter through AddSystem, and Run walks the stage array, where RunStage hands each stage to a
 * component list, the systems of one phase or a service of the world. Fixed steps are the
 * exception to one pass per stage: they loop over both the fixed list and the FixedStep systems.
 */
namespace Zephrin.Engine;

/// <summary>
/// Runs a world's frame stage by stage in <see cref="FrameOrder.Stages"/>: it holds the
/// per-frame lists of the running components (Update, FixedUpdate, LateUpdate) and the engine
/// systems of every <see cref="FramePhase"/>.
/// </summary>
internal sealed class FrameLoop(World world)
{
    readonly UpdateList _update = new(ComponentCallbacks.Kind.Update);
    readonly UpdateList _fixed = new(ComponentCallbacks.Kind.FixedUpdate);
    readonly UpdateList _late = new(ComponentCallbacks.Kind.LateUpdate);
    readonly Dictionary<Type, IFrameSystem> _systems = new();
    /// <summary>
    /// One list per phase, indexed by the enum's numeric value, so FramePhase values must stay
    /// contiguous from 0.
    /// </summary>
    readonly List<IFrameSystem>[] _phaseSystems = Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => new List<IFrameSystem>()).ToArray();
    readonly List<InputEvent> _inputBuffer = new();

    /// <summary>True while the fixed steps run.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Components with an Update in the list.</summary>
    public int UpdateCount => _update.Count;

    public IEnumerable<IFrameSystem> Systems => _systems.Values;

    /// <summary>Puts a component that starts running into the lists of the per-frame methods it overrides.</summary>
    public void Join(Component c)
    {
        var info = TypeInfoCache.Get(c.GetType());
        if (info.HasUpdate) _update.Add(c, info.UpdateOrder);
        if (info.HasFixedUpdate) _fixed.Add(c, info.UpdateOrder);
        if (info.HasLateUpdate) _late.Add(c, info.UpdateOrder);
    }

    /// <summary>
    /// Asks all three lists, including those Join skipped because the component lacks that method.
    /// </summary>
    public void Leave(Component c)
    {
        _update.Remove(c);
        _fixed.Remove(c);
        _late.Remove(c);
    }

    /// <summary>
    /// Matches the exact runtime type used as key in AddSystem, so asking for a base class or
    /// interface gives null.
    /// </summary>
    public T? TryGetSystem<T>() where T : class, IFrameSystem => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IFrameSystem sys)
    {
        _systems[sys.GetType()] = sys;
        var list = _phaseSystems[(int)sys.Phase];
        list.Add(sys);
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        // Attach comes last, so the system can already be found through TryGetSystem while it
        // runs.
        sys.Attach(world);
    }

    public void Run(double realDelta)
    {
        var time = world.Time;
        time.BeginFrame(realDelta);
        // A throw from _fixed.Run skips the reset in RunFixedSteps, so the finally clears the
        // flag. The exception still reaches the caller, and EndFrame is then skipped.
        try
        {
            foreach (var stage in FrameOrder.StageArray) RunStage(stage);
        }
        finally { InFixedStep = false; }
        time.EndFrame();
    }

    void RunStage(FrameStage stage)
    {
        switch (stage)
        {
            case FrameStage.Input:
                _inputBuffer.Clear();
                world.InputSource?.Drain(_inputBuffer);
                // Runs even without an input source: the empty buffer clears last frame's pressed
                // and released state.
                world.Input.BeginFrame(_inputBuffer);
                break;
            case FrameStage.InputSystems: RunSystems(FramePhase.Input); break;
            case FrameStage.Start: world.Lifecycle.RunStarts(); break;
            case FrameStage.FixedSteps: RunFixedSteps(); break;
            case FrameStage.Update: _update.Run(); break;
            case FrameStage.Tasks: RunSystems(FramePhase.Tasks); break;
            case FrameStage.Tweens: RunSystems(FramePhase.Tweens); break;
            case FrameStage.LateUpdate: _late.Run(); break;
            case FrameStage.LateFrame: RunSystems(FramePhase.LateFrame); break;
            case FrameStage.Destruction:
                world.Lifecycle.DestroyQueued();
                world.Scenes.LoadPending();
                break;
            case FrameStage.EndOfFrame: RunSystems(FramePhase.EndOfFrame); break;
            case FrameStage.Preferences: world.Prefs.FlushIfDirty(); break;
        }
    }

    void RunFixedSteps()
    {
        var time = world.Time;
        time.AccumulateFixed();
        var steps = 0;
        // The cap is tested first, so no step is taken from the clock without being run. With time
        // for two steps, the third TakeFixedStep returns false and the loop ends at steps = 2.
        while (steps < TimeState.MaxFixedStepsPerFrame && time.TakeFixedStep())
        {
            steps++;
            InFixedStep = true;
            _fixed.Run();
            RunSystems(FramePhase.FixedStep);
            InFixedStep = false;
        }
        time.LeaveFixedSteps();
    }

    void RunSystems(FramePhase phase)
    {
        var list = _phaseSystems[(int)phase];
        // Indexing lets a Step add a system to this phase, where foreach would throw on the
        // changed list.
        for (var i = 0; i < list.Count; i++)
        {
            // Caught per system, so the ones after a failing system still step.
            try { list[i].Step(world); }
            catch (Exception e) { World.ReportException(e, $"engine system {list[i].GetType().Name}"); }
        }
    }

    public void Dispose()
    {
        foreach (var s in _systems.Values) (s as IDisposable)?.Dispose();
    }
}
