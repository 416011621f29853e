using System.Numerics;
using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>A grip on the wheel's rim the hand takes while the steering angle lies in [minAngle, maxAngle].</summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public struct HandTargetData
{
    public float minAngle, maxAngle;
    public Transform? target;
}

/// <summary>An elbow hint moved toward its target while the steering angle lies in [minAngle, maxAngle].</summary>
public struct HintTargetData
{
    public float minAngle, maxAngle;
    public Transform? target, hintObject;
}

/// <summary>
/// Puts the driver's hand targets (which the hand IK reaches for) and elbow hints on the steering wheel's rim by the
/// steering angle: each hand takes the first grip whose angle range holds the angle, at the rim's radius from the
/// wheel's centre. Fast steering slows the hands to half speed, so they trail the wheel a little.
/// </summary>
public sealed class SteeringWheelControl : Component
{
    public VehicleController? vehicleController;
    public Transform? steeringWheel;
    public float gizmoRadius = 0.5f;
    public Vector3 gizmoRotation;
    public float baseLerpSpeed = 5, rotSpeed = 5, maxSteeringSpeed = 1;
    public Transform? leftHand, rightHand;
    public HandTargetData[] leftHandTargets = Array.Empty<HandTargetData>();
    public HandTargetData[] rightHandTargets = Array.Empty<HandTargetData>();
    public HintTargetData[] hintTargets = Array.Empty<HintTargetData>();
    public float previousAngle;

    protected override void FixedUpdate()
    {
        if (vehicleController == null || steeringWheel == null)
        {
            Log.Warning("Vehicle Controller or Steering Wheel Transform is not assigned.");
            return;
        }
        float dt = Time.DeltaTime;
        float a = vehicleController.Steering.Angle;
        float fast = dt > 0 && maxSteeringSpeed > 0 ? Math.Clamp(MathF.Abs(a - previousAngle) / dt / maxSteeringSpeed, 0, 1) : 0;
        float handSpeed = baseLerpSpeed + (baseLerpSpeed * 0.5f - baseLerpSpeed) * fast;
        PlaceHand(leftHand, leftHandTargets, a, handSpeed, dt);
        PlaceHand(rightHand, rightHandTargets, a, handSpeed, dt);
        foreach (var h in hintTargets)
        {
            if (!InRange(a, h.minAngle, h.maxAngle)) continue;
            if (h.hintObject != null && h.target != null)
                h.hintObject.Position = Vector3.Lerp(h.hintObject.Position, OnRim(h.target), Math.Clamp(dt * baseLerpSpeed, 0, 1));
            break;
        }
        previousAngle = a;
    }

    void PlaceHand(Transform? hand, HandTargetData[] grips, float angle, float speed, float dt)
    {
        if (hand == null) return;
        foreach (var g in grips)
        {
            if (!InRange(angle, g.minAngle, g.maxAngle)) continue;
            if (g.target == null) return;
            hand.Position = Vector3.Lerp(hand.Position, OnRim(g.target), Math.Clamp(dt * speed, 0, 1));
            hand.Rotation = Quaternion.Slerp(hand.Rotation, g.target.Rotation, Math.Clamp(rotSpeed * dt, 0, 1));
            return;
        }
    }

    /// <summary>The point on the rim in the direction of <paramref name="target"/> from the wheel's centre.</summary>
    Vector3 OnRim(Transform target)
    {
        var centre = steeringWheel!.Position;
        var d = target.Position - centre;
        var dir = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        return centre + dir * gizmoRadius;
    }

    /// <summary>An angle brought into −180 .. 180.</summary>
    public static float Wrap(float a)
    {
        while (a > 180) a -= 360;
        while (a < -180) a += 360;
        return a;
    }

    /// <summary>Whether the range holds the angle, bounds included; a range whose minimum exceeds its maximum wraps through ±180.</summary>
    public static bool InRange(float angle, float min, float max)
    {
        float a = Wrap(angle), lo = Wrap(min), hi = Wrap(max);
        return lo <= hi ? a >= lo && a <= hi : a >= lo || a <= hi;
    }
}
#pragma warning restore IDE1006
