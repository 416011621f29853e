using System.Numerics;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Vehicles;

/// <summary>
/// A follow camera that trails the car at a set distance and height with damped turning and height, widens its
/// view with speed, and lets the player nudge its angle by dragging. The nudge is kept as an offset from the
/// car's heading (so the next physics step does not wipe it) and eases back to zero after
/// <see cref="resetDuration"/> seconds without input: left alone, the camera returns behind the car rather than
/// turning to face the world's north.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class CarCameraScript : Component
{
    public Transform? car;
    public float distance = 6.4f, height = 1.4f;
    public float rotationDamping = 3, heightDamping = 2;
    public float zoomRatio = 0.5f, defaultFOV = 60;
    /// <summary>Only y is used: the wanted angle about the vertical, degrees (the car's heading plus the nudge).</summary>
    public Vector3 rotationVector;
    public float rotationSpeed = 0.5f, resetDuration = 5, lastInputTime;
    /// <summary>The player's nudge, degrees from the car's heading.</summary>
    public float dragOffset;

    // Run time.
    public float heading, currentAngle, currentHeight;
    Rigidbody? _body;
    Camera? _camera;
    bool _placed;

    protected override void Start()
    {
        lastInputTime = Time.TimeSinceStart;
        _body = car?.GetComponent<Rigidbody>();
        _camera = GetComponent<Camera>();
        if (car != null) heading = HeadingOf(car);
    }

    static float HeadingOf(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * (180f / MathF.PI);

    protected override void LateUpdate()
    {
        if (car == null) return;
        float now = Time.TimeSinceStart, dt = Time.DeltaTime;
        var touches = Input.Touches;
        if (touches.Length == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            dragOffset += touches[0].DeltaPosition.X * rotationSpeed;
            lastInputTime = now;
        }
        if (Input.GetMouseButton(0))
        {
            dragOffset += Input.GetAxis("Mouse X") * rotationSpeed;
            lastInputTime = now;
        }
        dragOffset %= 360;
        if (now - lastInputTime > resetDuration) dragOffset = 0;
        rotationVector.Y = (heading + dragOffset) % 360;

        if (!_placed)
        {
            currentAngle = rotationVector.Y;
            currentHeight = car.Position.Y + height;
            _placed = true;
        }
        else
        {
            currentAngle = Mathf.LerpAngle(currentAngle, rotationVector.Y, rotationDamping * dt);
            currentHeight += (car.Position.Y + height - currentHeight) * Math.Clamp(heightDamping * dt, 0, 1);
        }
        var back = Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0, currentAngle, 0)) * distance;
        var position = car.Position - back;
        position.Y = currentHeight;
        Transform.Position = position;
        Transform.LookAt(car.Position);
    }

    protected override void FixedUpdate()
    {
        if (car == null || _body == null) return;
        float forwardSpeed = Vector3.Dot(_body.Velocity, car.Forward);
        heading = HeadingOf(car) + (forwardSpeed < -0.1f ? 180 : 0);
        if (_camera != null) _camera.FieldOfView = defaultFOV + _body.Velocity.Length() * zoomRatio * Time.DeltaTime;
    }
}
#pragma warning restore IDE1006
