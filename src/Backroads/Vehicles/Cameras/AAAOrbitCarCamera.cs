/*
 * Places the camera on a line out from a pivot above the target, once per frame after the other
 * updates. Drags, pinches and the wheel change only the wanted yaw, pitch and distance; LateUpdate
 * then eases the current values toward them, so input is read first. One sweep picks the distance
 * to ease to, and a second checks the eased distance before the camera is placed and turned to the
 * pivot.
 */
using System.Numerics;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Shell.Settings;
using PhysicsQueries = Backroads.Engine.Physics.Physics;

namespace Backroads.Vehicles;

/// <summary>
/// An orbit camera round a pivot above the car: dragging turns it, a pinch or the mouse wheel zooms; yaw, pitch
/// and distance follow the player's values with exponential smoothing, the camera comes a little closer at low
/// pitch, and swept spheres hold it in front of obstacles. No swing back: it stays where the player left it.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class AAAOrbitCarCamera : Component, ICarCameraDragTarget
{
    public Transform? target;
    public float pivotHeight = 1.5f;
    public float distance = 8, minDistance = 4, maxDistance = 12;
    public float pinchZoomSpeed = 0.5f, wheelZoomSpeed = 0.5f;
    public float yaw, pitch = 20, minPitch = 5, maxPitch = 60;
    public float yawSmooth = 10, pitchSmooth = 10;
    public int obstacleMask;
    public float collisionRadius = 0.4f, collisionBuffer = 0.2f, collisionSmooth = 0.08f;
    public float degreesPerScreen = 360, touchDeadZonePixels = 6, pinchDeadZonePixels = 1.5f, baseSensitivity = 0.25f;
    public bool enablePitchDolly = true;
    public float pitchDollyPercent = 0.12f;

    // Run time.
    public float currentYaw, currentPitch, currentDistance, collisionVel;
    public Vector3 pivotPos;
    /// <summary>
    /// Must stay a writable field: Read changes this struct in place, and through a readonly field
    /// it would change a copy and lose the drag.
    /// </summary>
    CarCameraDrag _drag = new();
    public int camFingerId => _drag.camFingerId;
    public bool isPinching => _drag.isPinching;

    protected override void Awake()
    {
        // Replaces the initial 0.25 and 360. At player sensitivity 1 a drag across the screen's
        // short side now turns 120 * 0.06 = 7.2 degrees.
        baseSensitivity = 0.06f;
        degreesPerScreen = 120;
        Input.SimulateMouseWithTouches = false;
    }

    protected override void Start()
    {
        if (target != null) pivotPos = target.Position + new Vector3(0, pivotHeight, 0);
        // Starting at the wanted values avoids a visible swing from zero in the first frames.
        currentYaw = yaw;
        currentPitch = pitch;
        currentDistance = distance;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        _drag.touchDeadZonePixels = touchDeadZonePixels;
        _drag.pinchDeadZonePixels = pinchDeadZonePixels;
        _drag.Read(this);
        float scroll = Input.MouseScrollDelta.Y;
        if (MathF.Abs(scroll) > 0.0001f && Input.TouchCount == 0)
            distance = Math.Clamp(distance - scroll * wheelZoomSpeed, minDistance, maxDistance);

        pivotPos = target.Position + new Vector3(0, pivotHeight, 0);
        // DeltaAngle takes the short way round, which matters because yaw is never wrapped: 350 to
        // 10 turns +20, not -340. The exponential share keeps the easing speed independent of
        // frame rate; at 10 and 1/60 s it closes about 15% of the gap.
        currentYaw += Mathf.DeltaAngle(currentYaw, yaw) * Math.Clamp(1 - MathF.Exp(-yawSmooth * dt), 0, 1);
        currentPitch += (pitch - currentPitch) * Math.Clamp(1 - MathF.Exp(-pitchSmooth * dt), 0, 1);
        var dir = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, QuaternionMath.Euler(currentPitch, currentYaw, 0)));

        float wanted = WantedDistance();
        // Looks one unit past the wanted distance. A hit at 6 gives 5.8 with the 0.2 buffer, and
        // minDistance is the floor.
        if (Sweep(dir, wanted + 1, out var hit)) wanted = Math.Max(minDistance, hit.Distance - collisionBuffer);
        currentDistance = Mathf.SmoothDamp(currentDistance, wanted, ref collisionVel, collisionSmooth, float.PositiveInfinity, dt);

        float c = Math.Clamp(currentDistance, minDistance, maxDistance);
        Vector3 position;
        // The eased distance can still lie behind an obstacle that has just appeared, so this hit
        // snaps the camera in and clears the velocity that SmoothDamp would otherwise carry on.
        if (Sweep(dir, c, out hit))
        {
            collisionVel = 0;
            currentDistance = Math.Max(minDistance, hit.Distance - collisionBuffer);
            position = pivotPos + dir * currentDistance;
        }
        else position = pivotPos + dir * c;
        Transform.Position = position;
        Transform.LookAt(pivotPos, Vector3.UnitY);
    }

    /// <summary>The player's distance, shortened toward the lowest pitch by the dolly share.</summary>
    public float WantedDistance()
    {
        float w = Math.Clamp(distance, minDistance, maxDistance);
        if (!enablePitchDolly || pitchDollyPercent <= 0) return w;
        // Runs from 0 at maxPitch to 1 at minPitch; equal limits would divide by zero. At distance
        // 8 and the lowest pitch the result is 8 - 8 * 0.12 = 7.04.
        float t = maxPitch == minPitch ? 0 : Math.Clamp((currentPitch - maxPitch) / (minPitch - maxPitch), 0, 1);
        float s = t * t * (3 - 2 * t);
        return Math.Clamp(w - w * Math.Clamp(pitchDollyPercent, 0, 1) * s, minDistance, maxDistance);
    }

    bool Sweep(Vector3 dir, float length, out RaycastHit hit) =>
        PhysicsQueries.SphereCast(pivotPos, collisionRadius, dir, out hit, length, obstacleMask, QueryTriggerInteraction.Ignore);

    public void RotationStep(Vector2 delta)
    {
        float perPixel = CarCameraDrag.DegreesPerPixel(degreesPerScreen, SettingsPanelTabsSingle.S.sensitivity * baseSensitivity);
        yaw += delta.X * perPixel;
        pitch = Math.Clamp(pitch - delta.Y * perPixel, minPitch, maxPitch);
    }

    /// <summary>
    /// Widening brings the camera closer: 100 pixels at speed 0.5 take 0.5 off the distance.
    /// </summary>
    void ICarCameraDragTarget.PinchStep(float widening) =>
        distance = Math.Clamp(distance + widening * pinchZoomSpeed * -0.01f, minDistance, maxDistance);
}
#pragma warning restore IDE1006
