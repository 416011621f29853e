using System.Numerics;
using Backroads.Engine.Localization;
using Backroads.Engine.Tweening;
using Backroads.World.Interaction;

namespace Backroads.World.Props;

/// <summary>
/// A two-part lid (an upper and a lower flap, as on a cart's tailgate or a chest with a drop front): the flaps
/// turn one after the other between a closed and an opened rotation each. A press toggles; a press during a
/// motion turns back from where the flaps are. Either flap may be absent.
/// </summary>
public sealed class TrunkInteractable : Component, PersonInteractable
{
    /// <summary>The prompt text's table entry; empty gives <see cref="fallbackInteractText"/>.</summary>
    public LocalizedString? interactTextLocalized;
    /// <summary>The prompt until the lookup answers, and for a missing entry (empty when not set).</summary>
    public string? fallbackInteractText;
    public Transform? upperFlap, lowerFlap;
    /// <summary>The rotations below are local; otherwise world rotations.</summary>
    public bool useLocalRotations = true;
    /// <summary>Euler degrees.</summary>
    public Vector3 upperClosedEuler, upperOpenedEuler, lowerClosedEuler, lowerOpenedEuler;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 720f;
    /// <summary>Shortest turn, seconds.</summary>
    public float minDuration = 0.18f;
    /// <summary>Longest turn, seconds; 0 never limits.</summary>
    public float maxDuration;
    public bool smooth = true;
    public bool useUnscaledTime;
    public bool openUpperFirst = true;
    public bool closeUpperFirst = true;
    /// <summary>Pause between the two flaps, seconds (used when above 0).</summary>
    public float gapBetween;

    bool isOpened, isMovingToOpen;
    Sequence? seq;
    readonly LocalizedPrompt _prompt;

    public TrunkInteractable() => _prompt = new LocalizedPrompt(this, () => interactTextLocalized, () => fallbackInteractText);

    /// <summary>The state last reached.</summary>
    public bool IsOpened => isOpened;
    public bool IsMovingToOpen => isMovingToOpen;
    public bool IsMoving => seq is { IsActive: true };
    public Sequence? Motion => seq;

    /// <summary>Runs once at the end of every finished motion, with the state reached (true: opened).</summary>
    public event Action<bool>? MotionCompleted;

    protected override void Awake() => _prompt.Refresh();

    protected override void OnEnable() => _prompt.Listen(true);

    protected override void OnDisable()
    {
        _prompt.Listen(false);
        StopMotion();
    }

    protected override void OnDestroy() => StopMotion();

    void StopMotion()
    {
        if (seq is { IsActive: true }) seq.Stop();
    }

    // ---------------- PersonInteractable ----------------

    public void Interact(Transform? interactorTransform)
    {
        // A switched-off lid stays as it is: its motion could not be stopped by switching it off again.
        if (!IsActiveAndEnabled) return;
        bool a;
        if (IsMoving)
        {
            seq!.Stop();
            a = isMovingToOpen;
        }
        else a = isOpened;
        isMovingToOpen = !a;
        StartMove(!a);
    }

    public string GetInteractText() => _prompt.Text;

    public Transform GetTransform() => Transform;

    // ---------------- motion ----------------

    public void StartMove(bool toOpen)
    {
        isMovingToOpen = toOpen;
        var upper = QuaternionMath.Euler(toOpen ? upperOpenedEuler : upperClosedEuler);
        var lower = QuaternionMath.Euler(toOpen ? lowerOpenedEuler : lowerClosedEuler);
        var upperTime = CalcDuration(JointInteractable.AngleBetween(upper, GetRot(upperFlap)));
        var lowerTime = CalcDuration(JointInteractable.AngleBetween(lower, GetRot(lowerFlap)));
        bool upperFirst = toOpen ? openUpperFirst : closeUpperFirst;
        var ease = smooth ? Ease.InOutSine : Ease.Linear;

        var s = Tween.Sequence().SetEase(Ease.Linear).SetUpdate(useUnscaledTime);
        seq = s;
        if (upperFirst) s.Append(RotateTween(upperFlap, upper, upperTime, ease));
        else s.Append(RotateTween(lowerFlap, lower, lowerTime, ease));
        if (gapBetween > 0f) s.AppendInterval(gapBetween);
        if (upperFirst) s.Append(RotateTween(lowerFlap, lower, lowerTime, ease));
        else s.Append(RotateTween(upperFlap, upper, upperTime, ease));
        s.Append(Tween.Delay(0f, OnSequenceComplete));
    }

    Tween RotateTween(Transform? flap, Quaternion target, float duration, Ease ease)
    {
        if (flap == null) return Tween.Delay(0f);
        if (duration <= 0f || rotationSpeed <= 0f)
        {
            SetRot(flap, target);
            return Tween.Delay(0f);
        }
        var turn = useLocalRotations ? Tween.LocalRotate(flap, target, duration) : Tween.Rotate(flap, target, duration);
        return turn.SetEase(ease).SetUpdate(useUnscaledTime);
    }

    void OnSequenceComplete()
    {
        isOpened = isMovingToOpen;
        SetRot(upperFlap, QuaternionMath.Euler(isOpened ? upperOpenedEuler : upperClosedEuler));
        SetRot(lowerFlap, QuaternionMath.Euler(isOpened ? lowerOpenedEuler : lowerClosedEuler));
        MotionCompleted?.Invoke(isOpened);
    }

    // ---------------- helpers ----------------

    public Quaternion GetRot(Transform? flap)
    {
        if (flap == null) return Quaternion.Identity;
        return useLocalRotations ? flap.LocalRotation : flap.Rotation;
    }

    public void SetRot(Transform? flap, Quaternion rotation)
    {
        if (flap == null) return;
        if (useLocalRotations) flap.LocalRotation = rotation;
        else flap.Rotation = rotation;
    }

    public float CalcDuration(float angle)
    {
        if (rotationSpeed <= 0f) return 0f;
        var d = MathF.Max(angle / rotationSpeed, minDuration);
        if (maxDuration > 0f) d = MathF.Min(d, maxDuration);
        return d;
    }
}
