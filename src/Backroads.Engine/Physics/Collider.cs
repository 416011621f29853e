using System.Numerics;
using Backroads.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or a
/// parent; without one it is static (it still follows its transform when code moves it). A trigger reports
/// overlaps through OnTriggerEnter/Stay/Exit and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    static int _nextId;

    bool _isTrigger;
    float _friction = 0.6f, _bounciness;

    /// <summary>Creation order; queries sort their results by it so they come back in a stable order.</summary>
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal BodyLink? Link;
    internal bool WantsCollisionCalls;
    internal int ListenCountOwn = -2, ListenCountBody = -2;
    internal Vector3 BuiltScale;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Link != null) PhysicsWorld.Existing?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Friction coefficient; a body with several colliders uses the first one's.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0, value); Link?.ApplyMaterial(); }
    }

    /// <summary>0 = no bounce, 1 = fully elastic; a body with several colliders uses the first one's.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0, 1); Link?.ApplyMaterial(); }
    }

    /// <summary>Layers this collider never collides with, on top of the layer matrix.</summary>
    public LayerMask ExcludeLayers { get; set; }

    /// <summary>The body this collider is part of, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Rigidbody;

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsRegistered => Link != null;

    /// <summary>The world box around the collider (empty at its position while it is not registered).</summary>
    public Bounds Bounds
    {
        get
        {
            Link?.EnsureBuilt();
            if (OwnBounds is { } own) return own;
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Transform.Position);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
            return new Bounds(PhysicsMath.V(box.Min), PhysicsMath.V(box.Max));
        }
    }

    /// <summary>A ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var world = PhysicsWorld.Existing;
        world?.SyncTransforms();
        var dir = Vector3.Normalize(direction);
        if (this is TerrainCollider ground) return ground.RaycastTiles(origin, dir, maxDistance, out hit);
        if (Shapes.Count == 0) return false;
        // A mesh or terrain has too many triangles to try one by one: let the broad phase pick them.
        if (Shapes.Count > 16 && world != null && Link != null) return world.RaycastCollider(this, origin, dir, maxDistance, out hit);
        float best = maxDistance;
        bool found = false;
        foreach (var s in Shapes)
        {
            if (!s.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), out var n, out var lambda) || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.V(n), Distance = lambda, Collider = this };
        }
        return found;
    }

    protected internal override void OnEnable() => World.GetSubsystem<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisable() => PhysicsWorld.Existing?.RemoveCollider(this);

    /// <summary>Builds the Jitter shapes of this collider in the frame of its body.</summary>
    /// <param name="rotation">the collider's rotation relative to the body</param>
    /// <param name="offset">the collider's origin relative to the body</param>
    /// <param name="scale">the collider's world scale</param>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale);

    /// <summary>The world box of a collider that keeps its geometry outside <see cref="Shapes"/>, else null.</summary>
    internal virtual Bounds? OwnBounds => null;

    /// <summary>Lets go of geometry kept outside <see cref="Shapes"/>; with the world going, only the references.</summary>
    internal virtual void ReleaseShapes(bool worldGoing) { }

    /// <summary>The static body of this collider was moved to its transform.</summary>
    internal virtual void PoseChanged() { }

    /// <summary>Wraps a shape made around the collider's own origin so it sits at the right place on the body.</summary>
    internal ColliderShape Place(RigidBodyShape shape, Quaternion rotation, Vector3 offset)
        => new(this, shape, PhysicsMath.J(offset), PhysicsMath.Matrix(rotation));

    /// <summary>Something about the shape changed: rebuild it on the body.</summary>
    protected void ShapeChanged()
    {
        if (Link != null) Link.RebuildShapes();
    }

    internal static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) ? Math.Max(Math.Abs(v), min) : min;
}

/// <summary>A Jitter shape that knows its collider, so filters and queries find it without a lookup.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform) : base(shape, translation, transform)
        => Owner = owner;

    /// <summary>
    /// The ray in the wrapped shape's own frame, so a box, sphere or capsule answers with its exact test: the
    /// wrapper's own answer goes through the general support-map search, several times slower for the same hit.
    /// The placement is a rotation (scale is in the wrapped shape), so its inverse is its transpose.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda)) { normal = JVector.Zero; return false; }
        normal = JVector.Transform(n, m);
        return true;
    }
}

/// <summary>One triangle of a mesh or terrain collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    /// <summary>How far outside its edges (metres) a ray still counts as on the triangle.</summary>
    const float EdgeTolerance = 1e-4f;

    public readonly Collider Owner;

    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    /// <summary>
    /// Jitter's own test lets a ray that runs exactly along a shared edge slip between the two triangles (a ray
    /// straight down through the middle of a quad, or onto a grid's diagonal). This one takes points a hair
    /// outside the edges too; faces seen from behind are still passed through.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var tri = ref Mesh.Indices[Index];
        var n = tri.Normal;
        normal = n;
        lambda = 0;
        float denom = JVector.Dot(direction, n);
        if (!(denom < -1e-12f)) return false;
        var a = Mesh.Vertices[tri.IndexA];
        var b = Mesh.Vertices[tri.IndexB];
        var c = Mesh.Vertices[tri.IndexC];
        float t = JVector.Dot(a - origin, n) / denom;
        if (!(t >= 0)) return false;
        var p = origin + t * direction;
        if (!Inside(a, b, p, n) || !Inside(b, c, p, n) || !Inside(c, a, p, n)) return false;
        lambda = t;
        return true;
    }

    /// <summary>Whether p is on the inner side of edge from→to, or within the tolerance outside it.</summary>
    static bool Inside(in JVector from, in JVector to, in JVector p, in JVector n)
    {
        var edge = to - from;
        float side = JVector.Dot(JVector.Cross(edge, p - from), n);
        return side >= -EdgeTolerance * edge.Length();
    }
}
