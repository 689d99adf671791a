using Zyn;
using System.Numerics;
using System.Text.Json.Nodes;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

/// <summary>
/// The form manager: a component on the node "FormMgr" in the game scene, created by the first
/// <see cref="GetInstance"/>. When created it sets up the UI canvas (one layer per
/// <see cref="FormType"/>, with the dim mask under the dialogs) and preloads every form template of
/// <see cref="FormNameConfig"/>. Form objects are created by <see cref="AddFormClass{T}"/>, placed
/// into their type's layer on their first show, and never destroyed; the manager forwards the
/// frame, physics and late-frame hooks to the visible forms.
/// </summary>
[UpdateOrder(FrameDrives.FormMgr)]
public sealed class FormMgr : Component
{
    public const string NodeName = "FormMgr";
    public const string CanvasName = "UICanvas";
    public const string CameraName = "UICamera";
    public const string MaskName = "Mask";
    /// <summary>The colour of the dim mask under the dialogs.</summary>
    public static readonly Color MaskColor = new(0, 0, 0, 0.85f);

    sealed class Holder { public FormMgr? Mgr; }

    readonly Dictionary<string, Node?> _formCacheDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, BaseForm> _formPoolDic = new(StringComparer.Ordinal);
    readonly Dictionary<FormType, List<KeyValuePair<string, BaseForm>>> _allFormDic = new();
    readonly HashSet<BaseForm> _formInitHash = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<FormType, Node> _parentsDic = new();
    Node? _popMask;
    Node? _poolParent;
    Camera? _uiCamera;
    FormType[] _formTypes = Array.Empty<FormType>();

    /// <summary>The form manager of the current game world (created on first use).</summary>
    public static FormMgr GetInstance()
    {
        var holder = WorldSingleton.Get(() => new Holder());
        if (holder.Mgr is { } m && m.IsAlive()) return m;
        var node = new Node(NodeName);
        var mgr = node.AddComponent<FormMgr>();
        holder.Mgr = mgr;
        if (!mgr._created) mgr.Create(); // when the node could not run its Awake (no live world)
        return mgr;
    }

    /// <summary>The manager of the current world when it exists, else null.</summary>
    public static FormMgr? Peek() => WorldSingleton.Peek<Holder>()?.Mgr is { } m && m.IsAlive() ? m : null;

    bool _created;

    protected override void Awake()
    {
        if (!_created) Create();
    }

    void Create()
    {
        _created = true;
        _formTypes = Enum.GetValues<FormType>();
        InitCanvas();
        PreloadTemplates();
        if (World.Current is { } world) InstallScriptHooks(world);
    }

    // ---- scripted runs -------------------------------------------------------------------

    /// <summary>Lets scripted runs reach the forms: "FORM:NODE" resolves inside the form registered
    /// under FORM while it is shown, and a dump lists the open forms under "forms". Other hooks a
    /// game installs (and other parts of the dump) are kept.</summary>
    public static void InstallScriptHooks(World world)
    {
        var hooks = ScriptHooks.Of(world);
        hooks.ResolveForm = ResolveOpenForm;
        hooks.AddDumpPart(DumpOpenForms);
    }

    static Node? ResolveOpenForm(string path) =>
        Peek()?.FindForm(path) is { } f && f.gameObject.ActiveInHierarchy ? f.gameObject : null;

    static void DumpOpenForms(JsonObject dump)
    {
        var forms = new JsonArray();
        if (Peek() is { } mgr)
            foreach (var type in mgr._formTypes)
                if (mgr._allFormDic.TryGetValue(type, out var list))
                    foreach (var (_, f) in list)
                        if (f.gameObject.ActiveInHierarchy) forms.Add(f.FormName);
        dump["forms"] = forms;
    }

    protected override void OnDestroy()
    {
        var holder = WorldSingleton.Peek<Holder>();
        if (holder?.Mgr == this) holder.Mgr = null;
    }

    // ---- canvas --------------------------------------------------------------------------

