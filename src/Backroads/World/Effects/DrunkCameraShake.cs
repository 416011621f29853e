using System.Numerics;

namespace Backroads.World.Effects;

/// <summary>
/// Jitters its object with smooth noise while shaking, for a drunk camera. The offset is applied to the local
/// position taken before the first frame, so an object carried by a moving parent (the player's camera) shakes
/// where it is rather than being pulled back to where it started.
/// </summary>
public sealed class DrunkCameraShake : Component
{
    public float shakeIntensity = 0.1f;
    public float shakeSpeed = 10f;
    public Vector3 initialPosition;
    public bool isShaking;

    protected override void Start() => initialPosition = Transform.LocalPosition;

    public void StartShaking() => isShaking = true;

    public void StopShaking()
    {
        isShaking = false;
        Transform.LocalPosition = initialPosition;
    }

    protected override void Update()
    {
        if (!isShaking) return;
        float t = Time.GameTime * shakeSpeed;
        Transform.LocalPosition = initialPosition + new Vector3(
            (Mathf.PerlinNoise(t, 0f) - 0.5f) * shakeIntensity,
            (Mathf.PerlinNoise(t, 500f) - 0.5f) * shakeIntensity,
            0f);
    }
}
