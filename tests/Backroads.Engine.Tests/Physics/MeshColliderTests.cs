/*
 * Checks mesh colliders against a height formula: Hills gives the expected height and Terrain
 * builds its mesh from the same formula, so a ray hit or a walker's feet can be compared with a
 * number worked out in the test. Each test makes its host before its objects and steps it before
 * asking for results. The last test covers a mesh collider on an object that has a rigid body.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

public class MeshColliderTests
{
    static float Hills(float x, float z) => 1.5f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f);

    static GameObject Terrain()
    {
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-20, 0, -20);
        // The object sits at -20, so the formula takes x - 20 and z - 20 to give world heights:
        // mesh point (20, 20) lies at world (0, 0) and gets Hills(0, 0).
        var mesh = MeshPrimitives.Terrain((x, z) => Hills(x - 20, z - 20), 40, 40, 40, 40);
        go.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        return go;
    }

    [Fact]
    public void Rays_meet_the_surface_where_the_mesh_is()
    {
        using var host = new HeadlessHost();
        var terrain = Terrain();
        host.Step();
        foreach (var (x, z) in new[] { (0.3f, 0.6f), (3.2f, -4.45f), (-7.7f, 6.1f) })
        {
            Assert.True(Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, out var hit, 50));
            Assert.Same(terrain.GetComponent<MeshCollider>(), hit.Collider);
            Assert.Equal(Hills(x, z), hit.Point.Y, 1); // within a cell's flattening of the curve (off the grid lines: a ray exactly along a shared edge may slip through)
        }
    }

    [Fact]
    public void A_character_walks_over_the_hills_and_stays_on_them()
    {
        using var host = new HeadlessHost();
        Terrain();
        var go = new GameObject("Walker");
        go.Transform.Position = new Vector3(-10, Hills(-10, 0) + 1.2f, 0);
        var cc = go.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.35f; });
        host.Step();
        for (int i = 0; i < 300; i++)
        {
            // Each call asks for 3/60 = 0.05 m forward, so 300 calls ask for 15 m, from -10 to 5.
            // The downward part keeps the walker on slopes that fall away.
            cc.Move(new Vector3(3, -4, 0) * (1f / 60));
            host.Step();
        }
        var p = go.Transform.Position;
        Assert.True(p.X > 1, $"walked to {p}");
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Bottom.Y, Hills(p.X, p.Z) - 0.15f, Hills(p.X, p.Z) + 0.15f);
    }

    [Fact]
    public void A_mesh_collider_under_a_rigid_body_is_refused_with_a_warning()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Bad");
        go.AddComponent<Rigidbody>();
        go.AddComponent<MeshCollider>(c => c.Mesh = MeshPrimitives.Plane(2, 2));
        host.Step();
        Assert.True(host.Log.Count(LogLevel.Warning, "MeshCollider") >= 1);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
