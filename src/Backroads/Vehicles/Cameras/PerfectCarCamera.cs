/*
 * Holds the chase view as yaw, pitch and zoom distance, which Orbit turns into a direction from
 * the target. Each LateUpdate reads input first, since OrbitLogic needs that frame's angles and
 * manual flag, then eases currentOffset toward the wanted offset, and last moves the transform
 * toward target plus offset. Start, SetCameraPositionAndRotation and SetCameraAngle write the same
 * state and set the pose directly, without smoothing.
 */
using System.Numerics;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.UI;
using Backroads.Shell.Settings;
using PhysicsQueries = Backroads.Engine.Physics.Physics;

namespace Backroads.Vehicles;

/// <summary>
/// The chase camera: orbits the car at a distance and pitch the player changes by dragging one finger (or the left
/// mouse button) and by pinching (or the mouse wheel); touches that begin on interface elements are ignored. Left
/// alone for a second it swings back behind the car's direction of travel, faster the faster the car goes. A swept
/// sphere keeps it in front of obstacles. Runs late in the frame, after the car has moved.
/// </summary>
#pragma warning disable IDE1006 // scene data and the car entry know these members by these names
public sealed class PerfectCarCamera : Component, ICarCameraDragTarget
{
    public Transform? target;
    public Vector3 baseOffset = new(0, 3, -8);
    public float initialYawAngle;
    public float positionSmoothness = 5, rotationSmoothness = 4, maxMoveSpeed = 15;
    public float autoRotateSpeed = 1.8f;
    public float minPitch = -10, maxPitch = 60;
    public float collisionOffset = 0.5f;
    public int obstacleMask;
    public float minZoomDistance = 5, maxZoomDistance = 15, zoomSpeed = 0.5f, wheelZoomSpeed = 0.5f;
    public float degreesPerScreen = 360, touchDeadZonePixels = 6, pinchDeadZonePixels = 1.5f, baseSensitivity = 0.25f;

    // Run time.
    public Rigidbody? carRb;
    public Vector3 currentOffset, refVelocity;
    public float yaw, pitch = 25;
    public bool isManualControl;
    public float lastInputTime;
    public float currentZoomDistance;
    CarCameraDrag _drag = new();
    public int camFingerId => _drag.camFingerId;
    public bool isPinching => _drag.isPinching;

    const float LookLift = 1.5f;

    protected override void Awake()
    {
        // Overrides the field initialisers 0.25 and 360, so these two values have to be tuned
        // here.
        baseSensitivity = 0.06f;
        degreesPerScreen = 120;
        // Applies to all input, not just this camera: fingers no longer show up as mouse input
        // too.
        Input.SimulateMouseWithTouches = false;
    }

    protected override void Start()
    {
        // Looked up once; a later change of target leaves the swing following this body's velocity
        // until carRb is set as well.
        carRb = target?.GetComponent<Rigidbody>();
        // Only the length of baseOffset counts, about 8.54 for (0, 3, -8); the direction comes
        // from pitch and yaw.
        currentZoomDistance = baseOffset.LengthSquared() > 0.001f ? baseOffset.Length() : 8;
        yaw = initialYawAngle;
        currentOffset = Orbit(pitch, yaw) * currentZoomDistance;
        if (target != null)
        {
            Transform.Position = target.Position + currentOffset;
            Transform.LookAt(target.Position + Vector3.UnitY * LookLift);
        }
        refVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Yaw 0 and pitch 0 give (0, 0, -1), so a yaw equal to the car's heading puts the camera
    /// behind it.
    /// </summary>
    static Vector3 Orbit(float pitchDegrees, float yawDegrees) => Vector3.Transform(-Vector3.UnitZ, QuaternionMath.Euler(pitchDegrees, yawDegrees, 0));

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        ReadInput();
        OrbitLogic(dt);
        Place(dt);
    }

    // ---------------- input ----------------

    void ReadInput()
    {
        _drag.touchDeadZonePixels = touchDeadZonePixels;
        _drag.pinchDeadZonePixels = pinchDeadZonePixels;
        bool input = _drag.Read(this);

        float scroll = Input.MouseScrollDelta.Y;
        // The wheel counts only with no finger down; a scroll of 1 brings the camera 0.5 nearer at
        // the default speed.
        if (MathF.Abs(scroll) > 0.0001f && Input.TouchCount == 0)
        {
            currentZoomDistance = Math.Clamp(currentZoomDistance - scroll * wheelZoomSpeed, minZoomDistance, maxZoomDistance);
            input = true;
        }

        if (input)
        {
            isManualControl = true;
            lastInputTime = Time.TimeSinceStart;
        }
    }

