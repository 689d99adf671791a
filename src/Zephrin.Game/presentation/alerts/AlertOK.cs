using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>The modal OK or OK/Cancel dialog (template "Qv_AlertOK"). Each button sets the result
/// ("OK" or "Cancel") and closes the dialog with its animation.</summary>
public class AlertOK : UIPanelBehaviour
{
    public const string OK = "OK";
    public const string Cancel = "Cancel";

    public Node? titleBG;
    public Text? titleText;
    public Text? messageText;
    public Text? okBtnText;
    public Text? ok1BtnText;
    public Text? cancelBtnText;
    /// <summary>The single OK button.</summary>
    public Button? okBtn;
    /// <summary>The OK button of the two-button layout.</summary>
    public Button? okBtn1;
    public Button? cancelBtn;

    public override void Init(object? param)
    {
        base.Init(param);
        okBtn?.OnClick.AddListener(() => Answer(OK));
        okBtn1?.OnClick.AddListener(() => Answer(OK));
        cancelBtn?.OnClick.AddListener(() => Answer(Cancel));
    }

    void Answer(string result)
    {
        if (!IsRunning()) return; // a second press while the dialog closes
        Result = result;
        Close(true);
    }

    /// <summary>One OK button, or OK and Cancel.</summary>
    public void SetButtons(bool withCancel)
    {
        okBtn?.Node.SetActive(!withCancel);
        okBtn1?.Node.SetActive(withCancel);
        cancelBtn?.Node.SetActive(withCancel);
    }

    public void SetMessage(string message)
    {
        if (messageText != null) messageText.Content = message ?? "";
    }

    public void IsShowTitle(bool show) => titleBG?.SetActive(show);

    public void SetTitleText(string text)
    {
        if (titleText != null) titleText.Content = text ?? "";
    }

    /// <summary>Sets both OK labels.</summary>
    public void SetOKBtnTitle(string text)
    {
        if (okBtnText != null) okBtnText.Content = text ?? "";
        if (ok1BtnText != null) ok1BtnText.Content = text ?? "";
    }

    public void SetCancelBtnTitle(string text)
    {
        if (cancelBtnText != null) cancelBtnText.Content = text ?? "";
    }
}
