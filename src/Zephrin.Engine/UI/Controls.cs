namespace Zephrin.Engine.UI;

/// <summary>
/// A list of callbacks raised in the order they were added. Instantiating a control gives the
/// copy a fresh, empty list: listeners added at run time belong to the original only.
/// A listener that throws is logged; the others still run.
/// </summary>
public class UiEvent
{
    readonly List<Action> _listeners = new();
    /// <summary>Adds a listener (null is ignored); the same listener added twice runs
    /// twice.</summary>
    public void AddListener(Action listener) { if (listener != null) _listeners.Add(listener); }
    /// <summary>Removes one registration of the listener; unknown listeners are ignored.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Registered listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener (a snapshot: listeners added meanwhile run next time).</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { World.ReportException(e, $"{GetType().Name} listener"); }
        }
    }
}

/// <summary>A list of callbacks taking one argument (see <see cref="UiEvent"/>).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    /// <summary>Adds a listener (null is ignored); the same listener added twice runs
    /// twice.</summary>
    public void AddListener(Action<T> listener) { if (listener != null) _listeners.Add(listener); }
    /// <summary>Removes one registration of the listener; unknown listeners are ignored.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Registered listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener with <paramref name="value"/> (a snapshot: listeners added
    /// meanwhile run next time).</summary>
    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { World.ReportException(e, $"{GetType().Name} listener"); }
        }
    }
}

/// <summary>The click listeners of a <see cref="Button"/>.</summary>
public sealed class ButtonClickedEvent : UiEvent { }
/// <summary>The value listeners of a <see cref="Toggle"/>, called with the new state.</summary>
public sealed class ToggleEvent : UiEvent<bool> { }

/// <summary>How a selectable shows its state on its target graphic: not at all, or by tinting it
/// with <see cref="Selectable.Colors"/>.</summary>
public enum SelectionTransition { None, ColorTint }
/// <summary>The state a selectable shows, in priority order Disabled, Pressed, Selected,
/// Highlighted (pointer over it), Normal.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints of a selectable's states.</summary>
public struct ColorBlock
{
    /// <summary>Tint while nothing happens.</summary>
    public Color NormalColor;
    /// <summary>Tint while the pointer is over the control.</summary>
    public Color HighlightedColor;
    /// <summary>Tint while the control is held.</summary>
    public Color PressedColor;
    /// <summary>Tint while the control is the event system's selection.</summary>
    public Color SelectedColor;
    /// <summary>Tint while the control is not interactable.</summary>
    public Color DisabledColor;
    /// <summary>Factor on every tint (0 or less counts as 1).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds a tint change takes.</summary>
    public float FadeDuration;

    /// <summary>Tints the target graphic only when disabled: hover and press feedback is the
    /// selectable's own light and shade over the whole control (see <see cref="Selectable"/>).</summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = Color.White,
        PressedColor = Color.White,
        SelectedColor = Color.White,
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls the pointer operates (buttons, toggles): interactable (also through the
/// canvas groups above), and a colour-tint transition on its target graphic for the normal,
/// highlighted, pressed, selected and disabled states. Pressing an interactable control selects it.
/// Every interactable control also answers the pointer as a whole, its children included: it
/// brightens while the pointer is over it (<see cref="HoverGlow"/>) and darkens while it is held
/// (<see cref="PressedShade"/>), easing in and out over <see cref="FeedbackSeconds"/>.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    [NoClone] bool _pointerInside, _pointerDown, _hasSelection;
    [NoClone] SelectionState _shown = (SelectionState)(-1);

    /// <summary>Light added over the control while the pointer is over it.</summary>
    public const float HoverGlow = 0.22f;
    /// <summary>Brightness of the control while it is held.</summary>
    public const float PressedShade = 0.72f;
    /// <summary>Seconds the hover and press feedback take to ease in or out.</summary>
    public const float FeedbackSeconds = 0.08f;

    [NoClone] float _glow, _shade = 1f;
    [NoClone] double _feedbackAt = double.NaN;

    /// <summary>Whether the control reacts to the pointer; canvas groups above can forbid it too
    /// (see <see cref="IsInteractable"/>).</summary>
    public bool Interactable { get => _interactable; set { _interactable = value; UpdateState(false); } }

    /// <summary>Whether the control lights up under the pointer and darkens while held (off for
    /// a catcher of clicks that covers the screen, which would light up the whole screen).</summary>
    public bool Feedback { get; set; } = true;
    /// <summary>The light the control adds over itself and its children now (0 when none).</summary>
    public float FeedbackGlow { get { StepFeedback(); return Feedback ? _glow : 0f; } }
    /// <summary>The brightness factor of the control and its children now (1 when not held).</summary>
    public float FeedbackShade { get { StepFeedback(); return Feedback ? _shade : 1f; } }

    void StepFeedback()
    {
        var now = Node?.World?.Time.UnscaledTime ?? 0;
        var dt = double.IsNaN(_feedbackAt) ? 1.0 : Math.Max(0, now - _feedbackAt);
        _feedbackAt = now;
        var interactive = IsActiveAndEnabled && IsInteractable();
        var glow = interactive && _pointerInside && !_pointerDown ? HoverGlow : 0f;
        var shade = interactive && _pointerDown && _pointerInside ? PressedShade : 1f;
        var k = (float)Math.Min(1.0, dt / FeedbackSeconds);
        _glow += (glow - _glow) * k;
        _shade += (shade - _shade) * k;
        if (MathF.Abs(_glow - glow) < 0.004f) _glow = glow;
        if (MathF.Abs(_shade - shade) < 0.004f) _shade = shade;
    }
    /// <summary>Whether the state tints the target graphic.</summary>
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    /// <summary>The tint of each state.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>The graphic the colour tint applies to (defaults to a graphic on the same node).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable, and no canvas group above forbids interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Node);

    /// <summary>The state the control is in now (see <see cref="SelectionState"/>).</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Takes a graphic on the same node as the target when none was set.</summary>
    protected internal override void Awake() { TargetGraphic ??= Node.GetComponent<Graphic>(); }
    /// <summary>Shows the current state at once.</summary>
    protected internal override void OnEnable() { _shown = (SelectionState)(-1); UpdateState(true); }
    /// <summary>Forgets pointer and selection state and clears the tint and the feedback.</summary>
    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = _hasSelection = false;
        _glow = 0f; _shade = 1f; _feedbackAt = double.NaN;
        if (Transition == SelectionTransition.ColorTint) TargetGraphic?.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>Follows interactable changes of canvas groups above.</summary>
    protected internal override void Update() => UpdateState(false);

    void UpdateState(bool instant)
    {
        var s = CurrentState;
        if (s == _shown) return;
        _shown = s;
        if (Transition != SelectionTransition.ColorTint || TargetGraphic == null) return;
        var c = Colors;
        var tint = s switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        var m = c.ColorMultiplier <= 0 ? 1f : c.ColorMultiplier;
        TargetGraphic.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant ? 0 : c.FadeDuration, true, true);
    }

