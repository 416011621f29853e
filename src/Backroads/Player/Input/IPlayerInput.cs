using System.Numerics;

namespace Trekon.Input;

/// <summary>What the on-foot player reads each frame, whichever device it comes from.</summary>
public interface IPlayerInput
{
    /// <summary>Yaw delta of this frame, already scaled by the sensitivity and the device.</summary>
    float CalculatedHorizontalLookDirection { get; }

    /// <summary>Pitch delta of this frame, already scaled.</summary>
    float CalculatedVerticalLookDirection { get; }

    /// <summary>-1 left, 1 right, 0 none.</summary>
    float LeanDirection { get; }

    bool IsSprint { get; }

    /// <summary>x sideways, y forward, each in -1..1.</summary>
    Vector2 MoveDirection { get; }

    /// <summary>Once per jump press.</summary>
    event Action OnJumpAction;

    /// <summary>Once per sit press.</summary>
    event Action OnSitAction;
}
