namespace Backroads.Engine.Physics;

/// <summary>What a collision call is told about the contact.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
}
