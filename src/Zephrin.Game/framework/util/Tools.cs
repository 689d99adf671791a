using System.Numerics;
using Zephrin.Engine;

namespace Vantor;

/// <summary>Node cloning, the probability test of the board and the battle, ids and small conversions.</summary>
public static partial class Tools
{
    /// <summary>An active copy of the template at the scene root.</summary>
    public static Node CloneGo(Node template)
    {
        var copy = Node.Instantiate(template);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>An active copy under <paramref name="parent"/> at local position zero and scale one.</summary>
    public static Node CloneGo(Node parent, Node template) => CloneGo(parent, template, Vector3.Zero);

    /// <summary>An active copy under <paramref name="parent"/> at a local position, scale one.</summary>
    public static Node CloneGo(Node parent, Node template, Vector3 localPos)
    {
        var copy = Node.Instantiate(template, parent, false);
        copy.RectTransform.LocalScale = Vector3.One;
        copy.RectTransform.LocalPosition = localPos;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>An active copy under <paramref name="parent"/> at a world position, scale one.</summary>
    public static Node CloneGoWoldPos(Node parent, Node template, Vector3 worldPos)
    {
        var copy = Node.Instantiate(template, parent, false);
        copy.RectTransform.LocalScale = Vector3.One;
        copy.RectTransform.Position = worldPos;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>True when a uniform integer from 0 to <paramref name="denominator"/> inclusive is
    /// at most <paramref name="numerator"/>: probability (n + 1) / (d + 1).</summary>
    public static bool CalculatesProbability(int numerator, int denominator = 100)
        => Utility.Random.GetRandom(0, denominator + 1) <= numerator;

    /// <summary>A new random id, 36 lower-case hex characters with hyphens.</summary>
    public static string GetGuid() => Guid.NewGuid().ToString("D");

    public static Vector2 GetWidthHeight(Node node) => node.RectTransform.Rect.Size;

    public static Vector3 Parabola(float x) => new(x, -(x - 0.6f) * (x - 0.6f) / 0.8f + 0.7f, 0f);

    public static TimeSpan DeltaTime2TimeSpane(float seconds) => TimeSpan.FromMilliseconds(seconds * 1000.0);

    /// <summary>Destroys every child of the node at once.</summary>
    public static void ImmediateClearChild(Node node)
    {
        if (node == null) return;
        foreach (var child in node.Children.ToArray()) Node.DestroyImmediate(child);
    }
}

public static partial class Tools
{
    /// <summary>Flies <paramref name="count"/> copies of <paramref name="origin"/> one after the
    /// other from <paramref name="from"/> to <paramref name="to"/> (world positions), each in
    /// <paramref name="time"/> seconds, destroying each copy when it arrives.</summary>
    public static void FlyAnima(Node parent, Node origin, System.Numerics.Vector3 from, System.Numerics.Vector3 to, int count, float time = 0.1f)
    {
        if (count <= 0 || origin == null) return;
        var copy = CloneGoWoldPos(parent, origin, from);
        copy.RectTransform.TweenMove(to, time).OnComplete(() =>
        {
            Node.Destroy(copy);
            FlyAnima(parent, origin, from, to, count - 1, time);
        });
    }

    /// <summary>The same along a Catmull-Rom path through <paramref name="path"/> (full 3D,
    /// resolution 10) with an ease, each copy starting at the first point.</summary>
    public static void FlyAnima(Node parent, Node origin, System.Numerics.Vector3[] path, int count, float time, Ease ease)
    {
        if (count <= 0 || origin == null || path == null || path.Length == 0) return;
        var copy = CloneGoWoldPos(parent, origin, path[0]);
        copy.RectTransform.TweenPath(path, time, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(ease).OnComplete(() =>
        {
            Node.Destroy(copy);
            FlyAnima(parent, origin, path, count - 1, time, ease);
        });
    }
}
