using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>
/// Shows the effect that belongs to the surface under the car (dust on the road, splashes in mud) and, on rock,
/// the dirt thrown up at the four wheels. The surface is the one under most of the car's wheels.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class GroundDetection : Component
{
    public const string RockSurface = "Rock";

    public VehicleController? controller;
    public string[] surfaceNames = Array.Empty<string>();
    /// <summary>Parallel to <see cref="surfaceNames"/>: the effect shown on each.</summary>
    public GameObject?[] surfaceEffects = Array.Empty<GameObject?>();
    public GameObject? currentEffect;
    public GameObject? dirtsFL, dirtsFR, dirtsRL, dirtsRR;

    /// <summary>Writes the surface to the log each frame; the cars switch it off so the log stays readable.</summary>
    public bool logSurface = true;

    bool _warned;

    protected override void Update()
    {
        var name = controller?.GroundDetection.DominantSurfaceName;
        if (name == null) return;
        if (logSurface) Log.Info("слой - " + name);
        int i = Array.IndexOf(surfaceNames, name);
        if (i < 0) return;
        if (i >= surfaceEffects.Length)
        {
            if (!_warned) Log.Warning($"[GroundDetection] no effect listed for surface \"{name}\" (entry {i}).");
            _warned = true;
            return;
        }
        var effect = surfaceEffects[i];
        if (effect == currentEffect) return;
        currentEffect?.SetActive(false);
        if (effect != null)
        {
            currentEffect = effect;
            effect.SetActive(true);
        }
        bool rock = name == RockSurface;
        dirtsFL?.SetActive(rock);
        dirtsFR?.SetActive(rock);
        dirtsRL?.SetActive(rock);
        dirtsRR?.SetActive(rock);
    }
}
#pragma warning restore IDE1006
