using System.Collections.Concurrent;
using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// A named state of an <see cref="Animator"/>: it lasts <see cref="Duration"/> seconds and, every
/// frame while it plays, <see cref="Sample"/> is called with the node and the normalised time
/// (0 at the start, 1 at the end). <see cref="Next"/> names a state to go on with when it ends.
/// </summary>
public sealed class AnimatorState
{
    /// <summary>Creates a state lasting <paramref name="duration"/> seconds;
    /// <paramref name="sample"/> (may be null) poses the node each frame, and a looping state
    /// starts over instead of ending.</summary>
    public AnimatorState(string name, float duration, Action<Node, float>? sample = null, bool loop = false)
    {
        Name = name;
        Duration = duration;
        Sample = sample;
        Loop = loop;
    }

    /// <summary>The name <see cref="Animator.Play"/> and <see cref="Next"/> refer to it by
    /// (ordinal, case-sensitive).</summary>
    public string Name { get; }
    /// <summary>Length in seconds; zero or less ends the state in the frame it starts (after one
    /// sample at time 1).</summary>
    public float Duration { get; }
    /// <summary>Whether the state starts over when it ends (raising
    /// <see cref="Animator.StateCompleted"/> after every pass) instead of going on with
    /// <see cref="Next"/>.</summary>
    public bool Loop { get; }
    /// <summary>Poses the node for a normalised time 0..1; null: the state only waits. Exceptions
    /// are reported, not thrown.</summary>
    public Action<Node, float>? Sample { get; }
    /// <summary>Called once when the state starts.</summary>
    public Action<Node>? OnEnter { get; init; }
    /// <summary>The state that follows when this one ends (none: the animator stops on the last pose).</summary>
    public string? Next { get; init; }

    /// <summary>A state that scales the node from one uniform scale to another, with an ease (t → eased t).</summary>
    public static AnimatorState Scale(string name, float duration, float from, float to, Func<float, float>? ease = null) =>
        new(name, duration, (node, t) =>
        {
            var s = Mathf.LerpUnclamped(from, to, (ease ?? Linear)(t));
            node.RectTransform.LocalScale = new Vector3(s, s, 1);
        });

    /// <summary>A state that fades the node (its canvas group or, failing that, its colour's alpha).</summary>
    public static AnimatorState Fade(string name, float duration, float from, float to, Func<float, float>? ease = null) =>
        new(name, duration, (node, t) => SetAlpha(node, Mathf.LerpUnclamped(from, to, (ease ?? Linear)(t))));

    /// <summary>Scale and fade together (the usual pop-in and pop-out).</summary>
    public static AnimatorState ScaleAndFade(string name, float duration, float fromScale, float toScale, float fromAlpha, float toAlpha, Func<float, float>? ease = null) =>
        new(name, duration, (node, t) =>
        {
            var e = (ease ?? Linear)(t);
            var s = Mathf.LerpUnclamped(fromScale, toScale, e);
            node.RectTransform.LocalScale = new Vector3(s, s, 1);
            SetAlpha(node, Mathf.LerpUnclamped(fromAlpha, toAlpha, e));
        });

    static float Linear(float t) => t;

    static void SetAlpha(Node node, float a)
    {
        if (node.GetComponent<IAlphaTarget>() is { } at) { at.Alpha = a; return; }
        if (node.GetComponent<IColorTarget>() is { } ct) ct.Color = ct.Color.WithAlpha(a);
    }
}

/// <summary>A named set of animator states shared by every animator that names it. Register
/// controllers at start-up; templates refer to them by <see cref="Name"/>.</summary>
public sealed class AnimatorController
{
    static readonly ConcurrentDictionary<string, AnimatorController> Registry = new(StringComparer.Ordinal);

    readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    /// <summary>Creates an empty controller; it is found by name only once
    /// <see cref="Register"/>ed.</summary>
    public AnimatorController(string name) { Name = name; }

    /// <summary>The name templates and <see cref="Animator.ControllerName"/> use to find
    /// it.</summary>
    public string Name { get; }
    /// <summary>Played when the animator is enabled (none: it waits for <see cref="Animator.Play"/>).</summary>
    public string? DefaultState { get; set; }
    /// <summary>The states by name; animators read them live, so states added later are
    /// seen.</summary>
    public IReadOnlyDictionary<string, AnimatorState> States => _states;

    /// <summary>Adds or replaces (same name) a state; returns this controller for
    /// chaining.</summary>
    public AnimatorController Add(AnimatorState state) { _states[state.Name] = state; return this; }

    /// <summary>Makes the controller findable by name process-wide; a later controller of the same
    /// name replaces it.</summary>
    public static void Register(AnimatorController controller) => Registry[controller.Name] = controller;
    /// <summary>The registered controller of that name, or null.</summary>
    public static AnimatorController? Find(string name) => Registry.TryGetValue(name, out var c) ? c : null;
}

