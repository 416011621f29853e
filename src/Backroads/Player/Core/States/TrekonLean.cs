/*
 * Lasts while the lean input is non-zero, passing its direction to a camera module that is built
 * once and registered with the camera's module manager when there is one. Each update either hands
 * back to walking or sends on the direction and a slow move.
 */
namespace Trekon;

/// <summary>Leaning round a corner: the camera shifts and rolls to the side while the player walks slowly.</summary>
public sealed class TrekonLean : PlayerGroundedState
{
    readonly TrekonCameraRotation? _cameraRotation;
    readonly LeanCamera _leanCamera;

    public TrekonLean(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation, TrekonCameraRotation? cameraRotation)
        : base(player, stateMachine, playerData, playerRotation)
    {
        _cameraRotation = cameraRotation;
        _leanCamera = new LeanCamera(cameraRotation?.Transform, player.CharacterController, playerData);
        cameraRotation?.CameraModuleManager?.AddModule(_leanCamera);
    }

    public LeanCamera LeanCamera => _leanCamera;

    public override void Enter()
    {
        base.Enter();
        player.ChangeMoveCondition(MoveConditions.Lean);
    }

    public override void Update()
    {
        base.Update();
        if (player.Input.LeanDirection == 0)
        {
            stateMachine.ChangeState(stateMachine.MovementState);
            // Exit has already run here; going on would still request a move at lean speed.
            return;
        }
        _leanCamera.SetLeanDirection(player.Input.LeanDirection);
        player.Movement.MoveHorizontal(MoveInput, playerData.LeanMoveSpeed);
    }

    public override void Exit()
    {
        base.Exit();
        // The sit event can also end the lean, so the reset belongs here rather than in Update.
        _leanCamera.SetLeanDirection(0);
    }
}
