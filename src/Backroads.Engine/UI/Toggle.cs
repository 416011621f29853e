/*
 * Holds an on/off value that a click flips while the control is active and interactable. Clicks
 * and code both end in Set, which activates or deactivates the graphic's object before telling
 * listeners.
 */
namespace Backroads.Engine.UI;

/// <summary>An on/off switch. Notifies only on a real change; <see cref="SetIsOnWithoutNotify"/> stays silent.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // An unchanged value still refreshes the graphic, which may have been assigned since the
        // last change.
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.GameObject.SetActive(_isOn);
    }

    protected internal override void Start() => ShowGraphic();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
