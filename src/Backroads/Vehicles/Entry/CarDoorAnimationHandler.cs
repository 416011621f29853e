using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Platform.Vehicles;
using Backroads.World.Props;

namespace Backroads.Vehicles;

/// <summary>
/// One car door as the body's way in and out: where the body stands, which side it is, the car body that rocks,
/// the door's car camera, the points the hand takes to open and to pull the door shut, the car's other door and
/// this door's free-spot check. Sits on the door's object, beside its <see cref="JointInteractable"/>.
/// </summary>
#pragma warning disable IDE1006 // the scene and the body know these members by these names
public sealed class CarDoorAnimationHandler : Component
{
    /// <summary>Where the body stands to get in and is put when it gets out; its right axis gives the step aside.</summary>
    public Transform? AnimationStartPoint;
    public bool IsRightDoor;
    /// <summary>The car body that rocks while someone climbs in or out.</summary>
    public Transform? CarArmature;
    public PerfectCarCamera? CarCamera;
    public Transform? HandOpenPoint, HandClosePoint;
    public CarDoorAnimationHandler? OtherDoor;
    public CarExitCheck? ExitCheck;

    /// <summary>The door's closed local rotation, taken before every entry and exit.</summary>
    public Quaternion CloseRotation { get; set; } = Quaternion.Identity;

    public void UpdateCloseRotation() => CloseRotation = Transform.LocalRotation;

    public JointInteractable? Door => GetComponent<JointInteractable>();

    /// <summary>The car this door belongs to, or none.</summary>
    public VehicleController? Vehicle => GetComponentInParent<VehicleController>();
}
#pragma warning restore IDE1006
