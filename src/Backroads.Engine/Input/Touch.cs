using System.Numerics;

namespace Backroads.Engine.Input;

/// <summary>
/// One finger on the screen this frame. Positions are in pixels with the origin at the bottom-left corner and
/// y growing upwards, like the mouse position.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount);

/// <summary>
/// A pointer the interface can hit-test and send events from: every touch (its finger id), and the mouse
/// (id <see cref="MouseId"/>). Same coordinates as <see cref="Touch"/>. For the mouse, <see cref="Phase"/>
/// follows the left button: Began on press, Moved or Stationary while held or hovering, Ended on release.
/// </summary>
public readonly record struct PointerSample(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase, bool IsMouse, int ButtonsHeld, int ButtonsPressed, int ButtonsReleased, Vector2 Scroll)
{
    public const int MouseId = -1;
    /// <summary>True while the pointer presses: a finger that touches, or the mouse with its left button held.</summary>
    public bool IsDown => IsMouse ? (ButtonsHeld & 1) != 0 : Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
}
