/*
 * Holds one instance of each available state and keeps one of them current. The constructor builds
 * them from the flags in the player data and enters walking; after that the states call
 * ChangeState from their own updates and input handlers. A flag that is not set leaves its
 * property null, which ChangeState refuses, so callers pass the property without checking it.
 */
namespace Trekon;

/// <summary>The player's states, built once from the available set; walking is always there and starts.</summary>
public sealed class PlayerStateMachine
{
    public PlayerState CurrentState { get; private set; } = null!;
    public TrekonMovement MovementState { get; private set; }
    public TrekonRun? RunState { get; private set; }
    public TrekonJump? JumpState { get; private set; }
    public TrekonSit? SitState { get; private set; }
    public TrekonLadderMovement? LadderMovementState { get; private set; }
    public TrekonLean? LeanState { get; private set; }

    /// <summary>
    /// The player's Input must already be set, since entering walking at the end subscribes to its
    /// events.
    /// </summary>
    public PlayerStateMachine(Player player, PlayerData playerData, TrekonCameraRotation? cameraRotation, TrekonPlayerRotation playerRotation)
    {
        MovementState = new TrekonMovement(player, this, playerData, playerRotation);
        if (playerData.IsAvailableState(PlayerStates.Run)) RunState = new TrekonRun(player, this, playerData, playerRotation);
        if (playerData.IsAvailableState(PlayerStates.Jump)) JumpState = new TrekonJump(player, this, playerData, playerRotation);
        if (playerData.IsAvailableState(PlayerStates.Sit)) SitState = new TrekonSit(player, this, playerData, playerRotation);
        if (playerData.IsAvailableState(PlayerStates.Ladder)) LadderMovementState = new TrekonLadderMovement(player, this, playerData, playerRotation);
        if (playerData.IsAvailableState(PlayerStates.Lean)) LeanState = new TrekonLean(player, this, playerData, playerRotation, cameraRotation);
        Start(MovementState);
    }

    /// <summary>
    /// Exits nothing first, so it suits only a machine with no current state.
    /// </summary>
    public void Start(PlayerState startingState)
    {
        CurrentState = startingState;
        CurrentState.Enter();
    }

    /// <summary>Refused when the state is missing or will not take over now; changing to the current state re-enters it.</summary>
    public bool ChangeState(PlayerState? newState)
    {
        // Asked before Exit, so a refusal leaves the current state subscribed and running.
        if (newState == null || !newState.IsChanged()) return false;
        CurrentState.Exit();
        CurrentState = newState;
        CurrentState.Enter();
        return true;
    }
}
