/*
 * Turns the overlaps and contacts of a physics step into enter, stay and exit calls on components.
 * DetectTriggers searches the tree around the trigger shapes, while DetectCollisions reads the
 * contacts Jitter holds for moving bodies. Both stamp the pairs they find with _step; a pair left
 * with an older stamp has ended. Neither calls a component itself: they queue entries in _events,
 * and DispatchEvents later delivers them to both sides. The filters at the end act earlier,
 * deciding which pairs and contacts Jitter may resolve at all.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Backroads.Engine.Physics;

// Trigger overlaps and collision contacts: found after each step, then handed to the components of both objects.
public sealed partial class PhysicsWorld
{
    struct PairKey : IEquatable<PairKey>
    {
        public readonly int A, B;
        /// <summary>
        /// The smaller id goes first, so colliders 7 and 3 give the key (3, 7) whichever way round
        /// they are passed.
        /// </summary>
        public PairKey(Collider x, Collider y) { if (x.Id < y.Id) { A = x.Id; B = y.Id; } else { A = y.Id; B = x.Id; } }
        public bool Equals(PairKey o) => A == o.A && B == o.B;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(A, B);
    }

    sealed class TriggerPair
    {
        public Collider Trigger = null!, Other = null!;
        /// <summary>
        /// The step in which the overlap was last confirmed.
        /// </summary>
        public int Stamp;
    }

    enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// Holds its own references to the colliders, so a trigger event outlives the TriggerPair it
    /// came from. Pair is set for collision events only.
    /// </summary>
    struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public CollisionPair? Pair;
    }

    /// <summary>
    /// The dictionary finds a pair by its colliders and _triggerOrder lists the same pairs in order
    /// of entry; a pair must be added to and removed from both together.
    /// </summary>
    readonly Dictionary<PairKey, TriggerPair> _triggerPairs = new();
    readonly List<TriggerPair> _triggerOrder = new();
    readonly Stack<TriggerPair> _triggerPool = new();
    readonly List<PendingEvent> _events = new();
    /// <summary>
    /// Scratch list for tree queries, shared with Depenetrate; its contents last only until the
    /// next query clears it.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = new();

    struct ListSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    /// <summary>
    /// Works from coarse to fine: bounding boxes pick the candidates, cheap checks on owner, link
    /// and layers thin them out, and the exact shape test comes last.
    /// </summary>
    void DetectTriggers()
    {
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trig = _triggers[t];
            var link = trig.Link;
            if (link == null) continue;
            for (int s = 0; s < trig.Shapes.Count; s++)
            {
                var ts = trig.Shapes[s];
                _candidates.Clear();
                var sink = new ListSink { List = _candidates };
                var box = ts.WorldBoundingBox;
                Jitter.DynamicTree.Query(ref sink, in box);
                for (int i = 0; i < _candidates.Count; i++)
                {
                    var other = OwnerOf(_candidates[i]);
                    // Shapes on the trigger's own body are skipped too, so a trigger does not
                    // report the body it is part of.
                    if (other == null || other == trig || other.Link == null || other.Link == link) continue;
                    if (link.IsStatic && other.Link.IsStatic) continue; // two static things never meet
                    if (!Collide(trig, other)) continue;
                    var key = new PairKey(trig, other);
                    // A pair can turn up several times in a step, through several shapes or
                    // because both colliders are triggers. Once stamped it is skipped, which saves
                    // the exact test and keeps it to one event.
                    if (_triggerPairs.TryGetValue(key, out var known) && known.Stamp == _step) continue;
                    if (!(_candidates[i] is HeightFieldTile tile ? TileOverlapsShape(tile, ts) : Overlaps(ts, (RigidBodyShape)_candidates[i]))) continue;
                    if (known != null)
                    {
                        known.Stamp = _step;
                        // The colliders come from the stored pair, so they keep the order they had
                        // on entry even when the other trigger found the overlap this time.
                        _events.Add(new PendingEvent { Kind = EventKind.TriggerStay, A = known.Trigger, B = known.Other });
                    }
                    else
                    {
                        var p = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
                        p.Trigger = trig; p.Other = other; p.Stamp = _step;
                        _triggerPairs[key] = p;
                        _triggerOrder.Add(p);
                        _events.Add(new PendingEvent { Kind = EventKind.TriggerEnter, A = trig, B = other });
                    }
                }
            }
        }
        // Runs backwards because RemoveTriggerPair takes entries out of the list. A pair stamped
        // 10 that is not found in step 11 still reads 10, and so exits.
        for (int i = _triggerOrder.Count - 1; i >= 0; i--)
        {
            var p = _triggerOrder[i];
            if (p.Stamp == _step) continue;
            RemoveTriggerPair(i);
        }
    }

    void RemoveTriggerPair(int index)
    {
        var p = _triggerOrder[index];
        _triggerOrder.RemoveAt(index);
        _triggerPairs.Remove(new PairKey(p.Trigger, p.Other));
        _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = p.Trigger, B = p.Other });
        // It can be reused at once, since the exit event above has copied both colliders.
        _triggerPool.Push(p);
    }

    /// <summary>
    /// Tests the exact shapes at their bodies' current poses; a shape without a body overlaps
    /// nothing.
    /// </summary>
    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>A collider that leaves the world ends its trigger overlaps and contacts now, so nobody keeps it listed.</summary>
    void EndContactsOf(Collider c)
    {
        for (int i = _triggerOrder.Count - 1; i >= 0; i--)
        {
            var p = _triggerOrder[i];
            if (p.Trigger == c || p.Other == c) RemoveTriggerPair(i);
        }
        for (int i = _collisionOrder.Count - 1; i >= 0; i--)
        {
            var p = _collisionOrder[i];
            if (p.A == c || p.B == c) RemoveCollisionPair(i);
        }
        // Inside a frame's fixed step the exits stay queued for a later dispatch; at other times
        // they are delivered before this returns.
        if (!World.InFrame || !World.Time.InFixedStep) DispatchEvents();
    }

    // ---------------- collisions ----------------

    internal sealed class CollisionPair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// The step in which contact was last seen, or -1 for a pair that has just been taken into
        /// use.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// How many entries of Points are filled; those beyond it are left over from earlier use.
        /// </summary>
        public int Count;
        public readonly ContactPoint[] Points = new ContactPoint[4];
        public Vector3 Normal; // from A toward B
        public Vector3 Impulse; // on B
        public Vector3 RelativeVelocity; // B's velocity minus A's, before the step
    }

    readonly Dictionary<PairKey, CollisionPair> _collisionPairs = new();
    readonly List<CollisionPair> _collisionOrder = new();
    readonly Stack<CollisionPair> _collisionPool = new();

    /// <summary>
    /// Walks the moving bodies only, so two static bodies never form a pair here. Several arbiters
    /// can belong to the same two colliders; their contacts are merged into one pair with one event
    /// per step.
    /// </summary>
    void DetectCollisions()
    {
        for (int li = 0; li < Links.Count; li++)
        {
            var link = Links[li];
            if (link is null) continue;
            if (link.IsStatic) continue;
            foreach (var arb in link.Body.Contacts)
            {
                var otherBody = arb.Body1 == link.Body ? arb.Body2 : arb.Body1;
                // An arbiter between two moving bodies is listed by both, so only Body1's turn
                // counts it. Against a static body, which the outer loop skips, the moving one
                // handles it from either side.
                if (otherBody.Tag is BodyLink { IsStatic: false } && arb.Body1 != link.Body) continue; // seen from the other side
                ref var cd = ref arb.Handle.Data;
                // With no contact bit set, the arbiter exists but nothing is touching.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!TryShapeOwner(cd.Key.Key1, out var ca) || !TryShapeOwner(cd.Key.Key2, out var cb)) continue;
                if (ca.Link == null || cb.Link == null) continue;
                var key = new PairKey(ca, cb);
                if (!_collisionPairs.TryGetValue(key, out var pair))
                {
                    // No pair is tracked when neither collider has a listener, which spares the
                    // bookkeeping for contacts nobody hears about.
                    if (!Listens(ca) && !Listens(cb)) continue;
                    pair = _collisionPool.Count > 0 ? _collisionPool.Pop() : new CollisionPair();
                    // The -1 makes the reset below run for a recycled pair, and keeps a stay event
                    // from following its enter in the same step.
                    pair.A = ca; pair.B = cb; pair.Stamp = -1;
                    _collisionPairs[key] = pair;
                    _collisionOrder.Add(pair);
                    _events.Add(new PendingEvent { Kind = EventKind.CollisionEnter, A = ca, B = cb, Pair = pair });
                }
                else if (pair.Stamp != _step && pair.Stamp >= 0)
                    _events.Add(new PendingEvent { Kind = EventKind.CollisionStay, A = pair.A, B = pair.B, Pair = pair });
                // The first arbiter of the step clears the old totals; later ones for the same
                // colliders only add to them.
                if (pair.Stamp != _step)
                {
                    pair.Stamp = _step;
                    pair.Count = 0;
                    pair.Impulse = Vector3.Zero;
                    var la = (BodyLink)arb.Body1.Tag!; var lb = (BodyLink)arb.Body2.Tag!;
                    // A and B of the pair follow the arbiter's bodies
                    bool swapped = ca.Link.Body != arb.Body1;
                    // Speeds of 3 for Body1 and 1 for Body2 along x give -2, or 2 when swapped.
                    pair.RelativeVelocity = swapped ? la.PreVelocity - lb.PreVelocity : lb.PreVelocity - la.PreVelocity;
                }
                // The flip is judged by the stored pair's A, which may sit on Body2 in this
                // arbiter.
                AddContacts(pair, ref cd, arb.Body1, pair.A.Link!.Body != arb.Body1, Jitter.SubstepCount);
            }
        }
        // Pairs not stamped in this step have parted; the loop runs backwards because removal
        // shortens the list.
        for (int i = _collisionOrder.Count - 1; i >= 0; i--)
            if (_collisionOrder[i].Stamp != _step) RemoveCollisionPair(i);
    }

    static void AddContacts(CollisionPair pair, ref ContactData cd, JRigidBody body1, bool flip, int substeps)
    {
        // Contact positions are stored as offsets from Body1, so its position turns them into
        // world points.
        var origin = PhysicsMath.V(body1.Position);
        uint mask = cd.UsageMask;
        AddContact(pair, ref cd.Contact0, (mask & ContactData.MaskContact0) != 0, origin, flip, substeps);
        AddContact(pair, ref cd.Contact1, (mask & ContactData.MaskContact1) != 0, origin, flip, substeps);
        AddContact(pair, ref cd.Contact2, (mask & ContactData.MaskContact2) != 0, origin, flip, substeps);
        AddContact(pair, ref cd.Contact3, (mask & ContactData.MaskContact3) != 0, origin, flip, substeps);
    }

    // Jitter keeps the impulse of the last substep; the step's impulse is about that many times it.
    static void AddContact(CollisionPair pair, ref ContactData.Contact c, bool valid, Vector3 origin, bool flip, int substeps)
    {
        if (!valid) return;
        var n = PhysicsMath.V(c.Normal);
        // Jitter's normal runs from Body1 to Body2; turning it makes it run from the pair's A to
        // its B.
        if (flip) n = -n;
        pair.Normal = n;
        // An impulse of 0.5 over 4 substeps counts as 2. Contacts beyond the fourth still add to
        // this sum, though Points has no room for them.
        pair.Impulse += n * (c.Impulse * substeps);
        if (pair.Count < pair.Points.Length)
            pair.Points[pair.Count++] = new ContactPoint(origin + PhysicsMath.V(c.RelativePosition1), n, c.Impulse * substeps);
    }

    void RemoveCollisionPair(int index)
    {
        var p = _collisionOrder[index];
        _collisionOrder.RemoveAt(index);
        _collisionPairs.Remove(new PairKey(p.A, p.B));
        // An exit carries no contact points.
        p.Count = 0;
        // The event refers to the pair itself, so the pair must not be pooled yet; DispatchEvents
        // does that once the exit has been delivered.
        _events.Add(new PendingEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, Pair = p });
    }

    // ---------------- calls to components ----------------

    readonly Collision _collision = new();
    readonly List<PendingEvent> _dispatching = new();
    readonly List<CollisionPair> _releaseLater = new();

    /// <summary>
    /// Delivers the queued events in order, calling both colliders' sides for each. The queue is
    /// moved to _dispatching first, so events that handlers cause land in _events and wait for the
    /// next dispatch instead of changing the list being walked.
    /// </summary>
    void DispatchEvents()
    {
        if (_events.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    CallTrigger(e.Kind, e.A, e.B);
                    CallTrigger(e.Kind, e.B, e.A);
                    break;
                default:
                    CallCollision(e.Kind, e.A, e.B, e.Pair!, false);
                    CallCollision(e.Kind, e.B, e.A, e.Pair!, true);
                    if (e.Kind == EventKind.CollisionExit) _releaseLater.Add(e.Pair!);
                    break;
            }
        }
        _dispatching.Clear();
        // Pairs are recycled only after the whole batch, as earlier events in it may refer to them
        // too. One still listed as active is held back, or two contacts could end up sharing an
        // object.
        foreach (var p in _releaseLater)
            if (!_collisionOrder.Contains(p)) _collisionPool.Push(p);
        _releaseLater.Clear();
    }

    /// <summary>
    /// Tells the collider's own object and then, if it is a different one, the object with its
    /// rigid body, so a script on the body hears of overlaps on child colliders.
    /// </summary>
    void CallTrigger(EventKind kind, Collider self, Collider other)
    {
        var go = self.GameObject;
        CallTriggerOn(kind, go, other);
        var rb = self.AttachedRigidbody ?? (self.Link?.Rigidbody);
        if (rb != null && rb.GameObject != go) CallTriggerOn(kind, rb.GameObject, other);
    }

    void CallTriggerOn(EventKind kind, GameObject go, Collider other)
    {
        // An earlier handler in the same batch may have destroyed the object.
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnableRaised || c is Transform) continue;
            // An exception is logged and goes no further, so one failing handler does not rob the
            // remaining components of their call.
            try
            {
                if (kind == EventKind.TriggerEnter) c.OnTriggerEnter(other);
                else if (kind == EventKind.TriggerStay) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { World.Log.Error($"[{c.GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    void CallCollision(EventKind kind, Collider self, Collider other, CollisionPair pair, bool isB)
    {
        // Asked for each side separately, because a pair is tracked as soon as one of its two
        // colliders listens.
        if (!Listens(self)) return;
        var go = self.GameObject;
        CallCollisionOn(kind, go, self, other, pair, isB);
        var rb = self.Link?.Rigidbody;
        if (rb != null && rb.GameObject != go) CallCollisionOn(kind, rb.GameObject, self, other, pair, isB);
    }

    void CallCollisionOn(EventKind kind, GameObject go, Collider self, Collider other, CollisionPair pair, bool isB)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnableRaised || c is Transform) continue;
            // One Collision object serves every call and is refilled before each, so a handler
            // must copy what it wants to keep beyond the call.
            _collision.Fill(self, other, pair, isB);
            try
            {
                if (kind == EventKind.CollisionEnter) c.OnCollisionEnter(_collision);
                else if (kind == EventKind.CollisionStay) c.OnCollisionStay(_collision);
                else c.OnCollisionExit(_collision);
            }
            catch (Exception ex) { World.Log.Error($"[{c.GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    /// <summary>
    /// Decides for Jitter's broad phase whether two proxies go on to contact tests; true lets them
    /// through. Ground tiles take their own route through TouchGround.
    /// </summary>
    sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is HeightFieldTile groundA) return world.TouchGround(groundA, proxyB);
            if (proxyB is HeightFieldTile groundB) return world.TouchGround(groundB, proxyA);
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a == null || b == null) return true;
            // Triggers need no contacts, as DetectTriggers finds their overlaps with its own
            // query.
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!world.Collide(a, b)) return false;
            return !Jointed(((RigidBodyShape)proxyA).RigidBody, ((RigidBodyShape)proxyB).RigidBody);
        }

        // Bodies tied by a joint do not collide with each other (a door and its frame overlap at the hinge).
        static bool Jointed(JRigidBody? a, JRigidBody? b)
        {
            // A joint is listed by both of its bodies, so if either has no constraints there is
            // none between them, and searching one body's list is enough.
            if (a == null || b == null || a.Constraints.Count == 0 || b.Constraints.Count == 0) return false;
            foreach (var c in a.Constraints)
                if (c.Body1 == b || c.Body2 == b) return true;
            return false;
        }
    }

    /// <summary>Jitter has no trigger flag: contacts that touch a trigger are dropped before they push anything.</summary>
    sealed class TriggerContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        /// <summary>
        /// With 1 cm of sinking allowed, 8 mm is taken back, which leaves about 2 mm.
        /// </summary>
        const float RestingDepthCorrection = 0.008f;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (OwnerOf(shapeA) is { IsTrigger: true } || OwnerOf(shapeB) is { IsTrigger: true }) return false;
            // The inner filter may alter the points and normal, so it runs before the correction,
            // which then builds on its results.
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            // Jitter lets resting bodies sink by its allowed penetration (1 cm); reporting the contact a little
            // deeper than it is makes them rest almost on the surface.
            pointA += normal * RestingDepthCorrection;
            return true;
        }
    }
}
