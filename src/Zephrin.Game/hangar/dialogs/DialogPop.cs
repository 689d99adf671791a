using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The pop-in and pop-out of the hangar's dialogs. Opening: opacity 0.5 to 1 in 0.3 s while the
/// dialog grows from 0.3 to 1.1 in 0.3 s (exponential ease-out), then settles to 1 in 0.1 s.
/// Closing: opacity 1 to 0.5 in 0.3 s while it swells to 1.1 in 0.1 s and shrinks to 0.3 in
/// 0.1 s; then the dialog is closed. The double-speed and welcome-back dialogs are popped in by
/// whoever opens them (on the animation support <c>ShowForm</c> returns); the gift dialog pops
/// itself in.
/// </summary>
public static class DialogPop
{
    public const float OpenAlphaFrom = 0.5f, OpenTime = 0.3f, OvershootScale = 1.1f, StartScale = 0.3f, SettleTime = 0.1f;
    public const float CloseAlphaTo = 0.5f, CloseAlphaTime = 0.3f, CloseStepTime = 0.1f;

    public static void Open(BaseForm form)
    {
        Stop(form);
        var a = form.FormAnima;
        a.AlphaAnima(OpenAlphaFrom, 1f, OpenTime);
        a.SizeAnima(new Vector3(StartScale), new Vector3(OvershootScale), OpenTime, Ease.OutExpo,
            () => a.SizeAnima(new Vector3(OvershootScale), Vector3.One, SettleTime));
    }

    /// <summary>Plays the pop-out, then closes the dialog (type Dialog, its own path) and runs <paramref name="then"/>.</summary>
    public static void Close(BaseForm form, Action? then = null)
    {
        Stop(form);
        var a = form.FormAnima;
        a.AlphaAnima(1f, CloseAlphaTo, CloseAlphaTime);
        a.SizeAnima(Vector3.One, new Vector3(OvershootScale), CloseStepTime,
            () => a.SizeAnima(new Vector3(OvershootScale), new Vector3(StartScale), CloseStepTime, () =>
            {
                form.CloseForm(FormType.Dialog, form.FormName);
                then?.Invoke();
            }));
    }

    /// <summary>Stops a running pop of the dialog's root (its scale and opacity stay where they are).</summary>
    public static void Stop(BaseForm form)
    {
        var root = form.gameObject;
        root.RectTransform.KillTweens();
        root.GetComponent<CanvasGroup>()?.KillTweens();
    }
}
