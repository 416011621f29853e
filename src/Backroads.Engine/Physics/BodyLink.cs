using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Backroads.Engine.Physics;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="Physics.Rigidbody"/> with the colliders of its tree, a
/// static collider on its own, or a character controller. Keeps the body and its transform in step.
/// </summary>
internal sealed class BodyLink
{
    public readonly PhysicsWorld World;
    public readonly JRigidBody Body;
    public readonly Transform Transform;
    public readonly Rigidbody? Rigidbody;
    public readonly CharacterController? Controller;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>The centre of mass in the transform's frame (no scale); the Jitter body sits there.</summary>
    public Vector3 Com
    {
        get { EnsureBuilt(); return _com; }
        set => _com = value;
    }
    Vector3 _com;
    /// <summary>Colliders joined whose shapes wait to be built with the rest (see <see cref="Add"/>).</summary>
    public bool ShapesPending;
    /// <summary>Taken out of the world (or the world is going).</summary>
    public bool Gone;
    public int SyncedVersion = int.MinValue;
    /// <summary>Where this link sits in the world's list of links (-1 once taken out).</summary>
    public int Slot = -1;
    public Vector3 PreVelocity;
    public bool IsStatic => Rigidbody == null && Controller == null;

    // kinematic move targets, reached during the next step
    public bool HasMoveTarget, HasRotateTarget;
    public Vector3 MoveTarget;
    public Quaternion RotateTarget;

    // Per thread: hosts side by side build bodies on their own threads.
    [ThreadStatic] static List<RigidBodyShape>? _scratch;
    static List<RigidBodyShape> Scratch => _scratch ??= new();

    public BodyLink(PhysicsWorld world, Transform transform, Rigidbody? rigidbody, CharacterController? controller)
    {
        World = world;
        Transform = transform;
        Rigidbody = rigidbody;
        Controller = controller;
        Body = world.Jitter.CreateRigidBody();
        Body.Tag = this;
        if (rigidbody == null) Body.MotionType = controller != null ? MotionType.Kinematic : MotionType.Static;
    }

    public void Add(Collider c)
    {
        if (c.Link == this) return;
        Colliders.Add(c);
        c.Link = this;
        if (ShapesPending) return; // built with the others
        // A body's shapes all move with its centre of mass, and its mass and inertia sum over every shape, so
        // each join would cost as much as all the shapes so far. They are built once instead, before anything
        // next reads the body (a step, a query, its centre of mass or pose): adding N colliders costs N builds.
        if (Colliders.Count == 1 || Rigidbody == null) RebuildShapes();
        else
        {
            ShapesPending = true;
            World.QueueBuild(this);
        }
    }

    /// <summary>Builds the shapes of colliders that joined since the last build.</summary>
    public void EnsureBuilt()
    {
        if (ShapesPending && !Gone) RebuildShapes();
    }

    public void Remove(Collider c)
    {
        if (!Colliders.Remove(c)) return;
        World.ForgetShapes(c);
        c.ReleaseShapes(false);
        c.Link = null;
        RebuildShapes();
    }

    /// <summary>Rebuilds every shape of the body from its colliders (sizes, offsets, scale, mass).</summary>
    public void RebuildShapes()
    {
        ShapesPending = false;
        foreach (var c in Colliders) World.ForgetShapes(c);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var rootRot = Transform.Rotation;
        var rootPos = Transform.Position;
        var invRoot = Quaternion.Inverse(rootRot);
        Scratch.Clear();
        Vector3 comSum = Vector3.Zero;
        float volume = 0;
        foreach (var c in Colliders)
        {
            c.Shapes.Clear();
            var ct = c.Transform;
            var rel = ct == Transform ? Quaternion.Identity : Quaternion.Normalize(invRoot * ct.Rotation);
            var offset = ct == Transform ? Vector3.Zero : Vector3.Transform(ct.Position - rootPos, invRoot);
            c.BuiltScale = ct.LossyScale;
            try { c.BuildShapes(c.Shapes, rel, offset, c.BuiltScale); }
            catch (Exception ex)
            {
                World.World.Log.Error($"[{c.GetType().Name}] cannot build the shape of '{c.Name}': {ex.Message}");
                c.Shapes.Clear();
            }
            foreach (var s in c.Shapes)
            {
                Scratch.Add(s);
                if (c.IsTrigger || s is not ColliderShape) continue;
                s.CalculateMassInertia(out _, out var com, out var mass);
                comSum += PhysicsMath.V(com) * mass;
                volume += mass;
            }
        }
        if (Rigidbody == null) Com = Vector3.Zero;
        else if (Rigidbody.AutomaticCenterOfMass) Com = volume > 0 ? comSum / volume : Vector3.Zero;
        else Com = Rigidbody.CenterOfMassSetting;
        var comJ = PhysicsMath.J(Com);
        foreach (var s in Scratch)
            if (s is ColliderShape cs) cs.Translation -= comJ;
        // A static body goes to its place before its shapes enter the broad phase, so they go in where they stay.
        if (IsStatic) PushPose();
        if (Scratch.Count > 0) Body.AddShapes(Scratch, MassInertiaUpdateMode.Preserve);
        foreach (var c in Colliders) World.RememberShapes(c);
        Scratch.Clear();
        if (Rigidbody != null) ApplyMass();
        ApplyMaterial();
        PushPose();
    }

