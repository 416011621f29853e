using System.Numerics;

namespace Trekon;

/// <summary>What the states ask of the movement: a horizontal request, a vertical speed, and gravity on or off.</summary>
public interface IMovement
{
    /// <summary>While true gravity is not applied and horizontal requests are taken in the air (ladders).</summary>
    bool IsLockGravity { get; set; }

    /// <summary><paramref name="direction"/> in the player's local frame, <paramref name="speed"/> in m/s.</summary>
    void MoveHorizontal(Vector3 direction, float speed);

    /// <summary>Sets the vertical speed to direction.Y times <paramref name="speed"/>.</summary>
    void MoveVertical(Vector3 direction, float speed);

    /// <summary>Applies gravity and inertia and moves the controller once; called once per frame by the player.</summary>
    void MoveUpdate();
}
