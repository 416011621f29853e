using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Physics;

/// <summary>
/// What the character controller's hit call is told. One instance per controller is reused for every call, so
/// read it during the call and do not keep it.
/// </summary>
public sealed class ControllerColliderHit
{
    public Collider Collider { get; internal set; } = null!;
    public CharacterController Controller { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; internal set; }
    /// <summary>The surface normal at the point, facing the controller.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The direction of the whole move that made the hit.</summary>
    public Vector3 MoveDirection { get; internal set; }
    /// <summary>How far the move went before this hit.</summary>
    public float MoveLength { get; internal set; }
}
