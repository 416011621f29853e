/*
 * Checks triangle mesh and height grid colliders, both as ground for falling bodies and a walking
 * character and as targets for rays, sphere sweeps and overlaps. Each test opens a HeadlessHost
 * first, then builds its objects, which are given no world of their own, steps the host, and
 * compares the outcome with heights, distances and normals worked out by hand or from a height
 * function. Terrain and MeshFloor build the shared ground, while Rolling and RollingNormal give
 * the exact surface that the grid only approximates. Where a test moves or alters a collider and
 * queries it without stepping, it calls Physics.SyncTransforms in between.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

public class MeshAndTerrainColliderTests
{
    /// <summary>Rolling ground: a gentle tilt plus long swells, smooth enough that a 1 m grid follows it within millimetres.</summary>
    static float Rolling(float x, float z) => 0.12f * x + 0.05f * z + 0.6f * MathF.Sin(x / 9f) * MathF.Cos(z / 11f) + 2f;

    /// <summary>
    /// Takes the slopes of Rolling along x and z by differentiating it and returns the unit vector
    /// of (-hx, 1, -hz). At the origin hx is 0.12 + 0.6 / 9, about 0.187, and hz is 0.05. Any
    /// change to Rolling must be carried over here, or the normal checks compare against the wrong
    /// surface.
    /// </summary>
    static Vector3 RollingNormal(float x, float z)
    {
        float hx = 0.12f + 0.6f / 9f * MathF.Cos(x / 9f) * MathF.Cos(z / 11f);
        float hz = 0.05f - 0.6f / 11f * MathF.Sin(x / 9f) * MathF.Sin(z / 11f);
        return Vector3.Normalize(new Vector3(-hx, 1, -hz));
    }

    /// <summary>
    /// Builds a square grid centred on the origin that reaches half metres each way, so the
    /// defaults give 60 by 60 cells. Build runs in the AddComponent callback, as the other
    /// colliders here are set up too.
    /// </summary>
    static TerrainCollider Terrain(Func<float, float, float> height, float half = 30, float cell = 1, string name = "Terrain")
    {
        var go = new GameObject(name);
        return go.AddComponent<TerrainCollider>(t => t.Build(height, new Vector2(-half, -half), new Vector2(2 * half, 2 * half), cell));
    }

    /// <summary>
    /// Both variants give a floor at height 0, one from a rendering mesh and one from bare vertices
    /// and indices, so one set of expected distances serves for both.
    /// </summary>
    static MeshCollider MeshFloor(bool fromMesh)
    {
        var go = new GameObject("Floor");
        if (fromMesh)
        {
            var mesh = MeshPrimitives.Plane(20, 20, 4, 4);
            return go.AddComponent<MeshCollider>(m => m.SharedMesh = mesh);
        }
        // Two triangles, wound so they face up.
        var v = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10) };
        // Winding decides which way a triangle faces: for 0, 2, 1 the edges (0, 0, 20) and (20, 0,
        // 0) have the cross product (0, 400, 0), which points up. Swapping two indices would turn
        // that triangle over.
        return go.AddComponent<MeshCollider>(m => m.SetTriangles(v, new[] { 0, 2, 1, 1, 2, 3 }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_box_dropped_on_a_triangle_mesh_floor_rests_at_its_half_height_and_queries_meet_the_floor(bool fromMesh)
    {
        using var host = new HeadlessHost();
        var floor = MeshFloor(fromMesh);
        var box = P.Box("Crate", new Vector3(0.3f, 3, 0.2f), new Vector3(1, 0.6f, 1), dynamic: true,
            rot: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        host.StepSeconds(3);
        Assert.True(floor.TriangleCount >= 2);
        // The crate is 0.6 high, so its centre rests at 0.3. The queries below aim at spots well
        // away from it, except the one meant to hit it.
        Assert.InRange(box.Transform.Position.Y, 0.29f, 0.31f);
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Transform.Rotation).Y > 0.999f, "still upright");

        Assert.True(Physics.Raycast(new Vector3(4, 5, -3), -Vector3.UnitY, out var hit, 20));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(5, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.999f, $"normal {hit.Normal}");
        // The crate is nearer than the floor.
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out hit, 20));
        Assert.Equal("Crate", hit.Collider.Name);

        Assert.True(Physics.SphereCast(new Vector3(-5, 4, 5), 0.5f, -Vector3.UnitY, out hit, 10));
        Assert.Same(floor, hit.Collider);
        // The distance is how far the sphere's centre travels: from 4 down to 0.5, its radius,
        // above the floor.
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");

        // A sphere of radius 0.5 centred at 0.4 reaches 0.1 below the floor, while one centred at
        // 0.6 stops 0.1 above it.
        Assert.Contains(floor, Physics.OverlapSphere(new Vector3(-5, 0.4f, 5), 0.5f));
        Assert.DoesNotContain(floor, Physics.OverlapSphere(new Vector3(-5, 0.6f, 5), 0.5f));
        Assert.True(floor.Raycast(new Vector3(1, 1, 1), -Vector3.UnitY, out hit) && Math.Abs(hit.Distance - 1) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Static_colliders_moved_by_code_are_met_where_they_now_are(bool sleeping)
    {
        using var host = new HeadlessHost();
        host.World.GetSubsystem<PhysicsWorld>().SleepingAllowed = sleeping;
        var floor = MeshFloor(fromMesh: true);
        var ledge = P.Box("Ledge", new Vector3(30, 0.5f, 0), new Vector3(4, 1, 4));
        // Steps first, so the colliders have already been simulated at their old places when the
        // code moves them.
        host.StepSeconds(0.5);
        floor.Transform.Position = new Vector3(0, 2, 0);
        ledge.Transform.Position = new Vector3(30, 3.5f, 0);
        // The rays come before the next step, so the new positions have to be handed to physics
        // here. From a height of 10 they travel 8 to the floor at 2, and 6 to the ledge, whose top
        // is at 3.5 + 0.5 = 4.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit, 20) && hit.Collider == floor);
        Assert.Equal(8, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out hit, 20) && hit.Collider.Name == "Ledge");
        Assert.Equal(6, hit.Distance, 3);
        host.StepSeconds(0.5);

        // These bodies are added after the move and test contacts rather than queries. They must
        // rest at 2.5 and 4.5; on the old surfaces they would end at 0.5 and 1.5.
        var a = P.Box("A", new Vector3(1, 5, 1), Vector3.One, dynamic: true);
        var b = P.Box("B", new Vector3(30, 6, 0), Vector3.One, dynamic: true);
        host.StepSeconds(2);
        Assert.InRange(a.Transform.Position.Y, 2.49f, 2.51f);
        Assert.InRange(b.Transform.Position.Y, 4.49f, 4.51f);
    }

    [Fact]
    public void A_ray_down_onto_the_terrain_meets_the_height_function_with_the_slope_normal()
    {
        using var host = new HeadlessHost();
        var terrain = Terrain(Rolling);
        host.Step();
        Assert.Equal(60 * 60 * 2, terrain.TriangleCount);
        // A fixed seed keeps the points the same on every run. They stay within 28 of the centre,
        // inside the grid's edge at 30; only the last hand-picked point, (-30, -30), lies on the
        // very corner.
        var rand = new System.Random(7);
        // Random points, then grid corners and points on cell diagonals, where a ray meets several triangles' edges.
        var points = Enumerable.Range(0, 200).Select(_ => new Vector2((float)(rand.NextDouble() * 56 - 28), (float)(rand.NextDouble() * 56 - 28)))
            .Concat(new[] { new Vector2(0, 0), new Vector2(7, -12), new Vector2(3.5f, -2.5f), new Vector2(-10.25f, 4.75f), new Vector2(-30, -30) });
        foreach (var (x, z) in points.Select(p => (p.X, p.Y)))
        {
            Assert.True(Physics.Raycast(new Vector3(x, 30, z), -Vector3.UnitY, out var hit, 60), $"no hit at {x}, {z}");
            Assert.Same(terrain, hit.Collider);
            // The grid is flat between its corners while Rolling curves, so a small gap is allowed
            // here. The check of TryGetHeight against the ray is ten times tighter because both
            // read the same grid.
            Assert.True(Math.Abs(hit.Point.Y - Rolling(x, z)) < 0.02f, $"at {x}, {z}: hit {hit.Point.Y}, ground {Rolling(x, z)}");
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(hit.Normal, RollingNormal(x, z)), -1, 1)) * 180 / MathF.PI;
            Assert.True(angle < 3, $"at {x}, {z}: normal {hit.Normal} is {angle} degrees off");
            Assert.True(terrain.TryGetHeight(x, z, out var y) && Math.Abs(y - hit.Point.Y) < 2e-3f, $"grid height {y} against ray {hit.Point.Y}");
            Assert.True(terrain.Raycast(new Vector3(x, 30, z), -Vector3.UnitY, out var own, 60) && Math.Abs(own.Distance - hit.Distance) < 1e-4f);
        }
        // The grid ends at 30, so a height asked for at 31 fails instead of being clamped to the
        // edge, and a ray at 40 finds nothing.
        Assert.False(terrain.TryGetHeight(31, 0, out _));
        Assert.False(Physics.Raycast(new Vector3(40, 30, 0), -Vector3.UnitY, 60));

        // A ball swept down stops on the ground beneath it, the ground's normal at the touch.
        Assert.True(Physics.SphereCast(new Vector3(5, 20, -4), 0.5f, -Vector3.UnitY, out var s, 40));
        Assert.Same(terrain, s.Collider);
        Assert.InRange(s.Point.Y, Rolling(5, -4) - 0.1f, Rolling(5, -4) + 0.1f);
        // On a slope the ball touches the ground beside the point straight below its centre, so
        // the expected normal is taken at the touch point and not at (5, -4).
        Assert.True(Vector3.Dot(s.Normal, RollingNormal(s.Point.X, s.Point.Z)) > 0.995f, $"sweep normal {s.Normal}");
        Assert.Contains(terrain, Physics.OverlapSphere(new Vector3(5, Rolling(5, -4) + 0.3f, -4), 0.5f));
        // The ground is nearer to a sphere on a slope than the vertical gap tells, but from 1 m up
        // it is still much farther than the 0.5 radius.
        Assert.DoesNotContain(terrain, Physics.OverlapSphere(new Vector3(5, Rolling(5, -4) + 1f, -4), 0.5f));
    }

    [Fact]
    public void Bodies_rest_on_the_terrain_and_a_convex_hull_falls_and_rests()
    {
        using var host = new HeadlessHost();
        Terrain(static (x, z) => 0.1f * x, half: 20);
        var crate = P.Box("Crate", new Vector3(2, 3, 1), Vector3.One, dynamic: true);

        // A hull from a rendering mesh (a box's corners repeated on every face), with spare inner points.
        var hullGo = new GameObject("Hull");
        hullGo.Transform.Position = new Vector3(-6, 4, -3);
        var boxMesh = MeshPrimitives.Box(new Vector3(1.2f, 0.8f, 1.2f));
        hullGo.AddComponent<MeshCollider>(m => { m.Convex = true; m.SharedMesh = boxMesh; });
        var hullBody = hullGo.AddComponent<Rigidbody>(r => r.Mass = 5);

        // A hull from bare points: a wide wedge on a flat mesh floor far away.
        var flat = new GameObject("Flat");
        // Placed at x = 100, far beyond the terrain's edge at 20, so the wedge meets only this
        // floor.
        flat.Transform.Position = new Vector3(100, 0, 0);
        flat.AddComponent<MeshCollider>(m => m.SharedMesh = MeshPrimitives.Plane(10, 10));
        var wedge = new GameObject("Wedge");
        wedge.Transform.Position = new Vector3(100, 2, 0);
        wedge.AddComponent<MeshCollider>(m =>
        {
            m.Convex = true;
            // Convex needs only the points, so the index list is empty. The last point, (0, 0.1,
            // 0), lies inside the wedge and must not change its shape.
            m.SetTriangles(new[]
            {
                new Vector3(-1, 0, -0.5f), new Vector3(1, 0, -0.5f), new Vector3(-1, 0, 0.5f), new Vector3(1, 0, 0.5f),
                new Vector3(-1, 0.5f, 0), new Vector3(1, 0.5f, 0), new Vector3(0, 0.1f, 0),
            }, Array.Empty<int>());
        });
        wedge.AddComponent<Rigidbody>();

        host.StepSeconds(5);
        // On a 0.1 slope friction holds a crate; it sits with its centre half a cube's height off the ground along the normal.
        var n = Vector3.Normalize(new Vector3(-0.1f, 1, 0));
        var p = crate.Transform.Position;
        // Height above the ground straight below, times the cosine of the slope, gives the
        // distance along the normal. For a unit cube that is about 0.5, from a vertical gap of
        // about 0.5025 and n.Y of 0.995.
        float offGround = (p.Y - 0.1f * p.X) * n.Y;
        Assert.InRange(offGround, 0.48f, 0.52f);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping() || crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);

        var hp = hullGo.Transform.Position;
        // A point-cloud hull rests a little deeper than a box (its support points sit inside the sampled shape).
        Assert.InRange((hp.Y - 0.1f * hp.X) * n.Y, 0.355f, 0.43f);
        Assert.True(hullBody.Velocity.Length() < 0.05f, $"hull still moving at {hullBody.Velocity}");
        Assert.Equal(5, hullBody.Mass);

        // The wedge's origin lies in its bottom face, so a height near 0 means it rests flat on
        // the floor.
        Assert.InRange(wedge.Transform.Position.Y, -0.01f, 0.02f);
        Assert.True(Vector3.Transform(Vector3.UnitY, wedge.Transform.Rotation).Y > 0.999f, "the wedge lies on its flat bottom");
    }

    [Fact]
    public void The_character_controller_walks_up_a_gentle_terrain_slope_grounded_and_stops_at_a_steep_one()
    {
        using var host = new HeadlessHost();
        // Gentle along +z (about 11 degrees), a 60 degree bank along +x beyond x = 4.
        Terrain(static (x, z) => 0.2f * z + (x > 4 ? (x - 4) * 1.73f : 0), half: 20, cell: 0.5f);
        var go = new GameObject("Player");
        // The ground at z = -10 is at -2 and the capsule is 2 high, so a centre 1.05 above it
        // starts the feet 0.05 clear of the slope.
        go.Transform.Position = new Vector3(0, 0.2f * -10 + 1.05f, -10);
        var cc = go.AddComponent<CharacterController>(c => { c.Height = 2; c.Radius = 0.4f; c.SlopeLimit = 45; });
        var walker = go.AddComponent<TerrainWalker>(w => { w.Cc = cc; w.Speed = new Vector3(0, 0, 2); });

        int groundedFrames = 0, frames = 0;
        // Counts from AfterMove, which runs right after Move, so IsGrounded is the result of that
        // same frame's move.
        walker.AfterMove = () => { frames++; if (cc.IsGrounded) groundedFrames++; };
        host.StepSeconds(4);
        var pos = go.Transform.Position;
        // At 2 m/s for 4 seconds the full walk is 8 m, from -10 to about -2, so reaching -3 leaves
        // room for some loss on the slope.
        Assert.True(pos.Z > -3, $"walked to {pos}");
        Assert.InRange(cc.Bottom.Y - 0.2f * pos.Z, -0.02f, 0.06f);
        Assert.True(cc.IsGrounded);
        Assert.True(groundedFrames > frames * 0.95f, $"grounded {groundedFrames} of {frames} frames");

        walker.Speed = new Vector3(2, 0, 0);
        host.StepSeconds(3);
        pos = go.Transform.Position;
        // Unhindered, the walker would cover 6 m along x. The bank is steeper than the SlopeLimit
        // of 45, so it has to stop near the foot at 4, and the feet check catches a climb that
        // gains height without much x.
        Assert.True(pos.X < 4.6f, $"climbed the bank to {pos}");
        Assert.True(cc.Bottom.Y - 0.2f * pos.Z < 0.6f, $"feet at {cc.Bottom.Y}");
    }

    /// <summary>
    /// Moves the controller once per update at a set velocity. Cc has to be assigned before the
    /// first Update, which uses it without a null check; Speed can be changed between steps.
    /// </summary>
    sealed class TerrainWalker : Component
    {
        public CharacterController Cc = null!;
        public Vector3 Speed;
        public Action? AfterMove;

        protected internal override void Update()
        {
            // The small downward push while grounded keeps the feet in touch with the slope; the
            // larger one brings the walker down when it has left the ground. Scaling by DeltaTime
            // turns the velocity into this frame's displacement.
            Cc.Move((Speed + new Vector3(0, Cc.IsGrounded ? -1f : -5f, 0)) * Time.DeltaTime);
            AfterMove?.Invoke();
        }
    }

    [Fact]
    public void A_convex_mesh_trigger_sees_a_ball_and_a_ray_picks_the_nearest_of_terrain_and_mesh()
    {
        using var host = new HeadlessHost();
        Terrain(static (_, _) => 0, half: 10);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 2.5f, 0);
        zone.AddComponent<MeshCollider>(m => { m.Convex = true; m.IsTrigger = true; m.SharedMesh = MeshPrimitives.Sphere(1f, 12, 8); });
        var rec = zone.AddComponent<P.Recorder>();
        P.Ball("Ball", new Vector3(0, 6, 0), 0.25f);
        host.StepSeconds(2);
        // The ball falls from 6 through the zone around 2.5 down to the ground, so it must enter
        // and leave exactly once, which also shows that the trigger does not stop it.
        Assert.Equal(1, rec.TriggerEnter);
        Assert.Equal(1, rec.TriggerExit);

        // A raised slab of mesh over the terrain: a ray from above meets the slab, one from beside it the ground.
        var slab = new GameObject("Slab");
        slab.Transform.Position = new Vector3(5, 1, 5);
        slab.AddComponent<MeshCollider>(m => m.SharedMesh = MeshPrimitives.Box(new Vector3(2, 2, 2)));
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out var hit, 20, queryTriggerInteraction: QueryTriggerInteraction.Ignore));
        Assert.Equal("Slab", hit.Collider.Name);
        // The slab is 2 high and centred at 1, so its top is at 2 and the ray from 10 travels 8.
        Assert.Equal(8, hit.Distance, 3);
        // Straight at a face's middle, where its two triangles meet.
        Assert.True(Physics.Raycast(new Vector3(5, 1, 0), Vector3.UnitZ, out hit, 20));
        Assert.Equal("Slab", hit.Collider.Name);
        Assert.True(hit.Normal.Z < -0.999f, $"side normal {hit.Normal}");
        // The slab spans x from 4 to 6, so a ray at 8 passes beside it.
        Assert.True(Physics.Raycast(new Vector3(8, 10, 5), -Vector3.UnitY, out hit, 20));
        Assert.Equal("Terrain", hit.Collider.Name);
        var all = Physics.RaycastAll(new Vector3(5, 10, 5), -Vector3.UnitY, 20);
        // Expects the nearest collider first and the slab listed once, although it is made of many
        // triangles.
        Assert.Equal(new[] { "Slab", "Terrain" }, all.Select(h => h.Collider.Name).ToArray());
    }

    [Fact]
    public void Unusable_meshes_and_grids_log_a_line_and_collide_with_nothing()
    {
        using var host = new HeadlessHost();
        var log = host.World.Log;
        var onBody = new GameObject("Rock");
        // The mesh is not convex and a Rigidbody follows, a pairing that must be refused with one
        // warning. The cases below are an index past the three vertices, a flat sheet with no
        // volume for a hull, a trigger that is not convex, and a grid of negative width.
        onBody.AddComponent<MeshCollider>(m => m.SharedMesh = MeshPrimitives.Box(Vector3.One));
        onBody.AddComponent<Rigidbody>();

        var badIndex = new GameObject("Broken").AddComponent<MeshCollider>(m =>
            m.SetTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 2, 7 }));
        var flatHull = new GameObject("Sheet").AddComponent<MeshCollider>(m => { m.Convex = true; m.SharedMesh = MeshPrimitives.Plane(2, 2); });
        var meshTrigger = new GameObject("Zone").AddComponent<MeshCollider>(m => { m.IsTrigger = true; m.SharedMesh = MeshPrimitives.Box(Vector3.One); });
        var badGrid = new GameObject("Ground").AddComponent<TerrainCollider>(t => t.Build(static (_, _) => 0, Vector2.Zero, new Vector2(-5, 10), 1));
        var holes = new GameObject("Holes").AddComponent<TerrainCollider>(t =>
            t.Build(static (x, _) => x < 51 ? float.NaN : 0, new Vector2(50, 0), new Vector2(4, 4), 1));
        host.Step();

        Assert.Equal(1, log.Count(LogLevel.Warning, "[MeshCollider] 'Rock'"));
        Assert.Equal(1, log.Count(LogLevel.Error, "[MeshCollider] 'Broken': index 7"));
        Assert.Equal(1, log.Count(LogLevel.Error, "[MeshCollider] 'Sheet'"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "[MeshCollider] 'Zone'"));
        Assert.Equal(1, log.Count(LogLevel.Error, "[TerrainCollider] 'Ground'"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "[TerrainCollider] 'Holes': the height function gave 5 non-finite"));
        Assert.Equal(32, holes.TriangleCount);
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 3));
        // Counts can't be negative, so a sum of 0 means each of the four is empty.
        Assert.Equal(0, badIndex.TriangleCount + flatHull.TriangleCount + meshTrigger.TriangleCount + badGrid.TriangleCount);
        // Switched to convex, the rock on the body becomes a working hull.
        onBody.GetComponent<MeshCollider>()!.Convex = true;
        // No step follows the switch, so this call has to bring the rebuilt hull into the queries.
        Physics.SyncTransforms();
        Assert.Contains(onBody.GetComponent<MeshCollider>()!, Physics.OverlapSphere(Vector3.Zero, 0.1f));
    }
}
