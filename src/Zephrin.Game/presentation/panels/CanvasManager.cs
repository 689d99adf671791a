using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// Turns its node into a persistent UI canvas when the node is created: a camera-space canvas
/// (plane distance 0, no camera, so it sorts with the overlays), a scaler matching the height of
/// the 1080 × 2340 reference canvas and a ray-caster. The node named "AlertCanvas" sorts at 99,
/// above the scene's canvases.
/// </summary>
public sealed class CanvasManager : Component
{
    public const string AlertCanvasName = "AlertCanvas";
    public const int AlertSortingOrder = 99;
    /// <summary>The UI layer the canvas belongs to.</summary>
    public const int UILayer = 5;

    public int Layer { get; private set; }

    protected override void Awake()
    {
        var canvas = Node.GetOrAddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = 0f;
        canvas.WorldCamera = null;
        Layer = UILayer;
        if (Node.Name == AlertCanvasName) canvas.SortingOrder = AlertSortingOrder;
        var scaler = Node.GetOrAddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(CanvasSpace.ReferenceWidth, CanvasSpace.ReferenceHeight);
        scaler.MatchWidthOrHeight = 1f;
        Node.GetOrAddComponent<GraphicRaycaster>();
        if (Node.Parent == null) Node.DontDestroyOnLoad(Node);
    }
}
