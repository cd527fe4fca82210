using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>How a widget shows that it is pressed or disabled.</summary>
public enum SelectionTransition { None, ColorTint, Scale, ColorTintAndScale }

/// <summary>
/// Base of the widgets that take clicks. A click is a press and a release over the same widget, where "over" means
/// the topmost raycast graphic under the pointer belongs to it (it is on the widget's object or below it). A widget
/// that is not interactable still takes the pointer — the click stops there and does nothing, as in any UI toolkit.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _tinted;
    private RectTransform? _rect;

    private protected Selectable() { }

    public bool Interactable { get; set; } = true;

    /// <summary>False keeps the keyboard focus (Tab, the arrows) off the widget; it still takes clicks (an ad banner, say).</summary>
    public bool KeyboardFocusable { get; set; } = true;

    /// <summary>Pressed by Enter (or Space, or a gamepad's A) when the keyboard focus is on nothing: the screen's main action.</summary>
    public bool SubmitOnEnter { get; set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    /// <summary>The graphic the colour transition tints; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Scale while pressed, for the scale transition.</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>True while the pointer that pressed this widget is held over it.</summary>
    public bool IsPressed { get; internal set; }

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : (_rect = RectTransform.Ensure(GameObject));

    /// <summary>Interactable, enabled, active, and no canvas group above turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is CanvasGroup { Enabled: true, Interactable: false, IsDestroyed: false }) return false;
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (_tinted != null) _tinted.TransitionTint = Color.White;
        _tinted = null;
        if (_rect != null) _rect.PressScale = 1f;
    }

    /// <summary>A completed click on an interactable widget.</summary>
    internal abstract void PerformClick();

    /// <summary>Called by the draw walk before the object's rectangle is laid out.</summary>
    internal void ApplyTransition(bool groupsInteractable)
    {
        bool interactable = Interactable && groupsInteractable;
        bool tint = Transition is SelectionTransition.ColorTint or SelectionTransition.ColorTintAndScale;
        bool scale = Transition is SelectionTransition.Scale or SelectionTransition.ColorTintAndScale;

        Graphic? target = tint ? TargetGraphic : null;
        if (_tinted != null && _tinted != target) _tinted.TransitionTint = Color.White;
        _tinted = target;
        if (target != null) target.TransitionTint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

        RectTransform.PressScale = scale && interactable && IsPressed ? PressedScale : 1f;
    }
}

/// <summary>A clickable widget; its handlers run during the frame's UI pointer phase, before every Update.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>
    /// Runs after <see cref="OnClick"/> on every click: the click's own feedback, such as its sound. Kept apart
    /// from the click handlers, so a screen that replaces those never silences the button.
    /// </summary>
    public UiEvent OnClickFeedback { get; } = new();

    internal override void PerformClick()
    {
        OnClick.Invoke();
        OnClickFeedback.Invoke();
    }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the checkmark graphic is enabled exactly while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Checkmark
    {
        get => _checkmark;
        set { _checkmark = value; ShowCheckmark(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    internal override void PerformClick() => IsOn = !_isOn;

    private void ShowCheckmark()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }
}
