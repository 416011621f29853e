/*
 * Answers a character controller's questions about the solids around it: what a moving capsule
 * would hit, what a ray meets, and how far to shift a capsule that already overlaps something. The
 * queries run BuildPending first, so pending work is in the tree before they search it. They name
 * the asking controller in _queryIgnore while they search and clear it afterwards, because
 * ControllerPre reads that field to leave the controller out. That field and _candidates are
 * shared state, so one query must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

// What the character controller needs: a capsule sweep, its own probe rays and a push out of solids.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// True keeps the proxy. A collider with no link, a trigger or the asking controller is turned
    /// down; Collide is asked only while _queryIgnore is set.
    /// </summary>
    bool ControllerPre(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c == null || c.Link == null || c == _queryIgnore || c.IsTrigger) return false;
        return _queryIgnore == null || Collide(_queryIgnore, c);
    }

    /// <summary>Sweeps a capsule standing along Y; the normal faces the capsule.</summary>
    internal bool SweepCapsule(CharacterController self, float radius, float halfLength, Vector3 position, Vector3 dir, float distance,
        out Vector3 point, out Vector3 normal, out float lambda, out Collider? hitCollider)
    {
        BuildPending();
        _queryIgnore = self;
        var p = PhysicsMath.J(position); var d = PhysicsMath.J(dir); var q = JQuaternion.Identity;
        // This static value has to hold the sweep's length while the tree is searched, and goes
        // back to 0 straight after.
        HeightFieldTile.SweepReach = distance;
        bool hit = Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, distance, _controllerPre, null, out var proxy, out _, out var pb, out var n, out lambda);
        HeightFieldTile.SweepReach = 0;
        _queryIgnore = null;
        point = PhysicsMath.V(pb);
        var nv = PhysicsMath.V(n);
        // The sweep's normal is negated to face the capsule. If it is too short to normalise, the
        // reverse of the travel direction stands in; a miss gives zero.
        normal = !hit ? Vector3.Zero : nv.LengthSquared() > 1e-12f ? -Vector3.Normalize(nv) : -dir;
        hitCollider = hit ? OwnerOf(proxy) : null;
        return hit;
    }

    /// <summary>A ray for the controller's own probes: solids only, the controller itself left out.</summary>
    internal bool ControllerRay(CharacterController self, Vector3 origin, Vector3 dir, float distance, out Vector3 normal)
    {
        BuildPending();
        _queryIgnore = self;
        bool hit = Jitter.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), distance, _controllerRayPre, null, out _, out var n, out _);
        _queryIgnore = null;
        normal = PhysicsMath.V(n);
        return hit;
    }

    /// <summary>Pushes a capsule out of whatever solid it overlaps; returns the correction.</summary>
    internal Vector3 Depenetrate(CharacterController self, float radius, float halfLength, Vector3 position)
    {
        BuildPending();
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var total = Vector3.Zero;
        // A push out of one solid can end inside another, so the search is repeated from the new
        // position, at most four times, until a pass moves nothing.
        for (int iter = 0; iter < 4; iter++)
        {
            _candidates.Clear();
            var sink = new ListSink { List = _candidates };
            var ext = new Vector3(radius, radius + halfLength, radius);
            var box = new JBoundingBox(PhysicsMath.J(position - ext), PhysicsMath.J(position + ext));
            Jitter.DynamicTree.Query(ref sink, in box);
            _queryIgnore = self;
            bool moved = false;
            foreach (var proxy in _candidates)
            {
                if (proxy is HeightFieldTile tile)
                {
                    if (!ControllerPre(proxy)) continue;
                    var lift = PhysicsMath.V(TilePushOut(tile, capsule, PhysicsMath.J(position)));
                    if (lift == System.Numerics.Vector3.Zero) continue;
                    position += lift;
                    total += lift;
                    moved = true;
                    continue;
                }
                if (!ControllerPre(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
                if (body.Tag is BodyLink { Rigidbody.IsKinematic: false }) continue; // bodies get out of its way, not it out of theirs
                var rel = body.Position - PhysicsMath.J(position);
                if (!NarrowPhase.Collision(capsule, shape, body.Orientation, rel, out _, out _, out var n, out var depth)) continue;
                // Grazing contacts are ignored, so that they do not keep the passes going, as are
                // results with no usable depth or direction.
                if (depth <= 1e-5f || !float.IsFinite(depth) || n.LengthSquared() < 1e-12f) continue;
                // The normal points into the solid, hence the minus. The extra 1e-4 leaves a small
                // gap: a depth of 0.02 moves the capsule 0.0201.
                var push = -PhysicsMath.V(n) * (depth + 1e-4f);
                position += push;
                total += push;
                moved = true;
            }
            _queryIgnore = null;
            if (!moved) break;
        }
        return total;
    }
}
