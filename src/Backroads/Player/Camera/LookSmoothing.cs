namespace Trekon;

/// <summary>How fast the body and the camera follow the look input (0 snaps); shared by reference so changes apply live.</summary>
public interface ILookSmoothing
{
    float RotateSpeedSmoothHorizontal { get; }
    float RotateSpeedSmoothVertical { get; }
}

/// <summary>Fixed smoothing speeds, for tests and scenes without the control settings.</summary>
public sealed class LookSmoothing : ILookSmoothing
{
    public float RotateSpeedSmoothHorizontal { get; set; } = 10;
    public float RotateSpeedSmoothVertical { get; set; } = 10;
}
