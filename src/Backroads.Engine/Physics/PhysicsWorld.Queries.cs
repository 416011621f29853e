/*
 * Answers ray, sphere-sweep and sphere-overlap queries by letting Jitter's dynamic tree find
 * candidates and turning what it reports back into colliders. Most public queries check their
 * input, then call SetQuery, which builds waiting bodies and stores the layer mask, trigger rule
 * and ignored collider that Accept reads for each proxy. Single-hit casts pass the filter into the
 * tree; RaycastAll and OverlapSphere gather candidates first, then filter and test them here.
 * Filter state and scratch lists are instance fields, so one query must finish before another
 * starts on the same world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

// Ray, sphere-cast and overlap queries against the bodies where the last step (or SyncTransforms) left them.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Set by SetQuery and read by Accept; the values stay until the next SetQuery, so a query that
    /// relies on Accept must set them first.
    /// </summary>
    int _queryMask;
    bool _queryTriggers;
    Collider? _queryIgnore;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPre _controllerPre;
    readonly DynamicTree.RayCastFilterPre _controllerRayPre;
    readonly List<RaycastHit> _hitScratch = new();
    readonly List<Collider> _colliderScratch = new();


    bool Accept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        // An unlinked collider is not in the world. A null _queryIgnore excludes nothing, since c
        // is known to be non-null by then.
        if (c == null || c.Link == null || c == _queryIgnore) return false;
        // Layers are bit positions: layer 3 gives 1 << 3 = 8, so a mask of 8 or 12 lets it through
        // and a mask of 4 does not.
        if ((_queryMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    void SetQuery(int mask, QueryTriggerInteraction q, Collider? ignore = null)
    {
        // Bodies queued with QueueBuild have no up-to-date shapes in the tree until they are
        // built, so this must come before the search.
        BuildPending();
        _queryMask = mask;
        // && binds tighter than ||: Collide always includes triggers, UseGlobal follows
        // QueriesHitTriggers, and any other value leaves them out.
        _queryTriggers = q == QueryTriggerInteraction.Collide || q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;
        _queryIgnore = ignore;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance)) return false;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, q);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // The bound is exclusive in Jitter; a hit exactly at the end still counts here.
        if (!Jitter.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), max * (1 + 1e-6f) + 1e-6f, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        // Takes back the slack given above: with maxDistance 10 the tree searches to about
        // 10.00001, so a hit at 10 is kept and one just beyond is dropped. As dir has unit length,
        // lambda is the distance.
        if (lambda > maxDistance) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(normal), Distance = lambda, Collider = OwnerOf(proxy)! };
        return true;
    }

    Collider? _rayOnly;
    DynamicTree.RayCastFilterPre? _rayOnlyPre;

    /// <summary>A ray against one collider's shapes only, through the broad phase.</summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, dir, maxDistance)) return false;
        _rayOnly = c;
        // The delegate reads the field instead of capturing c, so the one made on the first call
        // serves later calls for other colliders.
        _rayOnlyPre ??= proxy => OwnerOf(proxy) == _rayOnly;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = Jitter.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), max * (1 + 1e-6f) + 1e-6f, _rayOnlyPre, null, out _, out var normal, out var lambda);
        _rayOnly = null;
        if (!found || lambda > maxDistance) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(normal), Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>Every collider the ray crosses, nearest first (one hit per collider), into <paramref name="results"/>.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        if (!ValidRay(origin, direction, maxDistance)) return;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, q);
        _candidates.Clear();
        var sink = new ListSink { List = _candidates };
        var o = PhysicsMath.J(origin); var d = PhysicsMath.J(dir);
        // This search takes neither a filter nor a length, so the loop below has to apply Accept
        // and maxDistance itself.
        Jitter.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not IRayCastable shape) continue;
            if (!shape.RayCast(o, d, out var n, out var lambda) || lambda > maxDistance) continue;
            var c = OwnerOf(proxy)!;
            int existing = -1;
            // A collider can own several shapes or tiles, each its own proxy; with hits at 4 and
            // 2.5 on one collider, only the 2.5 is kept.
            for (int i = 0; i < results.Count; i++) if (results[i].Collider == c) { existing = i; break; }
            var h = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(n), Distance = lambda, Collider = c };
            if (existing < 0) results.Add(h);
            else if (lambda < results[existing].Distance) results[existing] = h;
        }
        // List.Sort is not stable, so equal distances are settled by Id to keep the order
        // repeatable.
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        // Written as !(radius > 0) so that NaN is refused along with zero and negative radii.
        if (!ValidRay(origin, direction, maxDistance) || !(radius > 0)) return false;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, q);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var o = PhysicsMath.J(origin); var d = PhysicsMath.J(dir);
        // SweepReach is static on the tiles and holds this cast's length only while the sweep
        // runs; it is reset before the miss returns, so both outcomes clear it.
        HeightFieldTile.SweepReach = max;
        bool swept = Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda);
        HeightFieldTile.SweepReach = 0;
        if (!swept) return false;
        var nv = PhysicsMath.V(normal);
        // The sweep's normal is flipped to face back towards the sphere. One shorter than about
        // 1e-6 cannot be normalized reliably, so the reverse of the cast direction stands in.
        hit = new RaycastHit { Point = PhysicsMath.V(pointB), Normal = nv.LengthSquared() > 1e-12f ? -Vector3.Normalize(nv) : -dir, Distance = lambda, Collider = OwnerOf(proxy)! };
        return true;
    }

    /// <summary>Every collider whose shape reaches into the sphere, in creation order, into <paramref name="results"/>.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> results)
    {
        results.Clear();
        if (!PhysicsMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return;
        SetQuery(layerMask, q);
        _candidates.Clear();
        var sink = new ListSink { List = _candidates };
        // A zero radius is allowed and becomes a tiny sphere, which makes the query a point test.
        var r = Math.Max(radius, 1e-5f);
        var box = new JBoundingBox(PhysicsMath.J(center - new Vector3(r)), PhysicsMath.J(center + new Vector3(r)));
        Jitter.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var c0 = PhysicsMath.J(center);
        foreach (var proxy in _candidates)
        {
            if (proxy is HeightFieldTile tile)
            {
                // Tiles of one ground share an owner, so once one tile has hit, the triangle tests
                // of the others are skipped.
                if (Accept(proxy) && !results.Contains(tile.Owner) && TileOverlaps(tile, sphere, JQuaternion.Identity, c0)) results.Add(tile.Owner);
                continue;
            }
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var c = OwnerOf(proxy)!;
            if (results.Contains(c)) continue;
            // The sphere is tested at the origin without rotation, so the body's position is given
            // relative to its center.
            var rel = body.Position - c0;
            if (NarrowPhase.Overlap(sphere, shape, body.Orientation, rel)) results.Add(c);
        }
        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    /// <summary>
    /// Returns how many entries were written. With 5 overlaps and room for 3, the three lowest Ids
    /// are stored and 3 is returned; slots past the count keep their old contents.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        OverlapSphere(center, radius, layerMask, q, _colliderScratch);
        int n = Math.Min(results.Length, _colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _colliderScratch[i];
        // Emptied so the scratch list does not keep colliders alive between queries.
        _colliderScratch.Clear();
        return n;
    }

    /// <summary>
    /// Refuses directions too short to normalize (length up to 1e-6). A maxDistance of zero or
    /// positive infinity passes, and the casts turn infinity into float.MaxValue.
    /// </summary>
    bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance)
        => PhysicsMath.IsFinite(origin) && PhysicsMath.IsFinite(direction) && direction.LengthSquared() > 1e-12f && maxDistance >= 0 && !float.IsNaN(maxDistance);
}
