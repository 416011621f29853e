using Backroads.Platform.Vehicles;

namespace Backroads.State;

/// <summary>The car's hold on its <see cref="FuelModule"/>: the car steps the module through it and the fuel station reaches the tank through it.</summary>
#pragma warning disable IDE1006 // the field name is the scene data's
public sealed class FuelModuleWrapper : ModuleWrapper
{
    public FuelModule? module = new();

    public override VehicleModule? GetModule() => module;

    public override void SetModule(VehicleModule? m) => module = m as FuelModule;
}
