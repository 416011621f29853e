using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Backroads.Engine.Physics2D;

/// <summary>A rectangle in the XY plane, centred on the object plus <see cref="Offset"/>; scale is not applied.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    public float Density = 1f;
    public float Friction = 0.4f;

    internal Fixture? Fixture;
    /// <summary>The static body a collider without a 2D rigid body stands on.</summary>
    internal Body? OwnBody;

    protected internal override void OnEnable() => World.GetSubsystem<PhysicsWorld2D>().AddCollider(this);

    protected internal override void OnDisable() => PhysicsWorld2D.Existing?.RemoveCollider(this);
}