    public void ApplyMass()
    {
        if (Rigidbody == null) return;
        try { Body.SetMassInertia(Math.Max(1e-4f, Rigidbody.MassSetting)); }
        catch (Exception) { Body.SetMassInertia(); }
    }

    public void ApplyMaterial()
    {
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            Body.Friction = c.Friction;
            Body.Restitution = c.Bounciness;
            return;
        }
    }

    /// <summary>Moves the body to where its transform is now.</summary>
    public void PushPose()
    {
        var rot = Transform.Rotation;
        var pos = PhysicsMath.J(Transform.Position + Vector3.Transform(Com, rot));
        var orientation = PhysicsMath.J(rot);
        bool moved = Body.Position != pos || Body.Orientation != orientation;
        // Jitter refits every shape of a body whose pose is set, moved or not: costly for a terrain.
        if (moved || !IsStatic)
        {
            Body.Position = pos;
            Body.Orientation = orientation;
        }
        SyncedVersion = Transform.Version;
        if (IsStatic)
        {
            SettleStaticProxies();
            if (moved)
                foreach (var c in Colliders) c.PoseChanged();
        }
    }

    /// <summary>
    /// Keeps a static body's shapes out of the broad phase's per-step refit (setting the pose refits them):
    /// Jitter leaves them in it until the body falls asleep, never with sleeping off, and a terrain has
    /// hundreds of thousands of triangles.
    /// </summary>
    void SettleStaticProxies()
    {
        var tree = World.Jitter.DynamicTree;
        foreach (var c in Colliders)
            foreach (var s in c.Shapes)
                if (s.RigidBody == Body && tree.IsActive(s)) tree.DeactivateProxy(s);
    }

    /// <summary>Writes the body's pose back to its transform.</summary>
    public void PullPose()
    {
        var rot = PhysicsMath.Q(Body.Orientation);
        var pos = PhysicsMath.V(Body.Position) - Vector3.Transform(Com, rot);
        Transform.SetPositionAndRotation(pos, rot);
        SyncedVersion = Transform.Version;
    }

    /// <summary>True when a collider's world scale differs from the one its shape was built with.</summary>
    public bool ScaleChanged()
    {
        foreach (var c in Colliders)
            if (c.Transform.LossyScale != c.BuiltScale) return true;
        return false;
    }

    /// <summary>Lets go of the colliders without touching the Jitter world, which is about to go as a whole.</summary>
    public void Detach()
    {
        Gone = true;
        foreach (var c in Colliders)
        {
            c.Shapes.Clear();
            c.ReleaseShapes(true);
            c.Link = null;
        }
        Colliders.Clear();
        if (Rigidbody != null && Rigidbody.Link == this) Rigidbody.Link = null;
    }

    public void Destroy()
    {
        Gone = true;
        foreach (var c in Colliders)
        {
            World.ForgetShapes(c);
            c.Shapes.Clear();
            c.ReleaseShapes(false);
            c.Link = null;
        }
        Colliders.Clear();
        if (!World.Jitter.IsDisposed && !World.RemoveLater(Body)) World.Jitter.Remove(Body);
    }
}
