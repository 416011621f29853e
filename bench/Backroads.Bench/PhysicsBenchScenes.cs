using System.Numerics;
using Backroads.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backroads.Bench;

/// <summary>The floor the physics benchmarks stand their bodies on, once through the engine and once in Jitter2 alone.</summary>
static class PhysicsBenchScenes
{
    /// <summary>A static floor through the engine, its top at y = 0.</summary>
    public static void Floor(float size)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
    }

    /// <summary>A bare Jitter2 world as the engine sets its own up (2 substeps, the engine's gravity), sleep off, with the same floor.</summary>
    public static Jitter2.World RawWorld(float floorSize)
    {
        var raw = new Jitter2.World { SubstepCount = PhysicsWorld.DefaultSubsteps, AllowDeactivation = false };
        raw.Gravity = new JVector(0, -9.81f, 0);
        var floor = raw.CreateRigidBody();
        floor.AddShape(new BoxShape(floorSize, 1, floorSize));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        return raw;
    }
}
