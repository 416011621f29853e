using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Trekon;

/// <summary>
/// Moves the player's character controller once a frame from the states' requests: gravity, optional start and
/// stop inertia, and optional air control that keeps the last ground input steering with the current facing.
/// </summary>
public sealed class CharacterControllerMovement : IMovement
{
    public bool IsLockGravity { get; set; }

    readonly CharacterController _characterController;
    readonly Transform _playerTransform;
    readonly Player _player;
    Vector3 _moveDirection;
    readonly PlayerData _playerData;
    bool _isGrounded;
    float _verticalDirection;
    Vector3 _lastMoveDirection;
    Vector3 _lastDirection;
    float _lastSpeed;
    float _currentSpeed;

    public CharacterControllerMovement(Transform playerTransform, CharacterController characterController, PlayerData playerData, Player player)
    {
        _playerTransform = playerTransform;
        _characterController = characterController;
        _playerData = playerData;
        _player = player;
    }

    /// <summary>The current vertical speed, m/s, positive up.</summary>
    public float VerticalSpeed => _verticalDirection;

    /// <summary>The current horizontal velocity request, world frame, m/s.</summary>
    public Vector3 HorizontalVelocity => _moveDirection;

    public void MoveHorizontal(Vector3 direction, float speed)
    {
        if (!_characterController.IsGrounded && !IsLockGravity) return;
        _lastDirection = direction;
        _lastSpeed = speed;
        _moveDirection = _playerTransform.TransformDirection(new Vector3(direction.X, 0, direction.Z)) * speed;
    }

    public void MoveVertical(Vector3 direction, float speed) => _verticalDirection = direction.Y * speed;

    public void MoveUpdate()
    {
        var dt = Time.DeltaTime;
        // A paused frame changes nothing: no gravity, no inertia, and the controller keeps its ground flag.
        if (dt <= 0) return;
        bool grounded = _characterController.IsGrounded;
        if (!IsLockGravity)
        {
            if (grounded)
            {
                if (!_isGrounded) _verticalDirection = -0.01f;
                _isGrounded = true;
            }
            else
            {
                _isGrounded = false;
                _verticalDirection -= _playerData.Gravity * dt;
            }
        }

        if (_playerData.MoveInertia)
        {
            if (grounded) _moveDirection = Inertia(_moveDirection, dt);
            else
            {
                _currentSpeed = 0;
                _moveDirection = Vector3.Zero;
            }
        }

        Vector3 motion;
        if (grounded || !_playerData.AirControl || IsLockGravity)
            motion = new Vector3(_moveDirection.X, _verticalDirection, _moveDirection.Z) * dt;
        else
        {
            var steer = _playerTransform.TransformDirection(_lastDirection) * _lastSpeed;
            motion = new Vector3(steer.X, _verticalDirection, steer.Z) * dt;
        }
        _characterController.Move(motion);
    }

    Vector3 Inertia(Vector3 request, float dt)
    {
        float target, rate;
        if (request.LengthSquared() < 1e-10f)
        {
            target = 0;
            rate = _playerData.Deceleration;
        }
        else
        {
            _lastMoveDirection = request;
            target = 1;
            rate = _playerData.Acceleration;
        }
        _currentSpeed = Mathf.MoveTowards(_currentSpeed, target, rate * dt);
        return _lastMoveDirection * _currentSpeed;
    }
}
