using System.Globalization;
using Backroads.Engine.Animation;
using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>
/// Turns the steering wheel's model to <see cref="steeringAnimation"/> degrees about its axis and tells the hand
/// animator the wheel's angle ("turnAngle", −180 .. 180). With a car set, the angle follows the car's steering:
/// the road wheels' angle times <see cref="wheelTurnsPerSteer"/>.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class Steering : Component
{
    public Animator? handAnim;
    public Transform? stWheel;
    public float horizontal;
    public float steeringAnimation;
    /// <summary>The car whose steering turns the wheel; none leaves <see cref="steeringAnimation"/> to the scene.</summary>
    public VehicleController? vehicleController;
    /// <summary>Degrees of the steering wheel per degree of the road wheels (a right turn turns it clockwise).</summary>
    public float wheelTurnsPerSteer = 3;
    /// <summary>Writes the wheel's angle to the log each frame; the cars switch it off so the log stays readable.</summary>
    public bool logAngle = true;

    static readonly int TurnAngle = Animator.StringToHash("turnAngle");

    protected override void FixedUpdate()
    {
        if (vehicleController != null) steeringAnimation = -vehicleController.Steering.Angle * wheelTurnsPerSteer;
        if (stWheel != null) stWheel.LocalRotation = QuaternionMath.Euler(0, 0, steeringAnimation);
    }

    protected override void Update()
    {
        if (stWheel == null) return;
        float z = QuaternionMath.ToEuler(stWheel.LocalRotation).Z % 360;
        if (z < 0) z += 360;
        handAnim?.SetFloat(TurnAngle, z - 180);
        if (logAngle) Log.Info(z.ToString("0.0", CultureInfo.InvariantCulture));
    }
}
#pragma warning restore IDE1006
