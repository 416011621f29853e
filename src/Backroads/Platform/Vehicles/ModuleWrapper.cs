namespace Backroads.Platform.Vehicles;

/// <summary>
/// The component through which a car finds one of its modules: the car asks every wrapper on its object and its
/// children for its module when it starts, and steps the modules it got.
/// </summary>
public abstract class ModuleWrapper : Component
{
    public abstract VehicleModule? GetModule();

    /// <summary>Stores <paramref name="module"/> when it is of the wrapper's kind, none otherwise.</summary>
    public abstract void SetModule(VehicleModule? module);
}
