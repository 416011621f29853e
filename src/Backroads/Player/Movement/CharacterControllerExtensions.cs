using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Trekon;

/// <summary>Helpers on the player's character controller.</summary>
public static class CharacterControllerExtensions
{
    static readonly RaycastHit[] Hits = new RaycastHit[8];

    /// <summary>Puts the controller's object at <paramref name="position"/> and updates the physics scene at once.</summary>
    public static void Transfer(this CharacterController controller, Vector3 position)
    {
        if (!PhysicsMathOk(position))
        {
            World.Current.Log.Warning($"[Player] cannot move the player to {position}");
            return;
        }
        controller.Transform.Position = position;
        Physics.SyncTransforms();
    }

    /// <summary>The bottom centre of the controller's world bounds: the feet.</summary>
    public static Vector3 GetUnderPosition(this CharacterController controller)
    {
        var b = controller.Bounds;
        return new Vector3(b.Center.X, b.Center.Y - b.Size.Y * 0.5f, b.Center.Z);
    }

    /// <summary>The top centre of the controller's world bounds: the crown of the head.</summary>
    public static Vector3 GetTopPosition(this CharacterController controller)
    {
        var b = controller.Bounds;
        return new Vector3(b.Center.X, b.Max.Y, b.Center.Z);
    }

    /// <summary>
    /// A ray against all layers that leaves out the controller itself and triggers: the player's probes start on
    /// its own capsule, and a trigger volume is nothing to stand on or bump the head against.
    /// </summary>
    public static bool ProbeRay(this CharacterController controller, Vector3 origin, Vector3 direction, float distance)
    {
        if (!(distance > 0)) return false;
        int n = Physics.RaycastNonAlloc(origin, direction, Hits, distance, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = Hits[i].Collider;
            if (c != controller && c.GameObject != controller.GameObject) { Array.Clear(Hits); return true; }
        }
        Array.Clear(Hits);
        return false;
    }

    static bool PhysicsMathOk(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
