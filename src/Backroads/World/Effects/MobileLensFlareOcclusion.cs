using System.Numerics;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using PhysicsQueries = Backroads.Engine.Physics.Physics;

namespace Backroads.World.Effects;

/// <summary>
/// Fades the sun's lens flare out while something stands between the camera and the sun, and back in when the
/// way is clear: a thin sphere cast toward the sun each late frame. Replaces the flare's own occlusion test.
/// </summary>
public sealed class MobileLensFlareOcclusion : Component
{
    public Light? sun;
    public LayerMask occluderMask = LayerMask.Everything;
    public float sphereRadius = 0.15f;
    public float fadeInSpeed = 8f;
    public float fadeOutSpeed = 10f;
    public LensFlare? flare;
    public float baseIntensity;
    public float currentIntensity;

    protected override void Awake()
    {
        flare = GetComponent<LensFlare>();
        if (flare == null)
        {
            Enabled = false;
            return;
        }
        flare.UseOcclusion = false;
        baseIntensity = currentIntensity = Math.Max(0f, flare.Intensity);
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (sun == null || cam == null || flare == null) return;
        var toSun = -sun.Direction;
        if (toSun.LengthSquared() < 1e-10f) return;
        toSun = Vector3.Normalize(toSun);
        bool blocked = PhysicsQueries.SphereCast(cam.Transform.Position, sphereRadius, toSun, out _, 0.95f * cam.FarClipPlane,
            occluderMask, QueryTriggerInteraction.Ignore);
        float target = blocked ? 0f : baseIntensity;
        float rate = target < currentIntensity ? fadeOutSpeed : fadeInSpeed;
        currentIntensity = Mathf.MoveTowards(currentIntensity, target, rate * Time.DeltaTime);
        flare.Intensity = currentIntensity;
    }
}
