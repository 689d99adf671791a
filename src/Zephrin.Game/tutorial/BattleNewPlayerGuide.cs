using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;

namespace Zephrin.Game.Guides;

/// <summary>
/// The slide hint of the first battle: a hand sweeps once along the bottom of the screen, from
/// right to left, where the airplane is steered. Its layer never takes the pointer, so the
/// player can steer through it.
/// </summary>
public sealed class BattleNewPlayerGuide
{
    public const string NEWPLAYERGUIDE_PATH = "Form/UIPlane/NewPlayerGuide";
    public const string LEFTPOINT_PATH = "Form/UIPlane/NewPlayerGuide/LeftPoint";
    public const string RIGHTPOINT_PATH = "Form/UIPlane/NewPlayerGuide/RightPoint";
    public const string IMGHANDLE_PATH = "Form/UIPlane/NewPlayerGuide/ImgHandle";
    /// <summary>Seconds of the hand's sweep.</summary>
    public const float SWEEP_TIME = 3f;

    readonly BattleForm _battleForm;
    readonly Node? _plane, _leftPoint, _rightPoint, _imgPoint;
    Tween? _tween;

    public BattleNewPlayerGuide(BattleForm form)
    {
        _battleForm = form;
        var root = form.gameObject;
        _plane = root.Find(NEWPLAYERGUIDE_PATH);
        _leftPoint = root.Find(LEFTPOINT_PATH);
        _rightPoint = root.Find(RIGHTPOINT_PATH);
        _imgPoint = root.Find(IMGHANDLE_PATH);
    }

    public bool IsShowing => _plane?.ActiveSelf == true;

    public void OpenPlayerGuide()
    {
        Stop();
        if (_battleForm.GetPlayerInfo().Level != 1 || _plane == null || _imgPoint == null || _leftPoint == null || _rightPoint == null) return;
        var hand = _imgPoint.RectTransform;
        hand.Position = _rightPoint.RectTransform.Position;
        _plane.SetActive(true);
        var path = new[] { _leftPoint.RectTransform.LocalPosition, _rightPoint.RectTransform.LocalPosition };
        _tween = hand.TweenLocalPath(path, SWEEP_TIME, PathType.Linear, PathMode.Full3D, 10)
            .SetEase(Ease.Linear)
            .KillWith(_imgPoint)
            .OnComplete(() => { _plane.SetActive(false); _tween = null; });
    }

    /// <summary>Ends the hint at once.</summary>
    public void Stop()
    {
        _tween?.Kill();
        _tween = null;
        _plane?.SetActive(false);
    }
}
