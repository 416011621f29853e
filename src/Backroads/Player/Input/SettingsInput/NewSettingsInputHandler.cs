/*
 * Raises OnOpenSettings when the Open action is performed from the keyboard, then sets the cursor
 * lock from the panel's state. Each instance creates and enables its own actions, so it listens
 * from construction until Dispose. Subclasses change the device check and the cursor step by
 * overriding the two virtual methods.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Input;

namespace Trekon.Input.SettingsInput;

/// <summary>Tab on the keyboard toggles the panel; the cursor is free while it is open and locked while it is closed.</summary>
public class NewSettingsInputHandler : ISettingsInput, IDisposable
{
    protected GameObject? _settingsField;
    readonly SettingsInputActions _settingsInputActions;
    bool _disposed;

    public event Action? OnOpenSettings;

    public NewSettingsInputHandler()
    {
        _settingsInputActions = new SettingsInputActions();
        _settingsInputActions.asset.Enable();
        _settingsInputActions.Settings.Open.Performed += PerformedSettingsInput;
    }

    public SettingsInputActions Actions => _settingsInputActions;

    public bool IsEmptyAction => OnOpenSettings == null;

    /// <summary>
    /// An unset or destroyed panel counts as closed, so UpdateUIInput then locks the cursor.
    /// </summary>
    protected bool IsPanelOpen => _settingsField != null && !_settingsField.IsDestroyed && _settingsField.ActiveSelf;

    public void SetSettingsField(GameObject? settingsField) => _settingsField = settingsField;

    public void CallOpenSettings() => OnOpenSettings?.Invoke();

    public virtual void UpdateUIInput() => Cursor.LockState = IsPanelOpen ? CursorLockMode.None : CursorLockMode.Locked;

    public virtual void PerformedSettingsInput(InputAction.CallbackContext context)
    {
        if (context.Control?.Device != Keyboard.Current) return;
        CallOpenSettings();
        // Subscribers toggle the panel first, so its new state is read; without any, the cursor
        // stays untouched.
        if (!IsEmptyAction) UpdateUIInput();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _settingsInputActions.Settings.Open.Performed -= PerformedSettingsInput;
        _settingsInputActions.Dispose();
    }
}
