namespace Backroads.Platform.Vehicles;

/// <summary>
/// A plug-in of a vehicle, stepped with the car's physics: the car calls <see cref="FixedUpdate"/> once per physics
/// step while the module is enabled, after the car's own input and before its wheels push the body.
/// A module is found on the car through a <see cref="ModuleWrapper"/> component.
/// </summary>
public abstract class VehicleModule
{
    public bool enabled = true;

    /// <summary>The car the module belongs to; set when the car starts.</summary>
    public VehicleController? VehicleController { get; private set; }

    internal void Attach(VehicleController controller)
    {
        VehicleController = controller;
        OnAttached();
    }

    protected virtual void OnAttached() { }

    /// <summary>Once per physics step of the car. Overrides run the base first.</summary>
    public virtual void FixedUpdate() { }
}
