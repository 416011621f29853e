using System.Numerics;
using Backroads.Engine.Physics;

namespace Backroads.Platform.Vehicles;

/// <summary>
/// One wheel of a car: a ray from the wheel's mount (this object's position, fixed in the car) straight down the
/// car's up axis, once per physics step; in each substep the suspension is measured from the mount to the ground
/// plane the ray found, as far as the suspension's travel plus the wheel's radius. Where it meets the ground the
/// spring and damper push the car up, and the tyre pushes it along and across the ground within its grip.
/// The car (<see cref="VehicleController"/>) steps every wheel; the wheel keeps what it found for the game to read.
/// </summary>
public sealed class WheelController : Component
{
    public float radius = 0.32f;
    /// <summary>Travel of the suspension, metres: the wheel hangs this far below its mount at full extension.</summary>
    public float suspensionDistance = 0.2f;
    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float spring = 35000;
    /// <summary>Damper rate, newtons per metre per second.</summary>
    public float damper = 3500;
    /// <summary>Longitudinal friction grip: the share of the load the tyre can push or brake with.</summary>
    public float forwardGrip = 1.0f;
    /// <summary>Lateral friction grip: the share of the load the tyre can hold sideways.</summary>
    public float sidewaysGrip = 1.0f;
    public bool steer, power, brake = true, handbrake;
    /// <summary>The tyre model drawn at the wheel: placed at the wheel's centre, turned by steering and rolling.</summary>
    public Transform? wheelModel;
    /// <summary>Left wheels are on the car's left side (negative local x); the anti-roll bars pair them with the right ones.</summary>
    public bool IsLeft { get; internal set; }

    // What the last physics step found.
    public bool IsGrounded { get; internal set; }
    /// <summary>Compression of the suspension, metres (0 at full extension).</summary>
    public float Compression { get; internal set; }
    public float SuspensionForce { get; internal set; }
    public Vector3 HitPoint { get; internal set; }
    public Vector3 HitNormal { get; internal set; }
    public Collider? HitCollider { get; internal set; }
    public SurfacePreset? Surface { get; internal set; }
    /// <summary>Longitudinal slip: (wheel speed − ground speed) over the ground speed (at least 1 m/s); 1 is spinning, −1 locked.</summary>
    public float LongitudinalSlip { get; internal set; }
    /// <summary>Lateral slip angle, degrees.</summary>
    public float LateralSlip => MathF.Atan2(_slipSideways, MathF.Max(MathF.Abs(_slipAlong), 0.5f)) * (180f / MathF.PI);

    // The tyre's speeds along and across the ground at the last substep: the slip angle is worked out when read,
    // not in every substep of every wheel.
    float _slipAlong, _slipSideways;

    internal void SetSlipSpeeds(float along, float sideways) => (_slipAlong, _slipSideways) = (along, sideways);
    /// <summary>Sliding speed of the tyre over the ground beyond what its grip holds, m/s: what squeals.</summary>
    public float SlipSpeed { get; internal set; }
    /// <summary>Turning speed of the wheel, radians per second (positive rolls forward).</summary>
    public float AngularVelocity { get; internal set; }
    public float Rpm => AngularVelocity * (30f / MathF.PI);
    /// <summary>The wheel's steering angle now, degrees.</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Where the wheel's centre is now, in world space.</summary>
    public Vector3 Center { get; internal set; }

    /// <summary>The wheel's radius; may change while driving (tyre pressure).</summary>
    public float Radius { get => radius; set { if (value > 0.01f && float.IsFinite(value)) radius = value; } }

    internal Vector3 LocalMount;
    internal bool HasGround;
    internal Vector3 GroundPoint, GroundNormal;
    internal float LastCompression;
    internal float DriveForce;
    /// <summary>The most the brakes and handbrake can hold this wheel with in this substep, newtons.</summary>
    internal float BrakeCap;
    internal Vector3 Force;
    internal float SpinAngle;
    Quaternion _modelBase = Quaternion.Identity;
    Transform? _modelParent;
    bool _modelTaken;

    internal void TakeModelPose()
    {
        if (wheelModel == null || _modelTaken) return;
        _modelTaken = true;
        _modelParent = wheelModel.Parent;
        _modelBase = wheelModel.LocalRotation;
    }

    /// <summary>Puts the tyre model where the wheel is, steered and rolled.</summary>
    internal void PlaceModel(Transform car)
    {
        if (wheelModel == null) return;
        TakeModelPose();
        var local = car.InverseTransformPoint(Center);
        var turn = QuaternionMath.AngleAxis(SteerAngle, Vector3.UnitY) * QuaternionMath.AngleAxis(SpinAngle * (180f / MathF.PI), Vector3.UnitX);
        if (_modelParent == car) wheelModel.SetLocalPositionAndRotation(local, turn * _modelBase);
        else wheelModel.SetPositionAndRotation(Center, car.Rotation * turn * _modelBase);
    }
}
