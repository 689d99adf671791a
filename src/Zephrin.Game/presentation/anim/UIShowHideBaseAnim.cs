using System.Numerics;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// A show/hide effect of a panel's root node. Whenever the node becomes enabled it plays its show
/// animation and then tells the panel (<see cref="UIPanelBehaviour.ShowAnimEnd"/>); the panel
/// manager plays the close animations when the panel closes. The base class animates nothing
/// (and does not run the completion actions).
/// </summary>
public class UIShowHideBaseAnim : BaseBehaviour
{
    public float durationIn = 0.5f;
    public float durationOut = 0.3f;

    protected override void OnEnable() => ShowWithAnim(() => GetComponent<UIPanelBehaviour>()?.ShowAnimEnd());

    public virtual void ShowWithAnim(Action? ac = null) { }

    public virtual void CloseWithAnim(Action? ac = null) { }
}

/// <summary>Pops the node in from scale 0 (with a slight overshoot) and out to scale 0.</summary>
public class UIShowHideWithScale : UIShowHideBaseAnim
{
    [NoClone] protected Tween? twn;

    /// <summary>The running scale tween (null when none).</summary>
    public Tween? RunningTween => twn != null && twn.IsActive() ? twn : null;

    public override void ShowWithAnim(Action? ac = null) =>
        Run(Vector3.Zero, Vector3.One, durationIn, Ease.OutBack, ac);

    public override void CloseWithAnim(Action? ac = null) =>
        Run(Vector3.One, Vector3.Zero, durationOut, Ease.InBack, ac);

    void Run(Vector3 from, Vector3 to, float duration, Ease ease, Action? ac)
    {
        RectTransform.LocalScale = from;
        if (twn != null && twn.IsActive()) twn.Kill(false);
        twn = RectTransform.TweenScale(to, duration).SetEase(ease);
        if (ac != null) twn.OnComplete(ac);
        SetTweenAutoDestory(twn);
    }

    protected override void OnDestroyed()
    {
        if (twn != null && twn.IsActive()) twn.Kill(false);
        twn = null;
    }
}
