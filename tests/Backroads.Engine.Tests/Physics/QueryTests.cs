/*
 * Checks what rays, sphere casts and overlap queries find, using boxes and balls whose near faces
 * can be worked out by hand. QueryTests goes through the static Physics calls, with filters, bad
 * input, full buffers and transforms moved between steps. ColliderRayTests goes a level lower: it
 * sends the same random rays to a collider's shape and to Jitter's TransformedShape with the same
 * placement, and demands the same answers. It ends with one ray through the world query.
 */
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
        // Its front face is at 0.9, nearer than all the others, so any query that lets layer 2
        // through must report this box first.
        var ignored = P.Box("Ignored", new Vector3(0, 0, 1), new Vector3(0.2f, 0.2f, 0.2f), layer: 2);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(zone.GetComponent<Collider>(), hit.Collider); // triggers are hit by default
        // The zone's centre is at 2 and its half depth is 0.5, so the ray meets it at 1.5.
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider.Name);
        // From here the default is to skip triggers, which the calls below without a trigger
        // argument depend on. The next pair shows that an explicit Collide argument wins over this
        // switch.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, -1, QueryTriggerInteraction.Collide));
        Assert.Equal("Ignored", hit.Collider.Name); // an explicit all-layers mask includes "Ignore Raycast"

        // The mask clears bit 3 (Near) and bit 2 (Ignored), and the switch still hides Zone, so
        // only Far is left.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << 3) & ~(1 << 2)));
        Assert.Equal("Far", hit.Collider.Name);
        // Near's front face is at 4.5, beyond the 4 m limit. With triggers still on, Zone at 1.5
        // would have been hit.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, -1, QueryTriggerInteraction.Collide);
        // The order is nearest first and differs from the order of creation: the front faces are
        // at 0.9, 1.5, 4.5 and 9.5.
        Assert.Equal(new[] { "Ignored", "Zone", "Near", "Far" }, all.Select(h => h.Collider.Name));
        _ = near; _ = far; _ = ignored;
    }

    [Fact]
    public void Bad_query_input_finds_nothing()
    {
        using var host = new HeadlessHost();
        P.Box("Box", Vector3.Zero, Vector3.One);
        // The box lies at the origin, so each of these queries would find it with a proper
        // direction, origin or radius. A zero direction, a NaN or a negative radius must give an
        // empty answer and not throw.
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
        // Its nearest face is at z = 2.5, outside the 2 m query.
        var outside = P.Box("Outside", new Vector3(0, 0, 3), new Vector3(1, 1, 1));
        var ball = P.Ball("Ball", new Vector3(0, 1, 0), 0.25f, dynamic: false);
        var zone = P.Box("Zone", new Vector3(-1, 0, 0), Vector3.One, trigger: true);
        // A rotated box whose bounding box reaches in but whose shape does not.
        P.Box("Turned", new Vector3(2f, 2f, 0), new Vector3(1, 1, 1), rot: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        // Turned must be missing. Its centre is 2.83 m away and a flat face looks at the query
        // centre, so the shape comes no closer than 2.33 m, while the corner of its bounding box,
        // at about (1.29, 1.29), is only 1.83 m away.
        var found = Physics.OverlapSphere(Vector3.Zero, 2f);
        // The expected order is that of creation, not of distance: the nearest points are at 1.5,
        // 0.75 and 0.5 m.
        Assert.Equal(new[] { "Long", "Ball", "Zone" }, found.Select(c => c.Name));
        Assert.Equal(new[] { "Long", "Ball" }, Physics.OverlapSphere(Vector3.Zero, 2f, -1, QueryTriggerInteraction.Ignore).Select(c => c.Name));

        var buffer = new Collider[2];
        // Three colliders match but the buffer holds two, so the result is the number written and
        // not the number found.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        // Runs once more before measuring, so that work done only on early calls is not counted.
        // The buffer is made outside the measured code for the same reason.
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
        // The wall's face is at 4.5. The distance is how far the sphere's centre travels before
        // touching, 4.5 - 0.5 = 4, while the hit point lies on the wall itself.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");
        // The centre would have to travel 4 m to touch, so a limit of 3 finds nothing.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3));
    }

    [Fact]
    public void A_transform_moved_by_code_is_seen_after_sync()
    {
        using var host = new HeadlessHost();
        var box = P.Box("Box", Vector3.Zero, Vector3.One);
        host.Step();
        box.Transform.Position = new Vector3(10, 0, 0);
        // No step runs after the move, so this call alone must bring the new position to the
        // queries. Both the empty old place and the filled new one are checked.
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10));
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(0.5f, hit.Point.Y, 3);
        // Scale changes rebuild the shape.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out hit, 10));
        // The unit box is now 4 high around the same centre at y = 0, so its top has gone from 0.5
        // to 2.
        Assert.Equal(2f, hit.Point.Y, 3);
    }
}

