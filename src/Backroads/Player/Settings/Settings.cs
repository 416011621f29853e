using Backroads.Engine.Core;
using Trekon.Input;
using Trekon.Input.SettingsInput;
using Trekon.Utils;

namespace Trekon.ControlSettings;

/// <summary>
/// The control-settings panel: the open request toggles it, and the player's input is locked while it is open.
/// </summary>
public sealed class Settings : Component
{
    PlayerInputTuner? _playerInputTuner;
    SettingsInputTuner? _settingsInputTuner;

    /// <summary>The panel; active means open. Set in the scene, hidden at start.</summary>
    public GameObject? settingsField;

    public bool IsOpen => settingsField != null && !settingsField.IsDestroyed && settingsField.ActiveSelf;

    public void Initialize(PlayerInputTuner playerInputTuner, SettingsInputTuner? settingsInputTuner, ReactiveProperty<InputType> currentInputType, SensitiveData sensitiveData)
    {
        ArgumentNullException.ThrowIfNull(playerInputTuner);
        ArgumentNullException.ThrowIfNull(currentInputType);
        ArgumentNullException.ThrowIfNull(sensitiveData);
        if (_settingsInputTuner != null) _settingsInputTuner.CurrentSettingsInput.OnOpenSettings -= OnOpenSettings;
        _playerInputTuner = playerInputTuner;
        _settingsInputTuner = settingsInputTuner;
        settingsInputTuner?.Initialize(currentInputType, settingsField);
        if (settingsInputTuner != null) settingsInputTuner.CurrentSettingsInput.OnOpenSettings += OnOpenSettings;
    }

    /// <summary>Toggles the panel; the player's input is locked while it is open.</summary>
    public void OnOpenSettings()
    {
        var open = IsOpen;
        if (_playerInputTuner != null) _playerInputTuner.IsLockInput = !open;
        settingsField?.SetActive(!open);
    }

    protected override void OnDestroy()
    {
        if (_settingsInputTuner != null) _settingsInputTuner.CurrentSettingsInput.OnOpenSettings -= OnOpenSettings;
    }
}
