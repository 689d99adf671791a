namespace Zephrin.Engine;

/// <summary>Something that shows a sprite (the UI image): frame animations and skins write it.</summary>
public interface ISpriteTarget
{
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
    public List<Sprite> Frames { get; set; } = new();
    public float FrameRate { get; set; } = 12f;
    public bool Loop { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    [NoClone] float _time;
    [NoClone] bool _playing;
    [NoClone] int _frame = -1;

    public event Action<FrameAnimation>? Completed;

    public bool IsPlaying => _playing;
    public int CurrentFrame => Math.Max(0, _frame);

    public void Play()
    {
        _time = 0;
        _playing = Frames.Count > 0;
        Show(0);
    }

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

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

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
