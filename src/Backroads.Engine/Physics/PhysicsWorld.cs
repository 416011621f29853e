using System.Numerics;
using System.Reflection;
using Backroads.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Backroads.Engine.Physics;

/// <summary>
/// The physics world of one engine world, on Jitter2. Each fixed step (after every FixedUpdate): bodies take
/// the poses their transforms were given by code, the Jitter world steps (2 substeps), dynamic bodies write
/// their poses back, then trigger and collision calls go out to the components of both objects.
/// Headless hosts step on one thread so a run repeats exactly; the desktop may use Jitter's worker threads.
/// </summary>
public sealed class PhysicsWorld : EngineSubsystem
{
    public const int Substeps = 2;

    public JWorld Jitter { get; }
    internal readonly List<BodyLink> Links = new();
    readonly List<Collider> _triggers = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly int[] _layerMasks = new int[32];
    int _listeningColliders;
    int _step;

    /// <summary>Whether queries see triggers unless a query says otherwise. On by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>On the desktop, lets Jitter use its worker threads. Never used headless.</summary>
    public bool AllowMultithreading { get; set; } = true;

    public Vector3 Gravity
    {
        get => PhysicsMath.V(Jitter.Gravity);
        set => Jitter.Gravity = PhysicsMath.J(value);
    }

    /// <summary>The physics of the current engine world, created on first use.</summary>
    public static PhysicsWorld? Current => Core.World.HasCurrent ? Core.World.Current.GetSubsystem<PhysicsWorld>() : null;

    /// <summary>The physics of the current engine world if it was ever created.</summary>
    public static PhysicsWorld? Existing => Core.World.HasCurrent ? Core.World.Current.FindSubsystem<PhysicsWorld>() : null;

    public override int Order => 0;

    public PhysicsWorld()
    {
        Jitter = new JWorld { SubstepCount = Substeps };
        Jitter.Gravity = new JVector(0, -9.81f, 0);
        Jitter.BroadPhaseFilter = new PairFilter(this);
        Jitter.NarrowPhaseFilter = new TriggerContactFilter(Jitter.NarrowPhaseFilter);
        Array.Fill(_layerMasks, -1);
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        _controllerPre = ControllerPre;
        _controllerRayPre = ControllerPre;
    }

