using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>The material to draw with: the renderer's own, else the default white one.</summary>
    public Material EffectiveMaterial => Material ?? Material.Default;

    protected internal override void OnEnable() => World.GetSubsystem<RenderRegistry>().Renderers.Add(this);

    protected internal override void OnDisable() => World.GetSubsystem<RenderRegistry>().Renderers.Remove(this);
}
