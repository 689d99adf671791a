using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// Shows the alert pieces on their own for looking at them (the preview scenes "PreviewAlert",
/// "PreviewDialog" and "PreviewLoading"): <see cref="show"/> is "alert", "dialog" or "loading".
/// </summary>
public sealed class PresentationPreview : Component
{
    public string show = "alert";

    protected override void Start()
    {
        switch (show)
        {
            case "alert":
                GI.AlertMgr.Show(LanguageManager.Instance.Notice("No space"), 60f);
                if (GI.AlertMgr.Show(LanguageManager.Instance.Notice("This plane is precious and can not be for sale."), 60f) is { } second)
                    second.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -260);
                break;
            case "dialog":
                GI.AlertMgr.AlertOkAndCancel(LanguageText.Get("double_reward_ask", "Watch a short video to double your reward?"));
                break;
            case "loading":
                GI.AlertMgr.ShowLoading("", 60f);
                break;
            default:
                Log.Warning($"PresentationPreview: nothing called '{show}' to show (alert, dialog, loading)");
                break;
        }
    }
}
