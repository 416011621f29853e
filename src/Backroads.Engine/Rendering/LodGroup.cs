using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>One level of a <see cref="LodGroup"/>: its renderers, drawn while the group is at least this big on screen.</summary>
public struct LodLevel
{
    /// <summary>The group's height on screen, as a fraction of the screen height, from which this level is drawn.</summary>
    public float ScreenHeight;
    public MeshRenderer[] Renderers;

    public LodLevel(float screenHeight, params MeshRenderer[] renderers)
    {
        ScreenHeight = screenHeight;
        Renderers = renderers;
    }
}

/// <summary>
/// Draws one of several forms of a thing by how big it is on screen: the first of <see cref="Levels"/> (nearest
/// first) whose <see cref="LodLevel.ScreenHeight"/> the group reaches, and nothing once it is smaller than the last.
/// The group is culled as one, by the sphere around all its renderers. Set the levels before the group is enabled.
/// </summary>
public sealed class LodGroup : Component
{
    public LodLevel[] Levels = Array.Empty<LodLevel>();

    internal CullEntry? CullEntry;

    protected internal override void OnEnable() => World.GetSubsystem<RenderRegistry>().AddGroup(this);

    protected internal override void OnDisable() => World.GetSubsystem<RenderRegistry>().RemoveGroup(this);

    protected internal override void OnCloned() => CullEntry = null;

    /// <summary>The level drawn at <paramref name="screenHeight"/>, or -1 for none.</summary>
    public int LevelFor(float screenHeight)
    {
        for (int i = 0; i < Levels.Length; i++)
            if (screenHeight >= Levels[i].ScreenHeight) return i;
        return -1;
    }

    /// <summary>The sphere around the enabled renderers of every level.</summary>
    internal void Bound(out Vector3 centre, out float radius)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var level in Levels)
        {
            if (level.Renderers == null) continue;
            foreach (var r in level.Renderers)
            {
                if (r is not { CullEntry: not null, Mesh: { } mesh } || r.Group != this) continue;
                var world = r.Transform.LocalToWorldMatrix;
                var c = Vector3.Transform(mesh.BoundsCenter, world);
                var rad = mesh.BoundsRadius * CullingGrid.MaxScale(world);
                min = Vector3.Min(min, c - new Vector3(rad));
                max = Vector3.Max(max, c + new Vector3(rad));
                any = true;
            }
        }
        if (!any)
        {
            centre = Transform.Position;
            radius = 0;
            return;
        }
        centre = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f;
    }
}
