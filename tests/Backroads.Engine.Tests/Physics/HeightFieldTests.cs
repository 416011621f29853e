using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

/// <summary>
/// The terrain collider against the triangle mesh of the same grid (what it replaced): the same scene is run once
/// on each and what bodies, rays, sweeps and the character meet must agree.
/// </summary>
public class HeightFieldTests
{
    const float Half = 24, Cell = 2;

    /// <summary>Hills and a ridge, with cells coarse enough that shapes sit across several triangles and seams.</summary>
    static float Hills(float x, float z) => 0.08f * x - 0.05f * z + 1.2f * MathF.Sin(x / 6f) * MathF.Cos(z / 7f) + 3f;

    /// <summary>The ground as a height field, or as a mesh collider of the drawn grid, its corner at (-Half, -Half).</summary>
    static Collider Ground(bool heightField, Func<float, float, float> height)
    {
        var go = new GameObject("Ground");
        if (heightField)
            return go.AddComponent<TerrainCollider>(t => t.Build(height, new Vector2(-Half), new Vector2(2 * Half), Cell));
        go.Transform.Position = new Vector3(-Half, 0, -Half);
        int cells = (int)(2 * Half / Cell);
        var mesh = MeshPrimitives.Terrain((x, z) => height(x - Half, z - Half), 2 * Half, 2 * Half, cells, cells);
        return go.AddComponent<MeshCollider>(m => m.SharedMesh = mesh);
    }

