using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Backroads.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for limbs: this body swings freely about <see cref="Joint.Anchor"/> within a cone of
/// <see cref="SwingLimit"/> degrees around <see cref="Axis"/> (local, as the bodies stand when it is built).
/// Jitter's limits are soft, so a hard knock may bend a limb a little past its cone before it comes back.
/// </summary>
public sealed class CharacterJoint : Joint
{
    Vector3 _axis = Vector3.UnitY;
    float _swing = 60f;

    public Vector3 Axis { get => _axis; set { if (value.LengthSquared() > 1e-12f) { _axis = Vector3.Normalize(value); MarkDirty(); } } }

    /// <summary>Degrees either way from the axis; 0 to 180.</summary>
    public float SwingLimit { get => _swing; set { _swing = Math.Clamp(value, 0f, 180f); MarkDirty(); } }

    internal override Jitter2.Dynamics.Constraints.Joint Create(PhysicsWorld physics, RigidBody other, BodyLink own)
        => new BallCone(physics.Jitter, other, own.Body, PhysicsMath.J(WorldAnchor),
            PhysicsMath.J(Vector3.Normalize(Transform.TransformDirection(_axis))), _swing);

    sealed class BallCone : Jitter2.Dynamics.Constraints.Joint
    {
        public BallCone(Jitter2.World world, RigidBody body1, RigidBody body2, Jitter2.LinearMath.JVector anchor, Jitter2.LinearMath.JVector axis, float swing)
        {
            var socket = world.CreateConstraint<BallSocket>(body1, body2);
            socket.Initialize(anchor);
            Register(socket);
            var cone = world.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(axis, AngularLimit.FromDegree(0, swing));
            Register(cone);
        }
    }
}
