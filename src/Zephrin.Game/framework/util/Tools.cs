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
