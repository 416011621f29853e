namespace Backroads.Platform.Vehicles;

/// <summary>
/// A source of driving input (keyboard, gamepad, touch). Every enabled provider of the world counts: the active car
/// drives by all of them together, and the change-vehicle input fires when any of them reports it.
/// Providers read their devices once a frame.
/// </summary>
public abstract class VehicleInputProvider : Component
{
    /// <summary>This frame's input of the provider.</summary>
    public VehicleInputs Inputs { get; protected set; }

    protected override void OnEnable() => VehicleWorld.Current.AddProvider(this);

    protected override void OnDisable()
    {
        Inputs = default;
        VehicleWorld.Current.RemoveProvider(this);
    }

    protected override void Update()
    {
        var read = Read();
        read.Clamp();
        Inputs = read;
    }

    protected abstract VehicleInputs Read();
}
