using Backroads.Engine.Rendering;
using Trekon.Input;
using Trekon.Utils;

namespace Trekon.Examples;

/// <summary>
/// Top-left overlay of the input state: the device last heard, the input mode and the automatic-switch setting.
/// The composition root adds it when the input configuration's debug mode is on.
/// </summary>
public sealed class TrekonDebug : Component
{
    ReactiveProperty<InputType>? _currentInputType;
    AutoInputSelector? _autoInputSelector;
    InputConfig? _inputConfig;

    // The three lines are rebuilt only when what they show changes, so the overlay allocates nothing per frame.
    readonly string[] _lines = new string[3];
    object? _shownDevice;
    InputType _shownType = (InputType)(-1);
    bool? _shownSwitch;

    public const int FontSize = 24;
    public const int TopSpace = 70;

    public void Initialize(ReactiveProperty<InputType> currentInputType, AutoInputSelector autoInputSelector, InputConfig inputConfig)
    {
        _currentInputType = currentInputType;
        _autoInputSelector = autoInputSelector;
        _inputConfig = inputConfig;
    }

    /// <summary>The lines as drawn this frame, top first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Refresh();
            return _lines;
        }
    }

    void Refresh()
    {
        var device = _autoInputSelector?.CurrentInputDevice;
        if (!ReferenceEquals(device, _shownDevice) || _lines[0] == null)
        {
            _shownDevice = device;
            _lines[0] = "CurrentInputDevice: " + (device?.ToString() ?? "");
        }
        var type = _currentInputType?.Value ?? InputType.Mobile;
        if (type != _shownType)
        {
            _shownType = type;
            _lines[1] = "ChooseInputType: " + type;
        }
        var auto = _inputConfig?.AutoInputSwitch ?? false;
        if (auto != _shownSwitch)
        {
            _shownSwitch = auto;
            _lines[2] = "AutoInputSwitch: " + (auto ? "True" : "False");
        }
    }

    protected override void LateUpdate()
    {
        if (_currentInputType == null) return;
        Refresh();
        for (int i = 0; i < _lines.Length; i++)
            DebugText.Show(_lines[i], 10, TopSpace + i * (FontSize + 6), FontSize, Color.White);
    }
}
