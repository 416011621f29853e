using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Trekon;

namespace Backroads.Character;

/// <summary>
/// Switches the view on the view key (V, or the gamepad's select). Not while the player's input is locked (the
/// control settings are open), the game is paused, or the body is on its way into a car, in it or on its way out.
/// </summary>
public sealed class ViewSwitchInput : Component
{
    public TogglePlayerView? View;
    public Player? Player;
    /// <summary>The body: no switch while it gets into a car, sits in one or gets out (the car's camera has the view).</summary>
    public ThirdPersonAnimationController? Body;

    ViewInputActions? _actions;

    protected override void Awake()
    {
        _actions = new ViewInputActions();
        _actions.asset.Enable();
    }

    protected override void OnEnable()
    {
        if (_actions != null) _actions.Toggle.Performed += OnToggle;
    }

    protected override void OnDisable()
    {
        if (_actions != null) _actions.Toggle.Performed -= OnToggle;
    }

    protected override void OnDestroy()
    {
        _actions?.Dispose();
        _actions = null;
    }

    void OnToggle(InputAction.CallbackContext _)
    {
        if (View == null || Time.TimeScale == 0f) return;
        if (Body is { InCar: true } or { IsPlaying: true }) return;
        if (Player is { IsInitialized: true, InputTuner: { } tuner } && tuner.Proxy.IsLocked) return;
        View.ToggleView();
    }
}
