using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Guides;

/// <summary>
/// Base of the hangar tutorials: the owning guide form, the tutorial's layer in it, and the
/// placing of a control copy — a copy of a real button of the main screen put on the layer exactly
/// over it, whose press runs the real button's own handlers and then the tutorial's step.
/// </summary>
public abstract class BaseGuide
{
    /// <summary>Sorting order of a node lifted above the guide layer.</summary>
    public const int LIFT_LAYER = 601;
    /// <summary>The hand stands this far below the control it points at (world units).</summary>
    public const float HAND_OFFSET = 0.5f;

    protected readonly NewPlayerGuide _newPlayerGuide;
    protected readonly Node? _plane;

    protected BaseGuide(NewPlayerGuide newPlayerGuide, string planePath)
    {
        _newPlayerGuide = newPlayerGuide;
        _plane = newPlayerGuide.GetNode(planePath);
    }

    public static T? GetControl<T>(Node? node) where T : Component => node?.GetComponent<T>();

    /// <summary>Moves <paramref name="game"/> to (x, y of <paramref name="orginWorld"/>, z of the layer) and returns that position.</summary>
    public Vector3 SetNewWorld(Vector3 orginWorld, Node game)
    {
        var z = _plane?.RectTransform.Position.Z ?? orginWorld.Z;
        var p = new Vector3(orginWorld.X, orginWorld.Y, z);
        game.RectTransform.Position = p;
        return p;
    }

    /// <summary>A press on <paramref name="clone"/> runs every click handler of <paramref name="orgin"/>, then <paramref name="action"/>.</summary>
    public static void OrignBtnListener(Button orgin, Button clone, Action action)
    {
        clone.OnClick.AddListener(() =>
        {
            orgin.OnClick.Invoke();
            action();
        });
    }

    /// <summary>Gives <paramref name="node"/> its own canvas at sorting order <paramref name="layer"/>
    /// (drawn and hit above the guide overlay).</summary>
    public static void AddCanvas(Node node, int layer = LIFT_LAYER)
    {
        var canvas = node.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = layer;
        node.GetOrAddComponent<GraphicRaycaster>();
    }

    /// <summary>Takes away what <see cref="AddCanvas"/> gave.</summary>
    public static void RemoveCanvas(Node? node)
    {
        if (!node.IsAlive()) return;
        if (node!.GetComponent<GraphicRaycaster>() is { } r) Node.Destroy(r);
        if (node.GetComponent<Canvas>() is { } c) Node.Destroy(c);
    }

    /// <summary>Puts a copy of the main screen's button at <paramref name="buttonPath"/> on the
    /// layer over the real one, the hand under it and <paramref name="hint"/> in the bubble; a press
    /// on the copy runs the real handlers, then <paramref name="stepAction"/> with the copy.
    /// Null (logged) when the main screen has no such button.</summary>
    protected Node? PlaceControlCopy(string buttonPath, string hint, Action<Node> stepAction)
    {
        _newPlayerGuide.ShowHandle();
        var real = NewPlayerGuide.GetControl<Button>(FormType.Normal, FormNameConfig.MAIN_FORM, buttonPath);
        if (real == null || _plane == null)
        {
            Log.Error("NewPlayerGuide: the main screen has no button " + buttonPath);
            _newPlayerGuide.HideHandle();
            return null;
        }
        var copy = NewPlayerGuide.CloneGo(_plane, real.Node);
        // the copy keeps the real control's size whatever its anchors were in the real parent
        var size = real.RectTransform.Rect;
        copy.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        copy.RectTransform.SizeDelta = new Vector2(size.Width, size.Height);
        copy.RectTransform.LocalScale = Vector3.One;
        copy.SetActive(true);
        var cloneButton = copy.GetComponent<Button>()!;
        OrignBtnListener(real, cloneButton, () => stepAction(copy));
        var placed = SetNewWorld(real.RectTransform.Position, copy);
        var hand = _newPlayerGuide.GetNode(NewPlayerGuide.HANDERPLANE_PATH);
        if (hand != null) hand.RectTransform.Position = new Vector3(placed.X, placed.Y - HAND_OFFSET, placed.Z);
        _newPlayerGuide.SetHint(hint);
        return copy;
    }
}
