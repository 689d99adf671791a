using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// While the saves cannot be written (a read-only or full data folder), a one-line notice at the
/// top of the alert canvas tells the player that progress is not being saved; it goes away as
/// soon as a write works again. The writer logs the failure itself, once and then with back-off.
/// </summary>
internal sealed class SaveProblemNotice : IFrameSystem
{
    public const string NodeName = "SaveProblemNotice";
    public const string MessageKey = "save_problem";
    public const string Message = "Progress is not being saved: the data folder cannot be written";

    Node? _node;
    bool _shown;

    public FramePhase Phase => FramePhase.LateFrame;

    public static void Install(World world)
    {
        if (world.TryGetSystem<SaveProblemNotice>() == null) world.AddSystem(new SaveProblemNotice());
    }

    public void Step(World world)
    {
        var failing = world.Writer.IsFailing;
        if (failing == _shown && (!failing || _node.IsAlive())) return;
        _shown = failing;
        if (!failing) { if (_node.IsAlive()) _node!.SetActive(false); return; }
        var ui = UIManager.Peek() ?? (world.ActiveSceneName.Length > 0 ? UIManager.Instance : null);
        if (ui == null) { _shown = false; return; } // no screen yet: shown once there is one
        if (!_node.IsAlive()) _node = Build(ui.AlertCanvas.Node);
        _node!.SetActive(true);
        _node.SetAsLastSibling();
    }

    static Node Build(Node parent)
    {
        var n = new Node(NodeName);
        n.SetParent(parent, false);
        var rt = n.RectTransform;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, 64f);
        rt.AnchoredPosition = Vector2.Zero;
        var bg = n.AddComponent<Image>();
        bg.Color = Color.FromBytes(150, 30, 36, 230);
        bg.RaycastTarget = false;
        var label = new Node("Text");
        label.SetActive(false); // woken once its language key is set
        label.SetParent(n, false);
        var lr = label.RectTransform;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        lr.SizeDelta = new Vector2(-40f, 0f);
        var t = label.AddComponent<Text>();
        t.Content = Message;
        t.FontSize = 34;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.FromBytes(255, 246, 232);
        t.RaycastTarget = false;
        // in the player's language, and again when the language changes
        label.AddComponent<Vantor.Language_Text>().key = MessageKey;
        label.SetActive(true);
        return n;
    }
}
