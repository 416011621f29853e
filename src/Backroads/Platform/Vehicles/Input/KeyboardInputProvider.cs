using Backroads.Engine.Input;

namespace Backroads.Platform.Vehicles;

/// <summary>Keyboard driving: W or Up throttle, S or Down brake (and reverse), A D or Left Right steer, Space handbrake, F change vehicle.</summary>
public sealed class KeyboardInputProvider : VehicleInputProvider
{
    public KeyCode changeVehicleKey = KeyCode.F;

    protected override VehicleInputs Read() => new()
    {
        throttle = Held(KeyCode.W, KeyCode.UpArrow),
        brake = Held(KeyCode.S, KeyCode.DownArrow),
        steer = Held(KeyCode.D, KeyCode.RightArrow) - Held(KeyCode.A, KeyCode.LeftArrow),
        handbrake = Input.GetKey(KeyCode.Space) ? 1 : 0,
        changeVehicle = Input.GetKeyDown(changeVehicleKey),
    };

    static float Held(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1 : 0;
}
