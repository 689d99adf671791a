using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>The panel manager: pop-up panels made from templates, optionally behind a mask, and
/// the two canvases the UI is placed on.</summary>
public interface IUIManager
{
    Canvas? MainCanvas { get; }
    Canvas AlertCanvas { get; }
    void InitCanvas();
    UIPanelBehaviour? Create(string prefPath);
    UIPanelBehaviour? Create(string prefPath, object? param, PanelMaskMode maskMode, Action<object?>? callback = null);
    UIPanelBehaviour? Create(string prefPath, object? param, PanelMaskMode maskMode, Canvas? canvas, Action<object?>? callback = null);
    Dictionary<string, UIPanelBehaviour> GetAllPanel();
    int GetPanelCount();
    UIPanelBehaviour? GetPanel(string prefPath);
    void ClearAllPanel(bool close = false);
}

/// <summary>
/// The panel manager (<c>UIManager.Instance</c>, <c>GI.UIMgr</c>). It binds the scene's node
/// "Canvas" as the main canvas at every scene start and keeps a persistent "AlertCanvas" that
/// draws above it. <see cref="Create(string, object?, PanelMaskMode, Canvas?, Action{object?}?)"/>
/// copies a panel template (and the mask template behind it) under a canvas and registers the
/// panel under its template path until it is destroyed.
/// </summary>
public sealed class UIManager : IUIManager
{
    public const string MaskPath = "FrameworkPrefabs/UIMask";
    public const string MainCanvasName = "Canvas";

    readonly World _world;
    Canvas? _mainCanvas;
    Canvas? _alertCanvas;
    readonly Node? maskTemplate;
    readonly Dictionary<string, UIPanelBehaviour> panels = new(StringComparer.Ordinal);
    readonly Dictionary<string, Node> resourceObjs = new(StringComparer.Ordinal);

    UIManager(World world)
    {
        _world = world;
        maskTemplate = world.Resources.Load<Node>(MaskPath);
        if (maskTemplate == null) Log.Error($"the mask template \"{MaskPath}\" is missing; panels get a plain dark mask");
        world.SceneLoaded += _ => InitCanvas();
        InitCanvas();
    }

    public static UIManager Instance => WorldSingleton.Get(() => new UIManager(World.Current!));

    /// <summary>The manager when it was created, else null.</summary>
    public static UIManager? Peek() => WorldSingleton.Peek<UIManager>();

    /// <summary>The canvas of the scene's node "Canvas" (the previous one while a scene has none).</summary>
    public Canvas? MainCanvas
    {
        get
        {
            // a scene's start may create panels before the scene-loaded notification reached us
            if (!_mainCanvas.IsAlive() && FindMainCanvas() is { } c) _mainCanvas = c;
            return _mainCanvas.IsAlive() ? _mainCanvas : null;
        }
    }

    public Canvas AlertCanvas
    {
        get
        {
            if (!_alertCanvas.IsAlive()) CreateAlertCanvas();
            return _alertCanvas!;
        }
    }

    public void InitCanvas()
    {
        if (!_alertCanvas.IsAlive()) CreateAlertCanvas();
        var c = FindMainCanvas();
        if (c == null) { Log.Error("Canvas is null"); return; }
        _mainCanvas = c;
    }

    void CreateAlertCanvas()
    {
        using var _ = _world.Enter();
        var node = new Node(CanvasManager.AlertCanvasName);
        node.AddComponent<CanvasManager>();
        _alertCanvas = node.GetComponent<Canvas>();
    }

    Canvas? FindMainCanvas()
    {
        foreach (var r in _world.Roots)
        {
            if (r.IsDestroyed) continue;
            var n = r.Name == MainCanvasName ? r : null;
            if (n?.GetComponent<Canvas>() is { } c) return c;
        }
        foreach (var r in _world.Roots)
        {
            if (r.IsDestroyed || r.Name == CanvasManager.AlertCanvasName) continue;
            if (r.FindDeep(MainCanvasName) is { } n && n.GetComponent<Canvas>() is { } c) return c;
        }
        return null;
    }

    public UIPanelBehaviour? Create(string prefPath) => Create(prefPath, null, PanelMaskMode.Block, MainCanvas, null);

    public UIPanelBehaviour? Create(string prefPath, object? param, PanelMaskMode maskMode, Action<object?>? callback = null) =>
        Create(prefPath, param, maskMode, MainCanvas, callback);

    public UIPanelBehaviour? Create(string prefPath, object? param, PanelMaskMode maskMode, Canvas? canvas, Action<object?>? callback = null)
    {
        var template = LoadTemplate(prefPath);
        if (template == null) return null;
        if (!canvas.IsAlive())
        {
            Log.Warning($"no canvas for the panel \"{prefPath}\"; it is shown on the alert canvas");
            canvas = AlertCanvas;
        }
        var parent = canvas!.Node;

        Node? maskObj = null;
        if (maskMode is PanelMaskMode.Block or PanelMaskMode.ClickDisappear)
            maskObj = maskTemplate != null ? Node.Instantiate(maskTemplate, parent, false) : PlainMask(parent);
        var panelObj = Node.Instantiate(template, parent, false);
        var panel = panelObj.GetComponent<UIPanelBehaviour>() ?? panelObj.AddComponent<UIPanelBehaviour>();
        if (maskObj != null) panel.InitMask(maskObj, maskMode == PanelMaskMode.ClickDisappear);
        panel.InitCallback(callback);
        panel.Init(param);
        if (!panels.ContainsKey(prefPath)) panels[prefPath] = panel;
        panel.SetPrefPath(prefPath);
        return panel;
    }

    Node? LoadTemplate(string prefPath)
    {
        if (string.IsNullOrEmpty(prefPath)) { Log.Error("a panel needs a template path"); return null; }
        if (resourceObjs.TryGetValue(prefPath, out var t)) return t;
        t = _world.Resources.Load<Node>(prefPath);
        if (t == null) { Log.Error($"the panel template \"{prefPath}\" was not found"); return null; }
        resourceObjs[prefPath] = t;
        return t;
    }

    /// <summary>A full-screen dark mask, used when the mask template is missing.</summary>
    static Node PlainMask(Node parent)
    {
        var n = new Node("UIMask");
        n.SetParent(parent, false);
        n.RectTransform.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        n.RectTransform.OffsetMin = System.Numerics.Vector2.Zero;
        n.RectTransform.OffsetMax = System.Numerics.Vector2.Zero;
        var img = n.AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, 0.6f);
        n.AddComponent<UIMask>();
        return n;
    }

    public Dictionary<string, UIPanelBehaviour> GetAllPanel() => panels;

    public int GetPanelCount() => panels.Count;

    public UIPanelBehaviour? GetPanel(string prefPath)
    {
        if (prefPath != null && panels.TryGetValue(prefPath, out var p)) return p;
        Log.Warning("get panel is null,Path:" + prefPath);
        return null;
    }

    public void ClearAllPanel(bool close = false)
    {
        if (close)
            foreach (var p in panels.Values.ToArray())
                if (p.IsAlive()) p.Close(false);
        panels.Clear();
    }

    /// <summary>Forgets a panel that is going away (only when it is the one registered there).</summary>
    internal void Unregister(string path, UIPanelBehaviour panel)
    {
        if (!string.IsNullOrEmpty(path) && panels.TryGetValue(path, out var p) && ReferenceEquals(p, panel)) panels.Remove(path);
    }
}
