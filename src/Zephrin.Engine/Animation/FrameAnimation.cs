namespace Zephrin.Engine;

/// <summary>Something that shows a sprite (the UI image): frame animations and skins write it.</summary>
public interface ISpriteTarget
{
    /// <summary>The sprite shown; null shows none.</summary>
    Sprite? Sprite { get; set; }
}

/// <summary>
/// Shows a sequence of sprites on the node's <see cref="ISpriteTarget"/> (its image) at
/// <see cref="FrameRate"/> frames a second, looping or once; <see cref="Completed"/> is raised
/// when a one-shot sequence has shown its last frame for its full time (and after every pass of a
/// loop). Starts by itself when enabled unless <see cref="PlayOnEnable"/> is off.
/// </summary>
public sealed class FrameAnimation : Component
{
    /// <summary>The sprites shown in order; an empty list shows nothing and never plays.</summary>
    public List<Sprite> Frames { get; set; } = new();
    /// <summary>Frames a second (values below 0.001 count as 0.001).</summary>
    public float FrameRate { get; set; } = 12f;
    /// <summary>Starts over after the last frame (true) or stops on it and raises
    /// <see cref="Completed"/> once (false).</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Whether enabling the component starts it from the first frame.</summary>
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>When true it advances with unscaled time, so it keeps playing while the world is
    /// paused.</summary>
    public bool UseUnscaledTime { get; set; }

    [NoClone] float _time;
    [NoClone] bool _playing;
    [NoClone] int _frame = -1;

    /// <summary>Raised when a one-shot sequence ends and after every pass of a loop; handler
    /// exceptions are reported, not thrown.</summary>
    public event Action<FrameAnimation>? Completed;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a one-shot
    /// sequence.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Index of the frame shown (0 before any was shown).</summary>
    public int CurrentFrame => Math.Max(0, _frame);

    /// <summary>Starts from the first frame and shows it now (with no frames it does not play).</summary>
    public void Play()
    {
        _time = 0;
        _playing = Frames.Count > 0;
        Show(0);
    }

    /// <summary>Stops on the frame shown now.</summary>
    public void Stop() => _playing = false;

    /// <summary>Shows a frame now (playing or not).</summary>
    public void SetFrame(int index)
    {
        if (Frames.Count == 0) return;
        index = Math.Clamp(index, 0, Frames.Count - 1);
        _time = index / MathF.Max(FrameRate, 1e-3f);
        Show(index);
    }

    void Show(int index)
    {
        if (Frames.Count == 0) return;
        _frame = index;
        var target = Node?.GetComponent<ISpriteTarget>();
        if (target != null) target.Sprite = Frames[index];
    }

    /// <summary>Starts playing when <see cref="PlayOnEnable"/> is on.</summary>
    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Advances by the frame's time and shows the frame due, looping or finishing as
    /// set.</summary>
    protected internal override void Update()
    {
        if (!_playing || Frames.Count == 0) return;
        var w = Node.World;
        if (w == null) return;
        _time += UseUnscaledTime ? w.Time.UnscaledDeltaTime : w.Time.DeltaTime;
        var rate = MathF.Max(FrameRate, 1e-3f);
        var length = Frames.Count / rate;
        while (_time >= length)
        {
            if (!Loop)
            {
                _playing = false;
                Show(Frames.Count - 1);
                Raise();
                return;
            }
            _time -= length;
            Raise();
            if (!_playing) return;
        }
        var index = Math.Min(Frames.Count - 1, (int)(_time * rate));
        if (index != _frame) Show(index);
    }

    void Raise()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { World.ReportException(e, $"frame animation completed handler on {Node?.Path}"); }
    }
}
