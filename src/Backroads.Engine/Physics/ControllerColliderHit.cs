namespace Backroads.Engine.Physics;

/// <summary>What the character controller's hit call is told.</summary>
public sealed class ControllerColliderHit
{
    public Collider Collider { get; internal set; } = null!;
}
