using System.Numerics;

namespace Backroads.Engine.Core;

/// <summary>
/// Rotation helpers. Angles are in degrees. Euler angles turn about Z, then X, then Y, so a camera's
/// (pitch, yaw, roll) reads naturally: positive X looks down, positive Y turns right.
/// With System.Numerics, <c>a * b</c> rotates by b first and then by a.
/// </summary>
public static class QuaternionMath
{
    /// <summary>Rotation about Z by z, then X by x, then Y by y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles of q, each in 0..360, such that <see cref="Euler(Vector3)"/> gives q back.
    /// X comes out in 0..90 or 270..360. Looking straight up or down, Z is 0 and Y carries the whole turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-12) return Vector3.Zero;
        x /= n; y /= n; z /= n; w /= n;

        // Rotation matrix entries (column j is where axis j ends up) that the angles come from.
        var m00 = 1 - 2 * (y * y + z * z);
        var m02 = 2 * (x * z + w * y);
        var m10 = 2 * (x * y + w * z);
        var m11 = 1 - 2 * (x * x + z * z);
        var m12 = 2 * (y * z - w * x);
        var m20 = 2 * (x * z - w * y);
        var m22 = 1 - 2 * (x * x + y * y);

        // cos(pitch) from two entries rather than asin of one: asin loses precision near ±90.
        var cosPitch = Math.Sqrt(m10 * m10 + m11 * m11);
        double pitch, yaw, roll;
        // Float noise in q puts about 3e-7 into these entries; stay well clear of it.
        if (cosPitch > 1e-5)
        {
            pitch = Math.Atan2(-m12, cosPitch);
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: yaw and roll turn about the same axis; give it all to yaw.
            pitch = m12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            yaw = Math.Atan2(-m20, m00);
            roll = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360(pitch * toDeg), Wrap360(yaw * toDeg), Wrap360(roll * toDeg));
    }

    static float Wrap360(double degrees)
    {
        var r = degrees % 360.0;
        if (r < 0) r += 360.0;
        var f = (float)r;
        // Rounding to float can land on 360 itself; also drop negative zero.
        return f >= 360f || f == 0f ? 0f : f;
    }

    /// <summary>Rotation by <paramref name="degrees"/> about axis (right-handed); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var a = VectorMath.SafeNormalize(axis);
        if (a == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(a, degrees * Mathf.Deg2Rad);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Rotation whose +Z points along forward and whose +Y is as close to up as it can be.
    /// When forward is parallel to up, it is the smallest turn from identity that points +Z along forward.
    /// A zero forward gives identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = VectorMath.SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) return FromToRotation(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    // Quaternion of the rotation taking X, Y, Z to the given orthonormal right, up and forward.
    static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        double m00 = r.X, m10 = r.Y, m20 = r.Z;
        double m01 = u.X, m11 = u.Y, m21 = u.Z;
        double m02 = f.X, m12 = f.Y, m22 = f.Z;
        double x, y, z, w;
        var trace = m00 + m11 + m22;
        // Divide by the biggest of the four candidates to stay accurate.
        if (trace > 0)
        {
            var s = Math.Sqrt(trace + 1) * 2;
            w = s / 4; x = (m21 - m12) / s; y = (m02 - m20) / s; z = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = Math.Sqrt(1 + m00 - m11 - m22) * 2;
            w = (m21 - m12) / s; x = s / 4; y = (m01 + m10) / s; z = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            var s = Math.Sqrt(1 + m11 - m00 - m22) * 2;
            w = (m02 - m20) / s; x = (m01 + m10) / s; y = s / 4; z = (m12 + m21) / s;
        }
        else
        {
            var s = Math.Sqrt(1 + m22 - m00 - m11) * 2;
            w = (m10 - m01) / s; x = (m02 + m20) / s; y = (m12 + m21) / s; z = s / 4;
        }
        return Quaternion.Normalize(new Quaternion((float)x, (float)y, (float)z, (float)w));
    }

    /// <summary>
    /// Shortest rotation turning direction from into direction to. For opposite directions it turns
    /// about the world up when it can (so a flipped forward stays upright). Zero vectors give identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = VectorMath.SafeNormalize(from);
        var b = VectorMath.SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        var d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            var axis = Vector3.UnitY - a * a.Y;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX - a * a.X;
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        // Half-way quaternion: (a x b, 1 + a.b) normalised is the rotation by the angle between them.
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Angle in degrees (0..180) of the turn from a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var r = Quaternion.Normalize(Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b));
        var v = new Vector3(r.X, r.Y, r.Z).Length();
        return 2f * MathF.Atan2(v, MathF.Abs(r.W)) * Mathf.Rad2Deg;
    }

    /// <summary>Turns from towards to by at most <paramref name="maxDegreesDelta"/>; a negative step does not move.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        return Slerp(from, to, maxDegreesDelta / angle);
    }

    /// <summary>Spherical interpolation the short way round; t is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        var dot = Quaternion.Dot(a, b);
        // q and -q are the same rotation; flip so we take the shorter arc.
        if (dot < 0f) { b = -b; dot = -dot; }
        float wa, wb;
        if (dot > 0.9995f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var theta = MathF.Acos(dot);
            var sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Quaternion.Normalize(new Quaternion(
            wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
}
