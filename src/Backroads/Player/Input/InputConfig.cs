using Backroads.Engine.Core;

namespace Trekon.Input;

/// <summary>
/// How the on-foot input starts: the start mode (fixed, or chosen from the platform), whether the mode may
/// follow the device last used, the configured look settings and the debug overlay switch.
/// </summary>
public sealed class InputConfig
{
    static readonly WorldLocal<bool> TouchStart = new();

    /// <summary>Set once per world at start-up by the game's <c>--touch</c> option: every configuration then
    /// starts in touch mode, so the touch controls can be tried with the mouse on the desktop.</summary>
    public static bool StartInTouchMode
    {
        get => TouchStart.ValueOrDefault;
        set => TouchStart.Value = value;
    }

    /// <summary>Shows the current input in an overlay.</summary>
    public bool DebugMode { get; set; }

    /// <summary>Lets the automatic selector change the mode.</summary>
    public bool AutoInputSwitch { get; set; } = true;

    /// <summary>The configured look settings; a scene works on a copy (<see cref="GetSensitiveDataCopy"/>).</summary>
    public SensitiveData initialSensitiveData = new();

    /// <summary>Start mode while <see cref="adaptationInput"/> is off.</summary>
    public InputType initialInputType = InputType.Mobile;

    /// <summary>Choose the start mode from the platform.</summary>
    public bool adaptationInput;

    public InputType GetCurrentInputType()
    {
        if (StartInTouchMode) return InputType.Mobile;
        if (!adaptationInput) return initialInputType;
        if (Application.IsMobilePlatform) return InputType.Mobile;
        return Application.IsConsolePlatform ? InputType.Gamepad : InputType.KeyboardMouse;
    }

    public SensitiveData GetSensitiveDataCopy() => initialSensitiveData.CopySensitiveData();
}
