using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>Shows a car's driving interface (gauges, radio) while someone drives that car, and hides it otherwise.</summary>
public sealed class ShowWhileDriving : Component
{
    public VehicleController? vehicle;
    public GameObject? target;

    protected override void Update()
    {
        if (target == null) return;
        bool driving = vehicle != null && !vehicle.IsDestroyed && vehicle.IsActive;
        if (target.ActiveSelf != driving) target.SetActive(driving);
    }
}
