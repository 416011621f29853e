using System.Collections;
using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>
/// Lets air out of the tyres (a smaller radius and more grip along the road, for soft ground) and pumps them up
/// again, each over <see cref="duration"/> seconds; bound to two buttons. The two alternate. Pumping up tyres that
/// were never let down does nothing: it would shrink full tyres and take grip off them for good.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class WheelPSISettings : Component
{
    public WheelController[] wheels = Array.Empty<WheelController>();
    public float psiDown = 0.08f;
    public float duration = 1;
    public bool isWheelPsiDownExecuted, isWheelRestoreExecuted;
    public float[] initialRadii = Array.Empty<float>();
    public float GripValue = 0.5f;

    Coroutine? _change;

    protected override void Start()
    {
        initialRadii = new float[wheels.Length];
        for (int k = 0; k < wheels.Length; k++) initialRadii[k] = wheels[k]?.Radius ?? 0;
    }

    public void WheelPsiDown()
    {
        if (isWheelPsiDownExecuted) return;
        isWheelPsiDownExecuted = true;
        isWheelRestoreExecuted = false;
        Change(0, 1);
        AdjustFrictionGrip(GripValue);
    }

    public void RestoreWheelRadius()
    {
        if (isWheelRestoreExecuted) return;
        if (!isWheelPsiDownExecuted)
        {
            Log.Info("[WheelPSISettings] the tyres are full: nothing to pump up.");
            return;
        }
        isWheelPsiDownExecuted = false;
        isWheelRestoreExecuted = true;
        Change(1, 0);
        AdjustFrictionGrip(-GripValue);
    }

    public void AdjustFrictionGrip(float amount)
    {
        foreach (var w in wheels)
            if (w != null) w.forwardGrip += amount;
    }

    /// <summary>Does nothing: kept for the buttons that were wired to it.</summary>
    public void WheelDet() { }

    void Change(float fromShare, float toShare)
    {
        // A press during the other change takes over from the radius it reached.
        StopCoroutine(_change);
        _change = StartCoroutine(Deflate(fromShare, toShare));
    }

    IEnumerator Deflate(float fromShare, float toShare)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            float t = duration > 0 ? Math.Clamp(elapsed / duration, 0, 1) : 1;
            SetRadii(fromShare + (toShare - fromShare) * t);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        SetRadii(toShare);
        _change = null;
    }

    /// <summary>Every wheel at its initial radius less <paramref name="share"/> of <see cref="psiDown"/>.</summary>
    void SetRadii(float share)
    {
        for (int k = 0; k < wheels.Length && k < initialRadii.Length; k++)
            if (wheels[k] != null) wheels[k].Radius = initialRadii[k] - share * psiDown;
    }
}
#pragma warning restore IDE1006
