using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>
/// The enabled cameras, renderers and lights of one world. It exists headless too (cameras and instancing groups
/// are read by tests); only the desktop <see cref="Renderer"/> draws them.
/// </summary>
public sealed class RenderRegistry : EngineSubsystem
{
    public override int Order => 999;

    internal readonly List<Camera> Cameras = new();
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<PostProcessVolume> Volumes = new();
    internal readonly List<LensFlare> Flares = new();
    readonly List<Camera> _sorted = new();

    public IReadOnlyList<MeshRenderer> EnabledRenderers => Renderers;
    public IReadOnlyList<Light> EnabledLights => Lights;
    public IReadOnlyList<PostProcessVolume> EnabledVolumes => Volumes;
    public IReadOnlyList<LensFlare> EnabledFlares => Flares;

    /// <summary>The volume effects a frame would draw now: the enabled volumes under the current quality level's pipeline.</summary>
    public ResolvedEffects ResolveEffects() => ResolvedEffects.Resolve(Volumes, QualitySettings.AllowedEffects);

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
