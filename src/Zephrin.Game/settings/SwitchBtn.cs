using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Guides;

/// <summary>
/// A two-state switch made of two buttons: <see cref="onBtn"/> is shown while the switch is on,
/// <see cref="offBtn"/> while it is off. Pressing the visible one flips the state and then calls
/// the callback with the new state; setting <see cref="isOn"/> from code calls nothing.
/// </summary>
public sealed class SwitchBtn : Component
{
    public Button? onBtn;
    public Button? offBtn;
    [NoClone] bool isOnValue = true;
    [NoClone] Action<bool>? onValueChangedCannback;
    [NoClone] bool _bound;

    /// <summary>The state; setting it shows the matching button without calling back.</summary>
    public bool isOn
    {
        get => isOnValue;
        set
        {
            isOnValue = value;
            Refresh();
        }
    }

    /// <summary>Sets the callback that receives the new state after a press.</summary>
    public void onValueChanged(Action<bool>? callback)
    {
        Bind();
        onValueChangedCannback = callback;
    }

    protected override void Awake()
    {
        Bind();
        Refresh();
    }

    void Bind()
    {
        if (_bound) return;
        _bound = true;
        onBtn?.OnClick.AddListener(() => Press(false));
        offBtn?.OnClick.AddListener(() => Press(true));
    }

    void Press(bool value)
    {
        isOn = value;
        HangarServices.Click();
        var visible = value ? onBtn : offBtn;
        if (visible != null)
        {
            visible.RectTransform.LocalScale = System.Numerics.Vector3.One;
            visible.RectTransform.TweenPunchScale(new System.Numerics.Vector3(0.12f, 0.12f, 0f), 0.22f, 6, 0.6f);
        }
        onValueChangedCannback?.Invoke(value);
    }

    void Refresh()
    {
        if (onBtn != null && onBtn.Node.ActiveSelf != isOnValue) onBtn.Node.SetActive(isOnValue);
        if (offBtn != null && offBtn.Node.ActiveSelf == isOnValue) offBtn.Node.SetActive(!isOnValue);
    }
}
