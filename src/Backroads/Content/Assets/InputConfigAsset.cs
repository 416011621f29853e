using Trekon.Input;

namespace Backroads.Content.Assets;

/// <summary>The game's input configuration: the start mode follows the platform (keyboard and mouse on the desktop).</summary>
public static class InputConfigAsset
{
    public static InputConfig Create() => new()
    {
        adaptationInput = true,
        initialInputType = InputType.KeyboardMouse,
        AutoInputSwitch = true,
        DebugMode = false,
        initialSensitiveData = new SensitiveData { Sensitivity = 1f, RotateSpeedSmoothHorizontal = 10f, RotateSpeedSmoothVertical = 10f },
    };
}
