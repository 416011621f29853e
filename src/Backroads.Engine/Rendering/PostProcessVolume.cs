using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// Marks the object that carries a scene's screen effects (grading, bloom, vignette). The renderer draws no
/// effects yet, so for now it only holds the state the game switches: the object being active and its weight.
/// </summary>
public sealed class PostProcessVolume : Component
{
    float _weight = 1f;

    /// <summary>How strongly the effects apply, 0..1.</summary>
    public float Weight { get => _weight; set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _weight; }

    /// <summary>Applies everywhere rather than only inside a shape.</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>Whether the effects would be drawn this frame: the component is live and has weight.</summary>
    public bool IsApplied => IsActiveAndEnabled && _weight > 0f;
}
