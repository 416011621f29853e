/*
 * Key presses and releases set the turning flags and speeds, then the wheel's measured rotation
 * decides each frame whether the animator is idle.
 */
using Backroads.Engine.Animation;
using Backroads.Engine.Input;

namespace Backroads.Vehicles;

/// <summary>Drives the steering wheel's animator from the keys A and D: "Left" and "Right" while held, "Idle" when the wheel is straight.</summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class AnimationWheel : Component
{
    public Animator? animator;
    public GameObject? steeringWheel;

    protected override void Update()
    {
        if (animator == null) return;
        // Acts on the press and release edges only, so the parameters keep their values in
        // between.
        if (Input.GetKeyDown(KeyCode.D)) { animator.SetBool("Right", true); animator.SetFloat("SpeedR", 1); }
        if (Input.GetKeyUp(KeyCode.D)) { animator.SetFloat("SpeedR", -1); animator.SetBool("Right", false); }
        if (Input.GetKeyDown(KeyCode.A)) { animator.SetBool("Left", true); animator.SetFloat("SpeedL", 1); }
        if (Input.GetKeyUp(KeyCode.A)) { animator.SetBool("Left", false); animator.SetFloat("SpeedL", -1); }
        // Without a wheel object the keys still work, but Idle is not written.
        if (steeringWheel == null) return;
        // Any Z other than exactly 0 counts as turned. This runs after the keys, so a straight
        // wheel has the last word on Left and Right.
        if (QuaternionMath.ToEuler(steeringWheel.Transform.Rotation).Z != 0) animator.SetBool("Idle", false);
        else
        {
            animator.SetBool("Idle", true);
            animator.SetBool("Left", false);
            animator.SetBool("Right", false);
            animator.SetFloat("Right", 0);
            animator.SetFloat("Left", 0);
        }
    }
}
#pragma warning restore IDE1006
