using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.Controls;

namespace Trekon.Input;

/// <summary>
/// The touch controls as player input: the stick moves (and sprints once pushed to at least 0.95 of its
/// reach), the look area turns the view, the lean fields lean, the jump and sit buttons press. Its object holds
/// the controls, so hiding it (outside touch mode) hides them and unhooks every listener.
/// </summary>
[ExecutionOrder(-50)]
public sealed class MobilePlayerInputHandler : PlayerInputHandler
{
    /// <summary>Stick length from which touch movement sprints.</summary>
    public const double SprintThreshold = 0.95;

    Joystick? _joystick;
    bool _hooked;

    /// <summary>Asked which buttons to show; all are shown without it. Set in the scene.</summary>
    public IPlayerAbilities? Player { get; set; }

    /// <summary>Raised when another stick becomes the movement stick, with the new one.</summary>
    public event Action<Joystick?>? JoystickChanged;

    /// <summary>The stick; replaced through <see cref="SetJoystickWithRunField"/> when the layout changes.</summary>
    public Joystick? Joystick
    {
        get => _joystick;
        set
        {
            var hooked = _hooked;
            if (hooked) Unhook();
            var changed = _joystick != value;
            _joystick = value;
            if (hooked) Hook();
            if (changed) JoystickChanged?.Invoke(value);
        }
    }

    public TouchField? TouchField { get; set; }
    public LeanField? LeanRight { get; set; }
    public LeanField? LeanLeft { get; set; }
    public Button? SitButton { get; set; }
    public Button? JumpButton { get; set; }

    /// <summary>Swipe pixels are a distance, not a rate: a fixed factor in place of the frame time.</summary>
    public override float DeltaTimeMultiplier => 0.01f;

    public override void SetMoveInput(Vector2 move)
    {
        base.SetMoveInput(move);
        // Single-precision length against the double threshold: exactly 0.95f lies just below 0.95.
        IsSprint = move.Length() >= SprintThreshold;
    }

    /// <summary>Makes another stick the movement stick (the run field is shown by the stick itself).</summary>
    public void SetJoystickWithRunField(Joystick? joystick, RunField? runField) => Joystick = joystick;

    public void ActiveButtons()
    {
        if (SitButton != null) SitButton.GameObject.SetActive(Player?.CanSit ?? true);
        if (JumpButton != null) JumpButton.GameObject.SetActive(Player?.CanJump ?? true);
        ShowLeanButtons(Player?.CanLean ?? true);
    }

    public void ShowLeanButtons(bool show)
    {
        LeanRight?.GameObject.SetActive(show);
        LeanLeft?.GameObject.SetActive(show);
    }

    protected override void Start() => ActiveButtons();

    protected override void OnEnable() => Hook();

    protected override void OnDisable()
    {
        Unhook();
        ClearInput();
    }

    protected override void Update() => _lookDirection = TouchField != null && !TouchField.IsDestroyed ? TouchField.GetSwipeDirection : Vector2.Zero;

    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        JumpButton?.OnClick.AddListener(SetJumpInput);
        SitButton?.OnClick.AddListener(SetSitInput);
        if (LeanRight != null) LeanRight.OnLeanDirectionChange += SetLeanDirection;
        if (LeanLeft != null) LeanLeft.OnLeanDirectionChange += SetLeanDirection;
        if (_joystick != null) _joystick.OnJoystickDragged += SetMoveInput;
    }

    void Unhook()
    {
        if (!_hooked) return;
        _hooked = false;
        JumpButton?.OnClick.RemoveListener(SetJumpInput);
        SitButton?.OnClick.RemoveListener(SetSitInput);
        if (LeanRight != null) LeanRight.OnLeanDirectionChange -= SetLeanDirection;
        if (LeanLeft != null) LeanLeft.OnLeanDirectionChange -= SetLeanDirection;
        if (_joystick != null) _joystick.OnJoystickDragged -= SetMoveInput;
    }
}
