/*
 * Requests a walk each update, even in the air, and listens for jump only while current; running
 * and leaning start from the ground only.
 */
namespace Trekon;

/// <summary>Walking, the start state: moves at walking speed and hands over to running and leaning.</summary>
public sealed class TrekonMovement : PlayerGroundedState
{
    public TrekonMovement(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) { }

    public override void Enter()
    {
        base.Enter();
        player.Input.OnJumpAction += OnJumpEvent;
    }

    public override void Exit()
    {
        base.Exit();
        player.Input.OnJumpAction -= OnJumpEvent;
    }

    public override void Update()
    {
        // Must run before Walk or Idle is set, which would otherwise overwrite Fall and hide the
        // landing.
        base.Update();
        player.Movement.MoveHorizontal(MoveInput, playerData.WalkSpeed);
        if (!player.CharacterController.IsGrounded) return;
        player.ChangeMoveCondition(player.Input.MoveDirection.LengthSquared() >= 1e-10f ? MoveConditions.Walk : MoveConditions.Idle);
        if (player.Input.IsSprint) stateMachine.ChangeState(stateMachine.RunState);
        // Checked after sprint, so with both inputs held and both states available, leaning wins.
        if (player.Input.LeanDirection != 0) stateMachine.ChangeState(stateMachine.LeanState);
    }
}
