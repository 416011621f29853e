namespace Trekon.Input;

/// <summary>Which controls feed the on-foot player. The values are stored, so they never change.</summary>
public enum InputType
{
    Mobile = 0,
    KeyboardMouse = 1,
    Gamepad = 2,
}
