using System.Numerics;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>A jump: one upward impulse when there is ground under the feet, then back to walking on landing.</summary>
public sealed class TrekonJump : PlayerGroundedState
{
    readonly PlayerStamina? _playerStamina;
    float oldPlayerPositionY;
    bool firstUpdate;
    bool playerFall;

    public TrekonJump(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) => _playerStamina = player.GetComponent<PlayerStamina>();

    public override bool IsChanged() => _playerStamina == null || !_playerStamina.Enabled || _playerStamina.JumpAbility;

    public override void Enter()
    {
        base.Enter();
        playerFall = false;
        firstUpdate = true;
        var cc = player.CharacterController;
        if (!cc.ProbeRay(cc.GetUnderPosition(), -Vector3.UnitY, playerData.UnderRayDistance)) return;
        player.Movement.MoveVertical(Vector3.UnitY, playerData.JumpForce);
        player.ChangeMoveCondition(MoveConditions.Jump);
        PlaySound(playerData.JumpSFX);
    }

    public override void Update()
    {
        base.Update();
        var y = player.Transform.Position.Y;
        // A paused frame (no time passes, nothing moves) is not a frame without progress: it must not cancel the
        // jump, nor count as the previous update for the check below.
        if (Time.DeltaTime <= 0) return;
        // A head against a ceiling makes no upward progress: drop the jump's speed.
        if (!firstUpdate && y == oldPlayerPositionY) player.Movement.MoveVertical(Vector3.Zero, 1);
        firstUpdate = false;
        if (player.CharacterController.IsGrounded && playerFall) stateMachine.ChangeState(stateMachine.MovementState);
        if (!player.CharacterController.IsGrounded) playerFall = true;
        oldPlayerPositionY = y;
    }
}
