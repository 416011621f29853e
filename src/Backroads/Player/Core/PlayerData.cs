using System.Numerics;
using Backroads.Engine.Audio;

namespace Trekon;

/// <summary>
/// The on-foot player's tuning, shared by its states, movement and camera. Values without a default here
/// (speeds, gravity, heights) must come from the scene's asset.
/// </summary>
public sealed class PlayerData
{
    public PlayerStates AvailablePlayerStates { get; init; } = PlayerStates.Move;

    // Move
    /// <summary>Pitch clamp of the camera, (minimum, maximum) in degrees.</summary>
    public Vector2 RangeCameraRotationVertical { get; init; } = new(-90, 90);
    public float WalkSpeed { get; init; }
    public float Gravity { get; init; }
    /// <summary>While airborne the last ground input keeps steering with the current facing.</summary>
    public bool AirControl { get; init; }
    /// <summary>Start and stop smoothly.</summary>
    public bool MoveInertia { get; init; }
    public float Deceleration { get; init; } = 4;
    public float Acceleration { get; init; } = 4;

    // Run
    public float RunSpeed { get; init; }
    public bool IncreaseFOV { get; init; }
    public float RunFOV { get; init; } = 65;
    public float SpeedChangeFOV { get; init; } = 3.5f;

    // Jump
    public float JumpForce { get; init; }
    public AudioClip? JumpSFX { get; init; }
    public float UnderRayDistance { get; init; } = 0.5f;

    // Sit
    public float SitWalkSpeed { get; init; }
    public float SitHeight { get; init; }
    public float ChangeSitSpeed { get; init; }
    public float RayDistance { get; init; }
    public AudioClip? SitSFX { get; init; }

    // Ladder
    public float ClimbSpeed { get; init; }
    public float NormalizationSpeed { get; init; } = 5;
    public float NormalizationRotateSpeed { get; init; } = 5;
    public Vector2 RangeCameraRotation { get; init; } = new(-60, 60);
    public AudioClip? ClimbSFX { get; init; }

    // Lean
    public float LeanAngle { get; init; } = 30;
    public float LeanOffsetPositionX { get; init; } = 0.3f;
    public float LeanSpeed { get; init; } = 0.5f;
    public float LeanMoveSpeed { get; init; } = 2;

    /// <summary>True when every flag of <paramref name="state"/> is available.</summary>
    public bool IsAvailableState(PlayerStates state) => (AvailablePlayerStates & state) == state;
}
