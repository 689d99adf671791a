using System.Collections;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Vantor;

/// <summary>
/// The take-off "Form/LoadingForm": the best airplane leaves its slot for the runway's end, turns
/// and climbs off the screen while a bank of clouds rolls in; behind the clouds the battle opens
/// (after the 31st cloud frame, 2.44 s in) and the take-off closes after the 44th (2.96 s).
/// Without an airplane on the board the fly-out is skipped and the clouds still run; a second
/// display while a take-off runs opens nothing more.
/// </summary>
public sealed class LoadingForm : BaseForm
{
    public const string RAG_CLOUD = "Form/AirplaneAnimaPlane/RagCloud";
    public const string LEFT_POINT = "Form/AirplaneAnimaPlane/PointPlane/LeftPoint";
    public const string MIDDLE_POINT = "Form/AirplaneAnimaPlane/PointPlane/MiddlePoint";
    public const string RIGHT_POINT = "Form/AirplaneAnimaPlane/PointPlane/RightPoint";
    public const string ANIMA_PLANE = "Form/AnimaPlane";
    public static readonly string RAG_AIRPLANE_COPY = "RagAirPlaneCopy";
    /// <summary>The cloud frame at which the battle opens, and the seconds each frame shows.</summary>
    public const int BATTLE_FRAME = 30;
    public const float CLOUD_FRAME_TIME = 0.04f, CLOUD_DELAY = 1.2f;
    /// <summary>Frames of the cloud (the take-off keeps its length when the textures are missing).</summary>
    public const int CLOUD_FRAMES = 44;

    Sequence? _sequence;
    int _airPlaneId;
    int _nextGameLevel;
    TaskHandle? _cloud;
    Node? _clone;

    /// <summary>True from the start of a take-off until it closes.</summary>
    public bool IsRunning => _cloud is { IsRunning: true };
    public int BattleOpenCount { get; private set; }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        if (IsRunning)
        {
            Zephrin.Engine.Log.Warning("LoadingForm: a take-off is already running; the second one is ignored");
            return;
        }
        var item = args.Length > 0 ? args[0] as ItemInfo : null;
        _airPlaneId = args.Length > 1 && args[1] is int id ? id : 0;
        _nextGameLevel = args.Length > 2 && args[2] is int level ? level : 1;
        PlayAnima(item);
    }

    void PlayAnima(ItemInfo? item)
    {
        if (GetControl<RawImage>(RAG_CLOUD) is { } cloud) cloud.Color = new Color(1, 1, 1, 0);
        var source = item != null && item.gameObject.IsAlive() ? item.gameObject.Find(RAG_AIRPLANE_COPY) : null;
        if (source == null) Zephrin.Engine.Log.Info("LoadingForm: no airplane on the board to fly out; the clouds still roll in");
        else FlyOut(item!, source);
        _cloud = FormMgr.GetInstance().Node.StartTask(Cloud());
    }

    void FlyOut(ItemInfo item, Node source)
    {
        var plane = GetNode(ANIMA_PLANE)!;
        var start = source.RectTransform.Position;
        var clone = Node.Instantiate(source, plane, false);
        clone.RectTransform.Position = start;
        clone.RectTransform.LocalScale = source.RectTransform.LossyScale / plane.RectTransform.LossyScale.X;
        _clone = clone;
        item.gameObject.SetActive(false);
        var left = GetNode(LEFT_POINT)!.RectTransform.Position;
        var path = new[] { GetNode(MIDDLE_POINT)!.RectTransform.Position, GetNode(RIGHT_POINT)!.RectTransform.Position };
        var rt = clone.RectTransform;
        _sequence?.Kill();
        _sequence = Tweens.Sequence().KillWith(clone);
        _sequence.Append(rt.TweenMove(left, 1f).OnComplete(() =>
        {
            if (!clone.IsAlive()) return;
            clone.SetParent(plane, true);
            rt.LocalEulerAngles = new Vector3(0, 180, -40);
            rt.LocalScale = new Vector3(5, 5, 5);
            HangarServices.PlayEffect(AudioConfig.TakeOffSound);
        }));
        var fly = Tweens.Sequence()
            .Append(rt.TweenPath(path, 1.5f, PathType.CatmullRom, PathMode.Full3D, 10))
            .Join(rt.TweenLocalRotate(new Vector3(0, 180, -55), 0f));
        _sequence.Append(fly);
        _sequence.OnComplete(() => EndFlyOut(item));
    }

    void EndFlyOut(ItemInfo item)
    {
        if (_clone.IsAlive()) Node.Destroy(_clone);
        _clone = null;
        if (item.gameObject.IsAlive()) item.gameObject.SetActive(true);
    }

    IEnumerator Cloud()
    {
        var wait = 0f;
        while (wait < CLOUD_DELAY - 1e-4f)
        {
            yield return null;
            wait += Time.deltaTime;
        }
        var cloud = GetControl<RawImage>(RAG_CLOUD);
        if (cloud != null) cloud.Color = Color.White;
        var frames = ResourcesMgr.INSTANCE.GetResourcesDic(ResourcesType.CloudFrameAnim);
        var count = frames?.Count ?? 0;
        var counter = 0;
        // each frame ends at a fixed time from the first, so the frames keep their 0.04 s pace
        // whatever the display's frame time (a wait per frame would round each one up to whole frames)
        var elapsed = 0f;
        for (var i = 0; i < Math.Max(count, CLOUD_FRAMES); i++)
        {
            if (cloud != null && frames != null && frames.TryGetValue(i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var tex)) cloud.Texture = tex;
            var end = (i + 1) * CLOUD_FRAME_TIME - 1e-4f;
            while (elapsed < end)
            {
                yield return null;
                elapsed += Time.deltaTime;
            }
            if (counter == BATTLE_FRAME)
            {
                BattleOpenCount++;
                ShowForm(FormType.Normal, FormNameConfig.BATTLE_FORM, true, _airPlaneId, _nextGameLevel);
            }
            counter++;
        }
        if (cloud != null) cloud.Color = new Color(1, 1, 1, 0);
        _cloud = null;
        CloseForm(FormType.Loading, FormNameConfig.LOADING_FORM);
    }

    public override void LeaveForm()
    {
        // a take-off cut short still gives the board its airplane back
        _sequence?.Complete();
        _sequence = null;
    }
}
