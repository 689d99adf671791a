using System.Numerics;

namespace Zephrin.Engine;

/// <summary>How the points of a path are joined.</summary>
public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>A Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

/// <summary>Which space a path is laid out in; it decides how a target would be oriented along the path
/// (the engine's path tweens move and do not orient, so every mode moves the same way).</summary>
public enum PathMode { Ignore, Full3D, TopDown2D, Sidescroller2D }

/// <summary>
/// A path through points, travelled at constant speed. The curve is measured with
/// <c>resolution</c> samples per segment; a fraction of the path is turned into a point by its length,
/// so the target passes each point at the fraction of the path length that lies before it.
/// </summary>
public sealed class TweenPath
{
    readonly Vector3[] _points;     // with the control points: [c0, p0 … pn, cn]
    readonly int _segments;
    readonly int _resolution;
    readonly bool _linear;
    readonly float[] _lengths;      // cumulative length at each sample, _segments * _resolution + 1 entries

    /// <summary>A path through <paramref name="points"/> (an empty list is a point at the origin,
    /// one point a path of zero length). <paramref name="resolution"/> samples per segment
    /// (1..1000) measure a Catmull-Rom curve; a linear path needs none. A closed path returns to
    /// its first point.</summary>
    public TweenPath(ReadOnlySpan<Vector3> points, PathType type, int resolution, bool closed)
    {
        var list = new List<Vector3>(points.Length + 3);
        foreach (var p in points) list.Add(p);
        if (closed && list.Count > 1 && list[^1] != list[0]) list.Add(list[0]);
        if (list.Count == 0) list.Add(Vector3.Zero);
        if (list.Count == 1) list.Add(list[0]);
        _linear = type == PathType.Linear;
        _resolution = _linear ? 1 : Math.Clamp(resolution, 1, 1000);
        _segments = list.Count - 1;
        _points = new Vector3[list.Count + 2];
        for (var i = 0; i < list.Count; i++) _points[i + 1] = list[i];
        if (closed && list.Count > 2)
        {
            _points[0] = list[^2];
            _points[^1] = list[1];
        }
        else
        {
            _points[0] = list[0] + (list[0] - list[1]);
            _points[^1] = list[^1] + (list[^1] - list[^2]);
        }
        _lengths = new float[_segments * _resolution + 1];
        var prev = _points[1];
        var total = 0f;
        for (var s = 0; s < _segments; s++)
        {
            for (var j = 1; j <= _resolution; j++)
            {
                var p = Segment(s, j / (float)_resolution);
                total += Vector3.Distance(prev, p);
                _lengths[s * _resolution + j] = total;
                prev = p;
            }
        }
    }

    /// <summary>The path's length as measured at its resolution.</summary>
    public float Length => _lengths[^1];
    /// <summary>Segments between the points (a closed path counts the one back to the
    /// start).</summary>
    public int SegmentCount => _segments;
    /// <summary>The i-th point the path passes through (0 = the start).</summary>
    public Vector3 Point(int i) => _points[i + 1];
    /// <summary>The fraction of the path (by length) at which it passes point <paramref name="i"/>.</summary>
    public float FractionAtPoint(int i) => Length <= 0 ? 0f : _lengths[Math.Clamp(i, 0, _segments) * _resolution] / Length;

    /// <summary>The point at <paramref name="fraction"/> of the path's length (0 = start, 1 = end; outside 0..1 is clamped).</summary>
    public Vector3 Evaluate(float fraction)
    {
        var total = Length;
        if (fraction <= 0f || total <= 0f) return _points[1];
        if (fraction >= 1f) return _points[_segments + 1];
        var d = fraction * total;
        // first sample whose cumulative length reaches d
        int lo = 1, hi = _lengths.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] < d) lo = mid + 1; else hi = mid;
        }
        var a = _lengths[lo - 1];
        var b = _lengths[lo];
        var f = b > a ? (d - a) / (b - a) : 0f;
        var sample = lo - 1;
        var seg = sample / _resolution;
        var u = ((sample % _resolution) + f) / _resolution;
        return Segment(seg, u);
    }

    Vector3 Segment(int s, float u)
    {
        var p1 = _points[s + 1];
        var p2 = _points[s + 2];
        if (_linear) return Vector3.Lerp(p1, p2, u);
        var p0 = _points[s];
        var p3 = _points[s + 3];
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}

/// <summary>Moves a rect transform along a path that starts at its position when the tween starts and
/// passes through the waypoints (<see cref="TweenShortcuts.TweenPath"/> in world space,
/// <see cref="TweenShortcuts.TweenLocalPath"/> in local space).</summary>
public sealed class PathTweener : Tweener
{
    readonly RectTransform _rt;
    readonly bool _local;
    readonly Vector3[] _waypoints;
    readonly PathType _type;
    readonly int _resolution;
    bool _closed;
    TweenPath? _path;

    internal PathTweener(RectTransform rt, bool local, Vector3[] waypoints, PathType type, PathMode mode, int resolution)
    {
        _rt = rt;
        _local = local;
        _waypoints = waypoints.ToArray();
        _type = type;
        Mode = mode;
        _resolution = resolution;
    }

    /// <summary>The layout space asked for (see <see cref="PathMode"/>; it does not change the
    /// move).</summary>
    public PathMode Mode { get; }
    /// <summary>How the points are joined.</summary>
    public PathType PathType => _type;
    /// <summary>Whether the path returns to its start (set with <c>SetOptions(true)</c> before it
    /// starts).</summary>
    public bool IsClosed => _closed;
    /// <summary>The path, once the tween has started (it begins at the target's position then).</summary>
    public TweenPath? Path => _path;

    internal void SetClosed(bool closed) { if (!_startupDone) _closed = closed; }

    /// <summary>Builds the path from the target's position when the tween starts, followed by the
    /// waypoints.</summary>
    protected override void Startup()
    {
        var start = _local ? _rt.LocalPosition : _rt.Position;
        var pts = new Vector3[_waypoints.Length + 1];
        pts[0] = start;
        _waypoints.CopyTo(pts, 1);
        _path = new TweenPath(pts, _type, _resolution, _closed);
    }

    internal override void ApplyAt(int loopIndex, double pos)
    {
        if (_path == null) return;
        var p = _path.Evaluate(EasedFraction(loopIndex, pos));
        if (_loopType == LoopType.Incremental && loopIndex > 0)
            p += (_path.Point(_path.SegmentCount) - _path.Point(0)) * loopIndex;
        if (_local) _rt.LocalPosition = p; else _rt.Position = p;
    }

    internal override void MakeFrom() => Log.Warning($"From() is not available on path tweens ({Describe()})");
    internal override void MakeRelative(bool relative) { if (relative) Log.Warning($"SetRelative() is not available on path tweens ({Describe()})"); }
}
