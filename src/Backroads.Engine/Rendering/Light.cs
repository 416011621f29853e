using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

public enum LightType
{
    Directional,
}

/// <summary>A light. The shader lights with one directional light, the sun: it shines along the object's forward (+Z).</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.GetSubsystem<RenderRegistry>().Lights.Add(this);

    protected internal override void OnDisable() => World.GetSubsystem<RenderRegistry>().Lights.Remove(this);
}
