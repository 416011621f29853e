using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Physics;

/// <summary>
/// What a collision call is told about the contact, seen from the object being told. One instance is reused for
/// every call, so read it during the call and do not keep it.
/// </summary>
public sealed class Collision
{
    readonly ContactPoint[] _points = new ContactPoint[4];

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This object's own collider in the contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other body's velocity relative to this one, just before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>The total push on this object in the last step (newton seconds).</summary>
    public Vector3 Impulse { get; private set; }
    public int ContactCount { get; private set; }
    /// <summary>The contact normal of the last point, pointing from the other object toward this one.</summary>
    public Vector3 Normal { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>Copies the contact points into <paramref name="into"/>; returns how many.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, ContactCount);
        Array.Copy(_points, into, n);
        return n;
    }

    // Pair normals point from A to B: B reads them as they are, A reversed.
    internal void Fill(Collider self, Collider other, PhysicsWorld.CollisionPair pair, bool selfIsB)
    {
        ThisCollider = self;
        Collider = other;
        ContactCount = pair.Count;
        for (int i = 0; i < pair.Count; i++) _points[i] = selfIsB ? pair.Points[i] : pair.Points[i].Flipped();
        Normal = selfIsB ? pair.Normal : -pair.Normal;
        Impulse = selfIsB ? pair.Impulse : -pair.Impulse;
        RelativeVelocity = selfIsB ? -pair.RelativeVelocity : pair.RelativeVelocity;
    }
}
