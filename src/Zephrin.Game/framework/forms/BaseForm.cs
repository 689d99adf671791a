using Zyn;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

/// <summary>
/// A screen or dialog: a logic object that owns one node tree instantiated from its template
/// ("Form/MainForm", …). Each form class declares, as string constants of its own class, the
/// node paths it uses (relative to its root); they are resolved once, when the form is created,
/// into the form's path registry, and the typed helpers read controls through it.
/// The form manager calls the hooks: <see cref="Init"/> once before the first display,
/// <see cref="Display"/> at every show, <see cref="Updata"/>, <see cref="FixedUpdata"/> and
/// <see cref="LateUpdata"/> while the root node is active, <see cref="LeaveForm"/> after each close.
/// </summary>
public abstract class BaseForm
{
    readonly Dictionary<string, Node> _goDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<object>> _controlDic = new(StringComparer.Ordinal);

    /// <summary>The path the form was registered under.</summary>
    public string FormName { get; internal set; } = "";

    /// <summary>The form's root node (an inactive instance of the template until first shown).</summary>
    public Node gameObject { get; private set; } = null!;
    public RectTransform transform => gameObject.RectTransform;

    /// <summary>The animation support of the root node (open and close effects).</summary>
    public AnimaSupport FormAnima { get; private set; } = null!;

    /// <summary>The registered node paths, in registration order.</summary>
    public IReadOnlyCollection<string> RegisteredPaths => _goDic.Keys;

    // ---- hooks ---------------------------------------------------------------------------

    /// <summary>Once, before the first display.</summary>
    public virtual void Init() { }

    /// <summary>At every show, with the caller's arguments; the base plays the control animation.</summary>
    public virtual void Display(params object?[] args) => PlayControlAnima();

    public virtual void PlayControlAnima() { }

    /// <summary>Every frame while the root node is active.</summary>
    public virtual void Updata() { }

    /// <summary>Every physics step while the root node is active.</summary>
    public virtual void FixedUpdata() { }

    /// <summary>Every frame after all frame steps, while the root node is active.</summary>
    public virtual void LateUpdata() { }

    /// <summary>After the form was hidden by a close.</summary>
    public virtual void LeaveForm() { }

    /// <summary>Hides the root node (without the close bookkeeping of the form manager).</summary>
    public virtual void Hide() => gameObject.SetActive(false);

    public virtual void Destory() { }

    // ---- set-up (by the form manager) ----------------------------------------------------

    internal void Attach(string formName, Node root)
    {
        FormName = formName;
        gameObject = root;
        FormAnima = new AnimaSupport(root);
        foreach (var path in PathConstants(GetType()))
        {
            if (path.Length == 0) continue;
            var node = root.Find(path);
            if (node == null)
            {
                // a form naming a node its template lacks is a broken template or a stale constant
                Zephrin.Engine.Log.Error("没有找到该路径:" + path);
                continue;
            }
            if (!_goDic.TryAdd(path, node)) Zephrin.Engine.Log.Error("包含重复路径,请检查!!!" + path);
        }
    }

    static readonly ConcurrentDictionary<Type, string[]> PathCache = new();

    /// <summary>The string constants declared by the class itself (not by its bases), in declaration order.</summary>
    internal static string[] PathConstants(Type formClass) => PathCache.GetOrAdd(formClass, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .OrderBy(f => f.MetadataToken)
            .Select(f => (string?)f.GetRawConstantValue() ?? "")
            .ToArray());

    internal Node? TryGetNode(string nodePath) => _goDic.TryGetValue(nodePath, out var n) ? n : null;

    // ---- nodes and controls --------------------------------------------------------------

    /// <summary>The registered node at <paramref name="nodePath"/>, its active state set to
    /// <paramref name="on"/> when different; null when the path is not registered.</summary>
    public Node? SetActive(string nodePath, bool on)
    {
        var n = GetNode(nodePath);
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
        return n;
    }

