using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Backroads.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the scale applies.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        var sphere = new SphereShape(Positive(_radius * PhysicsMath.MaxAbs(scale)));
        into.Add(Place(sphere, rotation, offset + Vector3.Transform(_center * scale, rotation)));
    }
}
