using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Tweening;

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
public sealed class RotateInteractable : TweenedInteractable
{
    const float PROG_EPS = 0.0001f;

    /// <summary>The target local rotation, Euler degrees.</summary>
    public Vector3 targetLocalEulerAngles;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 720f;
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
    QuaternionTweener? rotationTween;
    bool openSfxPlayedThisTween, closeSfxPlayedThisTween;
    // Kept, so that a turn allocates no callbacks; made on first use, so that a copied door makes its own.
    Action? _onTweenUpdate, _onTweenComplete;

    /// <summary>True when the object rests at the target.</summary>
    public bool IsRotated => AtFarEnd;
    /// <summary>Direction of the turn under way or last made.</summary>
    public bool IsMovingToTarget => TowardFarEnd;
    public bool IsMoving => rotationTween is { IsActive: true };
    public Quaternion InitialLocalRotation => initialLocalRotation;
    public Quaternion TargetLocalRotation => targetLocalRotation;
    public Tween? Motion => rotationTween;

    protected override void Awake()
    {
        initialLocalRotation = Transform.LocalRotation;
        targetLocalRotation = QuaternionMath.Euler(targetLocalEulerAngles);
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override bool MotionAlive => IsMoving;

    protected override void StopMotion()
    {
        if (rotationTween is { IsActive: true }) rotationTween.Stop();
    }

    protected override void BeginMotion(bool toFarEnd) => StartRotationTo(toFarEnd ? targetLocalRotation : initialLocalRotation);

    // ---------------- motion ----------------

    public void StartRotationTo(Quaternion to)
    {
        openSfxPlayedThisTween = false;
        closeSfxPlayedThisTween = false;
        TryPlaySfxOnStart();
        var duration = DurationAt(JointInteractable.AngleBetween(Transform.LocalRotation, to), rotationSpeed);
        if (duration <= 0f)
        {
            Transform.LocalRotation = to;
            OnRotationComplete();
            return;
        }
        _onTweenComplete ??= OnRotationComplete;
        var turn = Tween.LocalRotate(Transform, to, duration)
            .SetEase(MoveEase)
            .SetUpdate(useUnscaledTime)
            .OnComplete(_onTweenComplete);
        if (openSfxMoment == SfxMoment.AtProgress || closeSfxMoment == SfxMoment.AtProgress)
            turn.OnUpdate(_onTweenUpdate ??= () => { if (rotationTween != null) HandleSfxOnUpdate(rotationTween); });
        rotationTween = turn;
    }

    public void OnRotationComplete() => Arrive();

    protected override void SettleAt(bool atTarget)
    {
        Transform.LocalRotation = atTarget ? targetLocalRotation : initialLocalRotation;
        if (Moment == SfxMoment.OnComplete) PlayClipOnce();
    }

    // ---------------- sounds: the clip, moment and progress of the direction under way ----------------

    SfxMoment Moment => TowardFarEnd ? openSfxMoment : closeSfxMoment;
    float Progress => TowardFarEnd ? openSfxProgress : closeSfxProgress;
    AudioClip? Clip => TowardFarEnd ? openSfx : closedSfx;

    bool Played
    {
        get => TowardFarEnd ? openSfxPlayedThisTween : closeSfxPlayedThisTween;
        set
        {
            if (TowardFarEnd) openSfxPlayedThisTween = value;
            else closeSfxPlayedThisTween = value;
        }
    }

    void PlayClipOnce()
    {
        if (Played) return;
        PlaySfx(Clip);
        Played = true;
    }

    public void TryPlaySfxOnStart()
    {
        if (!enableSounds) return;
        if (Moment == SfxMoment.OnStart || Moment == SfxMoment.AtProgress && Progress <= 0f) PlayClipOnce();
    }

    public void HandleSfxOnUpdate(Tween tween)
    {
        if (!enableSounds || Moment != SfxMoment.AtProgress) return;
        if (tween.EasedProgress + PROG_EPS >= Progress) PlayClipOnce();
    }

    public void PlaySfx(AudioClip? clip)
    {
        if (!enableSounds || clip == null || audioSource == null) return;
        audioSource.PlayOneShot(clip, sfxVolume);
    }
}