/// <summary>
/// Plays named states (<see cref="Play"/>("AlertAnimationOut")) from its controller or from states
/// added to this animator; each frame the current state samples the node. When a state ends,
/// <see cref="StateCompleted"/> is raised with its name (a looping state raises it after every
/// pass) and its <see cref="AnimatorState.Next"/> state, if any, follows.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The registered controller to use (see <see cref="AnimatorController.Register"/>).</summary>
    public string ControllerName { get => _controllerName; set { _controllerName = value ?? ""; if (_controller?.Name != _controllerName) _controller = null; } }
    string _controllerName = "";
    /// <summary>Multiplies the time a state advances each frame (1: real speed, 0:
    /// frozen).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>When true the state advances with unscaled time, so it keeps playing while the
    /// world's time scale is 0 (paused).</summary>
    public bool UseUnscaledTime { get; set; }

    [NoClone] AnimatorController? _controller;
    [NoClone] Dictionary<string, AnimatorState>? _own;
    [NoClone] AnimatorState? _state;
    [NoClone] float _time;
    [NoClone] bool _playing;

    /// <summary>Raised with the state's name when a state ends (and after every pass of a looping
    /// one); handler exceptions are reported, not thrown.</summary>
    public event Action<Animator, string>? StateCompleted;

    /// <summary>The controller to take states from; setting it also sets
    /// <see cref="ControllerName"/> (null clears it). Looked up lazily from the name.</summary>
    public AnimatorController? Controller
    {
        get => _controller ??= string.IsNullOrEmpty(_controllerName) ? null : AnimatorController.Find(_controllerName);
        set { _controller = value; _controllerName = value?.Name ?? ""; }
    }

    /// <summary>The state playing or last played (it stays after the state ended); null before the
    /// first <see cref="Play"/>.</summary>
    public string? CurrentStateName => _state?.Name;
    /// <summary>True while a state advances; false after <see cref="Stop"/> or once a non-looping
    /// state without a next state ended.</summary>
    public bool IsPlaying => _playing;
    /// <summary>0..1 through the current state.</summary>
    public float NormalizedTime => _state == null ? 0 : _state.Duration <= 0 ? 1 : Math.Clamp(_time / _state.Duration, 0f, 1f);

    /// <summary>Adds a state to this animator only (it wins over a controller state of the same name).</summary>
    public Animator AddState(AnimatorState state)
    {
        (_own ??= new(StringComparer.Ordinal))[state.Name] = state;
        return this;
    }

    /// <summary>Whether a state of that name is added to this animator or found in its
    /// controller.</summary>
    public bool HasState(string name) => Find(name) != null;

    AnimatorState? Find(string name) =>
        _own != null && _own.TryGetValue(name, out var s) ? s
        : Controller != null && Controller.States.TryGetValue(name, out var c) ? c : null;

    /// <summary>Starts a state from <paramref name="normalizedTime"/>; an unknown name is logged and ignored.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var s = Find(stateName);
        if (s == null)
        {
            Log.Warning($"Animator on {Node?.Path}: no state '{stateName}'");
            return false;
        }
        _state = s;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * s.Duration;
        _playing = true;
        try { s.OnEnter?.Invoke(Node!); }
        catch (Exception e) { World.ReportException(e, $"animator state {s.Name} on {Node?.Path}"); }
        SampleNow();
        if (s.Duration <= 0) Finish();
        return true;
    }

    /// <summary>Freezes the current state where it is (the pose stays); <see cref="Play"/> starts
    /// again.</summary>
    public void Stop() => _playing = false;

    /// <summary>Plays the controller's default state unless something already plays.</summary>
    protected internal override void OnEnable()
    {
        if (Controller?.DefaultState is { } d && !_playing) Play(d);
    }

    /// <summary>Advances the current state by the frame's time (scaled or unscaled) times
    /// <see cref="Speed"/>, sampling the node and ending, looping or following on as the state
    /// says.</summary>
    protected internal override void Update()
    {
        if (!_playing || _state == null) return;
        var w = Node.World;
        if (w == null) return;
        _time += (UseUnscaledTime ? w.Time.UnscaledDeltaTime : w.Time.DeltaTime) * Speed;
        if (_time < _state.Duration) { SampleNow(); return; }
        if (_state.Loop && _state.Duration > 0)
        {
            _time %= _state.Duration;
            SampleNow();
            Raise(_state.Name);
            return;
        }
        _time = _state.Duration;
        SampleNow();
        Finish();
    }

    void Finish()
    {
        var s = _state!;
        _playing = false;
        Raise(s.Name);
        if (!_playing && s.Next != null && ReferenceEquals(_state, s)) Play(s.Next);
    }

    void SampleNow()
    {
        if (_state?.Sample == null || Node == null) return;
        try { _state.Sample(Node, NormalizedTime); }
        catch (Exception e) { World.ReportException(e, $"animator state {_state.Name} on {Node.Path}"); }
    }

    void Raise(string name)
    {
        try { StateCompleted?.Invoke(this, name); }
        catch (Exception e) { World.ReportException(e, $"animator completed handler on {Node?.Path}"); }
    }
}
