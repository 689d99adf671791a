using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Tweening;

/// <summary>Stands in for the UI's image: a tint colour and a fill amount.</summary>
public sealed class FakeImage : Component, IColorTarget, IFillTarget
{
    public Color Color { get; set; } = Color.White;
    float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
}

/// <summary>Stands in for a canvas group.</summary>
public sealed class FakeGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>Runs code in the frame's Update and LateUpdate.</summary>
public sealed class Hook : Component
{
    public Action? OnUpdate, OnLateUpdate;
    protected internal override void Update() => OnUpdate?.Invoke();
    protected internal override void LateUpdate() => OnLateUpdate?.Invoke();
}

static class Fx
{
    public const float Dt = 1f / 60f;

    public static Node NodeAt(string name, Vector3 position, Node? parent = null)
    {
        var n = new Node(name);
        if (parent != null) n.SetParent(parent, false);
        n.RectTransform.LocalPosition = position;
        return n;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>Steps until the condition holds and returns the number of frames run (-1 when it never did).</summary>
    public static int FramesUntil(HeadlessHost host, Func<bool> condition, int max = 2000)
    {
        for (var i = 1; i <= max; i++)
        {
            host.Step();
            if (condition()) return i;
        }
        return -1;
    }

    public static MemoryLogSink Capture(HeadlessHost host)
    {
        var sink = new MemoryLogSink();
        host.World.AddLogSink(sink);
        return sink;
    }
}
