using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Tweening;
using Backroads.World.Interaction;

namespace Backroads.World.Props;

/// <summary>When a turn's sound plays.</summary>
public enum SfxMoment
{
    OnStart = 0,
    /// <summary>In the first update whose eased share of the turn reaches the direction's progress value.</summary>
    AtProgress = 1,
    OnComplete = 2,
}

/// <summary>
/// A door, gate or hatch that turns its own object between the rotation it had when created and one target
/// rotation, at a fixed angular speed, with an optional sound per direction. A press toggles; a press during
/// a turn turns back from the rotation reached, taking only the time the angle left needs.
/// </summary>
public sealed class RotateInteractable : Component, PersonInteractable
{
    const float PROG_EPS = 0.0001f;

    /// <summary>The prompt text's table entry; empty gives <see cref="fallbackInteractText"/>.</summary>
    public LocalizedString? interactTextLocalized;
    /// <summary>The prompt until the lookup answers, and for a missing entry (empty when not set).</summary>
    public string? fallbackInteractText;
    /// <summary>The target local rotation, Euler degrees.</summary>
    public Vector3 targetLocalEulerAngles;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 720f;
    /// <summary>In-out sine, otherwise linear.</summary>
    public bool smooth = true;
    public bool useUnscaledTime;
    public bool enableSounds;
    /// <summary>The source of the sounds; the object's own one when not set.</summary>
    public AudioSource? audioSource;
    /// <summary>Played turning to the target; <see cref="closedSfx"/> turning back.</summary>
    public AudioClip? openSfx, closedSfx;
    public float sfxVolume = 1f;
    public SfxMoment openSfxMoment = SfxMoment.OnStart;
    public float openSfxProgress;
    public SfxMoment closeSfxMoment = SfxMoment.OnComplete;
    public float closeSfxProgress = 0.9f;

    Quaternion initialLocalRotation = Quaternion.Identity;
    Quaternion targetLocalRotation = Quaternion.Identity;
    bool isRotated, isMovingToTarget;
    QuaternionTweener? rotationTween;
    bool openSfxPlayedThisTween, closeSfxPlayedThisTween;
    readonly LocalizedPrompt _prompt;
    readonly Action _onTweenUpdate, _onTweenComplete;

    public RotateInteractable()
    {
        _prompt = new LocalizedPrompt(this, () => interactTextLocalized, () => fallbackInteractText);
        _onTweenUpdate = () => { if (rotationTween != null) HandleSfxOnUpdate(rotationTween); };
        _onTweenComplete = OnRotationComplete;
    }

    /// <summary>True when the object rests at the target.</summary>
    public bool IsRotated => isRotated;
    /// <summary>Direction of the turn under way or last made.</summary>
    public bool IsMovingToTarget => isMovingToTarget;
    public bool IsMoving => rotationTween is { IsActive: true };
    public Quaternion InitialLocalRotation => initialLocalRotation;
    public Quaternion TargetLocalRotation => targetLocalRotation;
    public Tween? Motion => rotationTween;

    /// <summary>Runs once at the end of every finished turn, with the state reached (true: at the target).</summary>
    public event Action<bool>? MotionCompleted;

    protected override void Awake()
    {
        initialLocalRotation = Transform.LocalRotation;
        targetLocalRotation = QuaternionMath.Euler(targetLocalEulerAngles);
        _prompt.Refresh();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnEnable() => _prompt.Listen(true);

    protected override void OnDisable()
    {
        _prompt.Listen(false);
        StopTurn();
    }

    protected override void OnDestroy() => StopTurn();

    void StopTurn()
    {
        if (rotationTween is { IsActive: true }) rotationTween.Stop();
    }

    // ---------------- PersonInteractable ----------------

    public void Interact(Transform? interactorTransform)
    {
        // A switched-off door stays as it is: its turn could not be stopped by switching it off again.
        if (!IsActiveAndEnabled) return;
        bool a;
        if (IsMoving)
        {
            rotationTween!.Stop();
            a = isMovingToTarget;
        }
        else a = isRotated;
        isMovingToTarget = !a;
        StartRotationTo(a ? initialLocalRotation : targetLocalRotation);
    }

    public string GetInteractText() => _prompt.Text;

    public Transform GetTransform() => Transform;

    // ---------------- motion ----------------

    public void StartRotationTo(Quaternion to)
    {
        openSfxPlayedThisTween = false;
        closeSfxPlayedThisTween = false;
        TryPlaySfxOnStart();
        var angle = JointInteractable.AngleBetween(Transform.LocalRotation, to);
        if (angle == 0f || rotationSpeed <= 0f)
        {
            Transform.LocalRotation = to;
            OnRotationComplete();
            return;
        }
        var turn = Tween.LocalRotate(Transform, to, angle / rotationSpeed)
            .SetEase(smooth ? Ease.InOutSine : Ease.Linear)
            .SetUpdate(useUnscaledTime)
            .OnComplete(_onTweenComplete);
        if (openSfxMoment == SfxMoment.AtProgress || closeSfxMoment == SfxMoment.AtProgress) turn.OnUpdate(_onTweenUpdate);
        rotationTween = turn;
    }

    SfxMoment Moment => isMovingToTarget ? openSfxMoment : closeSfxMoment;
    float Progress => isMovingToTarget ? openSfxProgress : closeSfxProgress;
    AudioClip? Clip => isMovingToTarget ? openSfx : closedSfx;

    bool Played
    {
        get => isMovingToTarget ? openSfxPlayedThisTween : closeSfxPlayedThisTween;
        set
        {
            if (isMovingToTarget) openSfxPlayedThisTween = value;
            else closeSfxPlayedThisTween = value;
        }
    }

    public void TryPlaySfxOnStart()
    {
        if (!enableSounds) return;
        if (Moment == SfxMoment.OnStart || Moment == SfxMoment.AtProgress && Progress <= 0f)
        {
            PlaySfx(Clip);
            Played = true;
        }
    }

    public void HandleSfxOnUpdate(Tween tween)
    {
        if (!enableSounds || Moment != SfxMoment.AtProgress || Played) return;
        if (tween.EasedProgress + PROG_EPS >= Progress)
        {
            PlaySfx(Clip);
            Played = true;
        }
    }

    public void OnRotationComplete()
    {
        isRotated = isMovingToTarget;
        Transform.LocalRotation = isRotated ? targetLocalRotation : initialLocalRotation;
        if (Moment == SfxMoment.OnComplete && !Played)
        {
            PlaySfx(Clip);
            Played = true;
        }
        MotionCompleted?.Invoke(isRotated);
    }

    public void PlaySfx(AudioClip? clip)
    {
        if (!enableSounds || clip == null || audioSource == null) return;
        audioSource.PlayOneShot(clip, sfxVolume);
    }
}
