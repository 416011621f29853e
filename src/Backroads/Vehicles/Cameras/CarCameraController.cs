/*
 * Adds two separate motions together: the player's look, read and eased in Update, and the sway,
 * worked out in FixedUpdate from the car body's velocity. FixedUpdate only stores a target
 * position and three sway angles; Update applies them to the local transform along with the look
 * angles. Start must run first, since it records the rest position that the sway is measured from
 * and finds the Rigidbody. Without a Rigidbody the look still works and the sway stays at zero.
 */
using System.Numerics;
using Backroads.Character;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.UI;

namespace Backroads.Vehicles;

/// <summary>
/// The in-car camera: a child of the car that the player turns within fixed limits by dragging (a finger, or a
/// mouse button on the desktop), that ignores fingers on or near interface elements, and that sways with the car's
/// acceleration and turning (worked out each physics step). While it is on, the driver's body is cut out so the
/// camera inside the head sees past it.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class CarCameraController : Component
{
    public float touchSensitivity = 0.5f, touchSmoothness = 5;
    /// <summary>
    /// Governs only a drag already under way; a press or touch that begins near the interface is
    /// refused whatever this says.
    /// </summary>
    public bool blockWhenOverUI = true;
    public bool enableMouseDragInEditor = true;
    public float mouseSensitivity = 0.5f;
    public int mouseButton;
    public float uiSafeMargin = 24;
    public int uiProximitySamples = 20;
    public float maxVerticalAngle = 60, maxHorizontalAngle = 90;
    public float forwardEffect = 0.1f, lateralEffect = 0.15f, verticalEffect = 0.1f;
    public float pitchEffect = 5, rollEffect = 3, yawEffect = 2;
    public float effectSmoothness = 0.2f;
    public float positionSmoothness = 5;
    public CutoutSwitcher? _cutoutSwitcher;

    // Run time.
    public float currentX, currentY, targetX, targetY;
    public Vector3 initialPosition, targetPosition, previousVelocity, smoothedVelocityDelta;
    public Rigidbody? carRigidbody;
    public Transform? velocityReference;
    public float pitchAngle, rollAngle, yawAngle;
    /// <summary>
    /// The finger that owns the look, or -1 when none does.
    /// </summary>
    public int activeFingerId = -1;
    public bool isMouseDragging;
    public Vector2 lastMousePos;

    // One list for the hit tests of every cabin camera (they run one after another on the main thread).
    static readonly List<GameObject> UiHits = new(16);

    protected override void Start()
    {
        initialPosition = targetPosition = Transform.LocalPosition;
        var euler = QuaternionMath.ToEuler(Transform.LocalRotation);
        // Brings a start angle such as 350 to -10, so that it fits the limits, which are symmetric
        // round zero.
        targetX = currentX = Normalize(euler.X);
        targetY = currentY = Normalize(euler.Y);
        carRigidbody = GetComponentInParent<Rigidbody>();
        if (carRigidbody == null) Log.Error("[CarCameraController] Не найден Rigidbody у родителя камеры! Поместите камеру внутрь объекта с Rigidbody.");
        else velocityReference = carRigidbody.Transform;
        if (Ui == null) Log.Warning("[CarCameraController] no interface event system: fingers on buttons will turn the camera too.");
    }

    /// <summary>An angle brought into −180 .. 180 (180 itself becomes −180).</summary>
    public static float Normalize(float degrees)
    {
        // The remainder keeps the sign of its left side, hence the correction below: 190 gives 10,
        // then -170; -190 gives -10, then 350, then 170.
        float x = (degrees + 180) % 360;
        if (x < 0) x += 360;
        return x - 180;
    }

    static UiSystem? Ui => Backroads.Engine.Core.World.Current.FindSubsystem<UiSystem>();

    protected override void OnEnable() => _cutoutSwitcher?.CutoutOn();
    protected override void OnDisable() => _cutoutSwitcher?.CutoutOff();

    protected override void Update()
    {
        // Only one kind of input is read per frame; switching the mouse drag off makes the desktop
        // read touches instead.
        if (Application.IsMobilePlatform || !enableMouseDragInEditor) ReadTouches();
        else ReadMouse();
        float dt = Time.DeltaTime;
        // Capped at 1 so that a long frame lands on the target rather than past it: at 5, a 0.1 s
        // frame covers half the gap.
        float look = Math.Clamp(dt * touchSmoothness, 0, 1);
        currentX += (targetX - currentX) * look;
        currentY += (targetY - currentY) * look;
        // Sway is added after the look limits and never written back to them, so it can't shift
        // where the player is looking; pitch can reach 60 + 15 degrees.
        Transform.LocalRotation = QuaternionMath.Euler(currentX + pitchAngle, currentY + yawAngle, rollAngle);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, targetPosition, Math.Clamp(dt * positionSmoothness, 0, 1));
    }

    void ReadTouches()
    {
        var touches = Input.Touches;
        if (touches.Length == 0) { activeFingerId = -1; return; }
        foreach (var t in touches)
        {
            if (activeFingerId < 0)
            {
                // Only a touch's first frame can claim the camera, so a finger that began on a
                // button and slides off it doesn't start turning.
                if (t.Phase == TouchPhase.Began && !IsNearUi(t.Position, t.FingerId, mouse: false)) activeFingerId = t.FingerId;
                continue;
            }
            if (t.FingerId != activeFingerId) continue;
            // Over the interface the finger keeps its claim but its movement is dropped, so
            // turning resumes without a jump.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) activeFingerId = -1;
            else if (!(blockWhenOverUI && IsNearUi(t.Position, t.FingerId, mouse: false))) Turn(t.DeltaPosition, touchSensitivity);
            break;
        }
    }

    void ReadMouse()
    {
        var pos = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (Input.GetMouseButtonDown(mouseButton) && !IsNearUi(pos, 0, mouse: true)) { isMouseDragging = true; lastMousePos = pos; }
        if (!isMouseDragging) return;
        if (Input.GetMouseButton(mouseButton))
        {
            // Keeps the last position current while blocked; otherwise leaving the interface would
            // apply the whole skipped distance in one turn.
            if (blockWhenOverUI && IsNearUi(pos, 0, mouse: true)) { lastMousePos = pos; return; }
            Turn(pos - lastMousePos, mouseSensitivity);
            lastMousePos = pos;
        }
        if (Input.GetMouseButtonUp(mouseButton)) isMouseDragging = false;
    }

    void Turn(Vector2 delta, float sensitivity)
    {
        // With the default 0.5, 100 pixels turn the target by 5 degrees.
        targetX = Math.Clamp(targetX - delta.Y * sensitivity * 0.1f, -maxVerticalAngle, maxVerticalAngle);
        targetY = Math.Clamp(targetY + delta.X * sensitivity * 0.1f, -maxHorizontalAngle, maxHorizontalAngle);
    }

    /// <summary>Whether a point is on an interface element or within <see cref="uiSafeMargin"/> pixels of one.</summary>
    public bool IsNearUi(Vector2 p, int fingerId, bool mouse)
    {
        var ui = Ui;
        if (ui == null) return false;
        if (ui.IsPointerOverElement(mouse ? PointerSample.MouseId : fingerId)) return true;
        ui.RaycastAll(p, UiHits);
        if (UiHits.Count > 0) return true;
        if (uiSafeMargin <= 0) return false;
        int n = RingPoints;
        // With 20 points at 24 pixels the tests lie 18 degrees, about 7.5 pixels, apart. A point
        // clear of the interface costs all of them, so a higher sample count is paid for on each
        // check.
        for (int i = 0; i < n; i++)
        {
            float a = i * 2 * MathF.PI / n;
            ui.RaycastAll(p + uiSafeMargin * new Vector2(MathF.Cos(a), MathF.Sin(a)), UiHits);
            if (UiHits.Count > 0) return true;
        }
        return false;
    }

    /// <summary>How many points of the ring round a pointer are tested.</summary>
    public int RingPoints => Math.Max(4, uiProximitySamples);

    protected override void FixedUpdate()
    {
        if (carRigidbody == null) return;
        var reference = velocityReference ?? carRigidbody.Transform;
        // Into the car's own axes, so X is sideways and Z is forward whatever its heading.
        var inverse = Quaternion.Inverse(reference.Rotation);
        var v = Vector3.Transform(carRigidbody.Velocity, inverse);
        var w = Vector3.Transform(carRigidbody.AngularVelocity, inverse);
        float s = Math.Clamp(effectSmoothness, 0, 1);
        // Follows the velocity change per physics step, not per second, so the sway's strength
        // depends on the step length. A higher effectSmoothness reacts faster: at 0.2, a steady
        // change of 0.5 gives 0.1, then 0.18.
        smoothedVelocityDelta += (v - previousVelocity - smoothedVelocityDelta) * s;
        previousVelocity = v;
        // Limits a crash's jolt: the offset can't exceed each effect's own size, 0.15 sideways by
        // default.
        float dx = Math.Clamp(smoothedVelocityDelta.X, -1, 1), dy = Math.Clamp(smoothedVelocityDelta.Y, -1, 1), dz = Math.Clamp(smoothedVelocityDelta.Z, -1, 1);
        // Subtracted so that the camera lags: speeding up moves it back.
        targetPosition = initialPosition - new Vector3(lateralEffect * dx, verticalEffect * dy, forwardEffect * dz);
        pitchAngle = Math.Clamp(pitchAngle + (-pitchEffect * dz - pitchAngle) * s, -15, 15);
        rollAngle = Math.Clamp(rollAngle + (-rollEffect * dx - rollAngle) * s, -10, 10);
        // Uses the turning rate itself, not its change, so yaw sway lasts as long as the turn: 1
        // radian per second settles at -2 degrees.
        yawAngle = Math.Clamp(yawAngle + s * (-w.Y * yawEffect - yawAngle), -15, 15);
    }
}
#pragma warning restore IDE1006
