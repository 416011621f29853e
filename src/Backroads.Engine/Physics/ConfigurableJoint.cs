using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>
/// A hinge: this body turns about <see cref="Axis"/> (local) through <see cref="Joint.Anchor"/>, relative to the
/// connected body or the world. Angles are in degrees from the pose the joint first had (its rest pose), and stay
/// so when the joint is switched off and on or given another connected body. Optional limits, and a drive that
/// turns the hinge toward <see cref="TargetAngle"/> with at most <see cref="DriveMaxTorque"/>.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    Vector3 _axis = Vector3.UnitY;
    bool _useLimits;
    float _low, _high;
    float _target, _torque;
    bool _haveRest;
    Quaternion _restRelative = Quaternion.Identity;
    float _builtAt; // the hinge angle at which the Jitter joint was built (its zero)
    const float HeldAxesSoftness = 1e-5f;

    public Vector3 Axis { get => _axis; set { if (value.LengthSquared() > 1e-12f) { _axis = Vector3.Normalize(value); MarkDirty(); } } }
    public bool UseLimits { get => _useLimits; set { _useLimits = value; MarkDirty(); } }
    public float LowAngularLimit { get => _low; set { _low = value; MarkDirty(); } }
    public float HighAngularLimit { get => _high; set { _high = value; MarkDirty(); } }

    /// <summary>The drive's aim, in degrees about the axis from the rest pose.</summary>
    public float TargetAngle
    {
        get => _target;
        set
        {
            _target = value;
            // A body resting against a limit sleeps; it must wake to follow the new aim.
            Body?.WakeUp();
        }
    }

    /// <summary>The drive's aim as a rotation from the rest pose; only its turn about the axis counts.</summary>
    public Quaternion TargetRotation
    {
        get => Quaternion.CreateFromAxisAngle(_axis, _target * MathF.PI / 180f);
        set => TargetAngle = TwistDegrees(value, _axis);
    }

    /// <summary>Strength of the drive (newton metres); 0 = no drive.</summary>
    public float DriveMaxTorque { get => _torque; set { _torque = Math.Max(0, value); Body?.WakeUp(); } }

    /// <summary>The hinge's angle now, in degrees from the rest pose.</summary>
    public float Angle => CurrentAngle();

    float CurrentAngle()
    {
        var rel = Relative();
        return TwistDegrees(Quaternion.Inverse(_restRelative) * rel, _axis);
    }

    Quaternion Relative()
    {
        var own = Transform.Rotation;
        var basis = ConnectedBody != null ? ConnectedBody.Transform.Rotation : Quaternion.Identity;
        return Quaternion.Normalize(Quaternion.Inverse(basis) * own);
    }

    static float TwistDegrees(Quaternion q, Vector3 axis)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        var a = 2 * MathF.Atan2(Vector3.Dot(v, axis), q.W) * 180f / MathF.PI;
        while (a > 180) a -= 360;
        while (a < -180) a += 360;
        return a;
    }

    internal override Jitter2.Dynamics.Constraints.Joint Create(PhysicsWorld physics, Jitter2.Dynamics.RigidBody other, BodyLink own)
    {
        if (!_haveRest) { _restRelative = Relative(); _haveRest = true; }
        _builtAt = CurrentAngle();
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(_axis));
        var limit = _useLimits
            ? AngularLimit.FromDegree(Math.Min(_low, _high) - _builtAt, Math.Max(_low, _high) - _builtAt)
            : AngularLimit.Full;
        var hinge = new HingeJoint(physics.Jitter, other, own.Body, PhysicsMath.J(WorldAnchor), PhysicsMath.J(worldAxis), limit, JointDrive.Servo);
        // Jitter's default angular softness lets a heavy leaf sag a degree or more about the axes the hinge
        // should hold; a door left open must stay as it was put.
        hinge.HingeAngle.Softness = HeldAxesSoftness;
        Aim(hinge);
        return hinge;
    }

    internal override void Update(PhysicsWorld physics)
    {
        if (Built is HingeJoint h) Aim(h);
    }

    void Aim(HingeJoint hinge)
    {
        var servo = hinge.Servo;
        if (servo == null) return;
        var aim = Math.Clamp(_target - _builtAt, -179.9f, 179.9f);
        servo.TargetAngle = JAngle.FromDegree(aim);
        servo.MaximumTorque = _torque;
    }
}