    void InitCanvas()
    {
        var canvasNode = FindActiveNode(CanvasName);
        var canvas = canvasNode?.GetComponent<Canvas>();
        if (canvas == null)
        {
            Zephrin.Engine.Log.Info("没有找到该画布!");
            BuildCanvas();
            return;
        }
        var camera = canvas.WorldCamera;
        if (camera == null)
        {
            Zephrin.Engine.Log.Info("没有找到相机!");
            BuildCanvas();
            return;
        }
        foreach (var type in _formTypes)
        {
            var layer = canvas.Node.Find(type.ToString());
            if (layer == null || layer.Parent != canvas.Node)
            {
                Zephrin.Engine.Log.Error("窗口挂载点为找到!" + type);
                _parentsDic.Clear();
                BuildCanvas();
                return;
            }
            _parentsDic[type] = layer;
            if (type == FormType.Pool) _poolParent = layer;
        }
        _uiCamera = camera;
    }

    void BuildCanvas()
    {
        _parentsDic.Clear();
        _poolParent = null;
        _popMask = null;

        var camNode = new Node(CameraName);
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.FarClipPlane = 1000f;
        _uiCamera = cam;

        if (FindActiveNode("Canvas")?.GetComponent<Canvas>() is { } other)
        {
            other.RenderMode = RenderMode.ScreenSpaceCamera;
            other.WorldCamera = cam;
            other.SortingOrder = 999;
        }

        // assembled inactive, so that the canvases register once, complete
        var canvasNode = new Node(CanvasName);
        canvasNode.SetActive(false);
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = cam.FarClipPlane - 10f;
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = FrameworkConfig.CANVAS_SCALER;
        scaler.MatchWidthOrHeight = 1f;
        scaler.ReferencePixelsPerUnit = 100f;
        canvasNode.AddComponent<GraphicRaycaster>();
        canvasNode.AddComponent<AudioListener>();

        for (var i = 0; i < _formTypes.Length; i++)
        {
            var type = _formTypes[i];
            var layer = Node.CreateDetached(type.ToString());
            layer.SetParent(canvasNode, false);
            var rt = layer.RectTransform;
            rt.LocalScale = Vector3.One;
            Stretch(rt);
            var lp = rt.LocalPosition;
            rt.LocalPosition = new Vector3(lp.X, lp.Y, -5000f * i);
            _parentsDic[type] = layer;
            if (type == FormType.Dialog)
            {
                var mask = Node.CreateDetached(MaskName);
                mask.SetParent(layer, false);
                Stretch(mask.RectTransform);
                mask.AddComponent<Image>().Color = MaskColor;
                mask.SetActive(false);
                _popMask = mask;
            }
            if (type == FormType.Pool) _poolParent = layer;
            var layerCanvas = layer.AddComponent<Canvas>();
            layerCanvas.OverrideSorting = true;
            layerCanvas.SortingOrder = 100 * i;
            layer.AddComponent<GraphicRaycaster>();
        }
        canvasNode.SetActive(true);
    }

    static void Stretch(RectTransform rt)
    {
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(-1, -1);
        rt.OffsetMax = new Vector2(1, 1);
    }

    /// <summary>The first node of the name that is active in the hierarchy, anywhere in the scene.</summary>
    static Node? FindActiveNode(string name)
    {
        var world = World.Current;
        if (world == null) return null;
        foreach (var root in world.Roots.ToArray())
        {
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            if (root.Name == name) return root;
            var queue = new Queue<Node>(root.Children);
            while (queue.Count > 0)
            {
                var n = queue.Dequeue();
                if (n.IsDestroyed || !n.ActiveSelf) continue;
                if (n.Name == name) return n;
                foreach (var c in n.Children) queue.Enqueue(c);
            }
        }
        return null;
    }

    // ---- templates and registration ------------------------------------------------------

    void PreloadTemplates()
    {
        foreach (var path in FormNameConfig.All)
        {
            if (string.IsNullOrEmpty(path)) continue;
            if (_formCacheDic.ContainsKey(path))
            {
                Zephrin.Engine.Log.Info(path);
                continue;
            }
            _formCacheDic[path] = Resources.Load<Node>(path);
        }
    }

    /// <summary>True when a template was found for <paramref name="path"/>.</summary>
    public bool HasTemplate(string path) => _formCacheDic.TryGetValue(path, out var t) && t != null;

