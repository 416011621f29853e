namespace Backroads.Platform.Vehicles;

/// <summary>
/// What the car stands on: the surface under each wheel (from the ground's <see cref="ISurfaceProvider"/>) and the
/// dominant one, the surface under most wheels on the ground (the first wheel's in a tie). None while no wheel
/// touches a known surface.
/// </summary>
public sealed class VehicleGroundDetection
{
    readonly List<SurfacePreset> _seen = new(4);
    readonly List<int> _counts = new(4);

    public SurfacePreset? DominantSurface { get; private set; }

    /// <summary>The dominant surface's name, or null.</summary>
    public string? DominantSurfaceName => DominantSurface?.Name;

    internal void Update(List<WheelController> wheels)
    {
        // Most of the time every wheel on the ground stands on the same surface: no counting needed.
        SurfacePreset? only = null;
        bool mixed = false;
        for (int i = 0; i < wheels.Count && !mixed; i++)
        {
            var s = wheels[i].Surface;
            if (!wheels[i].IsGrounded || s == null) continue;
            if (only == null) only = s;
            else if (!ReferenceEquals(only, s)) mixed = true;
        }
        if (!mixed) { DominantSurface = only; return; }
        _seen.Clear();
        _counts.Clear();
        for (int i = 0; i < wheels.Count; i++)
        {
            var s = wheels[i].Surface;
            if (!wheels[i].IsGrounded || s == null) continue;
            int at = _seen.IndexOf(s);
            if (at < 0) { _seen.Add(s); _counts.Add(1); }
            else _counts[at]++;
        }
        SurfacePreset? best = null;
        int most = 0;
        for (int i = 0; i < _seen.Count; i++)
            if (_counts[i] > most) { most = _counts[i]; best = _seen[i]; }
        DominantSurface = best;
    }
}
