/*
 * Asks for running speed each update and falls back to walking once sprint is released or stamina
 * gives out; the same stamina test decides whether a run may start.
 */
namespace Trekon;

/// <summary>Running while sprint is held and stamina allows.</summary>
public sealed class TrekonRun : PlayerGroundedState
{
    readonly PlayerStamina? _playerStamina;

    public TrekonRun(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) => _playerStamina = player.GetComponent<PlayerStamina>();

    /// <summary>
    /// A player with no stamina component, or a disabled one, is not limited.
    /// </summary>
    public override bool IsChanged() => _playerStamina == null || !_playerStamina.Enabled || _playerStamina.RunAbility;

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
        base.Update();
        player.Movement.MoveHorizontal(MoveInput, playerData.RunSpeed);
        if (!player.Input.IsSprint || !IsChanged()) stateMachine.ChangeState(stateMachine.MovementState);
        // In the air the Fall set by base.Update is left to stand.
        if (player.CharacterController.IsGrounded) player.ChangeMoveCondition(MoveConditions.Run);
    }
}
