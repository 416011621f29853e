using System.Numerics;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>Crouching: a lower controller and slower walk; standing up needs head room.</summary>
public sealed class TrekonSit : PlayerGroundedState
{
    bool isSit;
    readonly float standHeight;
    float t;

    public TrekonSit(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) => standHeight = player.CharacterController.Height;

    public bool IsSit => isSit;

    public override void Enter()
    {
        player.Input.OnSitAction += DeactivateSitState;
        Sit();
    }

    void Sit()
    {
        if (!IsStandUp()) return;
        isSit = !isSit;
        player.ThirdPersonAnimationController?.ToggleCrouch();
        player.ChangeMoveCondition(MoveConditions.Sit);
        PlaySound(playerData.SitSFX);
    }

    public bool IsStandUp()
    {
        if (!isSit) return true;
        var cc = player.CharacterController;
        return !cc.ProbeRay(cc.GetTopPosition(), player.Transform.Up, playerData.RayDistance);
    }

    void DeactivateSitState() => Sit();

    public override void Update()
    {
        base.Update();
        if (player.CharacterController.IsGrounded) player.Movement.MoveHorizontal(MoveInput, playerData.SitWalkSpeed);
        if (isSit) t += Time.DeltaTime * playerData.ChangeSitSpeed;
        else
        {
            if (player.CharacterController.Height == standHeight)
            {
                stateMachine.ChangeState(stateMachine.MovementState);
                return;
            }
            t -= Time.DeltaTime * playerData.ChangeSitSpeed;
        }
        t = Mathf.Clamp01(t);
        SetHeight(standHeight + (playerData.SitHeight - standHeight) * t);
    }

    public override void Exit()
    {
        // Leaving by any path (a ladder, say) stands the body up too, so it never stays crouched alone.
        if (isSit) player.ThirdPersonAnimationController?.ToggleCrouch();
        isSit = false;
        SetHeight(standHeight);
        player.Input.OnSitAction -= DeactivateSitState;
    }

    // The feet stay where they are: the capsule shrinks toward them rather than toward its middle.
    void SetHeight(float height)
    {
        var cc = player.CharacterController;
        cc.Height = height;
        cc.Center = new Vector3(cc.Center.X, height * 0.5f, cc.Center.Z);
    }
}
