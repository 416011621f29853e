using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// The enabled cameras, renderers and lights of one world, and the culling grid the renderers and level-of-detail
/// groups are kept in. It exists headless too (cameras and instancing groups are read by tests); only the desktop
/// <see cref="Renderer"/> draws them.
/// </summary>
public sealed class RenderRegistry : EngineSubsystem
{
    public override int Order => 999;

    internal readonly List<Camera> Cameras = new();
    internal readonly List<MeshRenderer> Renderers = new();
    readonly List<CullEntry> _rendererEntries = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<PostProcessVolume> Volumes = new();
    internal readonly List<LensFlare> Flares = new();
    readonly List<Camera> _sorted = new();
    internal readonly CullingGrid Grid;

    public RenderRegistry() => Grid = new CullingGrid(_rendererEntries);

    public IReadOnlyList<MeshRenderer> EnabledRenderers => Renderers;
    public IReadOnlyList<Light> EnabledLights => Lights;
    public IReadOnlyList<PostProcessVolume> EnabledVolumes => Volumes;
    public IReadOnlyList<LensFlare> EnabledFlares => Flares;

    /// <summary>The volume effects a frame would draw now: the enabled volumes under the current quality level's pipeline.</summary>
    public ResolvedEffects ResolveEffects() => ResolvedEffects.Resolve(Volumes, QualitySettings.AllowedEffects);

    internal void AddRenderer(MeshRenderer r)
    {
        if (r.CullEntry != null) return;
        var e = r.CullEntry = new CullEntry(Grid, r);
        e.ListSlot = Renderers.Count;
        Renderers.Add(r);
        _rendererEntries.Add(e);
        Grid.UseMesh(r.Mesh, 1);
        r.Transform.AddWatcher(e);
        // A renderer of an enabled group is drawn through the group, which only needs its bounds again.
        if (r.Group is { CullEntry: { } g }) g.TransformChanged();
        else
        {
            r.Group = null;
            Grid.Add(e);
        }
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        if (r.CullEntry is not { } e) return;
        // Swap-remove keeps this O(1); the flat list's order is nobody's drawing order.
        int i = e.ListSlot, last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        _rendererEntries[i] = _rendererEntries[last];
        _rendererEntries[i].ListSlot = i;
        Renderers.RemoveAt(last);
        _rendererEntries.RemoveAt(last);
        Grid.UseMesh(r.Mesh, -1);
        r.Transform.RemoveWatcher(e);
        Grid.Remove(e);
        r.CullEntry = null;
        if (r.Group is { CullEntry: { } g }) g.TransformChanged();
    }

    internal void MeshChanged(MeshRenderer r, Mesh? old)
    {
        Grid.UseMesh(old, -1);
        Grid.UseMesh(r.Mesh, 1);
        r.CullEntry?.TransformChanged();
    }

    internal void AddGroup(LodGroup g)
    {
        if (g.CullEntry != null) return;
        var e = g.CullEntry = new CullEntry(Grid, g);
        foreach (var level in g.Levels)
        {
            if (level.Renderers == null) continue;
            foreach (var r in level.Renderers)
            {
                // A renderer shared by several levels (a part no level changes) is taken out of the grid once.
                if (r == null || r.IsDestroyed || r.Group == g) continue;
                r.Group = g;
                if (r.CullEntry != null) Grid.Remove(r.CullEntry);
            }
        }
        g.Transform.AddWatcher(e);
        Grid.Add(e);
    }

    internal void RemoveGroup(LodGroup g)
    {
        if (g.CullEntry is not { } e) return;
        Grid.Remove(e);
        g.Transform.RemoveWatcher(e);
        g.CullEntry = null;
        foreach (var level in g.Levels)
        {
            if (level.Renderers == null) continue;
            foreach (var r in level.Renderers)
            {
                if (r == null || r.Group != g) continue;
                r.Group = null;
                // Back on its own: every level's renderers draw again, as they would without the group.
                if (r.CullEntry != null) Grid.Add(r.CullEntry);
            }
        }
    }

    /// <summary>Enabled cameras by depth; equal depths keep the order they were enabled in.</summary>
    internal List<Camera> SortedCameras()
    {
        _sorted.Clear();
        _sorted.AddRange(Cameras);
        // Insertion sort: stable, no allocation, and there are only a few cameras.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].Depth > c.Depth) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        return _sorted;
    }

    /// <summary><see cref="RenderSettings.Sun"/> when set and enabled, else the brightest enabled directional light.</summary>
    public Light? FindSun()
    {
        if (RenderSettings.Sun is { } s && s && s.IsActiveAndEnabled) return s;
        Light? best = null;
        foreach (var l in Lights)
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }
}
