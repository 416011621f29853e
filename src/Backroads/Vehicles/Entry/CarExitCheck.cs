using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Physics = Backroads.Engine.Physics.Physics;

namespace Backroads.Vehicles;

/// <summary>
/// Whether a door's exit spot is free: nothing of the blocking layers within <see cref="_checkRadius"/> of the
/// door's start point. Triggers (the car's own door leaves among them) never block.
/// </summary>
#pragma warning disable IDE1006 // the scene knows these fields by these names
public sealed class CarExitCheck : Component
{
    public CarDoorAnimationHandler? _door;
    public float _checkRadius = 0.3f;
    public LayerMask _layerMask = LayerMask.Everything;
    /// <summary>Where the test is made over the start point (which is on the ground, where the feet go).</summary>
    public System.Numerics.Vector3 _offset;

    /// <summary>Shared by every check: only whether anything is there counts.</summary>
    [ThreadStatic] static Collider[]? _hits;
    static Collider[] Hits => _hits ??= new Collider[3];

    public bool IsAvailable(out CarDoorAnimationHandler? handler)
    {
        handler = null;
        if (_door?.AnimationStartPoint == null) return false;
        var count = Physics.OverlapSphereNonAlloc(_door.AnimationStartPoint.Position + _offset, _checkRadius, Hits, _layerMask, QueryTriggerInteraction.Ignore);
        System.Array.Clear(Hits);
        if (count != 0) return false;
        handler = _door;
        return true;
    }

    public bool ExitAvailable => IsAvailable(out _);
}
#pragma warning restore IDE1006
