using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Backroads.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> around <see cref="Center"/>,
/// along the local X (0), Y (1, the default) or Z (2) axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        var abs = Vector3.Abs(scale);
        float axisScale = _direction switch { 0 => abs.X, 2 => abs.Z, _ => abs.Y };
        float radiusScale = _direction switch { 0 => Math.Max(abs.Y, abs.Z), 2 => Math.Max(abs.X, abs.Y), _ => Math.Max(abs.X, abs.Z) };
        var (shape, axisTurn) = Make(_radius * radiusScale, _height * axisScale, _direction);
        into.Add(Place(shape, rotation * axisTurn, offset + Vector3.Transform(_center * scale, rotation)));
    }

    /// <summary>Jitter's capsule runs along Y; turn it onto the wanted axis.</summary>
    internal static (CapsuleShape, Quaternion) Make(float radius, float height, int direction)
    {
        var r = Positive(radius);
        var length = Math.Max(0, height - 2 * r);
        var turn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        return (new CapsuleShape(r, length), turn);
    }
}
