using System.Numerics;
using Backroads.Engine.Tweening;

namespace Backroads.World.Effects;

/// <summary>
/// Swings a weather vane about its local x axis by smooth noise: a slow sway whose width follows slower gusts,
/// driven by an endless tween while the component is enabled.
/// </summary>
public sealed class WeatherVanePerlinX : Component
{
    public Transform? vane;
    public float minAmplitudeDeg = 5f;
    public float maxAmplitudeDeg = 25f;
    public float swayFrequency = 0.35f;
    public float gustFrequency = 0.12f;
    public bool useUnscaledTime;
    public Tween? noiseTween;
    public float seedSway, seedGust;
    public Vector3 baseEuler;

    protected override void OnEnable()
    {
        vane ??= Transform;
        baseEuler = QuaternionMath.ToEuler(vane.LocalRotation);
        seedSway = Rand.Value * 1000f;
        seedGust = Rand.Value * 1000f;
        // One-second cycles, restarted for ever; the angle reads the tween's total time, so the cycles don't show.
        Tween? t = null;
        t = Tween.Value(0f, 1f, 1f, _ => UpdateAngle(t!.Elapsed()))
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(useUnscaledTime);
        noiseTween = t;
    }

    protected override void OnDisable()
    {
        if (noiseTween is { IsActive: true }) noiseTween.Stop();
        noiseTween = null;
    }

    public void UpdateAngle(float t)
    {
        if (vane == null) return;
        float gust = Mathf.Clamp01(Mathf.PerlinNoise(gustFrequency * t, seedGust));
        float amplitude = minAmplitudeDeg + (maxAmplitudeDeg - minAmplitudeDeg) * gust;
        float sway = Mathf.PerlinNoise(swayFrequency * t, seedSway) * 2f - 1f;
        vane.LocalRotation = QuaternionMath.Euler(baseEuler.X + amplitude * sway, baseEuler.Y, baseEuler.Z);
    }
}
