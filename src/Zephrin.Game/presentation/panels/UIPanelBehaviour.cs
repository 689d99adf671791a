using System.Collections;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// The component at the root of every pop-up panel made by <see cref="UIManager"/>. A panel is
/// created open, closes (optionally with the show/hide effects of its root node), and is then
/// destroyed together with its mask, after which its closed callback runs with <see cref="Result"/>.
/// </summary>
public class UIPanelBehaviour : BaseBehaviour
{
    /// <summary>Optional; a click closes the panel with animation.</summary>
    public Button? closeButton;
    [NoClone] object? m_result;
    public bool touchEnable = true;
    [NoClone] Action<object?>? m_closedCallback;
    [NoClone] protected List<UIShowHideBaseAnim> showHideEffects = new();
    [NoClone] protected Node? mask;
    [NoClone] bool m_running = true;
    [NoClone] protected string panelPath = "";
    [NoClone] bool _destroyedPanel;
    [NoClone] Tween? _fade;

    public virtual object? Result { get => m_result; set => m_result = value; }

    /// <summary>The panel's mask node, if it has one.</summary>
    public Node? Mask => mask;
    /// <summary>The template path the panel is registered under.</summary>
    public string PanelPath => panelPath;
    /// <summary>The show/hide effects collected by <see cref="Init"/>.</summary>
    public IReadOnlyList<UIShowHideBaseAnim> ShowHideEffects => showHideEffects;

    /// <summary>Called once by the panel manager right after the panel was made. Subclasses extend
    /// it; the base collects the show/hide effects of its own node and connects the close button.</summary>
    public virtual void Init(object? param)
    {
        showHideEffects = Node.GetComponents<UIShowHideBaseAnim>();
        closeButton?.OnClick.AddListener(() => Close(true));
    }

    /// <summary>Called when a show animation of the panel ends.</summary>
    public virtual void ShowAnimEnd() { }

    public virtual void InitMask(Node maskObj, bool clickDisappear)
    {
        mask = maskObj;
        if (!clickDisappear || maskObj == null) return;
        EventTriggerListener.Get(maskObj).Click += _ =>
        {
            if (touchEnable) Close(true);
        };
    }

    public void InitCallback(Action<object?>? callback) => m_closedCallback = callback;

    public void SetPrefPath(string path) => panelPath = path ?? "";

    public virtual void SetMaskColor(Color color)
    {
        if (mask.IsAlive() && mask!.GetComponent<Image>() is { } img) img.Color = color;
    }

    /// <summary>The mask fades in and the panel's opacity goes from 0 to 1 over <paramref name="time"/> seconds.</summary>
    public virtual void FadeIn(float time = 1f)
    {
        FadeInMask(time);
        var g = Utility.UI.SetAlpha(Node, 0f);
        KillFade();
        _fade = g.TweenFade(1f, time);
        SetTweenAutoDestory(_fade);
    }

    /// <summary>Only the mask fades in.</summary>
    public virtual void FadeInMask(float time = 1f)
    {
        if (mask.IsAlive()) mask!.GetComponent<UIMask>()?.FadeIn(time);
    }

    /// <summary>The mask and the panel fade out over <paramref name="time"/> seconds, then the panel closes.</summary>
    public virtual void FadeOut(float time = 1f)
    {
        if (mask.IsAlive()) mask!.GetComponent<UIMask>()?.FadeOut(time);
        var g = Node.GetOrAddComponent<CanvasGroup>();
        KillFade();
        _fade = g.TweenFade(0f, time).OnComplete(() => Close(true));
        SetTweenAutoDestory(_fade);
    }

    void KillFade()
    {
        if (_fade != null && _fade.IsActive()) _fade.Kill(false);
        _fade = null;
    }

    /// <summary>A task on the global task runner that lasts while the panel is open; a caller's own
    /// routine can <c>yield return</c> it.</summary>
    public virtual TaskHandle? WaitClose() => GI.TaskRunner.StartTask(WaitWhileRunning());

    IEnumerator WaitWhileRunning()
    {
        while (IsRunning()) yield return null;
    }

    /// <summary>Closes the panel: with <paramref name="anim"/> and show/hide effects on the root node,
    /// after the longest close animation; otherwise at once. The closed callback runs once.</summary>
    public virtual void Close(bool anim = true)
    {
        if (_destroyedPanel) return;
        var closing = !m_running;
        m_running = false;
        var effects = showHideEffects.Where(e => e.IsAlive()).ToList();
        if (!anim || effects.Count == 0)
        {
            DestaroyPanel();
            return;
        }
        if (closing) return; // already closing with its animation
        var longest = effects[0];
        foreach (var e in effects) if (e.durationOut > longest.durationOut) longest = e;
        foreach (var e in effects) e.CloseWithAnim(e == longest ? DestaroyPanel : null);
    }

    public virtual bool IsRunning() => m_running && !IsDestroyed && !_destroyedPanel;

    /// <summary>Forgets the panel, destroys it and its mask, then runs the closed callback.</summary>
    protected void DestaroyPanel()
    {
        if (_destroyedPanel) return;
        _destroyedPanel = true;
        m_running = false;
        UIManager.Peek()?.Unregister(panelPath, this);
        if (Node.IsAlive()) Node.Destroy(Node);
        if (mask.IsAlive()) Node.Destroy(mask);
        var cb = m_closedCallback;
        m_closedCallback = null;
        if (cb == null) return;
        try { cb(Result); }
        catch (Exception e) { World.ReportException(e, $"closed callback of the panel {panelPath}"); }
    }

    /// <summary>A panel whose node goes away some other way (a scene switch) is forgotten too.</summary>
    protected override void OnDestroyed()
    {
        m_running = false;
        if (!_destroyedPanel) UIManager.Peek()?.Unregister(panelPath, this);
    }
}
