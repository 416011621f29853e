using Backroads.Platform.Vehicles;

namespace Backroads.World.Interaction;

/// <summary>
/// Takes the car-side finder along with the car being driven: it stands at the active car's position and works
/// only while a car is driven, so on foot key B never reaches the things meant for the car.
/// </summary>
public sealed class VehicleInteractCarrier : Component
{
    public VehicleChanger? changer;
    public VehicleInteract? finder;

    protected override void Awake() => Follow();

    protected override void Update() => Follow();

    void Follow()
    {
        var car = changer != null ? changer.ActiveVehicle : null;
        if (car != null) Transform.Position = car.Transform.Position;
        if (finder != null && finder.Enabled != (car != null)) finder.Enabled = car != null;
    }
}
