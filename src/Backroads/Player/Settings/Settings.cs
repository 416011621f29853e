using Backroads.Engine.Core;
using Trekon.Input;
using Trekon.Input.SettingsInput;
using Trekon.Utils;

namespace Trekon.ControlSettings;

/// <summary>
/// The control-settings panel and its four sections (look, stick, touch layout, input mode). The open request
/// toggles the panel, and the player's input is locked while it is open. A section that fails to start is
/// logged and the others still start, so the panel always opens.
/// </summary>
public sealed class Settings : Component
{
    PlayerInputTuner? _playerInputTuner;
    SettingsInputTuner? _settingsInputTuner;

    // Set in the scene; a missing section is simply not offered.
    public SensivitySetup? sensivitySetup;
    public JoystickSetup? joystickSetup;
    public MobileUISetup? mobileUISetup;
    public InputTypeSetup? inputTypeSetup;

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
        Step("settings input", () => settingsInputTuner?.Initialize(currentInputType, settingsField));
        Step(SensivitySetup.SaveKey, () => sensivitySetup?.Initialize(sensitiveData));
        Step(JoystickSetup.SaveKey, () => joystickSetup?.Initialize());
        Step("touch layout", () => mobileUISetup?.Initialize(settingsField));
        Step(InputTypeSetup.SaveKey, () => inputTypeSetup?.Initialize(currentInputType));
        if (settingsInputTuner != null) settingsInputTuner.CurrentSettingsInput.OnOpenSettings += OnOpenSettings;
    }

    static void Step(string what, Action step)
    {
        try { step(); }
        catch (Exception ex) { SettingsLog.Error($"{what} failed to start: {ex.Message}"); }
    }

    /// <summary>Toggles the panel; the player's input is locked while it is open.</summary>
    public void OnOpenSettings()
    {
        // Mid-edit the panel is hidden but still counts as open: the request brings it back, keeping the layout.
        if (mobileUISetup is { IsEditing: true })
        {
            mobileUISetup.EndCustomizeMobileUI();
            return;
        }
        var open = IsOpen;
        if (_playerInputTuner != null) _playerInputTuner.IsLockInput = !open;
        settingsField?.SetActive(!open);
    }

    protected override void OnDestroy()
    {
        if (_settingsInputTuner != null) _settingsInputTuner.CurrentSettingsInput.OnOpenSettings -= OnOpenSettings;
        sensivitySetup?.Dispose();
        joystickSetup?.Dispose();
        mobileUISetup?.Dispose();
        inputTypeSetup?.Dispose();
    }
}
