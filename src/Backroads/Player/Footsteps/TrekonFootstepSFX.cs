using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>
/// Plays a step each time the feet have covered <see cref="stepInterval"/>, and at once on starting to walk or
/// run and on landing. The surface under the feet picks the step set; a base set covers the rest.
/// </summary>
public sealed class TrekonFootstepSFX : Component
{
    // Set in the scene.
    /// <summary>Distance between steps, metres (0.5 to 5).</summary>
    public float stepInterval = 0.5f;
    /// <summary>Length of the surface probe below the feet, metres (0.1 to 3).</summary>
    public float rayDistance = 0.5f;
    public StepData? baseStepData;
    /// <summary>Least game time between two step sounds, seconds.</summary>
    public float minSFXInterval = 0.5f;
    public StepData[] stepsData = Array.Empty<StepData>();

    Player? player;
    AudioSource? audioSource;
    Vector3 lastStepPosition;
    float distanceTraveled;
    float lastSFXTime;
    bool _measuring;
    readonly TextureReader _textureReader = new();

    /// <summary>The clip of the last step sound, for anyone following the steps.</summary>
    public AudioClip? LastStepSFX { get; private set; }
    public int StepsPlayed { get; private set; }
    public float DistanceTraveled => distanceTraveled;

    protected override void Awake()
    {
        player = GetComponent<Player>();
        audioSource = GetComponent<AudioSource>();
        if (player == null || audioSource == null)
            World.Log.Error("[TrekonFootstepSFX] needs a Player and an AudioSource on its object; no steps will sound");
    }

    protected override void OnEnable()
    {
        if (player != null) player.OnMoveCondition += OnMoveCondition;
    }

    protected override void OnDisable()
    {
        if (player != null) player.OnMoveCondition -= OnMoveCondition;
    }

    protected override void FixedUpdate()
    {
        if (player?.CharacterController == null) return;
        var feet = player.CharacterController.GetUnderPosition();
        // The first measurement starts where the feet are, not at the world's origin.
        if (!_measuring) { lastStepPosition = feet; _measuring = true; }
        distanceTraveled += Vector3.Distance(lastStepPosition, feet);
        lastStepPosition = feet;
        // Off the ground (a jump, a fall, a ladder) the feet touch nothing; the landing step covers it.
        if (distanceTraveled >= stepInterval && player.CharacterController.IsGrounded) PlayStep(feet);
    }

    void OnMoveCondition(MoveConditions condition)
    {
        if (player?.CharacterController == null) return;
        lastStepPosition = player.CharacterController.GetUnderPosition();
        if (condition is MoveConditions.Walk or MoveConditions.Run or MoveConditions.Fell) PlayStep(lastStepPosition);
    }

    void PlayStep(Vector3 feet)
    {
        var now = Time.GameTime;
        if (now - lastSFXTime <= minSFXInterval) return;
        lastSFXTime = now;
        if (player!.CharacterController.ProbeRay(feet, Vector3.UnitY * -1, rayDistance, out var hit))
        {
            var texture = _textureReader.GetTextureFromRaycast(hit);
            StepData? set = null;
            if (texture != null)
                foreach (var s in stepsData)
                    if (s != null && s.CompareTexture(texture)) { set = s; break; }
            var clip = set != null ? set.GetStepSFX() : baseStepData?.GetStepSFX();
            if (clip != null)
            {
                audioSource?.PlayOneShot(clip);
                LastStepSFX = clip;
                StepsPlayed++;
            }
        }
        distanceTraveled = 0;
    }
}
