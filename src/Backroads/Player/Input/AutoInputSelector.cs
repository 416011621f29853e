using Backroads.Engine.Input;
using Trekon.ControlSettings;
using Trekon.Utils;

namespace Trekon.Input;

/// <summary>
/// Follows the device last used: a keyboard or mouse event selects keyboard-and-mouse mode, a gamepad event
/// gamepad mode, any other device the configured start mode. Touch mode is never left this way, and nothing
/// switches while the control settings are open or automatic switching is off.
/// </summary>
public sealed class AutoInputSelector : IDisposable
{
    readonly ReactiveProperty<InputType> _inputType;
    readonly InputConfig _inputConfig;
    readonly Settings? _settings;
    bool _disposed;

    public AutoInputSelector(ReactiveProperty<InputType> inputType, InputConfig inputConfig, Settings? settings)
    {
        _inputType = inputType ?? throw new ArgumentNullException(nameof(inputType));
        _inputConfig = inputConfig ?? throw new ArgumentNullException(nameof(inputConfig));
        _settings = settings;
        InputSystem.OnEvent += OnInputEvent;
    }

    /// <summary>The device of the last input event seen (also when it changed nothing).</summary>
    public InputDevice? CurrentInputDevice { get; private set; }

    void OnInputEvent(InputEvent e, InputDevice device)
    {
        var startType = _inputConfig.GetCurrentInputType();
        CurrentInputDevice = device;
        if (!_inputConfig.AutoInputSwitch) return;
        if (_settings != null && !_settings.IsDestroyed && _settings.IsOpen) return;
        if (_inputType.Value == InputType.Mobile) return;

        InputType candidate;
        if (device == Keyboard.Current || device == Mouse.Current) candidate = InputType.KeyboardMouse;
        else if (device == Gamepad.Current) candidate = InputType.Gamepad;
        else candidate = startType;

        if (candidate != _inputType.Value) _inputType.Value = candidate;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        InputSystem.OnEvent -= OnInputEvent;
    }
}