    /// <summary>
    /// Widening shortens the distance: 100 at zoomSpeed 0.5 brings the camera 0.5 nearer.
    /// </summary>
    void ICarCameraDragTarget.PinchStep(float widening) =>
        currentZoomDistance = Math.Clamp(currentZoomDistance + widening * zoomSpeed * -0.01f, minZoomDistance, maxZoomDistance);

    /// <summary>Turns the orbit by a drag of (dx, dy) pixels.</summary>
    public void RotationStep(Vector2 delta)
    {
        float perPixel = CarCameraDrag.DegreesPerPixel(degreesPerScreen, SettingsPanelTabsSingle.S.sensitivity * baseSensitivity);
        // Yaw may run past 360, as DeltaAngle later finds the short way round; only pitch is
        // limited.
        yaw += delta.X * perPixel;
        pitch = Math.Clamp(pitch - delta.Y * perPixel, minPitch, maxPitch);
    }

    // ---------------- orbit ----------------

    void OrbitLogic(float dt)
    {
        var v = carRb?.Velocity ?? Vector3.Zero;
        float f = Math.Min(1, v.Length() / 30);
        // Near standstill the direction of travel means little, and at zero velocity Atan2 would
        // give 0 and turn the view to world +Z. Without a rigidbody the velocity stays zero, so
        // the swing never runs.
        if (!isManualControl && Time.TimeSinceStart - lastInputTime > 1 && new Vector2(v.X, v.Z).Length() > 0.1f)
        {
            float heading = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
            float diff = Mathf.DeltaAngle(yaw, heading);
            // Turns -180 into 180, so an exact half turn goes the same way round each time.
            if (diff <= -180) diff += 360;
            // At speed 15 f is 0.5, so with dt 0.02 the step is 0.018 of the gap: 1.62 degrees out
            // of 90. The clamp stops a long frame from overshooting.
            yaw += diff * Math.Clamp(f * autoRotateSpeed * dt, 0, 1);
        }
        var dir = Orbit(pitch, yaw);
        float distance = currentZoomDistance;
        // Zoom 8 with a hit at 7 gives 6.5. currentZoomDistance is left alone, so the camera moves
        // back out once the way is clear.
        if (PhysicsQueries.SphereCast(target!.Position, 0.4f, dir, out var hit, currentZoomDistance + 1, obstacleMask))
            distance = Math.Max(minZoomDistance, hit.Distance - collisionOffset);
        // Cleared after the swing test, so the flag covers just the frame with input;
        // lastInputTime covers the second after it.
        isManualControl = false;
        currentOffset = Vector3.Lerp(currentOffset, dir * distance, Math.Clamp(8 * dt, 0, 1));
    }

    void Place(float dt)
    {
        var t = Transform;
        // The smoothing time grows with the frame time, 5 * 0.02 = 0.1 s, and a larger
        // positionSmoothness means more lag.
        t.Position = VectorMath.SmoothDamp(t.Position, target!.Position + currentOffset, ref refVelocity, positionSmoothness * dt, maxMoveSpeed, dt);
        var look = target.Position + Vector3.UnitY * LookLift - t.Position;
        // A zero look vector has no direction to turn to.
        if (look.LengthSquared() > 1e-8f)
            t.Rotation = Quaternion.Slerp(t.Rotation, QuaternionMath.LookRotation(look), Math.Clamp(rotationSmoothness * dt, 0, 1));
    }

    // ---------------- hand-overs ----------------

    /// <summary>Puts the camera exactly at this pose; the orbit goes on from there.</summary>
    public void SetCameraPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        // Speed left over from the old pose would pull the camera off the new one.
        refVelocity = Vector3.Zero;
        var targetPos = target?.Position ?? Vector3.Zero;
        currentOffset = position - targetPos;
        currentZoomDistance = Math.Clamp(currentOffset.Length(), minZoomDistance, maxZoomDistance);
        var u = targetPos - position;
        yaw = u.LengthSquared() > 1e-12f ? MathF.Atan2(u.X, u.Z) * (180f / MathF.PI) : 0;
        isManualControl = false;
        // Counts as input, so the automatic swing waits a second before leaving the given pose.
        lastInputTime = Time.TimeSinceStart;
    }

    /// <summary>Jumps to yaw <paramref name="angle"/> at once.</summary>
    public void SetCameraAngle(float angle)
    {
        // Stored as the initial yaw too, because Start copies that into yaw and would otherwise
        // undo an earlier call.
        initialYawAngle = yaw = angle;
        currentOffset = Orbit(pitch, angle) * currentZoomDistance;
        if (target == null) return;
        Transform.Position = target.Position + currentOffset;
        Transform.LookAt(target.Position);
    }
}
#pragma warning restore IDE1006