    bool MultiThreaded => AllowMultithreading && !World.App.IsHeadless;

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) { World.Log.Warning($"[Physics] IgnoreLayerCollision({a}, {b}): layers are 0..31"); return; }
        if (ignore) { _layerMasks[a] &= ~(1 << b); _layerMasks[b] &= ~(1 << a); }
        else { _layerMasks[a] |= 1 << b; _layerMasks[b] |= 1 << a; }
        // Existing contacts between the two layers must go or come back at once; waking is enough for Jitter.
        foreach (var l in Links)
            if (!l.IsStatic && l.Rigidbody is { IsKinematic: false }) l.Body.SetActivationState(true);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (_layerMasks[a] & (1 << b)) == 0;

    public int GetLayerCollisionMask(int layer) => layer is >= 0 and < 32 ? _layerMasks[layer] : 0;

    internal bool Collide(Collider a, Collider b)
    {
        int la = a.GameObject.Layer, lb = b.GameObject.Layer;
        if ((_layerMasks[la] & (1 << lb)) == 0) return false;
        if ((a.ExcludeLayers.Value & (1 << lb)) != 0 || (b.ExcludeLayers.Value & (1 << la)) != 0) return false;
        return true;
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape cs => cs.Owner,
        ColliderTriangle ct => ct.Owner,
        _ => null,
    };

    // ---------------- registration ----------------

    internal void AddCollider(Collider c)
    {
        if (c.Link != null) return;
        c.WantsCollisionCalls = HasCollisionListeners(c);
        if (c is CharacterController cc)
        {
            var link = new BodyLink(this, cc.Transform, null, cc);
            Links.Add(link);
            link.Add(cc);
        }
        else
        {
            var rb = c.GetComponentInParent<Rigidbody>();
            if (rb != null && rb.Link != null) rb.Link.Add(c);
            else if (rb != null && rb.IsActiveAndEnabled && !rb.EnableRaised) { /* the body is being enabled; it picks this collider up */ }
            else
            {
                var link = new BodyLink(this, c.Transform, null, null);
                Links.Add(link);
                link.Add(c);
            }
        }
        if (c.Link != null) Registered(c);
    }

    void Registered(Collider c)
    {
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        if (c.WantsCollisionCalls) _listeningColliders++;
    }

    internal void RemoveCollider(Collider c)
    {
        var link = c.Link;
        if (link == null) return;
        _triggers.Remove(c);
        if (c.WantsCollisionCalls) _listeningColliders--;
        if (link.IsStatic || link.Controller != null)
        {
            link.Destroy();
            Links.Remove(link);
        }
        else link.Remove(c);
        EndContactsOf(c);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else _triggers.Remove(c);
        if (c.Link is { } link)
        {
            link.RebuildShapes();
            link.Body.SetActivationState(true);
        }
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Link != null) return;
        var link = new BodyLink(this, rb.Transform, rb, null);
        rb.Link = link;
        rb.ApplySettings();
        Links.Add(link);
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c is CharacterController || !c.EnableRaised || c.GetComponentInParent<Rigidbody>() != rb) continue;
            if (c.Link != null)
            {
                if (c.Link == link) continue;
                RemoveCollider(c);
            }
            c.WantsCollisionCalls = HasCollisionListeners(c);
            link.Colliders.Add(c);
            c.Link = link;
            Registered(c);
        }
        link.RebuildShapes();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        var colliders = link.Colliders.ToArray();
        foreach (var c in colliders)
        {
            _triggers.Remove(c);
            if (c.WantsCollisionCalls) _listeningColliders--;
            EndContactsOf(c);
        }
        foreach (var j in Joints.ToArray()) if (j.Uses(rb)) j.Detach();
        link.Destroy();
        Links.Remove(link);
        rb.Link = null;
        // Colliders that stay switched on become static, as if the body had never been there.
        foreach (var c in colliders)
            if (c.EnableRaised && !c.IsDestroyed) AddCollider(c);
    }

    internal void RememberShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
    }

    internal void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
    }

    internal readonly List<Joint> Joints = new();

    static readonly Dictionary<Type, bool> ListenerTypes = new();

    /// <summary>Whether collision calls go to this collider's objects; looked at again when their components change.</summary>
    static bool Listens(Collider c)
    {
        var rb = c.Link?.Rigidbody;
        int own = c.GameObject.ComponentList.Count, body = rb?.GameObject.ComponentList.Count ?? -1;
        if (own != c.ListenCountOwn || body != c.ListenCountBody)
        {
            c.ListenCountOwn = own;
            c.ListenCountBody = body;
            c.WantsCollisionCalls = HasCollisionListeners(c);
        }
        return c.WantsCollisionCalls;
    }

    static bool HasCollisionListeners(Collider c)
    {
        if (ObjectListens(c.GameObject)) return true;
        var rb = c.GetComponentInParent<Rigidbody>();
        return rb != null && rb.GameObject != c.GameObject && ObjectListens(rb.GameObject);
    }

    static bool ObjectListens(GameObject go)
    {
        foreach (var comp in go.ComponentList)
            if (TypeListens(comp.GetType())) return true;
        return false;
    }

    static bool TypeListens(Type t)
    {
        lock (ListenerTypes)
        {
            if (ListenerTypes.TryGetValue(t, out var v)) return v;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            v = false;
            foreach (var name in new[] { nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit) })
            {
                var m = t.GetMethod(name, F, new[] { typeof(Collision) });
                if (m != null && m.DeclaringType != typeof(Component)) v = true;
            }
            ListenerTypes[t] = v;
            return v;
        }
    }

    // ---------------- stepping ----------------

    /// <summary>Moves every body whose transform was changed by code to its transform, so queries see it at once.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            if (l.Transform.Version == l.SyncedVersion) continue;
            if (l.ScaleChanged()) l.RebuildShapes();
            else l.PushPose();
            if (l.Rigidbody is { IsKinematic: false }) l.Body.SetActivationState(true);
        }
    }

    protected internal override void FixedStep(float dt)
    {
        SyncTransforms();
        for (int i = 0; i < Joints.Count; i++)
        {
            Joints[i].Refresh(this);
            Joints[i].Update(this);
        }
        float inv = 1f / dt;
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            if (l.IsStatic) continue;
            if (l.HasMoveTarget || l.HasRotateTarget) AimKinematic(l, inv);
            l.PreVelocity = PhysicsMath.V(l.Body.Velocity);
        }
        Jitter.Step(dt, MultiThreaded);
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            if (l.Rigidbody == null) continue;
            if (l.HasMoveTarget || l.HasRotateTarget) { FinishKinematic(l); continue; }
            if (!l.Rigidbody.IsKinematic && l.Body.IsActive) l.PullPose();
        }
        _step++;
        DetectTriggers();
        DetectCollisions();
        DispatchEvents();
    }

    static void AimKinematic(BodyLink l, float invDt)
    {
        var b = l.Body;
        if (l.HasMoveTarget)
        {
            var target = l.MoveTarget + Vector3.Transform(l.Com, l.HasRotateTarget ? l.RotateTarget : PhysicsMath.Q(b.Orientation));
            b.Velocity = PhysicsMath.J((target - PhysicsMath.V(b.Position)) * invDt);
        }
        if (l.HasRotateTarget)
        {
            var delta = l.RotateTarget * Quaternion.Inverse(PhysicsMath.Q(b.Orientation));
            if (delta.W < 0) delta = -delta;
            var angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1, 1));
            var s = MathF.Sqrt(Math.Max(0, 1 - delta.W * delta.W));
            b.AngularVelocity = s < 1e-6f ? JVector.Zero : PhysicsMath.J(new Vector3(delta.X, delta.Y, delta.Z) / s * (angle * invDt));
        }
    }

    static void FinishKinematic(BodyLink l)
    {
        var t = l.Transform;
        if (l.HasRotateTarget) t.Rotation = l.RotateTarget;
        if (l.HasMoveTarget) t.Position = l.MoveTarget;
        l.HasMoveTarget = l.HasRotateTarget = false;
        l.Body.Velocity = JVector.Zero;
        l.Body.AngularVelocity = JVector.Zero;
        l.PushPose();
    }

    // ---------------- triggers ----------------

    struct PairKey : IEquatable<PairKey>
    {
        public readonly int A, B;
        public PairKey(Collider x, Collider y) { if (x.Id < y.Id) { A = x.Id; B = y.Id; } else { A = y.Id; B = x.Id; } }
        public bool Equals(PairKey o) => A == o.A && B == o.B;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(A, B);
    }

    sealed class TriggerPair
    {
        public Collider Trigger = null!, Other = null!;
        public int Stamp;
    }

    enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public CollisionPair? Pair;
    }

    readonly Dictionary<PairKey, TriggerPair> _triggerPairs = new();
    readonly List<TriggerPair> _triggerOrder = new();
    readonly Stack<TriggerPair> _triggerPool = new();
    readonly List<PendingEvent> _events = new();
    readonly List<IDynamicTreeProxy> _candidates = new();

    struct ListSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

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
                    if (other == null || other == trig || other.Link == null || other.Link == link) continue;
                    if (link.IsStatic && other.Link.IsStatic) continue; // two static things never meet
                    if (!Collide(trig, other)) continue;
                    var key = new PairKey(trig, other);
                    if (_triggerPairs.TryGetValue(key, out var known) && known.Stamp == _step) continue;
                    var os = (RigidBodyShape)_candidates[i];
                    if (!Overlaps(ts, os)) continue;
                    if (known != null)
                    {
                        known.Stamp = _step;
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
        _triggerPool.Push(p);
    }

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
        if (!World.InFrame || !World.Time.InFixedStep) DispatchEvents();
    }

    // ---------------- collisions ----------------

    internal sealed class CollisionPair
    {
        public Collider A = null!, B = null!;
        public int Stamp;
        public int Count;
        public readonly ContactPoint[] Points = new ContactPoint[4];
        public Vector3 Normal; // from A toward B
        public Vector3 Impulse; // on B
        public Vector3 RelativeVelocity; // B's velocity minus A's, before the step
    }

    readonly Dictionary<PairKey, CollisionPair> _collisionPairs = new();
    readonly List<CollisionPair> _collisionOrder = new();
    readonly Stack<CollisionPair> _collisionPool = new();

    void DetectCollisions()
    {
        for (int li = 0; li < Links.Count; li++)
        {
            var link = Links[li];
            if (link.IsStatic) continue;
            foreach (var arb in link.Body.Contacts)
            {
                var otherBody = arb.Body1 == link.Body ? arb.Body2 : arb.Body1;
                if (otherBody.Tag is BodyLink { IsStatic: false } && arb.Body1 != link.Body) continue; // seen from the other side
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var ca) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var cb)) continue;
                if (ca.Link == null || cb.Link == null) continue;
                var key = new PairKey(ca, cb);
                if (!_collisionPairs.TryGetValue(key, out var pair))
                {
                    if (!Listens(ca) && !Listens(cb)) continue;
                    pair = _collisionPool.Count > 0 ? _collisionPool.Pop() : new CollisionPair();
                    pair.A = ca; pair.B = cb; pair.Stamp = -1;
                    _collisionPairs[key] = pair;
                    _collisionOrder.Add(pair);
                    _events.Add(new PendingEvent { Kind = EventKind.CollisionEnter, A = ca, B = cb, Pair = pair });
                }
                else if (pair.Stamp != _step && pair.Stamp >= 0)
                    _events.Add(new PendingEvent { Kind = EventKind.CollisionStay, A = pair.A, B = pair.B, Pair = pair });
                if (pair.Stamp != _step)
                {
                    pair.Stamp = _step;
                    pair.Count = 0;
                    pair.Impulse = Vector3.Zero;
                    var la = (BodyLink)arb.Body1.Tag!; var lb = (BodyLink)arb.Body2.Tag!;
                    // A and B of the pair follow the arbiter's bodies
                    bool swapped = ca.Link.Body != arb.Body1;
                    pair.RelativeVelocity = swapped ? la.PreVelocity - lb.PreVelocity : lb.PreVelocity - la.PreVelocity;
                }
                AddContacts(pair, ref cd, arb.Body1, pair.A.Link!.Body != arb.Body1);
            }
        }
        for (int i = _collisionOrder.Count - 1; i >= 0; i--)
            if (_collisionOrder[i].Stamp != _step) RemoveCollisionPair(i);
    }

    static void AddContacts(CollisionPair pair, ref ContactData cd, JRigidBody body1, bool flip)
    {
        var origin = PhysicsMath.V(body1.Position);
        uint mask = cd.UsageMask;
        AddContact(pair, ref cd.Contact0, (mask & ContactData.MaskContact0) != 0, origin, flip);
        AddContact(pair, ref cd.Contact1, (mask & ContactData.MaskContact1) != 0, origin, flip);
        AddContact(pair, ref cd.Contact2, (mask & ContactData.MaskContact2) != 0, origin, flip);
        AddContact(pair, ref cd.Contact3, (mask & ContactData.MaskContact3) != 0, origin, flip);
    }

    static void AddContact(CollisionPair pair, ref ContactData.Contact c, bool valid, Vector3 origin, bool flip)
    {
        if (!valid) return;
        var n = PhysicsMath.V(c.Normal);
        if (flip) n = -n;
        pair.Normal = n;
        pair.Impulse += n * (c.Impulse * Substeps);
        if (pair.Count < pair.Points.Length)
            pair.Points[pair.Count++] = new ContactPoint(origin + PhysicsMath.V(c.RelativePosition1), n, c.Impulse * Substeps);
    }

    void RemoveCollisionPair(int index)
    {
        var p = _collisionOrder[index];
        _collisionOrder.RemoveAt(index);
        _collisionPairs.Remove(new PairKey(p.A, p.B));
        p.Count = 0;
        _events.Add(new PendingEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, Pair = p });
    }

    // ---------------- calls to components ----------------

    readonly Collision _collision = new();
    readonly List<PendingEvent> _dispatching = new();
    readonly List<CollisionPair> _releaseLater = new();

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
        foreach (var p in _releaseLater)
            if (!_collisionOrder.Contains(p)) _collisionPool.Push(p);
        _releaseLater.Clear();
    }

    void CallTrigger(EventKind kind, Collider self, Collider other)
    {
        var go = self.GameObject;
        CallTriggerOn(kind, go, other);
        var rb = self.AttachedRigidbody ?? (self.Link?.Rigidbody);
        if (rb != null && rb.GameObject != go) CallTriggerOn(kind, rb.GameObject, other);
    }

    void CallTriggerOn(EventKind kind, GameObject go, Collider other)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnableRaised || c is Transform) continue;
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

    // ---------------- queries ----------------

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
        if (c == null || c.Link == null || c == _queryIgnore) return false;
        if ((_queryMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    void SetQuery(int mask, QueryTriggerInteraction q, Collider? ignore = null)
    {
        _queryMask = mask;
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
        Jitter.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not Shape shape) continue;
            if (!shape.RayCast(o, d, out var n, out var lambda) || lambda > maxDistance) continue;
            var c = OwnerOf(proxy)!;
            int existing = -1;
            for (int i = 0; i < results.Count; i++) if (results[i].Collider == c) { existing = i; break; }
            var h = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(n), Distance = lambda, Collider = c };
            if (existing < 0) results.Add(h);
            else if (lambda < results[existing].Distance) results[existing] = h;
        }
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance) || !(radius > 0)) return false;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, q);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var o = PhysicsMath.J(origin); var d = PhysicsMath.J(dir);
        if (!Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        var nv = PhysicsMath.V(normal);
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
        var r = Math.Max(radius, 1e-5f);
        var box = new JBoundingBox(PhysicsMath.J(center - new Vector3(r)), PhysicsMath.J(center + new Vector3(r)));
        Jitter.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var c0 = PhysicsMath.J(center);
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var c = OwnerOf(proxy)!;
            if (results.Contains(c)) continue;
            var rel = body.Position - c0;
            if (NarrowPhase.Overlap(sphere, shape, body.Orientation, rel)) results.Add(c);
        }
        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        OverlapSphere(center, radius, layerMask, q, _colliderScratch);
        int n = Math.Min(results.Length, _colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _colliderScratch[i];
        _colliderScratch.Clear();
        return n;
    }

    bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance)
        => PhysicsMath.IsFinite(origin) && PhysicsMath.IsFinite(direction) && direction.LengthSquared() > 1e-12f && maxDistance >= 0 && !float.IsNaN(maxDistance);

    // ---------------- character controller support ----------------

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
        _queryIgnore = self;
        var p = PhysicsMath.J(position); var d = PhysicsMath.J(dir); var q = JQuaternion.Identity;
        bool hit = Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, distance, _controllerPre, null, out var proxy, out _, out var pb, out var n, out lambda);
        _queryIgnore = null;
        point = PhysicsMath.V(pb);
        var nv = PhysicsMath.V(n);
        normal = !hit ? Vector3.Zero : nv.LengthSquared() > 1e-12f ? -Vector3.Normalize(nv) : -dir;
        hitCollider = hit ? OwnerOf(proxy) : null;
        return hit;
    }

    /// <summary>A ray for the controller's own probes: solids only, the controller itself left out.</summary>
    internal bool ControllerRay(CharacterController self, Vector3 origin, Vector3 dir, float distance, out Vector3 normal)
    {
        _queryIgnore = self;
        bool hit = Jitter.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), distance, _controllerRayPre, null, out _, out var n, out _);
        _queryIgnore = null;
        normal = PhysicsMath.V(n);
        return hit;
    }

    /// <summary>Pushes a capsule out of whatever solid it overlaps; returns the correction.</summary>
    internal Vector3 Depenetrate(CharacterController self, float radius, float halfLength, Vector3 position)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var total = Vector3.Zero;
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
                if (!ControllerPre(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
                if (body.Tag is BodyLink { Rigidbody.IsKinematic: false }) continue; // bodies get out of its way, not it out of theirs
                var rel = body.Position - PhysicsMath.J(position);
                if (!NarrowPhase.Collision(capsule, shape, body.Orientation, rel, out _, out _, out var n, out var depth)) continue;
                if (depth <= 1e-5f || !float.IsFinite(depth) || n.LengthSquared() < 1e-12f) continue;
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

    public override void Dispose()
    {
        foreach (var l in Links.ToArray()) l.Destroy();
        Links.Clear();
        Jitter.Dispose();
    }

    sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!world.Collide(a, b)) return false;
            return !Jointed(((RigidBodyShape)proxyA).RigidBody, ((RigidBodyShape)proxyB).RigidBody);
        }

        // Bodies tied by a joint do not collide with each other (a door and its frame overlap at the hinge).
        static bool Jointed(JRigidBody? a, JRigidBody? b)
        {
            if (a == null || b == null || a.Constraints.Count == 0 || b.Constraints.Count == 0) return false;
            foreach (var c in a.Constraints)
                if (c.Body1 == b || c.Body2 == b) return true;
            return false;
        }
    }

    /// <summary>Jitter has no trigger flag: contacts that touch a trigger are dropped before they push anything.</summary>
    sealed class TriggerContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        const float RestingDepthCorrection = 0.008f;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (OwnerOf(shapeA) is { IsTrigger: true } || OwnerOf(shapeB) is { IsTrigger: true }) return false;
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            // Jitter lets resting bodies sink by its allowed penetration (1 cm); reporting the contact a little
            // deeper than it is makes them rest almost on the surface.
            pointA += normal * RestingDepthCorrection;
            return true;
        }
    }
}
