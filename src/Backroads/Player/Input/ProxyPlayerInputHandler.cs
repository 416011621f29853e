using System.Numerics;

namespace Trekon.Input;

/// <summary>
/// What the player reads: the current input source, swapped by the tuner as the mode changes, and blanked while
/// locked (the control settings lock it while their panel is open). Presses made while locked are dropped.
/// </summary>
public sealed class ProxyPlayerInputHandler : IPlayerInput
{
    readonly SensitiveData _sensitiveData;
    PlayerInputHandler? _playerInputHandler;
    bool _isLockInput;
    // Guards the jump and sit hooks, so locking or unlocking twice in a row never hooks a source twice.
    bool _subscribed;

    public ProxyPlayerInputHandler(SensitiveData sensitiveData) =>
        _sensitiveData = sensitiveData ?? throw new ArgumentNullException(nameof(sensitiveData));

    public event Action? OnJumpAction;
    public event Action? OnSitAction;

    /// <summary>The source read now.</summary>
    public PlayerInputHandler? CurrentHandler => _playerInputHandler;

    public bool IsLocked => _isLockInput;

    bool Reads => !_isLockInput && _playerInputHandler != null && !_playerInputHandler.IsDestroyed;

    /// <summary>While set, look reads zero: the mouse is pointing at the HUD, the view stays where it was.</summary>
    public bool IsLookHeld { get; set; }

    /// <summary>While set, jump and sit presses are dropped: the gamepad's buttons are pressing the HUD.</summary>
    public bool ArePressesHeld { get; set; }

    public float CalculatedHorizontalLookDirection => Reads && !IsLookHeld ? _playerInputHandler!.CalculatedHorizontalLookDirection : 0;
    public float CalculatedVerticalLookDirection => Reads && !IsLookHeld ? _playerInputHandler!.CalculatedVerticalLookDirection : 0;
    public float LeanDirection => Reads ? _playerInputHandler!.LeanDirection : 0;
    public bool IsSprint => Reads && _playerInputHandler!.IsSprint;
    public Vector2 MoveDirection => Reads ? _playerInputHandler!.MoveDirection : Vector2.Zero;

    /// <summary>Makes a source current; a missing one is ignored and the old one stays.</summary>
    public void SetPlayerInputHandler(PlayerInputHandler? handler)
    {
        if (handler == null || handler.IsDestroyed) return;
        UnsubscribeActions();
        _playerInputHandler = handler;
        handler.Initialization(_sensitiveData);
        if (!_isLockInput) SubscribeActions();
    }

    public void SetLockInput(bool isLock)
    {
        _isLockInput = isLock;
        if (isLock) UnsubscribeActions();
        else SubscribeActions();
    }

    void SubscribeActions()
    {
        if (_subscribed || _playerInputHandler == null) return;
        _playerInputHandler.OnJumpAction += JumpAction;
        _playerInputHandler.OnSitAction += SitAction;
        _subscribed = true;
    }

    void UnsubscribeActions()
    {
        if (!_subscribed || _playerInputHandler == null) return;
        _playerInputHandler.OnJumpAction -= JumpAction;
        _playerInputHandler.OnSitAction -= SitAction;
        _subscribed = false;
    }

    void JumpAction()
    {
        if (!ArePressesHeld) OnJumpAction?.Invoke();
    }

    void SitAction()
    {
        if (!ArePressesHeld) OnSitAction?.Invoke();
    }
}
