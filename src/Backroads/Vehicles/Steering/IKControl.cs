using Backroads.Engine.Animation;
using Backroads.Platform.Vehicles;

namespace Backroads.Vehicles;

/// <summary>
/// The older right-hand placement: picks which grip the right hand reaches for by the steering angle (only right
/// turns past 7 degrees count) and raises the reach weights toward 1. The grip is applied by the hand's IK target
/// (<see cref="rightHandTarget"/>), which is taken to the chosen grip with the position weight.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class IKControl : Component
{
    public Animator? animator;
    public VehicleController? controller;
    public bool ikSV, ikV, ikS;
    public Transform? steeringS, steeringSV, lookObj;
    public float ikPositionWeight, ikRotationWeight, lookAtWeight, weightLerpSpeed = 5;
    /// <summary>The hand IK's target this moves (our stand-in for the animator's own IK pass).</summary>
    public Transform? rightHandTarget;
    public bool logWeight;

    protected override void Awake()
    {
        controller ??= EngineObject.FindObjectOfType<VehicleController>(includeInactive: false);
        animator ??= GetComponent<Animator>();
    }

    protected override void FixedUpdate()
    {
        if (controller == null) return;
        float a = controller.Steering.Angle;
        float dt = Time.DeltaTime;
        if (a > 7)
        {
            ikSV = true; ikV = false; ikS = false;
            ikPositionWeight += (1 - ikPositionWeight) * Math.Clamp(dt, 0, 1);
            ikRotationWeight += (1 - ikRotationWeight) * Math.Clamp(dt, 0, 1);
            if (logWeight) Log.Info(ikPositionWeight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else { ikSV = false; ikV = true; }
        if (a > 9) { ikSV = false; ikV = false; ikS = true; }
    }

    protected override void LateUpdate()
    {
        if (animator == null || rightHandTarget == null) return;
        var grip = ikSV ? steeringSV : ikS ? steeringS : null;
        if (grip == null) return;
        rightHandTarget.Position = System.Numerics.Vector3.Lerp(rightHandTarget.Position, grip.Position, ikPositionWeight);
        rightHandTarget.Rotation = System.Numerics.Quaternion.Slerp(rightHandTarget.Rotation, grip.Rotation, ikRotationWeight);
    }
}
#pragma warning restore IDE1006
