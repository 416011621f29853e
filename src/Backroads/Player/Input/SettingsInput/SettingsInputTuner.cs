using Backroads.Engine.Core;
using Trekon.Utils;

namespace Trekon.Input.SettingsInput;

/// <summary>
/// Gives the settings proxy the open request of the current mode: the settings button in touch mode, Tab for
/// keyboard with mouse, the start button for gamepads (each keyboard or gamepad mode change builds a fresh one).
/// </summary>
public sealed class SettingsInputTuner : Component
{
    readonly ProxySettingsInputHandler _proxySettingsInputHandler = new();
    ReactiveProperty<InputType>? _currentInputType;
    GameObject? _settingsField;

    /// <summary>Gets the selection when the panel opens with a gamepad. Set in the scene.</summary>
    public GameObject? firstSelectedObjectInSettings;

    /// <summary>The touch-mode settings button. Set in the scene.</summary>
    public MobileSettingsInputHandler? mobileSettingsInputHandler;

    public ISettingsInput CurrentSettingsInput => _proxySettingsInputHandler;

    public void Initialize(ReactiveProperty<InputType> currentInputType, GameObject? settingsField)
    {
        ArgumentNullException.ThrowIfNull(currentInputType);
        _currentInputType?.Unsubscribe(OnInputChanged);
        _currentInputType = currentInputType;
        _settingsField = settingsField;
        _currentInputType.Subscribe(OnInputChanged);
        ChangeInputHandler(currentInputType.Value);
    }

    void OnInputChanged(InputType inputType)
    {
        ChangeInputHandler(inputType);
        _proxySettingsInputHandler.UpdateUIInput();
    }

    void ChangeInputHandler(InputType inputType)
    {
        var mobile = mobileSettingsInputHandler != null && !mobileSettingsInputHandler.IsDestroyed ? mobileSettingsInputHandler : null;
        mobile?.GameObject.SetActive(false);
        switch (inputType)
        {
            case InputType.Gamepad:
                _proxySettingsInputHandler.SetSettingsInputHandler(GetGamepadInput());
                break;
            case InputType.KeyboardMouse:
                _proxySettingsInputHandler.SetSettingsInputHandler(GetKeyboardMouseInput());
                break;
            case InputType.Mobile:
                // Without a settings button, the keyboard or gamepad handler must not stay and keep locking the cursor.
                if (mobile == null) _proxySettingsInputHandler.Clear();
                else _proxySettingsInputHandler.SetSettingsInputHandler(mobile);
                mobile?.GameObject.SetActive(true);
                break;
        }
        _proxySettingsInputHandler.SetSettingsField(_settingsField);
    }

    public NewSettingsInputHandler GetKeyboardMouseInput() => new();

    public GamepadSettingsInputHandler GetGamepadInput() => new(firstSelectedObjectInSettings);

    protected override void OnDestroy()
    {
        _currentInputType?.Unsubscribe(OnInputChanged);
        _proxySettingsInputHandler.Dispose();
    }
}
