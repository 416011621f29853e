/*
 * Mirrors enabled 2D bodies and colliders into an Aether world and carries poses and contacts
 * between the two. Enabling a component only lists it here; the next FixedStep builds what is
 * missing, pushes transforms into non-dynamic bodies, steps, pulls dynamic poses back and reports
 * new contacts. A null Body or Fixture means "still to be built", so detaching a listed collider
 * is enough to have it rebuilt on whichever body fits by then. The Tag set on each fixture leads
 * from an Aether contact back to its collider.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Backroads.Engine.Physics2D;

/// <summary>
/// The flat physics world (the XY plane, Aether.Physics2D underneath), one per engine world and stepped in the
/// fixed step after the 3D world. Bodies and fixtures are made at the next step after their components enable,
/// so a builder may add a collider before or after its rigid body. Contacts are diffed after each step and the
/// new ones reach the components of both objects as <c>OnCollisionEnter2D</c>.
/// </summary>
public sealed class PhysicsWorld2D : EngineSubsystem
{
    readonly nkast.Aether.Physics2D.Dynamics.World _world = new(new AVector2(0, -9.81f));
    readonly List<Rigidbody2D> _bodies = new();
    readonly List<BoxCollider2D> _colliders = new();
    /// <summary>
    /// Pairs touching after the last step and after the current one; the two sets swap roles each
    /// step, so neither is reallocated.
    /// </summary>
    HashSet<(BoxCollider2D, BoxCollider2D)> _touching = new(), _touchingNext = new();
    readonly List<(BoxCollider2D, BoxCollider2D)> _entered = new();
    /// <summary>
    /// One instance serves every call and is overwritten before each, so a receiver must copy what
    /// it wants to keep.
    /// </summary>
    readonly Collision2D _collision = new();

    public override int Order => 10;

    public static PhysicsWorld2D? Existing => Core.World.HasCurrent ? Core.World.Current.FindSubsystem<PhysicsWorld2D>() : null;

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVector2(value.X, value.Y);
    }

    internal void AddBody(Rigidbody2D rb)
    {
        if (!_bodies.Contains(rb)) _bodies.Add(rb);
        // Colliders that stood on a static body of their own move onto this one at the next step.
        foreach (var c in _colliders)
            if (c.GameObject == rb.GameObject) DetachCollider(c);
    }

    /// <summary>
    /// Fixtures come off while the body is still in the world. The colliders stay listed, so at the
    /// next step they get static bodies of their own.
    /// </summary>
    internal void RemoveBody(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        foreach (var c in _colliders)
            if (c.GameObject == rb.GameObject) DetachCollider(c);
        if (rb.Body != null) { _world.Remove(rb.Body); rb.Body = null; }
    }

    internal void AddCollider(BoxCollider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void RemoveCollider(BoxCollider2D c)
    {
        _colliders.Remove(c);
        DetachCollider(c);
    }

    void DetachCollider(BoxCollider2D c)
    {
        // Removing an own body takes its fixture along; on a shared rigid body only this fixture
        // may go, and only while that body is still in a world.
        if (c.OwnBody != null) { _world.Remove(c.OwnBody); c.OwnBody = null; }
        else if (c.Fixture != null && c.Fixture.Body != null && c.Fixture.Body.World != null) c.Fixture.Body.Remove(c.Fixture);
        c.Fixture = null;
    }

    protected internal override void FixedStep(float dt)
    {
        AttachPending();
        PushPoses();
        _world.Step(dt);
        PullPoses();
        DiffContacts();
    }

    void AttachPending()
    {
        // Bodies come before colliders, because a collider that finds no Body on its rigid body
        // would be put on a static one.
        foreach (var rb in _bodies)
        {
            if (rb.Body != null) continue;
            var (p, a) = Pose(rb.Transform);
            rb.Body = _world.CreateBody(p, a, Rigidbody2D.ToAether(rb.BodyType));
            rb.Body.FixedRotation = rb.FreezeRotation;
            rb.Body.IgnoreGravity = rb.GravityScale == 0;
            rb.Body.SleepingAllowed = false;
            // This is the velocity last assigned through the property, so a body rebuilt after a
            // disable starts from that and not from the speed it had reached.
            rb.Body.LinearVelocity = new AVector2(rb.PendingVelocity.X, rb.PendingVelocity.Y);
            rb.Body.Tag = rb;
        }
        foreach (var c in _colliders)
        {
            if (c.Fixture != null) continue;
            var rb = c.GetComponent<Rigidbody2D>();
            Body body;
            if (rb != null && rb.Body != null && _bodies.Contains(rb)) body = rb.Body;
            else
            {
                var (p, a) = Pose(c.Transform);
                body = c.OwnBody = _world.CreateBody(p, a, BodyType.Static);
            }
            // Size, offset, density and friction are read here, when the fixture is built.
            c.Fixture = body.CreateRectangle(c.Size.X, c.Size.Y, c.Density, new AVector2(c.Offset.X, c.Offset.Y));
            c.Fixture.Friction = c.Friction;
            c.Fixture.Tag = c;
        }
    }

    static (AVector2, float) Pose(Transform t)
    {
        var q = t.Rotation;
        // Takes only the turn about Z: for a quarter turn Z and W are both about 0.707, Atan2
        // gives 45 degrees, and doubling gives 90.
        return (new AVector2(t.Position.X, t.Position.Y), 2f * MathF.Atan2(q.Z, q.W));
    }

    void PushPoses()
    {
        foreach (var rb in _bodies)
            if (rb.Body != null && rb.BodyType != RigidbodyType2D.Dynamic) { var (p, a) = Pose(rb.Transform); rb.Body.SetTransform(p, a); }
        foreach (var c in _colliders)
            if (c.OwnBody != null) { var (p, a) = Pose(c.Transform); c.OwnBody.SetTransform(p, a); }
    }

    void PullPoses()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body == null || rb.BodyType != RigidbodyType2D.Dynamic) continue;
            var t = rb.Transform;
            // The flat world has no Z, so the object's own depth is carried over.
            var z = t.Position.Z;
            t.Position = new Vector3(rb.Body.Position.X, rb.Body.Position.Y, z);
            if (!rb.FreezeRotation) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rb.Body.Rotation);
        }
    }

    void DiffContacts()
    {
        _touchingNext.Clear();
        _entered.Clear();
        foreach (var contact in _world.ContactList)
        {
            // Aether also lists contacts whose bounding boxes merely overlap, so IsTouching has to
            // be checked.
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA?.Tag is not BoxCollider2D a || contact.FixtureB?.Tag is not BoxCollider2D b) continue;
            // Aether may give the two fixtures in either order; sorting by identity hash makes
            // both orders one key, so hashes 7 and 3 end up as 3, 7 either way.
            var key = RuntimeHelpers(a) <= RuntimeHelpers(b) ? (a, b) : (b, a);
            // A pair counts as entered only if it was absent after the previous step; resting
            // contact stays silent, and parting for a step makes it count again.
            if (_touchingNext.Add(key) && !_touching.Contains(key)) _entered.Add(key);
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
        // Calls come after the diff so a component that destroys or moves things changes no set mid-walk.
        foreach (var (a, b) in _entered)
        {
            Call(a, b);
            Call(b, a);
        }
    }

    static int RuntimeHelpers(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    void Call(BoxCollider2D self, BoxCollider2D other)
    {
        var go = self.GameObject;
        // Checked for each side, since an earlier call in this round may have destroyed or
        // disabled the object.
        if (go.IsDestroyed || !self.IsActiveAndEnabled) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.EnableRaised || comp is Transform) continue;
            _collision.Collider = other;
            _collision.OtherCollider = self;
            // Caught per component, so one failing handler does not keep the others from their
            // call.
            try { comp.OnCollisionEnter2D(_collision); }
            catch (Exception ex) { World.Log.Error($"[{comp.GetType().Name}] {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    public override void Dispose() => _world.Clear();
}