    /// <summary>Creates the form object of class <typeparamref name="T"/> for the template under
    /// <paramref name="path"/> and puts it into the pool registry.</summary>
    public void AddFormClass<T>(string path) where T : BaseForm, new() => AddFormClass(typeof(T), path);

    /// <summary>The same for a form class given at run time (it needs a parameterless constructor).</summary>
    public void AddFormClass(Type formClass, string path)
    {
        if (!typeof(BaseForm).IsAssignableFrom(formClass) || formClass.IsAbstract)
            throw new VantorFrameworkException($"{formClass.Name} is not a form class");
        if (!_formCacheDic.TryGetValue(path, out var template) || template == null)
        {
            Zephrin.Engine.Log.Error("没有该缓存!!" + path);
            return;
        }
        if (_formPoolDic.ContainsKey(path) || FindPlaced(path) != null)
        {
            Zephrin.Engine.Log.Error($"FormMgr.AddFormClass: {path} is already registered; the first form is kept");
            return;
        }
        var instance = Node.Instantiate(template, null, false);
        instance.SetActive(false);
        var form = (BaseForm)Activator.CreateInstance(formClass, nonPublic: true)!;
        form.Attach(path, instance);
        _formPoolDic[path] = form;
    }

    // ---- show and close ------------------------------------------------------------------

    /// <summary>Shows the form of <paramref name="path"/> under <paramref name="type"/>: placed on
    /// first use, initialised once, activated, then <see cref="BaseForm.Display"/> with
    /// <paramref name="args"/> (on every show). With <paramref name="exclusive"/> the other visible
    /// forms of the type are closed first. Returns the form's animation support, or null when no
    /// form is registered under the path.</summary>
    public AnimaSupport? ShowForm(FormType type, string path, bool exclusive = false, params object?[] args)
    {
        if (exclusive && _allFormDic.TryGetValue(type, out var placedOfType))
            foreach (var (p, f) in placedOfType.ToArray())
                if (p != path && f.gameObject.ActiveSelf) CloseForm(type, p);

        var form = SeekPlaced(type, path);
        if (form == null)
        {
            if (!_formPoolDic.Remove(path, out form))
            {
                Zephrin.Engine.Log.Error($"FormMgr.ShowForm: no form is registered under {path}");
                return null;
            }
            if (!_allFormDic.TryGetValue(type, out var list)) _allFormDic[type] = list = new List<KeyValuePair<string, BaseForm>>();
            list.Add(new KeyValuePair<string, BaseForm>(path, form));
            var root = form.gameObject;
            if (_parentsDic.TryGetValue(type, out var layer)) root.SetParent(layer, false);
            var rt = root.RectTransform;
            rt.LocalPosition = Vector3.Zero;
            rt.LocalScale = Vector3.One;
            rt.OffsetMin = new Vector2(-1, -1);
            rt.OffsetMax = new Vector2(-1, -1);
        }

        if (!_formInitHash.Contains(form))
        {
            form.Init();
            _formInitHash.Add(form);
        }

        if (!form.gameObject.ActiveSelf)
        {
            Zephrin.Engine.Log.Info("打开窗口:" + type + "   " + path);
            form.gameObject.SetActive(true);
        }

        form.Display(args);

        if (type == FormType.Dialog)
        {
            form.gameObject.SetAsLastSibling();
            UpdateMask();
        }
        return form.FormAnima;
    }

    /// <summary>Hides a visible placed form and calls its <see cref="BaseForm.LeaveForm"/>.</summary>
    public void CloseForm(FormType type, string path)
    {
        var form = SeekPlaced(type, path);
        if (form != null && form.gameObject.ActiveSelf)
        {
            form.gameObject.SetActive(false);
            form.LeaveForm();
            if (type == FormType.Dialog) UpdateMask();
            return;
        }
        Zephrin.Engine.Log.Warning("窗口:" + path + (form != null ? "已经关闭,不要重复关闭!" : "不存在!"));
    }

    /// <summary>Closes every placed form of the type, in placement order.</summary>
    public void CloseAllForm(FormType type)
    {
        if (!_allFormDic.TryGetValue(type, out var list)) return;
        foreach (var (p, _) in list.ToArray()) CloseForm(type, p);
    }

