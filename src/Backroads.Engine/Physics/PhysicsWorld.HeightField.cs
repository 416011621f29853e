using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Backroads.Engine.Physics;

// Height fields: their tiles sit in the broad phase, and the pairs they form are worked out here against only
// the triangles under the other shape, with the library's own convex tests, and registered as its contacts.
public sealed partial class PhysicsWorld
{
    /// <summary>Grounds in the world, for naming the collider behind a triangle's contact key.</summary>
    readonly List<TerrainCollider> _heightFields = new();

    [ThreadStatic] static List<GroundTriangle>? _groundScratch;
    static List<GroundTriangle> GroundScratch => _groundScratch ??= new List<GroundTriangle>();

    /// <summary>How much deeper than measured a ground contact is reported, as for every other contact (see the narrow-phase filter).</summary>
    const float GroundRestingCorrection = 0.008f;

    internal void AddHeightField(TerrainCollider t)
    {
        var tree = Jitter.DynamicTree;
        foreach (var tile in t.Tiles)
        {
            tile.UpdateBox();
            tree.AddProxy(tile, false);
        }
        _heightFields.Add(t);
    }

    /// <summary>The ground leaves or is rebuilt: its contacts name triangles that are no longer there.</summary>
    internal void ForgetHeightField(TerrainCollider t)
    {
        _heightFields.Remove(t);
        if (t.Link?.Body is not { } body || Jitter.IsDisposed) return;
        if (body.Contacts.Count == 0) return;
        foreach (var arbiter in body.Contacts.ToArray()) Jitter.Remove(arbiter);
    }

    /// <summary>The collider behind a contact's shape key: a shape's, or one triangle of a ground.</summary>
    internal bool TryShapeOwner(ulong key, out Collider owner)
    {
        if (_shapeOwners.TryGetValue(key, out owner!)) return true;
        foreach (var t in _heightFields)
            if (key >= t.KeyBase && key < t.KeyBase + (ulong)t.TriangleCount) { owner = t; return true; }
        return false;
    }

    /// <summary>The world box of a convex shape at a pose.</summary>
    internal static JBoundingBox SupportBox<T>(in T support, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        float Extent(in T s, in JQuaternion q, JVector dir, out float low)
        {
            var local = JVector.ConjugatedTransform(dir, q);
            s.SupportMap(local, out var hi);
            s.SupportMap(-local, out var lo);
            low = JVector.Dot(JVector.Transform(lo, q), dir);
            return JVector.Dot(JVector.Transform(hi, q), dir);
        }
        float xMax = Extent(support, orientation, JVector.UnitX, out float xMin);
        float yMax = Extent(support, orientation, JVector.UnitY, out float yMin);
        float zMax = Extent(support, orientation, JVector.UnitZ, out float zMin);
        return new JBoundingBox(position + new JVector(xMin, yMin, zMin), position + new JVector(xMax, yMax, zMax));
    }

    /// <summary>
    /// A pair of the broad phase with a ground tile: finds the contacts of the other shape with the triangles
    /// under it and registers them. Always false: the library has nothing left to test for this pair.
    /// </summary>
    bool TouchGround(HeightFieldTile tile, IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) return false;
        if (body.MotionType != MotionType.Dynamic || !body.IsActive) return false;
        var other = OwnerOf(shape);
        var ground = tile.Owner;
        if (other == null || other.IsTrigger || ground.Link?.Body is not { } groundBody) return false;
        if (!Collide(ground, other)) return false;

        var list = GroundScratch;
        list.Clear();
        tile.Collect(shape.WorldBoundingBox, list);
        var orientation = body.Orientation;
        var position = body.Position;
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var tri in list)
        {
            // Wholly above the triangle's plane, the shape cannot touch it: skip the costly test.
            shape.SupportMap(JVector.ConjugatedTransform(-tri.Normal, orientation), out var lowest);
            if (JVector.Dot(JVector.Transform(lowest, orientation) + position - tri.A, tri.Normal) > 0) continue;
            if (!NarrowPhase.Collision(tri, shape, identity, orientation, zero, position, out var pA, out var pB, out var normal, out float depth)) continue;
            if (depth < 0 || !float.IsFinite(depth)) continue;
            // A ground is one surface: its triangles push along their faces, never out of the shared edges
            // between them (a wheel rolling over a seam would snag), and never from behind.
            if (JVector.Dot(normal, tri.Normal) <= 0) continue;
            normal = tri.Normal;
            pA += normal * GroundRestingCorrection;
            ulong key = ground.KeyBase + (ulong)tri.Index;
            if (Jitter.EnableAuxiliaryContactPoints)
            {
                var manifold = new CollisionManifold();
                manifold.BuildManifold(tri, shape, identity, orientation, zero, position, pA, pB, normal);
                if (manifold.Count > 0)
                {
                    Jitter.RegisterContact(key, shape.ShapeId, groundBody, body, normal, ref manifold, ContactData.SolveMode.None);
                    continue;
                }
            }
            Jitter.RegisterContact(key, shape.ShapeId, groundBody, body, pA, pB, normal, ContactData.SolveMode.None);
        }
        list.Clear();
        return false;
    }

    /// <summary>Whether a convex shape at a pose reaches into the ground of a tile.</summary>
    static bool TileOverlaps<T>(HeightFieldTile tile, in T support, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        var list = GroundScratch;
        list.Clear();
        tile.Collect(SupportBox(support, orientation, position), list);
        bool hit = false;
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var tri in list)
            if (NarrowPhase.Overlap(tri, support, identity, orientation, zero, position)) { hit = true; break; }
        list.Clear();
        return hit;
    }

    static bool TileOverlapsShape(HeightFieldTile tile, RigidBodyShape shape)
        => shape.RigidBody is { } body && TileOverlaps(tile, shape, body.Orientation, body.Position);

    /// <summary>The push that takes a shape (at the origin of its frame, at <paramref name="position"/>) out of a tile's ground.</summary>
    static JVector TilePushOut<T>(HeightFieldTile tile, in T support, in JVector position) where T : ISupportMappable
    {
        var list = GroundScratch;
        list.Clear();
        var identity = JQuaternion.Identity;
        tile.Collect(SupportBox(support, identity, position), list);
        var push = JVector.Zero;
        foreach (var t in list)
        {
            // Wholly above the triangle's plane, nothing to push out of.
            support.SupportMap(-t.Normal, out var lowest);
            if (JVector.Dot(lowest + position - t.A, t.Normal) > 0) continue;
            var rel = new GroundTriangle { A = t.A - position, B = t.B - position, C = t.C - position, Normal = t.Normal, Index = t.Index };
            if (!NarrowPhase.Collision(support, rel, identity, JVector.Zero, out _, out _, out var n, out float depth)) continue;
            if (depth <= 1e-5f || !float.IsFinite(depth) || n.LengthSquared() < 1e-12f) continue;
            var p = -n * (depth + 1e-4f);
            if (p.LengthSquared() > push.LengthSquared()) push = p;
        }
        list.Clear();
        return push;
    }
}
