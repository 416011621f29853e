namespace Backroads.Platform.Vehicles;

/// <summary>
/// The driver's input of one car. With <see cref="autoSetInput"/> on, the active car takes the input providers'
/// input every physics step and an inactive car takes none; with it off, the values stay as code sets them.
/// </summary>
public sealed class VehicleInput
{
    bool _auto = true;

    public VehicleInputs current;

    /// <summary>The automatic input setting. Switching it off lets go of the pedals and the wheel.</summary>
    public bool autoSetInput
    {
        get => _auto;
        set
        {
            if (_auto && !value) current = default;
            _auto = value;
        }
    }

    public float Throttle => current.throttle;
    public float Brake => current.brake;
    public float Steer => current.steer;
    public float Handbrake => current.handbrake;
}
