using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>
/// Puts an object under physics: dynamic (moved by forces, contacts and joints, and writes its pose to the
/// transform) or kinematic (moved by code; pushes dynamic bodies, is never pushed). Its shape is every collider
/// on its object and its children (down to the next rigid body).
/// </summary>
[DisallowMultiple]
public sealed class Rigidbody : Component
{
    float _mass = 1, _drag, _angularDrag = 0.05f;
    bool _kinematic, _useGravity = true, _ccd;
    Vector3 _com;
    RigidbodyConstraints _constraints;
    internal BodyLink? Link;

    internal float MassSetting => _mass;
    internal Vector3 CenterOfMassSetting => _com;
    internal bool AutomaticCenterOfMass { get; private set; } = true;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Log.Warning($"[Rigidbody] mass {value} on '{Name}' ignored: it must be positive"); return; }
            _mass = value;
            Link?.ApplyMass();
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0, value); ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0, value); ApplyDamping(); } }
    public float LinearDamping { get => Drag; set => Drag = value; }
    public float AngularDamping { get => AngularDrag; set => AngularDrag = value; }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Link != null) Link.Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Link == null) return;
            Link.HasMoveTarget = Link.HasRotateTarget = false;
            Link.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Link.Body.Velocity = JVector.Zero; Link.Body.AngularVelocity = JVector.Zero; }
            else Link.Body.SetActivationState(true);
        }
    }

    /// <summary>Continuous collision detection, for small fast bodies.</summary>
    public bool ContinuousCollisionDetection
    {
        get => _ccd;
        set { _ccd = value; if (Link != null) Link.Body.EnableCcd = value; }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Link != null) Link.Body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>The centre of mass in the object's local frame; setting it stops the automatic one.</summary>
    public Vector3 CenterOfMass
    {
        get => Link?.Com ?? _com;
        set
        {
            _com = value;
            AutomaticCenterOfMass = false;
            Link?.RebuildShapes();
        }
    }

    public void ResetCenterOfMass()
    {
        AutomaticCenterOfMass = true;
        Link?.RebuildShapes();
    }

    /// <summary>
    /// The body's pose as the solver has it now: inside a substep hook that is ahead of the transform, which is
    /// written only after the whole step. Outside the step it is the transform's pose.
    /// </summary>
    public Quaternion LiveRotation => Link != null ? PhysicsMath.Q(Link.Body.Orientation) : Transform.Rotation;

    /// <inheritdoc cref="LiveRotation"/>
    /// <summary>Builds colliders that joined since the body was last built, so its pose is read with them.</summary>
    static bool Built(BodyLink link)
    {
        link.EnsureBuilt();
        return true;
    }

    public Vector3 LivePosition => Link != null && Built(Link) ? PhysicsMath.V(Link.Body.Position) - Vector3.Transform(Link.Com, PhysicsMath.Q(Link.Body.Orientation)) : Transform.Position;

    public Vector3 WorldCenterOfMass => Link != null && Built(Link) ? PhysicsMath.V(Link.Body.Position) : Transform.TransformPoint(_com);

    public Vector3 Velocity
    {
        get => Link != null ? PhysicsMath.V(Link.Body.Velocity) : Vector3.Zero;
        set
        {
            if (Link == null || !PhysicsMath.IsFinite(value)) return;
            Link.Body.Velocity = PhysicsMath.J(value);
            if (!_kinematic && value != Vector3.Zero) Link.Body.SetActivationState(true);
        }
    }

    public Vector3 LinearVelocity { get => Velocity; set => Velocity = value; }

    /// <summary>Radians per second, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Link != null ? PhysicsMath.V(Link.Body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (Link == null || !PhysicsMath.IsFinite(value)) return;
            Link.Body.AngularVelocity = PhysicsMath.J(value);
            if (!_kinematic && value != Vector3.Zero) Link.Body.SetActivationState(true);
        }
    }

    /// <summary>The body's pose; setting it moves the body at once (a teleport).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; Link?.PushPose(); }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; Link?.PushPose(); }
    }

    public bool IsSleeping() => Link != null && !Link.Body.IsActive;

    public void Sleep()
    {
        if (Link == null || _kinematic) return;
        Link.Body.Velocity = JVector.Zero;
        Link.Body.AngularVelocity = JVector.Zero;
        Link.Body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (Link != null && !_kinematic) Link.Body.SetActivationState(true);
    }

    /// <summary>Kinematic: glides to <paramref name="position"/> during the next step, pushing what is in the way. Dynamic: a teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) return;
        if (Link == null || !_kinematic) { Position = position; return; }
        Link.HasMoveTarget = true;
        Link.MoveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Link == null || !_kinematic) { Rotation = rotation; return; }
        Link.HasRotateTarget = true;
        Link.RotateTarget = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        Link!.Body.ApplyImpulse(PhysicsMath.J(ToImpulse(force, mode)));
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A force or impulse at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force) || !PhysicsMath.IsFinite(position)) return;
        Link!.Body.ApplyImpulse(PhysicsMath.J(ToImpulse(force, mode)), PhysicsMath.J(position));
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        var body = Link!.Body;
        float dt = Link.World.ForceDeltaTime;
        JVector dw;
        switch (mode)
        {
            case ForceMode.Acceleration: dw = PhysicsMath.J(torque * dt); break;
            case ForceMode.VelocityChange: dw = PhysicsMath.J(torque); break;
            default:
                var angularImpulse = PhysicsMath.J(mode == ForceMode.Force ? torque * dt : torque);
                dw = JVector.Transform(angularImpulse, body.Data.InverseInertiaWorld);
                break;
        }
        body.AngularVelocity += dw;
        body.SetActivationState(true);
    }

    bool CanPush(Vector3 v) => Link != null && !_kinematic && PhysicsMath.IsFinite(v) && v != Vector3.Zero;

    // Inside a substep hook a force acts for the substep, so a hook run every substep pushes as hard in all.
    Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = Link!.World.ForceDeltaTime;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (dt * _mass),
            ForceMode.VelocityChange => v * _mass,
            _ => v,
        };
    }

    /// <summary>The velocity of the body at a world point (its spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal void ApplySettings()
    {
        if (Link == null) return;
        var b = Link.Body;
        b.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _ccd;
        b.AllowedMotion = ToMotionAxes(_constraints);
        ApplyDamping();
    }

    void ApplyDamping()
    {
        if (Link == null) return;
        // Jitter damps by a factor per step; this matches "drag per second" at the fixed step.
        float dt = World.Time.FixedDeltaTime;
        float lin = _drag * dt / (1 + _drag * dt), ang = _angularDrag * dt / (1 + _angularDrag * dt);
        Link.Body.Damping = (Math.Clamp(lin, 0, 1), Math.Clamp(ang, 0, 1));
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected internal override void OnEnable() => World.GetSubsystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisable() => PhysicsWorld.Existing?.RemoveBody(this);
}
