using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>
/// Draws the element's graphic four more times behind it, shifted by ± <see cref="EffectDistance"/>, in
/// <see cref="EffectColor"/>: an outline for labels and images. Shown while enabled.
/// </summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
}
