using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>What a scroll view does at the ends of its content: nothing (<c>Unrestricted</c>), lets
/// it be pulled past and springs back (<c>Elastic</c>), or stops it there
/// (<c>Clamped</c>).</summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> (its own node when none):
/// dragging moves the content with the pointer, releasing lets it glide on (inertia with
/// <see cref="DecelerationRate"/>), and elastic ends pull it back into place; the wheel scrolls by
/// <see cref="ScrollSensitivity"/> canvas units a notch. Content smaller than the viewport stays
/// aligned by its pivot. <see cref="OnValueChanged"/> reports the normalised position.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    readonly UiEvent<Vector2> _onValueChanged = new();

    /// <summary>The node that scrolls (moved through its anchored position); null: the scroll view
    /// does nothing.</summary>
    public Node? Content { get; set; }
    /// <summary>The node whose rect shows the content (null: the scroll view's own node).</summary>
    public Node? Viewport { get; set; }
    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;
    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>What happens at the ends of the content.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds-ish time for the elastic pull-back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Whether released content glides on, slowing by
    /// <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> after a frame in which it changed (not
    /// for the first frame).</summary>
    public UiEvent<Vector2> OnValueChanged => _onValueChanged;

    [NoClone] Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    [NoClone] bool _dragging, _hasPrev;
    [NoClone] Vector2 _viewMin, _viewMax, _contentMin, _contentMax, _lastNormalized = new(float.NaN);

    /// <summary>Glide speed of the content in canvas units per second (unscaled time).</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    /// <summary>True between begin-drag and end-drag.</summary>
    public bool IsDragging => _dragging;
    /// <summary>Stops the glide at once (elastic ends still pull back).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    RectTransform ViewRect => (Viewport ?? Node).RectTransform;

    Vector2 LocalPoint(Vector2 canvasPos)
    {
        var local = ViewRect.InverseTransformPoint(CanvasSpace.CanvasToWorld(canvasPos));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Recomputes the viewport and content bounds in viewport space.</summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewMin = vr.Min; _viewMax = vr.Max;
        if (Content == null) { _contentMin = _viewMin; _contentMax = _viewMax; return; }
        Content.GetComponent<GridLayoutGroup>()?.SetLayout();
        Content.GetComponent<ContentSizeFitter>()?.SetLayout();
        var ct = Content.RectTransform;
        var cr = ct.Rect;
        var toView = ct.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(cr.XMin, cr.YMin, 0), toView);
        var b = Vector3.Transform(new Vector3(cr.XMax, cr.YMax, 0), toView);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // content smaller than the view: treat it as view-sized, placed by its pivot
        var size = max - min;
        var viewSize = _viewMax - _viewMin;
        var pivot = ct.Pivot;
        if (size.X < viewSize.X) { var excess = viewSize.X - size.X; min.X -= excess * pivot.X; max.X += excess * (1 - pivot.X); }
        if (size.Y < viewSize.Y) { var excess = viewSize.Y - size.Y; min.Y -= excess * pivot.Y; max.Y += excess * (1 - pivot.Y); }
        _contentMin = min; _contentMax = max;
    }

    /// <summary>How far the content must move so that it covers the view after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            var min = _contentMin.X + delta.X; var max = _contentMax.X + delta.X;
            if (min > _viewMin.X) offset.X = _viewMin.X - min;
            else if (max < _viewMax.X) offset.X = _viewMax.X - max;
        }
        if (Vertical)
        {
            var min = _contentMin.Y + delta.Y; var max = _contentMax.Y + delta.Y;
            if (max < _viewMax.Y) offset.Y = _viewMax.Y - max;
            else if (min > _viewMin.Y) offset.Y = _viewMin.Y - min;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var ct = Content.RectTransform;
        var cur = ct.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur)
        {
            ct.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    bool CanScroll => IsActiveAndEnabled && Content != null;

    /// <summary>Stops a glide when the pointer goes down on the view.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    /// <summary>Starts moving the content with the pointer.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!CanScroll) return;
        UpdateBounds();
        _pointerStart = LocalPoint(eventData.PressPosition);
        _contentStart = Content!.RectTransform.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>Moves the content with the pointer; an elastic end resists, a clamped end stops
    /// it.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !CanScroll) return;
        UpdateBounds();
        var delta = LocalPoint(eventData.Position) - _pointerStart;
        var position = _contentStart + delta;
        var cur = Content!.RectTransform.AnchoredPosition;
        var offset = CalculateOffset(position - cur);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewMax.X - _viewMin.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewMax.Y - _viewMin.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>Ends the drag; the content glides on with the velocity it had.</summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>Scrolls by <see cref="ScrollSensitivity"/> canvas units per wheel notch (wheel away
    /// from the player shows what lies above); a one-axis view takes either wheel axis.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!CanScroll) return;
        UpdateBounds();
        // the wheel turned away from the player shows what lies above
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = Content!.RectTransform.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted)
            position += CalculateOffset(position - Content.RectTransform.AnchoredPosition);
        SetContentPosition(position);
        _velocity = Vector2.Zero;
    }

    /// <summary>Glides, springs back and clamps the content with unscaled time, then raises
    /// <see cref="OnValueChanged"/> when the position changed.</summary>
    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        var dt = Node.World?.Time.UnscaledDeltaTime ?? 0f;
        var ct = Content.RectTransform;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = ct.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - ct.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (ct.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        _prevPosition = ct.AnchoredPosition;
        _hasPrev = true;
        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = normalized;
            if (!first) _onValueChanged.Invoke(normalized);
        }
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    /// <summary>0 at the left/bottom end, 1 at the right/top end of the scroll range.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>Sideways position, 0 (left end) to 1 (right end); setting it moves the content
    /// there.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    /// <summary>Up-down position, 0 (bottom end) to 1 (top end); setting it moves the content
    /// there.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>Fresh bounds on one axis: the content's and the view's low edge, and how far the
    /// content can scroll (its size less the view's).</summary>
    (float ContentMin, float ViewMin, float Range) AxisBounds(int axis)
    {
        UpdateBounds();
        var cMin = axis == 0 ? _contentMin.X : _contentMin.Y;
        var cMax = axis == 0 ? _contentMax.X : _contentMax.Y;
        var vMin = axis == 0 ? _viewMin.X : _viewMin.Y;
        var vMax = axis == 0 ? _viewMax.X : _viewMax.Y;
        return (cMin, vMin, (cMax - cMin) - (vMax - vMin));
    }

    float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var (cMin, vMin, range) = AxisBounds(axis);
        if (range <= 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        return (vMin - cMin) / range;
    }

    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        var (cMin, vMin, range) = AxisBounds(axis);
        var targetMin = vMin - value * range;
        var move = targetMin - cMin;
        if (MathF.Abs(move) < 0.001f) return;
        var pos = Content.RectTransform.AnchoredPosition;
        if (axis == 0) pos.X += move; else pos.Y += move;
        Content.RectTransform.AnchoredPosition = pos;
        UpdateBounds();
    }
}
