using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// The recurring motions of one node: scale, opacity and moves. Each first puts the node at its
/// starting value with a zero-duration tween, and the motion itself starts when that completes
/// (in the next tween update); the action runs once when the motion ends. Each returns the first
/// tween, so a caller can kill the pair.
/// </summary>
public sealed class AnimaSupport
{
    readonly Node _gameObject;

    public AnimaSupport(Node node) { _gameObject = node ?? throw new ArgumentNullException(nameof(node)); }

    public Node Node => _gameObject;
    /// <summary>The animated node (the name the form code uses).</summary>
    public Node gameObject => _gameObject;

    public Tween SizeAnima(Vector3 origin, Vector3 target, float time, Action? action = null) =>
        SizeAnima(origin, target, time, null, action);

    public Tween SizeAnima(Vector3 origin, Vector3 target, float time, Ease ease, Action? action = null) =>
        SizeAnima(origin, target, time, (Ease?)ease, action);

    Tween SizeAnima(Vector3 origin, Vector3 target, float time, Ease? ease, Action? action)
    {
        var rt = _gameObject.RectTransform;
        return rt.TweenScale(origin, 0f).OnComplete(() =>
        {
            if (!_gameObject.IsAlive()) return;
            var t = rt.TweenScale(target, time);
            if (ease is { } e) t.SetEase(e);
            if (action != null) t.OnComplete(action);
        });
    }

    public Tween AlphaAnima(float origin, float target, float time, Action? action = null)
    {
        var group = _gameObject.GetOrAddComponent<CanvasGroup>();
        return group.TweenFade(origin, 0f).OnComplete(() =>
        {
            if (!group.IsAlive()) return;
            var t = group.TweenFade(target, time);
            if (action != null) t.OnComplete(action);
        });
    }

    public Tween MoveAnimaWorldPos(Vector3 star, Vector3 end, float time, Ease ease, Action? aciont = null)
    {
        var rt = _gameObject.RectTransform;
        return rt.TweenMove(star, 0f).OnComplete(() =>
        {
            if (!_gameObject.IsAlive()) return;
            var t = rt.TweenMove(end, time).SetEase(ease);
            if (aciont != null) t.OnComplete(aciont);
        });
    }

    public Tween MoveAnimaLocalPos(Vector3 star, Vector3 end, float time, Action? aciont = null)
    {
        var rt = _gameObject.RectTransform;
        return rt.TweenMove(star, 0f).OnComplete(() =>
        {
            if (!_gameObject.IsAlive()) return;
            var t = rt.TweenLocalMove(end, time);
            if (aciont != null) t.OnComplete(aciont);
        });
    }
}
