using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

/// <summary>The root of a full-screen layer drawn over every scene and kept across scene loads
/// (the scene fade, the video break).</summary>
public static class OverlayRoot
{
    /// <summary>A new root node named <paramref name="name"/> with an overlay canvas at
    /// <paramref name="sortingOrder"/> and the canvas scaler; it survives scene loads.</summary>
    public static Node Create(string name, int sortingOrder)
    {
        var root = new Node(name);
        Node.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        return root;
    }
}
