using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// Tween shortcuts on rect transforms and UI targets. Positions are canvas units (world positions for
/// TweenMove/TweenPath, local ones for TweenLocalMove/TweenLocalPath), rotations Euler degrees. Each shortcut targets
/// the object it was called on (so <see cref="Tweens.Kill(object, bool)"/> with it kills the tween) and is
/// killed without completing when that object's node is destroyed.
/// </summary>
public static class TweenShortcuts
{
    static T Make<T>(T t, object target, Node? node, float duration, string what) where T : Tween
    {
        t.SetTargetInternal(target);
        t.Init(Tweens.ManagerFor(node, what), duration);
        return t;
    }

    static Tweener Tr(RectTransform rt, TransformProperty p, Vector3 end, float duration, string what, int axes = 7, RotateMode mode = RotateMode.Fast) =>
        Make(new RectTransformTweener(rt, p, end, axes, mode), rt, rt.Node, duration, what);

    // ---- moves -----------------------------------------------------------------------------

    /// <summary>Moves to a world position (canvas units).</summary>
    public static Tweener TweenMove(this RectTransform rt, Vector3 endValue, float duration) => Tr(rt, TransformProperty.Position, endValue, duration, "TweenMove");
    /// <summary>Moves the world x only; the other axes stay free for other tweens.</summary>
    public static Tweener TweenMoveX(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.Position, new Vector3(endValue, 0, 0), duration, "TweenMoveX", 1);
    /// <summary>Moves the world y only.</summary>
    public static Tweener TweenMoveY(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.Position, new Vector3(0, endValue, 0), duration, "TweenMoveY", 2);
    /// <summary>Moves the world z only.</summary>
    public static Tweener TweenMoveZ(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.Position, new Vector3(0, 0, endValue), duration, "TweenMoveZ", 4);
    /// <summary>Moves to a position in the parent's space (canvas units).</summary>
    public static Tweener TweenLocalMove(this RectTransform rt, Vector3 endValue, float duration) => Tr(rt, TransformProperty.LocalPosition, endValue, duration, "TweenLocalMove");
    /// <summary>Moves the local x only.</summary>
    public static Tweener TweenLocalMoveX(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.LocalPosition, new Vector3(endValue, 0, 0), duration, "TweenLocalMoveX", 1);
    /// <summary>Moves the local y only.</summary>
    public static Tweener TweenLocalMoveY(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.LocalPosition, new Vector3(0, endValue, 0), duration, "TweenLocalMoveY", 2);
    /// <summary>Moves the local z only.</summary>
    public static Tweener TweenLocalMoveZ(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.LocalPosition, new Vector3(0, 0, endValue), duration, "TweenLocalMoveZ", 4);
    /// <summary>Moves the anchored position (canvas units from the anchors).</summary>
    public static Tweener TweenAnchorPos(this RectTransform rt, Vector2 endValue, float duration) => Tr(rt, TransformProperty.AnchoredPosition, new Vector3(endValue, 0), duration, "TweenAnchorPos", 3);
    /// <summary>Moves the anchored x only.</summary>
    public static Tweener TweenAnchorPosX(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.AnchoredPosition, new Vector3(endValue, 0, 0), duration, "TweenAnchorPosX", 1);
    /// <summary>Moves the anchored y only.</summary>
    public static Tweener TweenAnchorPosY(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.AnchoredPosition, new Vector3(0, endValue, 0), duration, "TweenAnchorPosY", 2);
    /// <summary>Tweens the size delta (canvas units; see
    /// <see cref="RectTransform.SizeDelta"/>).</summary>
    public static Tweener TweenSizeDelta(this RectTransform rt, Vector2 endValue, float duration) => Tr(rt, TransformProperty.SizeDelta, new Vector3(endValue, 0), duration, "TweenSizeDelta", 3);

