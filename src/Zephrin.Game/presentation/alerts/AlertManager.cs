using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>Transient messages, the OK/Cancel dialog and the busy indicator, above all other UI.</summary>
public interface IAlertManager
{
    Alert? Show(string str, float time = AlertManager.DefaultTime, string? objPath = null);
    Alert? ShowLan(string lanKey, float time = AlertManager.DefaultTime, string? objPath = null);
    AlertOK? AlertOK(string message, Action? onOkBtnClick = null);
    AlertOK? AlertOkAndCancel(string message, Action? onOkBtnClick = null, Action? onCancelBtnClick = null);
    QvLoadingPanel? ShowLoading(string tipText = "", float outTime = 5f);
    void HideLoading();
}

/// <summary>
/// The alert service (<c>AlertManager.Instance</c>, <c>GI.AlertMgr</c>). Everything it shows is
/// placed on the panel manager's persistent alert canvas. Every <see cref="Show"/> makes a new
/// alert with its own lifetime, so alerts in quick succession overlap.
/// </summary>
public sealed class AlertManager : IAlertManager
{
    public const float DefaultTime = 1.6f;
    public const string AlertPath = "Qv_Alert";
    public const string AlertOKPath = "Qv_AlertOK";
    public const string LoadingPanelPath = "Qv_LoadingPanel";

    Node? alertObj;
    QvLoadingPanel? loadingPanel;

    AlertManager() { }

    public static AlertManager Instance => WorldSingleton.Get(() => new AlertManager());

    /// <summary>The busy indicator once it was made (tests and diagnostics).</summary>
    public QvLoadingPanel? LoadingPanel => loadingPanel.IsAlive() ? loadingPanel : null;

    static Node AlertParent => UIManager.Instance.AlertCanvas.Node;

    public Alert? Show(string str, float time = DefaultTime, string? objPath = null)
    {
        if (alertObj == null)
        {
            var path = objPath ?? AlertPath;
            alertObj = Zephrin.Engine.Resources.Load<Node>(path);
            if (alertObj == null) { Log.Error($"the alert template \"{path}\" was not found; \"{str}\" is not shown"); return null; }
        }
        var node = Node.Instantiate(alertObj, AlertParent, false);
        var alert = node.GetComponent<Alert>() ?? node.AddComponent<Alert>();
        alert.Init(str, time);
        return alert;
    }

    public Alert? ShowLan(string lanKey, float time = DefaultTime, string? objPath = null) =>
        Show(string.IsNullOrEmpty(lanKey) ? "" : LanguageManager.Instance.GetText(lanKey), time, objPath);

    public AlertOK? AlertOK(string message, Action? onOkBtnClick = null) =>
        OpenDialog(message, false, _ => onOkBtnClick?.Invoke());

    public AlertOK? AlertOkAndCancel(string message, Action? onOkBtnClick = null, Action? onCancelBtnClick = null) =>
        OpenDialog(message, true, result =>
        {
            switch (result as string)
            {
                case Zyn.AlertOK.OK: onOkBtnClick?.Invoke(); break;
                case Zyn.AlertOK.Cancel: onCancelBtnClick?.Invoke(); break;
            }
        });

    static AlertOK? OpenDialog(string message, bool withCancel, Action<object?> closed)
    {
        var ui = UIManager.Instance;
        var panel = ui.Create(AlertOKPath, null, PanelMaskMode.Block, ui.AlertCanvas, closed);
        if (panel is not AlertOK dialog)
        {
            if (panel != null) { Log.Error($"the template \"{AlertOKPath}\" has no AlertOK at its root"); panel.Close(false); }
            return null;
        }
        dialog.SetButtons(withCancel);
        dialog.SetMessage(message);
        return dialog;
    }

    public QvLoadingPanel? ShowLoading(string tipText = "", float outTime = 5f)
    {
        if (!loadingPanel.IsAlive())
        {
            var template = Zephrin.Engine.Resources.Load<Node>(LoadingPanelPath);
            if (template == null) { Log.Error($"the busy indicator \"{LoadingPanelPath}\" was not found"); return null; }
            var node = Node.Instantiate(template, AlertParent, false);
            loadingPanel = node.GetComponent<QvLoadingPanel>() ?? node.AddComponent<QvLoadingPanel>();
        }
        else
        {
            loadingPanel!.Node.SetActive(true);
            loadingPanel.Node.SetAsLastSibling();
        }
        loadingPanel!.SetTipText(tipText);
        // the indicator counts its own time-out (a scene timer would stop with its scene, while
        // the alert canvas outlives it); a new call replaces the time-out of an earlier one
        loadingPanel.HideAfter(Math.Max(0f, outTime));
        return loadingPanel;
    }

    public void HideLoading()
    {
        if (loadingPanel.IsAlive()) loadingPanel!.Hide();
    }
}
