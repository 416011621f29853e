using System.Numerics;
using Backroads.Engine.Tweening;

namespace Backroads.Shell.Menu;

/// <summary>
/// The menu camera: it hangs at its start point with a slow sway until <see cref="MoveCamera"/> flies it to the
/// car stand at a fixed speed, eased along a curve; on arrival it switches the car selection's interface on.
/// Sway and flight run on game time.
/// </summary>
public sealed class CameraMover : Component
{
    public Transform? startPoint;
    public Transform? endPoint;
    public float speed = 1f;
    public AnimationCurve movementCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Vector3 shakeAmplitude = new(0.1f, 0.1f, 0.05f);
    public Vector3 shakeFrequency = new(1f, 1.5f, 0.8f);
    public GameObject? CarSelection;

    Tween? shakeTween, moveTween;
    public bool IsEndMove { get; private set; }
    float journeyLength;
    Vector3 lastShakeOffset;

    public bool IsMoving => moveTween is { IsActive: true };
    public Vector3 LastShakeOffset => lastShakeOffset;

    protected override void Start()
    {
        InitializeCameraPosition();
        CalculateJourneyLength();
        StartIdleShake();
    }

    protected override void OnDestroy()
    {
        shakeTween?.Stop();
        moveTween?.Stop();
    }

    void InitializeCameraPosition()
    {
        if (startPoint != null) Transform.Position = startPoint.Position;
    }

    void CalculateJourneyLength()
    {
        if (startPoint != null && endPoint != null) journeyLength = Vector3.Distance(startPoint.Position, endPoint.Position);
    }

    void StartIdleShake()
    {
        if (IsEndMove || startPoint == null) return;
        lastShakeOffset = Vector3.Zero;
        var start = startPoint;
        Tween? clock = null;
        clock = Tween.Value(0f, 1f, 1f, _ =>
        {
            if (clock == null) return;
            var t = clock.Elapsed(includeLoops: true);
            lastShakeOffset = new Vector3(
                shakeAmplitude.X * MathF.Sin(t * shakeFrequency.X),
                shakeAmplitude.Y * MathF.Cos(t * shakeFrequency.Y),
                shakeAmplitude.Z * MathF.Sin(t * shakeFrequency.Z));
            Transform.Position = start.Position + lastShakeOffset;
        }).SetLoops(-1, LoopType.Restart).SetTarget(this);
        shakeTween = clock;
    }

    /// <summary>Flies to the car stand; a second call, during the flight or after it, does nothing.</summary>
    public void MoveCamera()
    {
        if (IsEndMove || IsMoving || endPoint == null) return;
        shakeTween?.Stop();
        shakeTween = null;
        var duration = speed > 0 ? journeyLength / speed : 0f;
        if (duration > 0)
        {
            var to = endPoint.Position;
            moveTween = Tween.Move(Transform, to, duration).SetEase(movementCurve).OnComplete(FinishMovement);
        }
        else
        {
            Transform.Position = endPoint.Position;
            FinishMovement();
        }
    }

    public void Quit() => Application.Quit();

    void FinishMovement()
    {
        IsEndMove = true;
        moveTween = null;
        if (endPoint != null) Transform.Position = endPoint.Position;
        CarSelection?.SetActive(true);
    }
}
