using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Trekon;

/// <summary>Helpers on the player's character controller.</summary>
public static class CharacterControllerExtensions
{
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
    /// A ray against all layers, triggers left out (a trigger volume is nothing to stand on or bump the head
    /// against). The player's probes start at the tips of its own capsule, so the ray starts just outside it.
    /// It is swept as a 1 cm ball: plain rays were seen to slip through ground whose origin sat on x = 0 exactly.
    /// </summary>
    public static bool ProbeRay(this CharacterController controller, Vector3 origin, Vector3 direction, float distance)
        => controller.ProbeRay(origin, direction, distance, out _);

    /// <summary>As <see cref="ProbeRay(CharacterController, Vector3, Vector3, float)"/>, with what was hit.</summary>
    public static bool ProbeRay(this CharacterController controller, Vector3 origin, Vector3 direction, float distance, out RaycastHit hit)
    {
        const float Lift = 0.02f, Radius = 0.01f;
        hit = default;
        if (!(distance > Lift) || direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        if (!Physics.SphereCast(origin + dir * Lift, Radius, dir, out hit, distance - Lift, Physics.AllLayers, QueryTriggerInteraction.Ignore)) return false;
        return hit.Collider != controller && hit.Collider.GameObject != controller.GameObject;
    }

    static bool PhysicsMathOk(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
