/*
 * Turns the current gamepad's state into one frame's driving input; the base class calls it from
 * its update and clamps the result.
 */
using Backroads.Engine.Input;

namespace Backroads.Platform.Vehicles;

/// <summary>Gamepad driving: right trigger throttle, left trigger brake (and reverse), left stick steer, A handbrake, Y change vehicle.</summary>
public sealed class GamepadInputProvider : VehicleInputProvider
{
    public float stickDeadZone = 0.15f;

    bool _changeHeld;

    protected override VehicleInputs Read()
    {
        var pad = Gamepad.Current;
        if (pad == null) { _changeHeld = false; return default; }
        float x = pad.LeftStick.ReadVector().X;
        // Rescaled so steering starts from 0 at the dead zone's edge instead of jumping: 0.575
        // gives 0.425 / 0.85 = 0.5.
        float steer = Math.Abs(x) <= stickDeadZone ? 0 : MathF.Sign(x) * (Math.Abs(x) - stickDeadZone) / (1 - stickDeadZone);
        bool change = pad.TryGetControl("buttonNorth")?.IsPressed == true;
        var inputs = new VehicleInputs
        {
            throttle = pad.TryGetControl("rightTrigger")?.ReadFloat() ?? 0,
            brake = pad.TryGetControl("leftTrigger")?.ReadFloat() ?? 0,
            steer = steer,
            handbrake = pad.TryGetControl("buttonSouth")?.IsPressed == true ? 1 : 0,
            changeVehicle = change && !_changeHeld,
        };
        // Stored after the comparison above, so a held button asks for a change only on its first
        // read.
        _changeHeld = change;
        return inputs;
    }
}
