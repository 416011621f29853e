using Backroads.Engine.Animation;
using Backroads.Engine.Physics;

namespace Backroads.World.NPC;

/// <summary>
/// A seated character that stands up while the on-foot player (tag "PlayerPerson") is in its trigger and sits
/// down again when the player leaves. "IsStanding" follows the end of the clips (their events), the triggers
/// follow the player.
/// </summary>
public sealed class NPCChairAnimationController : Component
{
    public const string PersonTag = "PlayerPerson";
    const string StandUp = "StandUp", SitDown = "SitDown", IsStandingParameter = "IsStanding";

    public Animator? animator;

    bool isPlayerInTrigger;
    bool isStanding;

    public bool IsPlayerInTrigger => isPlayerInTrigger;
    public bool IsStanding => isStanding;

    protected override void Start()
    {
        if (animator == null)
        {
            Log.Error("Animator не назначен в инспекторе!");
            return;
        }
        animator.SetBool(IsStandingParameter, false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PersonTag) || isPlayerInTrigger) return;
        isPlayerInTrigger = true;
        if (isStanding) return;
        animator?.SetTrigger(StandUp);
        isStanding = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PersonTag) || !isPlayerInTrigger) return;
        isPlayerInTrigger = false;
        if (!isStanding) return;
        animator?.SetTrigger(SitDown);
        isStanding = false;
    }

    /// <summary>Animation event at the end of the stand-up clip.</summary>
    public void OnStandUpComplete() => animator?.SetBool(IsStandingParameter, true);

    /// <summary>Animation event at the end of the sit-down clip.</summary>
    public void OnSitDownComplete() => animator?.SetBool(IsStandingParameter, false);
}