    /// <summary>Selects the control when interactable and shows it pressed.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) EventSystem.Current?.SetSelectedGameObject(Node, eventData);
        _pointerDown = true;
        UpdateState(false);
    }

    /// <summary>Ends the pressed state.</summary>
    public virtual void OnPointerUp(PointerEventData eventData) { _pointerDown = false; UpdateState(false); }
    /// <summary>Starts the hover state.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; UpdateState(false); }
    /// <summary>Ends the hover state.</summary>
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; UpdateState(false); }
    /// <summary>Shows the selected state.</summary>
    public virtual void OnSelect(PointerEventData? eventData) { _hasSelection = true; UpdateState(false); }
    /// <summary>Ends the selected state.</summary>
    public virtual void OnDeselect(PointerEventData? eventData) { _hasSelection = false; UpdateState(false); }
}

/// <summary>A control that runs its <see cref="OnClick"/> listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    readonly ButtonClickedEvent _onClick = new();

    /// <summary>The click listeners. Another control may raise them all with <c>OnClick.Invoke()</c>.</summary>
    public ButtonClickedEvent OnClick => _onClick;

    /// <summary>Runs the click listeners when active, enabled and interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    /// <summary>Clicks the button as the pointer would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>;
/// its <see cref="Graphic"/> shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    readonly ToggleEvent _onValueChanged = new();
    bool _isOn = true;
    ToggleGroup? _group;

    /// <summary>The listeners called with the new state when <see cref="IsOn"/> changes (not for
    /// <see cref="SetIsOnWithoutNotify"/>).</summary>
    public ToggleEvent OnValueChanged => _onValueChanged;
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }
    /// <summary>Toggles of one group are exclusive.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set { _group?.Unregister(this); _group = value; if (IsActiveAndEnabled) _group?.Register(this); }
    }

    /// <summary>On or off; setting it raises <see cref="OnValueChanged"/> when it changes. In a
    /// group that does not allow switching off, the last toggle on refuses to go off.</summary>
    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // a group that does not allow switching off keeps its last toggle on
        if (!value && _group != null && IsActiveAndEnabled && !_group.AllowSwitchOff && _group.AnyOtherOn(this) == false) return;
        _isOn = value;
        if (_isOn && _group != null && IsActiveAndEnabled) _group.NotifyOn(this, notify);
        ShowGraphic(false);
        if (notify) _onValueChanged.Invoke(_isOn);
    }

    void ShowGraphic(bool instant) => Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    /// <summary>Joins its group and shows the check mark for the current state at once.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic(true);
    }

    /// <summary>Leaves its group.</summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    /// <summary>Flips <see cref="IsOn"/> when active, enabled and interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Makes its toggles exclusive: switching one on switches the others off.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();
    /// <summary>Whether the last toggle on may be switched off (false: one always stays
    /// on).</summary>
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        // one toggle on at a time: a toggle that joins while another is on is switched off
        if (t.IsOn && AnyOtherOn(t)) t.SetIsOnWithoutNotify(false);
    }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool AnyOtherOn(Toggle t) { foreach (var o in _toggles) if (o != t && o.IsOn) return true; return false; }

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>The toggles that are on (at most one, unless the state was set around the
    /// group).</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    /// <summary>Switches every toggle off, even when <see cref="AllowSwitchOff"/> is false; raises
    /// their events unless <paramref name="notify"/> is false.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        AllowSwitchOff = allow;
    }
}
