/*
 * Checks the engine's camera maths against raymath and against points whose place on screen is
 * known beforehand. It covers the conversion between the System.Numerics and raylib matrix
 * layouts, the view and perspective pair, the camera component's trip from world to pixels and
 * back, and the frustum test. Matrices compose with the first step on the left, so view *
 * projection applies the view first. The conventions pinned here are +X right, +Y up, +Z forward
 * and a depth of -1 to 1 after the divide.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using RL = Raylib_cs;

namespace Backroads.Engine.Tests.Rendering;

// raymath is plain maths in the native library: calling it needs no window.
public class CameraMathTests
{
    /// <summary>
    /// Compares element by element so that a failure names its row and column. A NaN fails too,
    /// because no comparison with NaN is true.
    /// </summary>
    static void Near(Matrix4x4 expected, Matrix4x4 actual, float eps = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < eps, $"[{r},{c}] expected {expected[r, c]} got {actual[r, c]}\n{expected}\n{actual}");
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected} got {actual}");

    [Fact]
    public void Conversion_to_raylib_matches_raymath()
    {
        // Numerics keeps a translation in M41, M42, M43 and raylib's layout has it in M14, M24,
        // M34, so three different numbers expose a missing transpose. The scale below is diagonal
        // and would pass either way.
        var t = Matrix4x4.CreateTranslation(1, 2, 3);
        Near(RL.Raymath.MatrixTranslate(1, 2, 3), CameraMath.ToRaylib(t));
        var s = Matrix4x4.CreateScale(2, 3, 4);
        Near(RL.Raymath.MatrixScale(2, 3, 4), CameraMath.ToRaylib(s));

        // Composition order: System.Numerics a * b (a first) is raymath MatrixMultiply(a, b).
        var a = Matrix4x4.CreateFromQuaternion(QuaternionMath.Euler(20, 40, 10)) * Matrix4x4.CreateTranslation(5, -1, 2);
        // Both operands mix a rotation with a translation, which do not commute, so a swapped
        // multiplication order cannot pass.
        var b = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, 3, 0);
        Near(CameraMath.ToRaylib(a * b), RL.Raymath.MatrixMultiply(CameraMath.ToRaylib(a), CameraMath.ToRaylib(b)));

        var p = new Vector3(0.3f, -2f, 7f);
        Near(Vector3.Transform(p, a), RL.Raymath.Vector3Transform(p, CameraMath.ToRaylib(a)));
        Near(a, CameraMath.FromRaylib(CameraMath.ToRaylib(a)), 1e-6f);
    }

    [Fact]
    public void Projection_puts_plus_x_on_the_right_and_plus_y_up()
    {
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        var vp = view * CameraMath.Perspective(60f, 16f / 9f, 0.3f, 100f);
        Assert.True(CameraMath.WorldToNdc(new Vector3(1, 0, 10), vp).X > 0);
        Assert.True(CameraMath.WorldToNdc(new Vector3(-1, 0, 10), vp).X < 0);
        Assert.True(CameraMath.WorldToNdc(new Vector3(0, 1, 10), vp).Y > 0);
        // The near distance must land on -1 and the far distance on 1, the depth range OpenGL
        // clips to.
        Assert.Equal(-1f, CameraMath.WorldToNdc(new Vector3(0, 0, 0.3f), vp).Z, 4);
        Assert.Equal(1f, CameraMath.WorldToNdc(new Vector3(0, 0, 100f), vp).Z, 3);
        // A point behind the camera has negative w: it is clipped, never drawn mirrored in front.
        Assert.True(Vector4.Transform(new Vector4(0, 0, -5, 1), vp).W < 0);
        // A triangle facing the camera (outward by our Cross(b - a, c - a) rule) lands clockwise on screen,
        // where OpenGL calls counter-clockwise the front: that is why the renderer culls GL's front faces.
        var a = CameraMath.WorldToNdc(new Vector3(0, 0, 5), vp);
        var b = CameraMath.WorldToNdc(new Vector3(0, 1, 5), vp);
        var c = CameraMath.WorldToNdc(new Vector3(1, 0, 5), vp);
        Assert.True(Vector3.Cross(new Vector3(0, 1, 0), new Vector3(1, 0, 0)).Z < 0); // faces -Z, toward the camera
        // With a at the centre, b at about (0, 0.35) and c at about (0.19, 0), this is 0 * 0 -
        // 0.19 * 0.35, roughly -0.07: negative means clockwise with Y up.
        var signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        Assert.True(signedArea < 0);
    }

    [Fact]
    public void Our_camera_equals_raylibs_camera_in_an_x_mirrored_world()
    {
        var pos = new Vector3(3, 4, -8);
        var rot = QuaternionMath.Euler(15, 30, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var ours = CameraMath.View(pos, rot) * CameraMath.Perspective(50f, 1.5f, 0.5f, 200f);

        // Negating X changes handedness, so eye, target, up vector and test points must all go
        // through M for the two cameras to agree.
        static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);
        var rlView = RL.Raymath.MatrixLookAt(M(pos), M(pos + fwd), M(up));
        // raymath takes the vertical angle in radians, while CameraMath.Perspective takes degrees.
        var rlProj = RL.Raymath.MatrixPerspective(50.0 * Math.PI / 180.0, 1.5, 0.5, 200.0);
        var rlVp = RL.Raymath.MatrixMultiply(rlView, rlProj);
        foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 10), new Vector3(7, -1, 30) })
        {
            // Compared in clip space, before the divide by w, so a wrong w cannot hide behind a
            // matching ratio.
            var c = Vector4.Transform(new Vector4(p, 1), ours);
            var r = Vector4.Transform(new Vector4(M(p), 1), CameraMath.FromRaylib(rlVp));
            Assert.True(Vector4.Distance(r, c) < 1e-3f, $"{p}: raylib {r}, ours {c}");
        }
    }

    [Fact]
    public void Camera_component_looks_along_its_forward_and_projects_to_pixels()
    {
        using var host = new Hosting.HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // Turned 90 degrees right: looking down +X, so its right hand points to -Z.
        go.Transform.Position = new Vector3(0, 2, 0);
        go.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);

        var ahead = cam.WorldToScreenPoint(new Vector3(10, 2, 0));
        Assert.Equal(Screen.Width / 2f, ahead.X, 2);
        Assert.Equal(Screen.Height / 2f, ahead.Y, 2);
        // Z is the distance along the view direction in world units, not a depth-buffer value.
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 2, -3)).X > Screen.Width / 2f);
        // Pixel Y grows downwards, so a point above the axis has the smaller Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 5, 0)).Y < Screen.Height / 2f);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Near(Vector3.UnitX, dir, 1e-3f);
        Assert.Equal(2f, origin.Y, 3);
        var corner = cam.ScreenPointToRay(new Vector2(Screen.Width, 0)).direction;
        Assert.True(corner.Z < 0 && corner.Y > 0); // top right is up and toward the camera's right
    }

    [Fact]
    public void Frustum_culls_spheres_outside_the_view()
    {
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60f, 1f, 0.3f, 100f);
        var f = Frustum.FromViewProjection(vp);
        Assert.True(f.Intersects(new Vector3(0, 0, 10), 0.5f));
        Assert.False(f.Intersects(new Vector3(0, 0, -10), 0.5f));
        Assert.False(f.Intersects(new Vector3(0, 0, 150), 1f));
        // At depth 10 a 60 degree square view reaches 10 * tan 30, about 5.8, to the side, so a
        // sphere of radius 1 at x = 30 is well out.
        Assert.False(f.Intersects(new Vector3(30, 0, 10), 1f));
        Assert.True(f.Intersects(new Vector3(0, 0, -1), 2f)); // straddles the near plane
    }
}
