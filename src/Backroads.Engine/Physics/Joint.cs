using System.Numerics;
using Backroads.Engine.Core;
using JJoint = Jitter2.Dynamics.Constraints.Joint;

namespace Backroads.Engine.Physics;

/// <summary>
/// Base of the joints: ties this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/>, or to the world
/// when that is none. Switching the component off takes the joint out; on again puts it back. The joint is
/// (re)built at the start of the next physics step, so fields may be set in any order.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? _connected;
    Vector3 _anchor;
    internal JJoint? Built;
    internal bool Dirty = true;
    bool _warned;

    /// <summary>The other body, or none for the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { if (_connected == value) return; _connected = value; MarkDirty(); }
    }

    /// <summary>The joint's pivot in this object's local frame.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }

    public Rigidbody? Body => GetComponent<Rigidbody>();

    protected void MarkDirty() => Dirty = true;

    internal bool Uses(Rigidbody rb) => rb == _connected || rb.GameObject == GameObject;

    protected internal override void OnEnable()
    {
        var p = World.GetSubsystem<PhysicsWorld>();
        if (p == null) return;
        if (!p.Joints.Contains(this)) p.Joints.Add(this);
        Dirty = true;
    }

    protected internal override void OnDisable()
    {
        Detach();
        PhysicsWorld.Existing?.Joints.Remove(this);
    }

    /// <summary>Takes the Jitter joint out; it is built again at the next step while the component is on.</summary>
    internal void Detach()
    {
        if (Built != null)
        {
            foreach (var c in Built.Constraints)
                if (c.IsValid) c.Body1.World.Remove(c);
            Built = null;
        }
        Dirty = true;
    }

    internal void Refresh(PhysicsWorld physics)
    {
        if (!Dirty) return;
        Detach();
        Dirty = false;
        var own = Body?.Link;
        if (own == null)
        {
            if (!_warned) physics.World.Log.Warning($"[{GetType().Name}] '{Name}' needs a Rigidbody on its own object");
            _warned = true;
            return;
        }
        var other = _connected == null ? physics.Jitter.NullBody : _connected.Link?.Body;
        if (other == null || other == own.Body) { Dirty = _connected != null && _connected.Link == null && _connected.IsActiveAndEnabled; return; }
        try
        {
            Built = Create(physics, other, own);
            own.Body.SetActivationState(true);
        }
        catch (Exception ex)
        {
            physics.World.Log.Error($"[{GetType().Name}] cannot build the joint on '{Name}': {ex.Message}");
            Built = null;
        }
    }

    internal abstract JJoint Create(PhysicsWorld physics, Jitter2.Dynamics.RigidBody other, BodyLink own);

    /// <summary>Called every physics step while built, to keep drives in step with the fields.</summary>
    internal virtual void Update(PhysicsWorld physics) { }

    internal Vector3 WorldAnchor => Transform.TransformPoint(_anchor);
}