    /// <summary>Puts the dim mask directly below the first visible dialog (in placement order), or hides it.</summary>
    void UpdateMask()
    {
        if (_popMask == null || !_popMask.IsAlive()) return;
        if (_allFormDic.TryGetValue(FormType.Dialog, out var dialogs))
        {
            foreach (var (_, f) in dialogs)
            {
                var node = f.gameObject;
                if (!node.ActiveSelf || node.Parent != _popMask.Parent) continue;
                var formIndex = node.GetSiblingIndex();
                var maskIndex = _popMask.GetSiblingIndex();
                _popMask.SetSiblingIndex(maskIndex < formIndex ? formIndex - 1 : formIndex);
                _popMask.SetActive(true);
                return;
            }
        }
        _popMask.SetActive(false);
    }

    // ---- queries -------------------------------------------------------------------------

    BaseForm? SeekPlaced(FormType type, string path)
    {
        if (!_allFormDic.TryGetValue(type, out var list)) return null;
        foreach (var (p, f) in list) if (p == path) return f;
        return null;
    }

    BaseForm? FindPlaced(string path)
    {
        foreach (var list in _allFormDic.Values)
            foreach (var (p, f) in list) if (p == path) return f;
        return null;
    }

    /// <summary>True when the form is placed under the type and its node is active.</summary>
    public bool FormIsShow(FormType type, string path) => SeekPlaced(type, path)?.gameObject.ActiveSelf == true;

    /// <summary>The placed form's animation support, or null.</summary>
    public AnimaSupport? GetFormAnima(FormType type, string path) => SeekPlaced(type, path)?.FormAnima;

    /// <summary>The layer node of the type, or null.</summary>
    public Node? SeekForm(FormType type) => _parentsDic.TryGetValue(type, out var n) ? n : null;

    /// <summary>The placed form, or null.</summary>
    public BaseForm? SeekForm(FormType type, string path) => SeekPlaced(type, path);

    /// <summary>A registered node of a placed form, or null (with a warning when the form lacks the path).</summary>
    public Node? SeekFormControl(FormType type, string path, string nodePath)
    {
        var form = SeekPlaced(type, path);
        if (form == null) return null;
        var node = form.TryGetNode(nodePath);
        if (node == null) Zephrin.Engine.Log.Warning("控件没有找到!!" + type + "  " + path + "   " + nodePath);
        return node;
    }

    /// <summary>The form still waiting in the pool registry (created, never shown), or null.</summary>
    public BaseForm? GetPoolForm(string path) => _formPoolDic.TryGetValue(path, out var f) ? f : null;

    /// <summary>A registered form wherever it is (pool or placed), or null.</summary>
    public BaseForm? FindForm(string path) => GetPoolForm(path) ?? FindPlaced(path);

    /// <summary>The placed forms of a type, in placement order.</summary>
    public IReadOnlyList<BaseForm> PlacedForms(FormType type) =>
        _allFormDic.TryGetValue(type, out var list) ? list.Select(kv => kv.Value).ToArray() : Array.Empty<BaseForm>();

    public Camera? GetUICamera() => _uiCamera;

    /// <summary>The dim mask under the dialogs (null on a canvas the game did not build).</summary>
    public Node? PopMask => _popMask;
    /// <summary>The pool layer.</summary>
    public Node? PoolParent => _poolParent;

    // ---- per-frame forwarding --------------------------------------------------------------

    protected override void Update() => Forward(static f => f.Updata(), "Updata");
    protected override void FixedUpdate() => Forward(static f => f.FixedUpdata(), "FixedUpdata");
    protected override void LateUpdate() => Forward(static f => f.LateUpdata(), "LateUpdata");

    readonly List<BaseForm> _stepBuffer = new();

    void Forward(Action<BaseForm> hook, string what)
    {
        _stepBuffer.Clear();
        foreach (var type in _formTypes)
            if (_allFormDic.TryGetValue(type, out var list))
                foreach (var (_, f) in list) _stepBuffer.Add(f);
        foreach (var f in _stepBuffer)
        {
            if (!f.gameObject.IsAlive() || !f.gameObject.ActiveSelf) continue;
            try { hook(f); }
            catch (Exception e) { World.ReportException(e, $"{f.GetType().Name}.{what} ({f.FormName})"); }
        }
    }
}
