using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    Mesh? _mesh;
    public Material? Material;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            var old = _mesh;
            _mesh = value;
            if (CullEntry != null) World.GetSubsystem<RenderRegistry>().MeshChanged(this, old);
        }
    }

    /// <summary>The material to draw with: the renderer's own, else the default white one.</summary>
    public Material EffectiveMaterial => Material ?? Material.Default;

    /// <summary>The level-of-detail group that draws this renderer, when one is enabled.</summary>
    public LodGroup? Group { get; internal set; }

    /// <summary>Set while enabled: the renderer's place in the registry and the culling grid.</summary>
    internal CullEntry? CullEntry;

    protected internal override void OnEnable() => World.GetSubsystem<RenderRegistry>().AddRenderer(this);

    protected internal override void OnDisable() => World.GetSubsystem<RenderRegistry>().RemoveRenderer(this);

    protected internal override void OnCloned()
    {
        CullEntry = null;
        Group = null;
    }
}
