using Backroads.Engine.Physics;
using EngineWorld = Backroads.Engine.Core.World;

namespace Backroads.Platform.Vehicles;

/// <summary>
/// The vehicles and input providers of one engine world. Once per physics step, after the components'
/// physics-step calls and before the physics world steps, every car takes its driver's input and runs its
/// modules; then in every solver substep (the physics world's hook) every car's wheels push its body, so the
/// tyre and spring forces are fresh each substep.
/// </summary>
public sealed class VehicleWorld : EngineSubsystem
{
    readonly List<VehicleController> _vehicles = new();
    readonly List<VehicleInputProvider> _providers = new();
    PhysicsWorld? _physics;

    // Before the physics world (order 0) in the fixed step.
    public override int Order => -10;

    public static VehicleWorld Of(EngineWorld world) => world.GetSubsystem<VehicleWorld>();

    public static VehicleWorld Current => Of(EngineWorld.Current);

    public IReadOnlyList<VehicleController> Vehicles => _vehicles;
    public IReadOnlyList<VehicleInputProvider> Providers => _providers;

    internal PhysicsWorld Physics => _physics ??= World.GetSubsystem<PhysicsWorld>();

    internal void AddVehicle(VehicleController v) { if (!_vehicles.Contains(v)) _vehicles.Add(v); }
    internal void RemoveVehicle(VehicleController v) => _vehicles.Remove(v);
    internal void AddProvider(VehicleInputProvider p) { if (!_providers.Contains(p)) _providers.Add(p); }
    internal void RemoveProvider(VehicleInputProvider p) => _providers.Remove(p);

    /// <summary>Every enabled provider's input of this frame, put together.</summary>
    public VehicleInputs CombinedInput()
    {
        var all = default(VehicleInputs);
        for (int i = 0; i < _providers.Count; i++)
        {
            var p = _providers[i];
            if (p.IsActiveAndEnabled) all = VehicleInputs.Combine(all, p.Inputs);
        }
        return all;
    }

    /// <summary>True in a frame when any provider reports the change-vehicle input.</summary>
    public bool ChangeVehicleRequested => CombinedInput().changeVehicle;

    Action<float>? _substep;
    PhysicsWorld? _hooked;

    protected override void FixedStep(float dt)
    {
        if (_hooked == null)
        {
            _hooked = Physics;
            _hooked.PreSubstep += _substep ??= Substep;
        }
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            // One car's fault stops at that car.
            try { v.PhysicsStep(dt, this); }
            catch (Exception ex) { Fault(v, ex); }
        }
    }

    void Substep(float dt)
    {
        var physics = Physics;
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            try { v.Simulate(dt, physics); }
            catch (Exception ex) { Fault(v, ex); }
        }
    }

    void Fault(VehicleController v, Exception ex) =>
        World.Log.Error($"[VehicleController] '{v.Name}' {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public override void Dispose()
    {
        if (_hooked != null && _substep != null) _hooked.PreSubstep -= _substep;
        _hooked = null;
    }
}
