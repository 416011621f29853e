/*
 * Update moves _time up or down between 0 and 1 at SpeedChangeFOV per second and maps it linearly
 * from the starting field of view to RunFOV, so releasing sprint midway narrows the view from
 * where it is, without a jump.
 */
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;

namespace Trekon;

/// <summary>Widens the field of view toward the run value while sprint is held.</summary>
public sealed class RunFovCameraEffect : ICameraModule
{
    readonly Camera? _camera;
    readonly Player _player;
    readonly PlayerData _playerData;
    readonly float _initialFov;
    float _time;

    public RunFovCameraEffect(Camera? camera, Player player, PlayerData playerData)
    {
        _camera = camera;
        _player = player;
        _playerData = playerData;
        _initialFov = camera?.FieldOfView ?? 60;
    }

    public void Update()
    {
        if (_camera == null) return;
        var condition = _player.CurrentMoveCondition;
        bool widen = _player.Input.IsSprint && condition is not (MoveConditions.Fell or MoveConditions.Climb or MoveConditions.Lean);
        _time = Mathf.Clamp01(_time + (widen ? 1 : -1) * Time.DeltaTime * _playerData.SpeedChangeFOV);
        // Starting at 60 with RunFOV 70, a _time of 0.5 gives 65.
        _camera.FieldOfView = _initialFov + (_playerData.RunFOV - _initialFov) * _time;
    }
}
