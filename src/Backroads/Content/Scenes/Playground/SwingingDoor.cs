/*
 * Counts fixed steps and, each time Interval seconds have passed, flips the hinge's target between
 * OpenAngle and 0.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Backroads.Content.Scenes.Playground;

/// <summary>Drives the playground door open and shut through its hinge, every few seconds.</summary>
public sealed class SwingingDoor : Component
{
    float _timer;

    public ConfigurableJoint? Hinge { get; set; }
    public float OpenAngle { get; set; } = 90;
    public float Interval { get; set; } = 4;
    public bool IsOpen { get; private set; }

    protected override void FixedUpdate()
    {
        if (Hinge == null) return;
        _timer += Time.FixedDeltaTime;
        if (_timer < Interval) return;
        _timer = 0;
        IsOpen = !IsOpen;
        // Only the target changes here; the joint's drive, capped by its DriveMaxTorque, has to
        // turn the door.
        Hinge.TargetAngle = IsOpen ? OpenAngle : 0;
    }
}
