using System.Numerics;

namespace Backroads.Engine.Physics;

/// <summary>One point of a contact: where, the normal (pointing toward the object told), and the push there.</summary>
public readonly struct ContactPoint
{
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Impulse { get; }

    public ContactPoint(Vector3 point, Vector3 normal, float impulse)
    {
        Point = point;
        Normal = normal;
        Impulse = impulse;
    }

    internal ContactPoint Flipped() => new(Point, -Normal, Impulse);
}
