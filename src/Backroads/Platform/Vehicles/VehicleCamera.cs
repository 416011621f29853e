namespace Backroads.Platform.Vehicles;

/// <summary>
/// The base of the package's car cameras: the car they look at (<see cref="target"/>), filled when the camera is
/// created with the nearest rigid body among its parents, and the point-of-view type.
/// </summary>
public abstract class VehicleCamera : Component
{
    public enum POVType { FirstPerson = 0, ThirdPerson = 1 }

    public Transform? target;
    public POVType povType = POVType.ThirdPerson;

    protected override void Awake()
    {
        if (target == null && GetComponentInParent<Backroads.Engine.Physics.Rigidbody>() is { } rb) target = rb.Transform;
    }
}
