/*
 * Look input is added to a yaw target, and the body is eased toward that target through
 * RotateHelper, so smoothing delays the turn but loses no input. UpdatePlayerRotation adds the
 * delta on every call, so it should run once per frame.
 */
using Backroads.Engine.Core;
using Trekon.Input;

namespace Trekon;

/// <summary>Turns the player's body about the vertical axis from the horizontal look input.</summary>
public sealed class TrekonPlayerRotation
{
    /// <summary>The yaw target in degrees; unbounded.</summary>
    public float LookDirection;

    readonly IPlayerInput _playerInput;
    readonly ILookSmoothing _sensitiveData;
    readonly Transform _playerTransform;

    public TrekonPlayerRotation(Transform playerTransform, IPlayerInput playerInput, ILookSmoothing sensitiveData)
    {
        _playerTransform = playerTransform;
        _playerInput = playerInput;
        _sensitiveData = sensitiveData;
        // Starting from the current yaw keeps the first update from swinging the body toward 0.
        LookDirection = _playerTransform.EulerAngles.Y;
    }

    public float SetRotation { set => LookDirection = value; }

    public void UpdatePlayerRotation()
    {
        LookDirection += _playerInput.CalculatedHorizontalLookDirection;
        _playerTransform.LocalRotation = RotateHelper.SmoothRotateHorizontal(_playerTransform.LocalRotation,
            _sensitiveData.RotateSpeedSmoothHorizontal, LookDirection, 0);
    }
}