    /// <summary>Moves along a path that starts at the current world position and passes through
    /// <paramref name="path"/> (world positions), at constant speed.</summary>
    public static PathTweener TweenPath(this RectTransform rt, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Make(new PathTweener(rt, false, path ?? Array.Empty<Vector3>(), pathType, pathMode, resolution), rt, rt.Node, duration, "TweenPath");

    /// <summary>As <see cref="TweenPath"/> with local positions.</summary>
    public static PathTweener TweenLocalPath(this RectTransform rt, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Make(new PathTweener(rt, true, path ?? Array.Empty<Vector3>(), pathType, pathMode, resolution), rt, rt.Node, duration, "TweenLocalPath");

    // ---- rotation and scale ----------------------------------------------------------------

    /// <summary>Turns to world Euler angles in degrees; <paramref name="mode"/> decides whether it
    /// takes the short way.</summary>
    public static Tweener TweenRotate(this RectTransform rt, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tr(rt, TransformProperty.EulerAngles, endValue, duration, "TweenRotate", 7, mode);
    /// <summary>Turns to local Euler angles in degrees; <paramref name="mode"/> decides whether it
    /// takes the short way.</summary>
    public static Tweener TweenLocalRotate(this RectTransform rt, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tr(rt, TransformProperty.LocalEulerAngles, endValue, duration, "TweenLocalRotate", 7, mode);
    /// <summary>Scales to a local scale.</summary>
    public static Tweener TweenScale(this RectTransform rt, Vector3 endValue, float duration) => Tr(rt, TransformProperty.LocalScale, endValue, duration, "TweenScale");
    /// <summary>Scales to a uniform local scale (z included).</summary>
    public static Tweener TweenScale(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.LocalScale, new Vector3(endValue), duration, "TweenScale");
    /// <summary>Scales the local x only.</summary>
    public static Tweener TweenScaleX(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.LocalScale, new Vector3(endValue, 0, 0), duration, "TweenScaleX", 1);
    /// <summary>Scales the local y only.</summary>
    public static Tweener TweenScaleY(this RectTransform rt, float endValue, float duration) => Tr(rt, TransformProperty.LocalScale, new Vector3(0, endValue, 0), duration, "TweenScaleY", 2);

    // ---- colours, fades, fills -------------------------------------------------------------

    static Node? NodeOf(object target) => target is Component c ? c.Node : null;

    /// <summary>Tweens the whole colour (alpha included) of an image, raw image or text.</summary>
    public static Tweener TweenColor(this IColorTarget target, Color endValue, float duration) =>
        Make(new ColorTweener(target, endValue), target, NodeOf(target), duration, "TweenColor");

    /// <summary>Tweens only the alpha of an image, raw image or text (its colour may change meanwhile).</summary>
    public static Tweener TweenFade(this IColorTarget target, float endValue, float duration) =>
        Make(new FloatTargetTweener(target, FloatTargetKind.ColorAlpha, endValue), target, NodeOf(target), duration, "TweenFade");

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static Tweener TweenFade(this IAlphaTarget target, float endValue, float duration) =>
        Make(new FloatTargetTweener(target, FloatTargetKind.Alpha, endValue), target, NodeOf(target), duration, "TweenFade");

    /// <summary>Tweens a filled image's fill amount.</summary>
    public static Tweener TweenFillAmount(this IFillTarget target, float endValue, float duration) =>
        Make(new FloatTargetTweener(target, FloatTargetKind.FillAmount, Math.Clamp(endValue, 0f, 1f)), target, NodeOf(target), duration, "TweenFillAmount");

    // ---- kill by target --------------------------------------------------------------------

    /// <summary>Kills every tween whose target is this rect transform. Returns how many.</summary>
    public static int KillTweens(this RectTransform rt, bool complete = false) => KillIn(rt.Node, rt, complete);
    /// <summary>Kills every tween whose target is this component (an image, a canvas group …).</summary>
    public static int KillTweens(this Component c, bool complete = false) => KillIn(c.Node, c, complete);
    /// <summary>Kills every tween whose target is this node or its rect transform.</summary>
    public static int KillTweens(this Node node, bool complete = false) => KillIn(node, node, complete) + KillIn(node, node.RectTransform, complete);

    static int KillIn(Node? node, object target, bool complete)
    {
        var world = node?.World ?? World.Current;
        return world?.TryGetSystem<TweenManager>()?.Kill(target, complete) ?? 0;
    }
}
