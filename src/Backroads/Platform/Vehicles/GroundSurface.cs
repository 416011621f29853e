using System.Numerics;

namespace Backroads.Platform.Vehicles;

/// <summary>Marks a ground object (its colliders and its children's) as one surface, by the preset's name.</summary>
public sealed class GroundSurface : Component, ISurfaceProvider
{
    public string surfaceName = SurfacePreset.Asphalt.Name;

    SurfacePreset? _preset;
    string? _resolved;

    public SurfacePreset? SurfaceAt(Vector3 point)
    {
        if (!ReferenceEquals(_resolved, surfaceName))
        {
            _resolved = surfaceName;
            _preset = SurfacePreset.Find(surfaceName);
            if (_preset == null) Log.Warning($"[GroundSurface] '{Name}': no surface preset named \"{surfaceName}\"");
        }
        return _preset;
    }
}
