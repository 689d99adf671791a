using System.Collections;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

/// <summary>
/// The loading bar of the start scene <see cref="PPLoading"/>: it fills in random steps at
/// random delays, shows its percentage and moves its marker along, then switches to the game
/// scene.
/// </summary>
public sealed class PPLoadingPanel : BaseBehaviour
{
    /// <summary>The filled bar image (fill amount 0..1).</summary>
    public Image? progressBar;
    public Text? percentText;
    public Image? markerImage;

    public float curProgress;
    TaskHandle? _delayTask;

    /// <summary>True once the bar is full and the game scene was requested.</summary>
    public bool Finished { get; private set; }
    /// <summary>Seconds the bar stood waiting for the background start-up work (beyond its own steps).</summary>
    public float SecondsHeld { get; private set; }
    public int StepsTaken { get; private set; }

    // The set-up steps done so far: 0 none, 1 the texture sets, 2 the store of game managers,
    // 3 the device registration sent (everything). Headless, the managers are made in Awake and
    // the registration sent in Start; in a window (spread) they are made on the frames after the
    // first one, so the loading screen shows at once.
    int _setUpStep;
    bool _spread;
    int _updatesSeen;

    /// <summary>Frames the store of game managers waits at most for the worker's preparation.</summary>
    const int MaxFramesForWarmUp = 30;

    protected override void Awake()
    {
        if (progressBar != null) progressBar.FillAmount = 0f;
        Node.World?.Application.MultiTouchEnabled = false;
        // a window presents this scene's first frame before the managers read the tables and the
        // save; the bar's steps run on game time as before, and the bar cannot finish before the
        // managers exist. The set-up is spread over the next frames, one short step each: the
        // texture sets, then (once a worker has prepared the JSON reading) the store of game
        // managers, then the device registration
        if (Node.World is { Application.IsHeadless: false })
        {
            _spread = true;
            Zephrin.Game.Hangar.DataWarmUp.Begin();
        }
        else
        {
            // the data managers: the texture sets, then the store of game managers
            SetUpStep();
            SetUpStep();
        }
    }

    /// <summary>The next step of the set-up.</summary>
    void SetUpStep()
    {
        switch (_setUpStep)
        {
            case 0: ResourcesMgr.INSTANCE.Init(); break;
            case 1: Zephrin.Game.Hangar.StoreMgr.INSTANCE.Init(); break;
            case 2: StartRegistration(); break;
            default: return;
        }
        _setUpStep++;
    }

    /// <summary>What the set-up still has to do, at once, in its order.</summary>
    void FinishSetUp()
    {
        while (_setUpStep < 3) SetUpStep();
    }

    protected override void Start()
    {
        StartDelay(Utility.Random.GetRandom(0.2f, 0.6f), Utility.Random.GetRandom(0.1f, 0.2f));
        if (!_spread) SetUpStep();
    }

    protected override void Update()
    {
        if (!_spread || _setUpStep >= 3) return;
        // the scene's first frame is drawn without any of it; the store waits (a few frames at
        // most) for the worker, so that its frame only reads and applies
        ++_updatesSeen;
        if (_updatesSeen < 2) return;
        if (_setUpStep == 1 && !Zephrin.Game.Hangar.DataWarmUp.IsDone && _updatesSeen < MaxFramesForWarmUp) return;
        SetUpStep();
    }

    // the device registration: its reply sets the player's server-side user id; failures are ignored.
    // It runs on the world's runner, not this scene's: a slow reply still registers the player.
    static void StartRegistration() => Zyn.DeviceRegistration.Start();

    void StartDelay(float seconds, float step) => _delayTask = StartTask(Delay(seconds, step));

    IEnumerator Delay(float seconds, float step)
    {
        yield return new WaitForSeconds(seconds);
        _delayTask = null;
        OnDelayEnd(step);
    }

