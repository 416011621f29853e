/*
 * Shares the work of the on-foot states: a derived Update calls this one first, then adds its own
 * speed and transitions, and jump is left for each state to subscribe to itself.
 */
namespace Trekon;

/// <summary>Base of the states on foot: turns the body, reports falling and landing, and takes the sit event.</summary>
public abstract class PlayerGroundedState : PlayerState
{
    protected PlayerGroundedState(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) { }

    public override void Enter() => player.Input.OnSitAction += OnSitEvent;

    public override void Exit() => player.Input.OnSitAction -= OnSitEvent;

    public override void Update()
    {
        playerRotation.UpdatePlayerRotation();
        // Fell follows only a Fall, so plain standing does not report a landing.
        if (!player.CharacterController.IsGrounded) player.ChangeMoveCondition(MoveConditions.Fall);
        else if (player.CurrentMoveCondition == MoveConditions.Fall) player.ChangeMoveCondition(MoveConditions.Fell);
    }

    protected void OnSitEvent() => stateMachine.ChangeState(stateMachine.SitState);

    protected void OnJumpEvent() => stateMachine.ChangeState(stateMachine.JumpState);

    /// <summary>
    /// The input's Y becomes Z, so (0.5, 1) gives (0.5, 0, 1), a request with no vertical part.
    /// </summary>
    protected System.Numerics.Vector3 MoveInput
    {
        get
        {
            var m = player.Input.MoveDirection;
            return new System.Numerics.Vector3(m.X, 0, m.Y);
        }
    }
}
