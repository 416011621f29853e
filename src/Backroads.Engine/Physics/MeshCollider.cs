using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>
/// A collider made from triangles: those of <see cref="SharedMesh"/>, or arrays given to <see cref="SetTriangles"/>.
/// By default it is the exact triangle surface, for static level geometry: it never sits on a rigid body and is
/// never a trigger. With <see cref="Convex"/> on it is the convex hull of the points instead, which may be a
/// trigger or part of a dynamic body. After editing the mesh or the arrays in place, call <see cref="Refresh"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Hulls with more points are sampled down to about this many, so contact tests stay quick.</summary>
    public const int MaxHullPoints = 256;

    Mesh? _mesh;
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    bool _convex;

    /// <summary>The rendering mesh whose positions and triangles this collider uses; null to use the arrays.</summary>
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }

    /// <summary>Collides as the convex hull of the points, not as the triangle surface.</summary>
    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }

    /// <summary>Triangles in the collider's body, as built (0 for a hull or while not registered).</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Uses these positions (object space) and triangles (three indices each) in place of a mesh.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        _indices = indices ?? Array.Empty<int>();
        _mesh = null;
        ShapeChanged();
    }

    /// <summary>Rebuilds the shape from the mesh or arrays as they are now.</summary>
    public void Refresh() => ShapeChanged();

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        TriangleCount = 0;
        if (_mesh is { IsReadable: false })
        {
            Log.Error($"[MeshCollider] '{Name}': mesh '{_mesh.Name}' gave up its data after its upload to the GPU; it collides with nothing");
            return;
        }
        var vertices = _mesh != null ? _mesh.Vertices : _vertices;
        var indices = _mesh != null ? _mesh.Indices : _indices;
        if (vertices.Length == 0) return;
        if (_convex) { BuildHull(into, vertices, rotation, offset, scale); return; }

        if (AttachedRigidbody != null)
        {
            Log.Warning($"[MeshCollider] '{Name}' is a triangle mesh on rigid body '{AttachedRigidbody.Name}': triangles have no volume to move; turn Convex on. It collides with nothing.");
            return;
        }
        if (IsTrigger)
        {
            Log.Warning($"[MeshCollider] '{Name}' is a triangle-mesh trigger: only convex meshes can be triggers; turn Convex on. It detects nothing.");
            return;
        }
        var problem = TriangleShapes.Problem(vertices, indices);
        if (problem != null) { Log.Error($"[MeshCollider] '{Name}': {problem}; it collides with nothing"); return; }
        TriangleCount = TriangleShapes.Add(this, into, vertices, indices, rotation, offset, scale);
    }

    void BuildHull(List<RigidBodyShape> into, Vector3[] vertices, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        var points = new HashSet<JVector>();
        foreach (var v in vertices)
        {
            if (!PhysicsMath.IsFinite(v)) { Log.Error($"[MeshCollider] '{Name}': vertex {v} is not a finite point; it collides with nothing"); return; }
            points.Add(PhysicsMath.J(v * scale));
        }
        var list = points.ToArray();
        if (list.Length > MaxHullPoints) list = ShapeHelper.SampleHull(list, 2).ToArray();
        PointCloudShape hull;
        try { hull = new PointCloudShape(list); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Error($"[MeshCollider] '{Name}': its {list.Length} points enclose no volume (flat or a line), so they make no convex hull; it collides with nothing");
            return;
        }
        into.Add(Place(hull, rotation, offset));
    }
}
