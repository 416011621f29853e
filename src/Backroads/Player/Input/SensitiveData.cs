namespace Trekon.Input;

/// <summary>
/// The look settings: how strongly look input turns the view and how quickly the camera follows. The checked
/// setters refuse values outside their range and keep the old value; the plain setters store as given.
/// </summary>
public sealed class SensitiveData : ILookSmoothing
{
    public const float MaxSensitivity = 20f;
    public const float MaxRotateSpeedSmooth = 30f;

    /// <summary>Multiplier of the look deltas.</summary>
    public float Sensitivity { get; set; } = 1f;

    /// <summary>Smoothing speed of the camera pitch.</summary>
    public float RotateSpeedSmoothVertical { get; set; } = 10f;

    /// <summary>Smoothing speed of the body yaw.</summary>
    public float RotateSpeedSmoothHorizontal { get; set; } = 10f;

    public void SetSensitivity(float value)
    {
        InRange(value, 0, MaxSensitivity);
        Sensitivity = value;
    }

    public void SetRotateSpeedSmoothVertical(float value)
    {
        InRange(value, 0, MaxRotateSpeedSmooth);
        RotateSpeedSmoothVertical = value;
    }

    public void SetRotateSpeedSmoothHorizontal(float value)
    {
        InRange(value, 0, MaxRotateSpeedSmooth);
        RotateSpeedSmoothHorizontal = value;
    }

    /// <summary>True when min &lt;= x &lt;= max; anything else (also NaN) throws "Value out of range".</summary>
    public static bool InRange(float x, float min, float max)
    {
        if (min <= x && x <= max) return true;
        throw new ArgumentException("Value out of range");
    }

    public SensitiveData CopySensitiveData() => new()
    {
        Sensitivity = Sensitivity,
        RotateSpeedSmoothVertical = RotateSpeedSmoothVertical,
        RotateSpeedSmoothHorizontal = RotateSpeedSmoothHorizontal,
    };
}
