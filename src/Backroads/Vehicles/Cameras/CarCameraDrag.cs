using System.Numerics;
using Backroads.Engine.Input;
using Backroads.Engine.UI;

namespace Backroads.Vehicles;

/// <summary>
/// The drag and pinch reading the orbiting car cameras share: one finger (or the left mouse button) turns, two
/// fingers pinch; touches that begin on interface elements are ignored. Idle, rotating (one camera finger) or
/// pinching (two finger ids); the mouse drags only while no finger is down. The camera says what a turn step and
/// a pinch step do to it. A value: a copied camera gets a drag state of its own.
/// </summary>
#pragma warning disable IDE1006 // the cameras show these by these names
public struct CarCameraDrag
{
    public float touchDeadZonePixels, pinchDeadZonePixels;

    // Scratch for one read; the cameras read one after another on the main thread.
    [ThreadStatic] static List<Touch>? _nonUiTouches;

    public int camFingerId;
    public Vector2 camLastPos;
    public int pinchId0, pinchId1;
    public float lastPinchDistance;
    public bool isPinching, pinchJustStarted;
    public Vector2 prevMousePos;
    public bool mouseDragging;

    public CarCameraDrag()
    {
        touchDeadZonePixels = 6;
        pinchDeadZonePixels = 1.5f;
        camFingerId = pinchId0 = pinchId1 = -1;
    }

    /// <summary>Reads this frame's touches and mouse; true when anything turned or zoomed.</summary>
    public bool Read<T>(T camera) where T : ICarCameraDragTarget
    {
        bool input = false;
        var nonUiTouches = _nonUiTouches ??= new List<Touch>(4);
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
                    camera.PinchStep(d - lastPinchDistance);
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
                        if (delta.LengthSquared() > touchDeadZonePixels * touchDeadZonePixels) { camera.RotationStep(delta); input = true; }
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
                if (delta.LengthSquared() > 0.001f) { camera.RotationStep(delta); input = true; }
                prevMousePos = mouse;
            }
        }
        return input;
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

    /// <summary>Degrees per pixel of drag: <paramref name="degreesPerScreen"/> at the given sensitivity over the screen's short side.</summary>
    public static float DegreesPerPixel(float degreesPerScreen, float sensitivity) =>
        degreesPerScreen * sensitivity / Math.Max(1, Math.Min(Screen.Width, Screen.Height));
}
#pragma warning restore IDE1006

/// <summary>What a car camera does with a drag of (dx, dy) pixels and with a pinch that widened by so many pixels.</summary>
public interface ICarCameraDragTarget
{
    void RotationStep(Vector2 delta);
    void PinchStep(float widening);
}
