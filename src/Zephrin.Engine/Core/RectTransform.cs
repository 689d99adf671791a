using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// The transform every node carries. Positions and sizes are canvas units. The local position's
/// X and Y follow from the parent's rect, the anchors, the pivot and <see cref="AnchoredPosition"/>;
/// setting <see cref="LocalPosition"/> solves back for the anchored position. World matrices are
/// cached and invalidated through dirty flags (a dirty node always has dirty descendants).
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(Node node) { Node = node; }

    /// <summary>The node this transform belongs to.</summary>
    public Node Node { get; }

    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    float _z;
    Quaternion _rotation = Quaternion.Identity;
    Vector3 _euler;
    Vector3 _scale = Vector3.One;

    bool _dirty = true;
    RectF _rect;
    Vector3 _localPosition;
    Matrix4x4 _local = Matrix4x4.Identity, _world = Matrix4x4.Identity, _worldInverse = Matrix4x4.Identity;
    bool _inverseDirty = true;
    int _version;

    /// <summary>Bumped on every change to this transform or a parent (rect size or world placement); compare it to see whether a cached layout is stale.</summary>
    public int Version => _version;

    /// <summary>Lower-left anchor as a fraction (0..1) of the parent's rect; setting it moves and
    /// resizes at once.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkDirty(); } } }
    /// <summary>Upper-right anchor as a fraction (0..1) of the parent's rect; equal anchors give a
    /// fixed size.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkDirty(); } } }
    /// <summary>The point of the own rect (0..1 each way) that <see cref="AnchoredPosition"/>
    /// places and rotation and scale turn around.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkDirty(); } } }
    /// <summary>Position of the pivot relative to the anchor reference point, in canvas
    /// units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkDirty(); } } }
    /// <summary>The rect's size minus the anchors' spread of the parent's size (equal anchors: the
    /// size itself), in canvas units.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkDirty(); } } }

    /// <summary><see cref="AnchoredPosition"/> with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; MarkDirty(); }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; MarkDirty(); }

    /// <summary>The lower-left corner of the rect relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner of the rect relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            MarkDirty();
        }
    }

    /// <summary>Size of the rect along each axis (parent size times the anchor spread plus sizeDelta).</summary>
    public Vector2 Size { get { Refresh(); return _rect.Size; } }

    /// <summary>Resize along one axis keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRectSize();
        var spread = axis == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - spread; else sd.Y = size - spread;
        SizeDelta = sd;
    }

    /// <summary>The rect in local space (relative to the pivot).</summary>
    public RectF Rect { get { Refresh(); return _rect; } }

    /// <summary>Position of the pivot in the parent's space (canvas units); setting it solves back
    /// for <see cref="AnchoredPosition"/> and z.</summary>
    public Vector3 LocalPosition
    {
        get { Refresh(); return _localPosition; }
        set
        {
            var anchorRef = AnchorReference();
            _anchoredPosition = new Vector2(value.X - anchorRef.X, value.Y - anchorRef.Y);
            _z = value.Z;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent (normalised when set); keeps
    /// <see cref="LocalEulerAngles"/> in step.</summary>
    public Quaternion LocalRotation
    {
        get => _rotation;
        set { _rotation = Quaternion.Normalize(value); _euler = Mathf.QuaternionToEuler(_rotation); MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees (z turns in the canvas
    /// plane).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _euler;
        set { _euler = value; _rotation = Mathf.EulerToQuaternion(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent (1, 1, 1: unscaled).</summary>
    public Vector3 LocalScale { get => _scale; set { if (_scale != value) { _scale = value; MarkDirty(); } } }

    /// <summary>Scale, rotation, then translation to the parent's space.</summary>
    public Matrix4x4 LocalMatrix { get { Refresh(); return _local; } }
    /// <summary>This transform's space to world (canvas) space, through every parent.</summary>
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _world; } }
    /// <summary>World space to this transform's space (identity when the world matrix cannot be
    /// inverted, e.g. a zero scale).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>World position of the pivot.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var parent = Node.Parent?.RectTransform;
            LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    /// <summary>Rotation in world space (the local rotations of every parent concatenated); setting
    /// it solves for <see cref="LocalRotation"/>.</summary>
    public Quaternion Rotation
    {
        get { var r = _rotation; for (var p = Node.Parent; p != null; p = p.Parent) r = Quaternion.Concatenate(r, p.RectTransform._rotation); return r; }
        set
        {
            var parentRot = Quaternion.Identity;
            for (var p = Node.Parent; p != null; p = p.Parent) parentRot = Quaternion.Concatenate(parentRot, p.RectTransform._rotation);
            LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(parentRot));
        }
    }

    /// <summary><see cref="Rotation"/> as Euler angles in degrees (0..360).</summary>
    public Vector3 EulerAngles { get => Mathf.QuaternionToEuler(Rotation); set => Rotation = Mathf.EulerToQuaternion(value); }

    /// <summary>Scale along each axis in world space (ignores rotation skew).</summary>
    public Vector3 LossyScale
    {
        get { var s = _scale; for (var p = Node.Parent; p != null; p = p.Parent) s *= p.RectTransform._scale; return s; }
    }

    /// <summary>A point of this transform's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    /// <summary>A point of this transform's space (z 0) in world space.</summary>
    public Vector3 TransformPoint(Vector2 local) => TransformPoint(new Vector3(local, 0));
    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>A direction of this transform's space in world space (rotated and scaled, not
    /// moved).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    /// <summary>A world direction in this transform's space (rotated and scaled, not
    /// moved).</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>World positions of the rect's corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>World position of the rect's centre.</summary>
    public Vector3 WorldCenter => TransformPoint(Rect.Center);

    /// <summary>Moves the node to the front of its parent's children (drawn first, so behind its
    /// siblings).</summary>
    public void SetAsFirstSibling() => Node.SetSiblingIndex(0);
    /// <summary>Moves the node to the end of its parent's children (drawn last, so over its
    /// siblings).</summary>
    public void SetAsLastSibling() => Node.SetAsLastSibling();

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta; _z = o._z;
        _rotation = o._rotation; _euler = o._euler; _scale = o._scale;
        MarkDirty();
    }

    Vector2 ParentRectSize()
    {
        var p = Node.Parent?.RectTransform;
        return p == null ? Vector2.Zero : p.Rect.Size;
    }

    Vector2 AnchorReference()
    {
        var p = Node.Parent?.RectTransform;
        if (p == null) return Vector2.Zero;
        var pr = p.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    /// <summary>Marks this transform and its subtree for recomputation.</summary>
    public void MarkDirty()
    {
        _version++;
        if (_dirty) return;
        MarkDirtyRecursive();
    }

    void MarkDirtyRecursive()
    {
        _dirty = true;
        _inverseDirty = true;
        _version++;
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i].RectTransform;
            if (!c._dirty) c.MarkDirtyRecursive();
        }
    }

    /// <summary>Recomputes the rect and matrices when dirty; cheap when clean.</summary>
    public void Refresh()
    {
        if (!_dirty) return;
        var parent = Node.Parent?.RectTransform;
        parent?.Refresh();
        Vector2 parentSize = Vector2.Zero;
        Vector2 anchorRef = Vector2.Zero;
        if (parent != null)
        {
            var pr = parent._rect;
            parentSize = pr.Size;
            var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            anchorRef = new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
        }
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _localPosition = new Vector3(anchorRef.X + _anchoredPosition.X, anchorRef.Y + _anchoredPosition.Y, _z);
        _local = Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_localPosition);
        _world = parent == null ? _local : _local * parent._world;
        _inverseDirty = true;
        _dirty = false;
    }

    internal void ParentChanged()
    {
        _dirty = false; // force a full walk
        MarkDirtyRecursive();
    }
}
