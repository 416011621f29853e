/*
 * Keeps one blend value between -1 and 1 and turns it into the pivot's sideways offset and roll.
 * SetLeanDirection stores the wanted side and restarts the blend; Update then asks CanLean whether
 * a ray to that side is clear, and heads for the side or for 0. A hit latches _isZeroLean, so the
 * return to the centre finishes before a lean can resume, even if the ray clears midway.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;

namespace Trekon;

/// <summary>Shifts and rolls the camera pivot to the lean side, and back to the centre when a wall is there.</summary>
public sealed class LeanCamera : ICameraModule
{
    public const float RayAdditionalDistance = 0.25f;

    readonly CharacterController _characterController;
    readonly PlayerData _playerData;
    readonly Transform? _cameraTransform;
    float _blendLeanDirection;
    float _leanDirection;
    float _time;
    bool _isZeroLean;

    public LeanCamera(Transform? cameraTransform, CharacterController characterController, PlayerData playerData)
    {
        _cameraTransform = cameraTransform;
        _characterController = characterController;
        _playerData = playerData;
    }

    /// <summary>The current lean blend, -1 to 1.</summary>
    public float BlendLeanDirection => _blendLeanDirection;

    public void SetLeanDirection(float direction)
    {
        direction = Math.Clamp(direction, -1f, 1f);
        // Repeating the same side must not restart the blend, or a caller passing it every frame
        // would hold _time near zero.
        if (direction == _leanDirection) return;
        _leanDirection = direction;
        _time = 0;
    }

    bool CanLean()
    {
        if (_leanDirection == 0) return false;
        var dir = _characterController.Transform.Right * _leanDirection;
        var length = _playerData.LeanOffsetPositionX + RayAdditionalDistance;
        if (!_characterController.ProbeRay(_characterController.GetTopPosition(), dir, length)) return true;
        if (!_isZeroLean)
        {
            _time = 0;
            _isZeroLean = true;
        }
        return false;
    }

    public void Update()
    {
        if (_cameraTransform == null) return;
        float target = CanLean() && !_isZeroLean ? _leanDirection : 0;
        _time += _playerData.LeanSpeed * Time.DeltaTime;
        // The factor grows each frame, so the blend lands exactly on the target once _time reaches
        // 1.
        _blendLeanDirection = Mathf.Lerp(_blendLeanDirection, target, Mathf.Clamp01(_time));

        var p = _cameraTransform.LocalPosition;
        _cameraTransform.LocalPosition = new Vector3(_blendLeanDirection * _playerData.LeanOffsetPositionX, p.Y, p.Z);
        var e = QuaternionMath.ToEuler(_cameraTransform.LocalRotation);
        // Roll has the opposite sign to the shift: blend 0.5 with LeanAngle 10 gives -5 degrees.
        _cameraTransform.LocalRotation = QuaternionMath.Euler(e.X, e.Y, -_blendLeanDirection * _playerData.LeanAngle);

        if (_isZeroLean && MathF.Abs(_blendLeanDirection) < 0.01f)
        {
            _isZeroLean = false;
            _time = 0;
        }
    }
}
