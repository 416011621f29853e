namespace Trekon;

/// <summary>The states a player may have besides walking; each flag makes the state machine build that state.</summary>
[Flags]
public enum PlayerStates
{
    Move = 1,
    Jump = 2,
    Sit = 4,
    Run = 8,
    Ladder = 16,
    Lean = 32,
}
