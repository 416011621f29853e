namespace Trekon;

/// <summary>How fast the body and the camera follow the look input (0 snaps); shared by reference so changes apply live.</summary>
public interface ILookSmoothing
{
    float RotateSpeedSmoothHorizontal { get; }
    float RotateSpeedSmoothVertical { get; }
}