    static (Vector3 Position, Quaternion Rotation)[] DropAndSettle(bool heightField)
    {
        using var host = new HeadlessHost();
        Ground(heightField, Hills);
        var bodies = new List<GameObject>
        {
            // On a cell's middle, across its diagonal, on a vertex, on a crest, tumbling in turned.
            P.Box("Crate", new Vector3(3, Hills(3, 3) + 1.5f, 3), Vector3.One, dynamic: true),
            P.Box("Plank", new Vector3(-6, Hills(-6, 4) + 1.5f, 4), new Vector3(3, 0.3f, 0.8f), dynamic: true, rot: Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f)),
            P.Ball("Ball", new Vector3(-10, Hills(-10, -10) + 1.2f, -10), 0.4f),
            P.Box("OnVertex", new Vector3(8, Hills(8, -8) + 1, -8), new Vector3(0.6f, 0.6f, 0.6f), dynamic: true),
        };
        var capsule = new GameObject("Capsule");
        capsule.Transform.Position = new Vector3(12, Hills(12, 12) + 2, 12);
        capsule.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        capsule.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; });
        capsule.AddComponent<Rigidbody>();
        bodies.Add(capsule);
        host.StepSeconds(4);
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();
    }

    /// <summary>The grid's own surface at (x, z): each cell's two triangles, split along the diagonal from (i+1, j) to (i, j+1).</summary>
    static float GridHeight(float x, float z)
    {
        float fx = (x + Half) / Cell, fz = (z + Half) / Cell;
        int i = (int)MathF.Floor(fx), j = (int)MathF.Floor(fz);
        float u = fx - i, v = fz - j;
        static float X(int k) => -Half + k * Cell;
        float a = Hills(X(i), X(j)), b = Hills(X(i + 1), X(j)), c = Hills(X(i), X(j + 1)), d = Hills(X(i + 1), X(j + 1));
        return u + v <= 1 ? a + u * (b - a) + v * (c - a) : d + (1 - u) * (c - d) + (1 - v) * (b - d);
    }

    [Fact]
    public void Bodies_come_to_rest_where_they_rest_on_the_mesh_of_the_same_grid()
    {
        var mesh = DropAndSettle(heightField: false);
        var field = DropAndSettle(heightField: true);
        for (int i = 0; i < mesh.Length; i++)
        {
            var (pm, rm) = mesh[i];
            var (pf, rf) = field[i];
            // Where they come to rest after sliding differs a little run to run (the ball and the capsule, rolling
            // downhill for metres, more); how high they rest and how they lie must not.
            bool rolls = i is 2 or 4;
            if (!rolls) Assert.True(Vector2.Distance(new Vector2(pm.X, pm.Z), new Vector2(pf.X, pf.Z)) < 0.15f, $"body {i}: on the mesh at {pm}, on the height field at {pf}");
            float hm = pm.Y - GridHeight(pm.X, pm.Z), hf = pf.Y - GridHeight(pf.X, pf.Z);
            Assert.True(Math.Abs(hm - hf) < 0.01f, $"body {i}: {hm} above the mesh, {hf} above the height field");
            var um = Vector3.Transform(Vector3.UnitY, rm); var uf = Vector3.Transform(Vector3.UnitY, rf);
            var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(um, uf), -1, 1)) * 180 / MathF.PI;
            if (i != 2) Assert.True(tilt < 2, $"body {i} lies {tilt} degrees apart");
            // It fell onto the ground, not through it.
            Assert.InRange(hf, 0.1f, 0.9f);
        }
    }

    static (bool Hit, float Distance, Vector3 Normal)[] Rays(bool heightField, IReadOnlyList<(Vector3 Origin, Vector3 Dir)> rays, Func<Vector3, Vector3, (bool, float, Vector3)> cast)
    {
        using var host = new HeadlessHost();
        Ground(heightField, Hills);
        host.Step();
        return rays.Select(r => cast(r.Origin, r.Dir)).ToArray();
    }

    static List<(Vector3, Vector3)> RayTable()
    {
        var rays = new List<(Vector3, Vector3)>();
        // Straight down onto vertices, cell edges and diagonals, where a ray meets the seams of several triangles.
        foreach (var (x, z) in new[] { (0f, 0f), (2f, 4f), (-6f, -6f), (1f, 2f), (3f, 1f), (-5f, 3f), (-24f, -24f), (24f, 24f), (-24f, 10f), (10.5f, -7.5f) })
            rays.Add((new Vector3(x, 30, z), -Vector3.UnitY));
        // Slanting down along a row of cell edges, along a diagonal line, and across at random.
        rays.Add((new Vector3(-20, 12, 4), Vector3.Normalize(new Vector3(1, -0.3f, 0))));
        rays.Add((new Vector3(-20, 12, -20), Vector3.Normalize(new Vector3(1, -0.35f, 1))));
        rays.Add((new Vector3(6, 14, -22), Vector3.Normalize(new Vector3(0, -0.4f, 1))));
        var rand = new System.Random(3);
        for (int i = 0; i < 60; i++)
        {
            var o = new Vector3((float)rand.NextDouble() * 60 - 30, (float)rand.NextDouble() * 12 + 4, (float)rand.NextDouble() * 60 - 30);
            var d = Vector3.Normalize(new Vector3((float)rand.NextDouble() * 2 - 1, -(float)rand.NextDouble() - 0.05f, (float)rand.NextDouble() * 2 - 1));
            rays.Add((o, d));
        }
        // From below the ground upward, and level above it: both pass, on either ground.
        rays.Add((new Vector3(1, -5, 1), Vector3.UnitY));
        rays.Add((new Vector3(-30, 20, 0), Vector3.UnitX));
        return rays;
    }

    [Fact]
    public void Rays_meet_it_where_they_meet_the_mesh_and_none_slips_through_a_seam()
    {
        var table = RayTable();
        (bool, float, Vector3) World(Vector3 o, Vector3 d) => Physics.Raycast(o, d, out var h, 100) ? (true, h.Distance, h.Normal) : (false, 0, Vector3.Zero);
        (bool, float, Vector3) Own(Vector3 o, Vector3 d)
        {
            var ground = EngineObject.FindObjectOfType<Collider>()!;
            return ground.Raycast(o, d, out var h, 100) ? (true, h.Distance, h.Normal) : (false, 0, Vector3.Zero);
        }
        (bool, float, Vector3) All(Vector3 o, Vector3 d)
        {
            var hits = Physics.RaycastAll(o, d, 100);
            return hits.Length == 1 ? (true, hits[0].Distance, hits[0].Normal) : (false, hits.Length, Vector3.Zero);
        }
        foreach (var cast in new Func<Vector3, Vector3, (bool, float, Vector3)>[] { World, Own, All })
        {
            var mesh = Rays(false, table, cast);
            var field = Rays(true, table, cast);
            for (int i = 0; i < table.Count; i++)
            {
                Assert.True(mesh[i].Hit == field[i].Hit, $"{cast.Method.Name} ray {i} {table[i]}: mesh {mesh[i].Hit}, height field {field[i].Hit}");
                if (!mesh[i].Hit) continue;
                Assert.True(Math.Abs(mesh[i].Distance - field[i].Distance) < 1e-3f, $"{cast.Method.Name} ray {i}: {mesh[i].Distance} against {field[i].Distance}");
                if (i >= 13) Assert.True(Vector3.Dot(mesh[i].Normal, field[i].Normal) > 0.9999f, $"{cast.Method.Name} ray {i}: normal {mesh[i].Normal} against {field[i].Normal}");
            }
            // The straight-down rays on the seams all hit.
            Assert.All(field.Take(10), r => Assert.True(r.Hit));
            Assert.False(field[^2].Hit);
            Assert.False(field[^1].Hit);
        }
    }

    [Fact]
    public void Sphere_casts_and_overlaps_agree_with_the_mesh()
    {
        var table = RayTable().Take(73).ToList();
        (bool, float, Vector3) Cast(Vector3 o, Vector3 d) => Physics.SphereCast(o, 0.6f, d, out var h, 100) ? (true, h.Distance, h.Normal) : (false, 0, Vector3.Zero);
        var mesh = Rays(false, table, Cast);
        var field = Rays(true, table, Cast);
        for (int i = 0; i < table.Count; i++)
        {
            Assert.True(mesh[i].Hit == field[i].Hit, $"sweep {i} {table[i]}: mesh {mesh[i].Hit}, height field {field[i].Hit}");
            if (!mesh[i].Hit) continue;
            Assert.True(Math.Abs(mesh[i].Distance - field[i].Distance) < 0.01f, $"sweep {i}: {mesh[i].Distance} against {field[i].Distance}");
            Assert.True(Vector3.Dot(mesh[i].Normal, field[i].Normal) > 0.995f, $"sweep {i}: normal {mesh[i].Normal} against {field[i].Normal}");
        }

        using var host = new HeadlessHost();
        var ground = Ground(true, Hills);
        host.Step();
        foreach (var (x, z) in new[] { (0f, 0f), (3f, 1f), (-7f, 9f) })
        {
            Assert.Contains(ground, Physics.OverlapSphere(new Vector3(x, Hills(x, z) + 0.3f, z), 0.5f));
            Assert.DoesNotContain(ground, Physics.OverlapSphere(new Vector3(x, Hills(x, z) + 1.5f, z), 0.5f));
        }
        Assert.Empty(Physics.OverlapSphere(new Vector3(40, Hills(0, 0), 0), 0.5f));
    }

    static List<Vector3> WalkUphill(bool heightField)
    {
        using var host = new HeadlessHost();
        // About 14 degrees up along +x, with bumps on the way.
        Ground(heightField, static (x, z) => 0.25f * x + 0.15f * MathF.Sin(z / 2f) + 1);
        var go = new GameObject("Player");
        go.Transform.Position = new Vector3(-18, 0.25f * -18 + 1 + 1.1f, 0.5f);
        var cc = go.AddComponent<CharacterController>(c => { c.Height = 1.8f; c.Radius = 0.35f; });
        var path = new List<Vector3>();
        go.AddComponent<Walker>(w => { w.Cc = cc; w.Path = path; });
        host.StepSeconds(6);
        return path;
    }

    sealed class Walker : Component
    {
        public CharacterController Cc = null!;
        public List<Vector3> Path = null!;

        protected internal override void Update()
        {
            Cc.Move(new Vector3(3, Cc.IsGrounded ? -1 : -6, 0.4f) * Time.DeltaTime);
            Path.Add(Cc.Bottom);
        }
    }

    [Fact]
    public void The_character_walks_up_a_slope_as_it_does_on_the_mesh()
    {
        var mesh = WalkUphill(false);
        var field = WalkUphill(true);
        Assert.Equal(mesh.Count, field.Count);
        Assert.True(field[^1].X > -3, $"walked only to {field[^1]}");
        for (int i = 0; i < mesh.Count; i++)
            Assert.True(Vector3.Distance(mesh[i], field[i]) < 0.03f, $"frame {i}: on the mesh at {mesh[i]}, on the height field at {field[i]}");
    }

    [Fact]
    public void A_moved_or_rebuilt_ground_is_met_where_it_now_is_and_drops_its_old_contacts()
    {
        using var host = new HeadlessHost();
        host.World.GetSubsystem<PhysicsWorld>().SleepingAllowed = false;
        float level = 0;
        var ground = new GameObject("Ground").AddComponent<TerrainCollider>(t => t.Build((_, _) => level, new Vector2(-10), new Vector2(20), 1));
        var box = P.Box("Box", new Vector3(0.5f, 2, 0.5f), Vector3.One, dynamic: true);
        host.StepSeconds(2);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);

        // Lowered by a new sampling: the box must fall, not hang on the contacts of the old heights.
        level = -3;
        ground.Refresh();
        host.StepSeconds(2);
        Assert.InRange(box.Transform.Position.Y, -2.52f, -2.48f);
        Assert.True(ground.TryGetHeight(0.5f, 0.5f, out var y) && Math.Abs(y + 3) < 1e-4f);

        // Moved up by code: rays and bodies meet it at its new place.
        ground.Transform.Position = new Vector3(0, 5, 0);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, out var hit, 20) && hit.Collider == ground);
        Assert.Equal(8, hit.Distance, 3);
        Assert.Equal(2f, ground.Bounds.Center.Y, 1);
        var second = P.Box("Second", new Vector3(-4, 6, -4), Vector3.One, dynamic: true);
        host.StepSeconds(2);
        Assert.InRange(second.Transform.Position.Y, 2.48f, 2.52f);

        // Gone: nothing meets it.
        ground.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, 20));
        host.StepSeconds(1);
        Assert.True(second.Transform.Position.Y < 1, "the box fell once the ground was gone");
    }

    [Fact]
    public void Heights_sampled_ahead_build_the_same_ground_and_samples_of_another_grid_or_a_refresh_are_not_taken()
    {
        using var host = new HeadlessHost();
        var origin = new Vector2(-Half);
        var size = new Vector2(2 * Half);
        // Sampled on another thread, as the scene builders do while they build.
        HeightSamples? samples = null;
        var worker = new Thread(() => samples = TerrainCollider.Sample(Hills, origin, size, Cell));
        worker.Start();
        worker.Join();
        // The function a collider is handed differs from what was sampled, to tell which one it used.
        static float Flat(float x, float z) => 0;
        TerrainCollider Ground(string name, Vector2 at, float cell, float yScale = 1)
        {
            var go = new GameObject(name);
            go.Transform.LocalScale = new Vector3(1, yScale, 1);
            return go.AddComponent<TerrainCollider>(t => t.Build(Flat, at, size, cell, samples));
        }
        var taken = Ground("Taken", origin, Cell);
        var scaled = Ground("Scaled", origin, Cell, yScale: 2);
        var otherGrid = Ground("Other cell", origin, Cell / 2);
        var otherPlace = Ground("Other origin", origin + new Vector2(1, 0), Cell);
        var refreshed = Ground("Refreshed", origin, Cell);
        refreshed.Refresh();
        Physics.SyncTransforms();

        foreach (var (x, z) in new[] { (3f, 3f), (-6.5f, 4.2f), (11f, -9f), (0f, 0f) })
        {
            Assert.True(taken.TryGetHeight(x, z, out var y));
            Assert.Equal(GridHeight(x, z), y, 3);
            Assert.True(scaled.TryGetHeight(x, z, out var twice));
            Assert.Equal(2 * GridHeight(x, z), twice, 3);
            foreach (var own in new[] { otherGrid, otherPlace, refreshed })
            {
                Assert.True(own.TryGetHeight(x, z, out var flat), own.Name);
                Assert.Equal(0, flat, 4);
            }
        }
        // The scaled build scaled its own copy: the shared samples still build the unscaled ground.
        var later = Ground("Later", origin, Cell);
        Physics.SyncTransforms();
        Assert.True(later.TryGetHeight(3, 3, out var again));
        Assert.Equal(GridHeight(3, 3), again, 3);
    }
}