    /// <summary>The registered node at <paramref name="nodePath"/>, or null after an error log.</summary>
    public Node? GetNode(string nodePath)
    {
        if (_goDic.TryGetValue(nodePath, out var n)) return n;
        Zephrin.Engine.Log.Error(GetType().Name + "系统没有自动缓存:" + FormName + "  " + nodePath);
        return null;
    }

    /// <summary>The component of kind <typeparamref name="T"/> on the registered node, remembered per path.</summary>
    public T? GetControl<T>(string nodePath) where T : class
    {
        if (_controlDic.TryGetValue(nodePath, out var list))
        {
            foreach (var c in list) if (c is T t && !(c is Component { IsDestroyed: true })) return t;
            var more = GetNode(nodePath)?.GetComponent<T>();
            if (more != null) list.Add(more);
            return more;
        }
        var found = GetNode(nodePath)?.GetComponent<T>();
        if (found != null) _controlDic[nodePath] = new List<object> { found };
        return found;
    }

    /// <summary>The component of kind <typeparamref name="T"/> on the node found by a whole-scene path search.</summary>
    public T? FindComponent<T>(string scenePath) where T : class
    {
        var node = World.Current?.FindByPath(scenePath);
        if (node == null)
        {
            Zephrin.Engine.Log.Error("路径:" + scenePath + "   " + "no node at this path in the scene");
            return null;
        }
        return node.GetComponent<T>();
    }

    public void OnClick(Button? button, Action action)
    {
        if (button == null)
        {
            Zephrin.Engine.Log.Error($"{GetType().Name}.OnClick: no button was given ({FormName})");
            return;
        }
        button.OnClick.AddListener(action);
    }

    /// <summary>Adds a click handler to the button at <paramref name="nodePath"/>.</summary>
    public void OnClick(string nodePath, Action action)
    {
        var b = GetControl<Button>(nodePath);
        if (b == null)
        {
            Zephrin.Engine.Log.Error("该游戏物体没有挂载Button组件:" + nodePath);
            return;
        }
        b.OnClick.AddListener(action);
    }

    /// <summary>Sets the content of the text control at <paramref name="nodePath"/>.</summary>
    public void TextSetContont(string nodePath, string text)
    {
        var t = GetControl<Text>(nodePath);
        if (t == null)
        {
            Zephrin.Engine.Log.Error("该游戏物体没有挂载Text组件:" + nodePath);
            return;
        }
        t.Content = text;
    }

    // ---- animations ----------------------------------------------------------------------

    /// <summary>Moves <paramref name="node"/> from world position <paramref name="start"/> to local position <paramref name="end"/>.</summary>
    public void MoveAnima(Node node, Vector3 start, Vector3 end, float time = 1f) =>
        new AnimaSupport(node).MoveAnimaLocalPos(start, end, time);

    /// <summary>Moves <paramref name="node"/> between two world positions.</summary>
    public void MoveAnimaWorldPos(Node node, Vector3 start, Vector3 end, float time = 1f, Ease ease = Ease.InOutCubic, Action? onComplete = null) =>
        new AnimaSupport(node).MoveAnimaWorldPos(start, end, time, ease, onComplete);

    // ---- messages and other forms --------------------------------------------------------

    public void AddMsgListener(string channel, Action<KeyValuesUpdate> handler) => MessageCenter.AddMsgListener(channel, handler);
    public void RemoveMsgListener(string channel, Action<KeyValuesUpdate> handler) => MessageCenter.RemoveMsgListener(channel, handler);
    public void SendMessage(string channel, KeyValuesUpdate payload) => MessageCenter.SendMessage(channel, payload);

    public AnimaSupport? ShowForm(FormType type, string path, bool exclusive = false, params object?[] args) =>
        FormMgr.GetInstance().ShowForm(type, path, exclusive, args);
    public void CloseForm(FormType type, string path) => FormMgr.GetInstance().CloseForm(type, path);
    public void CloseAllForm(FormType type) => FormMgr.GetInstance().CloseAllForm(type);

    public override string ToString() => $"{GetType().Name}({FormName})";
}
