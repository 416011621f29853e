using System.Numerics;

namespace Backroads.Engine.Rendering;

/// <summary>
/// View and projection maths. Our world is numerically left-handed (Y up, +Z forward, +X right) while OpenGL and
/// raylib are right-handed. Rather than convert every position, the projection carries the mirror: geometry keeps
/// our world coordinates and +X lands on the right of the screen. It equals mirroring X and then using raylib's own
/// right-handed look-at and perspective (the tests check this). Our meshes wind clockwise seen from the front, the
/// left-handed habit, so their front faces reach the screen clockwise where OpenGL expects counter-clockwise; the
/// renderer therefore culls OpenGL's front faces. All matrices here use System.Numerics' row-vector convention
/// (v * M); raylib's matrices are the transpose (see <see cref="ToRaylib"/>).
/// </summary>
public static class CameraMath
{
    /// <summary>World to camera space, where the camera looks down +Z with +X right and +Y up.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>
    /// Camera space (+Z forward) to OpenGL clip space (depth -1 at <paramref name="near"/>, +1 at <paramref name="far"/>).
    /// OpenGL's eye space looks down -Z, so z is mirrored here; this is the handedness change.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var fov = Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * (MathF.PI / 180f);
        if (!(aspect > 0)) aspect = 1f;
        if (!(near > 0)) near = 0.01f;
        if (!(far > near)) far = near + 1f;
        var f = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>An orthographic projection of <paramref name="size"/> half-height, camera space to clip space.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        if (!(aspect > 0)) aspect = 1f;
        if (!(far > near)) far = near + 1f;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>A System.Numerics matrix in raylib's layout (raylib's Matrix is the transpose).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A raylib matrix back in System.Numerics' convention.</summary>
    public static Matrix4x4 FromRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A world point through view and projection to normalised device coordinates (x right, y up, z depth -1..1).</summary>
    public static Vector3 WorldToNdc(Vector3 world, in Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return c.W != 0 ? new Vector3(c.X, c.Y, c.Z) / c.W : new Vector3(c.X, c.Y, c.Z);
    }
}

/// <summary>The six planes of a view volume, for culling spheres.</summary>
public struct Frustum
{
    Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes from a row-vector view-projection (Gribb and Hartmann), normalised.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the rows of the usual column-vector form.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Norm(c4 + c1),
            _right = Norm(c4 - c1),
            _bottom = Norm(c4 + c2),
            _top = Norm(c4 - c2),
            _near = Norm(c4 + c3),
            _far = Norm(c4 - c3),
        };
    }

    static Vector4 Norm(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>
    /// Where a box is: 0 outside (wholly behind one plane), 2 wholly inside (in front of every plane), 1 in between.
    /// Conservative like the sphere test: a box near a corner may be reported in between when it is outside.
    /// </summary>
    public readonly int Classify(Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        int result = 2;
        if (!Plane(_left, centre, half, ref result) || !Plane(_right, centre, half, ref result) || !Plane(_bottom, centre, half, ref result) ||
            !Plane(_top, centre, half, ref result) || !Plane(_near, centre, half, ref result) || !Plane(_far, centre, half, ref result)) return 0;
        return result;
    }

    static bool Plane(Vector4 p, Vector3 centre, Vector3 half, ref int result)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        var d = Vector3.Dot(n, centre) + p.W;
        var reach = Vector3.Dot(Vector3.Abs(n), half);
        // Written so a NaN plane (a degenerate camera) rejects, as the sphere test does.
        if (!(d >= -reach)) return false;
        if (!(d >= reach)) result = 1;
        return true;
    }

    public readonly bool Intersects(Vector3 c, float r)
    {
        var p = new Vector4(c, 1f);
        return Vector4.Dot(_left, p) >= -r && Vector4.Dot(_right, p) >= -r && Vector4.Dot(_bottom, p) >= -r &&
               Vector4.Dot(_top, p) >= -r && Vector4.Dot(_near, p) >= -r && Vector4.Dot(_far, p) >= -r;
    }
}
