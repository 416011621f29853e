using System.Numerics;
using Backroads.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>
/// A static surface made of a mesh's triangles, for terrain and other ground that boxes cannot follow. It has
/// no volume, so it never gives a body mass: on a <see cref="Rigidbody"/> it is ignored with a warning.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        if (_mesh == null || _mesh.TriangleCount == 0) return;
        if (GetComponentInParent<Rigidbody>() != null)
        {
            Core.World.Current.Log.Warning($"[MeshCollider] '{Name}' is under a rigid body; a mesh collider only works static");
            return;
        }
        var src = _mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
            verts[i] = PhysicsMath.J(Vector3.Transform(src[i] * scale, rotation) + offset);
        var mesh = new TriangleMesh(verts, _mesh.Indices, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
