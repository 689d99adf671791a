using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// A transient message above all other UI: the background is fitted to the text (at least 500
/// units, at most 56 % of the screen width), and after its lifetime the alert plays its
/// "AlertAnimationOut" close (a rise and fade) and is destroyed 0.5 seconds later.
/// </summary>
public sealed class Alert : BaseBehaviour
{
    public const string AlertAnimationOut = "AlertAnimationOut";
    public const float MinWidth = 500f;
    public const float MaxScreenShare = 0.56f;
    public const float CloseTime = 0.5f;

    /// <summary>The background node whose width is fitted to the text.</summary>
    public Node? bg;
    /// <summary>The message text.</summary>
    public Text? info;
    /// <summary>The alert's animation controller (looked up when the alert is created); it holds
    /// the state "AlertAnimationOut".</summary>
    [NoClone] public Animator? animator;

    // the alert counts its own time: a scene timer stops with its scene, while the alert canvas
    // (and the alert on it) outlives a scene switch
    [NoClone] float _lifeLeft = float.PositiveInfinity, _closeLeft = float.PositiveInfinity;
    [NoClone] bool _closing;
    [NoClone] Sequence? _closeAnim;

    /// <summary>The message shown.</summary>
    public string Message => info?.Content ?? "";
    /// <summary>True once the close animation started.</summary>
    public bool IsClosing => _closing;

    /// <summary>The widest the background gets: 56 % of the screen (the 1080-unit canvas).</summary>
    public static float MaxWidth => MaxScreenShare * CanvasSpace.ReferenceWidth;

    /// <summary>The background width for a text of <paramref name="preferred"/> units.</summary>
    public static float FitWidth(float preferred)
    {
        if (preferred < MinWidth) return MinWidth;
        return preferred > MaxWidth ? MaxWidth : preferred;
    }

    /// <summary>The animator controller of the alert template: a short pop-in when it appears and
    /// "AlertAnimationOut" (a rise and fade) when it goes.</summary>
    public const string ControllerName = "Qv_Alert";
    public const string AlertAnimationIn = "AlertAnimationIn";

    static readonly Lazy<AnimatorController> Controller = new(() =>
    {
        var c = new AnimatorController(ControllerName) { DefaultState = AlertAnimationIn };
        c.Add(AnimatorState.ScaleAndFade(AlertAnimationIn, 0.22f, 0.7f, 1f, 0f, 1f, t => 1f - (1f - t) * (1f - t) * (1f - 2.2f * t)));
        c.Add(new AnimatorState(AlertAnimationOut, CloseTime * 0.9f, (node, t) =>
        {
            var e = 1f - (1f - t) * (1f - t);
            node.GetOrAddComponent<CanvasGroup>().Alpha = 1f - t * t;
            if (node.GetComponent<Alert>()?.bg is { } b && b.IsAlive()) b.RectTransform.AnchoredPosition = new Vector2(b.RectTransform.AnchoredPosition.X, 80f * e);
        }));
        AnimatorController.Register(c);
        return c;
    });

    /// <summary>Makes the alert controller known to animators (done when the first alert is created).</summary>
    public static void RegisterAnimations() => _ = Controller.Value;

    protected override void Awake()
    {
        RegisterAnimations();
        animator = GetComponent<Animator>();
    }

    public void Init(string text, float time)
    {
        if (info != null) info.Content = text ?? "";
        var width = FitWidth(info?.PreferredWidth ?? 0f);
        if (bg.IsAlive())
        {
            var rt = bg!.RectTransform;
            rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
        }
        _lifeLeft = Math.Max(0f, time);
    }

    /// <summary>Plays the close state and destroys the alert 0.5 seconds later.</summary>
    public void CloseWithAnimation()
    {
        if (_closing) return;
        _closing = true;
        PlayCloseState();
        _closeLeft = CloseTime;
    }

    /// <summary>The "AlertAnimationOut" state: the alert rises a little and fades out.</summary>
    void PlayCloseState()
    {
        if (animator.IsAlive() && animator!.Play(AlertAnimationOut)) return;
        // a template without the animator: the same motion as a tween
        var group = Node.GetOrAddComponent<CanvasGroup>();
        var rt = RectTransform;
        _closeAnim = Tweens.Sequence()
            .Append(group.TweenFade(0f, CloseTime * 0.9f).SetEase(Ease.InQuad))
            .Join(rt.TweenAnchorPosY(rt.AnchoredPosition.Y + 70f, CloseTime * 0.9f).SetEase(Ease.OutQuad));
        _closeAnim.SetId(AlertAnimationOut);
        _closeAnim.KillWith(Node);
        SetTweenAutoDestory(_closeAnim);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!_closing)
        {
            _lifeLeft -= dt;
            if (_lifeLeft <= 0f) CloseWithAnimation();
        }
        else
        {
            _closeLeft -= dt;
            if (_closeLeft <= 0f && Node.IsAlive()) Node.Destroy(Node);
        }
    }
}
