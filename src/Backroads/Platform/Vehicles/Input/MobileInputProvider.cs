using System.Numerics;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Backroads.Platform.Vehicles;

/// <summary>How the touch provider steers.</summary>
public enum SteeringInputType
{
    None = 0,
    /// <summary>By tilting the device: its sideways acceleration.</summary>
    Accelerometer = 1,
    /// <summary>By the on-screen steering wheel, which sets <see cref="MobileInputProvider.steeringWheelInput"/>.</summary>
    SteeringWheel = 2,
    /// <summary>By the left and right buttons.</summary>
    Button = 3,
    /// <summary>By touching the screen: how far right or left of its centre the finger is.</summary>
    Screen = 4,
}

/// <summary>
/// Touch driving. The on-screen controls press its buttons (gas, brake, left, right, handbrake, change vehicle);
/// steering follows <see cref="steeringInputType"/>. The device's tilt comes from <see cref="Acceleration"/>
/// (gravity in device units, x to the right; the desktop has none, so it reads zero unless a source is set).
/// </summary>
public sealed class MobileInputProvider : VehicleInputProvider
{
    public SteeringInputType steeringInputType = SteeringInputType.Button;
    /// <summary>Sideways tilt (in g) that steers fully.</summary>
    public float accelerometerFullTilt = 0.5f;
    /// <summary>The on-screen wheel's turn, −1 .. 1, written by the wheel control.</summary>
    public float steeringWheelInput;
    /// <summary>How fast button steering moves toward full lock and back, per second.</summary>
    public float buttonSteerSpeed = 4;

    public bool gasPressed, brakePressed, leftPressed, rightPressed, handbrakePressed;

    /// <summary>Where the device's acceleration comes from; none on the desktop.</summary>
    public Func<Vector3>? accelerationSource;

    bool _changeRequested;
    float _buttonSteer;

    public Vector3 Acceleration => accelerationSource?.Invoke() ?? Vector3.Zero;

    /// <summary>The handbrake button: held while pressed.</summary>
    public void SetHandbrake(bool pressed) => handbrakePressed = pressed;

    /// <summary>The change-vehicle button: counts once, in the next frame's input.</summary>
    public void RequestChangeVehicle() => _changeRequested = true;

    protected override VehicleInputs Read()
    {
        var inputs = new VehicleInputs
        {
            throttle = gasPressed ? 1 : 0,
            brake = brakePressed ? 1 : 0,
            handbrake = handbrakePressed ? 1 : 0,
            changeVehicle = _changeRequested,
            steer = Steer(),
        };
        _changeRequested = false;
        return inputs;
    }

    float Steer()
    {
        switch (steeringInputType)
        {
            case SteeringInputType.Accelerometer:
                return accelerometerFullTilt > 0 ? Math.Clamp(Acceleration.X / accelerometerFullTilt, -1, 1) : 0;
            case SteeringInputType.SteeringWheel:
                return steeringWheelInput;
            case SteeringInputType.Button:
            {
                float target = (rightPressed ? 1 : 0) - (leftPressed ? 1 : 0);
                float step = buttonSteerSpeed * Time.DeltaTime;
                _buttonSteer = Math.Abs(target - _buttonSteer) <= step ? target : _buttonSteer + MathF.Sign(target - _buttonSteer) * step;
                return _buttonSteer;
            }
            case SteeringInputType.Screen:
                return ScreenSteer();
            default:
                return 0;
        }
    }

    // The first finger that is not on an interface element steers by its place across the screen.
    float ScreenSteer()
    {
        var ui = Backroads.Engine.Core.World.Current.FindSubsystem<UiSystem>();
        float width = Math.Max(1, Screen.Width);
        foreach (var t in Input.Touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (ui != null && ui.Raycast(t.Position) != null) continue;
            return Math.Clamp(t.Position.X / width * 2 - 1, -1, 1);
        }
        return 0;
    }
}