    void OnDelayEnd(float step)
    {
        StepsTaken++;
        // the bar never runs ahead of the art and music the executable is still making in the background
        var work = Node.World?.TryService<StartupWork>();
        if (work != null && !work.IsDone)
        {
            var cap = 0.05f + 0.9f * work.Progress;
            if (curProgress + step > cap)
            {
                curProgress = Math.Max(curProgress, Math.Min(cap, curProgress + step));
                if (progressBar != null) SetTweenAutoDestory(progressBar.TweenFillAmount(curProgress, 0.1f));
                SecondsHeld += 0.1f;
                StartDelay(0.1f, step);
                return;
            }
        }
        curProgress += step;
        if (curProgress >= 1f)
        {
            curProgress = 1f;
            if (progressBar == null) { Finish(); return; }
            var t = progressBar.TweenFillAmount(1f, step).OnComplete(Finish);
            SetTweenAutoDestory(t);
            return;
        }
        StartDelay(Utility.Random.GetRandom(0.3f, 0.8f), Utility.Random.GetRandom(0.2f, 0.3f));
        if (progressBar != null) SetTweenAutoDestory(progressBar.TweenFillAmount(curProgress, step));
    }

    // after the tweens of the frame, so the text and the marker show this frame's fill
    int _shownPercent = -1;

    protected override void LateUpdate()
    {
        if (progressBar == null || Finished) return;
        ShowFill(progressBar.FillAmount);
    }

    void ShowFill(float f)
    {
        if (progressBar == null || f > 1f) return;
        var percent = (int)(f * 100);
        if (percentText != null && percent != _shownPercent)
        {
            _shownPercent = percent; // a new text only when the number changes, not every frame
            percentText.Content = percent + "%";
        }
        if (markerImage != null)
        {
            var w = progressBar.RectTransform.Rect.Width;
            var p = markerImage.RectTransform.LocalPosition;
            markerImage.RectTransform.LocalPosition = new Vector3(w * f - w / 2f, p.Y, p.Z);
        }
    }

    void Finish()
    {
        if (Finished) return;
        FinishSetUp();
        Finished = true;
        if (_delayTask != null) { StopTask(_delayTask); _delayTask = null; }
        Zephrin.Game.Services.PointHelper.SendPoint(Zephrin.Game.Services.PointHelper.GetLoadingDic(), Zephrin.Game.Services.PointConfig.loadingend);
        // the full bar shows 100 % while the veil comes up, and the hangar appears through it
        ShowFill(1f);
        SceneFade.Start(() => SceneController.Instance.LoadScene(typeof(GameScene)));
    }
}

/// <summary>The start node of the plain start scene <see cref="InitScene"/>: creates the data
/// managers and switches to the game scene at once.</summary>
public sealed class InitSceneStart : Component
{
    protected override void Awake()
    {
        // the data managers are created here: the texture sets, then the store of game managers
        ResourcesMgr.INSTANCE.Init();
        Zephrin.Game.Hangar.StoreMgr.INSTANCE.Init();
    }

    protected override void Start() => SceneController.Instance.LoadScene(typeof(GameScene));
}

/// <summary>
/// The start node of <see cref="GameScene"/>. When created it registers the game's form classes
/// with the form manager, in the order of <see cref="FormRegistry"/> (the first use of the form
/// manager builds the UI canvas and preloads the templates); on its first frame it shows
/// "Form/InitForm" as a normal form, from which the main screen follows.
/// </summary>
public sealed class InitGame : Component
{
    public const string InitFormPath = FormNameConfig.INIT_FORM;

    /// <summary>The paths registered when this node was created.</summary>
    public IReadOnlyList<string> Registered { get; private set; } = Array.Empty<string>();

    protected override void Awake()
    {
        Registered = FormRegistry.RegisterAll(FormMgr.GetInstance());
    }

    protected override void Start()
    {
        var mgr = FormMgr.GetInstance();
        // the start form joins the game with the hangar; until then the game scene shows the bare canvas
        if (mgr.FindForm(InitFormPath) != null) mgr.ShowForm(FormType.Normal, InitFormPath);
    }
}
