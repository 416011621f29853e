using System.Numerics;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>The shared look smoothing: yaw for the body, pitch for the camera pivot.</summary>
public static class RotateHelper
{
    /// <summary>Toward yaw = look + offset, keeping pitch and roll; speed 0 snaps.</summary>
    public static Quaternion SmoothRotateHorizontal(Quaternion current, float smoothSpeed, float lookAngle, float offset)
    {
        var e = QuaternionMath.ToEuler(current);
        return Smooth(current, QuaternionMath.Euler(e.X, lookAngle + offset, e.Z), smoothSpeed);
    }

    /// <summary>Toward pitch = look + offset with yaw 0, keeping the roll; speed 0 snaps.</summary>
    public static Quaternion SmoothRotateVertical(Quaternion current, float smoothSpeed, float lookAngle, float offset)
    {
        var e = QuaternionMath.ToEuler(current);
        return Smooth(current, QuaternionMath.Euler(lookAngle + offset, 0, e.Z), smoothSpeed);
    }

    static Quaternion Smooth(Quaternion current, Quaternion target, float speed)
        => speed > 0 ? QuaternionMath.Slerp(current, target, Mathf.Clamp01(Time.DeltaTime * speed)) : target;
}
