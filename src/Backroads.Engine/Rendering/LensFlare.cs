using System.Numerics;
using Backroads.Engine.Core;
using PhysicsQueries = Backroads.Engine.Physics.Physics;

namespace Backroads.Engine.Rendering;

/// <summary>
/// A lens flare seen from the main camera at this object's position: a glow there and ghosts along the line
/// through the screen's centre, drawn over the scene (before the screen effects, so bloom takes it too). With
/// <see cref="UseOcclusion"/> a ray from the camera hides it, fading, while something solid stands in between.
/// </summary>
public sealed class LensFlare : Component
{
    float _intensity = 1f, _scale = 1f;

    /// <summary>0 and up: the flare's strength; 0 draws nothing.</summary>
    public float Intensity { get => _intensity; set => _intensity = float.IsFinite(value) ? Math.Max(0f, value) : _intensity; }
    /// <summary>The size of the glow and ghosts, as a share of the screen's height at 1.</summary>
    public float Scale { get => _scale; set => _scale = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : _scale; }
    public Color Tint = new(1f, 0.93f, 0.8f);

    /// <summary>The flare's own test: a ray from the camera to the flare, on <see cref="OcclusionMask"/>.</summary>
    public bool UseOcclusion = true;
    public int OcclusionMask = PhysicsQueries.DefaultRaycastLayers;
    /// <summary>How fast the flare hides and shows, per second.</summary>
    public float OcclusionFadeSpeed = 8f;

    /// <summary>1 while nothing hides the flare, 0 while something does (moving between at the fade speed).</summary>
    public float Visibility { get; private set; } = 1f;

    /// <summary>What is drawn: intensity times visibility.</summary>
    public float DrawnIntensity => _intensity * Visibility;

    protected internal override void OnEnable() => World.Current.GetSubsystem<RenderRegistry>().Flares.Add(this);

    protected internal override void OnDisable() => World.Current.GetSubsystem<RenderRegistry>().Flares.Remove(this);

    protected internal override void LateUpdate()
    {
        if (!UseOcclusion) { Visibility = 1f; return; }
        var cam = Camera.Main;
        if (cam == null) return;
        var from = cam.Transform.Position;
        var to = Transform.Position - from;
        var dist = to.Length();
        bool hidden = dist > 1e-4f && PhysicsQueries.Raycast(from, to / dist, dist, OcclusionMask, Backroads.Engine.Physics.QueryTriggerInteraction.Ignore);
        Visibility = Mathf.MoveTowards(Visibility, hidden ? 0f : 1f, OcclusionFadeSpeed * Time.DeltaTime);
    }
}
