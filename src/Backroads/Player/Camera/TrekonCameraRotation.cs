using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;
using Trekon.Input;

namespace Trekon;

/// <summary>
/// The camera pivot under the player: runs the camera modules, then tilts the pivot from the vertical look
/// input within the pitch clamp. The on-screen sit and jump buttons also give the camera a short move.
/// </summary>
[ExecutionOrder(10)]
public sealed class TrekonCameraRotation : Component
{
    public CameraModuleManager? CameraModuleManager { get; private set; }

    /// <summary>The touch sit and jump buttons; set in the scene.</summary>
    public Button? SitButton;
    public Button? JumpButton;

    bool _isSitting;
    float _lookDirection;
    IPlayerInput? _playerInput;
    ILookSmoothing? _sensitiveData;
    Player? _player;
    PlayerData? _playerData;

    public Vector3 CameraStayPosition = new(0, 1.6f, 0.116f);
    public Vector3 CameraSitPosition = new(0, 1.4248f, 0.2532f);

    /// <summary>
    /// How far under the top of the character's capsule the eyes stay at the highest: more than the camera's near
    /// plane reaches, so wherever the crouched body fits under a roof the view stays under it too.
    /// </summary>
    public const float EyeBelowCapsuleTop = 0.15f;

    Camera? _camera;

    /// <summary>The pitch target in degrees; positive looks down.</summary>
    public float LookDirection => _lookDirection;
    public bool IsSitting => _isSitting;

    public void Initialize(ILookSmoothing sensitiveData, PlayerData playerData, Player player)
    {
        _playerInput = player.Input;
        _player = player;
        _sensitiveData = sensitiveData;
        _playerData = playerData;
        CameraModuleManager = new CameraModuleManager(Transform, playerData, player);
        _camera = GetComponentInChildren<Camera>();
    }

    /// <summary>Sets the pitch target, clamped to the data's range.</summary>
    public void SetRotation(float angle)
    {
        if (_playerData == null) return;
        _lookDirection = Math.Clamp(angle, _playerData.RangeCameraRotationVertical.X, _playerData.RangeCameraRotationVertical.Y);
    }

    protected override void Start()
    {
        SitButton?.OnClick.AddListener(Sit);
        JumpButton?.OnClick.AddListener(Jump);
    }

    protected override void OnDestroy()
    {
        SitButton?.OnClick.RemoveListener(Sit);
        JumpButton?.OnClick.RemoveListener(Jump);
    }

    protected override void Update()
    {
        if (_playerInput == null || _playerData == null || _sensitiveData == null) return;
        CameraModuleManager?.Update();
        _lookDirection += _playerInput.CalculatedVerticalLookDirection;
        SetRotation(_lookDirection);
        Transform.LocalRotation = RotateHelper.SmoothRotateVertical(Transform.LocalRotation, _sensitiveData.RotateSpeedSmoothVertical, _lookDirection, 0);

        // Keyboard and gamepad crouches have no sit button to move the camera: the view follows the crouch state
        // itself, or the eyes would stay at standing height (inside a low roof) while the body crouches.
        if (_player?.StateMachine?.SitState is { } sit && (SitButton == null || !SitButton.GameObject.ActiveInHierarchy) && sit.IsSit != _isSitting)
            Sit();
    }

    // After the tweens and the head-bob have moved the eyes this frame: whatever moved them (the crouch move
    // still under way, a sit button's toggle the crouch refused), they never rise out of the capsule.
    protected override void LateUpdate()
    {
        if (_player?.CharacterController is not { } body || _camera == null) return;
        var ceiling = body.GetTopPosition().Y - EyeBelowCapsuleTop;
        var over = _camera.Transform.Position.Y - ceiling;
        if (over > 0) Transform.LocalPosition -= new Vector3(0, over, 0);
    }

    /// <summary>The camera's crouch move, for the touch sit button.</summary>
    public void Sit()
    {
        _isSitting = !_isSitting;
        Tween.CompleteTweensOf(Transform);
        if (_isSitting) Tween.LocalMove(Transform, CameraSitPosition, 0.5f);
        else Tween.LocalMoveY(Transform, 1.0f, 0.2f).OnComplete(() => Tween.LocalMove(Transform, CameraStayPosition, 0.5f));
    }

    /// <summary>The camera's jump move, for the touch jump button.</summary>
    public void Jump()
    {
        Tween.CompleteTweensOf(Transform);
        Tween.LocalMoveZ(Transform, 0.5f, 0.7f).OnComplete(() => Tween.LocalMove(Transform, CameraStayPosition, 0.5f));
    }
}
