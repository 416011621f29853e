/*
 * Turns pointer enter, exit, down and up calls into two flags and writes the tint that matches the
 * resulting state to a graphic. The state is worked out on each read from the flags,
 * interactability and the current UI selection. The last two can change without a pointer call, so
 * Update applies the tint every time it runs, besides the handlers. A subclass that overrides a
 * handler or Update must call the base version to keep this going.
 */
using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>Tints for each state of a selectable, multiplied by <see cref="ColorMultiplier"/>.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;

    /// <summary>
    /// Start custom blocks from this one: a plain default(ColorBlock) leaves ColorMultiplier at 0.
    /// </summary>
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// The base of buttons, toggles, sliders and dropdowns: interactable flag (also switched off by canvas groups
/// above), the pointer-driven state and its tint on <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool _hovered, _pressed;
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsInteractable()
    {
        if (!Interactable) return false;
        CanvasGroup.Effective(Transform, out _, out var groups, out _);
        return groups;
    }

    /// <summary>
    /// The first match wins: a control both hovered and held reads Pressed, and one made
    /// non-interactable while held reads Disabled.
    /// </summary>
    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pressed) return SelectionState.Pressed;
            if (_hovered) return SelectionState.Highlighted;
            if (World.HasCurrent && World.Current.FindSubsystem<UiSystem>()?.CurrentSelected == GameObject) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        // Clears a hover or press cut short by disabling, so it does not show again on the next
        // enable.
        _hovered = _pressed = false;
        ApplyTint();
    }

    protected internal override void Update() => ApplyTint();

    protected void ApplyTint()
    {
        if (TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        var b = Colors;
        var c = State switch
        {
            SelectionState.Highlighted => b.Highlighted,
            SelectionState.Pressed => b.Pressed,
            SelectionState.Selected => b.Selected,
            SelectionState.Disabled => b.Disabled,
            _ => b.Normal,
        };
        TargetGraphic.StateTint = c * b.ColorMultiplier;
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; ApplyTint(); }
    /// <summary>
    /// The flag is set even while not interactable; State hides it behind Disabled until
    /// interactability returns.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { _pressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; ApplyTint(); }
}
