using System.Numerics;
using Backroads.Engine.Core;
using Trekon;
using Trekon.Input;

namespace Backroads.Character;

/// <summary>
/// Hands the body the keyboard's and gamepad's movement, lean and jump, which the body otherwise hears only from
/// the touch controls. Walking keys give a half stick (the body walks); with sprint held, a full one (it runs).
/// Silent in touch mode, where the stick and lean fields reach the body themselves; when the touch layout swaps
/// the movement stick, the body is handed the new one.
/// </summary>
public sealed class ThirdPersonDesktopInput : Component
{
    /// <summary>The stick length of walking without sprint: its square, the body's "Speed", is the walk.</summary>
    public const float WalkShare = 0.5f;

    public ThirdPersonAnimationController? Body;
    public Player? Player;
    public MobilePlayerInputHandler? Touch;

    IPlayerInput? _hooked;
    float _lean;

    bool FromTouch => Player?.InputTuner?.Proxy.CurrentHandler is MobilePlayerInputHandler;

    protected override void Update()
    {
        if (Body == null || Player is not { IsInitialized: true }) return;
        if (_hooked == null)
        {
            _hooked = Player.Input;
            _hooked.OnJumpAction += OnJump;
        }
        if (FromTouch) return;
        var input = Player.Input;
        var move = input.MoveDirection;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        var d = move * (input.IsSprint ? 1f : WalkShare);
        if (Body.MoveDirection != d) Body.SetInput(d);
        var lean = MathF.Sign(input.LeanDirection);
        if (lean != _lean)
        {
            _lean = lean;
            Body.SetLean(lean);
        }
    }

    protected override void OnEnable()
    {
        if (Touch != null) Touch.JoystickChanged += OnJoystickChanged;
    }

    protected override void OnDisable()
    {
        if (Touch != null) Touch.JoystickChanged -= OnJoystickChanged;
    }

    void OnJoystickChanged(Trekon.Controls.Joystick? stick) => Body?.SetJoystick(stick);

    void OnJump()
    {
        if (!FromTouch) Body?.SetJump();
    }

    protected override void OnDestroy()
    {
        if (_hooked != null) _hooked.OnJumpAction -= OnJump;
        _hooked = null;
    }
}
