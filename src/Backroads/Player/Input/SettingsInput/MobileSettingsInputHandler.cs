/*
 * Turns clicks on the button of its own object into OnOpenSettings, listening only while the
 * component is enabled, and then frees the cursor if the panel is open.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Trekon.Input.SettingsInput;

/// <summary>The on-screen settings button of touch mode; sits on the button's object.</summary>
public sealed class MobileSettingsInputHandler : Component, ISettingsInput
{
    Button? _openSettingsButton;
    GameObject? _settingsField;

    public event Action? OnOpenSettings;

    protected override void Awake() => _openSettingsButton = GetComponent<Button>();

    protected override void OnEnable() => _openSettingsButton?.OnClick.AddListener(OpenSettings);

    protected override void OnDisable() => _openSettingsButton?.OnClick.RemoveListener(OpenSettings);

    public void OpenSettings()
    {
        OnOpenSettings?.Invoke();
        // Runs after the event, so the check sees the panel as the subscribers left it.
        UpdateUIInput();
    }

    public void SetSettingsField(GameObject? settingsField) => _settingsField = settingsField;

    public void UpdateUIInput()
    {
        // Never locks: a closed, destroyed or unset panel leaves the cursor as it was.
        if (_settingsField != null && !_settingsField.IsDestroyed && _settingsField.ActiveSelf) Cursor.LockState = CursorLockMode.None;
    }
}
