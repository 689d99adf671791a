using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// Esc on the desktop closes the topmost open thing, the way its own close button would: an
/// OK/Cancel alert (Cancel, or OK when it has no Cancel), else the newest panel of the panel
/// manager, else the topmost visible dialog form. It presses that thing's close button, so the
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
        var world = World.Current;
        if (world == null) return false;

        var alert = world.FindAll<AlertOK>().LastOrDefault(a => a.IsActiveAndEnabled);
        if (alert != null)
        {
            var button = alert.cancelBtn is { IsActiveAndEnabled: true } ? alert.cancelBtn : alert.okBtn1 is { IsActiveAndEnabled: true } ? alert.okBtn1 : alert.okBtn;
            button?.Press();
            return button != null;
        }

        if (WorldSingleton.Peek<UIManager>() is { } ui)
        {
            var panel = ui.GetAllPanel().Values.LastOrDefault(p => p.IsActiveAndEnabled && p.IsRunning());
            if (panel != null)
            {
                if (panel.closeButton is { } close) close.Press();
                else panel.Close();
                return true;
            }
        }

        if (FormMgr.Peek() is { } forms)
        {
            var dialog = forms.PlacedForms(FormType.Dialog)
                .Where(f => f.gameObject.ActiveInHierarchy)
                .OrderBy(f => f.gameObject.GetSiblingIndex())
                .LastOrDefault();
            if (dialog != null)
            {
                // the last close button in drawing order belongs to the innermost open part
                var close = dialog.gameObject.GetComponentsInChildren<Button>()
                    .LastOrDefault(b => b.IsActiveAndEnabled && CloseButtonNames.Contains(b.Node.Name));
                close?.Press();
                return close != null;
            }
        }
        return false;
    }
}
