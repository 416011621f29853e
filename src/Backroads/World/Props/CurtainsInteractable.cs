using System.Collections;
using System.Numerics;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Tweening;
using Backroads.World.Interaction;

namespace Backroads.World.Props;

/// <summary>
/// A pair of curtain panels sliding between a closed and an opened position, one panel after the other, each
/// giving a short shake when it arrives closed. The pair starts in a random state. A press toggles; a press
/// during a motion (or a closing shake) turns back from where the panels are. Distances and speeds are in the
/// panels' position units (their parent's frame when <see cref="useLocalPositions"/>).
/// </summary>
public sealed class CurtainsInteractable : Component, PersonInteractable
{
    /// <summary>The prompt text's table entry; empty gives <see cref="fallbackInteractText"/>.</summary>
    public LocalizedString? interactTextLocalized;
    /// <summary>The prompt until the lookup answers, and for a missing entry (empty when not set).</summary>
    public string? fallbackInteractText;
    public Transform? leftCurtain, rightCurtain;
    /// <summary>The positions below are local to each panel's parent; otherwise world positions.</summary>
    public bool useLocalPositions = true;
    public Vector3 leftClosedPos, leftOpenedPos, rightClosedPos, rightOpenedPos;
    /// <summary>Distance units per second of a panel's move.</summary>
    public float moveSpeed = 800f;
    /// <summary>Shortest move, seconds.</summary>
    public float minDuration = 0.18f;
    /// <summary>Longest move, seconds; 0 never limits.</summary>
    public float maxDuration;
    /// <summary>In-out sine moves, otherwise linear.</summary>
    public bool smooth = true;
    /// <summary>Moves, pauses and shakes on real time (they go on while the game is paused).</summary>
    public bool useUnscaledTime;
    public bool openLeftFirst = true;
    public bool closeLeftFirst = true;
    /// <summary>Pause between the two panels' moves, seconds (used when above 0).</summary>
    public float gapBetween;
    public bool shakeOnClose = true;
    /// <summary>Per axis, in the panel's local position units.</summary>
    public Vector3 closeShakeStrength = new(15f, 0f, 0f);
    public float closeShakeDuration = 0.12f;
    /// <summary>Shakes per second.</summary>
    public int closeShakeFrequency = 12;
    public bool randomizeStateOnStart = true;
    /// <summary>Places the random state again at the end of the first frame.</summary>
    public bool applyRandomAtEndOfFrame = true;
    /// <summary>Every placing is repeated after the next physics step and at the end of that frame.</summary>
    public bool fixAfterFirstFixedUpdate = true;
    /// <summary>A panel keeps its current Y (or Z) when placed or moved.</summary>
    public bool lockY = true;
    public bool lockZ;

    bool isOpened, isMovingToOpen, isClosingPhase;
    Sequence? seq;
    ShakeTween? leftShake, rightShake;
    // Bumped by every new motion: a late re-placing of an older one must not pull a moving panel back.
    int _motion;
    readonly LocalizedPrompt _prompt;

    public CurtainsInteractable() => _prompt = new LocalizedPrompt(this, () => interactTextLocalized, () => fallbackInteractText);

    /// <summary>The state last reached.</summary>
    public bool IsOpened => isOpened;
    /// <summary>Direction of the motion under way or last made.</summary>
    public bool IsMovingToOpen => isMovingToOpen;
    public bool IsMoving => seq is { IsActive: true };
    /// <summary>A close shake is still running (it may outlast the motion).</summary>
    public bool IsShaking => leftShake is { IsActive: true } || rightShake is { IsActive: true };
    public Sequence? Motion => seq;

    /// <summary>Runs once at the end of every finished motion, with the state reached (true: opened).</summary>
    public event Action<bool>? MotionCompleted;

    protected override void Awake() => _prompt.Refresh();

    protected override void OnEnable() => _prompt.Listen(true);

