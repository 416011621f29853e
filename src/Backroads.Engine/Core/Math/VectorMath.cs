using System.Numerics;

namespace Backroads.Engine.Core;

/// <summary>Vector helpers missing from System.Numerics. Angles are in degrees.</summary>
public static class VectorMath
{
    // Below this length a vector has no usable direction.
    const float MinLength = 1e-5f;

    /// <summary>Steps current towards target by at most <paramref name="maxDistanceDelta"/>, landing exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);

    /// <summary>
    /// Critically damped spring towards target, as <see cref="Mathf.SmoothDamp(float,float,ref float,float,float,float)"/>;
    /// <paramref name="maxSpeed"/> limits the length of the whole step, not each axis.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var originalTarget = target;
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;

        // Passed the target this step: stop on it.
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>
    /// Turns a towards b along the arc between them while blending their lengths; t is clamped to 0..1.
    /// Falls back to a straight lerp when either has no direction.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        var la = a.Length();
        var lb = b.Length();
        if (la < MinLength || lb < MinLength) return Vector3.Lerp(a, b, t);

        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var length = la + (lb - la) * t;

        if (dot > 0.9995f) return SafeNormalize(Vector3.Lerp(da, db, t)) * length;

        Vector3 ortho;
        if (dot < -0.9995f)
        {
            // Opposite directions: any perpendicular works; prefer turning about the world up.
            ortho = Vector3.Cross(Vector3.UnitY, da);
            if (ortho.LengthSquared() < 1e-6f) ortho = Vector3.Cross(Vector3.UnitX, da);
            ortho = Vector3.Normalize(ortho);
        }
        else
        {
            ortho = Vector3.Normalize(db - da * dot);
        }
        var theta = MathF.Acos(dot) * t;
        return (da * MathF.Cos(theta) + ortho * MathF.Sin(theta)) * length;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    /// <summary>Removes the part of v along the plane's normal. The normal need not be unit length.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        var sq = planeNormal.LengthSquared();
        if (sq < MinLength * MinLength) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>The part of v along <paramref name="onNormal"/>; zero if that has no direction.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = onNormal.LengthSquared();
        if (sq < MinLength * MinLength) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>Unsigned angle between two vectors, 0..180; 0 if either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to) =>
        // atan2 keeps precision at tiny and near-180 angles where acos of a dot product does not.
        MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Mathf.Rad2Deg;

    /// <summary>Angle from..to, positive for a right-handed turn about <paramref name="axis"/> (+Z towards +X about +Y).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var cross = Vector3.Cross(from, to);
        return Angle(from, to) * Mathf.Sign(Vector3.Dot(axis, cross));
    }

    public static float Angle(Vector2 from, Vector2 to) =>
        MathF.Abs(MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to))) * Mathf.Rad2Deg;

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        var sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sq));
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        var sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sq));
    }

    /// <summary>Unit vector along v, or zero when v is (nearly) zero, where Vector3.Normalize would give NaN.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        var len = v.Length();
        return len > MinLength ? v / len : Vector3.Zero;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
