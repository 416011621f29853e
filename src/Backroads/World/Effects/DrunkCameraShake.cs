using System.Numerics;

namespace Backroads.World.Effects;

/// <summary>
/// Jitters its object with smooth noise while shaking, for a drunk camera. The offset is laid over the object's
/// local position late in the frame and taken off again before the next one, so an object that something else
/// moves (the head-bob poses the camera, the player carries it) shakes where it is rather than being pulled back
/// to where it started; <see cref="initialPosition"/> is the local position taken before the first frame.
/// </summary>
// Late among the late calls: after the camera modules have posed the camera for this frame.
[ExecutionOrder(1000)]
public sealed class DrunkCameraShake : Component
{
    public float shakeIntensity = 0.1f;
    public float shakeSpeed = 10f;
    public Vector3 initialPosition;
    public bool isShaking;

    Vector3 _applied, _written;

    /// <summary>The offset laid over the local position now.</summary>
    public Vector3 CurrentOffset => _applied;

    protected override void Start() => initialPosition = _written = Transform.LocalPosition;

    public void StartShaking() => isShaking = true;

    public void StopShaking()
    {
        isShaking = false;
        Transform.LocalPosition = Unshaken();
        _applied = Vector3.Zero;
        _written = Transform.LocalPosition;
    }

    /// <summary>The local position without this frame's offset, unless something else has set it since.</summary>
    Vector3 Unshaken() => Transform.LocalPosition == _written ? _written - _applied : Transform.LocalPosition;

    protected override void LateUpdate()
    {
        if (!isShaking) return;
        var rest = Unshaken();
        float t = Time.GameTime * shakeSpeed;
        _applied = new Vector3(
            (Mathf.PerlinNoise(t, 0f) - 0.5f) * shakeIntensity,
            (Mathf.PerlinNoise(t, 500f) - 0.5f) * shakeIntensity,
            0f);
        Transform.LocalPosition = _written = rest + _applied;
    }
}
