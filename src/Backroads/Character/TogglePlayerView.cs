using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Trekon;

namespace Backroads.Character;

/// <summary>
/// Switches between the first-person camera and the third-person camera, carrying the yaw of the view being left
/// over to the other: into third person the body takes the player's yaw, back into first person the player takes
/// the body's.
/// </summary>
#pragma warning disable IDE1006 // the scene and car entry know these fields by these names
public sealed class TogglePlayerView : Component
{
    public Player? _player;
    public Camera? _1stPersonCamera, _3rdPersonCamera;
    public Transform? _3rdPersonRoot;
    public CutoutSwitcher? _cutoutSwitcher;

    public bool ThirdPersonActive { get; private set; }

    /// <summary>Raised after every switch with the new value of <see cref="ThirdPersonActive"/>.</summary>
    public event Action<bool>? ViewChanged;

    public void ToggleView()
    {
        ThirdPersonActive = !ThirdPersonActive;
        _player?.SetThirdPerson(ThirdPersonActive);
        if (_1stPersonCamera != null) _1stPersonCamera.Enabled = !ThirdPersonActive;
        if (_3rdPersonCamera != null) _3rdPersonCamera.Enabled = ThirdPersonActive;
        if (ThirdPersonActive)
        {
            _cutoutSwitcher?.CutoutOff();
            if (_3rdPersonRoot != null && _player != null) _3rdPersonRoot.LocalRotation = _player.Transform.LocalRotation;
            _3rdPersonCamera?.GetComponent<ThirdPersonCamera>()?.Snap();
        }
        else
        {
            _cutoutSwitcher?.CutoutOn();
            if (_3rdPersonRoot != null && _player != null)
            {
                _player.Transform.LocalRotation = _3rdPersonRoot.LocalRotation;
                // The player's yaw smoothing turns toward its own target: move the target too, the short way round.
                if (_player.PlayerRotation is { } rotation)
                {
                    var yaw = _3rdPersonRoot.LocalEulerAngles.Y;
                    rotation.LookDirection += Mathf.DeltaAngle(rotation.LookDirection, yaw);
                }
            }
        }
        Log.Info(ThirdPersonActive ? "[TogglePlayerView] third person" : "[TogglePlayerView] first person");
        ViewChanged?.Invoke(ThirdPersonActive);
    }
}
#pragma warning restore IDE1006
