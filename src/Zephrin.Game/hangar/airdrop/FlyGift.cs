using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The flying gift of the hangar: a button that floats along a Catmull-Rom path over the main
/// screen, one lap in 50 s, for ever; tapping it opens the gift dialog. While hidden it is offered
/// again every 30 s and on every display of the main screen.
/// </summary>
public sealed class FlyGift
{
    public const string AIR_DROP_PLANE = "Form/AirDropPlane";
    public const string AIR_DROP = "Form/AirDropPlane/AirDrop";
    public const string BTN_OPEN_AIR_DROP = "Form/AirDropPlane/AirDrop/BtnOpenAirDrop";
    public const string ALL_POS = "Form/AirDropPlane/AllPos";
    /// <summary>How often a hidden gift is offered again, in seconds.</summary>
    public const float TIME_LIMIT = 30f;
    /// <summary>One lap of the path, in seconds.</summary>
    public const float TIMER = 50f;

    readonly Node? _plane;
    readonly Node? _gift;
    readonly Vector3[] _path;
    Tween? _pathTween;
    float _timer;

    public FlyGift(Node root)
    {
        _plane = root.Find(AIR_DROP_PLANE);
        _gift = root.Find(AIR_DROP);
        root.Find(BTN_OPEN_AIR_DROP)?.GetComponent<Button>()?.OnClick.AddListener(OnClick);
        var points = new List<Vector3>();
        void Walk(Node n)
        {
            points.Add(n.RectTransform.LocalPosition);
            foreach (var c in n.Children) Walk(c);
        }
        if (root.Find(ALL_POS) is { } all) Walk(all);
        _path = points.ToArray();
        _gift?.SetActive(false);
    }

    public bool IsFlying => _gift?.ActiveSelf == true;
    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>Shows the gift and starts its laps, unless it is already flying.</summary>
    public void Fly()
    {
        if (_gift == null || _gift.ActiveSelf) return;
        _gift.SetActive(true);
        _pathTween?.Kill();
        if (_path.Length == 0) return;
        _gift.RectTransform.LocalPosition = _path[0];
        if (_path.Length < 2) return;
        _pathTween = _gift.RectTransform.TweenLocalPath(_path, TIMER, PathType.CatmullRom)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).KillWith(_gift);
    }

    public void Updata()
    {
        _timer += Time.deltaTime;
        if (_timer < TIME_LIMIT) return;
        _timer = 0f;
        Fly();
    }

    void OnClick()
    {
        HangarServices.Click();
        _pathTween?.Kill();
        _pathTween = null;
        _gift?.SetActive(false);
        FormMgr.GetInstance().ShowForm(FormType.Dialog, FormNameConfig.AIR_DROP_FORM);
    }
}
