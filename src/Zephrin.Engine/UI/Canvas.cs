using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>How a canvas is drawn. Both modes lay the canvas out on the 1080 × 2340 reference
/// canvas centred on the world origin; they differ only in sorting: overlay canvases (and
/// camera-space canvases without a camera) draw above every camera-space canvas.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of a drawn UI tree. A root canvas (no enabled canvas above it) places its node as
/// the reference canvas: size 1080 × 2340, centred on the world origin, scale 1/234, so that its
/// children are laid out in canvas units and world units keep 1 unit = 234 canvas units. A nested
/// canvas with <see cref="OverrideSorting"/> draws (and is ray-cast) as its own layer with its own
/// <see cref="SortingOrder"/>; a nested canvas without it is part of its parent canvas.
/// </summary>
public sealed class Canvas : Component
{
    RenderMode _mode = RenderMode.ScreenSpaceOverlay;
    int _sortingOrder;
    bool _overrideSorting;
    Camera? _camera;

    /// <summary>Overlay or camera space; only changes how the canvas sorts against
    /// others.</summary>
    public RenderMode RenderMode { get => _mode; set { _mode = value; Touch(); } }
    /// <summary>Drawing and hit-testing order of the layer: higher draws above and is hit first.
    /// Among canvases of one kind (overlay or camera space).</summary>
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; Touch(); } }
    /// <summary>A nested canvas that sorts by its own order instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; Touch(); } }
    /// <summary>The camera of a camera-space canvas; without one the canvas sorts as an overlay.</summary>
    public Camera? WorldCamera { get => _camera; set { _camera = value; Touch(); } }
    /// <summary>Distance of a camera-space canvas from its camera; recorded for the game, the fixed
    /// canvas mapping ignores it.</summary>
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Canvas units per world unit the game's sizes assume (the reference pixels per unit).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    [NoClone] internal int TreeRank;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Node?.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The outermost enabled canvas of this canvas's tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Node?.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>True when this canvas draws as (or inside) an overlay.</summary>
    public bool IsOverlay
    {
        get { var r = RootCanvas; return r._mode == RenderMode.ScreenSpaceOverlay || r._camera == null; }
    }

    /// <summary>Draws and ray-casts as its own layer: a root canvas, or a nested one with override sorting.</summary>
    public bool IsLayer => _overrideSorting || IsRootCanvas;

    /// <summary>The sorting order the layer uses (a nested canvas without override sorting uses its parent's).</summary>
    public int RenderOrder
    {
        get
        {
            if (_overrideSorting || IsRootCanvas) return _sortingOrder;
            for (var p = Node?.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { Enabled: true } c && c.IsLayer) return c._sortingOrder;
            return _sortingOrder;
        }
    }

    /// <summary>Places a root canvas as the reference canvas (no change when it already is).</summary>
    public void ApplyRootLayout()
    {
        var rt = RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(CanvasSpace.ReferenceWidth, CanvasSpace.ReferenceHeight);
        const float s = 1f / CanvasSpace.UnitsPerWorldUnit;
        rt.LocalScale = new Vector3(s, s, s);
        var lp = rt.AnchoredPosition3D;
        if (lp.X != 0 || lp.Y != 0) rt.AnchoredPosition3D = new Vector3(0, 0, lp.Z);
        if (rt.LocalEulerAngles != Vector3.Zero) rt.LocalEulerAngles = Vector3.Zero;
    }

    void Touch() => Node?.World?.TryService<CanvasRegistry>()?.Touch();

    /// <summary>Registers the canvas, places a root canvas as the reference canvas and makes sure
    /// the world has an event system.</summary>
    protected internal override void OnEnable()
    {
        var w = Node.World!;
        w.Service<CanvasRegistry>().Add(this);
        if (IsRootCanvas) ApplyRootLayout();
        // the first canvas brings the event system with it
        w.GetSystem<EventSystem>();
    }

    /// <summary>Unregisters the canvas: it is no longer drawn or hit-tested.</summary>
    protected internal override void OnDisable() => Node.World?.TryService<CanvasRegistry>()?.Remove(this);
}

/// <summary>Scales a canvas to the screen. The game always lays out on the 1080 × 2340
/// reference canvas and the window letterboxes it (matching the height), so the scaler records
/// the layout settings; the mapping itself is fixed (see <see cref="CanvasSpace"/>).</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>How a scaler would fit the canvas to the screen; recorded only, the window always
    /// letterboxes.</summary>
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    /// <summary>Recorded for the game; the window always letterboxes the reference
    /// canvas.</summary>
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    /// <summary>Recorded for the game; the layout is always the 1080 × 2340 reference
    /// canvas.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(CanvasSpace.ReferenceWidth, CanvasSpace.ReferenceHeight);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;
    /// <summary>Recorded for the game (canvas units per world unit the sizes assume).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Window pixels per canvas unit for a window of the given size (letterboxed).</summary>
    public static float ScaleFactorFor(int windowWidth, int windowHeight) => CanvasSpace.Letterbox(windowWidth, windowHeight).Scale;
}

/// <summary>Marks a canvas as hit-testable. Every canvas is ray-cast; a disabled raycaster on a
/// canvas's node turns that canvas's hit testing off.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Tells the canvas registry that hit testing may have changed.</summary>
    protected internal override void OnEnable() => Node.World?.TryService<CanvasRegistry>()?.Touch();
    /// <summary>Tells the canvas registry that hit testing may have changed.</summary>
    protected internal override void OnDisable() => Node.World?.TryService<CanvasRegistry>()?.Touch();
}

/// <summary>The orthographic UI camera. Its size of 5 makes the 2340-unit reference height 10
/// world units: 1 world unit = 234 canvas units, and the canvas centre is the world origin.
/// "Screen" points of the camera are canvas units with the origin at the bottom-left.</summary>
public sealed class Camera : Component
{
    /// <summary>Recorded for the game; the camera is always orthographic.</summary>
    public bool Orthographic { get; set; } = true;
    /// <summary>Half the visible height in world units (5: the 2340-unit canvas is 10 world units
    /// high); 0 or less counts as 5.</summary>
    public float OrthographicSize { get; set; } = CanvasSpace.OrthographicSize;
    /// <summary>Recorded for the game; nothing is clipped by depth.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Recorded for the game; nothing is clipped by depth.</summary>
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Recorded for the game; with one camera it changes nothing.</summary>
    public float Depth { get; set; }
    /// <summary>Recorded for the game; the window clears with its own background.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The first enabled camera of the current world, or null.</summary>
    public static Camera? Main => World.Current?.FindFirst<Camera>();

    float Scale => CanvasSpace.ReferenceHeight / (2f * (OrthographicSize <= 0 ? CanvasSpace.OrthographicSize : OrthographicSize));

    /// <summary>Canvas units (origin bottom-left) to a world point on the camera's z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = Node.RectTransform.Position;
        return new Vector3((screen.X - CanvasSpace.ReferenceWidth / 2f) / Scale + cam.X, (screen.Y - CanvasSpace.ReferenceHeight / 2f) / Scale + cam.Y, screen.Z);
    }

    /// <summary>A world point to canvas units (origin bottom-left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Node.RectTransform.Position;
        return new Vector3((world.X - cam.X) * Scale + CanvasSpace.ReferenceWidth / 2f, (world.Y - cam.Y) * Scale + CanvasSpace.ReferenceHeight / 2f, world.Z);
    }
}
