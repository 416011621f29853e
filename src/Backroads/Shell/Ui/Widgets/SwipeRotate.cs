/*
 * Each frame adds a steady turn about the Y axis, plus a swipe turn while a finger moves or the
 * left mouse button is held, on unscaled time so it continues at zero time scale.
 */
using System.Numerics;
using Backroads.Engine.Input;
using EngineInput = Backroads.Engine.Input.Input;

namespace Backroads.Shell.Ui;

/// <summary>A showcase spinner: turns steadily, and a horizontal swipe (or a drag with the mouse) turns it further.</summary>
public sealed class SwipeRotate : Component
{
    public float rotationSpeed = 5f;
    public float autoRotateSpeed = -20f;

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        float swipe = 0f;
        bool hasSwipe = false;
        if (EngineInput.TouchCount > 0)
        {
            var touch = EngineInput.GetTouch(0);
            // Any touch takes precedence over the mouse, and a resting finger adds nothing.
            if (touch.Phase == TouchPhase.Moved) { swipe = touch.DeltaPosition.X; hasSwipe = true; }
        }
        else if (EngineInput.GetMouseButton(0))
        {
            swipe = EngineInput.GetAxis("Mouse X");
            hasSwipe = true;
        }
        if (hasSwipe) Transform.Rotate(-Vector3.UnitY * (swipe * rotationSpeed * dt));
        Transform.Rotate(Vector3.UnitY * (autoRotateSpeed * dt));
    }
}
