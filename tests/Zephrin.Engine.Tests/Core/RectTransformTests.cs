/*
 * Checks how a RectTransform turns anchors, pivot, position and size into a rectangle, and how it
 * converts between local and world space. Pair supplies a detached parent of a given size with one
 * child, so no host is needed. The layout tests set the child's values and read back its rect, and
 * the later ones check matrices, Euler angles and the direction of rotation.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

public class RectTransformTests
{
    /// <summary>
    /// The parent keeps its default pivot, which puts its origin at its centre: a parent of 1000 by
    /// 2000 reaches from (-500, -1000) to (500, 1000), and the child's local positions are measured
    /// from there.
    /// </summary>
    static (Node Parent, Node Child) Pair(Vector2 parentSize)
    {
        var p = Node.CreateDetached("P");
        p.RectTransform.SizeDelta = parentSize;
        var c = Node.CreateDetached("C");
        c.SetParent(p, false);
        return (p, c);
    }

    /// <summary>
    /// The size is the anchors' span of the parent plus sizeDelta: stretched both ways, 1000 - 40 =
    /// 960 and 2000 - 20 = 1980. In the last case the child hangs from the top edge: y is 1000 - 10
    /// = 990, the width spans the parent and the height is sizeDelta alone.
    /// </summary>
    public static IEnumerable<object[]> RectCases => new[]
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta => local position, rect size
        new object[] { new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 20), new Vector2(100, 50), new Vector2(10, 20), new Vector2(100, 50) },
        new object[] { Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(-500, -1000), new Vector2(100, 50) },
        new object[] { Vector2.One, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(10, 10), new Vector2(495, 995), new Vector2(10, 10) },
        new object[] { Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -20), Vector2.Zero, new Vector2(960, 1980) },
        new object[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 200), new Vector2(0, 990), new Vector2(1000, 200) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void AnchorsPivotsAndStretchedRects(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 expectLocal, Vector2 expectSize)
    {
        var (_, c) = Pair(new Vector2(1000, 2000));
        var rt = c.RectTransform;
        rt.SetAnchors(aMin, aMax);
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        Assert.Equal(expectLocal, new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
        Assert.Equal(expectSize, rt.Rect.Size);
        // The rect is measured from the pivot: with pivot (0.5, 1) and size (1000, 200) its lower
        // corner is (-500, -200).
        Assert.Equal(-pivot * expectSize, rt.Rect.Min);
    }

    [Fact]
    public void StretchedChildFollowsItsParentsSize()
    {
        var (p, c) = Pair(new Vector2(400, 300));
        c.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        c.RectTransform.SizeDelta = Vector2.Zero;
        Assert.Equal(new Vector2(400, 300), c.RectTransform.Rect.Size);
        // Only the parent changes here, so the child's rect must be worked out from the parent's
        // new size and not from an earlier result.
        p.RectTransform.SizeDelta = new Vector2(800, 100);
        Assert.Equal(new Vector2(800, 100), c.RectTransform.Rect.Size);
    }

    [Fact]
    public void OffsetsDescribeInsetsFromTheAnchors()
    {
        var (_, c) = Pair(new Vector2(1000, 1000));
        var rt = c.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // OffsetMax points inwards when negative, so the insets shrink both axes: 1000 - 10 - 30 =
        // 960 and 1000 - 20 - 40 = 940.
        Assert.Equal(new Vector2(960, 940), rt.Rect.Size);
        // Setting OffsetMax afterwards must not have moved the lower corner.
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void WorldAndLocalRoundTrip()
    {
        var (p, c) = Pair(new Vector2(500, 500));
        p.RectTransform.AnchoredPosition = new Vector2(100, -50);
        p.RectTransform.LocalEulerAngles = new Vector3(0, 0, 30);
        // An uneven scale above a rotated child skews the combined matrix, so the way back works
        // only if the whole matrix is inverted.
        p.RectTransform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        c.RectTransform.AnchoredPosition = new Vector2(40, 25);
        c.RectTransform.LocalEulerAngles = new Vector3(0, 180, -40);

        var local = new Vector3(12, -7, 0);
        var world = c.RectTransform.TransformPoint(local);
        var back = c.RectTransform.InverseTransformPoint(world);
        Assert.True(Vector3.Distance(local, back) < 1e-3f, $"{local} vs {back}");

        var target = new Vector3(-33, 77, 0);
        c.RectTransform.Position = target;
        Assert.True(Vector3.Distance(target, c.RectTransform.Position) < 1e-3f);

        // moving the parent moves the cached child matrix too
        p.RectTransform.AnchoredPosition += new Vector2(10, 0);
        // The parent's position is applied after its own turn and scale, so 10 units there move
        // the child by exactly 10 in the world.
        Assert.True(Vector3.Distance(target + new Vector3(10, 0, 0), c.RectTransform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 180, 320)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 305)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var n = Node.CreateDetached("n");
        n.RectTransform.LocalEulerAngles = new Vector3(x, y, z);
        var q = n.RectTransform.LocalRotation;
        // Assigning the quaternion makes it the last value set, so the angles read next have to
        // agree with it.
        n.RectTransform.LocalRotation = q;
        var back = Mathf.EulerToQuaternion(n.RectTransform.LocalEulerAngles);
        // Different angles can describe the same rotation, so rotations are compared instead. q
        // and -q are also the same rotation, hence the absolute value: a dot product near 1 or -1
        // is a match.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void ZRotationTurnsCounterClockwise()
    {
        var n = Node.CreateDetached("n");
        // A quarter turn about Z carries the X axis onto the positive Y axis.
        n.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
        var p = n.RectTransform.TransformPoint(new Vector3(1, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), p) < 1e-5f, p.ToString());
    }
}
