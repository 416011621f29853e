namespace Trekon.Input;

/// <summary>Which of the optional moves the player has; the touch controls show only the buttons it can use.</summary>
public interface IPlayerAbilities
{
    bool CanJump { get; }
    bool CanSit { get; }
    bool CanLean { get; }
}
