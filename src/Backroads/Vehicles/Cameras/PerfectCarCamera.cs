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
public sealed class PerfectCarCamera : Component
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
    readonly List<Touch> nonUiTouches = new();
    public int camFingerId = -1;
    public Vector2 camLastPos;
    public int pinchId0 = -1, pinchId1 = -1;
    public float lastPinchDistance;
    public bool isPinching, pinchJustStarted;
    public Vector2 prevMousePos;
    public bool mouseDragging;

    const float LookLift = 1.5f;

    protected override void Awake()
    {
        baseSensitivity = 0.06f;
        degreesPerScreen = 120;
        Input.SimulateMouseWithTouches = false;
    }

    protected override void Start()
    {
        carRb = target?.GetComponent<Rigidbody>();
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
        bool input = false;
        var ui = Backroads.Engine.Core.World.Current.FindSubsystem<UiSystem>();
        nonUiTouches.Clear();
        foreach (var t in Input.Touches)
            if (ui == null || ui.Raycast(t.Position) == null) nonUiTouches.Add(t);

        if (isPinching)
        {
            bool has0 = TryFindDown(pinchId0, out var t0), has1 = TryFindDown(pinchId1, out var t1);
            if (has0 && has1)
            {
                float d = Vector2.Distance(t0.Position, t1.Position);
                if (pinchJustStarted) pinchJustStarted = false;
                else if (MathF.Abs(d - lastPinchDistance) > pinchDeadZonePixels)
                {
                    currentZoomDistance = Math.Clamp(currentZoomDistance + (d - lastPinchDistance) * zoomSpeed * -0.01f, minZoomDistance, maxZoomDistance);
                    input = true;
                }
                lastPinchDistance = d;
            }
            else
            {
                isPinching = false;
                if (has0 || has1)
                {
                    var left = has0 ? t0 : t1;
                    camFingerId = left.FingerId;
                    camLastPos = left.Position;
                }
                pinchId0 = pinchId1 = -1;
            }
        }
        else if (camFingerId < 0)
        {
            if (nonUiTouches.Count >= 2) StartPinch(nonUiTouches[0], nonUiTouches[1]);
            else if (nonUiTouches.Count == 1) { camFingerId = nonUiTouches[0].FingerId; camLastPos = nonUiTouches[0].Position; }
        }
        else
        {
            if (!TryFind(camFingerId, out var t)) camFingerId = -1;
            else
            {
                switch (t.Phase)
                {
                    case TouchPhase.Moved:
                        var delta = t.Position - camLastPos;
                        camLastPos = t.Position;
                        if (delta.LengthSquared() > touchDeadZonePixels * touchDeadZonePixels) { RotationStep(delta); input = true; }
                        break;
                    case TouchPhase.Stationary:
                        camLastPos = t.Position;
                        break;
                    case TouchPhase.Ended:
                    case TouchPhase.Canceled:
                        camFingerId = -1;
                        break;
                }
                if (camFingerId >= 0 && nonUiTouches.Count >= 2)
                {
                    foreach (var other in nonUiTouches)
                        if (other.FingerId != camFingerId) { StartPinch(t, other); camFingerId = -1; break; }
                }
            }
        }

        // The mouse plays only where no finger is on a touch screen.
        if (!(Input.TouchSupported && Input.TouchCount > 0))
        {
            var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
            bool overUi = ui != null && ui.Raycast(mouse) != null;
            if (Input.GetMouseButtonDown(0) && !overUi) { mouseDragging = true; prevMousePos = mouse; }
            if (Input.GetMouseButtonUp(0)) mouseDragging = false;
            if (mouseDragging && !overUi)
            {
                var delta = mouse - prevMousePos;
                if (delta.LengthSquared() > 0.001f) { RotationStep(delta); input = true; }
                prevMousePos = mouse;
            }
        }

        float scroll = Input.MouseScrollDelta.Y;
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

    void StartPinch(in Touch a, in Touch b)
    {
        isPinching = true;
        pinchJustStarted = true;
        pinchId0 = a.FingerId;
        pinchId1 = b.FingerId;
        lastPinchDistance = Vector2.Distance(a.Position, b.Position);
    }

    static bool TryFind(int fingerId, out Touch touch)
    {
        foreach (var t in Input.Touches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    static bool TryFindDown(int fingerId, out Touch touch) =>
        TryFind(fingerId, out touch) && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Turns the orbit by a drag of (dx, dy) pixels.</summary>
    void RotationStep(Vector2 delta)
    {
        float perPixel = degreesPerScreen * (SettingsPanelTabsSingle.S.sensitivity * baseSensitivity) / Math.Max(1, Math.Min(Screen.Width, Screen.Height));
        yaw += delta.X * perPixel;
        pitch = Math.Clamp(pitch - delta.Y * perPixel, minPitch, maxPitch);
    }

    // ---------------- orbit ----------------

    void OrbitLogic(float dt)
    {
        var v = carRb?.Velocity ?? Vector3.Zero;
        float f = Math.Min(1, v.Length() / 30);
        if (!isManualControl && Time.TimeSinceStart - lastInputTime > 1 && new Vector2(v.X, v.Z).Length() > 0.1f)
        {
            float heading = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
            float diff = Mathf.DeltaAngle(yaw, heading);
            if (diff <= -180) diff += 360;
            yaw += diff * Math.Clamp(f * autoRotateSpeed * dt, 0, 1);
        }
        var dir = Orbit(pitch, yaw);
        float distance = currentZoomDistance;
        if (PhysicsQueries.SphereCast(target!.Position, 0.4f, dir, out var hit, currentZoomDistance + 1, obstacleMask))
            distance = Math.Max(minZoomDistance, hit.Distance - collisionOffset);
        isManualControl = false;
        currentOffset = Vector3.Lerp(currentOffset, dir * distance, Math.Clamp(8 * dt, 0, 1));
    }

    void Place(float dt)
    {
        var t = Transform;
        t.Position = VectorMath.SmoothDamp(t.Position, target!.Position + currentOffset, ref refVelocity, positionSmoothness * dt, maxMoveSpeed, dt);
        var look = target.Position + Vector3.UnitY * LookLift - t.Position;
        if (look.LengthSquared() > 1e-8f)
            t.Rotation = Quaternion.Slerp(t.Rotation, QuaternionMath.LookRotation(look), Math.Clamp(rotationSmoothness * dt, 0, 1));
    }

    // ---------------- hand-overs ----------------

    /// <summary>Puts the camera exactly at this pose; the orbit goes on from there.</summary>
    public void SetCameraPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        refVelocity = Vector3.Zero;
        var targetPos = target?.Position ?? Vector3.Zero;
        currentOffset = position - targetPos;
        currentZoomDistance = Math.Clamp(currentOffset.Length(), minZoomDistance, maxZoomDistance);
        var u = targetPos - position;
        yaw = u.LengthSquared() > 1e-12f ? MathF.Atan2(u.X, u.Z) * (180f / MathF.PI) : 0;
        isManualControl = false;
        lastInputTime = Time.TimeSinceStart;
    }

    /// <summary>Jumps to yaw <paramref name="angle"/> at once.</summary>
    public void SetCameraAngle(float angle)
    {
        initialYawAngle = yaw = angle;
        currentOffset = Orbit(pitch, angle) * currentZoomDistance;
        if (target == null) return;
        Transform.Position = target.Position + currentOffset;
        Transform.LookAt(target.Position);
    }
}
#pragma warning restore IDE1006
