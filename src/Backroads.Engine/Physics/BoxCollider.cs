/*
 * Turns a local centre and size into one Jitter box; the setters store the value and call
 * ShapeChanged, while BuildShapes reads both when BodyLink rebuilds.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Backroads.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        var s = _size * scale;
        var box = new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
        // Scaled before it is turned: centre (1, 0, 0) at scale 2 lands 2 along the rotated X axis
        // from offset.
        into.Add(Place(box, rotation, offset + Vector3.Transform(_center * scale, rotation)));
    }
}
