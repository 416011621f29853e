using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// Carries a scene's screen effects (bloom, vignette, chromatic aberration, motion blur, lens distortion, depth of
/// field) in its <see cref="Profile"/>. Every enabled global volume applies, lowest <see cref="Priority"/> first,
/// each blended in by its <see cref="Weight"/>; a volume of weight 0 draws exactly what no volume draws.
/// </summary>
public sealed class PostProcessVolume : Component
{
    float _weight = 1f;

    /// <summary>How strongly the effects apply, 0..1.</summary>
    public float Weight { get => _weight; set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _weight; }

    /// <summary>Applies everywhere rather than only inside a shape (only global volumes exist so far).</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>Higher priorities are blended in later, over the lower ones.</summary>
    public float Priority;

    /// <summary>The effects; a volume without a profile draws nothing.</summary>
    public VolumeProfile? Profile;

    /// <summary>Whether the effects would be drawn this frame: the component is live and has weight.</summary>
    public bool IsApplied => IsActiveAndEnabled && _weight > 0f;

    protected internal override void OnEnable() => World.Current.GetSubsystem<RenderRegistry>().Volumes.Add(this);

    protected internal override void OnDisable() => World.Current.GetSubsystem<RenderRegistry>().Volumes.Remove(this);
}
