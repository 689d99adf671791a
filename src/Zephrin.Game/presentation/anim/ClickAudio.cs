/*
 * Hooks the button found on its own node at Awake, so that each click reaches HangarServices
 * through PlaySound.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zyn;

public enum ClickType { Click = 0, Close = 1 }

/// <summary>Plays the button sound ("BtnSound.mp3") whenever the node's button is clicked.</summary>
public sealed class ClickAudio : Component
{
    public ClickType type = ClickType.Click;
    [NoClone] Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        // With no Button on the node, nothing is subscribed and the component stays silent.
        btn?.OnClick.AddListener(PlaySound);
    }

    void PlaySound()
    {
        switch (type)
        {
            // Both kinds make the same call; a value outside the enum plays nothing.
            case ClickType.Click:
            case ClickType.Close:
                HangarServices.Click();
                break;
        }
    }
}
