using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Trekon.Utils;

namespace Trekon.Input;

/// <summary>
/// Owns the player's input proxy and gives it the source of the current mode: the touch handler (its object
/// shown, cursor free) in touch mode, the action-map handler on this object (touch controls hidden, cursor
/// locked) for keyboard with mouse and for gamepads.
/// </summary>
public sealed class PlayerInputTuner : Component
{
    ProxyPlayerInputHandler? _proxyPlayerInputHandler;
    ReactiveProperty<InputType>? _currentInputType;
    bool _missingMobileLogged;

    /// <summary>The touch handler; its object is active only in touch mode. Set in the scene.</summary>
    public MobilePlayerInputHandler? MobilePlayerInputHandler { get; set; }

    public bool IsInitialized => _proxyPlayerInputHandler != null;

    /// <summary>What the player reads; exists after <see cref="Initialize"/>.</summary>
    public IPlayerInput CurrentPlayerInputHandler => Proxy;

    public ProxyPlayerInputHandler Proxy =>
        _proxyPlayerInputHandler ?? throw new InvalidOperationException("The player input tuner is used before Initialize");

    /// <summary>Blanks the player's input (the control settings set it while their panel is open).</summary>
    public bool IsLockInput
    {
        set => Proxy.SetLockInput(value);
    }

    public void Initialize(ReactiveProperty<InputType> currentInputType, SensitiveData sensitiveData)
    {
        ArgumentNullException.ThrowIfNull(currentInputType);
        ArgumentNullException.ThrowIfNull(sensitiveData);
        _currentInputType?.Unsubscribe(ChangeInputHandler);
        _proxyPlayerInputHandler = new ProxyPlayerInputHandler(sensitiveData);
        _currentInputType = currentInputType;
        _currentInputType.Subscribe(ChangeInputHandler);
        ChangeInputHandler(currentInputType.Value);
    }

    public void ChangeInputHandler(InputType inputType)
    {
        var proxy = Proxy;
        switch (inputType)
        {
            case InputType.Mobile:
                if (MobilePlayerInputHandler == null || MobilePlayerInputHandler.IsDestroyed)
                {
                    if (!_missingMobileLogged) Log.Warning("[PlayerInputTuner] touch mode without touch controls: the previous input stays");
                    _missingMobileLogged = true;
                }
                else
                {
                    MobilePlayerInputHandler.GameObject.SetActive(true);
                    proxy.SetPlayerInputHandler(MobilePlayerInputHandler);
                }
                Cursor.LockState = CursorLockMode.None;
                Cursor.Visible = true;
                break;
            case InputType.KeyboardMouse:
            case InputType.Gamepad:
                var handler = GetCurrentInputHandler(inputType);
                // Held input of the other device family must not carry over into this mode.
                handler.ClearInput();
                proxy.SetPlayerInputHandler(handler);
                if (MobilePlayerInputHandler != null && !MobilePlayerInputHandler.IsDestroyed)
                    MobilePlayerInputHandler.GameObject.SetActive(false);
                Cursor.LockState = CursorLockMode.Locked;
                break;
        }
    }

    /// <summary>The handler of type T on this object, added on first use.</summary>
    public T GetPlayerInputHandler<T>() where T : PlayerInputHandler, new() => GetComponent<T>() ?? AddComponent<T>();

    public NewPlayerInputHandler GetCurrentInputHandler(InputType inputType)
    {
        var handler = GetPlayerInputHandler<NewPlayerInputHandler>();
        if (_currentInputType != null) handler.Initialize(_currentInputType);
        return handler;
    }

    protected override void OnDestroy() => _currentInputType?.Unsubscribe(ChangeInputHandler);
}
