using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Press feedback for a button: the node shrinks a little while the pointer holds it and springs
/// back with a small overshoot when released. A button that is not interactable does not react.
/// </summary>
public sealed class ButtonPressPunch : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Scale while held.</summary>
    public float pressedScale = 0.92f;
    /// <summary>Seconds of the shrink.</summary>
    public float downTime = 0.06f;
    /// <summary>Seconds of the spring back.</summary>
    public float upTime = 0.18f;

    Button? _button;
    Tween? _tween;
    bool _held;

    protected override void Awake() => _button = GetComponent<Button>();

    bool CanReact => _button == null || _button.IsInteractable();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanReact) return;
        _held = true;
        Play(pressedScale, downTime, Ease.OutQuad);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_held) return;
        _held = false;
        Play(1f, upTime, Ease.OutBack);
    }

    void Play(float scale, float time, Ease ease)
    {
        _tween?.Kill();
        _tween = RectTransform.TweenScale(new Vector3(scale, scale, 1f), time).SetEase(ease);
    }

    protected override void OnDisable()
    {
        // a dialog closed in the middle of a press opens again at its normal size
        _tween?.Kill();
        _tween = null;
        _held = false;
        RectTransform.LocalScale = Vector3.One;
    }
}
