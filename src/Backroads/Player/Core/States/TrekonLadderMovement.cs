using System.Numerics;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>
/// Climbing a ladder: no gravity, the vertical move input climbs, the body slides onto the ladder's climbing
/// line and turns to face it; the look may turn it a limited way to either side. The top steps the player off
/// forward; the bottom, while climbing down, lets go.
/// </summary>
public sealed class TrekonLadderMovement : PlayerState
{
    /// <summary>The push that carries the player off the top onto what the ladder leads to.</summary>
    public const float TopExitSpeed = 3.5f;

    LadderArea? ladderArea;
    Quaternion playerStartClimbUpRotation;
    Vector3 playerStartClimbUpPosition;
    float clingPlayerRotation;
    float timeToPlayerSetRotation;
    float timeToPlayerSetPosition;
    float localLookDirection;

    public TrekonLadderMovement(Player player, PlayerStateMachine stateMachine, PlayerData playerData, TrekonPlayerRotation playerRotation)
        : base(player, stateMachine, playerData, playerRotation) { }

    public LadderArea? Ladder => ladderArea;
    /// <summary>The yaw, degrees, that faces the ladder.</summary>
    public float ClingRotation => clingPlayerRotation;
    /// <summary>The look yaw relative to <see cref="ClingRotation"/>.</summary>
    public float LocalLookDirection => localLookDirection;

    public void ClimbUp(LadderArea area)
    {
        ladderArea = area;
        localLookDirection = 0;
        timeToPlayerSetRotation = 0;
        timeToPlayerSetPosition = 0;
        playerStartClimbUpPosition = player.Transform.Position;
        playerStartClimbUpRotation = player.Transform.Rotation;
        player.Movement.IsLockGravity = true;
        player.Movement.MoveHorizontal(Vector3.Zero, 0);
        var right = area.LadderTransform.Right;
        clingPlayerRotation = MathF.Atan2(-right.X, -right.Z) * Mathf.Rad2Deg;
    }

    public override void Update()
    {
        if (ladderArea == null) return;
        Climb();
        // A release above hands over to walking; the turn belongs to the climb only.
        if (stateMachine.CurrentState != this) return;
        Turn();
    }

    void Climb()
    {
        var area = ladderArea!;
        var dt = Time.DeltaTime;
        float vertical = player.Input.MoveDirection.Y;
        player.Movement.MoveVertical(new Vector3(0, vertical, 0), playerData.ClimbSpeed);
        player.ChangeMoveCondition(MoveConditions.Climb);

        var audio = player.AudioSource;
        if (vertical == 0) audio?.Stop();
        else if (audio != null && !audio.IsPlaying) PlaySound(playerData.ClimbSFX);

        timeToPlayerSetPosition += dt * playerData.NormalizationSpeed;
        var k = Mathf.Clamp01(timeToPlayerSetPosition);
        var pos = player.Transform.Position;
        var bottom = area.BottomLadderPosition;
        player.CharacterController.Transfer(new Vector3(
            Mathf.Lerp(playerStartClimbUpPosition.X, bottom.X, k), pos.Y,
            Mathf.Lerp(playerStartClimbUpPosition.Z, bottom.Z, k)));

        pos = player.Transform.Position;
        if (area.IsEndLadderPosition(pos))
        {
            ClimbDown(player.Transform.Forward, TopExitSpeed);
            return;
        }
        if (vertical < 0)
        {
            if (area.IsBottomPosition(pos)) { ClimbDown(Vector3.Zero, 0); return; }
            if (area.IsStartLadderPosition(pos)) ClimbDown(Vector3.Zero, 0);
        }
    }

    void Turn()
    {
        var range = playerData.RangeCameraRotation;
        localLookDirection = Math.Clamp(localLookDirection + player.Input.CalculatedHorizontalLookDirection, range.X, range.Y);
        var target = RotateHelper.SmoothRotateHorizontal(player.Transform.LocalRotation,
            player.SensitiveData.RotateSpeedSmoothHorizontal, clingPlayerRotation, localLookDirection);
        timeToPlayerSetRotation += Time.DeltaTime * playerData.NormalizationRotateSpeed;
        player.Transform.Rotation = QuaternionMath.Slerp(playerStartClimbUpRotation, target, Mathf.Clamp01(timeToPlayerSetRotation));
    }

    /// <summary>Lets go of the ladder with a horizontal push (world <paramref name="direction"/>, m/s).</summary>
    public void ClimbDown(Vector3 direction, float speed)
    {
        player.Movement.MoveVertical(Vector3.Zero, 1);
        // The movement takes requests in the player's frame; the push is given in the world's.
        player.Movement.MoveHorizontal(player.Transform.InverseTransformDirection(direction), speed);
        player.Movement.IsLockGravity = false;
        playerRotation.LookDirection = clingPlayerRotation + localLookDirection;
        player.AudioSource?.Stop();
        ladderArea = null;
        stateMachine.ChangeState(stateMachine.MovementState);
    }
}
