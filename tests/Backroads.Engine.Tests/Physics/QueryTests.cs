using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_returns_the_nearest_hit_and_honours_masks_and_the_trigger_switch()
    {
        using var host = new HeadlessHost();
        var near = P.Box("Near", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        var far = P.Box("Far", new Vector3(0, 0, 10), Vector3.One);
        var zone = P.Box("Zone", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        var ignored = P.Box("Ignored", new Vector3(0, 0, 1), new Vector3(0.2f, 0.2f, 0.2f), layer: 2);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(zone.GetComponent<Collider>(), hit.Collider); // triggers are hit by default
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider.Name);
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, -1, QueryTriggerInteraction.Collide));
        Assert.Equal("Ignored", hit.Collider.Name); // an explicit all-layers mask includes "Ignore Raycast"

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << 3) & ~(1 << 2)));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, -1, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Ignored", "Zone", "Near", "Far" }, all.Select(h => h.Collider.Name));
        _ = near; _ = far; _ = ignored;
    }

    [Fact]
    public void Bad_query_input_finds_nothing()
    {
        using var host = new HeadlessHost();
        P.Box("Box", Vector3.Zero, Vector3.One);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 5, 0), -Vector3.UnitY, out _));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, float.NaN));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, -1));
    }

    [Fact]
    public void Overlap_sphere_finds_shapes_that_reach_in_in_a_stable_order_and_without_allocating()
    {
        using var host = new HeadlessHost();
        // The long box's centre is 4 m away, its end reaches to 1.5 m of the query centre.
        var longBox = P.Box("Long", new Vector3(4, 0, 0), new Vector3(5, 0.5f, 0.5f));
        var outside = P.Box("Outside", new Vector3(0, 0, 3), new Vector3(1, 1, 1));
        var ball = P.Ball("Ball", new Vector3(0, 1, 0), 0.25f, dynamic: false);
        var zone = P.Box("Zone", new Vector3(-1, 0, 0), Vector3.One, trigger: true);
        // A rotated box whose bounding box reaches in but whose shape does not.
        P.Box("Turned", new Vector3(2f, 2f, 0), new Vector3(1, 1, 1), rot: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        var found = Physics.OverlapSphere(Vector3.Zero, 2f);
        Assert.Equal(new[] { "Long", "Ball", "Zone" }, found.Select(c => c.Name));
        Assert.Equal(new[] { "Long", "Ball" }, Physics.OverlapSphere(Vector3.Zero, 2f, -1, QueryTriggerInteraction.Ignore).Select(c => c.Name));

        var buffer = new Collider[2];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer);
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 100; i++) Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer);
        }));
        _ = longBox; _ = outside; _ = ball; _ = zone;
    }

    [Fact]
    public void Sphere_cast_reports_the_first_surface_it_touches()
    {
        using var host = new HeadlessHost();
        P.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20));
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3));
    }

    [Fact]
    public void A_transform_moved_by_code_is_seen_after_sync()
    {
        using var host = new HeadlessHost();
        var box = P.Box("Box", Vector3.Zero, Vector3.One);
        host.Step();
        box.Transform.Position = new Vector3(10, 0, 0);
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10));
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(0.5f, hit.Point.Y, 3);
        // Scale changes rebuild the shape.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out hit, 10));
        Assert.Equal(2f, hit.Point.Y, 3);
    }
}
