using Backroads.Engine.Input;

namespace Backroads.Engine.Hosting;

public sealed partial class HeadlessHost
{
    ScriptedDevices Devices => World.GetSubsystem<InputSystem>().Scripted
        ?? throw new InvalidOperationException("This world reads real devices, not scripted ones");

    /// <summary>The scripted keyboard: what is pressed now is seen by the next <see cref="Step"/>.</summary>
    public ScriptedKeyboard Keyboard => Devices.Keyboard;
    public ScriptedMouse Mouse => Devices.Mouse;
    /// <summary>The first gamepad; it connects itself when first used.</summary>
    public ScriptedGamepad Gamepad => Devices.Gamepad;
    public ScriptedGamepad GetGamepad(int slot) => Devices.GetGamepad(slot);
    public ScriptedTouchscreen Touch => Devices.Touch;
    public InputSystem Input => World.GetSubsystem<InputSystem>();
}
