using Backroads.Engine.Animation;
using Backroads.Engine.UI;

namespace Backroads.Vehicles;

/// <summary>One named animation event and what the scene wired to it.</summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class AnimationEvent
{
    public string eventName = "";
    public UiEvent? OnAnimationEvent = new();
}

/// <summary>Beside an animator: runs the scene's listeners of a named event when a state of the animator reaches it.</summary>
public sealed class AnimationEventReceiver : Component
{
    public List<AnimationEvent> _animationEvents = new();

    public void OnAnimationEventTriggered(string eventName)
    {
        foreach (var e in _animationEvents)
        {
            if (e == null || e.eventName != eventName) continue;
            e.OnAnimationEvent?.Invoke();
            return;
        }
    }
}

/// <summary>
/// On an animator state: tells the receiver beside the animator once per entry into the state, when the state's
/// clip has played to <see cref="triggerTime"/> (0..1 of the clip). A looping state fires once per entry.
/// </summary>
public sealed class AnimationEventStateBehaviour : StateMachineBehaviour
{
    public string eventName = "";
    public float triggerTime;
    public bool hasTriggered;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => hasTriggered = false;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (hasTriggered) return;
        float t = stateInfo.NormalizedTime;
        if (t - MathF.Floor(t) < triggerTime) return;
        animator.GetComponent<AnimationEventReceiver>()?.OnAnimationEventTriggered(eventName);
        hasTriggered = true;
    }
}
#pragma warning restore IDE1006
