using Backroads.Engine.Animation;
using Backroads.Engine.Rendering;

namespace Backroads.World.Effects;

/// <summary>
/// Switches a character's animator off while the camera is farther than <see cref="activationDistance"/>, checked
/// every <see cref="checkInterval"/> seconds of game time against the camera that was main at start.
/// </summary>
public sealed class CheckDistanceAnim : Component
{
    public float activationDistance = 20f;
    public float checkInterval = 0.5f;
    public Animator? animator;
    public Transform? cameraTransform;
    public bool isAnimatorEnabled;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        cameraTransform ??= Camera.Main?.Transform;
        if (animator == null)
        {
            Log.Warning("[CheckDistanceAnim] Animator не назначен в инспекторе!");
            return;
        }
        isAnimatorEnabled = animator.Enabled;
        StartCoroutine(CheckDistance());
    }

    public IEnumerator<object?> CheckDistance()
    {
        var wait = new WaitForSeconds(checkInterval);
        while (true)
        {
            if (animator != null && cameraTransform != null)
            {
                bool near = System.Numerics.Vector3.Distance(cameraTransform.Position, Transform.Position) <= activationDistance;
                if (near != isAnimatorEnabled)
                {
                    animator.Enabled = near;
                    isAnimatorEnabled = near;
                }
            }
            yield return wait;
        }
    }
}
