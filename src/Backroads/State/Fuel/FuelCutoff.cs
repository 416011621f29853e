using Backroads.Platform.Vehicles;

namespace Backroads.State;

/// <summary>
/// Holds the car's engine off while its tank is empty. The tank's out-of-fuel call stops the engine in the step it
/// runs dry; after that the engine would start again on the next press of the pedal, so the ignition is held off
/// in every physics step until there is fuel again.
/// </summary>
public sealed class FuelCutoff : Component
{
    public VehicleController? vehicle;
    public FuelModuleWrapper? tank;

    /// <summary>Bound to the tank's out-of-fuel call.</summary>
    public void CutEngine()
    {
        if (vehicle != null) vehicle.Engine.Ignition = false;
    }

    protected override void Awake()
    {
        vehicle ??= GetComponentInParent<VehicleController>();
        tank ??= GetComponentInChildren<FuelModuleWrapper>();
    }

    protected override void FixedUpdate()
    {
        if (tank?.module is { } m && m.amount <= 0) CutEngine();
    }
}
