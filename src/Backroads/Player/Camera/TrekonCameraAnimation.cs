/*
 * Move condition events set a target blend, fire the jump trigger or time a fall, while Update
 * eases the blend toward its target and passes it to the animator. The fall timer is shared: the
 * Fall event starts it, Update keeps it running, and Fell compares it with TimeToFallAnimation and
 * clears it.
 */
using Backroads.Engine.Animation;
using Backroads.Engine.Core;

namespace Trekon;

/// <summary>Head-bob: drives the camera's animator ("Move" blend, "Jump" trigger, "Fell" state) from the move condition.</summary>
public sealed class TrekonCameraAnimation : Component
{
    public const string MoveParameterName = "Move";
    public const string JumpNameAnimation = "Jump";
    public const string FellNameAnimation = "Fell";

    public Player? Player;
    public float ChangeAnimationSpeed = 3;
    /// <summary>Air time, in seconds, from which landing plays the "Fell" dip.</summary>
    public float TimeToFallAnimation = 0.6f;

    float _blendAnimation;
    float _currentBlendAnimation;
    float _fallTime;
    Animator? _cameraAnimator;

    public float CurrentBlend => _currentBlendAnimation;

    protected override void Awake()
    {
        _cameraAnimator = GetComponent<Animator>();
        _fallTime = 0;
    }

    protected override void OnEnable()
    {
        // Player has to be assigned before this component is enabled, or no conditions arrive.
        if (Player != null) Player.OnMoveCondition += OnMoveCondition;
    }

    protected override void OnDisable()
    {
        if (Player != null) Player.OnMoveCondition -= OnMoveCondition;
    }

    void OnMoveCondition(MoveConditions condition)
    {
        switch (condition)
        {
            case MoveConditions.Idle or MoveConditions.Climb or MoveConditions.Sit: _blendAnimation = 0; break;
            case MoveConditions.Walk: _blendAnimation = 0.5f; break;
            case MoveConditions.Jump: _cameraAnimator?.SetTrigger(JumpNameAnimation); break;
            // The event comes once per change, not per frame, so this only lifts the timer above
            // zero, which is what lets Update go on counting.
            case MoveConditions.Fall: _fallTime += Time.DeltaTime; break;
            case MoveConditions.Fell:
                if (_fallTime >= TimeToFallAnimation) _cameraAnimator?.Play(FellNameAnimation);
                _fallTime = 0;
                break;
        }
    }

    protected override void Update()
    {
        // Each frame closes part of the remaining gap: at speed 3 and a 0.02 s frame, 6%, so 0
        // moves to 0.03 on the way to 0.5.
        _currentBlendAnimation = Mathf.Lerp(_currentBlendAnimation, _blendAnimation, Mathf.Clamp01(Time.DeltaTime * ChangeAnimationSpeed));
        _cameraAnimator?.SetFloat(MoveParameterName, _currentBlendAnimation);
        if (_fallTime > 0) _fallTime += Time.DeltaTime;
    }
}