public class ColliderRayTests
{
    /// <summary>
    /// A collider's shape answers rays in its wrapped shape's own frame. Placed off its body's centre, turned, and
    /// on a body whose centre of mass is moved, it must find the same hits as Jitter's general answer for the same
    /// placement: the same distance, the same normal, misses where that misses.
    /// </summary>
    [Fact]
    public void Placed_shapes_answer_rays_as_the_general_test_does()
    {
        using var host = new HeadlessHost();
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f);
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(2, 1, -3);
        body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.2f, 0.1f, 0.5f);
        var rb = body.AddComponent<Rigidbody>();
        // Moves the centre of mass off the body's origin, so a shape placed relative to the wrong
        // one of the two would give different hits.
        rb.CenterOfMass = new Vector3(0.3f, -0.2f, 0.1f);
        Collider Part(string name, Vector3 at, Action<GameObject> add)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(body.Transform, false);
            go.Transform.LocalPosition = at;
            go.Transform.LocalRotation = turn;
            add(go);
            return go.GetComponent<Collider>()!;
        }
        var colliders = new[]
        {
            Part("Box", new Vector3(1, 0.5f, 0), g => g.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.5f, 0.4f, 2.5f); c.Center = new Vector3(0.2f, 0, -0.3f); })),
            Part("Ball", new Vector3(-1, 0, 1), g => g.AddComponent<SphereCollider>(c => c.Radius = 0.6f)),
            Part("Capsule", new Vector3(0, -0.5f, -1), g => g.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Direction = 2; })),
        };
        host.Step();
        // Colliders joining a body are built together on the next read; the shapes are looked at directly below.
        foreach (var c in colliders) _ = c.Bounds;

        // The fixed seed gives the same rays on every run, so a failure can be repeated.
        var random = new Random(7);
        Vector3 Any() => new((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
        int hits = 0, misses = 0;
        foreach (var c in colliders)
            foreach (var s in c.Shapes)
            {
                var placed = Assert.IsType<ColliderShape>(s);
                // The reference answer: the same wrapped shape with the same translation and
                // matrix, but tested by Jitter's own ray code.
                var general = new Jitter2.Collision.Shapes.TransformedShape(placed.OriginalShape, placed.Translation, placed.Transformation);
                placed.GetCenter(out var centre);
                for (int i = 0; i < 200; i++)
                {
                    // From 3 to 5 m out, aimed at the centre (a hit) or well past it (mostly misses).
                    var from = Vector3.Normalize(Any()) * (3 + 2 * (float)random.NextDouble());
                    // Even rays pass within 0.1 of the centre on each axis, at most 0.17 m off,
                    // which is less than the thinnest half size (0.2, the box's height), so they
                    // hit. Odd rays spread up to 4 m per axis.
                    var aim = i % 2 == 0 ? Any() * 0.1f : Any() * 4;
                    var o = PhysicsMath.J(PhysicsMath.V(centre) + from);
                    // With the factor 0.5, the ray reaches its aim point at distance 2 whatever
                    // its length in metres. Code that took the direction for a unit vector would
                    // report other numbers.
                    var d = PhysicsMath.J((aim - from) * 0.5f); // not of unit length: the distance is in its units
                    bool fast = placed.LocalRayCast(o, d, out var n1, out var l1);
                    bool slow = general.LocalRayCast(o, d, out var n2, out var l2);
                    // Agreement on hit or miss comes first, since distance and normal are compared
                    // only when both hit.
                    Assert.Equal(slow, fast);
                    if (!fast) { misses++; continue; }
                    hits++;
                    Assert.Equal(l2, l1, 2e-3f);
                    // Only the reference normal is normalised here, so a normal from the placed
                    // shape that is too short fails as well as one that points elsewhere. The
                    // limit allows about 5.7 degrees.
                    Assert.True(Vector3.Dot(PhysicsMath.V(n1), Vector3.Normalize(PhysicsMath.V(n2))) > 0.995f, $"{c.Name}: normal {n1} against {n2}");
                }
            }
        // Guards against a test that passes by comparing nothing: both outcomes must have come up
        // often.
        Assert.True(hits > 250 && misses > 100, $"{hits} hits, {misses} misses");

        // And through the world's query: straight down onto the turned box's top.
        var box = colliders[0];
        // Starts 1 m above the highest point of the bounds, so the ray begins outside the box
        // however it is turned.
        var top = box.Bounds.Max.Y + 1;
        Assert.True(Backroads.Engine.Physics.Physics.Raycast(new Vector3(box.Bounds.Center.X, top, box.Bounds.Center.Z), -Vector3.UnitY, out var hit, 10));
        Assert.Same(box, hit.Collider);
        // The same ray is put to the collider alone, and its distance must match the one from the
        // search over the whole world.
        Assert.True(box.Raycast(new Vector3(box.Bounds.Center.X, top, box.Bounds.Center.Z), -Vector3.UnitY, out var own, 10));
        Assert.Equal(own.Distance, hit.Distance, 4);
    }
}
