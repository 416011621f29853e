using System.Numerics;
using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;
using PhysicsQueries = Backroads.Engine.Physics.Physics;

namespace Backroads.Vehicles;

/// <summary>
/// A follow camera at a fixed distance and angle from the car (in the car's axes, or the world's), its look
/// direction smoothed, lifted when it would sink into the ground. Takes no player input.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class CameraMouseDrag : VehicleCamera
{
    public const float minDistance = 3, maxDistance = 13;

    public float distance = 5;
    public bool followTargetPitchAndYaw = true;
    public bool followTargetRoll;
    public float rotationSmoothing = 0.02f;
    public float initXRotation, initYRotation;
    public Vector3 targetPositionOffset;

    // The package camera's own settings; none of them moves this camera.
    public bool allowRotation = true, allowPanning = true;
    public Vector2 rotationSensitivity = new(3, 3), panningSensitivity = new(0.06f, 0.06f);
    public float zoomSensitivity = 1, verticalMaxAngle = 80, verticalMinAngle = -40;

    // Run time.
    public Rigidbody? targetBody;
    public Vector3 _lookDir, _newLookDir, _lookDirVel, _pan;
    public bool _isFirstFrame;

    /// <summary>How far above the ground the camera keeps itself when the ground comes within that distance below.</summary>
    const float GroundClearance = 0.5f;

    protected override void Start()
    {
        targetBody = target?.GetComponent<Rigidbody>();
        _isFirstFrame = true;
        distance = Math.Clamp(distance, minDistance, maxDistance);
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        Vector3 forward = Vector3.UnitZ, right = Vector3.UnitX, up = Vector3.UnitY;
        if (followTargetPitchAndYaw) { forward = target.Forward; right = target.Right; up = target.Up; }

        var pitched = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(right, initXRotation * (MathF.PI / 180)));
        _newLookDir = Vector3.Transform(pitched, Quaternion.CreateFromAxisAngle(up, initYRotation * (MathF.PI / 180)));
        _lookDir = _isFirstFrame ? _newLookDir
            : VectorMath.SmoothDamp(_lookDir, _newLookDir, ref _lookDirVel, rotationSmoothing, float.PositiveInfinity, Time.DeltaTime);

        var offset = targetPositionOffset + _pan;
        var position = target.Position + right * offset.X + up * offset.Y + forward * offset.Z - distance * _lookDir;
        if (PhysicsQueries.Raycast(position, -Vector3.UnitY, out var hit, GroundClearance))
            position = hit.Point + new Vector3(0, GroundClearance, 0);
        Transform.Position = position;
        if (_lookDir.LengthSquared() > 1e-8f)
            Transform.Rotation = QuaternionMath.LookRotation(_lookDir, followTargetRoll ? target.Up : Vector3.UnitY);
        _isFirstFrame = false;
    }
}
#pragma warning restore IDE1006
