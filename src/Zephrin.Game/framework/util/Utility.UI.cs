using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

public static partial class Utility
{
    public static partial class UI
    {
        /// <summary>Sets the node's group alpha, adding the group control when missing.</summary>
        public static CanvasGroup SetAlpha(Node node, float alpha)
        {
            var g = node.GetOrAddComponent<CanvasGroup>();
            g.Alpha = alpha;
            return g;
        }

        /// <summary>Gives the node its own sorting order, adding a canvas when missing.</summary>
        public static Canvas SetOrder(Node node, int order)
        {
            var c = node.GetOrAddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = order;
            return c;
        }

        /// <summary>True when the UI input system has a currently selected control.</summary>
        public static bool IsTouchOnUI() => EventSystem.Current?.CurrentSelectedGameObject != null;
        public static bool IsTouchNotOnUI() => !IsTouchOnUI();
    }
}

public static partial class Tools
{
    /// <summary>Sets the toggle; when it already shows <paramref name="on"/>, raises its change
    /// notification anyway so listeners refresh.</summary>
    public static void SetTog(Toggle toggle, bool on)
    {
        if (toggle == null) return;
        if (toggle.IsOn == on) toggle.OnValueChanged.Invoke(on);
        else toggle.IsOn = on;
    }
}