    protected override void OnDisable()
    {
        _prompt.Listen(false);
        StopActiveTweens();
    }

    protected override void OnDestroy() => StopActiveTweens();

    protected override void Start()
    {
        if (!randomizeStateOnStart) return;
        bool open = Rand.Value < 0.5f;
        if (leftCurtain != null) Tween.StopTweensOf(leftCurtain);
        if (rightCurtain != null) Tween.StopTweensOf(rightCurtain);
        ApplyHardState(open);
        if (applyRandomAtEndOfFrame) StartCoroutine(ReapplyStartState(open, _motion));
    }

    IEnumerator ReapplyStartState(bool open, int motion)
    {
        yield return new WaitForEndOfFrame();
        if (motion != _motion) yield break;
        ApplyHardState(open);
        if (!fixAfterFirstFixedUpdate) yield break;
        yield return new WaitForFixedUpdate();
        if (motion != _motion) yield break;
        ApplyHardState(open);
        yield return new WaitForEndOfFrame();
        if (motion != _motion) yield break;
        ApplyHardState(open);
    }

    // ---------------- PersonInteractable ----------------

    public void Interact(Transform? interactorTransform)
    {
        // A switched-off pair stays as it is: its motion could not be stopped by switching it off again.
        if (!IsActiveAndEnabled) return;
        bool a;
        if (IsMoving || IsShaking)
        {
            StopActiveTweens();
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
        _motion++;
        isMovingToOpen = toOpen;
        isClosingPhase = !toOpen;
        var leftTarget = ComposeTarget(leftCurtain, toOpen ? leftOpenedPos : leftClosedPos);
        var rightTarget = ComposeTarget(rightCurtain, toOpen ? rightOpenedPos : rightClosedPos);
        var leftTime = CalcDuration(Vector3.Distance(GetPos(leftCurtain), leftTarget));
        var rightTime = CalcDuration(Vector3.Distance(GetPos(rightCurtain), rightTarget));
        bool leftFirst = toOpen ? openLeftFirst : closeLeftFirst;
        var update = NeedsFixed(leftCurtain) || NeedsFixed(rightCurtain) ? UpdateType.Fixed : UpdateType.Late;
        var ease = smooth ? Ease.InOutSine : Ease.Linear;

        var s = Tween.Sequence().SetEase(Ease.Linear).SetUpdate(update, useUnscaledTime);
        seq = s;
        if (leftFirst) s.Append(MoveTween(leftCurtain, leftTarget, leftTime, ease, update));
        else s.Append(MoveTween(rightCurtain, rightTarget, rightTime, ease, update));
        if (gapBetween > 0f) s.AppendInterval(gapBetween);
        if (leftFirst) s.Append(MoveTween(rightCurtain, rightTarget, rightTime, ease, update));
        else s.Append(MoveTween(leftCurtain, leftTarget, leftTime, ease, update));
        s.Append(Tween.Delay(0f, OnSequenceComplete));
    }

    Tween MoveTween(Transform? panel, Vector3 target, float duration, Ease ease, UpdateType update)
    {
        if (panel == null) return Tween.Delay(0f);
        if (duration <= 0f || moveSpeed <= 0f)
        {
            SetPos(panel, target);
            if (isClosingPhase && shakeOnClose) StartCloseShake(panel);
            return Tween.Delay(0f);
        }
        Tween move = useLocalPositions ? Tween.LocalMove(panel, target, duration) : Tween.Move(panel, target, duration);
        return move.SetEase(ease).SetUpdate(update, useUnscaledTime).OnComplete(() =>
        {
            if (isClosingPhase && shakeOnClose) StartCloseShake(panel);
        });
    }

    void OnSequenceComplete()
    {
        isOpened = isMovingToOpen;
        SetPos(leftCurtain, ComposeTarget(leftCurtain, isOpened ? leftOpenedPos : leftClosedPos));
        SetPos(rightCurtain, ComposeTarget(rightCurtain, isOpened ? rightOpenedPos : rightClosedPos));
        MotionCompleted?.Invoke(isOpened);
    }

    void StartCloseShake(Transform panel)
    {
        bool left = panel == leftCurtain;
        (left ? leftShake : rightShake)?.Stop();
        var shake = Tween.ShakeLocalPosition(panel, closeShakeDuration, closeShakeStrength, closeShakeFrequency, 90f, falloff: true)
            .SetUpdate(useUnscaledTime);
        if (left) leftShake = shake;
        else rightShake = shake;
    }

    /// <summary>Stops the motion and both shakes where they are.</summary>
    public void StopActiveTweens()
    {
        if (seq is { IsActive: true }) seq.Stop();
        if (leftShake is { IsActive: true }) leftShake.Stop();
        if (rightShake is { IsActive: true }) rightShake.Stop();
    }

    /// <summary>Places both panels at once at their ends for <paramref name="open"/>.</summary>
    public void ApplyHardState(bool open)
    {
        isOpened = open;
        isMovingToOpen = false;
        SetPos(leftCurtain, ComposeTarget(leftCurtain, open ? leftOpenedPos : leftClosedPos));
        SetPos(rightCurtain, ComposeTarget(rightCurtain, open ? rightOpenedPos : rightClosedPos));
    }

    // ---------------- helpers ----------------

    public Vector3 GetPos(Transform? panel)
    {
        if (panel == null) return Vector3.Zero;
        return useLocalPositions ? panel.LocalPosition : panel.Position;
    }

    /// <summary>The raw target's X, with Y and Z kept from where the panel is when they are locked.</summary>
    public Vector3 ComposeTarget(Transform? panel, Vector3 raw)
    {
        if (panel == null) return raw;
        var now = GetPos(panel);
        return new Vector3(raw.X, lockY ? now.Y : raw.Y, lockZ ? now.Z : raw.Z);
    }

    public float CalcDuration(float distance)
    {
        if (moveSpeed <= 0f) return 0f;
        var d = MathF.Max(distance / moveSpeed, minDuration);
        if (maxDuration > 0f) d = MathF.Min(d, maxDuration);
        return d;
    }

    public bool NeedsFixed(Transform? panel) => panel != null && panel.GetComponent<Rigidbody>() is { IsKinematic: false };

    /// <summary>Places a panel; a physical one is put there by its body, with its motion cleared.</summary>
    public void SetPos(Transform? panel, Vector3 p)
    {
        if (panel == null) return;
        if (panel.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            var w = useLocalPositions && panel.Parent != null ? panel.Parent.TransformPoint(p) : p;
            PlaceBody(body, w);
            if (fixAfterFirstFixedUpdate) StartCoroutine(FixBody(body, w, _motion));
            return;
        }
        Place(panel, p);
        if (fixAfterFirstFixedUpdate) StartCoroutine(FixPanel(panel, p, _motion));
    }

    void Place(Transform panel, Vector3 p)
    {
        if (useLocalPositions) panel.LocalPosition = p;
        else panel.Position = p;
    }

    static void PlaceBody(Rigidbody body, Vector3 w)
    {
        body.Position = w;
        body.LinearVelocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    IEnumerator FixPanel(Transform panel, Vector3 p, int motion)
    {
        yield return new WaitForFixedUpdate();
        if (panel.IsDestroyed || motion != _motion) yield break;
        Place(panel, p);
        yield return new WaitForEndOfFrame();
        if (panel.IsDestroyed || motion != _motion) yield break;
        Place(panel, p);
    }

    IEnumerator FixBody(Rigidbody body, Vector3 w, int motion)
    {
        yield return new WaitForFixedUpdate();
        if (body.IsDestroyed || motion != _motion) yield break;
        PlaceBody(body, w);
        yield return new WaitForEndOfFrame();
        if (body.IsDestroyed || motion != _motion) yield break;
        body.Position = w;
    }
}
