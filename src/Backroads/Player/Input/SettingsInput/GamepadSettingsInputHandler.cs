using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Trekon.Input.SettingsInput;

/// <summary>The gamepad's start button toggles the panel; opening it selects its first element for the gamepad.</summary>
public sealed class GamepadSettingsInputHandler : NewSettingsInputHandler
{
    readonly GameObject? _firstSelectedObject;

    public GamepadSettingsInputHandler(GameObject? firstSelectedObject) => _firstSelectedObject = firstSelectedObject;

    public override void PerformedSettingsInput(InputAction.CallbackContext context)
    {
        if (context.Control?.Device != Gamepad.Current || IsEmptyAction) return;
        // Selected while the panel is still closed, so the gamepad lands on the panel as it opens.
        UpdateUIInput();
        CallOpenSettings();
    }

    public override void UpdateUIInput()
    {
        if (!IsPanelOpen) UiSystem.Current.SetSelected(_firstSelectedObject);
        if (Gamepad.Current == null) Cursor.LockState = CursorLockMode.None;
    }
}
