using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

/// <summary>
/// Size, opacity and move animations of one node (a form's root node, or any node a form moves).
/// Each animation first sets its start value with a zero-duration tween, so the second step
/// starts in the next tween update, then tweens to the target and runs the action.
/// </summary>
public class AnimaSupport
{
    protected readonly Node _gameObject;

    public AnimaSupport(Node gameObject) { _gameObject = gameObject; }

    /// <summary>The node this support animates.</summary>
    public Node gameObject => _gameObject;

    public void SizeAnima(Vector3 origin, Vector3 target, float time, Action? action = null) =>
        SizeAnima(origin, target, time, Ease.Unset, action);

    public void SizeAnima(Vector3 origin, Vector3 target, float time, Ease ease, Action? action = null)
    {
        var rt = _gameObject.RectTransform;
        rt.DOScale(origin, 0f).OnComplete(() =>
        {
            var t = rt.DOScale(target, time);
            if (ease != Ease.Unset) t.SetEase(ease);
            t.OnComplete(() => action?.Invoke());
        });
    }

    public void AlphaAnima(float origin, float target, float time, Action? action = null)
    {
        var group = _gameObject.GetOrAddComponent<CanvasGroup>();
        group.DOFade(origin, 0f).OnComplete(() => group.DOFade(target, time).OnComplete(() => action?.Invoke()));
    }

    public void MoveAnimaWorldPos(Vector3 star, Vector3 end, float time, Ease ease, Action? aciont = null)
    {
        var rt = _gameObject.RectTransform;
        rt.DOMove(star, 0f).OnComplete(() => rt.DOMove(end, time).SetEase(ease).OnComplete(() => aciont?.Invoke()));
    }

    public void MoveAnimaLocalPos(Vector3 star, Vector3 end, float time, Action? aciont = null)
    {
        var rt = _gameObject.RectTransform;
        rt.DOMove(star, 0f).OnComplete(() => rt.DOLocalMove(end, time).OnComplete(() => aciont?.Invoke()));
    }
}
