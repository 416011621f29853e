using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Trekon.Utils;

namespace Trekon.Input;

/// <summary>
/// Keyboard with mouse, or a gamepad, through the player action map. Only the devices of the current mode are
/// heard: the keyboard and mouse in keyboard-and-mouse mode, any other device otherwise. Mouse look is taken as
/// it comes (it already is this frame's movement); stick look is a rate, so it is multiplied by the frame time.
/// </summary>
public sealed class NewPlayerInputHandler : PlayerInputHandler
{
    PlayerInputActions? _playerInputActions;
    ReactiveProperty<InputType>? _inputType;
    bool _hooked;

    /// <summary>The action map this handler listens to (null before it is created and after it is destroyed).</summary>
    public PlayerInputActions? Actions => _playerInputActions;

    public bool IsGamepad => _inputType?.Value == InputType.Gamepad;

    public override float DeltaTimeMultiplier => IsGamepad ? Time.DeltaTime : 1f;

    public void Initialize(ReactiveProperty<InputType> inputType) => _inputType = inputType;

    protected override void Awake()
    {
        _playerInputActions = new PlayerInputActions();
        _playerInputActions.asset.Enable();
    }

    // Hooked on every enable (not only on creation), so a handler switched off and on again still hears its actions.
    protected override void OnEnable() => Hook();

    protected override void OnDisable()
    {
        Unhook();
        ClearInput();
    }

    // The asset lives in the input system until it is disposed; a scene reload must not leave it behind.
    protected override void OnDestroy()
    {
        Unhook();
        _playerInputActions?.Dispose();
        _playerInputActions = null;
    }

    void Hook()
    {
        if (_hooked || _playerInputActions == null) return;
        _hooked = true;
        var p = _playerInputActions.Player;
        NewInputUtils.SubscribeStartEndAction(p.Move, OnMove);
        NewInputUtils.SubscribeStartEndAction(p.Look, OnLook);
        NewInputUtils.SubscribeStartEndAction(p.Sprint, OnSprint);
        NewInputUtils.SubscribeStartEndAction(p.Lean, OnLean);
        NewInputUtils.SubscribeStartAction(p.Jump, OnJump);
        NewInputUtils.SubscribeStartAction(p.Sit, OnSit);
    }

    void Unhook()
    {
        if (!_hooked || _playerInputActions == null) return;
        _hooked = false;
        var p = _playerInputActions.Player;
        NewInputUtils.UnsubscribeStartEndAction(p.Move, OnMove);
        NewInputUtils.UnsubscribeStartEndAction(p.Look, OnLook);
        NewInputUtils.UnsubscribeStartEndAction(p.Sprint, OnSprint);
        NewInputUtils.UnsubscribeStartEndAction(p.Lean, OnLean);
        NewInputUtils.UnsubscribeStartAction(p.Jump, OnJump);
        NewInputUtils.UnsubscribeStartAction(p.Sit, OnSit);
    }

    /// <summary>Whether the callback comes from a device of the current mode.</summary>
    public bool IsRequireDevice(InputAction.CallbackContext context)
    {
        var device = context.Control?.Device;
        var keyboardMouse = _inputType?.Value == InputType.KeyboardMouse;
        if (device == null) return context.Canceled; // letting go is always safe to hear
        var fromKeyboardOrMouse = device == Keyboard.Current || device == Mouse.Current;
        return fromKeyboardOrMouse ? keyboardMouse : !keyboardMouse;
    }

    void OnMove(InputAction.CallbackContext context)
    {
        if (!IsRequireDevice(context)) return;
        base.SetMoveInput(context.Canceled ? Vector2.Zero : context.ReadValue<Vector2>());
    }

    void OnLook(InputAction.CallbackContext context)
    {
        if (!IsRequireDevice(context)) return;
        _lookDirection = context.Canceled ? Vector2.Zero : context.ReadValue<Vector2>();
    }

    void OnSprint(InputAction.CallbackContext context)
    {
        if (!IsRequireDevice(context)) return;
        IsSprint = context.Performed;
    }

    void OnLean(InputAction.CallbackContext context)
    {
        if (!IsRequireDevice(context)) return;
        SetLeanDirection(context.Canceled ? 0 : context.ReadValue<float>());
    }

    void OnJump(InputAction.CallbackContext context)
    {
        if (IsRequireDevice(context)) SetJumpInput();
    }

    void OnSit(InputAction.CallbackContext context)
    {
        if (IsRequireDevice(context)) SetSitInput();
    }
}
