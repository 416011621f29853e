/*
 * Builds the ground, boxes and balls that the physics tests share, and records the physics calls
 * an object receives. A builder places the object first, then adds its collider, and adds a
 * Rigidbody last and only when asked for a dynamic one. A Recorder is added to an object by the
 * test, which steps the host and then reads the counts and last values.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

/// <summary>Small builders for physics scenes in tests.</summary>
internal static class P
{
    /// <summary>
    /// The height y is that of the top surface: the slab is 1 thick and centred at y - 0.5, so y =
    /// 0 puts its top at 0 and a unit box rests with its centre at 0.5.
    /// </summary>
    public static GameObject Ground(float y = 0, float size = 40)
        => Box("Ground", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1, size));

    public static GameObject Box(string name, Vector3 pos, Vector3 size, bool dynamic = false, Quaternion? rot = null, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        if (rot is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        if (dynamic) go.AddComponent<Rigidbody>();
        return go;
    }

    public static GameObject Ball(string name, Vector3 pos, float radius = 0.5f, bool dynamic = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        if (dynamic) go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>Counts every trigger and collision call it gets.</summary>
    internal sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();
        public readonly List<Collider> Entered = new();
        /// <summary>
        /// A set, so a body with four colliders is held once though Entered gets four items.
        /// Nothing is removed on exit.
        /// </summary>
        public readonly HashSet<Rigidbody> BodiesInside = new();
        public int TriggerEnter, TriggerExit, TriggerStay, CollisionEnter, CollisionStay, CollisionExit;
        public Vector3 LastNormal, LastRelativeVelocity, LastImpulse;
        public int LastContactCount;

        protected internal override void OnTriggerEnter(Collider other)
        {
            TriggerEnter++;
            Entered.Add(other);
            // A collider without a body is still counted and listed, but adds nothing here.
            if (other.AttachedRigidbody != null) BodiesInside.Add(other.AttachedRigidbody);
            Seen.Add("enter " + other.Name);
        }

        protected internal override void OnTriggerStay(Collider other) => TriggerStay++;

        protected internal override void OnTriggerExit(Collider other)
        {
            TriggerExit++;
            Seen.Add("exit " + other.Name);
        }

        protected internal override void OnCollisionEnter(Collision c)
        {
            CollisionEnter++;
            LastNormal = c.Normal;
            LastRelativeVelocity = c.RelativeVelocity;
            LastContactCount = c.ContactCount;
            Seen.Add("hit " + c.Collider.Name);
        }

        protected internal override void OnCollisionStay(Collision c)
        {
            CollisionStay++;
            // The impulse is taken only from stay calls, while relative velocity and contact count
            // keep their values from the latest enter. The normal is overwritten by both.
            LastImpulse = c.Impulse;
            LastNormal = c.Normal;
        }

        protected internal override void OnCollisionExit(Collision c) => CollisionExit++;
    }
}
