using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The press feedback of a hangar button: every click punches the scale of the button (or of the
/// named children that show its face) and, when <see cref="clickSound"/> is set, plays the click
/// sound for buttons whose action does not play it itself.
/// </summary>
public sealed class PressPunch : Component
{
    /// <summary>Child path (from this node) to punch instead of the node itself; empty: the node.</summary>
    public string target = "";
    /// <summary>A second child path punched with the first (a button with two faces).</summary>
    public string alsoTarget = "";
    public bool clickSound;
    public float strength = 0.14f;
    public float duration = 0.25f;

    Button? _button;

    protected override void Start()
    {
        _button = Node.GetComponent<Button>();
        _button?.OnClick.AddListener(Punch);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Punch);

    public void Punch()
    {
        if (clickSound) HangarServices.Click();
        PunchNode(string.IsNullOrEmpty(target) ? Node : Node.Find(target));
        if (!string.IsNullOrEmpty(alsoTarget)) PunchNode(Node.Find(alsoTarget));
    }

    void PunchNode(Node? n)
    {
        if (n == null) return;
        var rt = n.RectTransform;
        rt.KillTweens(true);
        rt.TweenPunchScale(new Vector3(strength, strength, 0), duration, 6, 0.6f).KillWith(n);
    }
}
