/*
 * Checks tweens that move a node along a path, and the path geometry beneath them. Most tests
 * start a path tween on a headless host, run a known number of frames at 60 per second and compare
 * positions; the last one builds TweenPath objects directly. Linear easing is used where a
 * position part of the way along matters, because elapsed time then maps directly to distance
 * travelled.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Tweening;

public class PathTests
{
    /// <summary>
    /// The start is not listed. The tween puts the node's own position in front as point 0, so
    /// Waypoints[i - 1] is point i of the path.
    /// </summary>
    static readonly Vector3[] Waypoints = { new(200, 300, 0), new(400, -100, 0), new(600, 200, 0) };

    [Fact]
    public void ACatmullRomPathPassesThroughEveryPointAndEndsOnTheLast()
    {
        using var host = new HeadlessHost();
        var n = new Node("Drop");
        // Auto-kill is off so that the tween can still be moved with Goto and queried once it has
        // reached its end.
        var t = n.RectTransform.TweenPath(Waypoints, 2f, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear).SetAutoKill(false);
        host.Step();
        var path = t.Path!;
        Assert.Equal(Vector3.Zero, path.Point(0)); // starts where the node was
        for (var i = 1; i <= Waypoints.Length; i++)
        {
            // The fraction runs from 0 to 1 along the path, and times the 2 s duration it gives
            // the moment the point is reached. This holds because the ease is linear.
            t.Goto(path.FractionAtPoint(i) * 2f);
            Fx.Near(Waypoints[i - 1], n.RectTransform.Position, 1e-2f);
        }
        Assert.True(t.IsComplete());

        // played frame by frame it comes within one frame's travel of every point
        var m = new Node("M");
        var positions = new List<Vector3>();
        var tm = m.RectTransform.TweenPath(Waypoints, 2f, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear).OnUpdate(() => positions.Add(m.RectTransform.Position));
        host.RunFrames(120);
        Assert.True(tm.IsDone);
        Assert.Equal(Waypoints[^1], positions[^1]);
        // Distances between neighbouring frames. A waypoint can fall between two frames, so the
        // nearest sample may be up to half a step away; the extra 0.5 is slack.
        var steps = positions.Zip(positions.Skip(1), Vector3.Distance).ToList();
        foreach (var wp in Waypoints)
            Assert.True(positions.Min(p => Vector3.Distance(p, wp)) <= steps.Max() / 2 + 0.5f);
        // constant speed along the curve
        Assert.True(steps.Max() / steps.Min() < 1.25f, $"steps from {steps.Min()} to {steps.Max()}");
    }

    [Fact]
    public void ALinearPathMovesStraightAndAClosedPathReturnsToItsStart()
    {
        using var host = new HeadlessHost();
        var n = new Node("N");
        n.RectTransform.TweenPath(new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0) }, 2f).SetEase(Ease.Linear);
        // The two legs are 200 long in 2 s, or 100 per second. After 30 frames the node is 50
        // along the first leg; after 90 it has gone 150, which is 50 up the second.
        host.RunFrames(30);
        Fx.Near(new Vector3(50, 0, 0), n.RectTransform.Position, 0.01f);
        host.RunFrames(60);
        Fx.Near(new Vector3(100, 50, 0), n.RectTransform.Position, 0.01f);

        var c = Fx.NodeAt("C", new Vector3(10, 10, 0));
        // SetOptions(true) closes the path, so each 1 s loop ends back at (10, 10) and the second
        // loop starts without a jump.
        var t = c.RectTransform.TweenPath(new[] { new Vector3(110, 10, 0), new Vector3(60, 90, 0) }, 1f, PathType.CatmullRom).SetOptions(true).SetLoops(2);
        host.RunFrames(60);
        Fx.Near(new Vector3(10, 10, 0), c.RectTransform.Position, 1e-3f);
        host.RunFrames(60);
        Assert.True(t.IsDone);
        Fx.Near(new Vector3(10, 10, 0), c.RectTransform.Position, 1e-3f);
    }

    [Fact]
    public void ALocalPathIsLaidOutInTheParentsSpace()
    {
        using var host = new HeadlessHost();
        var parent = Fx.NodeAt("Area", new Vector3(500, 500, 0));
        var drop = Fx.NodeAt("Drop", Vector3.Zero, parent);
        var end = new Vector3(0, -300, 0);
        drop.RectTransform.TweenLocalPath(new[] { new Vector3(100, 50, 0), end }, 2f, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear);
        host.RunFrames(120);
        Fx.Near(end, drop.RectTransform.LocalPosition, 1e-3f);
        // The parent stands at (500, 500), so the local end (0, -300) is (500, 200) in world
        // space.
        Fx.Near(new Vector3(500, 200, 0), drop.RectTransform.Position, 1e-2f);
    }

    [Fact]
    public void PathLengthIsMeasuredAtTheResolution()
    {
        // Two points give a straight line, a 3-4-5 triangle with length 5, despite the curved path
        // type.
        var straight = new TweenPath(new[] { Vector3.Zero, new Vector3(3, 4, 0) }, PathType.CatmullRom, 10, false);
        Fx.Near(5f, straight.Length, 1e-3f);
        var coarse = new TweenPath(new[] { Vector3.Zero, new Vector3(100, 100, 0), new Vector3(200, 0, 0) }, PathType.CatmullRom, 1, false);
        var fine = new TweenPath(new[] { Vector3.Zero, new Vector3(100, 100, 0), new Vector3(200, 0, 0) }, PathType.CatmullRom, 50, false);
        // Length is summed over straight pieces between samples, so fewer samples cut the bends
        // and measure shorter.
        Assert.True(fine.Length > coarse.Length);
        Fx.Near(new Vector3(100, 100, 0), fine.Evaluate(0.5f), 1e-2f); // a symmetric path is at its peak half way
    }
}
