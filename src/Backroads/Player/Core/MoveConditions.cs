namespace Trekon;

/// <summary>What the player is doing, as its states report it; stamina, footsteps and the camera key on it.</summary>
public enum MoveConditions
{
    Idle = 0,
    Walk = 1,
    Run = 2,
    Jump = 3,
    Fell = 4,
    Fall = 5,
    Climb = 6,
    Sit = 7,
    Lean = 8,
}
