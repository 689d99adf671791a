using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// Receives 2D trigger contacts of its node. Every enabled component of both nodes of a contact
/// that implements this interface is called, during the fixed step, after FixedUpdate. Implement
/// only the methods you need; the others do nothing. <paramref name="other"/> is the collider of
/// the other node; filter on its tag (<see cref="Component.CompareTag"/>) as needed.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary>Called in the first fixed step in which the two boxes touch (or overlapped in
    /// between two steps).</summary>
    void OnTriggerEnter2D(BoxCollider2D other) { }
    /// <summary>Called in every later fixed step in which the two boxes still touch.</summary>
    void OnTriggerStay2D(BoxCollider2D other) { }
    /// <summary>Called in the first fixed step after the contact ended (also when the other
    /// collider was disabled or destroyed).</summary>
    void OnTriggerExit2D(BoxCollider2D other) { }
}

/// <summary>
/// A box-shaped 2D trigger on a node. By default the box is the node's rect (and follows it when
/// the rect changes); assigning <see cref="Size"/> gives an explicit box of that size centred on
/// the node's pivot. <see cref="Offset"/> moves the box, in the node's local units. The box is
/// mapped through the node's world matrix; with a rotation the contact test uses the world-space
/// axis-aligned box around the rotated rectangle. Changes are seen by the next fixed step.
/// </summary>
public sealed class BoxCollider2D : Component
{
    Vector2 _size = new(100, 100);
    Vector2 _offset;
    bool _useRectSize = true;
    bool _isTrigger = true;

    // run-time state, owned by the trigger system
    [NoClone] internal int _index = -1;
    [NoClone] internal int _regId, _sortedStamp;
    [NoClone] internal bool _hasPrev;
    [NoClone] internal Vector2 _curMin, _curMax, _prevMin, _prevMax;
    [NoClone] internal TriggerSystem2D? _system;

    /// <summary>The box size in local units. Reading it while it follows the rect gives the rect's size;
    /// assigning it stops following the rect.</summary>
    public Vector2 Size
    {
        get => _useRectSize && Node != null ? RectTransform.Rect.Size : _size;
        set { _size = new Vector2(MathF.Max(0, value.X), MathF.Max(0, value.Y)); _useRectSize = false; }
    }

    /// <summary>Moves the box from its place (the rect, or the pivot for an explicit size), in local units.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    /// <summary>True (the default): the box is the node's rect, re-read every step.</summary>
    public bool UseRectSize { get => _useRectSize; set => _useRectSize = value; }

    /// <summary>A contact is reported when at least one of the two colliders is a trigger.</summary>
    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The world-space box used by the last fixed step (empty before the first).</summary>
    public RectF Bounds => RectF.FromMinMax(_curMin, _curMax);

    /// <summary>True while the collider takes part in contacts (enabled on a running node).</summary>
    public bool IsRegistered => _index >= 0;

    /// <summary>Forget the previous position, so a jump (a pooled object moved far away) is not swept
    /// through everything between the two places.</summary>
    public void ResetSweep() => _hasPrev = false;

    /// <summary>The box in the node's local space.</summary>
    public RectF LocalBox
    {
        get
        {
            if (_useRectSize)
            {
                var r = RectTransform.Rect;
                return new RectF(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);
            }
            return new RectF(_offset.X - _size.X / 2f, _offset.Y - _size.Y / 2f, _size.X, _size.Y);
        }
    }

    /// <summary>Joins the world's trigger system; contacts start at the next fixed step.</summary>
    protected internal override void OnEnable()
    {
        var w = Node.World;
        if (w == null) return;
        w.GetSystem<TriggerSystem2D>().Register(this);
    }

    /// <summary>Leaves the trigger system; its contacts exit at the next fixed step.</summary>
    protected internal override void OnDisable() => _system?.Unregister(this);
}
