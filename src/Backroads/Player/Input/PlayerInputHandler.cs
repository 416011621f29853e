using System.Numerics;
using Backroads.Engine.Core;

namespace Trekon.Input;

/// <summary>
/// The common part of the player's input sources: it holds this frame's move, look, lean and sprint input,
/// raises the jump and sit presses, and scales the look input by the sensitivity and the source's own factor.
/// </summary>
public abstract class PlayerInputHandler : Component, IPlayerInput
{
    protected Vector2 _lookDirection;
    protected SensitiveData? _sensitiveData;

    public float CalculatedHorizontalLookDirection => _lookDirection.X * Sensitivity * DeltaTimeMultiplier;
    public float CalculatedVerticalLookDirection => _lookDirection.Y * Sensitivity * DeltaTimeMultiplier;

    public float LeanDirection { get; protected set; }
    public bool IsSprint { get; protected set; }
    public Vector2 MoveDirection { get; protected set; }

    public event Action? OnJumpAction;
    public event Action? OnSitAction;

    /// <summary>The raw look input of this frame, before scaling.</summary>
    public Vector2 LookInput => _lookDirection;

    /// <summary>The source's factor on the look input: the frame time unless a source says otherwise.</summary>
    public virtual float DeltaTimeMultiplier => Time.DeltaTime;

    float Sensitivity => _sensitiveData?.Sensitivity ?? 1f;

    public virtual void SetMoveInput(Vector2 move) => MoveDirection = move;

    public void Initialization(SensitiveData sensitiveData) => _sensitiveData = sensitiveData;

    public void SetJumpInput() => OnJumpAction?.Invoke();

    public void SetSitInput() => OnSitAction?.Invoke();

    public void SetLeanDirection(float direction) => LeanDirection = float.IsNaN(direction) ? 0 : Math.Clamp(direction, -1f, 1f);

    public void SetLookInput(Vector2 look) => _lookDirection = look;

    public void SetSprintInput(bool sprint) => IsSprint = sprint;

    /// <summary>Forgets held input, so nothing stays pressed while this source is not listening.</summary>
    public void ClearInput()
    {
        MoveDirection = Vector2.Zero;
        _lookDirection = Vector2.Zero;
        LeanDirection = 0;
        IsSprint = false;
    }

    internal int JumpListenerCount => OnJumpAction?.GetInvocationList().Length ?? 0;
    internal int SitListenerCount => OnSitAction?.GetInvocationList().Length ?? 0;
}
