using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// Esc on the desktop closes the topmost open thing, the way its own close button would: an
/// OK/Cancel alert (Cancel, or OK when it has no Cancel), else the newest panel of the panel
/// manager, else the topmost visible dialog form (<see cref="TopmostOpen"/>); the gamepad's B
/// counts as Esc. It presses that thing's close button, so the
/// dialog's own rules apply (a disabled exit button stays disabled). Runs after the frame's
/// updates, so an overlay that takes Esc first (the video break) keeps it.
/// </summary>
public sealed class EscapeToClose : Component
{
    /// <summary>Node names of the close buttons in the game's dialogs.</summary>
    static readonly string[] CloseButtonNames = { "BtnClose", "BtnExist", "BtnExit" };

    protected override void LateUpdate()
    {
        if (!Input.ConsumeKeyDown(Key.Escape)) return;
        CloseTopmost();
    }

    /// <summary>Closes the topmost open alert, panel or dialog; false when nothing was open.</summary>
    public static bool CloseTopmost()
    {
        switch (TopmostOpen.Find())
        {
            case { Alert: { } alert }:
            {
                var button = alert.cancelBtn is { IsActiveAndEnabled: true } ? alert.cancelBtn : alert.okBtn1 is { IsActiveAndEnabled: true } ? alert.okBtn1 : alert.okBtn;
                button?.Press();
                return button != null;
            }
            case { Panel: { } panel }:
                if (panel.closeButton is { } closeButton) closeButton.Press();
                else panel.Close();
                return true;
            case { Dialog: { } dialog }:
            {
                // the last close button in drawing order belongs to the innermost open part
                var close = dialog.GetComponentsInChildren<Button>()
                    .LastOrDefault(b => b.IsActiveAndEnabled && CloseButtonNames.Contains(b.Node.Name));
                close?.Press();
                return close != null;
            }
        }
        return false;
    }
}

/// <summary>
/// The gamepad's A on the desktop presses the main button of the topmost open alert, panel or
/// dialog (the one <see cref="EscapeToClose"/> would close): an alert's OK, the welcome-back
/// dialog's Claim, the one video button of a video offer, the only button of a dialog that has
/// one ("Awesome!"). Where nothing is the main button (the shop's rows, the settings switches)
/// A does nothing. The button is pressed as a click would, so its own rules apply.
/// </summary>
public sealed class ConfirmWithPad : Component
{
    /// <summary>Main buttons by node name, the first found wins (Claim over the double-for-a-video offer).</summary>
    static readonly string[] MainButtonNames = { "BtnClaim", "BtnAirplaneActivite", "BtnDouble" };

    protected override void LateUpdate()
    {
        if (!Input.ConsumePadButtonDown(PadButton.A)) return;
        PressMainButton();
    }

    /// <summary>The main button of the topmost open thing, or null when it has none.</summary>
    public static Button? MainButton()
    {
        switch (TopmostOpen.Find())
        {
            case { Alert: { } alert }:
                return alert.okBtn1 is { IsActiveAndEnabled: true } ? alert.okBtn1 : alert.okBtn is { IsActiveAndEnabled: true } ? alert.okBtn : null;
            case { Panel: { } panel }:
                return MainButtonIn(panel.Node);
            case { Dialog: { } dialog }:
                return MainButtonIn(dialog);
        }
        return null;
    }

    /// <summary>Presses the topmost open thing's main button; false when there is none.</summary>
    public static bool PressMainButton()
    {
        var button = MainButton();
        button?.Press();
        return button != null;
    }

    static Button? MainButtonIn(Node root)
    {
        var buttons = root.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).ToList();
        foreach (var name in MainButtonNames)
            if (buttons.FirstOrDefault(b => b.Node.Name == name) is { } main) return main;
        return buttons.Count == 1 ? buttons[0] : null;
    }
}

/// <summary>The topmost open thing the desktop's Esc and the gamepad act on: an OK/Cancel alert,
/// else the newest running panel of the panel manager, else the topmost visible dialog form.</summary>
public readonly record struct TopmostOpen(AlertOK? Alert, UIPanelBehaviour? Panel, Node? Dialog)
{
    public static TopmostOpen? Find()
    {
        var world = World.Current;
        if (world == null) return null;

        var alert = world.FindAll<AlertOK>().LastOrDefault(a => a.IsActiveAndEnabled);
        if (alert != null) return new TopmostOpen(alert, null, null);

        if (WorldSingleton.Peek<UIManager>() is { } ui)
        {
            var panel = ui.GetAllPanel().Values.LastOrDefault(p => p.IsActiveAndEnabled && p.IsRunning());
            if (panel != null) return new TopmostOpen(null, panel, null);
        }

        if (FormMgr.Peek() is { } forms)
        {
            var dialog = forms.PlacedForms(FormType.Dialog)
                .Where(f => f.gameObject.ActiveInHierarchy)
                .OrderBy(f => f.gameObject.GetSiblingIndex())
                .LastOrDefault();
            if (dialog != null) return new TopmostOpen(null, null, dialog.gameObject);
        }
        return null;
    }
}
