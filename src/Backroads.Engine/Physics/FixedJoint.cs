using Jitter2.Dynamics.Constraints;

namespace Backroads.Engine.Physics;

/// <summary>Holds this body still relative to the connected body (or the world), as they stand when it is built.</summary>
public sealed class FixedJoint : Joint
{
    internal override Jitter2.Dynamics.Constraints.Joint Create(PhysicsWorld physics, Jitter2.Dynamics.RigidBody other, BodyLink own)
        => new WeldJoint(physics.Jitter, other, own.Body, PhysicsMath.J(WorldAnchor));
}
