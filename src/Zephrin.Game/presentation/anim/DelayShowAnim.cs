using Zephrin.Engine;

namespace Zyn;

public enum LifeCycle { WhenCreated = 0, WhenEnabled = 1 }

/// <summary>Pops an element in after a delay: from scale 0, wait <see cref="delayTime"/>, then scale to 1
/// over <see cref="showAnimTime"/> with a slight overshoot; once when the node is created, or every
/// time it is enabled.</summary>
public sealed class DelayShowAnim : Component
{
    public float delayTime = 1.5f;
    public float showAnimTime = 0.3f;
    public LifeCycle lifeCycle = LifeCycle.WhenCreated;
    [NoClone] Sequence? claimAnim;

    /// <summary>How many times the pop-in started (diagnostics and tests).</summary>
    [NoClone] public int TimesShown;

    protected override void Awake()
    {
        if (lifeCycle == LifeCycle.WhenCreated) Play();
    }

    protected override void OnEnable()
    {
        if (lifeCycle == LifeCycle.WhenEnabled) Play();
    }

    void Play()
    {
        RectTransform.LocalScale = System.Numerics.Vector3.Zero;
        if (claimAnim != null && claimAnim.IsActive()) claimAnim.Kill(false);
        TimesShown++;
        claimAnim = Tweens.Sequence()
            .AppendInterval(delayTime)
            .Append(RectTransform.TweenScale(1f, showAnimTime).SetEase(Ease.OutBack));
        claimAnim.KillWith(Node);
    }

    protected override void OnDestroy()
    {
        if (claimAnim != null && claimAnim.IsActive()) claimAnim.Kill(false);
        claimAnim = null;
    }
}
